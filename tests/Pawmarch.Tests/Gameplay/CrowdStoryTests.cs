using System.Numerics;
using Engine;
using Game.Pawmarch;
using Game.Upgrades;

namespace Pawmarch.Tests.Gameplay;

/// <summary>The crowd itself: steering at the edges, waiting for play, speed zones, rebuilding, growing and the arrow.</summary>
public sealed class CrowdStoryTests
{
    [Theory]
    [InlineData(5.5f, 10f, false)]   // 5.5 + 10 × 0.02 = 5.7 < 6: accepted
    [InlineData(5.9f, 10f, true)]    // 6.1 would be past the edge: dropped
    [InlineData(-5.9f, -10f, true)]
    [InlineData(-5.9f, 10f, false)]
    public void A_drag_step_that_would_carry_the_outermost_unit_past_the_edge_is_dropped(float unitX, float drag, bool dropped)
    {
        using var world = GameWorld.Start(GameWorld.Track(), waiting: true);
        Assert.Equal(dropped, !world.Movement.IsUnitCanMove(new Vector3(unitX, 0, 0), drag));
    }

    [Fact]
    public void A_step_towards_the_edge_is_clamped_so_the_outermost_unit_ends_at_the_edge()
    {
        using var world = GameWorld.Start(GameWorld.Track(), waiting: true);
        var movement = world.Movement;

        // The control is at 0 and the rightmost unit at 5.5: the target may move no further than 0.5.
        movement.MoveGroup(100_000f, new Vector3(5.5f, 0, 0));
        Assert.Equal(0.5f, movement.TargetPosition.X, 4);
        movement.MoveGroup(-100_000f, new Vector3(-5.0f, 0, 0));
        Assert.Equal(-1f, movement.TargetPosition.X, 4);
    }

    [Fact]
    public void The_crowd_waits_until_play_begins_then_runs_and_a_speed_zone_sets_its_speed_once()
    {
        var area = GameWorld.Track();
        area.SpeedZones.Add(new SpeedZoneData { Z = 20, Length = 2, Speed = 12 });
        using var world = GameWorld.Start(area, waiting: true);
        world.Run(30);
        Assert.Equal(AreaBuilder.CrowdStartZ, world.Movement.Transform.Position.Z, 3);

        world.Play();
        world.RunPast(23);
        Assert.Equal(12f, world.Movement.ForwardSpeed);
        var zone = world.Level.SceneObject.GetComponentInChildren<GroupSpeedChanger>()!;
        world.Movement.ForwardSpeed = 5f;
        Engine.Physics.ITriggerListener listener = zone;
        listener.OnTriggerEnter(world.Crowd.PlayerGroup.SceneObject.GetComponent<Engine.Physics.SphereCollider>()!);
        Assert.Equal(5f, world.Movement.ForwardSpeed);
    }

    [Fact]
    public void Buying_the_starting_count_upgrade_rebuilds_the_crowd_with_one_change_event()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        world.Run(5);
        var first = world.Crowd.PlayerUnits.ToList();

        var upgrades = world.Binder.GetInstance<UpgradesProvider>();
        upgrades.ApplyCharactersSpawnCountUpgrade();
        world.Binder.GetInstance<AmountUpgraded>().Dispatch();
        world.Run(1);

        var count = upgrades.CurrentCharactersSpawnCount;
        Assert.True(count > 10);
        Assert.Equal([count], world.Changes);
        Assert.Equal(count, world.Count);
        Assert.All(first, u => Assert.True(u.IsDestroyed));
    }

    [Fact]
    public void A_unit_killed_by_a_soldier_inside_the_finish_completes_the_level_without_a_change_event()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 1);
        world.Run(1);
        world.Crowd.IsFinished = true;

        world.Crowd.PlayerUnits[0].Die(DeathType.Unit);
        world.Run(1);

        Assert.Empty(world.Changes);
        Assert.Equal(1, world.Completing);
        Assert.Equal(0, world.Failing);
    }

    [Fact]
    public void The_growth_tween_skips_a_unit_that_died_while_growing()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 4);
        world.Run(1);
        world.Crowd.SpawnUnits(3);
        var dying = world.Crowd.PlayerUnits[^1];
        dying.Die(DeathType.Booster);
        world.Run(30);

        Assert.Empty(world.Errors);
        Assert.Equal(6, world.Count);
        Assert.All(world.Crowd.PlayerUnits, u => Assert.Equal(1f, u.SphereCollider.Radius));
    }

    [Theory]
    [InlineData(20, new[] { 1, 3, 5, 7, 4 }, 19, 20)]
    [InlineData(12, new[] { 1, 3, 5 }, 9, 9)]
    [InlineData(2, new[] { 1 }, 1, 1)]
    public void The_arrow_lays_out_a_head_of_growing_rows_and_a_tail_of_full_rows(int units, int[] rows, int currentUnit, int placed)
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: units, waiting: true);
        world.Run(5);
        var arrow = Arrow(world, 3);

        arrow.Build(world.Crowd.PlayerUnits);
        world.Run(40);

        Assert.Equal(currentUnit, arrow.CurrentUnit);
        Assert.Equal(placed, world.Crowd.PlayerUnits.Count(u => u.Rb.IsKinematic));
        var byRow = world.Crowd.PlayerUnits.Where(u => u.Rb.IsKinematic)
            .GroupBy(u => MathF.Round(u.Transform.LocalPosition.Z, 2)).OrderByDescending(g => g.Key).Select(g => g.Count());
        Assert.Equal(rows, byRow);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void An_arrow_of_no_layers_or_of_an_empty_crowd_lays_out_nothing(int units)
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: units, waiting: true);
        world.Run(5);
        var arrow = Arrow(world, (byte)(units == 0 ? 3 : 0));

        arrow.Build(world.Crowd.PlayerUnits);

        Assert.Equal(0, arrow.CurrentUnit);
        Assert.DoesNotContain(world.Crowd.PlayerUnits, u => u.Rb.IsKinematic);
    }

    private static ArrowFigureBuilder Arrow(GameWorld world, byte layers)
    {
        var finish = new SceneObject("Finish", world.Level.Transform);
        var root = new SceneObject("Figure", finish.Transform);
        var arrow = finish.AddComponent<ArrowFigureBuilder>();
        arrow.FigureRoot = root.Transform;
        arrow.ArrowLayers = layers;
        return arrow;
    }
}
