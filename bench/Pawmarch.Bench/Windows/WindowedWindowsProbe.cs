using Engine;
using Engine.Raylib;
using Pawmarch.Demos;

namespace Pawmarch.Bench.Windows;

/// <summary>
/// Bytes allocated per whole windowed frame of the windows demo (raylib input, layout, the scene, the sample window
/// behind its shade, the coin counter with its picture, the idle clouds) once the counter has counted up, while the
/// mouse sweeps over the window. Needs a display: run under xvfb-run.
/// </summary>
public sealed class WindowedWindowsProbe : IBenchProbe
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 300;

    public string Name => "windows-window";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new GameRuntime(new RuntimeOptions { ContentRoot = Directory.Exists(content) ? content : null });
        using var host = RaylibHost.Open(runtime, new WindowOptions { Frames = WarmFrames + MeasuredFrames + 1 }, out var error);
        if (host == null)
        {
            Console.WriteLine($"no display ({error}); run: xvfb-run -a dotnet bench/Pawmarch.Bench/bin/Release/net10.0/Pawmarch.Bench.dll windows-window");
            return;
        }

        Engine.Raylib.Input.RaylibInput.Install(runtime);
        Engine.Raylib.Ui.RaylibUi.Install(runtime);
        var demo = new WindowsDemo();
        demo.TrySetArgument(args.Length > 0 ? args[0] : "none");
        runtime.Scenes.Register("Demo", scene =>
        {
            demo.Build(scene);
            new SceneObject("Mouse script").AddComponent<MouseScript>();
        });
        runtime.Scenes.LoadSceneAsync("Demo");
        host.Run();
        Console.WriteLine("| windowed windows demo | value |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| bytes allocated per frame ({MeasuredFrames} frames after {WarmFrames}) | {MouseScript.Allocated / (double)MeasuredFrames:0.##} ({MouseScript.Allocated} in all) |");
        Console.WriteLine($"| coin counter at the end | {MouseScript.Counter} |");
        Console.WriteLine($"| mean frame, ms (software GL) | {host.MeanFrameMilliseconds:0.00} |");
    }

    private sealed class MouseScript : Component
    {
        private static long start;

        public static long Allocated { get; private set; }

        public static string Counter { get; private set; } = "";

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
                Counter = SceneObject.FindObjectOfType<Game.Pawmarch.Ui.CurrencyIndicator>()?.counter?.Text ?? "none";
            }

            // Sweep over the window, away from its buttons, so nothing opens or closes while measuring.
            RaylibHost.ReplayInput(7, 270 + (int)(MathF.Sin(f * 0.07f) * 200), 430 + (int)(MathF.Cos(f * 0.05f) * 60));
        }
    }
}
