using Engine;
using Engine.Tweening;

namespace Korvane.Tools;

/// <summary>A pulsing scale, back and forth for as long as it is on.</summary>
public class Bump : Component
{
    private float scaleValue = 1.1f;
    private Tween? tween;

    /// <summary>The scale at the top of a pulse, 0.5 to 2.</summary>
    public float ScaleValue
    {
        get => scaleValue;
        set => scaleValue = Math.Clamp(value, 0.5f, 2f);
    }

    /// <summary>Seconds from rest to the top of a pulse.</summary>
    public float ScaleTime { get; set; } = 0.7f;

    /// <summary>When true, enabling the object does not start the pulse: <see cref="Tween"/> does.</summary>
    public bool ManualSwitch { get; set; }

    public Ease Ease { get; set; } = Ease.InOutSine;

    public bool IsPulsing => tween is { IsActive: true };

    /// <summary>
    /// Turns the component on or off like any component, and the pulse with it: on starts it (even with the manual
    /// switch), off stops it at scale 1.
    /// </summary>
    public new bool Enabled
    {
        get => base.Enabled;
        set
        {
            base.Enabled = value;
            if (value)
            {
                Tween();
            }
            else
            {
                CancelTween();
            }
        }
    }

    public void Tween()
    {
        CancelTween();
        tween = Transform.ScaleTo(scaleValue, ScaleTime).SetEase(Ease).SetLoops(-1, LoopMode.BackAndForth);
    }

    public void CancelTween()
    {
        if (tween == null)
        {
            return;
        }

        tween.Rewind();
        tween.Kill();
        tween = null;
        Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void OnEnable()
    {
        if (!ManualSwitch)
        {
            Tween();
        }
    }

    protected override void OnDisable() => CancelTween();
}
