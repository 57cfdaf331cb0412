using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Pawmarch.Demos;

/// <summary>
/// The game's look, one station after another (every <see cref="FramesPerStation"/> frames): each animal kind
/// close up, all of them, soldiers (standing, running, a ragdoll thrown over), a gate row with labels and a crowd
/// with puffs and bursts, the finish. Screenshots pick a station by the frame count.
/// </summary>
public sealed class LookDemo : IDemoScene
{
    public const int FramesPerStation = 90;

    private const float SoldierZ = 20f;
    private const float GateZ = 44f;
    private const float FinishZ = 80f;

    public string Name => "look";

    public void Build(Scene scene)
    {
        var camera = Scenery.SkyAndSun(new Vector3(0, 2, -4), Vector3.Zero);
        // The ragdoll lands on the platform: give it a collider (the renderer sits on its own object).
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 57);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 126);
        Scenery.Platform(-6, 120);

        // Animals in a row, running in place.
        for (var i = 0; i < MeshKinds.Animals.Length; i++)
        {
            var unit = MeshRenderer.Create(MeshKinds.Animals[i].ToString(), MeshKinds.Animals[i], new Vector3(-4f + (2f * i), 0, 0), new Vector3(1.4f), Color.White);
            var animator = unit.SceneObject.AddComponent<Animator>();
            animator.Play("Run", 0, i * 0.23f);
            animator.Speed = 0.7f;
        }

        // Soldiers facing the crowd: one standing, one running, one about to be thrown.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var standing = MeshRenderer.Create("Soldier standing", MeshKind.Soldier, new Vector3(-2.5f, 0, SoldierZ), Vector3.One, Color.White);
        standing.Transform.Rotation = facing;
        var runner = MeshRenderer.Create("Soldier running", MeshKind.Soldier, new Vector3(0, 0, SoldierZ), Vector3.One, Color.White);
        runner.Transform.Rotation = facing;
        runner.SceneObject.AddComponent<Animator>().Play("RunAway", 0, 0.3f);
        var rig = RagdollRig.Build(new Vector3(2.5f, 0.01f, SoldierZ));
        var bones = SoldierLook.DressBones(rig.Bones, visible: true);
        new SceneObject("Thrower").AddComponent<Thrower>().Set(rig, bones);

        // A gate row with a small crowd running at it.
        Scenery.GateRow(GateZ, 12f, "+10", "X2", "÷3");
        Scenery.GateRow(GateZ + 14f, 12f, "-5", "X3");
        var crowd = new SceneObject("Crowd");
        Scenery.Crowd(80, new Vector3(0, 0, GateZ - 6f), MeshKind.Fox, crowd.Transform, seed: 3, puffs: true);
        new SceneObject("Bursts").AddComponent<Bursts>().At = new Vector3(0, 0.4f, GateZ - 2f);
        var counter = new SceneObject("Counter").AddComponent<WorldText>();
        counter.Transform.Position = new Vector3(0, 2.2f, GateZ - 6f);
        counter.Text = "80";
        counter.Height = 0.9f;
        var floating = new SceneObject("Floating").AddComponent<WorldText>();
        floating.Transform.Position = new Vector3(2.5f, 2.6f, GateZ - 5f);
        floating.Text = "+12";
        floating.Color = Color.FromHex("#8CFF7A");
        floating.Height = 0.8f;

        // The finish with guards standing in each zone.
        Scenery.Finish(FinishZ, 12f, 5);
        for (var i = 0; i < 5; i++)
        {
            for (var s = 0; s < 3; s++)
            {
                var guard = MeshRenderer.Create("Guard", MeshKind.Soldier, new Vector3(-3f + (3f * s), 0, FinishZ + 3.5f + (4f * i)), Vector3.One, Color.White);
                guard.Transform.Rotation = facing;
            }
        }

        camera.SceneObject.AddComponent<Stations>();
    }

    /// <summary>Moves the camera to the next station every <see cref="FramesPerStation"/> frames.</summary>
    private sealed class Stations : Component
    {
        private static readonly (Vector3 At, Vector3 LookAt)[] Views =
        [
            (new(-2.7f, 1.2f, 2.6f), new(-4f, 0.45f, 0)), // fox
            (new(-0.7f, 1.2f, 2.6f), new(-2f, 0.45f, 0)), // rabbit
            (new(1.3f, 1.2f, 2.6f), new(0f, 0.45f, 0)), // panda
            (new(3.3f, 1.2f, 2.6f), new(2f, 0.45f, 0)), // chick
            (new(5.3f, 1.2f, 2.6f), new(4f, 0.45f, 0)), // pig
            (new(10f, 3f, 11f), new(1f, 0.4f, 0)), // all of them
            (new(0f, 3.2f, SoldierZ - 11f), new(0f, 0.9f, SoldierZ)), // soldiers and the ragdoll
            (new(0f, 8f, GateZ - 19f), new(0f, 1f, GateZ)), // gates and a crowd
            (new(0f, 9f, FinishZ - 8f), new(0f, 0f, FinishZ + 8f)), // finish
        ];

        public static int Station => (Time.FrameCount - 1) / FramesPerStation % Views.Length;

        protected override void LateUpdate()
        {
            var (at, lookAt) = Views[Station];
            Transform.Position = at;
            Transform.LookAt(lookAt);
        }
    }

    /// <summary>A puff of particles where units die, a few times a second.</summary>
    private sealed class Bursts : Component
    {
        private static readonly ParticleStyle Style = new()
        {
            Color = Color.FromHex("#FFB347"),
            Size = 0.3f,
            Lifetime = 0.7f,
            Speed = 4f,
            Spread = 0.9f,
            Gravity = -9f,
        };

        public Vector3 At { get; set; }

        protected override void Update()
        {
            if (Time.FrameCount % 20 == 0)
            {
                var x = ((Time.FrameCount / 20 % 5) - 2) * 2f;
                ParticleWorld.Of(SceneObject.Runtime).Burst(At + new Vector3(x, 0, 0), 24, Style);
            }
        }
    }

    /// <summary>Throws the ragdoll over when the soldiers' station comes up, and again each time it returns.</summary>
    private sealed class Thrower : Component
    {
        private RagdollRig? rig;
        private Vector3[] start = [];
        private Quaternion[] rotations = [];
        private int thrownAt = -1000;

        public void Set(RagdollRig r, MeshRenderer[] bones)
        {
            rig = r;
            start = r.Bones.Select(b => b.Transform.Position).ToArray();
            rotations = r.Bones.Select(b => b.Transform.Rotation).ToArray();
            _ = bones;
        }

        protected override void FixedUpdate()
        {
            if (rig == null || Stations.Station != 6)
            {
                return;
            }

            var frame = Time.FrameCount;
            if (frame - thrownAt < FramesPerStation)
            {
                return;
            }

            thrownAt = frame;
            rig.SetAnimated(true);
            for (var i = 0; i < rig.Bones.Length; i++)
            {
                rig.Bones[i].Transform.SetPositionAndRotation(start[i], rotations[i]);
            }

            rig.SetAnimated(false);
            var pelvis = rig.Pelvis.Transform.Position;
            rig.Bodies[0].AddVelocityChangeAtPosition(Vector3.Normalize(new Vector3(0.3f, 0.6f, 1f)) * 8f, pelvis + new Vector3(0.1f, 0.3f, 0));
        }
    }
}
