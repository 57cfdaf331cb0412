using Engine;
using Engine.Injection;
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
        Log.Written += OnLog;
        Context.ResetAll();
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = seed });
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

    /// <summary>Steps until the autopilot has played its levels or <paramref name="stop"/> says so.</summary>
    public void Play(Func<AutopilotResult, bool>? stop = null, int maxFrames = 400_000)
    {
        var frames = 0;
        while (!Host.Runtime.QuitRequested && frames++ < maxFrames && Host.Runtime.StartFailure == null)
        {
            Host.Step();
            if (stop != null && Results.Count > 0 && stop(Results[^1]))
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Context.ResetAll();
        try
        {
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
