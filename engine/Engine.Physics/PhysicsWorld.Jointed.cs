/*
 * Runs jointed bodies in a Jitter2 world beside the crowd solver. EnsureJitter makes that world
 * and fills it with mirrors of static colliders and kinematic crowd spheres; BuildJitterBody and
 * TearDownJitterBody move a body in and out and queue its joints. BuildJoints turns the queue into
 * constraints and needs the bodies built first. StepJointed feeds transforms and forces in, steps,
 * and writes poses back, after which CollectJitterContacts can report what touches. LayerFilter
 * decides on contacts from shapeColliders and joinedPairs, so both must be kept in line with the
 * shapes and joints that exist.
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

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kept in order of Depth, shallowest first, which the write-back in StepJointed relies on.
    /// </summary>
    private readonly List<RigidBody> jitterBodies = new();
    private readonly Dictionary<RigidBodyShape, Collider> shapeColliders = new();
    private readonly HashSet<long> joinedPairs = new();
    /// <summary>
    /// May hold a joint more than once; BuildJoint clears its constraints first, so a repeat
    /// rebuilds it rather than doubling it.
    /// </summary>
    private readonly List<Joint> jointsToBuild = new();
    private World? jitter;

    /// <summary>The jointed backend's world, made when the first jointed body appears.</summary>
    internal World? JitterWorld => jitter;

    private void EnsureJitter()
    {
        if (jitter != null)
        {
            return;
        }

        jitter = new World { Gravity = Crowd.Gravity };
        jitter.NarrowPhaseFilter = new LayerFilter(this);

        // Everything static (and every kinematic crowd sphere) stands in the jointed world too, so ragdolls land on it.
        foreach (var c in colliders)
        {
            if (c.Kind == Collider.Role.Static && !c.IsTrigger)
            {
                CreateMirror(c, kinematic: false);
            }
            else if (c.Kind == Collider.Role.CrowdPrimary && c.Body is { IsKinematic: true })
            {
                CreateMirror(c, kinematic: true);
            }
        }
    }

    /// <summary>
    /// Sizes have a floor of 1e-3, so a collider scaled to zero still has volume. Jitter's box
    /// takes full edges: half extents of 0.5, 1 and 0 become 1, 2 and 0.001. A collider that is
    /// neither sphere nor box throws at the cast.
    /// </summary>
    private static RigidBodyShape MakeShape(Collider c)
    {
        if (c is SphereCollider s)
        {
            return new SphereShape(Math.Max(s.WorldRadius, 1e-3f));
        }

        var h = ((BoxCollider)c).WorldHalfExtents * 2f;
        return new BoxShape(Math.Max(h.X, 1e-3f), Math.Max(h.Y, 1e-3f), Math.Max(h.Z, 1e-3f));
    }

    private void CreateMirror(Collider c, bool kinematic)
    {
        if (jitter == null || c.Mirror != null)
        {
            return;
        }

        var body = jitter.CreateRigidBody();
        var shape = MakeShape(c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = c.WorldCenter;
        body.Orientation = c.Transform.Rotation;
        body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
        body.Tag = c;
        c.Mirror = body;
        c.JitterShape = shape;
        shapeColliders[shape] = c;
    }

    private void RemoveMirror(Collider c)
    {
        if (c.Mirror == null)
        {
            return;
        }

        if (c.JitterShape != null)
        {
            shapeColliders.Remove(c.JitterShape);
        }

        jitter!.Remove(c.Mirror);
        c.Mirror = null;
        c.JitterShape = null;
    }

    /// <summary>
    /// Moves a mirror to its collider by velocity rather than by placing it: the backend integrates kinematic bodies
    /// itself, and contacts then see the motion.
    /// </summary>
    private static void MoveMirror(Collider c, float dt)
    {
        var m = c.Mirror!;
        var centre = c.WorldCenter;
        if (m.MotionType == MotionType.Static)
        {
            if (centre == (Vector3)m.Position)
            {
                return;
            }

            m.MotionType = MotionType.Kinematic;
        }

        // A centre 0.2 away and a dt of 0.02 give a speed of 10, which the next step uses up; if
        // the collider then rests, the following call finds no distance left and sets zero.
        var velocity = dt > 0f ? (centre - (Vector3)m.Position) / dt : Vector3.Zero;
        if ((Vector3)m.Velocity != velocity)
        {
            m.Velocity = velocity;
            m.SetActivationState(true);
        }

        m.Orientation = c.Transform.Rotation;
    }

    private void BuildJitterBody(RigidBody b)
    {
        EnsureJitter();
        var world = jitter!;
        var jb = world.CreateRigidBody();
        var rotation = b.Transform.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var origin = b.Transform.Position;
        // Offset from the transform to the centre of mass with the rotation taken out; StepJointed
        // turns it back to place the transform.
        var com = Vector3.Transform(b.WorldCenterOfMass - origin, inverse);
        b.ComOffset = com;
        foreach (var c in b.Attached)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            // Jitter places a body by its centre of mass, so shapes are given relative to it:
            // unrotated, with the origin at 0, a mass centre at height 1 and a collider at height
            // 3, local is 2 up.
            var local = Vector3.Transform(c.WorldCenter - origin, inverse) - com;
            var localRotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
            var inner = MakeShape(c);
            var shape = new TransformedShape(inner, local, JMatrix.CreateFromQuaternion(localRotation));
            jb.AddShape(shape, MassInertiaUpdateMode.Update);
            c.JitterShape = shape;
            shapeColliders[shape] = c;
        }

        jb.Position = b.WorldCenterOfMass;
        jb.Orientation = rotation;
        jb.Tag = b;
        b.Jitter = jb;
        b.Kind = RigidBody.Backend.Jointed;
        // Has to follow the shapes: adding them recomputes mass and inertia, which are then set
        // from the body's own mass here.
        ApplyJitterProperties(b);
        ApplyJitterMotion(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity;
            jb.AngularVelocity = b.FreezeRotation ? Vector3.Zero : b.StoredAngularVelocity;
        }

        // Marks the current transform as seen, so the next step does not take it for a move by
        // hand.
        b.LastPosition = jb.Position;
        b.SeenVersion = b.Transform.Version;
        // Finds the place after bodies of the same or smaller depth: depth 1 put into 0, 1, 3
        // lands at index 2.
        var at = jitterBodies.Count;
        while (at > 0 && jitterBodies[at - 1].Depth > b.Depth)
        {
            at--;
        }

        jitterBodies.Insert(at, b);
        // Queued rather than built, as the body at the other end may not be in this world yet.
        foreach (var j in b.Joints)
        {
            jointsToBuild.Add(j);
        }
    }

    private void TearDownJitterBody(RigidBody b)
    {
        var jb = b.Jitter;
        if (jb == null)
        {
            return;
        }

        foreach (var j in b.Joints)
        {
            RemoveConstraints(j);
            jointsToBuild.Add(j);
        }

        // BuildJitterBody starts from this stored velocity, so a rebuilt body keeps moving.
        b.SetStoredVelocity(jb.Velocity, jb.AngularVelocity);
        foreach (var c in b.Attached)
        {
            if (c.JitterShape != null)
            {
                shapeColliders.Remove(c.JitterShape);
                c.JitterShape = null;
            }
        }

        jitter!.Remove(jb);
        jitterBodies.Remove(b);
        b.Jitter = null;
    }

    private void ApplyJitterProperties(RigidBody b)
    {
        var jb = b.Jitter!;
        jb.AffectedByGravity = b.UseGravity;
        jb.SetMassInertia(b.Mass);
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        // Drag is scaled by the step length and capped at 1: drag 0.5 with steps of 0.02 gives
        // 0.01. The value holds until this method runs again, even if lastDt changes.
        jb.Damping = (Math.Clamp(b.Drag * lastDt, 0f, 1f), Math.Clamp(b.AngularDrag * lastDt, 0f, 1f));
        jb.Friction = 0.6f;
    }

    private void ApplyJitterMotion(RigidBody b)
    {
        var jb = b.Jitter!;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Drops motion left from a dynamic phase; StepJointed gives a kinematic body its velocity
        // from the transform.
        if (b.IsKinematic)
        {
            jb.Velocity = Vector3.Zero;
            jb.AngularVelocity = Vector3.Zero;
        }

        jb.SetActivationState(true);
    }

    private static void ApplyJitterVelocityChange(RigidBody b, Vector3 dv, Vector3? point)
    {
        var jb = b.Jitter!;
        // With a point the change becomes an impulse there and can also spin the body: a dv of 2
        // at mass 3 is an impulse of 6. Without one the velocity shifts and the spin stays.
        if (point is { } p)
        {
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

    private void ReattachJoint(Joint j)
    {
        // Must come before the bodies are reassigned, because the entry in joinedPairs is found
        // through the old pair.
        RemoveConstraints(j);
        var own = IsLive(j) ? j.GetComponent<RigidBody>() : null;
        if (own != null && !IsLive(own))
        {
            own = null;
        }

        var joined = own != null && j.ConnectedBody is { } cb && IsLive(cb) ? cb : null;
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
                if (now != null && !now.Joints.Contains(j))
                {
                    now.Joints.Add(j);
                    MarkDirty(now);
                }
            }
        }

        // Queued even if both bodies stayed the same, since the constraints were removed above.
        jointsToBuild.Add(j);
    }

    private void BuildJoints()
    {
        foreach (var j in jointsToBuild)
        {
            BuildJoint(j);
        }

        jointsToBuild.Clear();
    }

    private void BuildJoint(Joint j)
    {
        RemoveConstraints(j);
        if (!IsLive(j) || jitter == null || j.OwnBody?.Jitter is not { } a)
        {
            return;
        }

        var b = j.JoinedBody?.Jitter ?? jitter.NullBody;
        // A connected body that is not in this world yet must not be replaced by NullBody, or the
        // joint would hang from the world. Its own BuildJitterBody queues the joint again.
        if (j.JoinedBody != null && j.JoinedBody.Jitter == null)
        {
            return;
        }

        // Taken into world space at the current pose, so limits count from how the bodies stand
        // when the joint is built.
        JVector anchor = j.Transform.TransformPoint(j.Anchor);
        JVector axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis));
        switch (j)
        {
            case BallSocketJoint ball:
                {
                    var socket = jitter.CreateConstraint<BallSocket>(a, b);
                    socket.Initialize(anchor);
                    var cone = jitter.CreateConstraint<ConeLimit>(a, b);
                    cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(ball.SwingLimit, 0f, 179f)));
                    var twist = jitter.CreateConstraint<TwistAngle>(a, b);
                    // Limits given in the wrong order are swapped: 30 and -30 give -30 to 30.
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Min(ball.TwistMin, ball.TwistMax), Math.Max(ball.TwistMin, ball.TwistMax)));
                    j.Constraints.Add(socket);
                    j.Constraints.Add(cone);
                    j.Constraints.Add(twist);
                    break;
                }

            case HingeJoint hinge:
                j.Hinge = new Jitter2.Dynamics.Constraints.HingeJoint(jitter, a, b, anchor, axis,
                    AngularLimit.FromDegree(Math.Min(hinge.MinAngle, hinge.MaxAngle), Math.Max(hinge.MinAngle, hinge.MaxAngle)), JointDrive.None);
                break;
        }

        if (j.JoinedBody != null)
        {
            joinedPairs.Add(BodyPair(j.OwnBody, j.JoinedBody));
        }

        a.SetActivationState(true);
    }

    private void RemoveConstraints(Joint j)
    {
        foreach (var c in j.Constraints)
        {
            jitter?.Remove(c);
        }

        j.Constraints.Clear();
        j.Hinge?.Remove();
        j.Hinge = null;
        if (j.OwnBody != null && j.JoinedBody != null)
        {
            joinedPairs.Remove(BodyPair(j.OwnBody, j.JoinedBody));
        }
    }

    /// <summary>
    /// The smaller serial goes into the high half, so both orders give one key: serials 8 and 3
    /// pack as 3, then 8.
    /// </summary>
    private static long BodyPair(RigidBody a, RigidBody b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    // ---- the step ----

    private void StepJointed(float dt)
    {
        if (jitter == null || jitterBodies.Count == 0)
        {
            return;
        }

        foreach (var b in jitterBodies)
        {
            var jb = b.Jitter!;
            if (b.IsKinematic)
            {
                // Animated: the backend moves it to the transform within the step, so contacts see the motion.
                var target = b.WorldCenterOfMass;
                // Rewinds to where the last step aimed and lets the velocity cover the way: from 1
                // to 1.5 in 0.02 is a speed of 25. dt must not be zero.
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

            if (b.PendingForce != Vector3.Zero)
            {
                // Our forces act in the step they are added in; the backend's own forces would land a step late.
                if (!b.IsKinematic)
                {
                    jb.Velocity += b.PendingForce * (dt / b.Mass);
                    jb.SetActivationState(true);
                }

                // Cleared for kinematic bodies too, so force does not pile up and act once they
                // turn dynamic.
                b.PendingForce = Vector3.Zero;
            }
        }

        // The second argument keeps Jitter's step on this thread.
        jitter.Step(dt, false);

        // Parents first: writing a parent moves its children, which are written after.
        foreach (var b in jitterBodies)
        {
            var jb = b.Jitter!;
            if (b.IsKinematic)
            {
                continue;
            }

            Quaternion rotation = jb.Orientation;
            Vector3 position = jb.Position;
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            {
                Log.Error($"RigidBody on '{b.Name}' left the finite world; it was stopped where it was");
                jb.Position = b.LastPosition;
                jb.Velocity = Vector3.Zero;
                jb.AngularVelocity = Vector3.Zero;
                continue;
            }

            // Jitter holds the mass centre: at height 5 with an unrotated offset of 1 up, the
            // transform goes to height 4.
            b.Transform.SetPositionAndRotation(position - Vector3.Transform(b.ComOffset, rotation), rotation);
            b.LastPosition = position;
        }

        foreach (var b in jitterBodies)
        {
            // Read in a second pass, when the transforms are all written, so the step's own moves
            // do not look like moves by hand next time.
            b.SeenVersion = b.Transform.Version;
            foreach (var c in b.Attached)
            {
                if (c.ShapeId >= 0)
                {
                    UpdateShapePose(c, dt);
                }
            }
        }
    }

    /// <summary>
    /// A contact between two jointed bodies is met from both sides and added twice; PairSet.Sort
    /// keeps one.
    /// </summary>
    private void CollectJitterContacts(PairSet set)
    {
        foreach (var b in jitterBodies)
        {
            // Contacts are told per body: the first non-trigger collider stands for the whole
            // body, whichever of its shapes touched.
            var self = FirstSolid(b);
            if (self == null)
            {
                continue;
            }

            foreach (var arbiter in b.Jitter!.Contacts)
            {
                var other = arbiter.Body1 == b.Jitter ? arbiter.Body2 : arbiter.Body1;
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

                // Direction and point come from the two body positions, not from the touching
                // surfaces: positions at height 2 and 0 give a normal straight up and a point at
                // height 1. Coinciding positions make the normal NaN, and UnitY is used.
                var normal = Vector3.Normalize((Vector3)b.Jitter.Position - (Vector3)other.Position);
                var rec = new ContactRecord
                {
                    Point = ((Vector3)b.Jitter.Position + (Vector3)other.Position) * 0.5f,
                    Normal = float.IsFinite(normal.X) ? normal : Vector3.UnitY,
                    RelativeVelocity = (Vector3)b.Jitter.Velocity - (Vector3)other.Velocity,
                };
                set.Add(self, otherCollider, rec);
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

    /// <summary>Layers that do not meet and bodies joined to each other produce no contact in the jointed world.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // True keeps the contact. A shape without a known collider is let through unfiltered.
            if (!world.shapeColliders.TryGetValue(shapeA, out var a) || !world.shapeColliders.TryGetValue(shapeB, out var b))
            {
                return true;
            }

            if (!world.Layers.Meet(a.SyncedLayer, b.SyncedLayer))
            {
                return false;
            }

            return a.Body == null || b.Body == null || !world.joinedPairs.Contains(BodyPair(a.Body, b.Body));
        }
    }
}
