using System.Numerics;

namespace Engine.Physics;

// Around each step: transforms and layers into the crowd solver, the solver's spheres back into their transforms.
public sealed partial class PhysicsWorld
{
    private void SyncIn(float dt)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            RefreshListeners(c, force: false);
            var layer = c.SceneObject.Layer;
            if (layer != c.SyncedLayer)
            {
                c.SyncedLayer = layer;
                SetShapeLayer(c, layer);
            }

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

        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind != RigidBody.Backend.Crowd)
            {
                continue;
            }

            var h = b.SphereHandle;
            var primary = b.CrowdCollider;
            var tracked = primary?.Transform ?? b.Transform;
            if (tracked.Version != b.SeenVersion)
            {
                // Someone moved the transform (or a parent): the body follows it.
                var centre = primary?.WorldCenter ?? b.WorldCenterOfMass;
                Crowd.SpherePosition(h) = centre;
                if (primary is SphereCollider s)
                {
                    Crowd.SetSphereRadius(h, s.WorldRadius);
                }

                if (b.IsKinematic)
                {
                    Crowd.SphereVelocity(h) = (centre - b.LastPosition) / dt;
                }

                Crowd.SphereRotation(h) = b.Transform.Rotation;
                b.LastPosition = centre;
                b.SeenVersion = tracked.Version;
            }
            else if (b.IsKinematic)
            {
                Crowd.SphereVelocity(h) = Vector3.Zero;
            }
        }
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
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind != RigidBody.Backend.Crowd || b.IsKinematic)
            {
                continue;
            }

            var h = b.SphereHandle;
            var p = Crowd.SpherePosition(h);
            var delta = p - b.LastPosition;
            if (delta != Vector3.Zero)
            {
                b.Transform.Position += delta;
            }

            if (!b.FreezeRotation && Crowd.SphereAngularVelocity(h) != Vector3.Zero)
            {
                b.Transform.Rotation = Crowd.SphereRotation(h);
            }

            b.LastPosition = p;
            b.SeenVersion = (b.CrowdCollider?.Transform ?? b.Transform).Version;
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
