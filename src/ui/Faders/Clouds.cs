using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>
/// Plays the clouds of a <see cref="CloudsTransition"/>: while its flag is true the clouds drift in from both sides
/// until they cover the screen; when it turns false they drift away.
/// </summary>
public sealed class CloudsAnimator : Component
{
    /// <summary>How long the clouds take to cover the screen (and to leave it).</summary>
    public float coverSeconds = 0.35f;
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly List<(RectTransform Rect, Vector2 Covered, Vector2 Away)> clouds = new();
    private CanvasGroup? group;

    public bool GetBool(string key) => flags.TryGetValue(key, out var on) && on;

    public void SetBool(string key, bool value)
    {
        if (GetBool(key) == value)
        {
            return;
        }

        flags[key] = value;
        Play(value);
    }

    /// <summary>Adds a cloud that rests at <paramref name="covered"/> while the screen is covered and at <paramref name="away"/> otherwise.</summary>
    public void AddCloud(RectTransform cloud, Vector2 covered, Vector2 away)
    {
        clouds.Add((cloud, covered, away));
        cloud.AnchoredPosition = away;
    }

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
    }

    private void Play(bool cover)
    {
        SceneObject.KillTweens();
        var g = group!;
        // The covered screen swallows clicks, so nothing behind the clouds is pressed by accident.
        g.BlocksRaycasts = cover;
        Tweens.To(() => g.Alpha, a => g.Alpha = a, cover ? 1f : 0f, coverSeconds).SetRealTime().SetTarget(SceneObject);
        foreach (var (rect, covered, away) in clouds)
        {
            rect.MoveAnchoredTo(cover ? covered : away, coverSeconds).SetEase(cover ? Ease.OutCubic : Ease.InCubic).SetRealTime();
        }
    }
}

/// <summary>The scene's full-screen clouds that hide a window change; one per scene.</summary>
public sealed class CloudsTransition : Component
{
    public CloudsAnimator? animator;
    public string key = "CloudTransitionFX";
    private Tween? hideCall;

    public bool IsShown => animator != null && animator.GetBool(key);

    public void Show() => animator?.SetBool(key, true);

    public void Hide() => animator?.SetBool(key, false);

    /// <summary>Plays the clouds and stops them after <paramref name="seconds"/> of real time, whatever happens to the window that asked.</summary>
    public void ShowFor(float seconds)
    {
        Show();
        hideCall?.Kill();
        hideCall = Tweens.DelayedCall(seconds, Hide, realTime: true, target: this);
    }

    protected override void Awake() => animator ??= GetComponent<CloudsAnimator>();

    /// <summary>Builds a clouds transition on its own top-most canvas.</summary>
    public static CloudsTransition Create(Transform? parent = null, int sortOrder = 500)
    {
        var canvas = UiFactory.CreateCanvas("Clouds", sortOrder, parent: parent);
        var obj = canvas.SceneObject;
        var animator = obj.AddComponent<CloudsAnimator>();
        var shade = UiFactory.CreateImage(obj.Transform, "Sky", new Color(0.55f, 0.76f, 0.97f));
        shade.RaycastTarget = true;
        // Puffs in rows, drifting in from the left and the right alternately; each has a soft grey-blue underside.
        var white = new Color(1f, 1f, 1f);
        var underside = new Color(0.80f, 0.87f, 0.95f);
        for (var row = 0; row < 7; row++)
        {
            for (var i = 0; i < 3; i++)
            {
                var fromLeft = (row + i) % 2 == 0;
                var size = 560f + (((row * 3) + i) % 3 * 110f);
                var puff = UiFactory.CreateImage(obj.Transform, $"Cloud {row}.{i}", underside, size / 2f);
                puff.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size * 0.72f));
                var top = UiFactory.CreateImage(puff.Transform, "Top", white, size / 2.2f);
                top.RectTransform.Stretch(18, 40, 18, 0);
                var covered = new Vector2(40f + (i * 500f) + (row % 2 * 250f), 60f + (row * 300f));
                var away = covered + new Vector2(fromLeft ? -1700f : 1700f, 0);
                animator.AddCloud(puff.RectTransform, covered, away);
            }
        }

        var transition = obj.AddComponent<CloudsTransition>();
        transition.animator = animator;
        return transition;
    }
}

/// <summary>
/// A full-screen transition that hides the window change: the clouds cover the screen for <see cref="duration"/>
/// seconds of real time, and the window appears (or goes) under them.
/// </summary>
public sealed class CloudsFader : UiFader
{
    public float duration = 1f;
    public CloudsTransition? clouds;
    private Tween? waiting;

    public override void FadeIn(Action? onFinished)
    {
        if (clouds == null)
        {
            onFinished?.Invoke();
            return;
        }

        waiting?.Kill();
        SceneObject.SetActive(false);
        // Made before the clouds' own stop, so in the last frame the window appears first and the clouds leave after.
        waiting = Tweens.DelayedCall(duration, () =>
        {
            SceneObject.SetActive(true);
            onFinished?.Invoke();
        }, realTime: true, target: SceneObject);
        clouds.ShowFor(duration);
    }

    public override void FadeOut(Action? onFinished)
    {
        if (clouds == null)
        {
            onFinished?.Invoke();
            return;
        }

        waiting?.Kill();
        waiting = Tweens.DelayedCall(duration, () => onFinished?.Invoke(), realTime: true, target: SceneObject);
        clouds.ShowFor(duration);
    }

    protected override void Awake()
    {
        duration = Math.Clamp(duration, 0f, 3f);
        clouds ??= FindClouds();
    }

    private CloudsTransition? FindClouds()
    {
        foreach (var scene in SceneObject.Runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<CloudsTransition>(includeInactive: true) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
