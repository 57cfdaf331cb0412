namespace Engine.Tweening;

/// <summary>
/// Advances every running tween of a runtime once per frame, in the <see cref="FramePhase.Update"/> phase (after
/// the components' updates, before routines). Keeps its tweens in one list and allocates nothing per frame.
/// </summary>
public sealed class TweenManager : IFrameSystem, ITrimmable
{
    private readonly GameRuntime runtime;
    private const int InitialSize = 256;
    private readonly List<Tween> tweens = new(InitialSize);
    private double lastRealtime;
    private bool running;

    private TweenManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        lastRealtime = runtime.Clock.Realtime;
        runtime.AddSystem(this, FramePhase.Update);
    }

    /// <summary>Tweens not yet ended (paused ones included).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public static TweenManager Of(GameRuntime runtime) => runtime.GetService(static r => new TweenManager(r));

    public void Run(FramePhase phase)
    {
        var clock = runtime.Clock;
        var scaled = clock.DeltaTime;
        var real = (float)(clock.Realtime - lastRealtime);
        lastRealtime = clock.Realtime;

        // Tweens made by callbacks during this pass start moving next frame.
        var count = tweens.Count;
        running = true;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            try
            {
                t.Advance(scaled, real);
            }
            catch (Exception e)
            {
                Log.Exception($"A tween of {t.Target?.GetType().Name ?? "nothing"} failed and was killed", e);
                t.Kill();
            }
        }

        running = false;
        Compact();
    }

    void ITrimmable.TrimExcess()
    {
        if (!running)
        {
            Excess.Trim(tweens, InitialSize);
        }
    }

    public T Add<T>(T tween)
        where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Ends the tweens of <paramref name="target"/>; see <see cref="Matches"/>. Returns how many ended.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Completion callbacks may add tweens; only the ones there now are looked at.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && Matches(t, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
        {
            if (t.IsPlaying && !t.IsOwnerGone && Matches(t, target))
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll(bool complete = false)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            tweens[i].Kill(complete);
        }

        if (!running)
        {
            Compact();
        }
    }

    /// <summary>A tween belongs to a target given to it, and also to the scene object that target lives on.</summary>
    private static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (target is SceneObject o && ReferenceEquals(t.OwnerObject, o));

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.IsActive)
            {
                tweens[write++] = t;
            }
        }

        if (write < tweens.Count)
        {
            tweens.RemoveRange(write, tweens.Count - write);
        }
    }
}
