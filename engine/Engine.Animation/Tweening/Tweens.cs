using System.Numerics;

namespace Engine.Tweening;

/// <summary>Makes tweens on the current runtime and finds them by target.</summary>
public static class Tweens
{
    /// <summary>The ease every new tween starts with.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static TweenManager Manager => TweenManager.Of(GameRuntime.Current);

    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Make(getter, setter, end, duration);

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Make(getter, setter, end, duration);

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Make(getter, setter, end, duration);

    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Make(getter, setter, end, duration);

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Make(getter, setter, end, duration);

    /// <summary>A tween of a bare number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        var tween = Make(() => current, v =>
        {
            current = v;
            onValue(v);
        }, to, duration);
        // The callback hears from the first frame on, not at creation.
        tween.SetStart(from);
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time, or of real time when asked.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool realTime = false, object? target = null)
    {
        var tween = Manager.Add(new WaitTween(seconds));
        tween.SetRealTime(realTime).SetTarget(target).OnComplete(callback);
        return tween;
    }

    public static PunchTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager.Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Ends the tweens of <paramref name="target"/>: those made for it, and for a scene object also every tween of its
    /// transform and components. Returns how many ended.
    /// </summary>
    public static int Kill(object target, bool complete = false) =>
        GameRuntime.HasCurrent ? Manager.Kill(target, complete) : 0;

    /// <summary>Jumps the tweens of <paramref name="target"/> to their ends, with their completion callbacks.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    /// <summary>True while a tween of <paramref name="target"/> (as in <see cref="Kill"/>) is playing.</summary>
    public static bool IsTweening(object target) => GameRuntime.HasCurrent && Manager.IsTweening(target);

    public static void KillAll(bool complete = false)
    {
        if (GameRuntime.HasCurrent)
        {
            Manager.KillAll(complete);
        }
    }

    private static Tween<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration)
        where T : struct => Manager.Add(new Tween<T>(getter, setter, end, duration));
}
