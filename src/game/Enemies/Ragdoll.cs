using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Pawmarch;

/// <summary>The eleven bones of a soldier's ragdoll, in the order the physics rig builds them.</summary>
public sealed class RagdollBones
{
    public Transform Pelvis { get; set; } = null!;

    public Transform LeftHips { get; set; } = null!;

    public Transform LeftKnee { get; set; } = null!;

    public Transform RightHips { get; set; } = null!;

    public Transform RightKnee { get; set; } = null!;

    public Transform LeftArm { get; set; } = null!;

    public Transform LeftElbow { get; set; } = null!;

    public Transform RightArm { get; set; } = null!;

    public Transform RightElbow { get; set; } = null!;

    public Transform MiddleSpine { get; set; } = null!;

    public Transform Head { get; set; } = null!;

    public Transform[] Bones => [Pelvis, LeftHips, LeftKnee, RightHips, RightKnee, LeftArm, LeftElbow, RightArm, RightElbow, MiddleSpine, Head];

    /// <summary>Takes the bones of a rig built by <see cref="RagdollRig.Build"/>.</summary>
    public static RagdollBones From(RagdollRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var b = rig.Bones;
        return new RagdollBones
        {
            Pelvis = b[0].Transform,
            LeftHips = b[1].Transform,
            LeftKnee = b[2].Transform,
            RightHips = b[3].Transform,
            RightKnee = b[4].Transform,
            LeftArm = b[5].Transform,
            LeftElbow = b[6].Transform,
            RightArm = b[7].Transform,
            RightElbow = b[8].Transform,
            MiddleSpine = b[9].Transform,
            Head = b[10].Transform,
        };
    }
}

/// <summary>
/// A soldier's body: animated (kinematic bones without colliders, drawn as the soldier's mesh) or limp (bones with
/// gravity and colliders, drawn as boxes). Animated bones keep out of the jointed physics, so standing soldiers
/// cost next to nothing; so do the bones of a settled body, which hold the pose it fell in.
/// </summary>
public class Ragdoll : Component
{
    public float PushCoef { get; set; } = 2f;

    public Animator? Animator { get; set; }

    /// <summary>The body carrying the soldier, found in the parents; may be absent.</summary>
    public RigidBody? RootRigidbody { get; private set; }

    public RagdollBones RagdollBones { get; set; } = null!;

    /// <summary>The soldier's animated look, hidden while limp.</summary>
    public MeshRenderer? AnimatedLook { get; set; }

    /// <summary>The bones' own boxes, shown while limp.</summary>
    public List<MeshRenderer> BoneLooks { get; } = new();

    public RigidBody[] RagdollBodies { get; private set; } = [];

    public Collider[] Colliders { get; private set; } = [];

    public bool IsAnimated { get; private set; } = true;

    /// <summary>Limp and out of the physics: the bones hold their pose and keep their boxes until animated again.</summary>
    public bool IsSettled { get; private set; }

    public void Toggle(bool isEnabled)
    {
        IsAnimated = isEnabled;
        IsSettled = false;
        foreach (var body in RagdollBodies)
        {
            body.IsKinematic = isEnabled;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = !isEnabled;
        }

        foreach (var collider in Colliders)
        {
            collider.Enabled = !isEnabled;
        }

        if (RootRigidbody != null)
        {
            RootRigidbody.Velocity = Vector3.Zero;
        }

        if (Animator != null)
        {
            Animator.Enabled = isEnabled;
        }

        if (AnimatedLook != null)
        {
            AnimatedLook.Enabled = isEnabled;
        }

        foreach (var look in BoneLooks)
        {
            look.Enabled = !isEnabled;
        }
    }

    /// <summary>Goes limp and throws the pelvis along <paramref name="direction"/>, from <paramref name="point"/> (so it spins too).</summary>
    public void Push(Vector3 point, Vector3 direction, float pushForce)
    {
        Toggle(false);
        if (RagdollBodies.Length == 0)
        {
            return;
        }

        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        RagdollBodies[0].AddVelocityChangeAtPosition(d * PushCoef * pushForce, point);
    }

    /// <summary>True while any bone of the limp body moves faster than <paramref name="speed"/> (m/s).</summary>
    public bool IsMovingFasterThan(float speed)
    {
        foreach (var body in RagdollBodies)
        {
            if (body.Velocity.LengthSquared() > speed * speed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes a limp body out of the physics where it lies: its bones hold still, with their boxes shown.</summary>
    public void Settle()
    {
        if (IsAnimated || IsSettled)
        {
            return;
        }

        IsSettled = true;
        foreach (var collider in Colliders)
        {
            collider.Enabled = false;
        }

        foreach (var body in RagdollBodies)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
    }

    protected override void Start()
    {
        Animator ??= SceneObject.GetComponent<Animator>();
        RootRigidbody = Transform.Parent?.SceneObject.GetComponentInParent<RigidBody>();
        var bones = RagdollBones.Bones;
        RagdollBodies = new RigidBody[bones.Length];
        Colliders = new Collider[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            RagdollBodies[i] = bones[i].SceneObject.GetComponent<RigidBody>()!;
            Colliders[i] = bones[i].SceneObject.GetComponent<Collider>()!;
        }

        Toggle(true);
    }
}
