/*
 * Small scenes of spheres and boxes are stepped through a World, then positions and velocities are
 * checked for resting contact, friction, separation, forces, pushing, layer filtering and growth.
 * Scenes come from the static World.Box and World.Ball helpers or from SceneObjects built by hand,
 * while stepping and settings go through the shared world field. A step lasts 0.02 s, and numeric
 * limits below rely on that and on the balls' default radius of 0.5. Several tests run the same
 * check on a sphere and on a box body, because the collider's shape decides which backend
 * simulates the body.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each InlineData row and disposes it
    /// afterwards, so no bodies or layer settings carry over between cases.
    /// </summary>
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0f, null)]
    [InlineData(20f, 0f)] // a platform higher than a floor made before it
    [InlineData(0f, 40f)] // a floor below a box made before it, high above
    public void A_sphere_dropped_on_a_box_comes_to_rest_on_its_top_and_stays(float top, float? otherTop)
    {
        if (otherTop is { } other)
        {
            // This box spans x 8 to 12, out of the ball's reach at x = 0. Only its height and its
            // being created first can affect the result.
            World.Box(new Vector3(10, other - 0.5f, 0), new Vector3(4, 1, 4), "other");
        }

        // The centre sits half the 1 m thickness below top, which puts the upper face exactly at
        // top.
        World.Box(new Vector3(0, top - 0.5f, 0), new Vector3(4, 1, 4));
        var ball = World.Ball(new Vector3(0, top + 1.5f, 0));

        world.Step(100);
        Assert.InRange(ball.Transform.Position.Y - top, 0.49f, 0.505f);
        var settled = ball.Transform.Position;

        world.Step(200);
        Assert.True(Vector3.Distance(settled, ball.Transform.Position) < 1e-3f, $"drifted to {ball.Transform.Position}");
        Assert.True(ball.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_sliding_sphere_is_stopped_by_friction()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var ball = World.Ball(new Vector3(0, 0.5f, 0));
        // With rotation locked the ball cannot turn its slide into rolling, so friction has to
        // bring it to a full stop.
        ball.FreezeRotation = true;
        ball.Velocity = new Vector3(3, 0, 0);

        world.Step(150);
        Assert.True(ball.Velocity.Length() < 1e-3f, $"still moving at {ball.Velocity}");
        // Stopping distance is v²/(2μg): from 3 m/s, 0.3 m to 2 m corresponds to a friction
        // coefficient of roughly 1.5 down to 0.23. The lower bound catches a ball that is halted
        // at once.
        Assert.InRange(ball.Transform.Position.X, 0.3f, 2f);
    }

    [Fact]
    public void Overlapping_spheres_separate_no_faster_than_the_cap_and_gain_no_speed()
    {
        var a = World.Ball(new Vector3(0, 0, 0), gravity: false);
        var b = World.Ball(new Vector3(0.2f, 0, 0), gravity: false);
        // Speed times step length gives the farthest one sphere may be moved in a step. The pair
        // starts 0.8 m deep, so parting has to take several steps.
        var cap = world.Physics.Crowd.MaxSeparationSpeed * 0.02f;

        for (var i = 0; i < 60; i++)
        {
            var (pa, pb) = (a.Transform.Position, b.Transform.Position);
            world.Step();
            Assert.True(Vector3.Distance(pa, a.Transform.Position) <= cap + 1e-5f, $"step {i}: a moved {Vector3.Distance(pa, a.Transform.Position)}");
            Assert.True(Vector3.Distance(pb, b.Transform.Position) <= cap + 1e-5f, $"step {i}: b moved {Vector3.Distance(pb, b.Transform.Position)}");
            // Separation may change positions only; if the correction leaked into velocity, the
            // spheres would fly on after parting.
            Assert.True(a.Velocity.Length() < 1e-4f && b.Velocity.Length() < 1e-4f);
        }

        // The signed difference also fails if the spheres swapped sides, which a plain distance
        // would miss.
        var gap = b.Transform.Position.X - a.Transform.Position.X;
        Assert.InRange(gap, 0.99f, 1.001f);
    }

    [Theory]
    [InlineData("sphere")] // crowd backend
    [InlineData("box")] // jointed backend
    [InlineData("none")] // a body without a collider
    public void A_force_for_one_step_changes_velocity_by_F_over_m_dt_in_that_step(string shape)
    {
        var obj = new SceneObject("body");
        var box = shape == "box";
        if (box)
        {
            obj.AddComponent<BoxCollider>();
        }
        else if (shape == "sphere")
        {
            obj.AddComponent<SphereCollider>();
        }

        var body = obj.AddComponent<RigidBody>();
        body.Mass = 2f;
        body.UseGravity = false;
        world.Step();

        body.AddForce(new Vector3(50, 0, 0));
        world.Step();
        Assert.Equal(50f / 2f * 0.02f, body.Velocity.X, 4);

        world.Step();
        // Still 0.5 after a step without a new force: the force was used up in its own step, and
        // nothing damps the velocity.
        Assert.Equal(0.5f, body.Velocity.X, 4);
        // Confirms that the row really ran on the backend it names: only the box is counted as a
        // jointed body.
        Assert.Equal(box ? 1 : 0, world.Physics.JointedBodyCount);
    }

    [Fact]
    public void A_velocity_change_off_centre_spins_a_free_box_but_only_moves_a_rotation_locked_sphere()
    {
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>();
        var boxBody = box.AddComponent<RigidBody>();
        boxBody.UseGravity = false;
        var ball = World.Ball(new Vector3(5, 0, 0), gravity: false);
        ball.FreezeRotation = true;
        world.Step();

        // The offset (0.5, 0, 0) crossed with the change (0, 0, 2) gives (0, -1, 0), so the spin
        // is about Y. The ball below gets the same offset from its own centre at x = 5.
        boxBody.AddVelocityChangeAtPosition(new Vector3(0, 0, 2), new Vector3(0.5f, 0, 0));
        ball.AddVelocityChangeAtPosition(new Vector3(0, 0, 2), new Vector3(5.5f, 0, 0));
        world.Step(10);

        Assert.Equal(2f, boxBody.Velocity.Z, 2);
        Assert.True(MathF.Abs(boxBody.AngularVelocity.Y) > 1f, $"box spin {boxBody.AngularVelocity}");
        // A dot product of 0.999 is a turn of about 5 degrees, so the spin must have reached the
        // transform and not just AngularVelocity.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) < 0.999f);

        Assert.Equal(2f, ball.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, ball.AngularVelocity);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)] // a kinematic body
    [InlineData(false)] // a static collider moved by its transform
    public void A_moving_box_pushes_a_sphere_and_a_kinematic_sphere_is_not_pushed(bool kinematicBody)
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = World.Box(new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3), "pusher");
        if (kinematicBody)
        {
            // Both variants are moved by writing the transform; only this one has a body behind
            // the collider.
            pusher.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        }

        var ball = World.Ball(new Vector3(0, 0.5f, 0));
        var post = World.Ball(new Vector3(0, 0.5f, 3), name: "post");
        post.IsKinematic = true;
        // The runner heads for the post and should stop with its centre at z = 2, two radii short
        // of z = 3. The pusher reaches only to z = 1.5, so it cannot touch the post itself.
        var runner = World.Ball(new Vector3(0, 0.5f, 1.5f), name: "runner");
        runner.FreezeRotation = true;
        runner.Velocity = new Vector3(0, 0, 4);

        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            world.Step();
        }

        // The pusher's face ended at x = 1.5; the ball sits in front of it.
        Assert.True(ball.Transform.Position.X >= 1.5f + 0.45f, $"ball at {ball.Transform.Position}");
        Assert.Equal(new Vector3(0, 0.5f, 3), post.Transform.Position);
        Assert.True(runner.Transform.Position.Z <= 2.01f, $"runner passed the post: {runner.Transform.Position}");
    }

    [Theory]
    [InlineData(false)] // crowd backend
    [InlineData(true)] // jointed backend: the ghost is a box body
    public void Layers_that_do_not_meet_make_no_contact(bool boxGhost)
    {
        world.Physics.Layers.SetName(8, "Units");
        world.Physics.Layers.SetName(9, "Ghosts");
        world.Physics.Layers.Ignore("Units", "Ghosts");
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 8);
        RigidBody ghost;
        if (boxGhost)
        {
            var box = World.Box(new Vector3(0, 0.5f, 0), Vector3.One, "ghost", layer: 9);
            ghost = box.SceneObject.AddComponent<RigidBody>();
        }
        else
        {
            ghost = World.Ball(new Vector3(0, 0.5f, 0), layer: 9);
        }

        var unit = World.Ball(new Vector3(2.5f, 0.5f, 0), layer: 8);
        // The unit has its own block, since the first floor ends at x = 2. Its staying up shows
        // that layer 8 still collides with itself.
        World.Box(new Vector3(2.5f, -0.5f, 0), new Vector3(1, 1, 1), layer: 8);

        world.Step(50);
        // One second of free fall from 0.5 m ends near y = -4.4, so -2 leaves ample margin while
        // ruling out any support.
        Assert.True(ghost.Transform.Position.Y < -2f, "the ghost fell through");
        Assert.InRange(unit.Transform.Position.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void A_collider_grown_from_zero_lifts_no_neighbour_into_the_air()
    {
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var neighbours = new List<RigidBody>();
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.PI / 3f;
            // Six balls on a 1.05 m ring stand 1.05 m from their neighbours, leaving 0.05 m
            // between surfaces. The grower sits off centre, so it meets them at different times.
            var b = World.Ball(new Vector3(MathF.Cos(angle) * 1.05f, 0.5f, MathF.Sin(angle) * 1.05f));
            b.FreezeRotation = true;
            neighbours.Add(b);
        }

        var grower = World.Ball(new Vector3(0.2f, 0, 0), radius: 0f);
        grower.FreezeRotation = true;
        var collider = grower.GetComponent<SphereCollider>()!;
        world.Step(20);

        // 0 → 1 over 0.3 s: fifteen steps.
        var highest = 0f;
        var fastest = 0f;
        for (var i = 1; i <= 60; i++)
        {
            // The radius goes from 1/15 at i = 1 to 1 at i = 15 and then holds, leaving 45 steps
            // in which a late throw would still be recorded.
            collider.Radius = Math.Min(1f, i / 15f);
            world.Step();
            foreach (var b in neighbours)
            {
                highest = Math.Max(highest, b.Transform.Position.Y);
                fastest = Math.Max(fastest, b.Velocity.Length());
            }
        }

        Assert.True(highest < 0.6f, $"a neighbour rose to {highest}");
        Assert.True(fastest < 2.5f, $"a neighbour was thrown at {fastest} m/s");
        foreach (var b in neighbours)
        {
            // Touching centres are 1 + 0.5 = 1.5 m apart, so at most 0.05 m of overlap may remain.
            Assert.True(Vector3.Distance(b.Transform.Position, grower.Transform.Position) > 1.45f);
        }
    }
}
