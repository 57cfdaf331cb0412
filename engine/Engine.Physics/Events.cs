using System.Numerics;

namespace Engine.Physics;

/// <summary>Components that hear the trigger overlaps of colliders on their object (or of the body they sit on).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>Components that hear the solid contacts of colliders on their object (or of the body they sit on).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}

/// <summary>
/// One solid contact seen from one side. The instance is reused for every callback: read it inside the callback,
/// copy what you keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The receiver's own collider.</summary>
    public Collider Self { get; internal set; } = null!;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; } = null!;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Vector3 Point { get; internal set; }

    /// <summary>Points from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The receiver's velocity relative to the other collider.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
