/*
 * Supplies the window templates and the advertiser that level tests use in place of real art and
 * real advertisements. TestWindows fills a resource store with templates whose controls are
 * assigned to the fields the window code uses. ScriptedAdvertiser answers from settable flags and
 * holds a rewarded result open until the test finishes it, so a test can look at the state while
 * an advertisement is showing.
 */
using Engine;
using Engine.Ui;
using Korvane.Advertising;
using Korvane.Ui;

namespace Game.LevelBased.Tests;

/// <summary>Bare templates of the level windows: just the parts their code drives.</summary>
internal static class TestWindows
{
    /// <summary>
    /// Call this for each runtime's store before a window is opened from it.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        WindowTemplates.Register<HomeWindow>(store, (root, w) =>
        {
            w.levelNumber = UiFactory.CreateLabel(root.Transform, "Level", "", 40);
            w.playButton = UiFactory.CreateButton(root.Transform, "Play", "Play", Color.White);
        });
        // The empty callback still registers the window, so it can be opened although no control
        // is assigned.
        WindowTemplates.Register<GameWindow>(store, (_, _) => { });
        WindowTemplates.Register<LevelCompletedWindow>(store, (root, w) =>
        {
            w.getButton = UiFactory.CreateButton(root.Transform, "Get", "Get", Color.White);
            w.getCoinLabel = UiFactory.CreateLabel(root.Transform, "Coins", "", 40);
            w.getX3Button = UiFactory.CreateButton(root.Transform, "Get x3", "x3", Color.White);
            w.getX3CoinLabel = UiFactory.CreateLabel(root.Transform, "Coins x3", "", 40);
        });
        WindowTemplates.Register<LevelFailedWindow>(store, (root, w) =>
            w.restartButton = UiFactory.CreateButton(root.Transform, "Try again", "Try again", Color.White));
        WindowTemplates.Register<ReviveWindow>(store, (root, w) =>
        {
            w.secondsLabel = UiFactory.CreateLabel(root.Transform, "Seconds", "", 40);
            w.fillImage = UiFactory.CreateImage(root.Transform, "Fill", Color.White);
            w.reviveButton = UiFactory.CreateButton(root.Transform, "Revive", "Revive", Color.White);
            w.refuseButton = UiFactory.CreateButton(root.Transform, "No thanks", "No thanks", Color.White);
            // Read when the callback runs, not when the template is registered, so a test can set
            // ReviveTime after Register. The value is static and stays set for later tests.
            w.time = ReviveTime;
        });
    }

    /// <summary>The offer time the next revive window is made with.</summary>
    public static float ReviveTime { get; set; } = 3f;
}

/// <summary>
/// An advertiser whose answers the test sets: rewarded and interstitial availability, and a rewarded result that
/// stays pending until the test finishes it. It records what was asked.
/// </summary>
public sealed class ScriptedAdvertiser : IAdvertiser
{
    /// <summary>
    /// Not null exactly while a rewarded advertisement is showing; IsShowing is derived from it.
    /// </summary>
    private TaskCompletionSource<AdWatchResult>? pending;

    public event Action<bool>? RewardedAdAvailabilityChanged;

    public event Action<bool>? InterstitialAdAvailabilityChanged;

    public bool Rewarded { get; set; } = true;

    public bool Interstitial { get; set; } = true;

    public List<(string Placement, int Level)> InterstitialChecks { get; } = new();

    public List<string> Shown { get; } = new();

    public bool HasRewardedVideos => Rewarded;

    public bool HasInterstitialVideos => Interstitial;

    public bool IsShowing => pending != null;

    public void Initialize()
    {
    }

    public bool HasRewardedVideoAndNotCapped(string placement) => Rewarded;

    public bool HasInterstitialAndNotCapped(string placement) => Interstitial;

    public bool HasInterstitialAndNotCapped(string placement, int level)
    {
        // Only this overload records the question, so a test can check which placement and level
        // were asked about.
        InterstitialChecks.Add((placement, level));
        return Interstitial;
    }

    public Task<AdWatchResult> ShowInterstitialAd(string placement)
    {
        Shown.Add(placement);
        // Interstitials complete at once as watched, whatever the Interstitial flag says, and
        // never make IsShowing true.
        return Task.FromResult(AdWatchResult.Watched);
    }

    public Task<AdWatchResult> ShowRewardedAd(string placement)
    {
        Shown.Add(placement);
        pending = new TaskCompletionSource<AdWatchResult>();
        return pending.Task;
    }

    /// <summary>Ends the rewarded advertisement on show with <paramref name="result"/>.</summary>
    public void Finish(AdWatchResult result)
    {
        var done = pending ?? throw new InvalidOperationException("No rewarded advertisement is showing");
        // Cleared before the result is set, because code awaiting the task may run inside
        // SetResult. It then sees no advertisement showing and can start another, which a later
        // clear would wipe out.
        pending = null;
        done.SetResult(result);
    }

    public void HideBanner()
    {
    }

    /// <summary>
    /// Setting the flags raises no event. Call this after changing them, when listeners should hear
    /// the new values.
    /// </summary>
    internal void Announce()
    {
        RewardedAdAvailabilityChanged?.Invoke(Rewarded);
        InterstitialAdAvailabilityChanged?.Invoke(Interstitial);
    }
}
