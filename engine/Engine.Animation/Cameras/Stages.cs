using System.Numerics;

namespace Engine.Cameras;

/// <summary>Where the follow offset is measured.</summary>
public enum OffsetSpace
{
    /// <summary>World axes: the camera keeps its direction whatever the target's heading.</summary>
    World,

    /// <summary>The follow target's own axes.</summary>
    Target,
}

/// <summary>The position stage: keeps the camera at an offset from its follow target.</summary>
public sealed class FollowStage
{
    public Vector3 FollowOffset { get; set; } = new(0, 5, -10);

    public OffsetSpace Space { get; set; }

    /// <summary>Seconds to close most of the distance to the wanted place (0: stays exactly on it).</summary>
    public float Damping { get; set; }
}

/// <summary>The noise stage: shakes the camera by a <see cref="NoiseProfile"/> scaled by two gains.</summary>
public sealed class NoiseStage
{
    /// <summary>Scales every amplitude of the profile; 0 means no shake.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Scales every frequency of the profile; 0 freezes the noise where it is.</summary>
    public float FrequencyGain { get; set; } = 1f;

    public NoiseProfile? Profile { get; set; }

    /// <summary>Noise time: advances by the frame time × <see cref="FrequencyGain"/>.</summary>
    public float Time { get; internal set; }

    internal void Advance(float dt) => Time += dt * FrequencyGain;

    internal void Offsets(out Vector3 position, out Quaternion rotation)
    {
        if (Profile == null || AmplitudeGain == 0f)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        Profile.Sample(Time, out var p, out var r);
        position = p * AmplitudeGain;
        rotation = MathUtil.FromEulerDegrees(r * AmplitudeGain);
    }
}

/// <summary>How a switch to a camera moves the view: over <see cref="Duration"/> seconds with <see cref="Ease"/>.</summary>
public readonly record struct CameraBlend(float Duration, Tweening.Ease Ease)
{
    /// <summary>A zero-time blend.</summary>
    public static readonly CameraBlend Cut = new(0f, Tweening.Ease.Linear);

    public bool IsCut => Duration <= 0f;
}

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));
}
