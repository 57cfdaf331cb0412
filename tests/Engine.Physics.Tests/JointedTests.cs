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

    // An idle rig as the game keeps it (animated, colliders off) holds no body in the jointed backend, walks with its
    // transform, and when it goes limp and is pushed it flies, stays whole and comes to rest as a rig that never idled.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_rig_costs_no_backend_body_and_goes_limp_whole(bool walkedWhileIdle)
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform");
        var holder = new SceneObject("soldier");
        var rig = RagdollRig.Build(new Vector3(0, 0.02f, 0), parent: holder.Transform);
        SetIdle(rig, true);
        world.Step(5);
        Assert.Equal(0, world.Physics.JointedBodyCount);
        if (walkedWhileIdle)
        {
            for (var i = 0; i < 20; i++)
            {
                holder.Transform.Position += new Vector3(0, 0, 0.05f);
                world.Step();
            }

            Assert.Equal(0, world.Physics.JointedBodyCount);
        }

        var start = rig.Pelvis.Transform.Position;
        SetIdle(rig, false);
        rig.Bodies[0].AddVelocityChangeAtPosition(Vector3.Normalize(new Vector3(0, 0.3f, 1)) * 6f, start + new Vector3(0.1f, 0.2f, 0));
        Assert.Equal(11, world.Physics.JointedBodyCount);
        Assert.True(rig.Bodies[0].Velocity.Z > 3f, $"the pelvis was pushed to {rig.Bodies[0].Velocity}");
        for (var i = 0; i < 200; i++)
        {
            world.Step();
            AssertWhole(rig, i);
        }

        Assert.True(rig.Pelvis.Transform.Position.Z > start.Z + 0.5f, $"the rig lies at {rig.Pelvis.Transform.Position}, pushed from {start}");
        Assert.All(rig.Bones, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.6f));
        Assert.All(rig.Bodies, b => Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}"));

        // Animated and colliders off again: it leaves the backend once more.
        SetIdle(rig, true);
        world.Step();
        Assert.Equal(0, world.Physics.JointedBodyCount);
    }

    // One bone gone limp on an idle rig hangs from its animated neighbour, which must come back to hold it.
    [Fact]
    public void A_limp_bone_on_an_idle_rig_hangs_from_its_neighbour()
    {
        var rig = RagdollRig.Build(new Vector3(0, 2f, 0));
        SetIdle(rig, true);
        world.Step(3);
        Assert.Equal(0, world.Physics.JointedBodyCount);

        // The left forearm (elbow hinge to the upper arm) goes limp.
        var forearm = rig.Bodies[6];
        forearm.IsKinematic = false;
        forearm.UseGravity = true;
        rig.Colliders[6].Enabled = true;
        var elbow = rig.Bones[5].Transform.TransformPoint(new Vector3(-0.135f * 1f, 0, 0));
        world.Step(50);
        Assert.Equal(2, world.Physics.JointedBodyCount);
        var hand = rig.Bones[6].Transform.Position;
        Assert.True(Vector3.Distance(hand, elbow) < 0.3f, $"the forearm fell to {hand}, {Vector3.Distance(hand, elbow):0.00} m from the elbow at {elbow}");

        // Animated again, the rig parks whole.
        forearm.IsKinematic = true;
        rig.Colliders[6].Enabled = false;
        world.Step();
        Assert.Equal(0, world.Physics.JointedBodyCount);
    }

    private const int BoneLayer = 14;
    private const int GroundLayer = 8;
    private const int OtherLayer = 9;

    // Bones meet the ground layer only. A platform on a layer no body meets is left out of the jointed world until
    // one does; it must still catch the bones that meet it, and only those.
    [Theory]
    [InlineData(GroundLayer, true)]
    [InlineData(OtherLayer, false)]
    public void A_falling_ragdoll_lands_only_on_a_platform_whose_layer_it_meets(int platformLayer, bool lands)
    {
        KeepBonesToTheGround();
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform", platformLayer);
        var rig = RagdollRig.Build(new Vector3(0, 1f, 0), kinematic: false, layer: BoneLayer);
        world.Step(120);
        var y = rig.Pelvis.Transform.Position.Y;
        if (lands)
        {
            Assert.InRange(y, 0f, 0.6f);
        }
        else
        {
            Assert.True(y < -2f, $"the pelvis stopped at {y}, on a platform it does not meet");
        }
    }

    // The platform comes to meet the bones in mid-fall, by the layer table or by its own layer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_platform_that_comes_to_meet_a_falling_ragdoll_catches_it(bool byItsOwnLayer)
    {
        KeepBonesToTheGround();
        var platform = World.Box(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), "platform", OtherLayer);
        var rig = RagdollRig.Build(new Vector3(0, 1.5f, 0), kinematic: false, layer: BoneLayer);
        world.Step(5);
        if (byItsOwnLayer)
        {
            platform.SceneObject.Layer = GroundLayer;
        }
        else
        {
            world.Physics.Layers.SetMeet(BoneLayer, OtherLayer, true);
        }

        world.Step(120);
        Assert.InRange(rig.Pelvis.Transform.Position.Y, 0f, 0.6f);
    }

    // Fifty limp ragdolls grow the jointed world past its first size; once they are gone it is made anew, and a
    // ragdoll that comes later still lands on the platform, which stands in the new world.
    [Fact]
    public void After_a_crowd_of_ragdolls_has_gone_a_later_one_still_lands_on_the_platform()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "platform");
        var holders = new List<SceneObject>();
        for (var i = 0; i < 50; i++)
        {
            var holder = new SceneObject("soldier " + i);
            RagdollRig.Build(new Vector3((i % 10 * 3f) - 15f, 1f, (i / 10 * 3f) - 7f), parent: holder.Transform, kinematic: false);
            holders.Add(holder);
        }

        world.Step(30);
        Assert.Equal(550, world.Physics.JointedBodyCount);
        foreach (var holder in holders)
        {
            SceneObject.Destroy(holder);
        }

        world.Step(3);
        Assert.Equal(0, world.Physics.JointedBodyCount);

        var rig = RagdollRig.Build(new Vector3(0, 1.5f, 0), kinematic: false);
        world.Step(120);
        Assert.Equal(11, world.Physics.JointedBodyCount);
        Assert.InRange(rig.Pelvis.Transform.Position.Y, 0f, 0.6f);
    }

    private void KeepBonesToTheGround()
    {
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            world.Physics.Layers.SetMeet(BoneLayer, layer, layer == GroundLayer);
        }
    }

    private static void SetIdle(RagdollRig rig, bool idle)
    {
        rig.SetAnimated(idle);
        foreach (var c in rig.Colliders)
        {
            c.Enabled = !idle;
        }
    }

    private static void AssertWhole(RagdollRig rig, int step)
    {
        var pelvis = rig.Pelvis.Transform.Position;
        foreach (var bone in rig.Bones)
        {
            var p = bone.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {step}: {bone.Name} at {p}");
            Assert.True(Vector3.Distance(p, pelvis) < 2f, $"step {step}: {bone.Name} {Vector3.Distance(p, pelvis)} m from the pelvis");
        }
    }
}
