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

    /// <summary>The clouds' visuals; switched off while the screen is clear, so a hidden transition costs nothing to draw.</summary>
    public SceneObject? body;

    /// <summary>The full-screen backing that fades in behind the clouds; the clouds themselves stay opaque and slide.</summary>
    public Image? sky;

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
        group.BlocksRaycasts = false;
    }

    private void Play(bool cover)
    {
        SceneObject.KillTweens();
        // The covered screen swallows clicks, so nothing behind the clouds is pressed by accident.
        group!.BlocksRaycasts = cover;
        body?.SetActive(true);
        var fade = sky is { } backing
            ? Tweens.To(() => backing.Color.A, a => backing.Color = backing.Color with { A = a }, cover ? 1f : 0f, coverSeconds).SetRealTime().SetTarget(SceneObject)
            : Tweens.DelayedCall(coverSeconds, static () => { }, realTime: true, target: SceneObject);
        if (!cover)
        {
            fade.OnComplete(() => body?.SetActive(false));
        }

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
        var body = UiFactory.CreateElement(obj.Transform, "Body").SceneObject;
        var sky = UiFactory.CreateImage(body.Transform, "Sky", new Color(0.62f, 0.80f, 0.98f, 0f));
        sky.RaycastTarget = true;
        animator.sky = sky;
        // Rows of clouds drifting in from the left and the right alternately, each a flat base with three round
        // lobes and a soft blue-grey underside; sizes and places vary a little so the rows do not look tiled.
        for (var row = 0; row < 8; row++)
        {
            for (var i = 0; i < 4; i++)
            {
                var fromLeft = (row + i) % 2 == 0;
                var width = 480f + (Jitter(row, i, 1) * 220f);
                var covered = new Vector2(
                    -60f + (i * 390f) + (row % 2 * 195f) + (Jitter(row, i, 2) * 90f) - 45f,
                    -20f + (row * 265f) + (Jitter(row, i, 3) * 70f) - 35f);
                var cloud = Cloud(body.Transform, $"Cloud {row}.{i}", width, Jitter(row, i, 4));
                var away = covered + new Vector2(fromLeft ? -1800f : 1800f, 0);
                animator.AddCloud(cloud, covered, away);
            }
        }

        animator.body = body;
        body.SetActive(false);
        var transition = obj.AddComponent<CloudsTransition>();
        transition.animator = animator;
        return transition;
    }

    private static RectTransform Cloud(Transform parent, string name, float width, float shape)
    {
        var white = new Color(1f, 1f, 1f);
        var underside = new Color(0.78f, 0.85f, 0.94f);
        var height = width * 0.62f;
        var cloud = new SceneObject(name, parent).AddComponent<RectTransform>();
        cloud.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var baseHeight = width * 0.3f;
        var lobes = new (float X, float Size)[]
        {
            (0.27f, width * (0.38f + (shape * 0.08f))),
            (0.52f, width * (0.56f - (shape * 0.08f))),
            (0.77f, width * (0.36f + (shape * 0.06f))),
        };

        // The underside first, a little lower, then the white on top of it.
        foreach (var (color, drop) in new[] { (underside, -18f), (white, 0f) })
        {
            var part = UiFactory.CreateImage(cloud.Transform, "Base", color, baseHeight / 2f);
            part.RaycastTarget = false;
            part.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(width / 2f, (baseHeight / 2f) + drop), new Vector2(width, baseHeight));
            foreach (var (x, size) in lobes)
            {
                var lobe = UiFactory.CreateImage(cloud.Transform, "Lobe", color, size / 2f);
                lobe.RaycastTarget = false;
                lobe.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x * width, (baseHeight * 0.55f) + (size * 0.4f) + drop), new Vector2(size, size));
            }
        }

        return cloud;
    }

    // A fixed spread in [0, 1) per cloud, the same on every run.
    private static float Jitter(int row, int column, int salt)
    {
        var h = (uint)((row * 73856093) ^ (column * 19349663) ^ (salt * 83492791));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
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
