/*
 * Sets up a physics scene in Build and leaves three components to run it from physics callbacks.
 * SpringPull pushes the bodies that Build put in its list on each fixed step, Recolour reacts to
 * colliders entering the gate, and PushOver acts once on the ragdoll. Visible meshes are made by
 * Visual as children of the physics objects, and Recolour depends on that layout to find the
 * renderer of whatever enters.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Pawmarch.Demos;

/// <summary>
/// The physics at a glance: a crowd of 500 spheres on a 12-wide platform, pulled to a wandering centre by the
/// crowd's spring, a trigger gate that recolours every sphere passing it, and a ragdoll pushed over at the start.
/// </summary>
public sealed class PhysicsDemo : IDemoScene
{
    private const int Units = 500;
    private const float UnitRadius = 0.24f;

    private static readonly Color CrowdColor = new(0.98f, 0.80f, 0.30f);
    private static readonly Color GateColor = new(0.35f, 0.62f, 1f);

    public string Name => "physics";

    public void Build(Scene scene)
    {
        var world = PhysicsWorld.Of(GameRuntime.Current);
        world.Parallel = true;

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 15, -9);
        camera.Transform.EulerAngles = new Vector3(40, 0, 0);
        camera.ClearColor = new Color(0.50f, 0.74f, 0.96f);
        camera.HorizonColor = new Color(0.86f, 0.93f, 0.99f);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        Block("Platform", new Vector3(0, -0.5f, 15), new Vector3(12, 1, 44), new Color(0.93f, 0.84f, 0.66f));
        Block("Edge left", new Vector3(-6.1f, 0.1f, 15), new Vector3(0.2f, 1.2f, 44), new Color(0.85f, 0.62f, 0.38f));
        Block("Edge right", new Vector3(6.1f, 0.1f, 15), new Vector3(0.2f, 1.2f, 44), new Color(0.85f, 0.62f, 0.38f));

        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(0, 1.2f, 16);
        var trigger = gate.AddComponent<BoxCollider>();
        // As wide as the platform and reaching from y = 0, the platform's top, to y = 2.4 around
        // its centre at 1.2, so a sphere rolling along the floor can't pass beside or under it.
        trigger.Size = new Vector3(12, 2.4f, 0.4f);
        trigger.IsTrigger = true;
        gate.AddComponent<Recolour>();
        Visual(gate.Transform, MeshKind.Box, trigger.Size, GateColor.WithAlpha(0.35f));

        var crowd = new SceneObject("Crowd").AddComponent<SpringPull>();
        // A fixed seed gives the same starting layout on each run.
        var random = new Random(5);
        for (var i = 0; i < Units; i++)
        {
            // A loose disc around the first centre.
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            // The square root spreads the spheres evenly by area; a plain random distance would
            // bunch them in the middle. A draw of 0.25 gives 0.5 × 5.5 = 2.75, so a quarter of the
            // draws fall within half the radius.
            var distance = MathF.Sqrt((float)random.NextDouble()) * 5.5f;
            var unit = new SceneObject("Unit " + i);
            // The index spreads the spheres over five heights, from 0.54 for i = 0 to 2.54 for i =
            // 4, which cuts down overlap at the start. The lowest ones hang 0.3 above the floor,
            // and x stays within 5.5 + 0.24 = 5.74, inside the edge walls whose inner faces are at
            // 6.
            unit.Transform.Position = new Vector3(MathF.Cos(angle) * distance, UnitRadius + 0.3f + ((i % 5) * 0.5f), 4 + (MathF.Sin(angle) * distance));
            unit.AddComponent<SphereCollider>().Radius = UnitRadius;
            var body = unit.AddComponent<RigidBody>();
            body.FreezeRotation = true;
            body.Drag = 1.5f;
            Visual(unit.Transform, MeshKind.Sphere, new Vector3(UnitRadius * 2), CrowdColor);
            crowd.Bodies.Add(body);
        }

        var rig = RagdollRig.Build(new Vector3(0, 0.01f, 33));
        // Bones and Colliders are read as parallel arrays: box i takes its size from collider i,
        // so both must have the same order and length.
        for (var i = 0; i < rig.Bones.Length; i++)
        {
            Visual(rig.Bones[i].Transform, MeshKind.Box, rig.Colliders[i].Size, new Color(0.55f, 0.35f, 0.75f));
        }

        new SceneObject("Pusher").AddComponent<PushOver>().Rig = rig;

        var label = new SceneObject("Label").AddComponent<ScreenText>();
        label.Text = $"{Units} units, spring pull, recolouring gate, ragdoll";
        label.Position = new Vector2(0.5f, 0.06f);
        label.FontSize = 40;
    }

    private static void Block(string name, Vector3 centre, Vector3 size, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        Visual(obj.Transform, MeshKind.Box, size, color);
    }

    // The mesh sits on a child so its scale never touches the collider.
    private static void Visual(Transform parent, MeshKind kind, Vector3 size, Color color)
    {
        var model = new SceneObject("Model", parent);
        model.Transform.LocalScale = size;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Color = color;
    }

    /// <summary>Pulls every unit to a centre that wanders up and down the platform: (c − p) × (force / r), r = √(2n/π).</summary>
    private sealed class SpringPull : Component
    {
        private const float Force = 100f;

        public List<RigidBody> Bodies { get; } = new();

        protected override void FixedUpdate()
        {
            var t = Time.FixedTime;
            // The vector's Y holds a world z. The centre swings 2 units to either side and between
            // z = 5 and z = 23, so it crosses the gate at z = 16 again and again.
            var centre = new Vector2(MathF.Sin(t * 0.7f) * 2f, 14f + (MathF.Sin(t * 0.6f) * 9f));
            // For 500 bodies this is √(1000 / π) ≈ 17.8, which makes k about 5.6; a sphere 2 units
            // from the centre is then pulled with a force of about 11.2. More bodies mean a weaker
            // pull on each.
            var radius = MathF.Sqrt(2f * (Bodies.Count / 3.1415927f));
            // With an empty list the radius is 0, so the method leaves before dividing by it.
            if (radius <= 0f)
            {
                return;
            }

            var k = Force / radius;
            foreach (var body in Bodies)
            {
                var p = body.Transform.Position;
                // The pull grows in proportion to distance and has no vertical part, so height is
                // left to gravity and contacts.
                body.AddForce(new Vector3((centre.X - p.X) * k, 0, (centre.Y - p.Z) * k));
            }
        }
    }

    /// <summary>Gives every sphere that enters the gate the other of two colours.</summary>
    private sealed class Recolour : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other)
        {
            // The collider's own object has no mesh, so the search has to go down to the Model
            // child.
            var renderer = other.SceneObject.GetComponentInChildren<MeshRenderer>();
            if (renderer != null)
            {
                // The current colour is the only state kept. Anything that isn't exactly
                // CrowdColor turns into it, so a purple ragdoll bone entering the gate would
                // become yellow rather than blue.
                renderer.Color = renderer.Color == CrowdColor ? GateColor : CrowdColor;
            }
        }

        public void OnTriggerStay(Collider other)
        {
        }

        public void OnTriggerExit(Collider other)
        {
        }
    }

    /// <summary>Lets the ragdoll go limp half a second in and shoves it over with a velocity change off its centre.</summary>
    private sealed class PushOver : Component
    {
        private bool done;

        public RagdollRig? Rig { get; set; }

        protected override void FixedUpdate()
        {
            // The flag makes the push happen once. The null check lets steps pass harmlessly until
            // a rig has been assigned.
            if (done || Rig == null || Time.FixedTime < 0.5f)
            {
                return;
            }

            done = true;
            // The animated state is switched off before the push, so the velocity change is given
            // to a limp rig.
            Rig.SetAnimated(false);
            var pelvis = Rig.Pelvis.Transform.Position;
            // Normalizing first makes the speed change exactly 7 whatever the direction's length:
            // about (1.3, 2.3, -6.5), mostly back towards the camera. The point lies beside and
            // above the pelvis position, so the push also turns the body.
            Rig.Bodies[0].AddVelocityChangeAtPosition(Vector3.Normalize(new Vector3(0.2f, 0.35f, -1f)) * 7f, pelvis + new Vector3(0.1f, 0.25f, 0));
        }
    }
}
