/*
 * Boots the game through GameBoot on a HeadlessHost with steps of 1/60 s and lets the autopilot
 * play while the caller pumps frames through Play. Results grows from a callback during those
 * steps, and Play recognises a finished level by the changed count. Log entries are gathered under
 * a lock and feed both Errors and the text of a stalled run. Each instance owns a temporary data
 * folder.
 */
using Engine;
using Game.Pawmarch;
using Korvane.Core;
using Pawmarch.Flow;

namespace Pawmarch.Tests.Content;

/// <summary>The real start-up on a content folder with the autopilot playing, headless on the host clock.</summary>
public sealed class AutopilotPlayer : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("autopilot-data-").FullName;
    private readonly List<LogEntry> log = [];

    public AutopilotPlayer(string content, int levels, int seed = 3)
    {
        Log.ConsoleEnabled = false;
        // Subscribed before the host is built, so errors from its construction and from start-up
        // are kept too.
        Log.Written += OnLog;
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = seed });
        // The settings hang on the runtime, so they can be filled in only after the host exists;
        // they are complete before GameBoot.Start runs.
        var play = PlaySettings.Of(Host.Runtime);
        play.Autopilot = true;
        play.AutopilotLevels = levels;
        play.AutopilotLevelPlayed = r => Results.Add(r);
        Engine.HouseAds.HouseAdNetwork.Of(Host.Runtime).AutoModeOverride = Engine.HouseAds.HouseAdAutoMode.Watch;
        GameBoot.Start(Host.Runtime, debug: false);
    }

    public HeadlessHost Host { get; }

    public List<AutopilotResult> Results { get; } = [];

    public List<string> Errors
    {
        get
        {
            lock (log)
            {
                return log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
            }
        }
    }

    /// <summary>
    /// Steps until the autopilot has played its levels or <paramref name="stop"/> says so; a level that takes more
    /// than <paramref name="framesPerLevel"/> frames (windows included) ends the run with what the game was doing.
    /// </summary>
    public void Play(Func<AutopilotResult, bool>? stop = null, int framesPerLevel = 6000)
    {
        var frames = 0;
        var seen = 0;
        // A failed start ends the loop without an exception; the caller sees it as missing
        // Results.
        while (!Host.Runtime.QuitRequested && Host.Runtime.StartFailure == null)
        {
            Host.Step();
            if (Results.Count != seen)
            {
                seen = Results.Count;
                frames = 0;
                if (stop != null && stop(Results[^1]))
                {
                    return;
                }
            }
            else if (++frames > framesPerLevel)
            {
                // The count restarts with each result. With the default of 6000, the 6001st step
                // in a row without one throws, just past 100 s of stepped time.
                throw new InvalidOperationException($"No level ended in {framesPerLevel} frames after level {seen}: {Describe()}");
            }
        }
    }

    private string Describe()
    {
        // The context may not exist yet when a run stalls, so each later part has to yield some
        // text for a null binder.
        var binder = Engine.Injection.Context.Main?.InjectionBinder;
        var state = binder?.GetInstance<Game.LevelBased.ILevelStateProvider>().CurrentState.ToString() ?? "no context";
        var windows = binder == null ? "" : string.Join(", ", binder.GetInstance<Korvane.Ui.UiBuilder>().CurrentWindows.Select(w => $"{w.GetType().Name}{(w.IsClosing ? " closing" : "")}{(w.IsHidden ? " hidden" : "")}"));
        var crowd = binder?.GetInstance<Game.LevelBased.ILevelViewProvider<PawmarchLevel>>().Level?.PlayerGroupController;
        return $"state {state}, windows [{windows}], crowd {crowd?.PlayerUnits.Count} at z {crowd?.Transform.Position.Z:0.0}, time scale {Time.TimeScale}, log tail: {string.Join(" | ", Tail())}";
    }

    private IEnumerable<string> Tail()
    {
        lock (log)
        {
            // TakeLast is lazy: without ToList the log would be enumerated after the lock was
            // released.
            return log.TakeLast(6).Select(l => l.Message).ToList();
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        try
        {
            // Deleted after the host that was using it; a folder that cannot be removed is left
            // behind rather than failing the test.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(LogEntry entry)
    {
        lock (log)
        {
            log.Add(entry);
        }
    }
}
