namespace Engine.Tweening;

/// <summary>The fluent setters of a tween; each returns the tween itself, with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Runs <paramref name="count"/> cycles (-1: endless).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart)
        where T : Tween
    {
        tween.SetLoopsCore(count, mode);
        return tween;
    }

    /// <summary>Runs on real time: the tween goes on while the game's time scale is 0.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true)
        where T : Tween
    {
        tween.SetRealTimeCore(realTime);
        return tween;
    }

    /// <summary>
    /// Sets what the tween belongs to. A <see cref="SceneObject"/>, a <see cref="Component"/> or a
    /// <see cref="Transform"/> target ends the tween (without completing it) when it is destroyed.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnStart(callback);
        return tween;
    }

    /// <summary>Called after every frame's new value has been applied.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnUpdate(callback);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }

    /// <summary>Called each time a cycle ends (the last one included, before the completion).</summary>
    public static T OnLoop<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnLoop(callback);
        return tween;
    }

    /// <summary>Called when the tween ends for any reason: completed, killed or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnKill(callback);
        return tween;
    }
}
