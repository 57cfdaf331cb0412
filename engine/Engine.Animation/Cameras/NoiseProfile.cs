using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// The shape of a camera shake: per axis, how far (amplitude) and how fast (frequency, cycles a second) the camera
/// wanders. Position amplitudes are in world units along the camera's own axes, rotation amplitudes in degrees
/// (pitch, yaw, roll). Sampled from 2D Perlin noise, one row of the noise field per channel.
/// </summary>
public sealed class NoiseProfile
{
    public Vector3 PositionAmplitude { get; set; }

    public Vector3 PositionFrequency { get; set; } = Vector3.One;

    public Vector3 RotationAmplitude { get; set; }

    public Vector3 RotationFrequency { get; set; } = Vector3.One;

    /// <summary>Picks the rows of the noise field, so two cameras with the same profile shake differently.</summary>
    public float Seed { get; set; }

    /// <summary>A short, strong rattle: hits and impacts.</summary>
    public static NoiseProfile Shake() => new()
    {
        PositionAmplitude = new Vector3(0.25f, 0.25f, 0.1f),
        PositionFrequency = new Vector3(7f, 8f, 6f),
        RotationAmplitude = new Vector3(1.2f, 1.2f, 2.0f),
        RotationFrequency = new Vector3(6f, 5f, 7f),
    };

    /// <summary>A slow drift, as of a camera held in the hand.</summary>
    public static NoiseProfile Handheld() => new()
    {
        PositionAmplitude = new Vector3(0.05f, 0.05f, 0.02f),
        PositionFrequency = new Vector3(0.6f, 0.7f, 0.5f),
        RotationAmplitude = new Vector3(0.6f, 0.6f, 0.3f),
        RotationFrequency = new Vector3(0.5f, 0.4f, 0.6f),
    };

    /// <summary>The offsets at noise time <paramref name="time"/>, each channel in [-amplitude, amplitude].</summary>
    public void Sample(float time, out Vector3 position, out Vector3 rotationDegrees)
    {
        position = new Vector3(
            Channel(time, PositionFrequency.X, 0) * PositionAmplitude.X,
            Channel(time, PositionFrequency.Y, 1) * PositionAmplitude.Y,
            Channel(time, PositionFrequency.Z, 2) * PositionAmplitude.Z);
        rotationDegrees = new Vector3(
            Channel(time, RotationFrequency.X, 3) * RotationAmplitude.X,
            Channel(time, RotationFrequency.Y, 4) * RotationAmplitude.Y,
            Channel(time, RotationFrequency.Z, 5) * RotationAmplitude.Z);
    }

    // Rows off the lattice: on integer rows Perlin noise is flat along whole lines.
    private float Channel(float time, float frequency, int channel) =>
        (Noise.Perlin(time * frequency, (channel * 7.31f) + 0.37f + Seed) - 0.5f) * 2f;
}
