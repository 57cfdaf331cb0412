using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collision shape. Without a rigid body in its parents it is static; moving its transform moves it. A trigger
/// reports overlaps and gets no contact response.
/// </summary>
public abstract class Collider : Component
{
    private static int nextSerial;
    private bool isTrigger;
    private Vector3 center;

    internal enum Role
    {
        None,

        /// <summary>No body: a static shape that follows its transform.</summary>
        Static,

        /// <summary>The crowd body's own sphere.</summary>
        CrowdPrimary,

        /// <summary>Belongs to a body simulated elsewhere (jointed, or a crowd body's extra trigger): copied after each step.</summary>
        Follower,
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                World?.OnColliderChanged(this);
            }
        }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            World?.OnColliderShapeChanged(this);
        }
    }

    /// <summary>The rigid body this collider belongs to (the nearest enabled one in its parents), if any.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    internal int Serial { get; } = Interlocked.Increment(ref nextSerial);

    internal PhysicsWorld? World { get; private set; }

    internal RigidBody? Body { get; set; }

    internal Role Kind { get; set; }

    internal int ShapeId { get; set; } = -1;

    /// <summary>Stands in the jointed backend's world too (a static collider, or a kinematic crowd sphere).</summary>
    internal bool Mirrored { get; set; }

    internal bool Dirty { get; set; }

    internal int SeenVersion { get; set; } = -1;

    internal Vector3 LastCentre { get; set; }

    internal int SeenComponentCount { get; set; } = -1;

    internal int SeenBodyComponentCount { get; set; } = -1;

    internal bool WantsContacts { get; set; }

    internal bool Moving { get; set; }

    internal int SyncedLayer { get; set; } = -1;

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="p"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 p) => Bounds.ClosestPoint(p);

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(SceneObject.Runtime);
        World.OnColliderEnabled(this);
    }

    protected override void OnDisable()
    {
        World?.OnColliderDisabled(this);
        World = null;
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's scale; may change at any time, 0 included.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            var r = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (r != radius)
            {
                radius = r;
                World?.OnColliderShapeChanged(this);
            }
        }
    }

    /// <summary>Radius in world units: the largest axis of the world scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius));
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            World?.OnColliderShapeChanged(this);
        }
    }

    /// <summary>Half the size in world units along the box's own axes.</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(size * Transform.LossyScale) * 0.5f;

    public override Bounds Bounds
    {
        get
        {
            var h = WorldHalfExtents;
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            var ext = new Vector3(
                (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
                (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
                (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
            return new Bounds(WorldCenter, ext);
        }
    }
}
