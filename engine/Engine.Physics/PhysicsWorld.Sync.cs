using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

// Around each step: transforms and layers into the crowd solver, the solver's spheres back into their transforms.
public sealed partial class PhysicsWorld
{
    // Crowd bodies at the root of the hierarchy touch only their own subtree while synced, so they are synced in
    // batches on the solver's workers. So are bodies under a parent when no body the physics moves is above them: once
    // their parents are refreshed on this thread, a body's sync reads the chain above and writes only its own subtree
    // (a crowd's units under its object, which carries the crowd's kinematic trigger). The rest are synced on this
    // thread, after them.
    private readonly List<RigidBody> crowdRoots = new();
    private readonly List<RigidBody> crowdUnder = new();
    private readonly List<Transform> crowdUnderParents = new();
    private readonly List<Transform> distinctParents = new();
    private readonly List<RigidBody> crowdNested = new();
    private readonly List<Collider> looseColliders = new();
    private readonly Dictionary<Transform, RigidBody> bodyAt = new();
    private readonly HashSet<Transform> parentSet = new();
    private bool layoutChanged = true;
    private volatile bool reparented;
    private SyncInWork? syncInWork;
    private SyncOutWork? syncOutWork;
    private SyncInWork? syncInUnderWork;
    private SyncOutWork? syncOutUnderWork;

    /// <summary>Sorts the registry into what each sync pass walks; only after structural changes.</summary>
    private void RefreshLayout()
    {
        if (!layoutChanged)
        {
            return;
        }

        layoutChanged = false;
        crowdRoots.Clear();
        crowdUnder.Clear();
        crowdUnderParents.Clear();
        distinctParents.Clear();
        crowdNested.Clear();
        looseColliders.Clear();
        bodyAt.Clear();
        parentSet.Clear();
        foreach (var b in bodies)
        {
            bodyAt[b.Transform] = b;
        }

        foreach (var b in bodies)
        {
            if (b.Kind != RigidBody.Backend.Crowd)
            {
                continue;
            }

            var parent = b.Transform.Parent;
            if (parent == null)
            {
                crowdRoots.Add(b);
            }
            else if (!UnderAMovingBody(parent))
            {
                crowdUnder.Add(b);
                crowdUnderParents.Add(parent);
                if (parentSet.Add(parent))
                {
                    distinctParents.Add(parent);
                }
            }
            else
            {
                crowdNested.Add(b);
            }
        }

        foreach (var c in colliders)
        {
            if (c.Kind != Collider.Role.CrowdPrimary)
            {
                looseColliders.Add(c);
            }
        }
    }

    // At or above t, a body whose transform the physics writes (a kinematic one only reads its own).
    private bool UnderAMovingBody(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (bodyAt.TryGetValue(t, out var b) && !b.IsKinematic)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Refreshes the parents of the bodies synced in batches, so the batches only read them. False (and the layout is
    /// made again next step) when a body the physics moves has come above one of them since the layout was made.
    /// </summary>
    private bool PrepareParents()
    {
        foreach (var parent in distinctParents)
        {
            if (UnderAMovingBody(parent))
            {
                layoutChanged = true;
                return false;
            }

            _ = parent.LocalToWorld;
        }

        return true;
    }

    private void SyncIn(float dt)
    {
        RefreshLayout();
        for (var i = 0; i < looseColliders.Count; i++)
        {
            var c = looseColliders[i];
            SyncLayerAndListeners(c);
            var follows = c.Kind == Collider.Role.Static || (c.Kind == Collider.Role.Follower && c.Body?.Kind != RigidBody.Backend.Jointed);
            if (!follows || c.ShapeId < 0)
            {
                continue;
            }

            if (c.Transform.Version != c.SeenVersion)
            {
                UpdateShapePose(c, dt);
            }
            else if (c.Moving)
            {
                // It stopped: drop the velocity it carried into contacts.
                UpdateShapePose(c, dt);
            }
        }

        syncInWork ??= new SyncInWork(this, crowdRoots, null);
        syncInWork.Dt = dt;
        DispatchSync(crowdRoots.Count, syncInWork);
        syncInUnderWork ??= new SyncInWork(this, crowdUnder, crowdUnderParents);
        syncInUnderWork.Dt = dt;
        if (PrepareParents())
        {
            DispatchSync(crowdUnder.Count, syncInUnderWork);
        }
        else
        {
            syncInUnderWork.Run(0, crowdUnder.Count);
        }

        for (var i = 0; i < crowdNested.Count; i++)
        {
            SyncBodyIn(crowdNested[i], dt);
        }

        if (reparented)
        {
            // Bodies that changed parent since the layout was made: synced here, and sorted again before the next step.
            for (var i = 0; i < crowdRoots.Count; i++)
            {
                if (crowdRoots[i].Transform.Parent != null)
                {
                    SyncBodyIn(crowdRoots[i], dt);
                }
            }

            for (var i = 0; i < crowdUnder.Count; i++)
            {
                if (crowdUnder[i].Transform.Parent != crowdUnderParents[i])
                {
                    SyncBodyIn(crowdUnder[i], dt);
                }
            }
        }
    }

    private void DispatchSync(int count, IBatchWork work)
    {
        if (Crowd.Parallel)
        {
            Crowd.Runner.For(count, Crowd.BatchSize, work);
        }
        else
        {
            work.Run(0, count);
        }
    }

    private void SyncLayerAndListeners(Collider c)
    {
        RefreshListeners(c, force: false);
        var layer = c.SceneObject.Layer;
        if (layer != c.SyncedLayer)
        {
            c.SyncedLayer = layer;
            SetShapeLayer(c, layer);
        }
    }

    private void SyncBodyIn(RigidBody b, float dt)
    {
        var primary = b.CrowdCollider;
        if (primary != null)
        {
            SyncLayerAndListeners(primary);
        }

        var tracked = primary?.Transform ?? b.Transform;
        var version = tracked.Version;
        if (version != b.SeenVersion)
        {
            // Someone moved the transform (or a parent): the body follows it.
            var i = SphereIndexOf(b);
            var centre = primary?.WorldCenter ?? b.WorldCenterOfMass;
            Crowd.SpherePositionAt(i) = centre;
            Crowd.WakeSphereAt(i);
            if (primary is SphereCollider s)
            {
                Crowd.SetSphereRadiusAt(i, s.WorldRadius);
            }

            if (b.IsKinematic)
            {
                Crowd.SphereVelocityAt(i) = (centre - b.LastPosition) / dt;
            }

            SetIfChanged(ref Crowd.SphereRotationAt(i), b.Transform.Rotation);
            b.LastPosition = centre;
            b.SeenVersion = version;
        }
        else if (b.IsKinematic)
        {
            SetIfChanged(ref Crowd.SphereVelocityAt(SphereIndexOf(b)), Vector3.Zero);
        }
    }

    // Batches of the sync write spheres spread over the solver's arrays from several threads: a store of the same
    // value still takes the cache line from the core that holds it. Compared bit for bit, so -0 and NaN are written.
    private static void SetIfChanged(ref Quaternion slot, Quaternion value)
    {
        if (!Vector128.EqualsAll(slot.AsVector128().AsInt32(), value.AsVector128().AsInt32()))
        {
            slot = value;
        }
    }

    private static void SetIfChanged(ref Vector3 slot, Vector3 value)
    {
        if (BitConverter.SingleToInt32Bits(slot.X) != BitConverter.SingleToInt32Bits(value.X)
            || BitConverter.SingleToInt32Bits(slot.Y) != BitConverter.SingleToInt32Bits(value.Y)
            || BitConverter.SingleToInt32Bits(slot.Z) != BitConverter.SingleToInt32Bits(value.Z))
        {
            slot = value;
        }
    }

    // The body's sphere index, looked up by handle again only after the solver moved its spheres about (handles stay
    // put, indices do not): a sync touches each sphere several times a step.
    private int SphereIndexOf(RigidBody b)
    {
        var version = Crowd.SphereIndexVersion;
        if (b.SphereIndexVersion != version)
        {
            b.SphereIndex = Crowd.SphereIndex(b.SphereHandle);
            b.SphereIndexVersion = version;
        }

        return b.SphereIndex;
    }

    private void SetShapeLayer(Collider c, int layer)
    {
        if (c.Kind == Collider.Role.CrowdPrimary && c.Body is { SphereHandle: >= 0 } b)
        {
            Crowd.SetSphereLayer(b.SphereHandle, layer);
        }
        else if (c.ShapeId >= 0)
        {
            var h = CrowdSolver.HandleOfShape(c.ShapeId);
            if (CrowdSolver.IsBoxShape(c.ShapeId))
            {
                Crowd.SetBoxLayer(h, layer);
            }
            else
            {
                Crowd.SetSphereLayer(h, layer);
            }
        }
    }

    private void SyncOutCrowd()
    {
        syncOutWork ??= new SyncOutWork(this, crowdRoots, null);
        DispatchSync(crowdRoots.Count, syncOutWork);
        syncOutUnderWork ??= new SyncOutWork(this, crowdUnder, crowdUnderParents);
        if (PrepareParents())
        {
            DispatchSync(crowdUnder.Count, syncOutUnderWork);
        }
        else
        {
            syncOutUnderWork.Run(0, crowdUnder.Count);
        }

        for (var i = 0; i < crowdNested.Count; i++)
        {
            SyncBodyOut(crowdNested[i]);
        }

        if (reparented)
        {
            for (var i = 0; i < crowdRoots.Count; i++)
            {
                if (crowdRoots[i].Transform.Parent != null)
                {
                    SyncBodyOut(crowdRoots[i]);
                }
            }

            for (var i = 0; i < crowdUnder.Count; i++)
            {
                if (crowdUnder[i].Transform.Parent != crowdUnderParents[i])
                {
                    SyncBodyOut(crowdUnder[i]);
                }
            }

            reparented = false;
            layoutChanged = true;
        }
    }

    private void SyncBodyOut(RigidBody b)
    {
        if (b.IsKinematic)
        {
            return;
        }

        var i = SphereIndexOf(b);
        var p = Crowd.SpherePositionAt(i);
        var delta = p - b.LastPosition;
        if (delta != Vector3.Zero)
        {
            var t = b.Transform;
            if (t.Parent == null)
            {
                // A root's world position is its local one: no matrix to build.
                t.LocalPosition += delta;
            }
            else
            {
                t.Position += delta;
            }
        }

        if (!b.FreezeRotation && Crowd.SphereAngularVelocityAt(i) != Vector3.Zero)
        {
            b.Transform.Rotation = Crowd.SphereRotationAt(i);
        }

        b.LastPosition = p;
        b.SeenVersion = (b.CrowdCollider?.Transform ?? b.Transform).Version;
    }

    // A body whose parent is no longer the one the layout saw (none, for a root) is left to this thread.
    private sealed class SyncInWork(PhysicsWorld world, List<RigidBody> list, List<Transform>? parents) : IBatchWork
    {
        public float Dt { get; set; }

        public void Run(int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                if (list[i].Transform.Parent != parents?[i])
                {
                    world.reparented = true;
                    continue;
                }

                world.SyncBodyIn(list[i], Dt);
            }
        }
    }

    private sealed class SyncOutWork(PhysicsWorld world, List<RigidBody> list, List<Transform>? parents) : IBatchWork
    {
        public void Run(int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                if (list[i].Transform.Parent != parents?[i])
                {
                    world.reparented = true;
                    continue;
                }

                world.SyncBodyOut(list[i]);
            }
        }
    }

    /// <summary>Crowd shapes on jointed bodies (their triggers) follow the bodies the backend just moved.</summary>
    private void FollowJointedBodies(float dt)
    {
        var list = jointed.Bodies;
        for (var i = 0; i < list.Count; i++)
        {
            foreach (var c in list[i].Attached)
            {
                if (c.ShapeId >= 0)
                {
                    UpdateShapePose(c, dt);
                }
            }
        }
    }
}
