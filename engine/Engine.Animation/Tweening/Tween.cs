namespace Engine.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopMode
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Every other cycle runs backwards, from the end value to the start value.</summary>
    BackAndForth,
}

/// <summary>
/// A running animation of a value over time. Made by <see cref="Tweens"/> or the extension methods in
/// <see cref="TweenExtensions"/>; configured with the fluent setters right after it is made; advanced by the
/// runtime's <see cref="TweenManager"/> once per frame. A tween whose target object is destroyed is killed
/// without completing. A finished or killed tween stays a valid handle that does nothing.
/// </summary>
public abstract class Tween
{
    private Action? onStart;
    private Action? onUpdate;
    private Action? onComplete;
    private Action? onKill;
    private Action? onLoop;
    private SceneObject? ownerObject;
    private Component? ownerComponent;
    private double elapsed;
    private float delayElapsed;
    private int loopBase;

    private protected Tween(float duration)
    {
        Duration = duration < 0 ? 0 : duration;
        Ease = Tweens.DefaultEase;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Cycles to run; -1 runs forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    /// <summary>True when the tween runs on real time, unaffected by the time scale.</summary>
    public bool RealTime { get; private set; }

    /// <summary>What the tween animates and belongs to (a transform, a component, an object, or anything else).</summary>
    public object? Target { get; private set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay is over and the start value has been taken.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played since the delay ended (within the current pair of cycles for endless loops).</summary>
    public float Elapsed => (float)elapsed;

    internal bool IsOwnerGone =>
        (ownerObject != null && ownerObject.IsDestroyed) || (ownerComponent != null && ownerComponent.IsDestroyed);

    internal SceneObject? OwnerObject => ownerObject;

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float seconds) => Delay = seconds < 0 ? 0 : seconds;

    internal void SetLoopsCore(int count, LoopMode mode)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopMode = mode;
    }

    internal void SetRealTimeCore(bool realTime) => RealTime = realTime;

    internal void SetTargetCore(object? target)
    {
        Target = target;
        ownerComponent = target as Component;
        ownerObject = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            Transform t => t.SceneObject,
            _ => null,
        };
    }

    internal void SetOnStart(Action? callback) => onStart = callback;

    internal void SetOnUpdate(Action? callback) => onUpdate = callback;

    internal void SetOnComplete(Action? callback) => onComplete = callback;

    internal void SetOnKill(Action? callback) => onKill = callback;

    internal void SetOnLoop(Action? callback) => onLoop = callback;

    /// <summary>Stops the tween. Without <paramref name="complete"/> the value stays where it is and no completion runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        IsActive = false;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end value (of the last cycle), calls the update and completion callbacks and ends.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        EnsureStarted();
        if (!IsActive)
        {
            return;
        }

        var endsBackwards = Loops > 0 && LoopMode == LoopMode.BackAndForth && Loops % 2 == 0;
        CompletedLoops = Loops > 0 ? Loops : CompletedLoops + 1;
        Apply(Easing.Evaluate(Ease, endsBackwards ? 0f : 1f));
        Finish();
    }

    /// <summary>Puts the value back to where the tween started and pauses it; <see cref="Play"/> runs it again.</summary>
    public void Rewind()
    {
        if (!IsActive)
        {
            return;
        }

        if (IsStarted)
        {
            Apply(0f);
        }

        elapsed = 0;
        delayElapsed = 0;
        loopBase = 0;
        CompletedLoops = 0;
        IsPaused = true;
    }

    public void Pause() => IsPaused = IsActive;

    public void Play() => IsPaused = false;

    /// <summary>Rewinds and plays from the start (the delay runs again).</summary>
    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Advances by one frame. Returns false once the tween has ended.</summary>
    internal bool Advance(float scaledDelta, float realDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsOwnerGone)
        {
            Kill();
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        var dt = RealTime ? realDelta : scaledDelta;
        if (delayElapsed < Delay)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay - 1e-6f)
            {
                return true;
            }

            dt = delayElapsed - Delay;
            delayElapsed = Delay;
        }

        EnsureStarted();
        if (!IsActive)
        {
            return false;
        }

        elapsed += dt;
        Evaluate();
        return IsActive;
    }

    /// <summary>Takes the start value (the tween begins after its delay).</summary>
    protected abstract void Begin();

    /// <summary>Applies the eased progress: 0 is the start value, 1 the end value (curves may overshoot).</summary>
    protected abstract void Apply(float eased);

    private void EnsureStarted()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Begin();
        onStart?.Invoke();
    }

    private void Evaluate()
    {
        if (Duration <= 0f)
        {
            CompletedLoops = Loops > 0 ? Loops : 1;
            Apply(1f);
            Finish();
            return;
        }

        var loopsBefore = CompletedLoops;
        var total = Loops > 0 ? (double)Duration * Loops : double.PositiveInfinity;
        int cycle;
        float local;
        var finished = elapsed >= total - 1e-6;
        if (finished)
        {
            cycle = Loops - 1;
            local = 1f;
            CompletedLoops = Loops;
        }
        else
        {
            if (Loops < 0 && elapsed >= 2.0 * Duration)
            {
                // Endless: keep the clock small (and the direction) so precision never drifts.
                var pairs = Math.Floor(elapsed / (2.0 * Duration));
                elapsed -= pairs * 2.0 * Duration;
                loopBase += (int)pairs * 2;
            }

            var c = Math.Min((int)(elapsed / Duration), Loops > 0 ? Loops - 1 : int.MaxValue);
            cycle = c;
            local = (float)((elapsed - (c * (double)Duration)) / Duration);
            CompletedLoops = loopBase + c;
        }

        if (LoopMode == LoopMode.BackAndForth && (cycle & 1) == 1)
        {
            local = 1f - local;
        }

        Apply(Easing.Evaluate(Ease, local));
        if (finished)
        {
            if (onLoop != null)
            {
                // A long frame may close several cycles at once: each one is reported.
                for (var i = loopsBefore; i < CompletedLoops && IsActive; i++)
                {
                    onLoop();
                }
            }

            Finish();
            return;
        }

        onUpdate?.Invoke();
        for (var i = loopsBefore; i < CompletedLoops && IsActive && onLoop != null; i++)
        {
            onLoop();
        }
    }

    private void Finish()
    {
        onUpdate?.Invoke();
        IsComplete = true;
        IsActive = false;
        onComplete?.Invoke();
        onKill?.Invoke();
    }
}
