/*
 * Sets up what the advertising tests run on: a headless runtime with real modules, a provider
 * whose answers are scripted, and a clock moved by hand. AdWorld writes the settings to a
 * temporary content folder, starts the host on it, binds the modules and records the advertising
 * signals as text. Time passes only when a test steps frames, and awaited results resume during
 * those steps. Disposing puts back the synchronization context and removes the folder.
 */
using Engine;
using Engine.Audio;
using Engine.HouseAds;
using Engine.Injection;
using Korvane.Advertising.Mediation;
using Korvane.Core;
using Korvane.Sound;
using Newtonsoft.Json;

namespace Korvane.Advertising.Tests;

/// <summary>
/// A headless runtime (20 ms frames, the host clock moved by the frames) with the sound and advertising modules bound
/// over a provider: the mediation provider over the house network by default, or one the test gives.
/// </summary>
public sealed class AdWorld : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("pawmarch-ads-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the caller's context
    /// before it is replaced.
    /// </summary>
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;

    public AdWorld(HouseAdSettings? house = null, IAdProvider? provider = null, GeneralInterstitialConfig? rules = null, string sdkKey = "test-key")
    {
        // Written with its namespace because Log alone means this class's own capture property
        // here.
        Engine.Log.ConsoleEnabled = false;
        // The settings files have to be on disk before the host is created with this folder as its
        // content root.
        File.WriteAllText(Path.Combine(content, "MediationSettings.json"), JsonConvert.SerializeObject(new MediationSettings
        {
            SdkKey = sdkKey,
            AndroidInterstitialAdUnitId = "int",
            AndroidRewardedAdUnitId = "rew",
            AndroidBannerAdUnitId = "ban",
        }));
        Directory.CreateDirectory(Path.Combine(content, "Settings"));
        File.WriteAllText(Path.Combine(content, "Settings", "HouseAdsSettings.json"), JsonConvert.SerializeObject(house ?? Fast()));
        // Created before the host, so that what is logged during start-up can be captured.
        Log = new LogCapture();
        Host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = content });

        // Awaited results resume through the runtime's main-thread queue, as they do in the game.
        SynchronizationContext.SetSynchronizationContext(Host.Runtime.MainThread);
        SoundsView.Create(AudioSystem.Of(Host.Runtime).Mixer);
        var routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        Binder = new InjectionBinder();
        EngineServices.Bind(Binder, Host.Runtime);
        Binder.Bind<IRoutineProvider>().ToValue(routiner);
        Binder.Bind<Korvane.Saves.ISaveablesRegistry>().To<Korvane.Saves.SaveablesRegistry>().ToSingleton();
        Binder.Bind<Korvane.Saves.SaveRequested>().ToSingleton();
        new SoundModule().ExecuteAfterBind(Binder, new CommandBinder(Binder));
        Sounds.ApplySettings(music: true, sound: true);
        new AdvertisingInstaller().ExecuteAfterBind(Binder, new CommandBinder(Binder));
        Binder.Bind<InterstitialConfig>().ToValue(new InterstitialConfig { General = rules ?? new GeneralInterstitialConfig() });
        // A given provider takes the place of the mediation module, which is then not installed at
        // all.
        if (provider == null)
        {
            new MediationAdsInstaller().ExecuteAfterBind(Binder, new CommandBinder(Binder));
        }
        else
        {
            Binder.Bind<IAdProvider>().ToValue(provider);
        }

        // Resolved only now, after a provider and the interstitial rules are bound.
        Advertiser = (Advertiser)Binder.GetInstance<IAdvertiser>();
        foreach (var signal in new BaseSignal[] { Get<RewardedAdRequested>(), Get<RewardedAdStarted>(), Get<RewardedAdWatched>(), Get<InterstitialAdRequested>(), Get<InterstitialAdStarted>(), Get<InterstitialAdWatched>() })
        {
            // Recording starts at the end of the set-up, so Signals holds only what the test
            // itself causes.
            Record(signal);
        }
    }

    public InjectionBinder Binder { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Advertiser Advertiser { get; }

    /// <summary>
    /// Valid only in a world made without its own provider; with another provider type the cast
    /// throws.
    /// </summary>
    public MediationAdProvider Provider => (MediationAdProvider)Advertiser.AdProvider;

    public HouseAdNetwork Network => Get<HouseAdNetwork>();

    public Sounds Sounds => (Sounds)Get<ISounds>();

    public AdsInfoProvider History => (AdsInfoProvider)Get<IAdsInfoProvider>();

    public List<string> Signals { get; } = new();

    public double Now => Host.Runtime.Clock.Realtime;

    /// <summary>Quick loads, always filled, cards that wait for clicks.</summary>
    public static HouseAdSettings Fast() => new() { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.1f, RewardedSeconds = 1f, InterstitialSeconds = 0.5f };

    public T Get<T>() => Binder.GetInstance<T>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of frames.</summary>
    public void StepUntil(Func<bool> done, float maxSeconds = 60f)
    {
        // At 0.02 s a frame, the default 60 s allows about 3000 steps. The condition is tested
        // before each step, so one that already holds costs no frame.
        for (var i = 0; i < maxSeconds / 0.02f; i++)
        {
            if (done())
            {
                return;
            }

            Host.Step();
        }

        Assert.Fail("The world did not get there in " + maxSeconds + " s.");
    }

    public AdWatchResult Await(Task<AdWatchResult> task, float maxSeconds = 60f)
    {
        // Frames are stepped instead of blocking on the task, because its continuations need the
        // main-thread queue that the steps run. By the time Result is read it no longer blocks; a
        // failed task throws there.
        StepUntil(() => task.IsCompleted, maxSeconds);
        return task.Result;
    }

    public void Dispose()
    {
        // The test thread gets its old context back first, so nothing later is posted to the queue
        // of a disposed host.
        SynchronizationContext.SetSynchronizationContext(previousContext);
        Host.Dispose();
        Log.Dispose();
        // Removed last, after the host that uses it as content root is disposed.
        Directory.Delete(content, recursive: true);
    }

    private void Record(BaseSignal signal)
    {
        var name = signal.GetType().Name;
        // The payload types pick the listener, and entries read as the signal's type name with its
        // values in brackets. A signal with another payload would be passed over silently, so a
        // new shape needs its own case.
        switch (signal)
        {
            case Signal<bool, string> s:
                s.AddListener((a, p) => Signals.Add($"{name}({a}, {p})"));
                break;
            case Signal<AdWatchResult, string> s:
                s.AddListener((r, p) => Signals.Add($"{name}({r}, {p})"));
                break;
            case Signal<string> s:
                s.AddListener(p => Signals.Add($"{name}({p})"));
                break;
        }
    }
}

/// <summary>A provider whose readiness and results the test sets; it records what it was asked.</summary>
public sealed class ScriptedProvider : IAdProvider
{
    public event Action<bool>? RewardedAdAvailabilityChanged;

    public event Action<bool>? InterstitialAdAvailabilityChanged;

    public bool Rewarded { get; set; }

    public bool Interstitial { get; set; }

    public List<string> Shown { get; } = new();

    /// <summary>
    /// The source for the next show that is ready. Keep a reference to it before the show call, as
    /// the call puts a new one here. Continuations run asynchronously, so setting the result does
    /// not run the awaiting code inside the test's call.
    /// </summary>
    public TaskCompletionSource<AdWatchResult> Next { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool HasRewardedVideos => Rewarded;

    public bool HasInterstitialVideos => Interstitial;

    public bool HasRewardedVideoAndNotCapped(string placement) => Rewarded;

    public bool HasInterstitialAndNotCapped(string placement) => Interstitial;

    public void Start()
    {
    }

    public Task<AdWatchResult> ShowInterstitialAd(string placement) => Show("interstitial " + placement, Interstitial);

    public Task<AdWatchResult> ShowRewardedAd(string placement) => Show("rewarded " + placement, Rewarded);

    public void HideBanner() => Shown.Add("hide banner");

    /// <summary>
    /// Raises the event only. Rewarded keeps its value, so set it as well if later questions should
    /// agree with the announcement.
    /// </summary>
    public void RaiseRewarded(bool value) => RewardedAdAvailabilityChanged?.Invoke(value);

    public void RaiseInterstitial(bool value) => InterstitialAdAvailabilityChanged?.Invoke(value);

    private Task<AdWatchResult> Show(string what, bool ready)
    {
        // Recorded before the readiness check, so refused requests appear in Shown too.
        Shown.Add(what);
        if (!ready)
        {
            return Task.FromResult(AdWatchResult.NotAvailable);
        }

        // The current source is handed out and replaced at once, so two shows never share a
        // result. A refused show returns earlier and leaves Next untouched.
        var pending = Next;
        Next = new TaskCompletionSource<AdWatchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pending.Task;
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : ITimeProvider
{
    /// <summary>
    /// A fixed UTC start keeps time rules independent of the machine's clock and time zone.
    /// </summary>
    public DateTime CurrentTime { get; set; } = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public void Pass(double seconds) => CurrentTime = CurrentTime.AddSeconds(seconds);
}
