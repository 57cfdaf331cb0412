/*
 * Stands between the game and the bound ad provider: availability questions are answered from
 * configuration, capping and the provider, and show requests are wrapped in signals, muting and
 * history. Initialize must run once after injection; it starts the provider, forwards its
 * availability events and begins a routine that polls once a second. Both show methods settle the
 * placement name, dispatch the requested signal, hand the provider call to Show, then register the
 * result and dispatch the watched signal.
 */
using System.Collections;
using Engine;
using Engine.Injection;
using Korvane.Core;
using Korvane.Sound;

namespace Korvane.Advertising;

/// <summary>
/// The rules every provider shares: the level threshold, capping and the global switch for interstitials, the
/// disabled switch, muting while an advertisement plays, the watch history and the advertising signals.
/// </summary>
public class Advertiser : IAdvertiser
{
    public const string MissingPlacement = "Placement was not set, using generic";
    public const string MissingRules = "The \"interstitial\" configuration is missing or broken: no interstitials are offered";

    // Reused: the check runs for the whole session, once a second.
    private readonly WaitForSeconds availabilityWait = new(1f);
    /// <summary>
    /// Set by the first failed lookup in Rules and not reset, so repeated availability checks log
    /// the missing configuration once per instance.
    /// </summary>
    private bool warnedMissingRules;

    public event Action<bool>? RewardedAdAvailabilityChanged;

    public event Action<bool>? InterstitialAdAvailabilityChanged;

    [Inject]
    public IAdDisabler AdDisabler { get; set; } = null!;

    [Inject]
    public IAdProvider AdProvider { get; set; } = null!;

    [Inject]
    public IAdsInfoProvider AdsInfoProvider { get; set; } = null!;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    [Inject]
    public ISounds Sounds { get; set; } = null!;

    [Inject]
    public RewardedAdWatched RewardedAdWatched { get; set; } = null!;

    [Inject]
    public RewardedAdRequested RewardedAdRequested { get; set; } = null!;

    [Inject]
    public RewardedAdStarted RewardedAdStarted { get; set; } = null!;

    [Inject]
    public InterstitialAdWatched InterstitialAdWatched { get; set; } = null!;

    [Inject]
    public InterstitialAdStarted InterstitialAdStarted { get; set; } = null!;

    [Inject]
    public InterstitialAdRequested InterstitialAdRequested { get; set; } = null!;

    [Inject]
    public BannerRequested BannerRequested { get; set; } = null!;

    [Inject]
    public BannerStarted BannerStarted { get; set; } = null!;

    [Inject]
    public BannerWatched BannerWatched { get; set; } = null!;

    [Inject]
    public InterstitialConfig InterstitialConfig { get; set; } = null!;

    [Inject]
    public IAdCapping AdCapping { get; set; } = null!;

    public bool HasRewardedVideos => AdProvider.HasRewardedVideos;

    public bool HasInterstitialVideos => AdProvider.HasInterstitialVideos;

    /// <summary>
    /// Forwards to the public event, so handlers added through the interface or through the class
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

    /// <summary>
    /// Start comes first because the provider contract puts it before any other call. A second call
    /// here would subscribe both handlers again and run a second polling routine.
    /// </summary>
    public void Initialize()
    {
        AdProvider.Start();
        AdProvider.RewardedAdAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        AdProvider.InterstitialAdAvailabilityChanged += OnInterstitialAdAvailabilityChanged;
        RoutineProvider.StartRoutine(WatchAvailability());
    }

    public bool HasRewardedVideoAndNotCapped(string placement) => AdProvider.HasRewardedVideoAndNotCapped(placement);

    public bool HasInterstitialAndNotCapped(string placement, int level)
    {
        var general = Rules();
        // The threshold is inclusive: with LevelToShowAd at 3, level 3 passes and level 2 does
        // not. The null test must stay first, as it guards the read of the threshold.
        return general != null && level >= general.LevelToShowAd && HasInterstitialAndNotCapped(placement);
    }

    public bool HasInterstitialAndNotCapped(string placement)
    {
        var general = Rules();
        if (general == null || AdCapping.IsCapped(placement) || !general.InterstitialsEnabled)
        {
            return false;
        }

        return AdProvider.HasInterstitialAndNotCapped(placement);
    }

    public async Task<AdWatchResult> ShowRewardedAd(string placement)
    {
        // Replaced before the first dispatch, so the signals, the provider and the history all see
        // the same name.
        placement = OrGeneric(placement, Placements.GenericRewarded);
        RewardedAdRequested.Dispatch(HasRewardedVideos, placement);
        var result = await Show(() => AdProvider.ShowRewardedAd(placement), () => RewardedAdStarted.Dispatch(placement));
        // Registered before the watched signal, so listeners run after the history has been told
        // of this result.
        AdsInfoProvider.RegisterAdWatch(placement, result);
        RewardedAdWatched.Dispatch(result, placement);
        return result;
    }

    public async Task<AdWatchResult> ShowInterstitialAd(string placement)
    {
        // A disabled request ends here with no signals, muting or history entry. Level and capping
        // are not tested in this method; callers ask HasInterstitialAndNotCapped for those.
        if (AdDisabler.ShouldDisableAds)
        {
            return AdWatchResult.Disabled;
        }

        placement = OrGeneric(placement, Placements.GenericInterstitial);
        InterstitialAdRequested.Dispatch(HasInterstitialVideos, placement);
        var result = await Show(() => AdProvider.ShowInterstitialAd(placement), () => InterstitialAdStarted.Dispatch(placement));
        AdsInfoProvider.RegisterAdWatch(placement, result);
        InterstitialAdWatched.Dispatch(result, placement);
        return result;
    }

    public void HideBanner() => AdProvider.HideBanner();

    protected virtual void OnRewardedVideoAvailabilityChanged(bool available) => RewardedAdAvailabilityChanged?.Invoke(available);

    protected virtual void OnInterstitialAdAvailabilityChanged(bool available) => InterstitialAdAvailabilityChanged?.Invoke(available);

    private static string OrGeneric(string? placement, string generic)
    {
        if (!string.IsNullOrEmpty(placement))
        {
            return placement;
        }

        Log.Error(MissingPlacement);
        return generic;
    }

    // Muted for the whole time the provider's result is pending; unmuted whatever happens to it.
    private async Task<AdWatchResult> Show(Func<Task<AdWatchResult>> ask, Action started)
    {
        Sounds.Mute();
        try
        {
            var pending = ask();
            // Runs once the provider has returned its task, even if that task is already complete
            // with NotAvailable. If the provider call itself throws, the started signal is
            // skipped, the sound is still unmuted and the exception reaches the caller.
            started();
            return await pending;
        }
        finally
        {
            Sounds.Unmute();
        }
    }

    private GeneralInterstitialConfig? Rules()
    {
        var general = InterstitialConfig.General;
        if (general == null && !warnedMissingRules)
        {
            warnedMissingRules = true;
            Log.Error(MissingRules);
        }

        return general;
    }

    private IEnumerator WatchAvailability()
    {
        // Taken as the baseline, so availability that already holds at this point raises no event;
        // only later changes do.
        var last = HasRewardedVideos;
        while (true)
        {
            var now = HasRewardedVideos;
            if (now != last)
            {
                last = now;
                OnRewardedVideoAvailabilityChanged(now);
            }

            if (AdDisabler.ShouldDisableAds)
            {
                // Repeated on each pass while ads are disabled, so disabling them mid-session also
                // hides a banner already showing, at the next check.
                HideBanner();
            }

            yield return availabilityWait;
        }
    }
}
