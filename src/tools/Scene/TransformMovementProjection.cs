using System.Numerics;
using Engine;

namespace Korvane.Tools;

/// <summary>Keeps an object over the track's axis, easing after another object's progress along it.</summary>
public class TransformMovementProjection : Component
{
    private float sensitivity = 0.7f;

    /// <summary>The object whose progress is followed; the component's own object when none is set.</summary>
    public Transform? TrackedTransform { get; set; }

    /// <summary>How far towards the projection it moves each frame, 0 to 1.</summary>
    public float Sensitivity
    {
        get => sensitivity;
        set => sensitivity = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The track is the world z axis.</summary>
    public static Vector3 GetProjectionOnPath(Vector3 sourcePosition) => new(0f, 0f, sourcePosition.Z);

    protected override void Awake() => TrackedTransform ??= Transform;

    protected override void Update()
    {
        var tracked = TrackedTransform ?? Transform;
        Transform.Position = Vector3Extensions.CosineInterpolate(Transform.Position, GetProjectionOnPath(tracked.Position), sensitivity);
    }
}

public static class Vector3Extensions
{
    /// <summary>From <paramref name="a"/> to <paramref name="b"/> along a cosine curve: slow at both ends.</summary>
    public static Vector3 CosineInterpolate(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var w = (1f - MathF.Cos(t * MathF.PI)) / 2f;
        return (a * (1f - w)) + (b * w);
    }
}
