using System.Numerics;
using Engine.Tweening;

namespace Engine.Ui;

/// <summary>Gives the button on its object a short springy scale punch on every click.</summary>
public sealed class ButtonBump : Component
{
    private Button? button;
    private PunchTween? running;

    /// <summary>How much the button grows at the peak, as a fraction of its size.</summary>
    public float Strength { get; set; } = 0.12f;

    public float Duration { get; set; } = 0.3f;

    public bool IsBumping => running is { IsActive: true };

    protected override void Awake()
    {
        button = SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"ButtonBump on '{SceneObject.Name}' has no button to follow.");
            return;
        }

        button.Clicked += Bump;
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.Clicked -= Bump;
        }
    }

    /// <summary>Starts the punch; a bump still running is finished first so the scale never drifts.</summary>
    public void Bump(Button _)
    {
        running?.Kill(complete: true);
        running = Transform.PunchScale(new Vector3(Strength, Strength, 0), Duration, vibrato: 6, elasticity: 0.6f);
    }
}
