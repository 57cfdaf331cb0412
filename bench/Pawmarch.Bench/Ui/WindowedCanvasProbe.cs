using System.Numerics;
using Engine;
using Engine.Raylib;
using Pawmarch.Demos;

namespace Pawmarch.Bench.Ui;

/// <summary>
/// Bytes allocated per frame by whole windowed frames of the interface demo (raylib input feeding, layout, hit
/// tests, pointer routing, the 3D scene, world labels and the overlay drawn) while the mouse sweeps over it and
/// clicks a toggle and a card. Needs a display: run under xvfb-run.
/// </summary>
public sealed class WindowedCanvasProbe : IBenchProbe
{
    private const int WarmFrames = 120;
    private const int MeasuredFrames = 300;

    public string Name => "ui-window";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new GameRuntime(new RuntimeOptions { ContentRoot = Directory.Exists(content) ? content : null });
        using var host = RaylibHost.Open(runtime, new WindowOptions { Frames = WarmFrames + MeasuredFrames + 1 }, out var error);
        if (host == null)
        {
            Console.WriteLine($"no display ({error}); run: xvfb-run -a dotnet run -c Release --project bench/Pawmarch.Bench -- ui-window");
            return;
        }

        Engine.Raylib.Input.RaylibInput.Install(runtime);
        Engine.Raylib.Ui.RaylibUi.Install(runtime);
        runtime.Scenes.Register("Demo", scene =>
        {
            new UiDemo().Build(scene);
            new SceneObject("Mouse script").AddComponent<MouseScript>();
        });
        runtime.Scenes.LoadSceneAsync("Demo");
        host.Run();
        var bytes = MouseScript.Allocated;
        Console.WriteLine("| windowed interface demo | value |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| bytes allocated per frame ({MeasuredFrames} frames after {WarmFrames}) | {bytes / (double)MeasuredFrames:0.##} ({bytes} in all) |");
        Console.WriteLine($"| clicks routed while measuring | {MouseScript.Clicks} |");
        Console.WriteLine($"| mean frame, ms (software GL) | {host.MeanFrameMilliseconds:0.00} |");
    }

    private sealed class MouseScript : Component
    {
        private static long start;

        public static long Allocated { get; private set; }

        public static int Clicks { get; private set; }

        protected override void Update()
        {
            var f = Time.FrameCount;
            if (f == WarmFrames)
            {
                start = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (f == WarmFrames + MeasuredFrames)
            {
                Allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            }

            // Sweep over the panel; every 30 frames click the toggle, every 30 (offset) the card lying on a button.
            var p = new Vector2(270 + (MathF.Sin(f * 0.07f) * 200), 450 + (MathF.Cos(f * 0.05f) * 300));
            var phase = f % 30;
            if (phase is >= 10 and <= 13)
            {
                p = new Vector2(107, 315);
            }
            else if (phase is >= 25 and <= 28)
            {
                p = new Vector2(345, 583);
            }

            Play(7, (int)p.X, (int)p.Y);
            if (phase is 11 or 26)
            {
                Play(6, 0, 0);
            }
            else if (phase is 12 or 27)
            {
                Play(5, 0, 0);
                if (f > WarmFrames && f < WarmFrames + MeasuredFrames)
                {
                    Clicks++;
                }
            }
        }

        private static void Play(int type, int a, int b) => RaylibHost.ReplayInput((uint)type, a, b);
    }
}
