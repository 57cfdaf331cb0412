using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Joins the body on this object to <see cref="ConnectedBody"/> (or to the world when none). Both bodies then run in
/// the jointed backend. Anchor and axis are in this object's local space, read when the joint is built.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            World?.OnJointChanged(this);
        }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            World?.OnJointChanged(this);
        }
    }

    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            World?.OnJointChanged(this);
        }
    }

    internal PhysicsWorld? World { get; private set; }

    internal RigidBody? OwnBody { get; set; }

    internal RigidBody? JoinedBody { get; set; }

    internal bool Dirty { get; set; }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(SceneObject.Runtime);
        World.OnJointEnabled(this);
    }

    protected override void OnDisable()
    {
        World?.OnJointDisabled(this);
        World = null;
    }
}

/// <summary>A ball and socket with a cone limit on swinging away from <see cref="Joint.Axis"/> and a twist limit about it.</summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>Largest angle, in degrees, between the axis as built and as bent.</summary>
    public float SwingLimit { get; set; } = 45f;

    public float TwistMin { get; set; } = -30f;

    public float TwistMax { get; set; } = 30f;
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with limits in degrees.</summary>
public sealed class HingeJoint : Joint
{
    public float MinAngle { get; set; } = -90f;

    public float MaxAngle { get; set; }
}
