/*
 * Keeps scene colliders, rigid bodies and joints matched to their counterparts in two solvers. A
 * body with a box, several solid colliders or a live joint goes to the jointed backend, or is
 * parked when idle; other live bodies become one sphere in the crowd solver. Registration
 * callbacks mostly just mark components dirty, and Flush later tears down and rebuilds what they
 * touch, repeating until nothing is dirty. Step flushes first, then runs both solvers and collects
 * events, which Run delivers in the phase after. While a step runs, Flush returns at once, so
 * structural changes asked for then stay queued for a later Flush.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics of one runtime: the crowd solver, the jointed backend, layers, and the callbacks. It steps in the
/// runtime's fixed-step phase and delivers trigger and collision callbacks right after each step, on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, ITrimmable
{
    private readonly GameRuntime runtime;
    private readonly IJointedBackend jointed;
    /// <summary>
    /// Joints waiting for BuildJoints, queued by ReattachJoint and by bodies entering or leaving
    /// the jointed backend. The same joint may be queued more than once.
    /// </summary>
    private readonly List<Joint> jointsToBuild = new();
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Joint> joints = new();
    /// <summary>
    /// Components waiting for Flush. The Dirty flag on each component keeps it from being listed
    /// twice.
    /// </summary>
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<RigidBody> dirtyBodies = new();
    private readonly List<Joint> dirtyJoints = new();
    /// <summary>
    /// Flush moves the dirty lists into these and walks the copies, because a rebuild can mark more
    /// components dirty while the walk is under way.
    /// </summary>
    private readonly List<Collider> colliderBatch = new();
    private readonly List<RigidBody> bodyBatch = new();
    private readonly List<Joint> jointBatch = new();
    /// <summary>
    /// Finds the collider behind a crowd shape id, which is the index here. A body without a solid
    /// collider has a sphere but no owner, so an entry can be null.
    /// </summary>
    private Collider?[] shapeOwner = new Collider?[64];
    /// <summary>
    /// Length of the latest step, handed to the jointed backend when a body is added or its
    /// properties change between steps. It holds a default until the first step runs.
    /// </summary>
    private float lastDt = 0.02f;
    /// <summary>
    /// Set while the solvers run; Flush and TrimExcess do nothing until it is cleared.
    /// </summary>
    private bool stepping;
    private PhysicsTimings timings;
    private bool neighbourWarned;
    private bool capacityWarned;

    private PhysicsWorld(GameRuntime runtime)
    {
        // Property initialisers run before this body, so Layers already exists when both solvers
        // are given it.
        this.runtime = runtime;
        Crowd = new CrowdSolver { LayerMasks = Layers.Masks };
        jointed = new JitterBackend(Layers);
    }

    /// <summary>The crowd solver (our own): spheres, static and kinematic boxes, triggers.</summary>
    public CrowdSolver Crowd { get; }

    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => Crowd.Gravity;
        set
        {
            Crowd.Gravity = value;
            // Both solvers must hold the same value: the getter reads only the crowd solver's, so
            // a change made to one alone would go unnoticed.
            jointed.Gravity = value;
        }
    }

    /// <summary>Spread the crowd solver's work over worker threads. Off (one thread) by default; either way the result is the same.</summary>
    public bool Parallel
    {
        get => Crowd.Parallel;
        set => Crowd.Parallel = value;
    }

    /// <summary>
    /// Crowd bodies (and sphere colliders) the crowd solver holds without growing a buffer. Set it to the largest crowd
    /// the game makes, once, so memory stays flat as crowds grow from level to level; past it the buffers still grow,
    /// and the world says so once. 0 (the default): buffers grow as needed.
    /// </summary>
    public int CrowdCapacity
    {
        get => Crowd.ReservedSpheres;
        set => Crowd.Reserve(value);
    }

    /// <summary>Bodies now simulated by the jointed backend.</summary>
    public int JointedBodyCount => jointed.Bodies.Count;

    public static PhysicsWorld Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var world = new PhysicsWorld(r);
        // The world is registered under two phases, so Run is called for both and tells them apart
        // by its argument.
        r.AddSystem(world, FramePhase.FixedStep);
        r.AddSystem(world, FramePhase.AfterFixedStep);
        return world;
    });

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.FixedStep)
        {
            Step(runtime.Clock.FixedDeltaTime);
        }
        else if (phase == FramePhase.AfterFixedStep)
        {
            // Delivery is timed here, outside Step, so StepTicks does not include it.
            var start = Stopwatch.GetTimestamp();
            DeliverEvents();
            timings.DeliveryTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>Where the physics time went since the last <see cref="ResetTimings"/>: for probes and diagnostics.</summary>
    public PhysicsTimings Timings => timings;

    public void ResetTimings() => timings = default;

    /// <summary>Runs one physics step now (the runtime calls it every fixed step).</summary>
    public void Step(float dt)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // lengths; dt <= 0 would let NaN through.
        if (!(dt > 0f))
        {
            return;
        }

        // A frame between steps is long enough for the workers to fall asleep: wake them now, so the serial work
        // below (pending changes, loose colliders) hides their wake-up instead of the first batch waiting for it.
        // Timed with the step: waking sleeping threads holds this one (on a VM up to 0.2-0.3 ms a frame).
        var start = Stopwatch.GetTimestamp();
        if (Crowd.Parallel)
        {
            Crowd.Runner.Wake();
        }

        var woken = Stopwatch.GetTimestamp();
        timings.WakeTicks += woken - start;
        // Set before Flush, because bodies rebuilt there are added to the jointed backend with
        // this length.
        lastDt = dt;
        // Must come before stepping is set, or Flush would return at once and the step would run
        // on outdated shapes.
        Flush();
        stepping = true;
        try
        {
            // Each reading ends one section and starts the next, so the sections follow each other
            // without gaps. This first one charges the Flush above to ChangeTicks.
            var t0 = Stopwatch.GetTimestamp();
            timings.ChangeTicks += t0 - woken;
            SyncIn(dt);
            var t1 = Stopwatch.GetTimestamp();
            timings.SyncInTicks += t1 - t0;
            jointed.Step(dt);
            FollowJointedBodies(dt);
            var t2 = Stopwatch.GetTimestamp();
            timings.JointedTicks += t2 - t1;
            Crowd.Step(dt);
            var t3 = Stopwatch.GetTimestamp();
            timings.SolverTicks += t3 - t2;
            SyncOutCrowd();
            CheckNeighbourLists();
            var t4 = Stopwatch.GetTimestamp();
            timings.SyncOutTicks += t4 - t3;
            CollectEvents();
            timings.PairingTicks += Stopwatch.GetTimestamp() - t4;
        }
        finally
        {
            // In a finally block because an exception that left the flag set would make each later
            // Flush return early, and no pending change would be applied again.
            stepping = false;
            timings.StepTicks += Stopwatch.GetTimestamp() - start;
            timings.Steps++;
        }
    }

    /// <summary>
    /// Contact lists grow when units meet more neighbours than they hold, up to a cap; past the cap some contacts are
    /// left out and units may sink into each other. Buffers that grew past the crowd capacity step memory up. Each said once.
    /// </summary>
    private void CheckNeighbourLists()
    {
        // Checked before the early return below, so a neighbour warning already given does not
        // hold back this one.
        if (!capacityWarned && Crowd.GrewPastReserve)
        {
            capacityWarned = true;
            Log.Warning($"The crowd solver's buffers grew past what they were sized for ({Crowd.ReservedSpheres} spheres, contact lists of {Crowd.ReservedNeighbours}); it holds {Crowd.SphereCount} spheres with lists of {Crowd.NeighbourListLimit}, and memory steps up. Raise PhysicsWorld.CrowdCapacity.");
        }

        if (neighbourWarned || !Crowd.NeighbourListsOverflowed)
        {
            return;
        }

        neighbourWarned = true;
        Log.Warning($"Crowd units met more neighbours than a contact list holds ({CrowdSolver.NeighbourListCap}); some contacts were left out. Keep units of very different sizes apart or fewer small ones around a big one.");
    }

    /// <summary>
    /// Applies the changes an area's destruction left pending, then gives back registry room a bigger scene left, and
    /// what a crowd past the solver's reserve grew (the reserve itself is kept).
    /// </summary>
    void ITrimmable.TrimExcess()
    {
        // The step is using these lists and buffers. The request is dropped, not queued, so the
        // caller has to ask again.
        if (stepping)
        {
            return;
        }

        // Flushing first lets go of destroyed components and empties the dirty and batch lists, so
        // the trimming below sees what is really still in use.
        Flush();
        Excess.Trim(colliders);
        Excess.Trim(bodies);
        Excess.Trim(joints);
        Excess.Trim(jointsToBuild);
        Excess.Trim(dirtyColliders);
        Excess.Trim(dirtyBodies);
        Excess.Trim(dirtyJoints);
        Excess.Trim(colliderBatch);
        Excess.Trim(bodyBatch);
        Excess.Trim(jointBatch);
        Excess.Trim(crowdRoots);
        Excess.Trim(crowdUnder);
        Excess.Trim(crowdUnderParents);
        Excess.Trim(distinctParents);
        Excess.Trim(crowdNested);
        Excess.Trim(looseColliders);
        Excess.Trim(bodyAt);
        Excess.Trim(parentSet);
        foreach (var pairs in (ReadOnlySpan<PairSet>)[triggersNow, triggersBefore, contactsNow, contactsBefore])
        {
            pairs.TrimExcess();
        }

        jointed.TrimExcess();
        Crowd.TrimExcess();
    }

    // ---- registration ----

    internal void OnColliderEnabled(Collider c)
    {
        // The registry changes at once, but the shape is made only at the next Flush, so enabling
        // several components in a row costs one rebuild each.
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void OnColliderDisabled(Collider c)
    {
        colliders.Remove(c);
        // Still marked although it is leaving: RebuildCollider removes its shape, then stops
        // because the collider is no longer live.
        MarkDirty(c);
    }

    internal void OnColliderChanged(Collider c) => MarkDirty(c);

    /// <summary>
    /// Resizes the existing shape in place where it can, which avoids a rebuild. A collider that
    /// has no shape yet, or a crowd body whose sphere is gone, falls through to the default case
    /// and is rebuilt.
    /// </summary>
    internal void OnColliderShapeChanged(Collider c)
    {
        switch (c.Kind)
        {
            case Collider.Role.CrowdPrimary when c.Body is { SphereHandle: >= 0 } b && c is SphereCollider s:
                Crowd.SetSphereRadius(b.SphereHandle, s.WorldRadius);
                break;
            case Collider.Role.Static or Collider.Role.Follower when c.ShapeId >= 0:
                // A zero dt means the jump in size or centre is not read as movement, so the shape
                // gets no velocity from it. A trigger on a jointed body needs only this; a solid
                // one there must also be rebuilt.
                UpdateShapePose(c, 0f);
                if (c.Mirrored || (c.Body?.Kind == RigidBody.Backend.Jointed && !c.IsTrigger))
                {
                    // The jointed backend rebuilds its shapes rather than resizing them.
                    MarkDirty(c);
                }

                break;
            default:
                MarkDirty(c);
                break;
        }
    }

    internal void OnBodyEnabled(RigidBody b)
    {
        bodies.Add(b);
        MarkDirty(b);
        // Colliders below may so far be static or belong to a body higher up. Marking them makes
        // FindBody choose again, now with this body as a candidate.
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
        {
            MarkDirty(c);
        }
    }

    internal void OnBodyDisabled(RigidBody b)
    {
        bodies.Remove(b);
        // The colliders need no marking here: RebuildBody finds the body dead and sends its
        // attached colliders back to be placed again.
        MarkDirty(b);
    }

    internal void OnBodyShapeChanged(RigidBody b) => MarkDirty(b);

    internal void OnJointEnabled(Joint j)
    {
        joints.Add(j);
        MarkDirty(j);
    }

    internal void OnJointDisabled(Joint j)
    {
        joints.Remove(j);
        MarkDirty(j);
    }

    internal void OnJointChanged(Joint j) => MarkDirty(j);

    private void MarkDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            dirtyColliders.Add(c);
        }
    }

    private void MarkDirty(RigidBody b)
    {
        if (!b.Dirty)
        {
            b.Dirty = true;
            dirtyBodies.Add(b);
        }
    }

    private void MarkDirty(Joint j)
    {
        if (!j.Dirty)
        {
            j.Dirty = true;
            dirtyJoints.Add(j);
        }
    }

    /// <summary>Applies the pending structural changes (colliders, bodies, joints added, removed or reshaped).</summary>
    internal void Flush()
    {
        // Also reached from the velocity and force methods, so those can be called during a step;
        // they then work on the representation the body has now.
        if (stepping)
        {
            return;
        }

        // One pass can create work for the next. Disabling a body that has one collider: pass one
        // finds the body dead and marks the collider; pass two makes that collider static, or
        // attaches it to a body higher up and rebuilds that body in the same pass.
        while (dirtyColliders.Count > 0 || dirtyBodies.Count > 0 || dirtyJoints.Count > 0)
        {
            layoutChanged = true;
            colliderBatch.AddRange(dirtyColliders);
            dirtyColliders.Clear();
            foreach (var c in colliderBatch)
            {
                // Cleared before the rebuild, so that a mark made during it queues the component
                // again instead of being lost.
                c.Dirty = false;
                RebuildCollider(c);
            }

            colliderBatch.Clear();

            // Joints first let go of bodies they no longer join, so those bodies can leave the jointed backend.
            jointBatch.AddRange(dirtyJoints);
            dirtyJoints.Clear();
            foreach (var j in jointBatch)
            {
                j.Dirty = false;
                ReattachJoint(j);
            }

            // Copied only now because the collider and joint stages above mark bodies dirty; this
            // way those bodies are rebuilt in the same pass.
            bodyBatch.AddRange(dirtyBodies);
            dirtyBodies.Clear();
            foreach (var b in bodyBatch)
            {
                b.Dirty = false;
                RebuildBody(b);
            }

            bodyBatch.Clear();
            jointBatch.Clear();
            // Last in the pass, since a joint needs both of its bodies placed in the jointed
            // backend before it is built.
            BuildJoints();
        }
    }

    private static bool IsLive(Component c) => c.IsActiveAndEnabled && !c.IsDestroyed;

    /// <summary>
    /// Walks from the collider's own object up to the root and takes the first live body, so a
    /// nearer body hides one higher up and a disabled body is passed over. Null means the collider
    /// is static.
    /// </summary>
    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
            {
                if (comp is RigidBody b && IsLive(b))
                {
                    return b;
                }
            }
        }

        return null;
    }

    private void RebuildCollider(Collider c)
    {
        var old = c.Body;
        if (old != null)
        {
            // The body's own representation includes this collider: rebuild the body as a whole.
            old.Attached.Remove(c);
            MarkDirty(old);
            // Here the collider's shape is the body's own sphere. TearDownBody saves the velocity,
            // removes the sphere and resets the ShapeId; TearDownShape alone would leave the body
            // holding a handle to a removed sphere.
            if (c.Kind == Collider.Role.CrowdPrimary)
            {
                TearDownBody(old);
            }
        }

        TearDownShape(c);
        c.Body = null;
        c.Kind = Collider.Role.None;
        if (!IsLive(c))
        {
            return;
        }

        var body = FindBody(c);
        // No shape is made yet: which solver it belongs in depends on all the body's colliders and
        // joints, so RebuildBody decides that and creates it.
        if (body != null)
        {
            c.Body = body;
            body.Attached.Add(c);
            MarkDirty(body);
            return;
        }

        c.Kind = Collider.Role.Static;
        CreateShape(c, ShapeFlags.Enabled | (c.IsTrigger ? ShapeFlags.Trigger : ShapeFlags.None));
        // While the jointed world is closed nothing is mirrored; OpenJointed adds the existing
        // static colliders when it opens.
        if (jointed.IsOpen && !c.IsTrigger)
        {
            jointed.AddMirror(c, kinematic: false);
        }
    }

    /// <summary>
    /// Can be repeated: once ShapeId is -1 only the mirror removal is left. The id itself tells
    /// whether a box or a sphere has to be removed.
    /// </summary>
    private void TearDownShape(Collider c)
    {
        if (c.ShapeId >= 0)
        {
            if (CrowdSolver.IsBoxShape(c.ShapeId))
            {
                Crowd.RemoveBox(CrowdSolver.HandleOfShape(c.ShapeId));
            }
            else
            {
                Crowd.RemoveSphere(CrowdSolver.HandleOfShape(c.ShapeId));
            }

            shapeOwner[c.ShapeId] = null;
            c.ShapeId = -1;
        }

        jointed.RemoveMirror(c);
    }

    /// <summary>
    /// Takes the body out of its solver but keeps its Attached and Joints lists, which RebuildBody
    /// needs to place it again.
    /// </summary>
    private void TearDownBody(RigidBody b)
    {
        if (b.Kind == RigidBody.Backend.Crowd && b.SphereHandle >= 0)
        {
            // Read while the sphere still exists. RebuildBody starts a new crowd sphere from the
            // stored velocities, so a dynamic body keeps moving through a rebuild.
            b.SetStoredVelocity(Crowd.SphereVelocity(b.SphereHandle), Crowd.SphereAngularVelocity(b.SphereHandle));
            var id = CrowdSolver.SphereShapeId(b.SphereHandle);
            Crowd.RemoveSphere(b.SphereHandle);
            shapeOwner[id] = null;
            if (b.CrowdCollider != null)
            {
                // Reset here because this id names the sphere just removed; otherwise the loop
                // over Attached below would remove the same handle a second time.
                b.CrowdCollider.ShapeId = -1;
                jointed.RemoveMirror(b.CrowdCollider);
                b.CrowdCollider.Kind = Collider.Role.None;
            }
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.RemoveBody(b);
            // These joints were tied to the body that just left, so they are queued to be removed
            // and, if still live, built anew.
            jointsToBuild.AddRange(b.Joints);
        }

        b.SphereHandle = -1;
        b.CrowdCollider = null;
        b.Kind = RigidBody.Backend.None;
        foreach (var c in b.Attached)
        {
            TearDownShape(c);
            c.Kind = Collider.Role.None;
        }
    }

    /// <summary>
    /// Starts from nothing each time: tears down the old representation, drops colliders that no
    /// longer belong, then chooses parked, jointed or crowd from what is left.
    /// </summary>
    private void RebuildBody(RigidBody b)
    {
        TearDownBody(b);
        if (!IsLive(b))
        {
            foreach (var c in b.Attached)
            {
                c.Body = null;
                MarkDirty(c);
            }

            b.Attached.Clear();
            return;
        }

        // Keep only colliders whose nearest body is still this one.
        for (var i = b.Attached.Count - 1; i >= 0; i--)
        {
            var c = b.Attached[i];
            if (!IsLive(c) || FindBody(c) != b)
            {
                b.Attached.RemoveAt(i);
                c.Body = null;
                MarkDirty(c);
            }
        }

        Collider? solid = null;
        var solids = 0;
        var hasBox = false;
        foreach (var c in b.Attached)
        {
            if (!c.IsTrigger)
            {
                solids++;
                solid ??= c;
                hasBox |= c is BoxCollider;
            }
        }

        b.Depth = DepthOf(b.Transform);
        // One solid sphere without joints goes to the crowd. One box, two spheres, or one sphere
        // with a live joint goes to the jointed backend. Triggers are not counted, so a body with
        // only triggers and no joint is a crowd body too.
        var inJointed = hasBox || solids > 1 || HasLiveJoint(b);
        if (inJointed && CanPark(b))
        {
            // An idle rig's bones (animated, colliders off) would cost the jointed backend a body and constraints
            // each; they come back when they go limp, get a collider or a limp neighbour.
            b.Kind = RigidBody.Backend.Parked;
            // CanPark requires that no collider is attached, so returning here leaves none without
            // a shape.
            return;
        }

        if (inJointed)
        {
            // Must be open before AddBody. Opening also mirrors the static colliders that already
            // exist, so the new body has something to meet.
            OpenJointed();
            b.Kind = RigidBody.Backend.Jointed;
            jointed.AddBody(b, lastDt);
            // Queued instead of built at once, because the body at the other end may come later in
            // this same batch.
            jointsToBuild.AddRange(b.Joints);
            foreach (var c in b.Attached)
            {
                // The colliders of a jointed body also get crowd shapes, flagged Body but not
                // Dynamic, so they are present in the crowd solver as well.
                c.Kind = Collider.Role.Follower;
                CreateShape(c, ShapeFlags.Enabled | ShapeFlags.Body | (c.IsTrigger ? ShapeFlags.Trigger : ShapeFlags.None));
            }

            return;
        }

        b.Kind = RigidBody.Backend.Crowd;
        // Without a solid collider the sphere sits at the centre of mass with radius 0, and
        // CrowdFlags adds NoCollide: the body can move but touches nothing.
        var centre = solid?.WorldCenter ?? b.WorldCenterOfMass;
        var radius = solid is SphereCollider s ? s.WorldRadius : 0f;
        var handle = Crowd.AddSphere(centre, radius, 1f / b.Mass, CrowdFlags(b, solid), (solid?.SceneObject ?? b.SceneObject).Layer);
        b.SphereHandle = handle;
        b.CrowdCollider = solid;
        b.LastPosition = centre;
        Crowd.SphereVelocity(handle) = b.IsKinematic ? Vector3.Zero : b.StoredVelocity;
        Crowd.SphereAngularVelocity(handle) = b.IsKinematic || b.FreezeRotation ? Vector3.Zero : b.StoredAngularVelocity;
        Crowd.SphereRotation(handle) = b.Transform.Rotation;
        Crowd.SetSphereDrag(handle, b.Drag, b.AngularDrag);
        b.SeenVersion = (solid?.Transform ?? b.Transform).Version;
        if (solid != null)
        {
            solid.Kind = Collider.Role.CrowdPrimary;
            solid.ShapeId = CrowdSolver.SphereShapeId(handle);
            solid.SyncedLayer = solid.SceneObject.Layer;
            Own(solid.ShapeId, solid);
            // Forced because the sphere was created with flags based on the listener state known
            // earlier; this looks again and writes the result to the new sphere.
            RefreshListeners(solid, force: true);
            // Only kinematic crowd spheres are mirrored into the jointed world; OpenJointed and
            // OnBodyMotionChanged follow the same rule.
            if (b.IsKinematic && jointed.IsOpen)
            {
                jointed.AddMirror(solid, kinematic: true);
            }
        }

        foreach (var c in b.Attached)
        {
            if (c != solid)
            {
                c.Kind = Collider.Role.Follower;
                // Always flagged Trigger: a second solid collider would have sent the body to the
                // jointed backend, so whatever remains beside the solid one is a trigger.
                CreateShape(c, ShapeFlags.Enabled | ShapeFlags.Body | ShapeFlags.Trigger);
            }
        }
    }

    /// <summary>
    /// A body may park when it is kinematic, has no colliders and no live joint ties it to a
    /// non-kinematic body. A joint with no body at its other end does not prevent parking.
    /// </summary>
    private static bool CanPark(RigidBody b)
    {
        if (!b.IsKinematic || b.Attached.Count != 0)
        {
            return false;
        }

        foreach (var j in b.Joints)
        {
            if (IsLive(j) && Partner(j, b) is { IsKinematic: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The body at the other end of the joint, or null when nothing is joined there.
    /// </summary>
    private static RigidBody? Partner(Joint j, RigidBody b) => j.OwnBody == b ? j.JoinedBody : j.OwnBody;

    private static bool HasLiveJoint(RigidBody b)
    {
        foreach (var j in b.Joints)
        {
            if (IsLive(j))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Counts ancestors: 0 for a root, 2 for a child of a root's child.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static ShapeFlags CrowdFlags(RigidBody b, Collider? solid)
    {
        var flags = ShapeFlags.Enabled | ShapeFlags.Body;
        if (!b.IsKinematic)
        {
            flags |= ShapeFlags.Dynamic;
        }

        if (b.UseGravity)
        {
            flags |= ShapeFlags.Gravity;
        }

        if (b.FreezeRotation)
        {
            flags |= ShapeFlags.FreezeRotation;
        }

        if (solid == null)
        {
            flags |= ShapeFlags.NoCollide;
        }
        else if (solid.WantsContacts)
        {
            flags |= ShapeFlags.ContactEvents;
        }

        return flags;
    }

    private void CreateShape(Collider c, ShapeFlags flags)
    {
        var layer = c.SceneObject.Layer;
        c.SyncedLayer = layer;
        // The collider has no shape id yet, so this call only works out WantsContacts; the flag
        // must be added by hand just below.
        RefreshListeners(c, force: true);
        if (c.WantsContacts)
        {
            flags |= ShapeFlags.ContactEvents;
        }

        int id;
        if (c is SphereCollider s)
        {
            // Inverse mass 0 and no Dynamic flag: collisions do not move this shape, it goes where
            // its transform puts it.
            id = CrowdSolver.SphereShapeId(Crowd.AddSphere(s.WorldCenter, s.WorldRadius, 0f, flags, layer));
        }
        else
        {
            // Anything that is not a sphere is taken to be a box, so a new collider type would
            // fail at this cast until it gets its own branch.
            var box = (BoxCollider)c;
            id = CrowdSolver.BoxShapeId(Crowd.AddBox(box.WorldCenter, box.Transform.Rotation, box.WorldHalfExtents, flags, layer));
        }

        c.ShapeId = id;
        c.LastCentre = c.WorldCenter;
        c.SeenVersion = c.Transform.Version;
        Own(id, c);
    }

    private void Own(int shapeId, Collider c)
    {
        if (shapeId >= shapeOwner.Length)
        {
            // At least doubles, so growth is rare. From length 64, id 64 gives max(65, 128) = 128,
            // while id 200 gives max(201, 128) = 201.
            Array.Resize(ref shapeOwner, Math.Max(shapeId + 1, shapeOwner.Length * 2));
        }

        shapeOwner[shapeId] = c;
    }

    /// <summary>Copies a static or follower collider's transform into its crowd shape.</summary>
    private void UpdateShapePose(Collider c, float dt)
    {
        var centre = c.WorldCenter;
        // Velocity comes from how far the centre moved since the last copy: 0.1 units in a step of
        // 0.02 s gives 5 units per second. LastCentre must therefore be updated only after this
        // line.
        var velocity = dt > 0f ? (centre - c.LastCentre) / dt : Vector3.Zero;
        var handle = CrowdSolver.HandleOfShape(c.ShapeId);
        if (c is SphereCollider s)
        {
            Crowd.SpherePosition(handle) = centre;
            Crowd.SphereVelocity(handle) = velocity;
            Crowd.SetSphereRadius(handle, s.WorldRadius);
        }
        else
        {
            var box = (BoxCollider)c;
            Crowd.SetBoxPose(handle, centre, box.Transform.Rotation, box.WorldHalfExtents);
            Crowd.SetBoxVelocity(handle, velocity);
        }

        c.LastCentre = centre;
        c.Moving = velocity != Vector3.Zero;
        c.SeenVersion = c.Transform.Version;
    }

    /// <summary>Notes whether anyone on the collider's object (or its body's) listens to contacts.</summary>
    private void RefreshListeners(Collider c, bool force)
    {
        var own = c.SceneObject.Components.Count;
        var bodyObj = c.Body?.SceneObject;
        // -1 stands for no separate body object: either there is no body or it sits on the
        // collider's own object, which is searched anyway.
        var other = bodyObj != null && bodyObj != c.SceneObject ? bodyObj.Components.Count : -1;
        // Comparing component counts avoids searching both objects for listeners on each call.
        if (!force && own == c.SeenComponentCount && other == c.SeenBodyComponentCount)
        {
            return;
        }

        c.SeenComponentCount = own;
        c.SeenBodyComponentCount = other;
        var wants = HasListener<ICollisionListener>(c.SceneObject) || (other >= 0 && HasListener<ICollisionListener>(bodyObj!));
        // With force the flag is written even when the answer is unchanged, because a newly made
        // shape may not carry it yet.
        if (wants == c.WantsContacts && !force)
        {
            return;
        }

        c.WantsContacts = wants;
        var id = c.ShapeId;
        if (id < 0)
        {
            return;
        }

        // A reference into the solver's own storage, so the assignment below changes the live
        // shape.
        ref var flags = ref CrowdSolver.IsBoxShape(id) ? ref Crowd.BoxFlags(CrowdSolver.HandleOfShape(id)) : ref Crowd.SphereFlags(CrowdSolver.HandleOfShape(id));
        flags = wants ? flags | ShapeFlags.ContactEvents : flags & ~ShapeFlags.ContactEvents;
    }

    private static bool HasListener<T>(SceneObject obj)
    {
        foreach (var comp in obj.Components)
        {
            // Disabled listeners still count; only destroyed ones are passed over.
            if (comp is T && !comp.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens the jointed backend's world, with everything static (and every kinematic crowd sphere) standing in it.</summary>
    private void OpenJointed()
    {
        // Runs its loop once per opening. Colliders rebuilt after that are mirrored by
        // RebuildCollider and RebuildBody themselves.
        if (jointed.IsOpen)
        {
            return;
        }

        jointed.Open();
        foreach (var c in colliders)
        {
            if (c.Kind == Collider.Role.Static && !c.IsTrigger)
            {
                jointed.AddMirror(c, kinematic: false);
            }
            else if (c.Kind == Collider.Role.CrowdPrimary && c.Body is { IsKinematic: true })
            {
                jointed.AddMirror(c, kinematic: true);
            }
        }
    }

    // ---- joints ----

    private void ReattachJoint(Joint j)
    {
        jointed.RemoveJoint(j);
        // A joint needs a live body on its own object. Without one both ends become null, which
        // also releases the bodies of a joint that was disabled or destroyed.
        var own = IsLive(j) ? j.GetComponent<RigidBody>() : null;
        if (own != null && !IsLive(own))
        {
            own = null;
        }

        var joined = own != null && j.ConnectedBody is { } cb && IsLive(cb) ? cb : null;
        // Bodies are marked only when an end changed, since having a live joint decides which
        // solver a body belongs in. A body that stays joined is removed and added again, but its
        // Dirty flag keeps it to one rebuild.
        if (own != j.OwnBody || joined != j.JoinedBody)
        {
            foreach (var old in (ReadOnlySpan<RigidBody?>)[j.OwnBody, j.JoinedBody])
            {
                if (old != null && old.Joints.Remove(j))
                {
                    MarkDirty(old);
                }
            }

            j.OwnBody = own;
            j.JoinedBody = joined;
            foreach (var now in (ReadOnlySpan<RigidBody?>)[own, joined])
            {
                // The check keeps the joint from being listed twice when both ends are the same
                // body.
                if (now != null && !now.Joints.Contains(j))
                {
                    now.Joints.Add(j);
                    MarkDirty(now);
                }
            }
        }

        jointsToBuild.Add(j);
    }

    private void BuildJoints()
    {
        foreach (var j in jointsToBuild)
        {
            // Removing first makes repeated entries harmless: a joint queued by both of its bodies
            // is built, removed and built again, leaving one. Joints no longer live are only
            // removed.
            jointed.RemoveJoint(j);
            if (IsLive(j))
            {
                jointed.BuildJoint(j);
            }
        }

        jointsToBuild.Clear();
    }

    // ---- body state ----

    internal Vector3? GetVelocity(RigidBody b)
    {
        // Pending changes could move the body to another solver or give it a new handle, so they
        // are applied before Kind and SphereHandle are read. Null means no solver holds the body:
        // it is parked or not placed.
        Flush();
        return b.Kind switch
        {
            RigidBody.Backend.Crowd => Crowd.SphereVelocity(b.SphereHandle),
            RigidBody.Backend.Jointed => jointed.GetVelocity(b),
            _ => null,
        };
    }

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        Flush();
        if (b.Kind == RigidBody.Backend.Crowd)
        {
            Crowd.SetSphereVelocity(b.SphereHandle, v);
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.SetVelocity(b, v);
        }
    }

    internal Vector3? GetAngularVelocity(RigidBody b)
    {
        Flush();
        return b.Kind switch
        {
            RigidBody.Backend.Crowd => Crowd.SphereAngularVelocity(b.SphereHandle),
            RigidBody.Backend.Jointed => jointed.GetAngularVelocity(b),
            _ => null,
        };
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 w)
    {
        Flush();
        if (b.Kind == RigidBody.Backend.Crowd)
        {
            // Writing through the reference only stores the value, so waking the sphere takes the
            // separate call below.
            Crowd.SphereAngularVelocity(b.SphereHandle) = b.FreezeRotation ? Vector3.Zero : w;
            Crowd.WakeSphere(b.SphereHandle);
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.SetAngularVelocity(b, w);
        }
    }

    internal void AddForce(RigidBody b, Vector3 force)
    {
        Flush();
        // Kinematic bodies ignore forces. Parked bodies were kinematic when parked, so they have
        // no branch below.
        if (b.IsKinematic)
        {
            return;
        }

        if (b.Kind == RigidBody.Backend.Crowd)
        {
            Crowd.AddSphereForce(b.SphereHandle, force);
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.AddForce(b, force);
        }
    }

    internal void AddVelocityChange(RigidBody b, Vector3 dv, Vector3? point)
    {
        Flush();
        if (b.IsKinematic)
        {
            return;
        }

        if (b.Kind == RigidBody.Backend.Crowd)
        {
            Crowd.AddSphereVelocityChange(b.SphereHandle, dv, point);
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.AddVelocityChange(b, dv, point);
        }
    }

    internal void OnBodyMotionChanged(RigidBody b)
    {
        // Joined bodies may park or must come back: a body joined to a limp one is no longer idle.
        foreach (var j in b.Joints)
        {
            // A parked partner is checked again after any change. A jointed one is checked only
            // when this body turned kinematic, as that may let it park. Two joined parked bones,
            // one going limp: both are marked, CanPark fails for the limp one and for its partner,
            // and both enter the jointed backend.
            if (Partner(j, b) is { } other && (other.Kind == RigidBody.Backend.Parked || (b.IsKinematic && other.Kind == RigidBody.Backend.Jointed)))
            {
                MarkDirty(other);
            }
        }

        if (b.Kind == RigidBody.Backend.Parked || (b.IsKinematic && b.Kind == RigidBody.Backend.Jointed && CanPark(b)))
        {
            MarkDirty(b);
            return;
        }

        if (b.Kind == RigidBody.Backend.Crowd)
        {
            Crowd.WakeSphere(b.SphereHandle);
            ref var flags = ref Crowd.SphereFlags(b.SphereHandle);
            flags = b.IsKinematic ? flags & ~ShapeFlags.Dynamic : flags | ShapeFlags.Dynamic;
            // The solver takes the inverse of the mass: a mass of 4 is passed as 0.25, and a
            // kinematic body gets 0, as if infinitely heavy.
            Crowd.SetSphereMass(b.SphereHandle, b.IsKinematic ? 0f : 1f / b.Mass);
            if (b.IsKinematic)
            {
                Crowd.SphereVelocity(b.SphereHandle) = Vector3.Zero;
                Crowd.SphereAngularVelocity(b.SphereHandle) = Vector3.Zero;
            }

            b.LastPosition = Crowd.SpherePosition(b.SphereHandle);
            // Keeps the mirror rule when the body switches: it gains a mirror on turning kinematic
            // and loses it on turning dynamic.
            if (b.CrowdCollider != null && jointed.IsOpen)
            {
                if (b.IsKinematic)
                {
                    jointed.AddMirror(b.CrowdCollider, kinematic: true);
                }
                else
                {
                    jointed.RemoveMirror(b.CrowdCollider);
                }
            }
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.ApplyMotion(b);
        }
    }

    /// <summary>
    /// Changes values in place, with no rebuild. A parked or unplaced body needs nothing here,
    /// since RebuildBody reads the current properties when it places the body.
    /// </summary>
    internal void OnBodyPropertiesChanged(RigidBody b)
    {
        if (b.Kind == RigidBody.Backend.Crowd)
        {
            Crowd.WakeSphere(b.SphereHandle);
            ref var flags = ref Crowd.SphereFlags(b.SphereHandle);
            // Clears both bits before setting them from the body, so that switching a property off
            // works too; the other flags are kept.
            flags = (flags & ~(ShapeFlags.Gravity | ShapeFlags.FreezeRotation))
                | (b.UseGravity ? ShapeFlags.Gravity : ShapeFlags.None)
                | (b.FreezeRotation ? ShapeFlags.FreezeRotation : ShapeFlags.None);
            Crowd.SetSphereMass(b.SphereHandle, b.IsKinematic ? 0f : 1f / b.Mass);
            Crowd.SetSphereDrag(b.SphereHandle, b.Drag, b.AngularDrag);
        }
        else if (b.Kind == RigidBody.Backend.Jointed)
        {
            jointed.ApplyProperties(b, lastDt);
        }
    }
}
