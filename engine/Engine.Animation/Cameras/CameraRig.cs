using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A virtual camera: a view the rendering camera can take, placed at an offset from its follow target (the position stage), turned
/// towards its look-at target, shaken by its noise stage. While its object is active it competes to be live: the
/// highest <see cref="Priority"/> wins, and among equals the one activated last. The live camera drives the
/// <see cref="CameraBlender"/> on the rendering camera.
/// </summary>
public class CameraRig : Component
{
    private static int activations;
    private bool hasPlace;

    public int Priority { get; set; }

    /// <summary>What the camera keeps its offset from; none: the camera stays where its transform is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>What the camera turns towards; none: the camera keeps its transform's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>
    /// A world-space shift of the point looked at: aiming ahead of the target puts the target lower in the view
    /// while the camera keeps its place.
    /// </summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>The position stage (follow offset); none: following is off.</summary>
    public FollowStage? PositionStage { get; set; } = new();

    /// <summary>The noise stage; none: this camera cannot shake.</summary>
    public NoiseStage? NoiseStage { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>How a switch to this camera blends; none: the blender's default.</summary>
    public CameraBlend? BlendIn { get; set; }

    /// <summary>The pose worked out this frame, shake included.</summary>
    public CameraPose State { get; private set; }

    /// <summary>True while this camera is the one the rendering camera follows (or blends to).</summary>
    public bool IsLive => CameraSystem.Of(SceneObject.Runtime).Live == this;

    internal int ActivationOrder { get; private set; }

    protected override void OnEnable()
    {
        ActivationOrder = ++activations;
        hasPlace = false;
        var system = CameraSystem.Of(SceneObject.Runtime);
        system.Add(this);
        // A camera switched on mid-frame already has a pose for the blender to aim at.
        UpdateState(0f);
    }

    protected override void OnDisable() => CameraSystem.Of(SceneObject.Runtime).Remove(this);

    internal void UpdateState(float dt)
    {
        var t = Transform;
        var position = t.Position;
        if (Follow != null && PositionStage != null && !Follow.SceneObject.IsDestroyed)
        {
            var stage = PositionStage;
            var wanted = Follow.Position + (stage.Space == OffsetSpace.Target ? Vector3.Transform(stage.FollowOffset, Follow.Rotation) : stage.FollowOffset);
            if (stage.Damping > 0f && hasPlace && dt > 0f)
            {
                // 99 % of the way in Damping seconds, whatever the frame rate.
                var k = 1f - MathF.Exp(-dt * 4.6051702f / stage.Damping);
                position = Vector3.Lerp(position, wanted, k);
            }
            else
            {
                position = wanted;
            }

            t.Position = position;
        }

        hasPlace = true;
        var rotation = t.Rotation;
        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var direction = LookAt.Position + LookAtOffset - position;
            if (direction.LengthSquared() > 1e-8f)
            {
                rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
                t.Rotation = rotation;
            }
        }

        if (NoiseStage != null)
        {
            NoiseStage.Advance(dt);
            NoiseStage.Offsets(out var shift, out var turn);
            position += Vector3.Transform(shift, rotation);
            rotation = Quaternion.Normalize(rotation * turn);
        }

        State = new CameraPose(position, rotation, FieldOfView);
    }
}
