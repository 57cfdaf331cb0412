using System.Globalization;
using System.Numerics;

namespace Ostrega.Input;

/// <summary>
/// One step of a drag, in screen pixels. Immutable; <see cref="Delta"/> is fixed when the record is made. A value
/// type, so the drag steps of every frame allocate nothing.
/// </summary>
public readonly record struct DragInfo
{
    public DragInfo(Vector2 currentPosition, Vector2 previousPosition, Vector2 startPosition)
    {
        CurrentPosition = currentPosition;
        PreviousPosition = previousPosition;
        StartPosition = startPosition;
        Delta = currentPosition - previousPosition;
    }

    public Vector2 StartPosition { get; }

    /// <summary>The previous step's position; the start position in the first step.</summary>
    public Vector2 PreviousPosition { get; }

    public Vector2 CurrentPosition { get; }

    public Vector2 Delta { get; }

    public Vector2 OverallDelta => CurrentPosition - StartPosition;

    public static DragInfo CreateInitialDrag(Vector2 startPosition) => new(startPosition, startPosition, startPosition);

    public static DragInfo UpdateDrag(DragInfo drag, Vector2 currentPosition) =>
        new(currentPosition, drag.CurrentPosition, drag.StartPosition);

    /// <summary>Signed degrees turned about <paramref name="pointPosition"/> from the start to the current position.</summary>
    public float GetOverallRotation(Vector2 pointPosition) => SignedAngle(StartPosition - pointPosition, CurrentPosition - pointPosition);

    /// <summary>Signed degrees turned about <paramref name="pointPosition"/> in this step.</summary>
    public float GetDeltaRotation(Vector2 pointPosition) => SignedAngle(PreviousPosition - pointPosition, CurrentPosition - pointPosition);

    public override string ToString() =>
        "(DragInfo) start position: " + Format(StartPosition) + ", " +
        "previous position: " + Format(PreviousPosition) + ", " +
        "current position: " + Format(CurrentPosition) + ", " +
        "delta: " + Format(Delta) + ", " +
        "overall delta: " + Format(OverallDelta);

    /// <summary>A position as the log shows it: "(x, y)", culture-independent.</summary>
    public static string Format(Vector2 v) =>
        "(" + v.X.ToString("0.##", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.##", CultureInfo.InvariantCulture) + ")";

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        var lengths = from.Length() * to.Length();
        if (lengths <= 0f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        var cross = (from.X * to.Y) - (from.Y * to.X);
        return cross < 0 ? -angle : angle;
    }
}
