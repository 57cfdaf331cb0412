using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Pawmarch";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Exit after this many frames (null: until the window closes).</summary>
    public int? Frames { get; init; }

    /// <summary>Save a PNG of the last frame here, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Shown after a failed start-up's message: what the player can do about it.</summary>
    public string StartFailureAdvice { get; init; } = "";

    /// <summary>Frames to run before the screenshot when no frame count is given.</summary>
    public int ScreenshotFrames { get; init; } = 60;

    /// <summary>Run frames back to back instead of at the target frame rate (frame-time probes).</summary>
    public bool Unthrottled { get; init; }
}

/// <summary>
/// The windowed host: a resizable portrait window that letterboxes the 9:16 game screen, steps the runtime
/// once per frame at 60 FPS and draws it. Call <see cref="Open"/> first; engine modules then install their
/// raylib pieces (audio, input, interface) before <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>
    /// Feeds one raylib automation event (type and two parameters) as if the system had sent it: probes drive the
    /// real window's input this way without touching raylib themselves.
    /// </summary>
    public static unsafe void ReplayInput(uint type, int first, int second)
    {
        var e = new Raylib_cs.AutomationEvent { Frame = 0, Type = type };
        e.Params[0] = first;
        e.Params[1] = second;
        Raylib_cs.Raylib.PlayAutomationEvent(e);
    }

    /// <summary>The game screen's size in pixels; the window shows it scaled to fit.</summary>
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private readonly GameRuntime runtime;
    private readonly WindowOptions options;
    private RenderTexture2D target;
    private SceneRenderer? renderer;
    private bool open;
    private string[]? failureLines;

    /// <summary>Frames a counted run keeps showing a failed start-up before it ends (three seconds).</summary>
    private const int FailureFrames = 180;
    private const int FailureTextSize = 20;
    private int appliedFrameRate = 60;

    private RaylibHost(GameRuntime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Set while a window is open: where the game screen sits in the window.</summary>
    public static Rectangle ScreenRect { get; private set; }

    public double MeanFrameMilliseconds { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Wall time of the frame before the current one, from its start to the next frame's start.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Opens the window, or returns null with a reason when no display can be opened.</summary>
    public static RaylibHost? Open(GameRuntime runtime, WindowOptions options, out string error)
    {
        using var probe = DisplayProbe.Open(out error);
        if (probe == null)
        {
            return null;
        }

        // Should the window still not open (the display went away after the probe), it is reported like a missing
        // display and never drawn into.
        var host = new RaylibHost(runtime, options);
        if (!host.OpenWindow())
        {
            error = "the display accepted a connection but the window did not open";
            return null;
        }

        return host;
    }

    /// <summary>Runs frames until the window closes or the frame count is reached. Returns false if a screenshot failed.</summary>
    public bool Run()
    {
        var limit = options.Frames ?? (options.ScreenshotPath != null ? options.ScreenshotFrames : int.MaxValue);
        var total = 0.0;
        var ok = true;
        var first = true;
        var failedAt = -1;
        while (!R.WindowShouldClose() && !runtime.QuitRequested && FramesRun < limit)
        {
            // A start-up that cannot go on stays on screen until the window closes; a counted run ends soon after.
            if (runtime.StartFailure != null && failedAt < 0)
            {
                failedAt = FramesRun;
                failureLines = TextWrap.Lines(runtime.StartFailure + " " + options.StartFailureAdvice, l => R.MeasureText(l, FailureTextSize) <= ScreenWidth - 80);
            }

            if (failedAt >= 0 && options.Frames != null && FramesRun - failedAt >= FailureFrames)
            {
                break;
            }

            var start = Stopwatch.GetTimestamp();
            CollectKeyPresses();
            if (WasKeyPressed(KeyboardKey.F11))
            {
                ToggleFullscreen();
            }

            if (runtime.Clock.TargetFrameRate != appliedFrameRate && !options.Unthrottled)
            {
                appliedFrameRate = runtime.Clock.TargetFrameRate;
                R.SetTargetFPS(appliedFrameRate > 0 ? appliedFrameRate : 60);
            }

            var dt = first ? 1f / 60f : R.GetFrameTime();
            first = false;
            runtime.Step(dt);
            var last = FramesRun == limit - 1;
            DrawFrame();
            if (last && options.ScreenshotPath != null)
            {
                ok = SaveScreenshot(options.ScreenshotPath);
            }

            LastFrameMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += LastFrameMilliseconds;
            FramesRun++;
        }

        MeanFrameMilliseconds = FramesRun == 0 ? 0 : total / FramesRun;
        return ok;
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        renderer?.Dispose();
        FontCache.Of(runtime).Dispose();
        R.UnloadRenderTexture(target);
        R.CloseWindow();
        open = false;
    }

    private bool OpenWindow()
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        R.InitWindow(options.Width, options.Height, options.Title);
        if (!R.IsWindowReady())
        {
            // Nothing to close: without a window there is no graphics context, and closing one would touch it.
            return false;
        }

        R.SetWindowMinSize(180, 320);
        R.SetTargetFPS(options.Unthrottled ? 0 : 60);
        // Esc belongs to the game (pause), not to raylib's quit.
        R.SetExitKey(KeyboardKey.Null);
        target = R.LoadRenderTexture(ScreenWidth, ScreenHeight);
        R.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        renderer = new SceneRenderer();
        open = true;
        UpdateLetterbox();
        return true;
    }

    /// <summary>
    /// Keys pressed since the last frame, from raylib's queue: a key pressed and released between two frames
    /// (a quick tap, a slow frame) is still a press, though it is no longer down.
    /// </summary>
    internal static ReadOnlySpan<KeyboardKey> KeysPressed => pressedKeys.AsSpan(0, pressedCount);

    private static readonly KeyboardKey[] pressedKeys = new KeyboardKey[32];
    private static int pressedCount;
    private int letterboxWidth;
    private int letterboxHeight;

    internal static bool WasKeyPressed(KeyboardKey key)
    {
        for (var i = 0; i < pressedCount; i++)
        {
            if (pressedKeys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    private static void CollectKeyPresses()
    {
        pressedCount = 0;
        for (var key = R.GetKeyPressed(); key != 0; key = R.GetKeyPressed())
        {
            if (pressedCount < pressedKeys.Length)
            {
                pressedKeys[pressedCount++] = (KeyboardKey)key;
            }
        }
    }

    /// <summary>
    /// F11: a borderless window over the whole monitor at its own resolution (a video mode change would pick
    /// whatever mode is nearest to a portrait window), and back to the window as it was.
    /// </summary>
    private static void ToggleFullscreen()
    {
        R.ToggleBorderlessWindowed();
        Log.Info(R.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on" : "Fullscreen off");
    }

    private void UpdateLetterbox()
    {
        // The drawable size, not the window's logical size: raylib keeps the latter at the windowed size in
        // fullscreen, and the game screen must fit what is really drawn.
        letterboxWidth = R.GetRenderWidth();
        letterboxHeight = R.GetRenderHeight();
        var w = (float)letterboxWidth;
        var h = (float)letterboxHeight;
        var scale = MathF.Min(w / ScreenWidth, h / ScreenHeight);
        var fitted = new Rectangle((w - (ScreenWidth * scale)) / 2, (h - (ScreenHeight * scale)) / 2, ScreenWidth * scale, ScreenHeight * scale);
        ScreenRect = fitted;
        // The mouse reads in game-screen pixels whatever the window size.
        R.SetMouseOffset(-(int)fitted.X, -(int)fitted.Y);
        R.SetMouseScale(1f / scale, 1f / scale);
    }

    private void DrawFrame()
    {
        if (R.IsWindowResized() || R.GetRenderWidth() != letterboxWidth || R.GetRenderHeight() != letterboxHeight)
        {
            UpdateLetterbox();
        }

        renderer!.Prepare(runtime);
        R.BeginTextureMode(target);
        renderer.Draw(runtime, ScreenWidth, ScreenHeight);
        if (failureLines != null)
        {
            DrawFailure(failureLines);
        }

        R.EndTextureMode();

        R.BeginDrawing();
        R.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
        // Render textures are stored bottom-up: flip the source.
        var source = new Rectangle(0, 0, ScreenWidth, -ScreenHeight);
        R.DrawTexturePro(target.Texture, source, ScreenRect, Vector2.Zero, 0, Raylib_cs.Color.White);
        R.EndDrawing();
    }

    private static void DrawFailure(string[] lines)
    {
        const int size = FailureTextSize, gap = 8;
        var height = (lines.Length * (size + gap)) + 40;
        var top = (ScreenHeight * 0.62f) - (height / 2f);
        R.DrawRectangle(20, (int)top, ScreenWidth - 40, height, new Raylib_cs.Color(30, 20, 20, 225));
        for (var i = 0; i < lines.Length; i++)
        {
            var width = R.MeasureText(lines[i], size);
            R.DrawText(lines[i], (ScreenWidth - width) / 2, (int)top + 20 + (i * (size + gap)), size, Raylib_cs.Color.White);
        }
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = R.LoadImageFromTexture(target.Texture);
            R.ImageFlipVertical(ref image);
            var saved = R.ExportImage(image, full);
            R.UnloadImage(image);
            if (saved)
            {
                Log.Info($"Screenshot saved to {full}");
            }
            else
            {
                Log.Error($"Cannot save the screenshot to {full}");
            }

            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot save the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
