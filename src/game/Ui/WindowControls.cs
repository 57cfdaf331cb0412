using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Tweening;
using Engine.Ui;
using Game.LevelBased;
using Korvane.Advertising;
using Korvane.Ui;

namespace Game.Pawmarch.Ui;

/// <summary>Marks a window's main button (play, get, try again, revive): Space or Enter presses it.</summary>
public sealed class PrimaryButton : Component
{
}

/// <summary>Breathes its object's scale up and down, to draw the eye (the "tap to play" hint).</summary>
public sealed class Pulse : Component
{
    public float scale = 1.08f;
    public float period = 0.7f;

    protected override void Start() =>
        Transform.ScaleTo(new Vector3(scale, scale, 1), period).SetEase(Ease.InOutQuad).SetLoops(-1, LoopMode.BackAndForth).SetRealTime(true).SetTarget(this);
}

/// <summary>Shows its content while a level is in play or ending, and hides it while the next one is prepared.</summary>
public sealed class ShownInPlay : View
{
    public SceneObject? content;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public static bool InPlay(LevelState state) => state is LevelState.Started or LevelState.Completing or LevelState.Failing
        or LevelState.Completed or LevelState.Failed;

    protected override void LateUpdate()
    {
        var show = InPlay(LevelStateProvider.CurrentState);
        if (content != null && content.ActiveSelf != show)
        {
            content.SetActive(show);
        }
    }
}

/// <summary>
/// A ring of dots around its centre that shows the fill of <see cref="Fill"/> (the revive countdown): the lit dots
/// run clockwise from the top and go out as the fill drops.
/// </summary>
public sealed class CountdownRing : Component
{
    private static readonly Color Lit = Color.FromHex("#FF9F2E");
    private static readonly Color Unlit = new(1f, 1f, 1f, 0.15f);
    private readonly List<Image> dots = new();
    private int shown = -1;

    /// <summary>The image whose fill amount the window drives; it draws nothing itself.</summary>
    public Image Fill { get; private set; } = null!;

    public int LitDots => shown;

    public void Build(Transform parent, float radius, int count)
    {
        Fill = UiFactory.CreateImage(parent, "Fill", Color.Clear);
        Fill.RaycastTarget = false;
        Fill.Type = ImageType.Filled;
        Fill.FillAmount = 1f;
        var size = MathF.PI * 2f * radius / count * 0.7f;
        for (var i = 0; i < count; i++)
        {
            var angle = MathF.PI * 2f * i / count;
            var dot = UiFactory.CreateImage(parent, "Dot", Lit, size / 2f);
            dot.RaycastTarget = false;
            dot.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * (radius - (size / 2f)), new Vector2(size, size));
            dots.Add(dot);
        }
    }

    protected override void LateUpdate()
    {
        if (Fill == null)
        {
            return;
        }

        var lit = (int)MathF.Ceiling(Fill.FillAmount * dots.Count - 0.001f);
        if (lit == shown)
        {
            return;
        }

        shown = lit;
        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].Color = i < lit ? Lit : Unlit;
        }
    }
}

/// <summary>
/// The desktop keys of the windows: Space or Enter presses the main button of the top open window (or resumes
/// a paused run); Esc pauses the run and resumes it.
/// </summary>
public sealed class WindowKeys : View
{
    private int adsShowing;
    private RewardedAdRequested? rewardedRequested;
    private RewardedAdWatched? rewardedWatched;
    private InterstitialAdRequested? interstitialRequested;
    private InterstitialAdWatched? interstitialWatched;

    [Inject]
    public InputSystem InputSystem { get; set; } = null!;

    [Inject]
    public RewardedAdRequested RewardedAdRequested { get; set; } = null!;

    [Inject]
    public RewardedAdWatched RewardedAdWatched { get; set; } = null!;

    [Inject]
    public InterstitialAdRequested InterstitialAdRequested { get; set; } = null!;

    [Inject]
    public InterstitialAdWatched InterstitialAdWatched { get; set; } = null!;

    /// <summary>True while an advertisement is on screen: the keys then belong to it, not to the window beneath.</summary>
    public bool IsAdShowing => adsShowing > 0;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    public PausePanel? Pause { get; set; }

    /// <summary>Presses the main button of the top open window; false when there is none to press.</summary>
    public bool PressPrimary()
    {
        if (Pause is { IsPaused: true })
        {
            Pause.Resume();
            return true;
        }

        var windows = UiBuilder.CurrentWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
        {
            var window = windows[i];
            if (window.IsHidden || window.IsClosing || !window.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var marker in window.SceneObject.GetComponentsInChildren<PrimaryButton>())
            {
                if (marker.SceneObject.GetComponent<Button>() is { IsInteractable: true } button)
                {
                    button.Press();
                    return true;
                }
            }
        }

        return false;
    }

    protected override void Start()
    {
        (rewardedRequested, rewardedWatched) = (RewardedAdRequested, RewardedAdWatched);
        (interstitialRequested, interstitialWatched) = (InterstitialAdRequested, InterstitialAdWatched);
        rewardedRequested.AddListener(OnAdRequested);
        rewardedWatched.AddListener(OnAdWatched);
        interstitialRequested.AddListener(OnAdRequested);
        interstitialWatched.AddListener(OnAdWatched);
    }

    protected override void OnDestroy()
    {
        rewardedRequested?.RemoveListener(OnAdRequested);
        rewardedWatched?.RemoveListener(OnAdWatched);
        interstitialRequested?.RemoveListener(OnAdRequested);
        interstitialWatched?.RemoveListener(OnAdWatched);
        base.OnDestroy();
    }

    protected override void Update()
    {
        // Space under a running ×3 advertisement would take the plain reward and lose the triple one.
        var keyboard = InputSystem.Keyboard;
        if (keyboard == null || IsAdShowing)
        {
            return;
        }

        if (keyboard[Key.Escape].WasPressedThisFrame)
        {
            Pause?.Toggle();
        }

        if (keyboard[Key.Space].WasPressedThisFrame || keyboard[Key.Enter].WasPressedThisFrame)
        {
            PressPrimary();
        }
    }

    private void OnAdRequested(bool available, string placement) => adsShowing++;

    private void OnAdWatched(AdWatchResult result, string placement) => adsShowing = Math.Max(0, adsShowing - 1);
}

/// <summary>
/// Stops the run: time scale 0 under a small panel, until resumed (Esc, Space, Enter or its button). Only a level
/// in play pauses; a level that ends while paused resumes the clock.
/// </summary>
public sealed class PausePanel : View
{
    private float resumeScale = 1f;
    private LevelEnding? ending;

    public SceneObject? panel;
    public Button? resumeButton;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public LevelEnding LevelEnding { get; set; } = null!;

    public bool IsPaused { get; private set; }

    public static PausePanel Create()
    {
        var canvas = UiFactory.CreateCanvas("Pause", 200);
        var shade = UiFactory.CreateImage(canvas.Transform, "Shade", WindowTemplates.ShadeColor);
        var box = UiFactory.CreateImage(shade.Transform, "Panel", WindowTemplates.PanelColor, 48);
        box.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 480));
        var title = UiFactory.CreateLabel(box.Transform, "Title", "Paused", 96);
        title.RectTransform.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 130));
        title.RaycastTarget = false;
        var resume = UiFactory.CreateButton(box.Transform, "Resume", "Resume", LevelWindowTemplates.Orange, 68, 44);
        resume.RectTransform.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(440, 160));
        var hint = UiFactory.CreateLabel(box.Transform, "Hint", "Esc to resume", 40, new Color(1, 1, 1, 0.6f));
        hint.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 60));
        hint.RaycastTarget = false;
        var pause = canvas.SceneObject.AddComponent<PausePanel>();
        pause.panel = shade.SceneObject;
        pause.resumeButton = resume;
        shade.SceneObject.SetActive(false);
        return pause;
    }

    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            TryPause();
        }
    }

    public bool TryPause()
    {
        if (IsPaused || LevelStateProvider.CurrentState != LevelState.Started)
        {
            return false;
        }

        IsPaused = true;
        resumeScale = Time.TimeScale > 0 ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        panel?.SetActive(true);
        Log.Info("Paused");
        return true;
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = resumeScale;
        panel?.SetActive(false);
        Log.Info("Resumed");
    }

    protected override void Start()
    {
        resumeButton?.OnClick.AddListener(Resume);
        ending = LevelEnding;
        ending.AddListener(Resume);
    }

    protected override void OnDestroy()
    {
        resumeButton?.OnClick.RemoveListener(Resume);
        ending?.RemoveListener(Resume);
        ending = null;
        base.OnDestroy();
    }
}
