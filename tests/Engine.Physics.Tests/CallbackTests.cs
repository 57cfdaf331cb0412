/*
 * Checks which trigger and collision callbacks the physics world raises, how often, and on which
 * side of a pair. Tests place boxes and balls, attach a Recorder to the objects they listen to,
 * step the world and then count or compare the recorded strings, which join the kind of callback
 * and the name of the other object. The expected counts follow from start positions, speeds and
 * numbers of steps, so these must be changed together.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class CallbackTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// How the overlap is brought to an end. The choice also decides whether the unit is still
    /// there to hear its own exit.
    /// </summary>
    public enum Ending
    {
        Leaves,
        Disabled,
        Destroyed,
        ObjectDeactivated,
    }

    [Theory]
    [InlineData(Ending.Leaves)]
    [InlineData(Ending.Disabled)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.ObjectDeactivated)]
    public void Trigger_enter_fires_once_stay_every_step_and_exit_when_the_overlap_ends(Ending ending)
    {
        var gate = World.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "gate", trigger: true);
        var gateLog = gate.SceneObject.AddComponent<Recorder>();
        var unit = World.Ball(new Vector3(-3, 0, 0), name: "unit", gravity: false);
        var unitLog = unit.SceneObject.AddComponent<Recorder>();
        unit.Velocity = new Vector3(5, 0, 0); // 0.1 m a step: inside from about step 16

        world.Step(25);
        Assert.Equal(1, gateLog.Count("TriggerEnter:unit"));
        Assert.Equal(1, unitLog.Count("TriggerEnter:gate"));
        var stays = gateLog.Count("TriggerStay:unit");
        // Stay does not fire in the step of the enter. Entering at about step 16 of 25 leaves 9
        // stays, with one step of slack either way.
        Assert.InRange(stays, 8, 10);
        Assert.Equal(0, gateLog.Count("TriggerExit:unit"));

        switch (ending)
        {
            case Ending.Leaves:
                // Ten times the earlier speed, so 1 m a step: five steps carry the unit well clear
                // of the gate, whose top is at y = 1.
                unit.Velocity = new Vector3(0, 50, 0);
                break;
            case Ending.Disabled:
                unit.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case Ending.Destroyed:
                SceneObject.Destroy(unit.SceneObject);
                break;
            case Ending.ObjectDeactivated:
                unit.SceneObject.SetActive(false);
                break;
        }

        world.Step(5);
        Assert.Equal(1, gateLog.Count("TriggerExit:unit"));
        Assert.Equal(1, gateLog.Count("TriggerEnter:unit"));
        // The unit may still overlap for a step or two before the exit, so a few more stays are
        // allowed.
        Assert.InRange(gateLog.Count("TriggerStay:unit") - stays, 0, 2);
        // The gate hears the exit in all four cases, but the unit only while its object is alive
        // and active. Disabling just the collider leaves its listener working.
        Assert.Equal(ending == Ending.Leaves || ending == Ending.Disabled ? 1 : 0, unitLog.Count("TriggerExit:gate"));
    }

    [Fact]
    public void Each_collider_entering_gets_its_own_enter_in_a_stable_order()
    {
        var zone = World.Box(Vector3.Zero, new Vector3(10, 2, 2), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        for (var i = 0; i < 5; i++)
        {
            // Centres run from x = -3 to 3 in a zone that reaches from -5 to 5, so all five
            // overlap it from the first step.
            World.Ball(new Vector3(i * 1.5f - 3, 0, 0), name: "u" + i, gravity: false);
        }

        world.Step(3);
        var enters = log.Calls.Where(c => c.StartsWith("TriggerEnter", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "TriggerEnter:u0", "TriggerEnter:u1", "TriggerEnter:u2", "TriggerEnter:u3", "TriggerEnter:u4" }, enters);
        // Of three steps the first gives the enter and the other two a stay each: 5 balls times 2
        // is 10.
        Assert.Equal(10, log.Calls.Count(c => c.StartsWith("TriggerStay", StringComparison.Ordinal)));
    }

    [Fact]
    public void Layers_that_do_not_meet_raise_no_trigger_events()
    {
        world.Physics.Layers.Ignore(3, 4);
        var zone = World.Box(Vector3.Zero, new Vector3(4, 4, 4), "zone", layer: 3, trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        World.Ball(Vector3.Zero, name: "apart", layer: 4, gravity: false);
        // Shares the zone's layer, which is not ignored against itself. Its enter proves the zone
        // does report, so the silence about the other ball means something.
        World.Ball(Vector3.Zero, name: "member", layer: 3, gravity: false);

        world.Step(3);
        Assert.DoesNotContain(log.Calls, c => c.EndsWith(":apart", StringComparison.Ordinal));
        Assert.Contains("TriggerEnter:member", log.Calls);
    }

    [Fact]
    public void Destroying_objects_inside_a_callback_is_safe_and_the_others_still_hear_it()
    {
        var zone = World.Box(Vector3.Zero, new Vector3(6, 2, 2), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var a = World.Ball(new Vector3(-1.5f, 0, 0), name: "a", gravity: false);
        var b = World.Ball(new Vector3(1.5f, 0, 0), name: "b", gravity: false);
        var bLog = b.SceneObject.AddComponent<Recorder>();
        log.OnEnter = other =>
        {
            // The zone eats everything, itself included, as soon as it is touched.
            SceneObject.Destroy(other.SceneObject);
            // Runs once for each ball, so the second call destroys a zone that the first has
            // already destroyed.
            SceneObject.Destroy(zone.SceneObject);
        };
        var errors = new List<LogEntry>();
        // Log.Written is a static event, so the handler is taken off in the finally block even if
        // a step throws.
        Log.Written += errors.Add;
        try
        {
            world.Step(3);
        }
        finally
        {
            Log.Written -= errors.Add;
        }

        Assert.DoesNotContain(errors, e => e.Level >= LogLevel.Error);
        // Both enters belong to the same step and are delivered although the first callback
        // destroys the zone. The exact list also rules out any stay or exit in the later steps.
        Assert.Equal(new[] { "TriggerEnter:a", "TriggerEnter:b" }, log.Calls);
        Assert.Equal(new[] { "TriggerEnter:zone" }, bLog.Calls);
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed && zone.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Collision_enter_stay_and_exit_reach_listeners_on_both_sides()
    {
        var floor = World.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "floor");
        var floorLog = floor.SceneObject.AddComponent<Recorder>();
        var ball = World.Ball(new Vector3(0, 0.7f, 0));
        var ballLog = ball.SceneObject.AddComponent<Recorder>();

        world.Step(30);
        Assert.Equal(1, floorLog.Count("CollisionEnter:ball"));
        Assert.Equal(1, ballLog.Count("CollisionEnter:floor"));
        // The ball starts above the floor and spends the first of the 30 steps falling, so the
        // test asks for a lower bound and not an exact count.
        Assert.True(ballLog.Count("CollisionStay:floor") > 15);

        ball.Velocity = new Vector3(0, 6, 0);
        world.Step(5);
        Assert.Equal(1, floorLog.Count("CollisionExit:ball"));
        Assert.Equal(1, ballLog.Count("CollisionExit:floor"));
    }

    [Fact]
    public void Overlaps_and_contacts_that_outlast_a_trim_after_a_big_scene_keep_their_events()
    {
        var gate = World.Box(Vector3.Zero, new Vector3(2, 2, 2), "gate", trigger: true);
        var gateLog = gate.SceneObject.AddComponent<Recorder>();
        var unit = World.Ball(Vector3.Zero, name: "unit", gravity: false);
        var floor = World.Box(new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4), "floor");
        var floorLog = floor.SceneObject.AddComponent<Recorder>();
        var ball = World.Ball(new Vector3(10, 0.5f, 0));
        var big = new List<SceneObject>();
        // Adds 300 overlapping pairs, 4 m apart and far from the two pairs under test. They have
        // no listeners and serve only to make the pair lists grow.
        for (var i = 0; i < 300; i++)
        {
            big.Add(World.Box(new Vector3(i * 4, 0, 50), new Vector3(2, 2, 2), "far gate", trigger: true).SceneObject);
            big.Add(World.Ball(new Vector3(i * 4, 0, 50), name: "far unit", gravity: false).SceneObject);
        }

        world.Step(10);
        Assert.Equal((1, 1), (gateLog.Count("TriggerEnter:unit"), floorLog.Count("CollisionEnter:ball")));
        var stays = (gateLog.Count("TriggerStay:unit"), floorLog.Count("CollisionStay:ball"));

        // The big scene goes (its pairs end a step later); then the lists it grew shrink.
        foreach (var obj in big)
        {
            SceneObject.Destroy(obj);
        }

        // Must come before the trim: the pairs of destroyed objects are dropped only in a later
        // step, and until then the lists are still full.
        world.Step(2);
        world.Host.Runtime.TrimAfterFrame();
        world.Step(8);
        Assert.Equal((1, 1), (gateLog.Count("TriggerEnter:unit"), floorLog.Count("CollisionEnter:ball")));
        // Two steps before the trim and eight after it make ten, each with exactly one stay. A
        // pair lost in the trim would show as a missing stay or a second enter.
        Assert.Equal((stays.Item1 + 10, stays.Item2 + 10), (gateLog.Count("TriggerStay:unit"), floorLog.Count("CollisionStay:ball")));

        unit.Velocity = new Vector3(0, 50, 0);
        ball.Velocity = new Vector3(0, 6, 0);
        // One exit each shows that the shrunken lists still know both pairs.
        world.Step(5);
        Assert.Equal((1, 1), (gateLog.Count("TriggerExit:unit"), floorLog.Count("CollisionExit:ball")));
    }
}
