/*
 * Animates the follow offset and the noise gains of a camera's stages. Each method takes the stage
 * from the camera once, throws if there is none, and hands its getter and setter to Tweens.To. The
 * lambdas hold that stage, so a stage put on the camera later is not touched by a running tween.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Cameras;

/// <summary>Tweens of a virtual camera's stages; each belongs to the camera and dies with it.</summary>
public static class CameraTweens
{
    public static Tween<Vector3> FollowOffsetTo(this CameraRig camera, Vector3 offset, float duration)
    {
        var stage = camera.PositionStage ?? throw new InvalidOperationException($"The virtual camera '{camera.Name}' has no position stage.");
        return Tweens.To(() => stage.FollowOffset, v => stage.FollowOffset = v, offset, duration).SetTarget(camera);
    }

    public static Tween<float> AmplitudeGainTo(this CameraRig camera, float gain, float duration)
    {
        var stage = camera.NoiseStage ?? throw new InvalidOperationException($"The virtual camera '{camera.Name}' has no noise stage.");
        return Tweens.To(() => stage.AmplitudeGain, v => stage.AmplitudeGain = v, gain, duration).SetTarget(camera);
    }

    public static Tween<float> FrequencyGainTo(this CameraRig camera, float gain, float duration)
    {
        var stage = camera.NoiseStage ?? throw new InvalidOperationException($"The virtual camera '{camera.Name}' has no noise stage.");
        // The gain scales how fast noise time advances, not the time already passed, so the shake
        // changes speed without a jump.
        return Tweens.To(() => stage.FrequencyGain, v => stage.FrequencyGain = v, gain, duration).SetTarget(camera);
    }
}
