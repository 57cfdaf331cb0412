/*
 * Shows interstitial and rewarded ads through the network and turns its callbacks into one task
 * result per show. Start reads the settings and initializes the network; once that reports back,
 * the handlers are attached and the first loads begin. A show stores a completion source, asks the
 * network to display, and a later callback completes the source through Finish. Hidden and failed
 * ads trigger the next load, and failed loads are retried with growing delays. Availability events
 * carry the readiness read from the network at that moment.
 */
using System.Collections;
using Engine;
using Engine.HouseAds;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Advertising.Mediation;

/// <summary>
/// The provider over the mediation network. One show is pending at a time (either kind); it exists before the network
/// is asked to show and completes exactly once. Failed loads are retried after 2, 4, 8 ... 32 seconds of real time.
/// </summary>
public sealed class MediationAdProvider : IAdProvider
{
    public const int MaxDelay = 32;

    private string interstitialAdUnitId = "";
    private string rewardedAdUnitId = "";
    private string bannerAdUnitId = "";
    /// <summary>
    /// Set by Start once settings were found. While false, nothing counts as ready, shows return
    /// NotAvailable and HideBanner does nothing.
    /// </summary>
    private bool started;
    /// <summary>
    /// The source of the show in progress, or null when there is none. Pend sets it and Finish
    /// clears it.
    /// </summary>
    private TaskCompletionSource<AdWatchResult>? currentlyShownAd;
    /// <summary>
    /// Meaningful only while a show is pending; Finish leaves the old value in place.
    /// </summary>
    private HouseAdKind currentlyShownKind;

    public event Action<bool>? RewardedAdAvailabilityChanged;

    public event Action<bool>? InterstitialAdAvailabilityChanged;

    [Inject]
    public HouseAdNetwork Network { get; set; } = null!;

    [Inject]
    public ResourceStore Resources { get; set; } = null!;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    [Inject]
    public HouseAdsSettingsHolder HouseAdsSettings { get; set; } = null!;

    /// <summary>
    /// Interstitial load failures in a row; a successful load resets it to 0.
    /// </summary>
    public int AttemptLoadInterstitial { get; private set; }

    public int AttemptLoadRewarded { get; private set; }

    public bool HasPendingAd => currentlyShownAd != null;

    /// <summary>
    /// The started check comes first, so the network is not asked about an empty unit id before
    /// Start.
    /// </summary>
    public bool HasRewardedVideos => started && Network.IsRewardedReady(rewardedAdUnitId);

    public bool HasInterstitialVideos => started && Network.IsInterstitialReady(interstitialAdUnitId);

    /// <summary>
    /// Forwards to the public event, so subscribers through the interface and through the class
    /// share one list.
    /// </summary>
    event Action<bool> IAdEventTracker.RewardedAdAvailabilityChanged
    {
        add => RewardedAdAvailabilityChanged += value;
        remove => RewardedAdAvailabilityChanged -= value;
    }

    event Action<bool> IAdEventTracker.InterstitialAdAvailabilityChanged
    {
        add => InterstitialAdAvailabilityChanged += value;
        remove => InterstitialAdAvailabilityChanged -= value;
    }

    /// <summary>The retry delay in seconds after <paramref name="attempt"/> failures in a row.</summary>
    public static int ReloadDelay(int attempt) => attempt >= 5 ? MaxDelay : Math.Min(MaxDelay, 1 << Math.Max(attempt, 0));

    public bool HasRewardedVideoAndNotCapped(string placement) => HasRewardedVideos;

    public bool HasInterstitialAndNotCapped(string placement) => HasInterstitialVideos;

    /// <summary>
    /// Without settings the method returns early and the provider stays off for good, unless Start
    /// is called again.
    /// </summary>
    public void Start()
    {
        var settings = MediationSettings.Load(Resources);
        if (settings == null)
        {
            return;
        }

        if (HouseAdsSettings.Data != null)
        {
            Network.Configure(HouseAdsSettings.Data);
        }

        interstitialAdUnitId = settings.InterstitialAdUnitId;
        rewardedAdUnitId = settings.RewardedAdUnitId;
        bannerAdUnitId = settings.BannerAdUnitId;
        started = true;
        // Subscribed before Initialize, so the event is not missed even if the network raises it
        // during that call.
        Network.Initialized += OnInitialized;
        Network.SetSdkKey(settings.SdkKey);
        Network.Initialize();
    }

    public Task<AdWatchResult> ShowInterstitialAd(string placement)
    {
        if (currentlyShownAd != null)
        {
            // The previous caller gets Closed. No availability event is raised here, so
            // subscribers do not run between ending the old show and starting the new one.
            Finish(AdWatchResult.Closed, raise: false);
        }

        if (!HasInterstitialVideos)
        {
            return Task.FromResult(AdWatchResult.NotAvailable);
        }

        // The task is kept in a local because a callback during the network call may finish the
        // show and clear the field; the caller still gets the right task, already completed.
        var pending = Pend(HouseAdKind.Interstitial);
        Network.ShowInterstitial(interstitialAdUnitId, placement);
        // Showing can change readiness, so subscribers are told the value as it is after the call.
        RaiseInterstitial();
        return pending;
    }

    public Task<AdWatchResult> ShowRewardedAd(string placement)
    {
        if (currentlyShownAd != null)
        {
            Log.Error("ShowRewardedAd called, but currently shown ad is supposedly not over yet. Closing previous.");
            Finish(AdWatchResult.Closed, raise: false);
        }

        if (!HasRewardedVideos)
        {
            return Task.FromResult(AdWatchResult.NotAvailable);
        }

        // Same order as for interstitials: pend first, then show, then report the readiness.
        var pending = Pend(HouseAdKind.Rewarded);
        Network.ShowRewarded(rewardedAdUnitId, placement);
        RaiseRewarded();
        return pending;
    }

    public void HideBanner()
    {
        if (started)
        {
            Network.HideBanner(bannerAdUnitId);
        }
    }

    /// <summary>
    /// Runs when the network reports that it is initialized. For each kind, the handlers are
    /// attached before the first load, so the load's outcome cannot slip past them.
    /// </summary>
    private void OnInitialized(HouseAdConfiguration configuration)
    {
        Network.InterstitialLoaded += OnInterstitialLoaded;
        Network.InterstitialLoadFailed += OnInterstitialLoadFailed;
        Network.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        Network.InterstitialHidden += OnInterstitialHidden;
        Network.InterstitialClicked += OnInterstitialClicked;
        Network.LoadInterstitial(interstitialAdUnitId);

        Network.RewardedLoaded += OnRewardedLoaded;
        Network.RewardedLoadFailed += OnRewardedLoadFailed;
        Network.RewardedDisplayFailed += OnRewardedDisplayFailed;
        Network.RewardedDisplayed += OnRewardedDisplayed;
        Network.RewardedClicked += OnRewardedClicked;
        Network.RewardedHidden += OnRewardedHidden;
        Network.RewardedReceivedReward += OnRewardReceived;
        Network.LoadRewarded(rewardedAdUnitId);

        Network.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter, new Color(0, 0, 0, 0));
    }

    private Task<AdWatchResult> Pend(HouseAdKind kind)
    {
        // Continuations run from the main thread's queue, never inside a network callback.
        currentlyShownAd = new TaskCompletionSource<AdWatchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        currentlyShownKind = kind;
        return currentlyShownAd.Task;
    }

    /// <summary>
    /// Ends the pending show with the given result. With nothing pending it only raises the events,
    /// so a second callback for the same show does no harm.
    /// </summary>
    private void Finish(AdWatchResult result, bool raise = true)
    {
        var pending = currentlyShownAd;
        // Cleared before the events below are raised: a subscriber that starts a new show from its
        // handler then finds nothing pending and does not close its own predecessor twice.
        currentlyShownAd = null;
        pending?.TrySetResult(result);
        if (raise)
        {
            RaiseRewarded();
            RaiseInterstitial();
        }
    }

    private void RaiseRewarded() => RewardedAdAvailabilityChanged?.Invoke(HasRewardedVideos);

    private void RaiseInterstitial() => InterstitialAdAvailabilityChanged?.Invoke(HasInterstitialVideos);

    private void OnInterstitialLoaded(HouseAdInfo ad)
    {
        RaiseInterstitial();
        Log.Info($"Interstitial is loaded: {ad}");
        AttemptLoadInterstitial = 0;
    }

    private void OnInterstitialLoadFailed(string unit, HouseAdError error)
    {
        Log.Warning($"Failed to load interstitial: {unit}. Error: {error}");

        // A background reload of the interstitial must not end a rewarded advertisement the player is watching.
        if (currentlyShownAd != null && currentlyShownKind == HouseAdKind.Interstitial)
        {
            // An interstitial still pending when a load fails is reported as NotAvailable. Finish
            // also raises the availability events, which is why the other branch raises its own.
            Finish(AdWatchResult.NotAvailable);
        }
        else
        {
            RaiseInterstitial();
        }

        // Counted before the delay is worked out, so the first failure waits 2 seconds, not 1.
        AttemptLoadInterstitial++;
        RoutineProvider.StartRoutine(ReloadLater(ReloadDelay(AttemptLoadInterstitial), () => Network.LoadInterstitial(interstitialAdUnitId)));
    }

    private void OnInterstitialDisplayFailed(HouseAdInfo ad, HouseAdError error)
    {
        Log.Warning($"Failed to display interstitial: {ad}. Error: {error}");
        Network.LoadInterstitial(interstitialAdUnitId);
        Finish(AdWatchResult.Closed);
    }

    private void OnInterstitialHidden(HouseAdInfo ad)
    {
        Log.Info($"Interstitial is dismissed: {ad}");
        Network.LoadInterstitial(interstitialAdUnitId);
        Finish(AdWatchResult.Closed);
    }

    private void OnInterstitialClicked(HouseAdInfo ad) => Log.Info($"Interstitial is clicked: {ad}");

    private void OnRewardedLoaded(HouseAdInfo ad)
    {
        RaiseRewarded();
        Log.Info($"Rewarded is loaded: {ad}");
        AttemptLoadRewarded = 0;
    }

    private void OnRewardedLoadFailed(string unit, HouseAdError error)
    {
        Log.Warning($"Failed to load rewarded: {unit}. Error : {error}");
        // A failed load leaves the pending show alone; it only counts the failure and schedules
        // the next try.
        AttemptLoadRewarded++;
        RoutineProvider.StartRoutine(ReloadLater(ReloadDelay(AttemptLoadRewarded), () => Network.LoadRewarded(rewardedAdUnitId)));
    }

    private void OnRewardedDisplayFailed(HouseAdInfo ad, HouseAdError error)
    {
        Log.Warning($"Failed to display rewarded: {ad}. Error : {error}");
        Finish(AdWatchResult.Closed);
        Network.LoadRewarded(rewardedAdUnitId);
    }

    private void OnRewardedDisplayed(HouseAdInfo ad) => Log.Info($"Rewarded is displayed: {ad}");

    private void OnRewardedClicked(HouseAdInfo ad) => Log.Info($"Rewarded is clicked: {ad}");

    private void OnRewardedHidden(HouseAdInfo ad)
    {
        Log.Info($"Rewarded is dismissed: {ad}");
        // After a reward the show is already finished as Watched, so this Closed reaches nobody;
        // it is the result only when no reward came first.
        Finish(AdWatchResult.Closed);
        Network.LoadRewarded(rewardedAdUnitId);
    }

    private void OnRewardReceived(HouseAdInfo ad, HouseAdReward reward)
    {
        Log.Info($"Reward is received: {ad}");
        // Completes the show at the reward, without waiting for the ad to be hidden.
        Finish(AdWatchResult.Watched);
    }

    // Real seconds on the host's clock: a paused or slowed game still retries.
    private static IEnumerator ReloadLater(int seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }
}
