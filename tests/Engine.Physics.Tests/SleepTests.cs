using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

/// <summary>A settled pile sleeps and stands still; whatever disturbs it wakes the units it reaches.</summary>
public sealed class SleepTests
{
    public enum Disturbance
    {
        Force,
        VelocityChange,
        MovedTransform,
        MovedAway,
        SlidingCollider,
        ThrownBall,
        FloorRemoved,
    }

    [Fact]
    public void A_settled_pile_falls_asleep_and_stands_still()
    {
        using var world = new World();
        var units = Pile(world, out _);
        world.Step(300);
        Assert.Equal(0, world.Physics.Crowd.AwakeCount);
        var before = units.Select(u => u.Transform.Position).ToArray();
        world.Step(100);
        Assert.Equal(before, units.Select(u => u.Transform.Position).ToArray());
    }

    [Theory]
    [InlineData(0.06f, true)]
    [InlineData(0.14f, false)]
    public void A_drifting_unit_falls_asleep_only_below_the_sleep_speed(float speed, bool sleeps)
    {
        using var world = new World();

        // Sixteen far apart, so they end their passes several at a time as a crowd does.
        var units = Enumerable.Range(0, 16).Select(k => World.Ball(new Vector3(k * 3f, 5, 0), gravity: false)).ToArray();
        foreach (var unit in units)
        {
            unit.Velocity = new Vector3(0, 0, speed);
        }

        world.Step(60);
        Assert.Equal(sleeps ? 0 : units.Length, world.Physics.Crowd.AwakeCount);
    }

    [Theory]
    [InlineData(Disturbance.Force)]
    [InlineData(Disturbance.VelocityChange)]
    [InlineData(Disturbance.MovedTransform)]
    [InlineData(Disturbance.MovedAway)]
    [InlineData(Disturbance.SlidingCollider)]
    [InlineData(Disturbance.ThrownBall)]
    [InlineData(Disturbance.FloorRemoved)]
    public void A_sleeping_pile_wakes_where_it_is_disturbed(Disturbance how)
    {
        using var world = new World();
        var units = Pile(world, out var floor);

        // Lying far off, asleep with the rest until it is thrown.
        var ball = World.Ball(new Vector3(-8, 0.5f, -0.5f), name: "ball");
        world.Step(300);
        Assert.Equal(0, world.Physics.Crowd.AwakeCount);
        var before = units.Select(u => u.Transform.Position).ToArray();
        var touched = units[0];
        var sweeper = how == Disturbance.SlidingCollider ? World.Box(new Vector3(-5, 0.5f, 0), new Vector3(1, 1, 6), "sweeper") : null;
        switch (how)
        {
            case Disturbance.Force:
                touched.AddForce(new Vector3(-200, 0, 0));
                break;
            case Disturbance.VelocityChange:
                touched.Velocity = new Vector3(-3, 0, 0);
                break;
            case Disturbance.MovedTransform:
                touched.Transform.Position += new Vector3(0, 3, 0);
                break;
            case Disturbance.MovedAway:
                // A unit of the bottom layer taken out from under two others: they must fall into its place.
                Assert.InRange(touched.Transform.Position.Y, 0.4f, 0.6f);
                touched.Transform.Position = new Vector3(-8, 0.5f, 6);
                break;
            case Disturbance.ThrownBall:
                ball.Velocity = new Vector3(12, 0, 0);
                break;
            case Disturbance.FloorRemoved:
                floor.Enabled = false;
                break;
        }

        for (var step = 0; step < 30; step++)
        {
            if (sweeper != null)
            {
                sweeper.Transform.Position += new Vector3(0.1f, 0, 0);
            }

            world.Step();
        }

        // The unit disturbed (or hit first) moves, and with it the units it pushes.
        var moved = units.Where((u, i) => Vector3.Distance(u.Transform.Position, before[i]) > 0.05f).Count();
        Assert.True(moved >= (how is Disturbance.FloorRemoved ? units.Count : 2), $"{moved} units moved after {how}");
    }

    // A settled world skips its steps; a trigger moved over the sleepers must still see them.
    [Fact]
    public void A_trigger_moved_over_a_sleeping_pile_reports_the_units_it_meets()
    {
        using var world = new World();
        Pile(world, out _);
        var gate = World.Box(new Vector3(-10, 1, 0), new Vector3(0.5f, 2, 8), "gate", trigger: true);
        var recorder = gate.SceneObject.AddComponent<Recorder>();
        world.Step(300);
        Assert.Equal(0, world.Physics.Crowd.AwakeCount);
        Assert.Empty(recorder.Calls);
        for (var step = 0; step < 40; step++)
        {
            gate.Transform.Position += new Vector3(0.25f, 0, 0);
            world.Step();
        }

        Assert.True(recorder.Count("TriggerEnter:unit") >= 12, $"{recorder.Count("TriggerEnter:unit")} units entered");
    }

    // Three layers of units dropped into a 6 × 6 m square walled on three sides.
    private static List<RigidBody> Pile(World world, out BoxCollider floor)
    {
        floor = World.Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), "floor");
        // Open towards −x, where the disturbances come from.
        foreach (var (x, z, sx, sz) in new[] { (3.25f, 0f, 0.5f, 7f), (0f, -3.25f, 7f, 0.5f), (0f, 3.25f, 7f, 0.5f) })
        {
            World.Box(new Vector3(x, 1, z), new Vector3(sx, 2, sz), "wall");
        }

        var units = new List<RigidBody>();
        var random = new Random(2);
        for (var i = 0; i < 48; i++)
        {
            var p = new Vector3((i % 4) - 1.5f + ((float)random.NextDouble() * 0.1f), 0.5f + ((i / 16) * 1.1f), ((i / 4) % 4) - 1.5f);
            var unit = World.Ball(p, name: "unit");
            unit.FreezeRotation = true;
            units.Add(unit);
        }

        // The one disturbed stands at the edge nearest the sweeper and the thrown ball.
        units.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        return units;
    }
}
