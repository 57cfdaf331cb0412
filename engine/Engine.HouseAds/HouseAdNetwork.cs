/*
 * Plays the part of an advertisement network without leaving the machine. Public calls change
 * state at once but raise no event themselves: they queue an action through Later, and Run, called
 * in the update phase, first ticks the card on screen and then runs the queued actions that are
 * due. The order of use is key, Initialize, load, show; loads and banners are refused until the
 * initialised action has run. A unit goes from loading to ready, a successful show takes its
 * advertisement, and one card at most is up until its close action destroys it.
 */
using System.Globalization;

namespace Engine.HouseAds;

/// <summary>
/// A local advertisement network: house advertisements for the game itself, served on this machine. It has the
/// calls of an ad-mediation SDK (key, initialise, load, is-ready and show per ad unit, a banner) and raises every
/// callback on a later frame than the call that caused it, on the main thread. Delays and countdowns run on the
/// host's real-time clock. Cards are drawn on an overlay canvas above every window.
/// </summary>
public sealed class HouseAdNetwork : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<Pending> pending = new();
    /// <summary>
    /// Filled and emptied within Run. Actions are run from here because they may queue new ones,
    /// which would change the pending list while it is being walked.
    /// </summary>
    private readonly List<Pending> due = new();
    private readonly Dictionary<string, UnitState> units = new(StringComparer.Ordinal);
    private readonly List<(string Unit, double Realtime)> loadRequests = new();
    private Random fill;
    /// <summary>
    /// Numbers the filled loads, giving ids such as house-1 and house-2; failed loads use up no
    /// number.
    /// </summary>
    private int adCounter;
    /// <summary>
    /// True between Initialize and its delayed action, so a second call in that time does not queue
    /// a second callback.
    /// </summary>
    private bool initializing;
    /// <summary>
    /// Set by a successful show and cleared only by DestroyCard, so a card that is closing still
    /// blocks another show.
    /// </summary>
    private HouseAdCard? card;
    private HouseAdBanner? banner;

    private HouseAdNetwork(GameRuntime runtime)
    {
        this.runtime = runtime;
        fill = new Random();
        // Without this registration Run would not be called, and no callback would ever come.
        runtime.AddSystem(this, FramePhase.Update);
    }

    public event Action<HouseAdConfiguration>? Initialized;

    public event Action<HouseAdInfo>? InterstitialLoaded;

    public event Action<string, HouseAdError>? InterstitialLoadFailed;

    public event Action<HouseAdInfo>? InterstitialDisplayed;

    public event Action<HouseAdInfo, HouseAdError>? InterstitialDisplayFailed;

    public event Action<HouseAdInfo>? InterstitialHidden;

    public event Action<HouseAdInfo>? InterstitialClicked;

    public event Action<HouseAdInfo>? RewardedLoaded;

    public event Action<string, HouseAdError>? RewardedLoadFailed;

    public event Action<HouseAdInfo>? RewardedDisplayed;

    public event Action<HouseAdInfo, HouseAdError>? RewardedDisplayFailed;

    public event Action<HouseAdInfo>? RewardedClicked;

    public event Action<HouseAdInfo>? RewardedHidden;

    /// <summary>
    /// Queued before the card's hidden callback can be, so a handler of RewardedHidden may rely on
    /// the reward having been reported already.
    /// </summary>
    public event Action<HouseAdInfo, HouseAdReward>? RewardedReceivedReward;

    /// <summary>
    /// The object given to Configure is used as it is: the forced failure counts are counted down
    /// in it as loads and shows use them up.
    /// </summary>
    public HouseAdSettings Settings { get; private set; } = new();

    public string SdkKey { get; private set; } = "";

    /// <summary>Set by the host (a headless run, a test, the autopilot): wins over the settings' mode.</summary>
    public HouseAdAutoMode? AutoModeOverride { get; set; }

    public HouseAdAutoMode AutoMode => AutoModeOverride ?? Settings.AutoMode;

    public bool IsInitialized { get; private set; }

    /// <summary>The advertisement on screen, if any.</summary>
    public HouseAdInfo? Showing => card?.Ad;

    /// <summary>The card on screen (tests and screenshots read it).</summary>
    public HouseAdCard? Card => card;

    public bool IsBannerShown => banner?.IsShown ?? false;

    /// <summary>Every load asked for, with the real time it was asked at, oldest first (the last 64).</summary>
    public IReadOnlyList<(string Unit, double Realtime)> LoadRequests => loadRequests;

    private double Now => runtime.Clock.Realtime;

    public static HouseAdNetwork Of(GameRuntime runtime) => runtime.GetService(static r => new HouseAdNetwork(r));

    /// <summary>Takes new settings; a load or show already under way keeps what it started with.</summary>
    public void Configure(HouseAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problem = settings.Problem();
        if (problem != null)
        {
            Log.Error($"House ads: the settings are not usable ({problem}); keeping the previous ones.");
            return;
        }

        Settings = settings;
        // A seed restarts the random sequence, so the same order of loads fills and fails the same
        // way after each Configure.
        fill = settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    public void SetSdkKey(string? key) => SdkKey = key?.Trim() ?? "";

    /// <summary>Starts initialising; the initialised callback follows after the settings' delay. Without a key it never comes.</summary>
    public void Initialize()
    {
        if (IsInitialized || initializing)
        {
            return;
        }

        if (SdkKey.Length == 0)
        {
            Log.Error("House ads: no sdk key was given; the network does not initialise.");
            return;
        }

        initializing = true;
        Later(Settings.InitDelaySeconds, () =>
        {
            // Both flags change before the event is raised, so a handler can start loading at
            // once.
            initializing = false;
            IsInitialized = true;
            Log.Info("House ads: initialised");
            Initialized?.Invoke(new HouseAdConfiguration(HouseAdInfo.NetworkName, units.Count));
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, HouseAdKind.Interstitial);

    public void LoadRewarded(string adUnitId) => Load(adUnitId, HouseAdKind.Rewarded);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, HouseAdKind.Interstitial);

    public bool IsRewardedReady(string adUnitId) => IsReady(adUnitId, HouseAdKind.Rewarded);

    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(adUnitId, HouseAdKind.Interstitial, placement ?? "");

    public void ShowRewarded(string adUnitId, string? placement = null) => Show(adUnitId, HouseAdKind.Rewarded, placement ?? "");

    /// <summary>Makes the banner of a unit (hidden until shown): a 320 × 50 point strip.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position, Color background)
    {
        if (!IsInitialized)
        {
            Log.Warning("House ads: a banner was asked for before the network initialised.");
            return;
        }

        // Only one banner is ever made; later calls change nothing, whatever unit or position they
        // name. Showing and hiding then work only with the first call's unit id.
        banner ??= HouseAdBanner.Create(runtime, adUnitId, position, background);
    }

    public void ShowBanner(string adUnitId)
    {
        if (banner != null && banner.AdUnitId == adUnitId)
        {
            banner.IsShown = true;
        }
    }

    public void HideBanner(string adUnitId)
    {
        if (banner != null && banner.AdUnitId == adUnitId)
        {
            banner.IsShown = false;
        }
    }

    /// <summary>As a click on the card's body: the clicked callback.</summary>
    public void ClickCard()
    {
        if (card?.Ad is { } ad)
        {
            // The advertisement is captured now, so the callback can still report it if the card
            // has gone by then.
            Later(0, () => (ad.Kind == HouseAdKind.Rewarded ? RewardedClicked : InterstitialClicked)?.Invoke(ad));
        }
    }

    /// <summary>As the card's close button: an interstitial closes at once, a rewarded card closes paying only if it ran to the end.</summary>
    public void CloseCard()
    {
        // The card stays set until the queued action runs, so this check is what makes the hidden
        // callback come once per card.
        if (card == null || card.IsClosing)
        {
            return;
        }

        var ad = card.Ad;
        card.IsClosing = true;
        Later(0, () =>
        {
            // The card goes before the event is raised, so a hidden handler can show the next
            // advertisement straight away.
            DestroyCard();
            (ad.Kind == HouseAdKind.Rewarded ? RewardedHidden : InterstitialHidden)?.Invoke(ad);
        });
    }

    public void Run(FramePhase phase)
    {
        if (card != null)
        {
            // Ticks first; whatever the tick queues carries this frame's number and so waits for a
            // later frame.
            Tick(card);
        }

        if (pending.Count == 0)
        {
            return;
        }

        // Callbacks made now run on a later frame; the ones due run in the order they were made.
        var frame = runtime.Clock.FrameCount;
        var now = Now;
        due.Clear();
        for (var i = 0; i < pending.Count; i++)
        {
            // Both tests are needed: an action queued with no delay in frame 10 is already due by
            // time but waits for frame 11, while one queued at 20.0 s with a delay of 0.5 s waits
            // until 20.5 s however many frames pass.
            if (pending[i].Frame < frame && pending[i].At <= now)
            {
                due.Add(pending[i]);
                // Stepping back after the removal keeps the entry that slides into this place from
                // being skipped.
                pending.RemoveAt(i--);
            }
        }

        foreach (var p in due)
        {
            // Each action has its own try, so one throwing handler does not stop the other due
            // actions.
            try
            {
                p.Action();
            }
            catch (Exception e)
            {
                Log.Exception("House ads: a callback failed", e);
            }
        }

        due.Clear();
    }

    private void Load(string adUnitId, HouseAdKind kind)
    {
        if (!IsInitialized)
        {
            Log.Warning($"House ads: the {kind} unit {adUnitId} was asked to load before the network initialised.");
            return;
        }

        var unit = UnitOf(adUnitId, kind);
        // A repeated load is dropped without a callback; the load under way or the advertisement
        // already held serves it.
        if (unit.Loading || unit.Ready != null)
        {
            return;
        }

        if (loadRequests.Count == 64)
        {
            loadRequests.RemoveAt(0);
        }

        loadRequests.Add((adUnitId, Now));
        unit.Loading = true;
        // The outcome is settled here, at the request, so settings that change during the delay do
        // not affect it.
        var forced = Settings.ForcedLoadFailures > 0;
        if (forced)
        {
            Settings.ForcedLoadFailures--;
        }

        // The random number lies in [0, 1), so a fill rate of 1 always fills and 0 never does. A
        // forced failure draws no number and leaves a seeded sequence where it was.
        var filled = !forced && fill.NextDouble() < Settings.FillRate;
        Later(Settings.LoadDelaySeconds, () =>
        {
            // Cleared before the callback, so a failure handler can ask for the next load
            // directly.
            unit.Loading = false;
            if (!filled)
            {
                var error = forced ? new HouseAdError(HouseAdError.ForcedFailure, "forced load failure") : new HouseAdError(HouseAdError.NoFill, "no fill");
                (kind == HouseAdKind.Rewarded ? RewardedLoadFailed : InterstitialLoadFailed)?.Invoke(adUnitId, error);
                return;
            }

            // Stored before the callback, so a loaded handler finds the unit ready and can show
            // it.
            unit.Ready = new HouseAdInfo(adUnitId, kind, "house-" + (++adCounter).ToString(CultureInfo.InvariantCulture), "");
            (kind == HouseAdKind.Rewarded ? RewardedLoaded : InterstitialLoaded)?.Invoke(unit.Ready);
        });
    }

    private bool IsReady(string adUnitId, HouseAdKind kind) =>
        units.TryGetValue(adUnitId, out var unit) && unit.Kind == kind && unit.Ready != null;

    private void Show(string adUnitId, HouseAdKind kind, string placement)
    {
        var unit = units.GetValueOrDefault(adUnitId);
        var ad = unit?.Ready is { } ready && unit.Kind == kind ? ready with { Placement = placement } : new HouseAdInfo(adUnitId, kind, "none", placement);
        HouseAdError? error = null;
        if (unit?.Ready == null || unit.Kind != kind)
        {
            error = new HouseAdError(HouseAdError.NotReady, "no advertisement is loaded for this unit");
        }
        else if (card != null)
        {
            // The loaded advertisement is kept here and can be shown once the screen is free,
            // whereas a forced display failure uses it up.
            error = new HouseAdError(HouseAdError.AlreadyShowing, "another advertisement is on screen");
        }
        else if (Settings.ForcedDisplayFailures > 0)
        {
            Settings.ForcedDisplayFailures--;
            unit.Ready = null;
            error = new HouseAdError(HouseAdError.ForcedFailure, "forced display failure");
        }

        if (error != null)
        {
            Later(0, () => (kind == HouseAdKind.Rewarded ? RewardedDisplayFailed : InterstitialDisplayFailed)?.Invoke(ad, error));
            return;
        }

        // An advertisement is consumed by its show.
        unit!.Ready = null;
        // The card exists as soon as the call returns; only the displayed callback waits for a
        // later frame.
        card = HouseAdCard.Create(runtime, this, ad, Now, kind == HouseAdKind.Rewarded ? Settings.RewardedSeconds : 0f);
        Later(0, () => (kind == HouseAdKind.Rewarded ? RewardedDisplayed : InterstitialDisplayed)?.Invoke(ad));
    }

    private void Tick(HouseAdCard shown)
    {
        // A closing card no longer counts time, so a reward cannot be earned between the close and
        // the removal.
        if (shown.IsClosing)
        {
            return;
        }

        var elapsed = Now - shown.ShownAt;
        var ad = shown.Ad;
        if (ad.Kind == HouseAdKind.Rewarded && !shown.Rewarded)
        {
            // Reads the current settings on each tick, so a Configure during the countdown moves
            // its end.
            var left = Settings.RewardedSeconds - elapsed;
            shown.ShowCountdown(left);
            if (left <= 0)
            {
                // Set before the mode is looked at below, so Watch closes the card in the same
                // tick, with the reward queued ahead of the hidden callback.
                shown.Rewarded = true;
                var reward = new HouseAdReward("reward", 1);
                Later(0, () => RewardedReceivedReward?.Invoke(ad, reward));
            }
        }

        // Close ends a card on its first tick, normally before a rewarded one has paid. Watch
        // waits for the reward or for the interstitial's time; in any other mode the card stays
        // until CloseCard is called.
        switch (AutoMode)
        {
            case HouseAdAutoMode.Close:
                CloseCard();
                break;
            case HouseAdAutoMode.Watch when ad.Kind == HouseAdKind.Rewarded ? shown.Rewarded : elapsed >= Settings.InterstitialSeconds:
                CloseCard();
                break;
        }
    }

    private void DestroyCard()
    {
        if (card != null)
        {
            SceneObject.Destroy(card.Overlay);
            card = null;
        }
    }

    /// <summary>
    /// The kind counts only when the id is first seen; later calls get the same unit with its first
    /// kind.
    /// </summary>
    private UnitState UnitOf(string adUnitId, HouseAdKind kind)
    {
        if (!units.TryGetValue(adUnitId, out var unit))
        {
            unit = new UnitState(kind);
            units[adUnitId] = unit;
        }

        return unit;
    }

    /// <summary>
    /// A negative delay counts as zero. The frame number is stored so that even an action without
    /// delay cannot run in the frame that queued it.
    /// </summary>
    private void Later(float seconds, Action action) =>
        pending.Add(new Pending(runtime.Clock.FrameCount, Now + Math.Max(0f, seconds), action));

    private readonly record struct Pending(int Frame, double At, Action Action);

    /// <summary>
    /// Loading and Ready do not hold together: a load starts only when neither is set, and its
    /// action clears Loading before it sets Ready.
    /// </summary>
    private sealed class UnitState(HouseAdKind kind)
    {
        public HouseAdKind Kind { get; } = kind;

        public bool Loading { get; set; }

        public HouseAdInfo? Ready { get; set; }
    }
}
