using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>A crowd on a straight track meets gate rows built from area data.</summary>
public sealed class GateStoryTests
{
    [Fact]
    public void Times_three_on_seven_makes_twenty_one_in_one_change_of_fourteen()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Multiply, 3))), startCount: 7);

        world.RunPast(24);

        Assert.Equal(21, world.Count);
        Assert.Equal([14], world.Changes);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(BoosterOperation.Divide, 2, 7, 3, -4)]
    [InlineData(BoosterOperation.Divide, 3, 9, 3, -6)]
    [InlineData(BoosterOperation.Divide, 4, 3, 0, -3)]
    [InlineData(BoosterOperation.Subtract, 5, 12, 7, -5)]
    [InlineData(BoosterOperation.Plus, 6, 4, 10, 6)]
    [InlineData(BoosterOperation.Plus, 0, 4, 4, 0)]
    public void Decreasing_and_adding_gates_follow_their_rules(BoosterOperation operation, int value, int start, int left, int change)
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (operation, value))), startCount: start);

        world.RunPast(24);

        Assert.Equal(left, world.Count);
        Assert.Equal([change], world.Changes);
    }

    [Theory]
    [InlineData(BoosterOperation.Multiply)]
    [InlineData(BoosterOperation.Divide)]
    public void Times_one_and_divide_by_one_change_nothing_and_raise_no_event(BoosterOperation operation)
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (operation, 1))), startCount: 6);

        world.RunPast(24);

        Assert.Equal(6, world.Count);
        Assert.Empty(world.Changes);
    }

    [Fact]
    public void Minus_twenty_on_twelve_empties_the_crowd_with_one_change_and_one_failing()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Subtract, 20)), GameWorld.Row(40, (BoosterOperation.Plus, 10))), startCount: 12);

        world.RunPast(45);

        Assert.Equal(0, world.Count);
        Assert.Equal([-20], world.Changes);
        Assert.Equal(1, world.Failing);
    }

    [Fact]
    public void A_row_of_three_counts_only_the_first_gate_touched()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Plus, 5), (BoosterOperation.Multiply, 2), (BoosterOperation.Subtract, 3))), startCount: 10);

        // The left gate is taken; a sweep to the right afterwards crosses the other two, which stay and do nothing.
        Assert.True(world.SteerUntil(20.5f, -4f));
        Assert.True(world.SteerUntil(30f, 4f));

        Assert.Equal([5], world.Changes);
        Assert.Equal(15, world.Count);
        var row = world.Level.SceneObject.GetComponentsInChildren<BoosterCollisionSolver>();
        Assert.Equal(2, row.Count);
        Assert.All(row, gate => Assert.False(gate.IsArmed));
    }

    [Fact]
    public void Two_contacts_in_one_step_apply_the_gate_once()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(60, (BoosterOperation.Plus, 7))), startCount: 10);
        var gate = world.Level.SceneObject.GetComponentInChildren<BoosterCollisionSolver>()!;
        var crowdTrigger = world.Crowd.PlayerGroup.SceneObject.GetComponent<Engine.Physics.SphereCollider>()!;

        // The physics delivers both enters of the step one after the other, before the gate's object goes.
        Engine.Physics.ITriggerListener source = gate.TriggerSource;
        source.OnTriggerEnter(crowdTrigger);
        source.OnTriggerEnter(crowdTrigger);
        world.Run(1);

        Assert.Equal([7], world.Changes);
        Assert.True(gate.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_recalculated_gate_applies_its_new_operation_and_value()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(30, (BoosterOperation.Plus, 7))), startCount: 10);
        var view = world.Level.SceneObject.GetComponentInChildren<CharactersCountChangerView>()!;
        world.Run(1);

        view.SetupChanger(BoosterOperation.Subtract, 4);
        world.RunPast(34);

        Assert.Equal("-4", view.Text!.Text);
        Assert.Equal([-4], world.Changes);
        Assert.Equal(6, world.Count);
    }

    [Fact]
    public void A_gate_crossed_after_the_level_failed_changes_nothing()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Subtract, 5)), GameWorld.Row(40, (BoosterOperation.Plus, 10))), startCount: 3);

        world.RunPast(45);

        Assert.Equal(0, world.Count);
        Assert.Equal(1, world.Failing);
        Assert.Equal([-5], world.Changes);
    }
}
