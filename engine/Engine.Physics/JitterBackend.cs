/*
 * Simulates rigid bodies in a Jitter2 world and stands other colliders in it as mirrors, static or
 * kinematic bodies the simulated ones can land on. AddBody opens the world and registers a body's
 * shapes; AddMirror only records a collider, which gets a world body once a simulated shape's
 * layer can meet it. Step first refreshes layers and that reach, then moves mirrors, feeds
 * transforms and pending forces into the bodies, steps the world and writes the results back to
 * the transforms. CollectContacts then reads the contacts that step left. The shape-to-collider
 * table is shared by registration and by both pair filters, so it has to follow each shape added
 * or removed.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>The jointed backend on Jitter2: the only code that knows its types.</summary>
internal sealed class JitterBackend(PhysicsLayers layers) : IJointedBackend
{
    private readonly PhysicsLayers layers = layers;
    /// <summary>
    /// Kept sorted by Depth, shallowest first, by the insertion in AddBody; Step writes transforms
    /// in this order.
    /// </summary>
    private readonly List<RigidBody> bodies = new();
    /// <summary>
    /// Has one entry for each body in the list above, so methods that index it throw for a body
    /// that was not added or was already removed.
    /// </summary>
    private readonly Dictionary<RigidBody, BodyState> states = new();
    /// <summary>
    /// Looks mirrors up by collider, while the list below is what Step walks; both hold the same
    /// mirrors and must change together.
    /// </summary>
    private readonly Dictionary<Collider, Mirror> mirrors = new();
    private readonly List<Mirror> mirrored = new();
    /// <summary>
    /// Leads from a Jitter shape back to its collider and layer. The filters let a shape missing
    /// here touch anything.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, ShapeLayer> shapeLayers = new();
    private readonly Dictionary<Joint, JointState> jointStates = new();
    /// <summary>
    /// Pairs of bodies a joint connects, keyed by BodyPair; Touches refuses contact between them.
    /// </summary>
    private readonly HashSet<long> joinedPairs = new();
    /// <summary>
    /// How many body shapes sit on each layer, mirrors not counted. A layer adds its mask to the
    /// reach while its count is above zero.
    /// </summary>
    private readonly int[] bodyShapesOnLayer = new int[PhysicsLayers.Count];
    private Vector3 gravity = new(0, -9.81f, 0);
    private World? world;

    // The layers some body's shape meets. A mirror on any other layer could touch nothing here, so it stays out of
    // the world: a crowd of kinematic units would otherwise move hundreds of proxies through the tree every step.
    private uint reach;
    /// <summary>
    /// Set when a count or the layer rules change, so the reach is worked out once in the next
    /// RefreshLayers rather than at each change.
    /// </summary>
    private bool reachStale;
    private int seenLayersVersion;

    public bool IsOpen => world != null;

    public IReadOnlyList<RigidBody> Bodies => bodies;

    public Vector3 Gravity
    {
        set
        {
            // Kept in the field as well, because Open gives it to each world it makes, including
            // one made before any gravity was set.
            gravity = value;
            if (world != null)
            {
                world.Gravity = value;
            }
        }
    }

    public void Open()
    {
        // An existing world is left alone, so AddBody can call this for each body.
        if (world != null)
        {
            return;
        }

        world = new World { Gravity = gravity };
        // Two filters work together: the tree filter decides which pairs are kept at all, the
        // narrow phase filter checks layers and joints again on each contact.
        world.NarrowPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = KeepsPair;
        seenLayersVersion = layers.Version;
    }

    private static RigidBodyShape MakeShape(Collider c)
    {
        if (c is SphereCollider s)
        {
            // The floor of 0.001 keeps a collider scaled to nothing from becoming a shape without
            // size; a box flattened to zero height is still 0.001 thick.
            return new SphereShape(Math.Max(s.WorldRadius, 1e-3f));
        }

        // Jitter takes full edge lengths, so a half extent of 0.5 becomes 1. A collider that is
        // neither sphere nor box fails at this cast.
        var h = ((BoxCollider)c).WorldHalfExtents * 2f;
        return new BoxShape(Math.Max(h.X, 1e-3f), Math.Max(h.Y, 1e-3f), Math.Max(h.Z, 1e-3f));
    }

    public void AddMirror(Collider c, bool kinematic)
    {
        // Before the world exists nothing is recorded, so the caller has to mirror standing
        // colliders after Open. Adding the same collider twice has no effect.
        if (world == null || mirrors.ContainsKey(c))
        {
            return;
        }

        var m = new Mirror(c, kinematic);
        mirrors[c] = m;
        mirrored.Add(m);
        c.Mirrored = true;
        // The reach may be older than the latest body changes; a mirror left out here is looked at
        // again in each Step.
        if (Reaches(c.SyncedLayer))
        {
            Materialize(m);
        }
    }

    /// <summary>Gives a mirror its body in the world, now that something there can touch it.</summary>
    private void Materialize(Mirror m)
    {
        var c = m.Collider;
        var body = world!.CreateRigidBody();
        var shape = MakeShape(c);
        var layer = new ShapeLayer(c, shape);
        // Registered before the shape is added to its body, so the filters can find its collider
        // as soon as the tree pairs it.
        shapeLayers[shape] = layer;
        m.Body = body;
        m.Shape = layer;
        // CollectContacts tells the two kinds of body apart by this tag: a Collider for a mirror,
        // a RigidBody for a simulated body.
        body.Tag = c;
        body.MotionType = m.Kinematic ? MotionType.Kinematic : MotionType.Static;
        body.Position = c.WorldCenter;
        body.Orientation = c.Transform.Rotation;
        // The mass is left as it is, since a static or kinematic body is not moved by contacts.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    public void RemoveMirror(Collider c)
    {
        if (!mirrors.Remove(c, out var m))
        {
            return;
        }

        mirrored.Remove(m);
        c.Mirrored = false;
        // A mirror still waiting outside the world has no body or shape to take out.
        if (m.Body != null)
        {
            shapeLayers.Remove(m.Shape!.Shape);
            world!.Remove(m.Body);
        }
    }

    /// <summary>
    /// A world emptied of its bodies keeps the tree and arrays a crowd of them grew it to. Once that crowd has gone it
    /// is made anew, so a run's memory follows the bodies on the screen rather than the most it ever held; the
    /// mirrors wait outside it until bodies come again.
    /// </summary>
    private void ReleaseIfGrown()
    {
        // A tree still at its starting size has not grown, so there is nothing worth giving back.
        if (world!.DynamicTree.Nodes.Length <= DynamicTree.InitialSize)
        {
            return;
        }

        // Mirrors must let go of bodies of the old world before it is disposed. With Body null,
        // Step builds them anew when a body's layer reaches them.
        foreach (var m in mirrored)
        {
            if (m.Body != null)
            {
                shapeLayers.Remove(m.Shape!.Shape);
                m.Body = null;
                m.Shape = null;
            }
        }

        world.Dispose();
        world = null;
        // The new world gets its gravity and filters here, just as the first one did.
        Open();
        states.TrimExcess();
        shapeLayers.TrimExcess();
        jointStates.TrimExcess();
        joinedPairs.TrimExcess();
        mirrors.TrimExcess();
        mirrored.TrimExcess();
    }

    public void TrimExcess()
    {
        Excess.Trim(bodies);
        Excess.Trim(mirrored);
        Excess.Trim(states);
        Excess.Trim(mirrors);
        Excess.Trim(shapeLayers);
        Excess.Trim(jointStates);
        Excess.Trim(joinedPairs);
    }

    /// <summary>
    /// Tests one bit per layer: with a reach of binary 101, layers 0 and 2 are reached and layer 1
    /// is not.
    /// </summary>
    private bool Reaches(int layer) => ((reach >> (layer & 31)) & 1u) != 0;

    private void CountOnLayer(ShapeLayer s, int change)
    {
        bodyShapesOnLayer[s.Layer & 31] += change;
        reachStale = true;
    }

    /// <summary>Follows changes of layers (a body shape's own, or which layers meet) into the tree's pairs and the reach.</summary>
    private void RefreshLayers()
    {
        if (layers.Version != seenLayersVersion)
        {
            // Setting the filter again makes the tree pair its proxies anew.
            seenLayersVersion = layers.Version;
            // Shapes already in the tree were paired under the old rules, and mirrors may have
            // come into or gone out of reach.
            world!.DynamicTree.Filter = KeepsPair;
            reachStale = true;
        }

        foreach (var b in bodies)
        {
            foreach (var s in states[b].Shapes)
            {
                if (s.Layer != s.Collider.SyncedLayer)
                {
                    // The count uses the shape's recorded layer, so it has to leave the old layer
                    // before the record changes and join the new one after.
                    CountOnLayer(s, -1);
                    s.Layer = s.Collider.SyncedLayer;
                    CountOnLayer(s, +1);
                    // Pairs were chosen under the old layer; updating the proxy has the tree
                    // choose them again.
                    world!.DynamicTree.Update(s.Shape);
                }
            }
        }

        if (reachStale)
        {
            reachStale = false;
            reach = 0;
            // Joins the masks of the layers that hold body shapes. If only layer 3 holds some and
            // its mask has bits 0 and 4, mirrors on layers 0 and 4 are wanted. With no bodies the
            // reach is 0.
            for (var layer = 0; layer < PhysicsLayers.Count; layer++)
            {
                if (bodyShapesOnLayer[layer] > 0)
                {
                    reach |= layers.Masks[layer];
                }
            }
        }
    }

    /// <summary>
    /// Moves a mirror to its collider by velocity rather than by placing it: the backend integrates kinematic bodies
    /// itself, and contacts then see the motion.
    /// </summary>
    private static void MoveMirror(Collider c, JBody m, float dt)
    {
        var centre = c.WorldCenter;
        if (m.MotionType == MotionType.Static)
        {
            // A static mirror already in place costs nothing more and does not wake its
            // neighbours.
            if (centre == (Vector3)m.Position)
            {
                return;
            }

            // A static body is not carried by its velocity, so one whose collider moves becomes
            // kinematic, and this method does not turn it back.
            m.MotionType = MotionType.Kinematic;
        }

        // Covers the remaining distance in one step: 0.1 units to go with a dt of 0.02 gives a
        // velocity of 5. A dt of zero gives no velocity instead of a division by zero.
        var velocity = dt > 0f ? (centre - (Vector3)m.Position) / dt : Vector3.Zero;
        // Wakes the mirror only when its velocity changes, which includes the step where it
        // arrives and the velocity falls back to zero.
        if ((Vector3)m.Velocity != velocity)
        {
            m.Velocity = velocity;
            m.SetActivationState(true);
        }

        // Rotation is placed directly, so contacts see no angular velocity from a turning mirror.
        m.Orientation = c.Transform.Rotation;
    }

    public void AddBody(RigidBody b, float dt)
    {
        Open();
        var jb = world!.CreateRigidBody();
        var rotation = b.Transform.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var origin = b.Transform.Position;
        // Turned back into the body's unrotated frame. For a body at (1, 0, 0) without rotation
        // and a centre of mass at (1, 0.5, 0) this is (0, 0.5, 0).
        var com = Vector3.Transform(b.WorldCenterOfMass - origin, inverse);
        var state = new BodyState(jb, com);
        jb.Tag = b;
        foreach (var c in b.Attached)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            // Shapes are placed relative to the centre of mass, because that is where the Jitter
            // body has its origin. In the example above, a collider centred at (1, 1, 0) lands at
            // (0, 0.5, 0).
            var local = Vector3.Transform(c.WorldCenter - origin, inverse) - com;
            var localRotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
            var shape = new TransformedShape(MakeShape(c), local, JMatrix.CreateFromQuaternion(localRotation));
            var layer = new ShapeLayer(c, shape);
            shapeLayers[shape] = layer;
            state.Shapes.Add(layer);
            CountOnLayer(layer, +1);
            jb.AddShape(shape, MassInertiaUpdateMode.Update);
        }

        jb.Position = b.WorldCenterOfMass;
        jb.Orientation = rotation;
        // Has to be stored before the next two calls, which look the state up. They also need the
        // shapes in place, as mass and pairs are set from them.
        states[b] = state;
        ApplyProperties(b, dt);
        ApplyMotion(b);
        // A kinematic body keeps the zero velocity ApplyMotion gave it; Step derives its motion
        // from the transform.
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity;
            jb.AngularVelocity = b.FreezeRotation ? Vector3.Zero : b.StoredAngularVelocity;
        }

        // Start values for Step: without them the first step would take the body for one moved by
        // hand, or give a kinematic one a false velocity.
        b.LastPosition = jb.Position;
        b.SeenVersion = b.Transform.Version;
        // Searches from the end and stops behind bodies of equal depth: with depths 0, 1, 1, 2 a
        // new body of depth 1 goes in at index 3.
        var at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > b.Depth)
        {
            at--;
        }

        bodies.Insert(at, b);
    }

    public void RemoveBody(RigidBody b)
    {
        if (!states.Remove(b, out var state))
        {
            return;
        }

        // Constraints refer to the Jitter body, so they go before it does.
        foreach (var j in b.Joints)
        {
            RemoveJoint(j);
        }

        var jb = state.Body;
        // Read while the Jitter body still exists; AddBody starts from these stored values if the
        // body comes back.
        b.SetStoredVelocity(jb.Velocity, jb.AngularVelocity);
        foreach (var s in state.Shapes)
        {
            shapeLayers.Remove(s.Shape);
            CountOnLayer(s, -1);
        }

        world!.Remove(jb);
        bodies.Remove(b);
    }

    public Vector3 GetVelocity(RigidBody b) => states[b].Body.Velocity;

    public void SetVelocity(RigidBody b, Vector3 v)
    {
        var jb = states[b].Body;
        jb.Velocity = v;
        // A sleeping body would not act on its new velocity, so each outside change of motion
        // wakes it.
        jb.SetActivationState(true);
    }

    public Vector3 GetAngularVelocity(RigidBody b) => states[b].Body.AngularVelocity;

    public void SetAngularVelocity(RigidBody b, Vector3 w)
    {
        var jb = states[b].Body;
        jb.AngularVelocity = w;
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Forces add up until the next Step turns the sum into velocity and clears it.
    /// </summary>
    public void AddForce(RigidBody b, Vector3 force) => states[b].PendingForce += force;

    public void ApplyProperties(RigidBody b, float dt)
    {
        var jb = states[b].Body;
        jb.AffectedByGravity = b.UseGravity;
        jb.SetMassInertia(b.Mass);
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        // Drag per second becomes the share of velocity lost in one step: a drag of 2 with a dt of
        // 0.02 gives 0.04. The result depends on dt, so a different step length needs this applied
        // again.
        jb.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), Math.Clamp(b.AngularDrag * dt, 0f, 1f));
        jb.Friction = 0.6f;
    }

    public void ApplyMotion(RigidBody b)
    {
        var state = states[b];
        var jb = state.Body;
        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var changed = jb.MotionType != motion;
        jb.MotionType = motion;
        // Leftover dynamic velocity would otherwise carry the body off its transform.
        if (b.IsKinematic)
        {
            jb.Velocity = Vector3.Zero;
            jb.AngularVelocity = Vector3.Zero;
        }

        jb.SetActivationState(true);
        if (changed)
        {
            // The tree keeps no pairs between bodies that cannot move each other: pair this one anew.
            RepairShapes(state);
        }
    }

    private void RepairShapes(BodyState state)
    {
        foreach (var s in state.Shapes)
        {
            world!.DynamicTree.Update(s.Shape);
        }
    }

    public void AddVelocityChange(RigidBody b, Vector3 dv, Vector3? point)
    {
        var jb = states[b].Body;
        if (point is { } p)
        {
            // Multiplying by mass makes the change independent of it: a mass of 2 and a change of
            // 3 give an impulse of 6, which adds 3 again. Applied at a world point away from the
            // centre of mass, it also adds spin.
            JVector impulse = dv * jb.Mass;
            JVector at = p;
            jb.ApplyImpulse(impulse, at);
        }
        else
        {
            jb.Velocity += dv;
        }

        jb.SetActivationState(true);
    }

    // ---- joints ----

    public void BuildJoint(Joint j)
    {
        // Building a joint again replaces its old constraints, so this can be called after its
        // settings change.
        RemoveJoint(j);
        if (world == null || j.OwnBody == null || !states.TryGetValue(j.OwnBody, out var own))
        {
            return;
        }

        var a = own.Body;
        JBody b;
        if (j.JoinedBody == null)
        {
            // A joint without a second body is held to the world through Jitter's fixed null body.
            b = world.NullBody;
        }
        else if (states.TryGetValue(j.JoinedBody, out var joined))
        {
            b = joined.Body;
        }
        else
        {
            // The other body is not simulated here, so no constraint is made and the joint stays
            // unbuilt.
            return;
        }

        var state = new JointState();
        // Anchor and axis are taken in world space from the present pose, which becomes the
        // joint's rest pose from which its limits count.
        JVector anchor = j.Transform.TransformPoint(j.Anchor);
        JVector axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis));
        switch (j)
        {
            case BallSocketJoint ball:
                {
                    // The socket holds the anchor points together, the cone limits the swing away
                    // from the axis and the twist limits the turn about it.
                    var socket = world.CreateConstraint<BallSocket>(a, b);
                    socket.Initialize(anchor);
                    var cone = world.CreateConstraint<ConeLimit>(a, b);
                    cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(ball.SwingLimit, 0f, 179f)));
                    var twist = world.CreateConstraint<TwistAngle>(a, b);
                    // Limits given the wrong way round are put in order: 30 and -30 become -30 to
                    // 30.
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Min(ball.TwistMin, ball.TwistMax), Math.Max(ball.TwistMin, ball.TwistMax)));
                    state.Constraints.Add(socket);
                    state.Constraints.Add(cone);
                    state.Constraints.Add(twist);
                    break;
                }

            case HingeJoint hinge:
                state.Hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchor, axis,
                    AngularLimit.FromDegree(Math.Min(hinge.MinAngle, hinge.MaxAngle), Math.Max(hinge.MinAngle, hinge.MaxAngle)), JointDrive.None);
                break;
        }

        jointStates[j] = state;
        if (j.JoinedBody != null)
        {
            // Joined bodies often overlap at the joint, and contacts there would push against the
            // constraints.
            joinedPairs.Add(BodyPair(j.OwnBody, j.JoinedBody));
        }

        a.SetActivationState(true);
    }

    public void RemoveJoint(Joint j)
    {
        if (!jointStates.Remove(j, out var state))
        {
            return;
        }

        foreach (var c in state.Constraints)
        {
            world?.Remove(c);
        }

        state.Hinge?.Remove();
        // A pair is only recorded for joints between two bodies. RemoveBody drops the state first,
        // so shapes about to leave the world are not paired again for their own joints.
        if (j.OwnBody != null && j.JoinedBody != null && joinedPairs.Remove(BodyPair(j.OwnBody, j.JoinedBody))
            && states.TryGetValue(j.OwnBody, out var own))
        {
            // The two may touch from now on.
            RepairShapes(own);
        }
    }

    /// <summary>
    /// Puts the lower serial in the high half, so serials 3 and 7 give the same key in either
    /// order. The cast to uint keeps a sign from spilling into the high half.
    /// </summary>
    private static long BodyPair(RigidBody a, RigidBody b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    // ---- the step ----

    public void Step(float dt)
    {
        if (world == null)
        {
            return;
        }

        // Comes first, because the reach it works out decides which mirrors enter the world below.
        RefreshLayers();
        foreach (var m in mirrored)
        {
            if (m.Body == null)
            {
                if (!Reaches(m.Collider.SyncedLayer))
                {
                    continue;
                }

                Materialize(m);
            }
            else if (m.Shape!.Layer != m.Collider.SyncedLayer)
            {
                m.Shape.Layer = m.Collider.SyncedLayer;
                world.DynamicTree.Update(m.Shape.Shape);
            }

            MoveMirror(m.Collider, m.Body!, dt);
        }

        // Without bodies there is nothing to simulate, so the world is not stepped and is only
        // checked for room to give back.
        if (bodies.Count == 0)
        {
            ReleaseIfGrown();
            return;
        }

        foreach (var b in bodies)
        {
            var state = states[b];
            var jb = state.Body;
            if (b.IsKinematic)
            {
                // Animated: the backend moves it to the transform within the step, so contacts see the motion.
                var target = b.WorldCenterOfMass;
                // Starts exactly at the last target, so rounding from earlier steps does not build
                // up, and the velocity carries it to the new target within this step.
                jb.Position = b.LastPosition;
                jb.Velocity = (target - b.LastPosition) / dt;
                jb.Orientation = b.Transform.Rotation;
                b.LastPosition = target;
                if (jb.Velocity != JVector.Zero)
                {
                    jb.SetActivationState(true);
                }
            }
            else if (b.Transform.Version != b.SeenVersion)
            {
                // Moved by hand: the body jumps there and keeps its velocity.
                jb.Position = b.WorldCenterOfMass;
                jb.Orientation = b.Transform.Rotation;
                b.LastPosition = b.WorldCenterOfMass;
                jb.SetActivationState(true);
            }

            if (state.PendingForce != Vector3.Zero)
            {
                // Our forces act in the step they are added in; the backend's own forces would land a step late.
                if (!b.IsKinematic)
                {
                    // A force of 10 on a mass of 2 over a dt of 0.02 adds 0.1 to the velocity.
                    jb.Velocity += state.PendingForce * (dt / b.Mass);
                    jb.SetActivationState(true);
                }

                // Cleared for kinematic bodies too, or the forces would pile up and all act at
                // once when the body turns dynamic.
                state.PendingForce = Vector3.Zero;
            }
        }

        // The second argument keeps the step on the calling thread.
        world.Step(dt, false);

        // Parents first: writing a parent moves its children, which are written after.
        foreach (var b in bodies)
        {
            var state = states[b];
            var jb = state.Body;
            if (b.IsKinematic)
            {
                continue;
            }

            Quaternion rotation = jb.Orientation;
            Vector3 position = jb.Position;
            // A position of NaN or infinity must not reach the transform, which would pass it on
            // to its children; the transform keeps its last pose.
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            {
                Log.Error($"RigidBody on '{b.Name}' left the finite world; it was stopped where it was");
                jb.Position = b.LastPosition;
                jb.Velocity = Vector3.Zero;
                jb.AngularVelocity = Vector3.Zero;
                continue;
            }

            // Goes from the centre of mass back to the transform's origin: an upright body with
            // offset (0, 0.5, 0) and its centre at height 2 puts the transform at 1.5.
            b.Transform.SetPositionAndRotation(position - Vector3.Transform(state.ComOffset, rotation), rotation);
            b.LastPosition = position;
        }

        // Marks the writes above as seen, so the next step does not take them for moves by hand.
        // It waits until all are done because a parent's write also moves its children.
        foreach (var b in bodies)
        {
            b.SeenVersion = b.Transform.Version;
        }
    }

    public void CollectContacts(IContactSink sink)
    {
        foreach (var b in bodies)
        {
            // One collider speaks for the whole body, the first that is not a trigger, whichever
            // of its shapes was touched.
            var self = FirstSolid(b);
            if (self == null)
            {
                continue;
            }

            var jb = states[b].Body;
            foreach (var arbiter in jb.Contacts)
            {
                // A contact between two simulated bodies is met from each of them, so the sink
                // gets it twice with the sides swapped.
                var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
                var otherCollider = other.Tag switch
                {
                    RigidBody rb => FirstSolid(rb),
                    Collider c => c,
                    _ => null,
                };
                if (otherCollider == null || !(self.WantsContacts || otherCollider.WantsContacts))
                {
                    continue;
                }

                // Point and normal are estimated from the two body centres, not from the contact
                // itself. Centres at the same place normalise to NaN, and the normal then points
                // up.
                var normal = Vector3.Normalize((Vector3)jb.Position - (Vector3)other.Position);
                var rec = new ContactRecord
                {
                    Point = ((Vector3)jb.Position + (Vector3)other.Position) * 0.5f,
                    Normal = float.IsFinite(normal.X) ? normal : Vector3.UnitY,
                    RelativeVelocity = (Vector3)jb.Velocity - (Vector3)other.Velocity,
                };
                sink.Add(self, otherCollider, rec);
            }
        }
    }

    private static Collider? FirstSolid(RigidBody b)
    {
        foreach (var c in b.Attached)
        {
            if (!c.IsTrigger)
            {
                return c;
            }
        }

        return null;
    }

    private sealed class BodyState(JBody body, Vector3 comOffset)
    {
        public JBody Body { get; } = body;

        /// <summary>Centre of mass in the body's local frame: the backend's body origin sits there.</summary>
        public Vector3 ComOffset { get; } = comOffset;

        /// <summary>
        /// Sum of the forces added since the last step.
        /// </summary>
        public Vector3 PendingForce { get; set; }

        public List<ShapeLayer> Shapes { get; } = new();
    }

    private sealed class JointState
    {
        /// <summary>
        /// Constraints removed one by one; a hinge is a Jitter helper that takes its own parts out
        /// through Remove.
        /// </summary>
        public List<Constraint> Constraints { get; } = new();

        public Jitter2.Dynamics.Constraints.HingeJoint? Hinge { get; set; }
    }

    /// <summary>
    /// The tree keeps a pair only where a contact could come of it: one side can move, their layers meet and they are
    /// not joined. Without this every overlap among the mirrors (a crowd standing in a figure, bones of one ragdoll)
    /// is a pair, re-paired as it moves and tested by the narrow phase every step.
    /// </summary>
    private bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Jitter's own rule refuses two shapes of the same body.
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB))
        {
            return false;
        }

        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB)
        {
            return true;
        }

        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA == null || bodyB == null)
        {
            return true;
        }

        // Static and kinematic bodies do not respond to contacts, so two of them need no pair.
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)
        {
            return false;
        }

        return !shapeLayers.TryGetValue(shapeA, out var a) || !shapeLayers.TryGetValue(shapeB, out var b) || Touches(a, b);
    }

    /// <summary>
    /// Two colliders touch when their layers meet and no joint connects their bodies; a collider
    /// without a body cannot be joined.
    /// </summary>
    private bool Touches(ShapeLayer a, ShapeLayer b) =>
        layers.Meet(a.Layer, b.Layer)
        && (a.Collider.Body == null || b.Collider.Body == null || !joinedPairs.Contains(BodyPair(a.Collider.Body, b.Collider.Body)));

    /// <summary>A collider standing in the world (or waiting to, while nothing there can touch its layer).</summary>
    private sealed class Mirror(Collider collider, bool kinematic)
    {
        public Collider Collider { get; } = collider;

        public bool Kinematic { get; } = kinematic;

        /// <summary>
        /// Null while the mirror waits outside the world; Shape is set and cleared together with
        /// it.
        /// </summary>
        public JBody? Body { get; set; }

        public ShapeLayer? Shape { get; set; }
    }

    /// <summary>A shape's collider and the layer the tree paired it under.</summary>
    private sealed class ShapeLayer(Collider collider, RigidBodyShape shape)
    {
        public Collider Collider { get; } = collider;

        public RigidBodyShape Shape { get; } = shape;

        /// <summary>
        /// RefreshLayers and Step compare this with the collider's synced layer and pair the shape
        /// anew when they differ.
        /// </summary>
        public int Layer { get; set; } = collider.SceneObject.Layer;
    }

    /// <summary>Contacts the tree let through are checked again: a layer may have changed since the pair was made.</summary>
    private sealed class LayerFilter(JitterBackend backend) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // True keeps the contact; the contact's points, normal and depth pass through
            // unchanged.
            return !backend.shapeLayers.TryGetValue(shapeA, out var a) || !backend.shapeLayers.TryGetValue(shapeB, out var b) || backend.Touches(a, b);
        }
    }
}
