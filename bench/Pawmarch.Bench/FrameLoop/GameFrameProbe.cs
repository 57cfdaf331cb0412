using System.Diagnostics;
using Engine;
using Game.LevelBased;
using Game.Pawmarch;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Bench.FrameLoop;

/// <summary>
/// The game scene as the real start-up makes it, headless on frames of 1/60 s: a crowd of N running down a track
/// wide enough to hold it, through a gate row every 8 m that alternately adds and takes the same number of units,
/// so the crowd keeps its size. Everything a frame runs is counted (physics, the crowd's pull, movement, the
/// animator, triggers, gates, the display). Per frame: median and p95 time, and bytes allocated on every thread,
/// for all frames, for the frames in which the crowd did not change and (bytes) for the steady frames, ten or more
/// after the last change; the crowd step's threads as the game runs
/// it (the workers taking batches at the end), and the share of units standing on the floor rather than on other
/// units. Args: [sizes] [measured frames].
/// </summary>
public sealed class GameFrameProbe : IBenchProbe
{
    private const int WarmFrames = 180;
    private const int SettleFrames = 10;

    public string Name => "game-frame";

    public void Run(string[] args)
    {
        var sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [2_000, 10_000];
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"{WarmFrames} warm-up frames then {frames} measured; {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
        Console.WriteLine();
        Console.WriteLine("| units | gate rows crossed | frame ms p50 / p95 (all) | frame ms p50 / p95 (no change) | bytes / frame p50 / max (no change) / max (steady) | bytes / frame mean (all) | physics ms / frame (solver, sync in + out) | crowd step threads | units at the end (on the floor) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var n in sizes)
        {
            Measure(n, frames);
        }

        Console.WriteLine();
        Console.WriteLine($"load average {LoadAverage()} at the end");
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static void Measure(int n, int frames)
    {
        var content = Directory.CreateTempSubdirectory("game-frame-content-").FullName;
        var data = Directory.CreateTempSubdirectory("game-frame-data-").FullName;
        try
        {
            Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
            File.WriteAllText(Path.Combine(content, "Levels", "Generated", FirstArea(content) + ".json"), AreaReader.Write(Area(n)));
            var spawns = Path.Combine(content, "Configs", "characters_spawn_count.json");
            var json = JObject.Parse(File.ReadAllText(spawns));
            json["startCharactersCount"] = n;
            File.WriteAllText(spawns, json.ToString());

            using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = 7 });
            PlaySettings.Of(host.Runtime).AutoStart = true;
            Pawmarch.Flow.GameBoot.Start(host.Runtime, debug: false);
            if (!host.RunUntil(() => Crowd(host) != null && Started(host), 3600))
            {
                Console.WriteLine($"| {n:N0} | the level never started | | | | | | | |");
                return;
            }

            var crowd = Crowd(host)!;
            var changes = 0;
            crowd.OnPlayerUnitsChanged += _ => changes++;
            host.Step(WarmFrames);

            var times = new double[frames];
            var bytes = new long[frames];
            var changed = new bool[frames];
            var before = changes;
            var physics = Engine.Physics.PhysicsWorld.Of(host.Runtime);
            physics.ResetTimings();
            for (var i = 0; i < frames; i++)
            {
                var seen = changes;
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var start = Stopwatch.GetTimestamp();
                host.Step(1);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[i] = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                changed[i] = changes != seen;
            }

            var t = physics.Timings;
            var quiet = Enumerable.Range(0, frames).Where(i => !changed[i]).ToArray();
            var quietTimes = quiet.Select(i => times[i]).ToArray();
            var quietBytes = quiet.Select(i => bytes[i]).ToArray();

            // Steady: no change in the frame or the SettleFrames before it (a gate's units are made, started and
            // destroyed over the frames that follow it).
            var steady = Enumerable.Range(0, frames).Where(i => !changed[Math.Max(0, i - SettleFrames)..(i + 1)].Contains(true)).ToArray();
            var steadyBytes = steady.Length == 0 ? 0 : steady.Max(i => bytes[i]);
            Console.WriteLine($"| {n:N0} | {changes - before} | {Percentile(times, 0.5):0.00} / {Percentile(times, 0.95):0.00} | " +
                $"{Percentile(quietTimes, 0.5):0.00} / {Percentile(quietTimes, 0.95):0.00} | " +
                $"{Percentile(quietBytes.Select(b => (double)b).ToArray(), 0.5):0} / {(quietBytes.Length == 0 ? 0 : quietBytes.Max())} / {steadyBytes} | " +
                $"{bytes.Average():0} | {t.TotalMilliseconds / frames:0.00} ({t.SolverMilliseconds / frames:0.00}, {(t.SyncInMilliseconds + t.SyncOutMilliseconds) / frames:0.00}) | {Threads(physics)} | " +
                $"{crowd.PlayerUnits.Count:N0} ({OnTheFloor(crowd):0} %) |");
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    private static bool Started(HeadlessHost host) =>
        Engine.Injection.Context.Main?.InjectionBinder.GetInstance<ILevelStateProvider>().CurrentState == LevelState.Started;

    private static PlayerGroupController? Crowd(HeadlessHost host) =>
        Engine.Injection.Context.Main?.InjectionBinder.HasBinding(typeof(ILevelViewProvider<PawmarchLevel>)) == true
            ? Engine.Injection.Context.Main.InjectionBinder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level?.PlayerGroupController
            : null;

    private static string Threads(Engine.Physics.PhysicsWorld physics)
    {
        var runner = physics.Crowd.Runner;
        return physics.Parallel ? $"main + {runner.ActiveWorkers} of {runner.WorkerCount} workers" : "main only";
    }

    // A unit standing on the platform has its centre one radius (at most 0.39 m) above its top at y = 0.
    private static double OnTheFloor(PlayerGroupController crowd) =>
        crowd.PlayerUnits.Count == 0 ? 0 : 100.0 * crowd.PlayerUnits.Count(u => u.Transform.Position.Y < 0.6f) / crowd.PlayerUnits.Count;

    /// <summary>The area of the level a new player starts with: the first tutorial level, else the first of the main run.</summary>
    private static string FirstArea(string content)
    {
        var order = JObject.Parse(File.ReadAllText(Path.Combine(content, "Configs", "levels_order.json")));
        var first = (string?)order["TutorialLevelsOrder"]?.FirstOrDefault() ?? (string)order["MainLevelsOrder"]!.First()!;
        var levels = JArray.Parse(File.ReadAllText(Path.Combine(content, "Configs", "level_1.json")));
        return (string)levels.First(l => (string?)l["LevelId"] == first)["AreaId"]!;
    }

    /// <summary>A straight track wide enough for the crowd (its pull keeps it within √(2n/π) of the centre) with a row of one gate every 8 m.</summary>
    private static AreaData Area(int n)
    {
        var width = MathF.Ceiling((2f * MathF.Sqrt(2f * n / MathF.PI)) + 12f);
        var step = Math.Max(10, n / 20);
        var area = new AreaData { Platforms = [new PlatformData { Length = 600, Width = width }], Crowd = new CrowdData { ForwardSpeed = 7 } };
        for (var i = 0; i < 60; i++)
        {
            area.GateRows.Add(new GateRowData
            {
                Z = 16 + (i * 8),
                Gates = [new GateData { Operation = i % 2 == 0 ? "Plus" : "Subtract", Value = step }],
            });
        }

        return area;
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
