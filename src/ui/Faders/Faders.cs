using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>
/// Animates a window in and out. The window goes on with its lifecycle (signals, deactivation, destruction) only in
/// the completion handed to <see cref="FadeIn"/> or <see cref="FadeOut"/>.
/// </summary>
public abstract class UiFader : Component
{
    public abstract void FadeIn(Action? onFinished);

    public abstract void FadeOut(Action? onFinished);
}

/// <summary>Shows and hides at once: the completion runs inside the call.</summary>
public sealed class DefaultFader : UiFader
{
    public override void FadeIn(Action? onFinished) => onFinished?.Invoke();

    public override void FadeOut(Action? onFinished) => onFinished?.Invoke();
}

/// <summary>
/// The common part of the animated faders: the resting pose (taken while no fade of this fader runs, so an
/// interrupted fade never mistakes a displaced pose for the rest) and the one tween it runs at a time, killed
/// without its completion when another fade starts.
/// </summary>
public abstract class PoseFader : UiFader
{
    private Tween? running;
    private Tween? companion;

    /// <summary>The anchored position the window rests at.</summary>
    protected Vector2 RestPosition { get; private set; }

    protected Vector3 RestScale { get; private set; }

    protected RectTransform Rect => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>True while a fade of this fader animates.</summary>
    public bool IsFading => running is { IsActive: true } || companion is { IsActive: true };

    /// <summary>Ends the running fade without its completion and returns to the resting pose.</summary>
    protected void Interrupt()
    {
        if (IsFading)
        {
            running?.Kill();
            companion?.Kill();
            running = companion = null;
            Restore();
            return;
        }

        RestPosition = Rect.AnchoredPosition;
        RestScale = Transform.LocalScale;
    }

    protected void Restore()
    {
        Rect.AnchoredPosition = RestPosition;
        Transform.LocalScale = RestScale;
    }

    /// <summary>Makes <paramref name="tween"/> the fade's main tween, owned by the window's object.</summary>
    protected T Run<T>(T tween)
        where T : Tween
    {
        running = tween;
        tween.SetTarget(SceneObject);
        return tween;
    }

    /// <summary>A second tween that runs beside the main one and is interrupted with it.</summary>
    protected T RunAlongside<T>(T tween)
        where T : Tween
    {
        companion = tween;
        tween.SetTarget(SceneObject);
        return tween;
    }

    protected override void Awake()
    {
        RestPosition = Rect.AnchoredPosition;
        RestScale = Transform.LocalScale;
    }
}

/// <summary>Slides a window in along one axis from <see cref="delta"/> away and back out by it.</summary>
public abstract class SlideFader : PoseFader
{
    public bool invert;
    public float duration = 0.2f;
    public int delta;
    private int offset;

    /// <summary>The slide's direction: (0, 1) for vertical, (1, 0) for horizontal.</summary>
    protected abstract Vector2 Axis { get; }

    public override void FadeIn(Action? onFinished)
    {
        Interrupt();
        var rest = RestPosition;
        Rect.AnchoredPosition = rest + (Axis * offset);
        Run(Rect.MoveAnchoredTo(rest, duration)).OnComplete(() => onFinished?.Invoke());
    }

    public override void FadeOut(Action? onFinished)
    {
        Interrupt();
        Run(Rect.MoveAnchoredTo(RestPosition + (Axis * offset), duration)).OnComplete(() =>
        {
            // The completion deactivates or destroys the window, so going back to rest is not seen.
            Restore();
            onFinished?.Invoke();
        });
    }

    protected override void Awake()
    {
        base.Awake();
        // By default the window comes from below (or from the left).
        offset = invert ? delta : -delta;
    }
}

/// <summary>Slides a window in from below (from above when inverted).</summary>
public sealed class BottomUpFader : SlideFader
{
    protected override Vector2 Axis => Vector2.UnitY;
}

/// <summary>Slides a window in from the left (from the right when inverted).</summary>
public sealed class RightLeftFader : SlideFader
{
    protected override Vector2 Axis => Vector2.UnitX;
}

/// <summary>Pops a window in from a smaller scale with an overshoot while it fades in, and shrinks it away fading out.</summary>
public sealed class BumpCrossFader : PoseFader
{
    public float scale = 0.8f;
    public float time = 0.2f;
    private CanvasGroup? cg;

    public CanvasGroup Group => cg ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public override void FadeIn(Action? onFinished)
    {
        Interrupt();
        SceneObject.SetActive(true);
        var group = Group;
        group.Alpha = 0;
        RunAlongside(Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.1f));
        Run(Transform.ScaleTo(RestScale, time).From(RestScale * scale).SetEase(Ease.OutBack)).OnComplete(() => onFinished?.Invoke());
    }

    public override void FadeOut(Action? onFinished)
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        Interrupt();
        var group = Group;
        RunAlongside(Transform.ScaleTo(RestScale * 0.9f, 0.15f));
        Run(Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.15f)).OnComplete(() =>
        {
            SceneObject.SetActive(false);
            group.Alpha = 1f;
            Transform.LocalScale = RestScale;
            onFinished?.Invoke();
        });
    }

    protected override void Awake()
    {
        base.Awake();
        _ = Group;
    }
}
