using System.Diagnostics;
using Engine;
using Game.Pawmarch;
using Korvane.Core;

namespace Pawmarch.Bench.Content;

/// <summary>
/// The autopilot plays the shipped levels in a row (100 by default, on past the last one as the order tables say),
/// headless on the host clock (frames of 1/60 s, as fast as the machine steps them), then plays two of them again in
/// the state they were first played in: the first level after the order tables (every shipped area loaded once before
/// both plays) and level 10. Checks: no exception and no error line; every level's area and crowd freed by the next
/// level's start; managed memory after a full collection flat within 10 %, like for like: the first replay against
/// its first play, at its start (area placed, before play) and two seconds after its end; the same area at its start
/// with the same start crowd; the same area after its end with a similar final crowd, beyond the live scene. Printed,
/// not counted: level 10 against the last level (counted when both are the same area), the first ten levels against
/// the last ten beyond the live scene, level 10's replay. Levels per second and game time over wall time (target: 60×
/// faster than real time). Args: [levels] [--allocations] [--each] (--allocations: where the allocations came from,
/// by type; --each: every level's start and end).
/// </summary>
public sealed class SoakProbe : IBenchProbe
{
    private const int FirstMeasuredLevel = 10;

    // Frames from a level's end to its memory measurement: a thrown soldier is gone 1.7 s after the hit.
    private const int SettleFrames = 120;

    // Frames from a level's load to its start measurement: the area is placed and the old one destroyed, and the
    // level is not yet ready to play (0.3 s).
    private const int StartFrames = 12;

    private static readonly System.Text.RegularExpressions.Regex LoadingLine = new(@"Loading level (\d+) with id: \S+, area: (\S+?)\s*<", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public string Name => "soak";

    public void Run(string[] args)
    {
        var levels = args.Length > 0 && int.TryParse(args[0], out var n) && n > FirstMeasuredLevel ? n : 100;
        using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
        var content = Path.Combine(System.AppContext.BaseDirectory, "content");
        var data = Directory.CreateTempSubdirectory("soak-data-").FullName;
        var errors = new List<string>();
        var warnings = 0;
        var warningLines = new List<string>();
        (int Level, string Area)? loading = null;
        Log.ConsoleEnabled = false;
        void OnLog(LogEntry entry)
        {
            lock (errors)
            {
                if (LoadingLine.Match(entry.Message) is { Success: true } m)
                {
                    loading = (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value);
                }
                else if (entry.Level >= LogLevel.Error)
                {
                    errors.Add(entry.Message);
                }
                else if (entry.Level == LogLevel.Warning)
                {
                    warnings++;
                    if (warningLines.Count < 10)
                    {
                        warningLines.Add(entry.Message);
                    }
                }
            }
        }

        Log.Written += OnLog;
        Console.WriteLine($"soak: {levels} levels by the autopilot, headless on the host clock; {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
        var results = new List<AutopilotResult>();
        var memory = new List<long>();
        var scene = new List<(int Components, int Units, int Soldiers)>();
        var starts = new List<(int Level, string Area, long Memory, int Components, int Units)>();
        var replays = new List<Replay>();
        var physicsAtEnd = new Dictionary<int, (int Jointed, int Spheres, int Lists)>();
        var replaying = -1;
        var pendingReplay = -1;
        (int Number, WeakReference Area, WeakReference? Crowd)? lastLevel = null;
        var held = new List<string>();
        var heldPath = "";
        var measuring = TimeSpan.Zero;
        var probeCollections = 0;
        var wallAtFirst = TimeSpan.Zero;
        var allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        var collectionsAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var cpuAtStart = ThreadCpuSeconds();
        sampler?.Start();
        var wall = Stopwatch.StartNew();
        Exception? failure = null;
        var cpu = 0.0;
        var physics = default(Engine.Physics.PhysicsTimings);
        HeadlessHost? host = null;
        try
        {
            host = new HeadlessHost(1f / 60f, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = 3 });
            var play = PlaySettings.Of(host.Runtime);
            play.Autopilot = true;

            // The probe ends the run itself, after the replays.
            play.AutopilotLevels = 0;
            var pending = false;
            var measureAt = 0L;
            var binder = () => Engine.Injection.Context.Main!.InjectionBinder;

            // Levels in the order tables: every shipped area has been played once by the level after them.
            int OrderLength()
            {
                var order = binder().GetInstance<Game.LevelBased.LevelBasedConfigs>().LevelsOrder;
                return order.TutorialLevelsOrder.Count + order.MainLevelsOrder.Count;
            }

            // Every level from the tenth on, two seconds after its end (the bodies thrown at the finish are gone by
            // then), or at the next level's end if that comes first; after a full collection, whose time is kept
            // out of the wall time below.
            void Measure()
            {
                pending = false;
                var from = Stopwatch.GetTimestamp();
                var before = GC.CollectionCount(2);
                var bytes = SettledMemory();
                var live = LiveScene();
                probeCollections += GC.CollectionCount(2) - before;
                measuring += Stopwatch.GetElapsedTime(from);
                if (pendingReplay >= 0)
                {
                    replays[pendingReplay].End = (bytes, live.Components, live.Units);
                    return;
                }

                memory.Add(bytes);
                scene.Add(live);
                var world = Engine.Physics.PhysicsWorld.Of(host!.Runtime);
                physicsAtEnd[memory.Count] = (world.JointedBodyCount, world.Crowd.SphereCapacity, world.Crowd.NeighbourListLimit);

                var level = memory.Count;
                if (level == FirstMeasuredLevel)
                {
                    wallAtFirst = wall.Elapsed - measuring;
                }

                if (level % 10 == 0)
                {
                    Console.WriteLine($"  {level,4} levels  {(wall.Elapsed - measuring).TotalSeconds,7:0.0} s wall  {host!.FramesRun / 60.0,8:0} s game  {memory[^1] / 1048576.0,6:0.00} MB managed ({results[level - 1].AreaId}; {scene[^1].Components:N0} components, {scene[^1].Units} units, {scene[^1].Soldiers} soldiers)");
                }
            }

            // After the last level, a replayed level comes again in the state it was first played in: its place on the
            // upgrade ladders (so the same start crowd) and its coins (so the autopilot buys the same).
            void StartReplay()
            {
                var replay = replays[replaying];
                if (replay.Upgrades is { } upgrades)
                {
                    binder().GetInstance<Game.Upgrades.UpgradesProvider>().ApplySave(upgrades);
                    var wallet = binder().GetInstance<Korvane.Wallet.IWallet>();
                    var coins = Korvane.Currencies.MoneyExt.Of<Korvane.Currencies.Coin>(0).Type;
                    var change = replay.Coins - (long)(double)wallet.GetAmountOf(coins);
                    if (change > 0)
                    {
                        wallet.Add(Korvane.Currencies.MoneyExt.Of<Korvane.Currencies.Coin>((int)change), "soak replay");
                    }
                    else if (change < 0)
                    {
                        wallet.TrySpend(Korvane.Currencies.MoneyExt.Of<Korvane.Currencies.Coin>((int)-change), "soak replay");
                    }

                    binder().GetInstance<Game.LevelBased.ILevelProvider>().MoveTo(replay.Level);
                }
            }

            play.AutopilotLevelPlayed = r =>
            {
                if (pending)
                {
                    Measure();
                }

                // What must be gone by the next level's start.
                var view = binder().GetInstance<Game.LevelBased.ILevelViewProvider<PawmarchLevel>>().Level;
                lastLevel = view == null ? null : (r.Number, new WeakReference(view.SceneObject), view.PlayerGroupController == null ? null : new WeakReference(view.PlayerGroupController.SceneObject));
                pendingReplay = replaying;
                if (replaying >= 0)
                {
                    replays[replaying].Result = r;
                }
                else
                {
                    results.Add(r);
                }

                // After the last level, the replays one after the other; then the run ends.
                if (results.Count == levels && replaying + 1 < replays.Count)
                {
                    replaying++;
                    binder().GetInstance<Game.LevelBased.LevelEnded>().AddOnce(StartReplay);
                }
                else if (results.Count == levels)
                {
                    host!.Runtime.Quit();
                }

                if (results.Count < FirstMeasuredLevel)
                {
                    memory.Add(0);
                    scene.Add(default);
                    return;
                }

                pending = true;
                measureAt = host!.FramesRun + SettleFrames;
            };

            Engine.HouseAds.HouseAdNetwork.Of(host.Runtime).AutoModeOverride = Engine.HouseAds.HouseAdAutoMode.Watch;
            Pawmarch.Flow.GameBoot.Start(host.Runtime, debug: false);
            var framesSinceLevel = 0;
            var seen = 0;
            var startAt = -1L;
            while (!host.Runtime.QuitRequested && host.Runtime.StartFailure == null)
            {
                host.Step();
                if (pending && host.FramesRun >= measureAt)
                {
                    Measure();
                }

                // A level's start: its area placed and the old one gone, before play (the same scene for the same
                // area, whatever crowd the last level ended with).
                if (loading is { } load)
                {
                    if (startAt < 0)
                    {
                        startAt = host.FramesRun + StartFrames;

                        // The state a replayed level is played in again: what was bought by its load, and the coins.
                        if (replaying < 0 && load.Level < levels && (load.Level == FirstMeasuredLevel || load.Level == OrderLength() + 1))
                        {
                            var upgrades = binder().GetInstance<Game.Upgrades.UpgradesProvider>();
                            replays.Add(new Replay
                            {
                                Level = load.Level,
                                Upgrades = new Game.Upgrades.UpgradeSaveData { IncomeIndex = upgrades.CurrentIncomeIndex, CharactersSpawnCountIndex = upgrades.CurrentCharactersSpawnCountIndex },
                                Coins = (long)(double)binder().GetInstance<Korvane.Wallet.IWallet>().GetAmountOf(Korvane.Currencies.MoneyExt.Of<Korvane.Currencies.Coin>(0).Type),
                            });
                        }
                    }
                    else if (host.FramesRun >= startAt)
                    {
                        loading = null;
                        startAt = -1;
                        if (load.Level >= FirstMeasuredLevel && (load.Level <= levels || replaying >= 0))
                        {
                            var from = Stopwatch.GetTimestamp();
                            var before = GC.CollectionCount(2);
                            var bytes = SettledMemory();
                            var live = LiveScene();
                            if (replaying >= 0)
                            {
                                replays[replaying].Start = (bytes, live.Components, live.Units);
                            }
                            else
                            {
                                starts.Add((load.Level, load.Area, bytes, live.Components, live.Units));
                            }

                            if (lastLevel is { } last && (last.Area.IsAlive || last.Crowd?.IsAlive == true))
                            {
                                held.Add($"level {last.Number}'s {(last.Area.IsAlive ? "area" : "crowd")} at the start of {(replaying >= 0 ? "a replay" : $"level {load.Level}")}");
                                if (held.Count == 1 && (last.Area.IsAlive ? last.Area : last.Crowd!).Target is { } kept)
                                {
                                    heldPath = HolderFinder.Find(kept, host.Runtime, Engine.Injection.Context.Main!);
                                }
                            }

                            probeCollections += GC.CollectionCount(2) - before;
                            measuring += Stopwatch.GetElapsedTime(from);
                        }
                    }
                }

                if (results.Count + replaying + 1 != seen)
                {
                    seen = results.Count + replaying + 1;
                    framesSinceLevel = 0;
                }
                else if (++framesSinceLevel > 20_000)
                {
                    throw new InvalidOperationException($"no level ended in 20,000 frames after level {seen}");
                }
            }

            // The last level ends the run: it is stepped on for its two seconds before it is measured.
            while (pending && host.FramesRun < measureAt)
            {
                host.Step();
            }

            if (pending)
            {
                Measure();
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            wall.Stop();
            cpu = ThreadCpuSeconds() - cpuAtStart;
            if (host != null)
            {
                physics = Engine.Physics.PhysicsWorld.Of(host.Runtime).Timings;
            }

            host?.Dispose();
            Log.Written -= OnLog;
            TryDelete(data);
        }

        var seconds = (wall.Elapsed - measuring).TotalSeconds;
        var gameSeconds = (host?.FramesRun ?? 0) / 60.0;
        var played = results.Sum(r => r.Seconds) + replays.Sum(r => r.Result?.Seconds ?? 0);
        Console.WriteLine();
        Console.WriteLine($"levels played {results.Count} of {levels}: {results.Count(r => r.Won)} won, {results.Count(r => !r.Won)} lost; last level number {results.LastOrDefault()?.Number}");
        foreach (var again in replays.Select(r => r.Result).OfType<AutopilotResult>())
        {
            Console.WriteLine($"  then level {again.Number} ({again.AreaId}) again: {(again.Won ? "won" : "lost")}, final crowd {again.FinalCrowd}, {again.Seconds:0.0} s");
        }

        foreach (var lost in results.Where(r => !r.Won))
        {
            Console.WriteLine($"  lost: level {lost.Number} ({lost.AreaId}), final crowd {lost.FinalCrowd}, {lost.Seconds:0.0} s");
        }
        Console.WriteLine($"wall time {seconds:0.0} s for {host?.FramesRun ?? 0:N0} frames ({seconds * 1000 / Math.Max(1, host?.FramesRun ?? 1):0.000} ms per frame)");
        var replayed = replays.Count(r => r.Result != null);
        Console.WriteLine($"levels per second {(results.Count + replayed) / seconds:0.00}, the replays included (after level {FirstMeasuredLevel}: {(results.Count + replayed - FirstMeasuredLevel) / (seconds - wallAtFirst.TotalSeconds):0.00})");
        Console.WriteLine($"game time {gameSeconds:0} s in all ({played:0} s of it in play): {gameSeconds / seconds:0.0}× real time (target 60×)");
        var frames = Math.Max(1, host?.FramesRun ?? 1);
        Console.WriteLine($"physics {physics.TotalMilliseconds / 1000:0.0} s of the wall time ({physics.TotalMilliseconds / 10 / seconds:0} %) over {physics.Steps:N0} steps: jointed backend {physics.JointedMilliseconds / 1000:0.0} s, crowd solver {physics.SolverMilliseconds / 1000:0.0} s, the rest (changes, sync, pairing, callbacks) {(physics.TotalMilliseconds - physics.JointedMilliseconds - physics.SolverMilliseconds) / 1000:0.0} s");
        Console.WriteLine($"stepping thread CPU {cpu:0.0} s: {gameSeconds / cpu:0.0}× real time per CPU second of the stepping thread (what a free core would give)");
        Console.WriteLine($"allocated {(GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart) / (double)frames:0} bytes per frame on all threads; collections gen0 {GC.CollectionCount(0) - collectionsAtStart.Item1}, gen1 {GC.CollectionCount(1) - collectionsAtStart.Item2}, gen2 {GC.CollectionCount(2) - collectionsAtStart.Item3} ({probeCollections} of each the probe's own full collections, two a level: after its end and at its start)");
        var slope = SceneSlope(memory, scene, levels);
        var (drift, sameEnds, sameArea) = MemoryReport(results, memory, scene, slope, levels);
        var beyondScene = BeyondSceneReport(memory, scene, slope, levels);
        var atStart = StartReport(starts, levels);
        var warm = replays.FirstOrDefault(r => r.Level > FirstMeasuredLevel);
        var (warmStart, warmEnd, _) = ReplayReport(warm, "every shipped area played once before it", starts, results, memory, scene, levels);
        var (firstStart, firstEnd, firstEndRaw) = ReplayReport(replays.FirstOrDefault(r => r.Level == FirstMeasuredLevel), "the first measured level", starts, results, memory, scene, levels);
        Console.WriteLine(held.Count == 0
            ? "every played level's area and crowd were freed by the next level's start"
            : $"still held at the next level's start, {held.Count} times: {string.Join("; ", held.Take(5))}\n  first one held by: {heldPath}");
        if (args.Contains("--each"))
        {
            foreach (var x in starts)
            {
                var r = results[x.Level - 1];
                var p = physicsAtEnd.GetValueOrDefault(x.Level);
                Console.WriteLine($"  level {x.Level,3} {x.Area,-8} start {x.Memory / 1048576.0,6:0.00} MB ({x.Components,6:N0} components, {x.Units,3} units), end {memory[x.Level - 1] / 1048576.0,6:0.00} MB ({scene[x.Level - 1].Components,6:N0}, final crowd {r.FinalCrowd}; {p.Jointed} jointed bodies, crowd buffers for {p.Spheres} with lists of {p.Lists})");
            }
        }

        if (sampler != null)
        {
            Console.WriteLine("allocations sampled by type (about one sample per 100 KB):");
            foreach (var (type, bytes, samples, large) in sampler.Top(15))
            {
                Console.WriteLine($"  {bytes / 1048576.0,8:0.0} MB  {samples,6} samples  {type}{(large ? " (large objects)" : "")}");
            }
        }

        Console.WriteLine($"error lines {errors.Count}, warning lines {warnings}");
        foreach (var line in warningLines)
        {
            Console.WriteLine("  warning: " + line);
        }

        foreach (var line in errors.Take(10))
        {
            Console.WriteLine("  error: " + line);
        }

        if (failure != null)
        {
            Console.WriteLine("exception: " + failure);
        }

        // Like for like is the same area at the same point in the same state: a level replayed at the end in the state
        // it was first played in, raw, nothing fitted. The first level after the order tables is that state but for
        // nothing: every shipped area was loaded before both plays. Level 10's replay has the areas first played after
        // it loaded too (content kept once loaded, one template per shipped area), so it is printed and not counted; so are level 10 against
        // level 100 and the first ten levels against the last ten (other areas; fitted), the raw one counting when both
        // are the same area. Same-area starts with the same start crowd, and same-area ends with a similar final crowd
        // (beyond the live scene), count.
        var loadedSince = results.Skip(FirstMeasuredLevel).Select(r => r.AreaId).Distinct().Except(results.Take(FirstMeasuredLevel).Select(r => r.AreaId)).Count();
        var warmName = $"level {warm?.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "after the order tables"} replayed in its first state";
        // Passed null: nothing to compare in this run (not evaluated, so not counted).
        var checks = new (string Name, bool? Passed, bool Counts)[]
        {
            ("no exception", failure == null, true),
            ("no error line", errors.Count == 0, true),
            ($"{levels} levels played, then {replays.Count} replayed", results.Count == levels && replays.Count == 2 && replays.All(r => r.Result != null), true),
            ("every level's area and crowd freed by the next start", held.Count == 0, true),
            ($"{warmName}: memory at its start within 10 %", Math.Abs(warmStart) <= 10, true),
            ($"{warmName}: memory after its end within 10 %{(double.IsNaN(warmEnd) && warm?.Result != null ? " (it ended with another crowd)" : "")}", double.IsNaN(warmEnd) && warm?.Result != null ? null : Math.Abs(warmEnd) <= 10, true),
            ($"level {FirstMeasuredLevel} replayed in its first state, at its start: {firstStart:+0.0;-0.0;0.0} % ({loadedSince} areas first loaded since: printed, not in the verdict)", Math.Abs(firstStart) <= 10, false),
            ($"level {FirstMeasuredLevel} replayed in its first state, after its end: {firstEndRaw:+0.0;-0.0;0.0} %{(double.IsNaN(firstEnd) ? ", another final crowd" : "")} ({loadedSince} areas first loaded since: printed, not in the verdict)", double.IsNaN(firstEnd) ? null : Math.Abs(firstEnd) <= 10, false),
            ($"same-area memory at the level's start, same start crowd, within 10 %{(double.IsNaN(atStart) ? " (no such pair 30 levels apart in this run)" : "")}", double.IsNaN(atStart) ? null : Math.Abs(atStart) <= 10, true),
            ($"same-area memory after the end, similar final crowd, beyond the live scene within 10 %{(double.IsNaN(sameArea) ? " (no such pair in this run)" : "")}", double.IsNaN(sameArea) ? null : Math.Abs(sameArea) <= 10, true),
            ($"level {FirstMeasuredLevel} to {levels} memory within 10 %, raw: {drift:+0.0;-0.0;0.0} %{(sameEnds ? "" : " (different areas: printed, not in the verdict)")}", Math.Abs(drift) <= 10, sameEnds),
            ($"memory beyond the live scene, levels {FirstMeasuredLevel}-{FirstMeasuredLevel + 9} to {levels - 9}-{levels}, within 10 %: {beyondScene:+0.0;-0.0;0.0} % (different areas, fitted: printed, not in the verdict)", Math.Abs(beyondScene) <= 10, false),
            ("60× real time", gameSeconds / seconds >= 60, true),
        };
        Console.WriteLine($"load average {LoadAverage()} at the end");
        foreach (var (name, passed, _) in checks)
        {
            Console.WriteLine($"  {(passed is { } p ? p ? "pass" : "FAIL" : "n/a ")}  {name}");
        }

        var ok = checks.All(c => c.Passed != false || !c.Counts);
        var aside = checks.Where(c => c.Passed == false && !c.Counts).Select(c => c.Name).ToList();
        Console.WriteLine((ok ? "soak: PASS" : "soak: FAIL") + (aside.Count > 0 ? $" (not in the verdict and failing: {string.Join("; ", aside)})" : ""));
        if (!ok)
        {
            Environment.ExitCode = 1;
        }
    }

    /// <summary>
    /// Prints managed memory at level 10 against the last level, and for every area played both early (levels
    /// 34 to 60, after every shipped area has been loaded once) and late (the last 30 levels), its first early
    /// play with a final crowd like that of its last late play against that one, beyond the live scene (memory less
    /// the components' fitted share). Returns the first drift and the largest same-area drift beyond the live scene
    /// (NaN when no area ended early and late with a similar crowd), in per cent.
    /// </summary>
    private static (double Drift, bool SameEnds, double SameArea) MemoryReport(List<AutopilotResult> results, List<long> memory, List<(int Components, int Units, int Soldiers)> scene, double slope, int levels)
    {
        if (results.Count < levels || memory.Count < levels)
        {
            Console.WriteLine("managed memory: the run did not get to its last level");
            return (double.NaN, false, double.NaN);
        }

        var first = memory[FirstMeasuredLevel - 1];
        var last = memory[levels - 1];
        var drift = (last - first) * 100.0 / first;
        var sameEnds = results[FirstMeasuredLevel - 1].AreaId == results[levels - 1].AreaId;
        Console.WriteLine($"managed memory after a full collection: level {FirstMeasuredLevel} ({results[FirstMeasuredLevel - 1].AreaId}) {first / 1048576.0:0.00} MB, level {levels} ({results[levels - 1].AreaId}) {last / 1048576.0:0.00} MB ({drift:+0.0;-0.0;0.0} %, raw, limit ±10 %{(sameEnds ? "" : "; different areas, so not like for like")})");
        Console.WriteLine($"  lowest and highest from level {FirstMeasuredLevel} on: {memory.Skip(FirstMeasuredLevel - 1).Min() / 1048576.0:0.00} and {memory.Skip(FirstMeasuredLevel - 1).Max() / 1048576.0:0.00} MB");
        // Like for like after the end: the same area ending with a similar crowd (a unit weighs far more than the
        // average component the fit is made on: 740 units against 80 is megabytes apart beyond the live scene).
        var worst = 0.0;
        var worstAny = 0.0;
        var pairs = 0;
        var anyPairs = 0;
        double Beyond(int i) => memory[i] - (slope * scene[i].Components);
        foreach (var area in results.Select(r => r.AreaId).Distinct())
        {
            var earlyRange = Enumerable.Range(33, Math.Max(0, Math.Min(60, levels) - 33));
            var lateFrom = Math.Max(60, levels - 30);
            var late = Enumerable.Range(lateFrom, Math.Max(0, levels - lateFrom)).LastOrDefault(i => results[i].AreaId == area, -1);
            var firstEarly = earlyRange.FirstOrDefault(i => results[i].AreaId == area, -1);
            if (firstEarly < 0 || late < 0)
            {
                continue;
            }

            anyPairs++;
            var any = (Beyond(late) - Beyond(firstEarly)) * 100.0 / Beyond(firstEarly);
            worstAny = Math.Abs(any) > Math.Abs(worstAny) ? any : worstAny;
            var early = earlyRange.FirstOrDefault(i => results[i].AreaId == area && Similar(results[i].FinalCrowd, results[late].FinalCrowd), -1);
            if (early < 0)
            {
                Console.WriteLine($"  {area}: level {firstEarly + 1} (final crowd {results[firstEarly].FinalCrowd}) against level {late + 1} ({results[late].FinalCrowd}), beyond the live scene {any:+0.0;-0.0;0.0} %: no early end with a similar crowd");
                continue;
            }

            pairs++;
            var d = (memory[late] - memory[early]) * 100.0 / memory[early];
            var beyond = (Beyond(late) - Beyond(early)) * 100.0 / Beyond(early);
            worst = Math.Abs(beyond) > Math.Abs(worst) ? beyond : worst;
            Console.WriteLine($"  {area}: level {early + 1} {memory[early] / 1048576.0:0.00} MB ({scene[early].Components:N0} components, final crowd {results[early].FinalCrowd}), level {late + 1} {memory[late] / 1048576.0:0.00} MB ({scene[late].Components:N0}, {results[late].FinalCrowd}): {d:+0.0;-0.0;0.0} %, beyond the live scene {beyond:+0.0;-0.0;0.0} %");
        }

        Console.WriteLine(pairs == 0
            ? "  no area ended both early and late with a similar crowd"
            : $"  largest same-area drift beyond the live scene with a similar final crowd {worst:+0.0;-0.0;0.0} % over {pairs} areas (limit ±10 %); with any final crowd (printed) {worstAny:+0.0;-0.0;0.0} % over {anyPairs}");

        // The same pairs from each area's first play on (levels 10 to 33, while the areas are loaded for the first
        // time): what the first loads of content leave behind shows here, not above.
        var firstWorst = (Beyond: 0.0, Raw: 0.0, Text: "");
        var firstPairs = 0;
        foreach (var area in results.Select(r => r.AreaId).Distinct())
        {
            var early = Enumerable.Range(FirstMeasuredLevel - 1, Math.Max(0, Math.Min(33, levels) - FirstMeasuredLevel + 1)).FirstOrDefault(i => results[i].AreaId == area, -1);
            var lateFrom = Math.Max(60, levels - 30);
            var late = Enumerable.Range(lateFrom, Math.Max(0, levels - lateFrom)).LastOrDefault(i => results[i].AreaId == area, -1);
            if (early < 0 || late < 0)
            {
                continue;
            }

            firstPairs++;
            var beyond = (Beyond(late) - Beyond(early)) * 100.0 / Beyond(early);
            var d = (memory[late] - memory[early]) * 100.0 / memory[early];
            if (Math.Abs(beyond) >= Math.Abs(firstWorst.Beyond))
            {
                firstWorst = (beyond, d, $"{area}, level {early + 1} {memory[early] / 1048576.0:0.00} MB ({scene[early].Components:N0} components) to level {late + 1} {memory[late] / 1048576.0:0.00} MB ({scene[late].Components:N0})");
            }
        }

        Console.WriteLine(firstPairs == 0
            ? "  no area played both in levels 10-33 and late"
            : $"  from each area's first play (levels {FirstMeasuredLevel}-33) to its last late one, {firstPairs} areas: largest beyond the live scene {firstWorst.Beyond:+0.0;-0.0;0.0} % ({firstWorst.Text}: raw {firstWorst.Raw:+0.0;-0.0;0.0} %)");
        return (drift, sameEnds, pairs == 0 ? double.NaN : worst);
    }

    /// <summary>
    /// What the level on the screen holds is live, not kept: its components (a crowd of 1,700 units and a few hundred
    /// soldiers weigh megabytes). Memory is fitted against the live components over the run; what the fit leaves
    /// (memory less the components' share) is compared between the first ten measured levels and the last ten.
    /// </summary>
    private static double BeyondSceneReport(List<long> memory, List<(int Components, int Units, int Soldiers)> scene, double slope, int levels)
    {
        if (memory.Count < levels || levels < FirstMeasuredLevel + 20)
        {
            Console.WriteLine("memory beyond the live scene: the run is too short to compare (fewer than 30 levels)");
            return double.NaN;
        }

        var from = FirstMeasuredLevel - 1;
        double Beyond(int i) => memory[i] - (slope * scene[i].Components);
        var early = Enumerable.Range(from, 10).Average(Beyond);
        var late = Enumerable.Range(levels - 10, 10).Average(Beyond);
        var drift = (late - early) * 100.0 / early;
        Console.WriteLine($"memory beyond the live scene: {slope:0} bytes per live component (fitted over levels {FirstMeasuredLevel}-{levels}); the rest {early / 1048576.0:0.00} MB over levels {FirstMeasuredLevel}-{FirstMeasuredLevel + 9}, {late / 1048576.0:0.00} MB over levels {levels - 9}-{levels} ({drift:+0.0;-0.0;0.0} %, limit ±10 %)");
        Console.WriteLine($"  live scene at level {FirstMeasuredLevel}: {scene[from].Components:N0} components, {scene[from].Units} units, {scene[from].Soldiers} soldiers; at level {levels}: {scene[levels - 1].Components:N0}, {scene[levels - 1].Units}, {scene[levels - 1].Soldiers}");
        return drift;
    }

    /// <summary>
    /// Memory at each level's start, before play: for the same area that is the same scene but for the start crowd,
    /// which grows with the upgrades bought (about 20 units in the first levels, 70 later). Each area's first start
    /// with the crowd of its last start (in the last 30 levels) is compared raw with that last one; the first start of
    /// all (its content loaded for the first time, often with a smaller crowd) is printed beside it. Returns the
    /// largest drift with the same crowd, in per cent.
    /// </summary>
    private static double StartReport(List<(int Level, string Area, long Memory, int Components, int Units)> starts, int levels)
    {
        if (starts.Count == 0)
        {
            Console.WriteLine("memory at the level's start: no start was measured (no \"Loading level\" line)");
            return double.NaN;
        }

        var first = starts[0];
        var last = starts[^1];
        Console.WriteLine($"memory at the level's start (area placed, before play): level {first.Level} ({first.Area}; {first.Components:N0} components) {first.Memory / 1048576.0:0.00} MB, level {last.Level} ({last.Area}; {last.Components:N0}) {last.Memory / 1048576.0:0.00} MB ({(last.Memory - first.Memory) * 100.0 / first.Memory:+0.0;-0.0;0.0} %, raw{(first.Area == last.Area ? "" : "; different areas")})");
        var worst = (Drift: 0.0, Text: "");
        var firstWorst = (Drift: 0.0, Text: "");
        var pairs = 0;
        var lateFrom = Math.Max(61, levels - 29);
        string Describe((int Level, string Area, long Memory, int Components, int Units) a, (int Level, string Area, long Memory, int Components, int Units) b) =>
            $"{a.Area}: level {a.Level} {a.Memory / 1048576.0:0.00} MB ({a.Components:N0} components, {a.Units} units), level {b.Level} {b.Memory / 1048576.0:0.00} MB ({b.Components:N0}, {b.Units})";
        foreach (var area in starts.Select(x => x.Area).Distinct())
        {
            var late = starts.FindLastIndex(x => x.Area == area && x.Level >= lateFrom);
            if (late < 0)
            {
                continue;
            }

            var b = starts[late];
            var early = starts.FindIndex(x => x.Area == area && x.Units == b.Units);
            var a = starts[early];
            var firstAll = starts[starts.FindIndex(x => x.Area == area)];
            if (b.Level - firstAll.Level >= 30)
            {
                var d0 = (b.Memory - firstAll.Memory) * 100.0 / firstAll.Memory;
                if (Math.Abs(d0) >= Math.Abs(firstWorst.Drift))
                {
                    firstWorst = (d0, Describe(firstAll, b));
                }
            }

            if (b.Level - a.Level < 30)
            {
                continue;
            }

            pairs++;
            var d = (b.Memory - a.Memory) * 100.0 / a.Memory;
            if (Math.Abs(d) >= Math.Abs(worst.Drift))
            {
                worst = (d, Describe(a, b));
            }
        }

        Console.WriteLine($"  same area from its first start to its last, any start crowd (printed): largest {firstWorst.Drift:+0.0;-0.0;0.0} % ({firstWorst.Text})");
        if (pairs == 0)
        {
            Console.WriteLine("  no area started both early and late with the same start crowd");
            return double.NaN;
        }

        Console.WriteLine($"  same area and the same start crowd, first start against the last, at least 30 levels apart: largest {worst.Drift:+0.0;-0.0;0.0} % over {pairs} areas ({worst.Text}; limit ±10 %)");
        return worst.Drift;
    }

    /// <summary>
    /// A level played again after the last level, in the state it was first played in (the same place on the upgrade
    /// ladders, so the same start crowd, and the same coins, so the autopilot buys the same): the same area at the
    /// same points. Its start and its end (two seconds after, as for every level) are compared raw with the first
    /// play's. Returns both drifts in per cent (NaN when it was not replayed).
    /// </summary>
    private static (double Start, double End, double EndRaw) ReplayReport(Replay? replay, string why, List<(int Level, string Area, long Memory, int Components, int Units)> starts, List<AutopilotResult> results, List<long> memory, List<(int Components, int Units, int Soldiers)> scene, int levels)
    {
        var first = replay == null ? -1 : starts.FindIndex(x => x.Level == replay.Level);
        if (replay?.Result is not { } again || replay.Start is not { } start || replay.End is not { } end || first < 0 || results.Count < replay.Level)
        {
            Console.WriteLine($"{why}: not replayed (the run did not get to it)");
            return (double.NaN, double.NaN, double.NaN);
        }

        var s0 = starts[first];
        var played = results[replay.Level - 1];
        var (m0, c0) = (memory[replay.Level - 1], scene[replay.Level - 1]);
        var startDrift = (start.Memory - s0.Memory) * 100.0 / s0.Memory;
        // The autopilot need not end with the same crowd again (its random draws go on); an end with another crowd
        // is another live scene, so that end is printed and not compared.
        var endDrift = Similar(played.FinalCrowd, again.FinalCrowd) ? (end.Memory - m0) * 100.0 / m0 : double.NaN;
        Console.WriteLine($"level {replay.Level} ({played.AreaId}; {why}) replayed after level {levels} in its first state ({again.AreaId}, {(again.Won ? "won" : "lost")}):");
        Console.WriteLine($"  at its start {s0.Memory / 1048576.0:0.00} MB ({s0.Components:N0} components, {s0.Units} units), replayed {start.Memory / 1048576.0:0.00} MB ({start.Components:N0}, {start.Units}): {startDrift:+0.0;-0.0;0.0} % (limit ±10 %)");
        Console.WriteLine($"  after its end {m0 / 1048576.0:0.00} MB ({c0.Components:N0} components, final crowd {played.FinalCrowd}), replayed {end.Memory / 1048576.0:0.00} MB ({end.Components:N0}, final crowd {again.FinalCrowd}): {(end.Memory - m0) * 100.0 / m0:+0.0;-0.0;0.0} %{(double.IsNaN(endDrift) ? " (other final crowd: not compared)" : " (limit ±10 %)")}");
        return (startDrift, endDrift, (end.Memory - m0) * 100.0 / m0);
    }

    /// <summary>Managed bytes per live component, fitted (least squares) over the measured levels.</summary>
    private static double SceneSlope(List<long> memory, List<(int Components, int Units, int Soldiers)> scene, int levels)
    {
        var from = FirstMeasuredLevel - 1;
        var n = Math.Min(levels, memory.Count) - from;
        if (n < 2)
        {
            return 0;
        }

        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (var i = from; i < from + n; i++)
        {
            double x = scene[i].Components, y = memory[i];
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }

        return ((n * sxy) - (sx * sy)) / Math.Max(1e-9, (n * sxx) - (sx * sx));
    }

    /// <summary>Final crowds alike enough for their ends to be compared: within 20 % (or 30 units).</summary>
    private static bool Similar(int a, int b) => Math.Abs(a - b) <= Math.Max(30, 0.2 * Math.Max(a, b));

    private sealed class Replay
    {
        public int Level;
        public Game.Upgrades.UpgradeSaveData? Upgrades;
        public long Coins;
        public AutopilotResult? Result;
        public (long Memory, int Components, int Units)? Start;
        public (long Memory, int Components, int Units)? End;
    }

    private static (int Components, int Units, int Soldiers) LiveScene() =>
        (SceneObject.FindObjectsOfType<Component>(includeInactive: true).Count,
         SceneObject.FindObjectsOfType<PlayerUnit>(includeInactive: true).Count,
         SceneObject.FindObjectsOfType<Soldier>(includeInactive: true).Count);

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>CPU time of the calling thread (user and system), from /proc; 0 where there is none.</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            // Fields 14 and 15 (utime, stime) in clock ticks, after the parenthesised command name.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
