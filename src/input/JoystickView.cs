/*
 * Draws the joystick from its start and end events plus a per-frame update that runs between them.
 * Start copies the view's size and threshold into the shared Joystick and hooks the events; a drag
 * start places the marker and span, shows them and begins the updates. A drag end stops the
 * updates before two tweens shrink the span and fade the images. Destruction stops whatever still
 * runs and unhooks from the same joystick.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Tweening;
using Engine.Ui;
using Korvane.Core;

namespace Ostrega.Input;

/// <summary>
/// An optional on-screen display of the <see cref="Joystick"/>: an origin marker at the press and a span that
/// stretches and turns toward the knob while a drag lasts, faded in at the start and out at the end.
/// </summary>
public class JoystickView : InjectableView<JoystickView>
{
    private const float EndDuration = 0.2f;
    private Joystick? listened;
    private Tween? scaling;
    private Tween? fade;
    /// <summary>
    /// True while UpdateView is registered, so that it is added once and removed once.
    /// </summary>
    private bool updating;

    /// <summary>Scene data, copied into the joystick when the view starts.</summary>
    public float Size { get; set; } = 100f;

    public float Threshold { get; set; } = 10f;

    public bool IsVisible { get; set; } = true;

    public RectTransform? OriginMarker { get; set; }

    public RectTransform? Span { get; set; }

    /// <summary>The pictures whose transparency is animated.</summary>
    public List<Image> Images { get; set; } = new();

    /// <summary>
    /// Multiplies the ratio of knob distance to span height that gives the span's X scale.
    /// </summary>
    public float SpanCoef { get; set; } = 4f;

    [Inject]
    public Joystick Joystick { get; set; } = null!;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    protected override void Start()
    {
        listened = Joystick;
        listened.Size = Size;
        listened.Threshold = Threshold;
        listened.OnStart += OnJoystickStart;
        listened.OnEnd += OnJoystickEnd;
        // Hides the images until the first drag starts.
        SetAlpha(0f);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The joystick and the update registration are not owned by this view, so callbacks left
        // behind could reach destroyed objects.
        StopUpdating();
        scaling?.Kill();
        fade?.Kill();
        if (listened != null)
        {
            listened.OnStart -= OnJoystickStart;
            listened.OnEnd -= OnJoystickEnd;
            listened = null;
        }
    }

    private void OnJoystickStart()
    {
        if (!IsVisible)
        {
            return;
        }

        // A new drag can begin within the 0.2 seconds of the last one's end tweens, which would
        // otherwise keep shrinking the span and fading the images.
        scaling?.Kill();
        fade?.Kill();
        // Joystick sets Position to the press position before it raises OnStart, so this is the
        // origin of the drag.
        var at = new Vector3(Joystick.Position, 0f);
        if (OriginMarker != null)
        {
            OriginMarker.Transform.Position = at;
        }

        if (Span != null)
        {
            Span.Transform.Position = at;
        }

        if (!updating)
        {
            updating = true;
            RoutineProvider.PerformOnUpdate(UpdateView);
        }

        SetAlpha(1f);
    }

    private void OnJoystickEnd()
    {
        if (!IsVisible)
        {
            return;
        }

        // Must come before the scale tween, since UpdateView writes the same X scale each time it
        // runs.
        StopUpdating();
        if (Span != null)
        {
            scaling = Span.Transform.ScaleXTo(1f, EndDuration);
        }

        fade = Tweens.Value(1f, 0f, EndDuration, SetAlpha);
    }

    private void UpdateView()
    {
        if (Span == null || OriginMarker == null)
        {
            return;
        }

        var height = Span.Rect.Height;
        // With a distance of 100, a height of 200 and a coefficient of 4 the stretch is 100 / 200
        // * 4 = 2. A distance of 30 gives 0.6, which the Max below raises to 1. The height test
        // avoids dividing by zero.
        var stretch = height > 0 ? Joystick.Distance / height * SpanCoef : 1f;
        var scale = Span.Transform.LocalScale;
        Span.Transform.LocalScale = new Vector3(MathF.Max(1f, stretch), scale.Y, scale.Z);

        var origin = OriginMarker.Transform.Position;
        var knob = Joystick.Position;
        // The span is turned half a circle from the knob's direction, while the marker below takes
        // the direction itself. A knob straight to the right gives 180 for the span and 0 for the
        // marker, and so does a knob still at the origin, as Atan2(0, 0) is 0.
        var angle = (MathF.Atan2(knob.Y - origin.Y, knob.X - origin.X) * (180f / MathF.PI)) + 180f;
        Span.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        OriginMarker.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle - 180f);
    }

    private void StopUpdating()
    {
        if (updating)
        {
            updating = false;
            RoutineProvider.StopAction(UpdateView);
        }
    }

    private void SetAlpha(float alpha)
    {
        foreach (var image in Images)
        {
            // Skips empty list entries and images destroyed before the view, which a running fade
            // could still reach.
            if (image is { IsDestroyed: false })
            {
                image.Color = image.Color.WithAlpha(alpha);
            }
        }
    }
}
