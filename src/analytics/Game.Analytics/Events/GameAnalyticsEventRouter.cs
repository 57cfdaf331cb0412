using Engine.Injection;
using Game.LevelBased;
using Korvane.Analytics;

namespace Game.Analytics;

/// <summary>The game's event names and parameter keys.</summary>
public static class GameEvents
{
    public const string Tag = "cloud";

    public const string LevelStarted = "LevelStarted";
    public const string LevelEnded = "LevelEnded";
    public const string ShowAdInt = "ShowAdInt";
    public const string Fps = "FPS";

    public const string Level = "level";
    public const string Result = "result";
    public const string PlayTime = "playTime";
    public const string TotalLevelTime = "totalLevelTime";
    public const string Placement = "placement";

    public const string Win = "win";
    public const string Loose = "loose";

    public const string AvgFrameLength = "avgFrameLength";
    public const string MaxFrameLength = "maxFrameLenght";
    public const string MedianFrameLength = "medFrameLenght";
    public const string Percentile80 = "percentile_80";
    public const string Percentile95 = "percentile_95";
}

/// <summary>Reports level starts and ends with their play times, and every advertisement's outcome.</summary>
public class GameAnalyticsEventRouter : AnalyticEventsRouter
{
    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public LevelFailing LevelFailing { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public ITimeCounterController TimeCounterController { get; set; } = null!;

    public override void Subscribe()
    {
        LevelStarted.AddListener(OnLevelStarted);
        LevelCompleting.AddListener(OnLevelCompleting);
        LevelFailing.AddListener(OnLevelFailing);
    }

    public override void Unsubscribe()
    {
        LevelStarted?.RemoveListener(OnLevelStarted);
        LevelCompleting?.RemoveListener(OnLevelCompleting);
        LevelFailing?.RemoveListener(OnLevelFailing);
    }

    private void OnLevelStarted() => Track(GameEvents.Tag, GameEvents.LevelStarted, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Dictionary);

    private void OnLevelCompleting() => SendLevelEnded(GameEvents.Win);

    private void OnLevelFailing() => SendLevelEnded(GameEvents.Loose);

    private void SendLevelEnded(string result) => Track(GameEvents.Tag, GameEvents.LevelEnded, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Add(GameEvents.Result, result)
        .Add(GameEvents.PlayTime, TimeCounterController.GamePlayTimeCounter.Time)
        .Add(GameEvents.TotalLevelTime, TimeCounterController.TotalLevelTimeCounter.Time)
        .Dictionary);
}
