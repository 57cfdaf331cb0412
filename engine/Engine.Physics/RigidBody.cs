using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a physics body. Bodies whose only solid collider is one sphere run in the crowd solver; bodies
/// with boxes, several colliders or joints run in the jointed backend. Game code never sees the difference.
/// </summary>
public sealed class RigidBody : Component
{
    private static int nextSerial;
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 centerOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal enum Backend
    {
        None,
        Crowd,
        Jointed,

        /// <summary>Kinematic, with no collider, joined only to kinematic bodies: it acts on nothing, so no backend holds it.</summary>
        Parked,
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            World?.OnBodyPropertiesChanged(this);
        }
    }

    /// <summary>Moved by its transform only; pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            World?.OnBodyMotionChanged(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            World?.OnBodyPropertiesChanged(this);
        }
    }

    /// <summary>Locks all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            World?.OnBodyPropertiesChanged(this);
        }
    }

    /// <summary>Linear drag per second: velocity is divided by (1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = Math.Max(0f, value);
            World?.OnBodyPropertiesChanged(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = Math.Max(0f, value);
            World?.OnBodyPropertiesChanged(this);
        }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            centerOfMass = value;
            World?.OnBodyShapeChanged(this);
        }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(centerOfMass);

    public Vector3 Velocity
    {
        get => World?.GetVelocity(this) ?? velocity;
        set
        {
            velocity = Finite(value);
            World?.SetVelocity(this, velocity);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => World?.GetAngularVelocity(this) ?? angularVelocity;
        set
        {
            angularVelocity = Finite(value);
            World?.SetAngularVelocity(this, angularVelocity);
        }
    }

    internal PhysicsWorld? World { get; private set; }

    internal Backend Kind { get; set; }

    internal List<Collider> Attached { get; } = new();

    internal List<Joint> Joints { get; } = new();

    internal bool Dirty { get; set; }

    internal Collider? CrowdCollider { get; set; }

    internal int SphereHandle { get; set; } = -1;

    /// <summary>The sphere's index in the crowd solver as of <see cref="SphereIndexVersion"/>; see <see cref="PhysicsWorld"/>'s sync.</summary>
    internal int SphereIndex { get; set; }

    internal int SphereIndexVersion { get; set; } = -1;

    internal int SeenVersion { get; set; } = -1;

    internal Vector3 LastPosition { get; set; }

    internal int Depth { get; set; }

    internal int Serial { get; } = Interlocked.Increment(ref nextSerial);

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>A continuous force for the coming step; its whole effect, F/m·dt, lands in that step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!IsFinite(force))
        {
            Log.Warning($"RigidBody on '{Name}' ignored a force that is not finite");
            return;
        }

        World?.AddForce(this, force);
    }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 deltaV)
    {
        if (IsFinite(deltaV))
        {
            World?.AddVelocityChange(this, deltaV, null);
        }
    }

    /// <summary>Changes the velocity as if pushed at a world point: off the centre of mass it also spins the body.</summary>
    public void AddVelocityChangeAtPosition(Vector3 deltaV, Vector3 worldPoint)
    {
        if (IsFinite(deltaV) && IsFinite(worldPoint))
        {
            World?.AddVelocityChange(this, deltaV, worldPoint);
        }
    }

    internal void SetStoredVelocity(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(SceneObject.Runtime);
        World.OnBodyEnabled(this);
    }

    protected override void OnDisable()
    {
        World?.OnBodyDisabled(this);
        World = null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;
}
