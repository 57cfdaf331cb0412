/*
 * Turns the game's level and advertisement signals into analytics events through two routers that
 * share the names in GameEvents. GameAnalyticsEventRouter reports levels and one event per watched
 * ad; AdOutcomeEventsRouter hears the same ad signals, and the started ones, and adds kind and
 * result. Each handler gives Track a function that builds the parameters, so the level number and
 * timers are read when that function runs. Subscribe and Unsubscribe have to mirror each other, or
 * a listener stays attached after the router has let go.
 */
using Engine.Injection;
using Game.LevelBased;
using Korvane.Advertising;
using Korvane.Analytics;

namespace Game.Analytics;

/// <summary>The game's event names and parameter keys.</summary>
public static class GameEvents
{
    public const string Tag = "cloud";

    /// <summary>
    /// These texts end up in the event data, so changing a spelling separates new events from those
    /// already logged.
    /// </summary>
    public const string LevelStarted = "LevelStarted";
    public const string LevelEnded = "LevelEnded";
    /// <summary>
    /// Sent for rewarded ads as well as interstitials, so its count is not a count of
    /// interstitials. AdShown and AdResult carry Kind to tell the two apart.
    /// </summary>
    public const string ShowAdInt = "ShowAdInt";
    public const string Fps = "FPS";

    public const string Level = "level";
    public const string Result = "result";
    public const string PlayTime = "playTime";
    public const string TotalLevelTime = "totalLevelTime";
    public const string Placement = "placement";

    /// <summary>
    /// Comes from the started signals, while AdResult comes from the watched ones, so the two
    /// counts can differ.
    /// </summary>
    public const string AdShown = "AdShown";
    public const string AdResult = "AdResult";
    public const string Kind = "kind";
    /// <summary>
    /// The same key text as Result with other values: LevelEnded stores Win or Loose under it,
    /// AdResult stores the name of an AdWatchResult. Check the event name before reading it.
    /// </summary>
    public const string AdResultKey = "result";
    public const string Rewarded = "rewarded";
    public const string Interstitial = "interstitial";

    public const string Win = "win";
    public const string Loose = "loose";

    /// <summary>
    /// The frame values are sent in milliseconds; FPSCounter multiplies its seconds by 1000.
    /// </summary>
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
    public InterstitialAdWatched InterstitialAdWatched { get; set; } = null!;

    [Inject]
    public RewardedAdWatched RewardedAdWatched { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public ITimeCounterController TimeCounterController { get; set; } = null!;

    /// <summary>
    /// Uses the injected signals without null checks, so injection has to be complete before this
    /// runs. Both ad signals share one handler because their event does not tell the kinds apart.
    /// </summary>
    public override void Subscribe()
    {
        LevelStarted.AddListener(OnLevelStarted);
        LevelCompleting.AddListener(OnLevelCompleting);
        LevelFailing.AddListener(OnLevelFailing);
        InterstitialAdWatched.AddListener(OnAdWatched);
        RewardedAdWatched.AddListener(OnAdWatched);
    }

    /// <summary>
    /// The null checks let this run on a router whose signals were never injected. Removal works
    /// because delegates with the same target and method are equal.
    /// </summary>
    public override void Unsubscribe()
    {
        LevelStarted?.RemoveListener(OnLevelStarted);
        LevelCompleting?.RemoveListener(OnLevelCompleting);
        LevelFailing?.RemoveListener(OnLevelFailing);
        InterstitialAdWatched?.RemoveListener(OnAdWatched);
        RewardedAdWatched?.RemoveListener(OnAdWatched);
    }

    /// <summary>
    /// CurrentLevelNumber is read inside the function, so the event shows the level at the time the
    /// parameters are built.
    /// </summary>
    private void OnLevelStarted() => Track(GameEvents.Tag, GameEvents.LevelStarted, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Dictionary);

    // Both kinds and every result give the same event: a request that reached the provider.
    private void OnAdWatched(AdWatchResult result, string placement) => Track(GameEvents.Tag, GameEvents.ShowAdInt, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Add(GameEvents.Placement, placement)
        .Dictionary);

    /// <summary>
    /// Both endings go through SendLevelEnded, so a win and a loss carry the same four parameters
    /// and differ only in the result text.
    /// </summary>
    private void OnLevelCompleting() => SendLevelEnded(GameEvents.Win);

    private void OnLevelFailing() => SendLevelEnded(GameEvents.Loose);

    /// <summary>
    /// The timers have to still hold this level's times when the function runs; a reset before that
    /// would be logged instead. Failing level 7 gives level 7, "loose" and the two times.
    /// </summary>
    private void SendLevelEnded(string result) => Track(GameEvents.Tag, GameEvents.LevelEnded, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Add(GameEvents.Result, result)
        .Add(GameEvents.PlayTime, TimeCounterController.GamePlayTimeCounter.Time)
        .Add(GameEvents.TotalLevelTime, TimeCounterController.TotalLevelTimeCounter.Time)
        .Dictionary);
}

/// <summary>
/// What "ShowAdInt" leaves out, for the analytics report: which kind of advertisement started playing ("AdShown")
/// and how each request ended ("AdResult", with the result's name).
/// </summary>
public class AdOutcomeEventsRouter : AnalyticEventsRouter
{
    [Inject]
    public InterstitialAdStarted InterstitialAdStarted { get; set; } = null!;

    [Inject]
    public RewardedAdStarted RewardedAdStarted { get; set; } = null!;

    [Inject]
    public InterstitialAdWatched InterstitialAdWatched { get; set; } = null!;

    [Inject]
    public RewardedAdWatched RewardedAdWatched { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    /// <summary>
    /// Each signal has its own handler because its arguments do not include the kind of ad; the
    /// handler that was attached supplies it. An ad whose started and watched signals both fire
    /// gives three events over the two routers: AdShown, ShowAdInt and AdResult.
    /// </summary>
    public override void Subscribe()
    {
        InterstitialAdStarted.AddListener(OnInterstitialStarted);
        RewardedAdStarted.AddListener(OnRewardedStarted);
        InterstitialAdWatched.AddListener(OnInterstitialWatched);
        RewardedAdWatched.AddListener(OnRewardedWatched);
    }

    /// <summary>
    /// Has to name the same four handlers as Subscribe; a new listener needs a line in both.
    /// </summary>
    public override void Unsubscribe()
    {
        InterstitialAdStarted?.RemoveListener(OnInterstitialStarted);
        RewardedAdStarted?.RemoveListener(OnRewardedStarted);
        InterstitialAdWatched?.RemoveListener(OnInterstitialWatched);
        RewardedAdWatched?.RemoveListener(OnRewardedWatched);
    }

    private void OnInterstitialStarted(string placement) => Shown(GameEvents.Interstitial, placement);

    private void OnRewardedStarted(string placement) => Shown(GameEvents.Rewarded, placement);

    private void OnInterstitialWatched(AdWatchResult result, string placement) => Ended(GameEvents.Interstitial, result, placement);

    private void OnRewardedWatched(AdWatchResult result, string placement) => Ended(GameEvents.Rewarded, result, placement);

    /// <summary>
    /// No result is sent here, since the ad has only started; Ended reports it in a separate event.
    /// </summary>
    private void Shown(string kind, string placement) => Track(GameEvents.Tag, GameEvents.AdShown, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Add(GameEvents.Kind, kind)
        .Add(GameEvents.Placement, placement)
        .Dictionary);

    /// <summary>
    /// The result is logged as the text ToString gives, so renaming a value of AdWatchResult
    /// changes the data too.
    /// </summary>
    private void Ended(string kind, AdWatchResult result, string placement) => Track(GameEvents.Tag, GameEvents.AdResult, () => Parameters.Value()
        .Add(GameEvents.Level, LevelProvider.CurrentLevelNumber)
        .Add(GameEvents.Kind, kind)
        .Add(GameEvents.Placement, placement)
        .Add(GameEvents.AdResultKey, result.ToString())
        .Dictionary);
}
