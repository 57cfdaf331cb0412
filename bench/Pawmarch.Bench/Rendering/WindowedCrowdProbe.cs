using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Pawmarch.Demos;

namespace Pawmarch.Bench.Rendering;

/// <summary>
/// Frame times of the crowd demo in a real window (540 × 960, software GL under Xvfb): N running animals with
/// shadows, a gate row and labels, drawn instanced and then one draw per renderer, for N = 500, 2,000 and
/// 10,000 in one run, after a scene without animals that shows the floor; last 2,000 animals that all kick up puffs. Prints median and p95 frame time, draw calls and bytes allocated per measured frame.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Pawmarch.Bench -- crowd-window [frames] [mesh budget]
/// </summary>
public sealed class WindowedCrowdProbe : IBenchProbe
{
    private const int WarmFrames = 60;

    public string Name => "crowd-window";

    public void Run(string[] args)
    {
        var measured = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 240;
        int? budget = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
        int[] sizes = [500, 2000, 10000];
        // No animals at all: the floor (sky, platform, gates, labels) on this machine at this load.
        var runs = new List<Config> { new(0, true, measured) };
        foreach (var n in sizes)
        {
            runs.Add(new Config(n, true, measured));
            // The per-mesh path at 10,000 takes a fifth of a second a frame: fewer frames say as much.
            runs.Add(new Config(n, false, n >= 10000 ? Math.Max(30, measured / 4) : measured));
        }

        // Every animal puffing: a few thousand live particles on top of the crowd.
        runs.Add(new Config(2000, true, measured) { PuffRate = 6f });

        Log.ConsoleEnabled = false;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new GameRuntime(new RuntimeOptions { ContentRoot = Directory.Exists(content) ? content : null });
        var impostors = MeshBatches.Of(runtime).Impostors;
        if (budget is { } full)
        {
            impostors.MeshBudget = full;
        }

        var total = runs.Sum(r => WarmFrames + r.Frames + 1) + 2;
        using var host = RaylibHost.Open(runtime, new WindowOptions { Frames = total, Unthrottled = true }, out var error);
        if (host == null)
        {
            Console.WriteLine($"no display ({error}); run under xvfb-run -a");
            return;
        }

        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            runtime.Scenes.Register("Run " + i, scene => new CrowdDemo { Count = run.Count, PuffRate = run.PuffRate }.Build(scene));
        }

        var driver = new SceneObject("Probe driver");
        SceneObject.DontDestroyOnLoad(driver);
        var d = driver.AddComponent<Driver>();
        d.Host = host;
        d.Runs = runs;
        host.Run();

        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"| animals | path | median ms | p95 ms | draw calls | triangles | live particles | bytes/frame | frames |  (load average {load}, {Environment.ProcessorCount} cores, at most {impostors.MeshBudget} full meshes a kind)");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in runs)
        {
            if (r.Times.Count == 0)
            {
                continue;
            }

            r.Times.Sort();
            var median = r.Times[r.Times.Count / 2];
            var p95 = r.Times[Math.Min(r.Times.Count - 1, (int)(r.Times.Count * 0.95))];
            var path = (r.Instanced ? "instanced" : "per mesh") + (r.PuffRate > 0 ? " + puffs" : "");
            Console.WriteLine($"| {r.Count} | {path} | {median:0.0} | {p95:0.0} | {r.DrawCalls} | {r.Triangles} | {r.Particles} | {r.Bytes / (double)r.Times.Count:0.#} | {r.Times.Count} |");
        }
    }

    private sealed class Config(int count, bool instanced, int frames)
    {
        public int Count { get; } = count;

        public bool Instanced { get; } = instanced;

        public int Frames { get; } = frames;

        public float PuffRate { get; init; }

        public int Particles { get; set; }

        public List<double> Times { get; } = new(frames);

        public int DrawCalls { get; set; }

        public long Triangles { get; set; }

        public long Bytes { get; set; }
    }

    /// <summary>Loads each run's scene, warms it up, then records the host's frame times.</summary>
    private sealed class Driver : Component
    {
        private int index = -1;
        private int frame;
        private long startBytes;

        public RaylibHost? Host { get; set; }

        public List<Config> Runs { get; set; } = new();

        protected override void Update()
        {
            if (index >= Runs.Count)
            {
                return;
            }

            if (index < 0 || frame == WarmFrames + Runs[index].Frames)
            {
                if (index >= 0)
                {
                    Runs[index].Bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                }

                index++;
                frame = 0;
                if (index >= Runs.Count)
                {
                    SceneObject.Runtime.Quit();
                    return;
                }

                RenderSettings.Of(SceneObject.Runtime).Instanced = Runs[index].Instanced;
                SceneObject.Runtime.Scenes.LoadSceneAsync("Run " + index);
                return;
            }

            frame++;
            var run = Runs[index];
            if (frame == WarmFrames)
            {
                // The particle pool is made on first use: make it before counting, so the probe's own read costs nothing.
                _ = ParticleWorld.Of(SceneObject.Runtime);
                startBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frame > WarmFrames)
            {
                // The host's last frame: the previous one, fully drawn and shown.
                run.Times.Add(Host!.LastFrameMilliseconds);
                var settings = RenderSettings.Of(SceneObject.Runtime);
                run.DrawCalls = settings.DrawCalls;
                run.Triangles = settings.Triangles;
                run.Particles = ParticleWorld.Of(SceneObject.Runtime).Count;
            }
        }
    }
}
