using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class JointedTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_pushed_ragdoll_stays_whole_and_finite_and_comes_to_rest_on_the_platform()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform");
        var rig = RagdollRig.Build(new Vector3(0, 0.02f, 0));
        world.Step(5);
        Assert.Equal(11, world.Physics.JointedBodyCount);
        Assert.Equal(new Vector3(0, 1.02f, 0), rig.Pelvis.Transform.Position);

        rig.SetAnimated(false);
        rig.Bodies[0].AddVelocityChangeAtPosition(Vector3.Normalize(new Vector3(0, 0.3f, 1)) * 6f, rig.Pelvis.Transform.Position + new Vector3(0.1f, 0.2f, 0));
        for (var i = 0; i < 200; i++)
        {
            world.Step();
            var pelvis = rig.Pelvis.Transform.Position;
            foreach (var bone in rig.Bones)
            {
                var p = bone.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {i}: {bone.Name} at {p}");
                Assert.True(Vector3.Distance(p, pelvis) < 2f, $"step {i}: {bone.Name} {Vector3.Distance(p, pelvis)} m from the pelvis");
            }
        }

        foreach (var bone in rig.Bones)
        {
            var p = bone.Transform.Position;
            Assert.InRange(p.Y, 0f, 0.6f);
            Assert.True(Math.Abs(p.X) < 6f && Math.Abs(p.Z) < 6f, $"{bone.Name} left the platform: {p}");
        }

        Assert.All(rig.Bodies, b => Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}"));
    }

    [Fact]
    public void A_jointed_body_switches_between_animated_and_limp_at_any_time()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform");
        var rig = RagdollRig.Build(new Vector3(0, 2f, 0));
        world.Step(20);
        Assert.Equal(3f, rig.Pelvis.Transform.Position.Y, 3);

        rig.SetAnimated(false);
        world.Step(15);
        Assert.True(rig.Pelvis.Transform.Position.Y < 2.8f, "limp bodies fall");

        // Animated again mid-fall: it stops and follows its transform.
        rig.SetAnimated(true);
        var held = rig.Pelvis.Transform.Position;
        world.Step(10);
        Assert.Equal(held, rig.Pelvis.Transform.Position);
        rig.Pelvis.Transform.Position = new Vector3(3, 2, 0);
        world.Step();
        Assert.Equal(new Vector3(3, 2, 0), rig.Pelvis.Transform.Position);

        rig.SetAnimated(false);
        world.Step(150);
        Assert.InRange(rig.Pelvis.Transform.Position.Y, 0f, 0.6f);
    }

    [Fact]
    public void A_ragdoll_bone_pushes_crowd_spheres_and_is_seen_by_triggers()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform");
        var zone = World.Box(new Vector3(0, 1f, 3f), new Vector3(4, 2, 1), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var rig = RagdollRig.Build(new Vector3(0, 0.02f, 0));
        var unit = World.Ball(new Vector3(0, 0.5f, 1.2f), name: "unit");
        world.Step(5);

        // The animated ragdoll walks forward through the unit and into the zone.
        for (var i = 0; i < 60; i++)
        {
            rig.Pelvis.Transform.Position += new Vector3(0, 0, 0.05f);
            world.Step();
        }

        Assert.True(unit.Transform.Position.Z > 2.5f || Math.Abs(unit.Transform.Position.X) > 0.3f, $"unit at {unit.Transform.Position}");
        Assert.Contains("TriggerEnter:pelvis", log.Calls);
    }
}
