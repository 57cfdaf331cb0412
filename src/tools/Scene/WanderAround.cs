using System.Numerics;
using Engine;

namespace Korvane.Tools;

/// <summary>
/// An idle wobble of position and rotation by smooth noise. Something else may move the object meanwhile: the
/// wobble then carries on around the new place instead of pulling it back.
/// </summary>
public class WanderAround : Component
{
    private Vector3 startPosition;
    private Vector3 lastPosition;
    private Vector3 startAngles;
    private Vector3 lastAnlges;

    /// <summary>Wobbles only while true.</summary>
    public bool IsWorking { get; set; }

    /// <summary>Largest offset per axis.</summary>
    public Vector3 TranslateAmplitude { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Largest angle offset per axis, in degrees.</summary>
    public Vector3 RotateAmplitude { get; set; } = new(7f, 5f, 7f);

    /// <summary>Speed of the noise.</summary>
    public float TimeScale { get; set; } = 0.1f;

    /// <summary>The object's own phase in the noise, so neighbours do not wobble in step.</summary>
    public float Offset { get; private set; }

    public void StartWandering()
    {
        TakeBasePose();
        IsWorking = true;
    }

    public void StopWandering() => IsWorking = false;

    /// <summary>The noise offset for amplitude <paramref name="amplitude"/> at game time <paramref name="time"/>.</summary>
    public Vector3 NoiseAt(Vector3 amplitude, float time)
    {
        var x = (time * TimeScale) + Offset;
        return new Vector3(
            amplitude.X * (1f - (2f * Noise.Perlin(x, 0f))),
            amplitude.Y * (1f - (2f * Noise.Perlin(x, 5f))),
            amplitude.Z * (1f - (2f * Noise.Perlin(x, 10f))));
    }

    protected override void Awake()
    {
        Offset = EngineRandom.Value * 1000f;
        TakeBasePose();
    }

    protected override void LateUpdate()
    {
        if (!IsWorking)
        {
            return;
        }

        var time = Time.TimeSinceStart;
        var move = NoiseAt(TranslateAmplitude, time);
        if (Transform.LocalPosition != lastPosition)
        {
            // Something else moved the object: the base follows by exactly that much, so the wobble stays around it.
            startPosition += Transform.LocalPosition - lastPosition;
        }

        Transform.LocalPosition = startPosition + move;
        lastPosition = Transform.LocalPosition;

        var turn = NoiseAt(RotateAmplitude, time);
        if (Transform.LocalEulerAngles != lastAnlges)
        {
            startAngles = Transform.LocalEulerAngles - turn;
        }

        Transform.LocalEulerAngles = startAngles + turn;
        lastAnlges = Transform.LocalEulerAngles;
    }

    protected override void OnDestroy() => IsWorking = false;

    private void TakeBasePose()
    {
        var time = Time.TimeSinceStart;
        startPosition = Transform.LocalPosition - NoiseAt(TranslateAmplitude, time);
        lastPosition = Transform.LocalPosition;
        startAngles = Transform.LocalEulerAngles - NoiseAt(RotateAmplitude, time);
        lastAnlges = startAngles;
    }
}
