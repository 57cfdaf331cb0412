/*
 * Stands in for an ad network by opening a window whose buttons decide the result. Start registers
 * the window's template and begins the readiness delay; each show then creates a window, gives it
 * a completion source and awaits the result that the window sets. The window completes that source
 * from a button, a forced close or its own destruction, and the first result wins. The banner is a
 * panel looked up in the loaded scenes and switched on or off. The installer binds the provider
 * only when no other one is bound yet.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Korvane.Core;
using Korvane.Ui;

namespace Korvane.Advertising.FakeAds;

/// <summary>
/// A test provider: a window stands in for every advertisement. It becomes ready after a few real seconds; a show
/// opens the window whatever the readiness, and the window's buttons give the result.
/// </summary>
public sealed class FakeAdProvider : IAdProvider
{
    /// <summary>
    /// Turns true once, after the delay, and stays true: a show does not use it up.
    /// </summary>
    private bool isReady;
    /// <summary>
    /// The window of the latest show; cleared once that show's result has been received.
    /// </summary>
    private FakeAdWindow? window;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    [Inject]
    public ResourceStore Resources { get; set; } = null!;

    /// <summary>Real seconds until the provider is ready.</summary>
    public float InitDelay { get; set; } = 4f;

    public FakeAdWindow? Window => window;

    public bool HasRewardedVideos => isReady;

    public bool HasInterstitialVideos => isReady;

    // The test provider raises no availability events: its readiness is read (the advertiser polls the rewarded one).
    event Action<bool> IAdEventTracker.RewardedAdAvailabilityChanged
    {
        add { }
        remove { }
    }

    event Action<bool> IAdEventTracker.InterstitialAdAvailabilityChanged
    {
        add { }
        remove { }
    }

    /// <summary>
    /// The placement is ignored: this provider has no caps of its own, so the answer is plain
    /// readiness.
    /// </summary>
    public bool HasRewardedVideoAndNotCapped(string placement) => isReady;

    public bool HasInterstitialAndNotCapped(string placement) => isReady;

    public void Start()
    {
        // The template is registered before the wait starts, since a show may come before the
        // provider is ready.
        FakeAdWindow.RegisterTemplate(Resources);
        RoutineProvider.StartRoutine(BecomeReady());
    }

    public Task<AdWatchResult> ShowInterstitialAd(string placement) => Show(placement, rewarded: false);

    public Task<AdWatchResult> ShowRewardedAd(string placement) => Show(placement, rewarded: true);

    /// <summary>Cancels the window on screen, if any.</summary>
    public void ForceCloseAd() => window?.Cancel();

    public void ShowBanner() => SetBanner(true);

    public void HideBanner() => SetBanner(false);

    /// <summary>
    /// Opens a window and waits for its result. A second call while one is open cancels the first,
    /// whose caller gets Closed.
    /// </summary>
    private async Task<AdWatchResult> Show(string placement, bool rewarded)
    {
        // Asynchronous continuations keep the awaiting code from running inside TrySetResult, so a
        // button handler gets to close its window first.
        var tcs = new TaskCompletionSource<AdWatchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        window?.Cancel();
        var shown = UiBuilder.CreateWindow<FakeAdWindow>(UiRootType.Local);
        // These have to be set before the window's Start, which reads the placement and the
        // rewarded flag once.
        shown.Placement = placement;
        shown.IsRewarded = rewarded;
        shown.Tcs = tcs;
        window = shown;
        var result = await tcs.Task;
        // The field may already hold a newer window. If show B cancels show A, A resumes after the
        // field was set to B; without this check A would clear it, and ForceCloseAd could no
        // longer reach B.
        if (window == shown)
        {
            window = null;
        }

        return result;
    }

    private System.Collections.IEnumerator BecomeReady()
    {
        yield return new WaitForSecondsRealtime(InitDelay);
        isReady = true;
    }

    /// <summary>
    /// Searches the scenes on each call and keeps no reference, so it works with whichever scene is
    /// loaded. Only the first panel found is switched; with no panel, or with its image missing or
    /// destroyed, the call does nothing.
    /// </summary>
    private void SetBanner(bool shown)
    {
        var panel = UiBuilder.Runtime.Scenes.AllScenes()
            .SelectMany(s => s.RootObjects)
            .Select(r => r.GetComponentInChildren<FakeBannerPanel>(true))
            .FirstOrDefault(p => p != null);
        if (panel?.Image is { IsDestroyed: false } image)
        {
            image.Enabled = shown;
        }
    }
}

/// <summary>The test provider's window: the placement, a rewarded-only line, and watch and cancel buttons.</summary>
public sealed class FakeAdWindow : Window
{
    public Label? PlacementLabel { get; set; }

    public SceneObject? EnableWhenRewarded { get; set; }

    public Button? WatchButton { get; set; }

    public Button? CancelButton { get; set; }

    public string Placement { get; set; } = "";

    public bool IsRewarded { get; set; }

    /// <summary>
    /// Set by the provider after creation. The window completes it only through TrySetResult, so
    /// later attempts are ignored; while it is null, the buttons merely close the window.
    /// </summary>
    public TaskCompletionSource<AdWatchResult>? Tcs { get; set; }

    /// <summary>
    /// Registers the window's layout once per store: if a template already loads from the window's
    /// path, the call returns and leaves it as it is.
    /// </summary>
    public static void RegisterTemplate(ResourceStore store)
    {
        if (store.Load<Template>(WindowTemplates.PathOf<FakeAdWindow>()) != null)
        {
            return;
        }

        // Builds the panel and stores the parts that Start needs on the window. The placement
        // label is left empty here because its text is known only per show.
        WindowTemplates.Register<FakeAdWindow>(store, (root, window) =>
        {
            var panel = UiFactory.CreateImage(root.Transform, "Panel", WindowTemplates.PanelColor, 40);
            panel.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 900));
            UiFactory.CreateLabel(panel.Transform, "Title", "Test advertisement", 64).RectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 100));
            window.PlacementLabel = UiFactory.CreateLabel(panel.Transform, "Placement", "", 52);
            window.PlacementLabel.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(800, 80));
            var rewardedOnly = UiFactory.CreateLabel(panel.Transform, "Rewarded", "Watching pays the reward", 44, new Color(0.6f, 0.9f, 0.6f));
            rewardedOnly.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 70));
            window.EnableWhenRewarded = rewardedOnly.SceneObject;
            window.WatchButton = UiFactory.CreateButton(panel.Transform, "Watch", "Watch", new Color(0.22f, 0.74f, 0.36f));
            // The buttons mirror each other at -200 and 200; at 340 wide each, that leaves a gap
            // of 60 between them.
            window.WatchButton.RectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(-200, 140), new Vector2(340, 130));
            window.CancelButton = UiFactory.CreateButton(panel.Transform, "Cancel", "Cancel", new Color(0.75f, 0.3f, 0.3f));
            window.CancelButton.RectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(200, 140), new Vector2(340, 130));
        });
    }

    public void Watch() => Finish(AdWatchResult.Watched);

    public void Cancel() => Finish(AdWatchResult.Closed);

    /// <summary>
    /// Applies the values the provider set after creating the window, then connects the buttons.
    /// Parts missing from the template are skipped.
    /// </summary>
    protected override void Start()
    {
        if (PlacementLabel != null)
        {
            PlacementLabel.Text = Placement;
        }

        EnableWhenRewarded?.SetActive(IsRewarded);
        WatchButton?.OnClick.AddListener(Watch);
        CancelButton?.OnClick.AddListener(Cancel);
    }

    // A window that goes away without a button (a scene change, a background click) closes the advertisement.
    protected override void OnDestroy()
    {
        // After a button press the source is already complete and this call changes nothing; it
        // matters only when no button was used.
        Tcs?.TrySetResult(AdWatchResult.Closed);
        base.OnDestroy();
    }

    private void Finish(AdWatchResult result)
    {
        // The result goes in before Close, because closing can lead to OnDestroy, which sets
        // Closed. In the other order a watched advertisement could be reported as closed.
        Tcs?.TrySetResult(result);
        Close();
    }
}

/// <summary>Where the test provider's banner would be: a 320 × 50 point strip.</summary>
public sealed class FakeBannerPanel : Component
{
    /// <summary>
    /// Null until Awake has run, and afterwards too when the object has no image; the provider's
    /// banner switch checks for that.
    /// </summary>
    public Image? Image { get; private set; }

    protected override void Awake()
    {
        Image = SceneObject.GetComponent<Image>();
        if (Image == null)
        {
            return;
        }

        // The factor 1080 / 360 is 3, so the strip becomes 960 by 150.
        Image.RectTransform.SizeDelta = new Vector2(320 * 1080f / 360f, 50 * 1080f / 360f);
        // Starts hidden; the provider's ShowBanner turns it on.
        Image.Enabled = false;
    }
}

/// <summary>The test provider, in debug builds that have no other provider.</summary>
[AutoInstalledModule]
public sealed class FakeAdInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Advertising.FakeAds";

    public override BuildType SupportedBuildType => BuildType.Debug;

    public override Priority Priority => Priority.Low;

    protected override void ExecuteAfterBind()
    {
        // The check sees only bindings made before this module runs, so another provider has to be
        // bound earlier to take precedence.
        if (!InjectionBinder!.HasBinding(typeof(IAdProvider)))
        {
            InjectionBinder.Bind<IAdProvider>().To<FakeAdProvider>().ToSingleton();
        }
    }
}
