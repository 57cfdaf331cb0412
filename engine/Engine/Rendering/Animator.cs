namespace Engine.Rendering;

/// <summary>
/// Plays named looping states ("Run", "RunAway", "Idle") as procedural poses. It keeps no per-frame work: a state
/// is an anchor (the normalised time at an instant of scaled game time) and a rate, and the renderer reads the
/// phase from them when it draws. Disabling freezes the pose where it is; enabling again resumes from there.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Seconds of one cycle at speed 1 (one stride of a run).</summary>
    public const float DefaultCycleSeconds = 0.5f;

    private double anchorTime;
    private double anchorNormalized;
    private float speed = 1f;
    private float cycleSeconds = DefaultCycleSeconds;

    /// <summary>The playing state, or null before the first <see cref="Play"/>.</summary>
    public string? State { get; private set; }

    /// <summary>True while a running pose plays ("Run" or "RunAway").</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Playback rate; 1 is one cycle per <see cref="CycleSeconds"/>. Changing it keeps the current pose.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            Reanchor();
            speed = float.IsFinite(value) ? value : 1f;
        }
    }

    public float CycleSeconds
    {
        get => cycleSeconds;
        set
        {
            Reanchor();
            cycleSeconds = float.IsFinite(value) && value > 1e-3f ? value : DefaultCycleSeconds;
        }
    }

    /// <summary>Cycles played since the state began, plus its start time (not wrapped).</summary>
    public double NormalizedTime => anchorNormalized + (IsActiveAndEnabled ? (Now - anchorTime) * speed / cycleSeconds : 0);

    /// <summary>Where in its cycle the state is, in [0, 1).</summary>
    public float Phase
    {
        get
        {
            var t = NormalizedTime;
            var p = (float)(t - Math.Floor(t));
            return p >= 1f ? 0f : p;
        }
    }

    private double Now => SceneObject.Runtime.Clock.Time;

    /// <summary>Starts <paramref name="state"/> from <paramref name="normalizedTime"/> (0..1 of its cycle).</summary>
    /// <param name="layer">Only the base layer exists.</param>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has one layer (0).");
        }

        State = state;
        IsRunning = state is "Run" or "RunAway";
        anchorNormalized = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        anchorTime = Now;
    }

    public bool IsPlaying(string state) => State == state;

    protected internal override void OnEnable()
    {
        anchorTime = Now;
        MeshRenderer.AttachAnimator(SceneObject, this);
    }

    protected internal override void OnDisable()
    {
        // Freeze: keep the normalised time reached while enabled.
        anchorNormalized += (Now - anchorTime) * speed / cycleSeconds;
        anchorTime = Now;
    }

    protected internal override void OnDestroy() => MeshRenderer.AttachAnimator(SceneObject, null);

    private void Reanchor()
    {
        if (!IsAwake || !IsActiveAndEnabled)
        {
            return;
        }

        anchorNormalized = NormalizedTime;
        anchorTime = Now;
    }
}
