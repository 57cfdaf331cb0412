/*
 * Builds tweens from a getter and a setter on the animated object, then makes that object the
 * tween's target. For a transform, the target also gives the tween its scene object as owner, so
 * the tween is killed once that object is destroyed and can be found through it. A target that is
 * no scene object, component or transform has no such owner, and its tween is matched by reference
 * alone. End values are absolute, not added to the start.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Something placed by an anchored position (an interface rectangle).</summary>
public interface IHasAnchoredPosition
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>Tweens of transforms, colours and anchored positions. Each tween belongs to what it animates.</summary>
public static class TweenExtensions
{
    public static Tween<Vector3> MoveTo(this Transform t, Vector3 position, float duration) =>
        Own(Tweens.To(() => t.Position, v => t.Position = v, position, duration), t);

    /// <summary>
    /// The setter reads the whole position back and replaces one axis, so tweens of X, Y and Z can
    /// run together. MoveTo writes all three axes and would overwrite them or be overwritten,
    /// depending on which advances last.
    /// </summary>
    public static Tween<float> MoveXTo(this Transform t, float x, float duration) =>
        Own(Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration), t);

    public static Tween<float> MoveYTo(this Transform t, float y, float duration) =>
        Own(Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration), t);

    public static Tween<float> MoveZTo(this Transform t, float z, float duration) =>
        Own(Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, duration), t);

    public static Tween<Vector3> MoveLocalTo(this Transform t, Vector3 position, float duration) =>
        Own(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, position, duration), t);

    public static Tween<float> MoveLocalXTo(this Transform t, float x, float duration) =>
        Own(Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration), t);

    public static Tween<float> MoveLocalYTo(this Transform t, float y, float duration) =>
        Own(Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration), t);

    public static Tween<float> MoveLocalZTo(this Transform t, float z, float duration) =>
        Own(Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, z, duration), t);

    public static Tween<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Own(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, scale, duration), t);

    /// <summary>
    /// The number is the final scale, not a factor: 2 takes a scale of (1, 3, 1) to (2, 2, 2).
    /// </summary>
    public static Tween<Vector3> ScaleTo(this Transform t, float uniform, float duration) => t.ScaleTo(new Vector3(uniform), duration);

    public static Tween<float> ScaleXTo(this Transform t, float x, float duration) =>
        Own(Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, x, duration), t);

    public static Tween<Quaternion> RotateTo(this Transform t, Quaternion rotation, float duration) =>
        Own(Tweens.To(() => t.Rotation, v => t.Rotation = v, rotation, duration), t);

    /// <summary>Rotates to Euler angles in degrees (world).</summary>
    public static Tween<Quaternion> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.RotateTo(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    public static Tween<Quaternion> LocalRotateTo(this Transform t, Quaternion rotation, float duration) =>
        Own(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, rotation, duration), t);

    /// <summary>A punch of the local scale that springs back to where it was.</summary>
    public static PunchTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);
        // Set directly because Own returns a Tween<T>, which would lose the PunchTween type
        // callers get back.
        tween.SetTarget(t);
        return tween;
    }

    /// <summary>
    /// Only alpha is replaced in the current colour, so other code may change the remaining
    /// channels meanwhile. A ColorTo on the same target writes alpha too and competes with this.
    /// </summary>
    public static Tween<float> FadeTo(this IHasColor target, float alpha, float duration) =>
        Own(Tweens.To(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), alpha, duration), target);

    public static Tween<Color> ColorTo(this IHasColor target, Color color, float duration) =>
        Own(Tweens.To(() => target.Color, v => target.Color = v, color, duration), target);

    public static Tween<Vector2> MoveAnchoredTo(this IHasAnchoredPosition target, Vector2 position, float duration) =>
        Own(Tweens.To(() => target.AnchoredPosition, v => target.AnchoredPosition = v, position, duration), target);

    /// <summary>Ends the tweens of this object, its transform and its components.</summary>
    public static int KillTweens(this SceneObject obj, bool complete = false) => Tweens.Kill(obj, complete);

    /// <summary>
    /// By the rule in TweenManager.IsTweening, a tween waiting out its delay counts and a paused
    /// one does not.
    /// </summary>
    public static bool IsTweening(this SceneObject obj) => Tweens.IsTweening(obj);

    /// <summary>
    /// Returns the same tween, so callers can chain further setters. A later SetTarget replaces
    /// this target and the owner derived from it, and the tween then no longer ends with the
    /// animated object.
    /// </summary>
    private static Tween<T> Own<T>(Tween<T> tween, object target)
        where T : struct
    {
        tween.SetTarget(target);
        return tween;
    }
}
