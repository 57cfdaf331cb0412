/*
 * Plays a crowd in small worlds built by GameWorld and checks how it steers, runs, grows, shrinks
 * and forms the arrow. Each test starts and disposes its own world, acts on the crowd or on a
 * signal, then steps frames with Run or RunPast, because births, deaths, tweens and camera moves
 * take effect over frames. With waiting set, the crowd stands still until Play is called. The
 * world gathers change events in Changes and reported errors in Errors, and many tests compare
 * those lists whole, so an extra event fails them as surely as a missing one.
 */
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
        // IsUnitCanMove tells whether the step is accepted, hence the negation. The sign of the
        // drag counts: from -5.9 a drag of 10 leads to -5.7, back inside, so a unit at the edge
        // can still be steered away from it.
        Assert.Equal(dropped, !world.Movement.IsUnitCanMove(new Vector3(unitX, 0, 0), drag));
    }

    [Fact]
    public void A_step_towards_the_edge_is_clamped_so_the_outermost_unit_ends_at_the_edge()
    {
        using var world = GameWorld.Start(GameWorld.Track(), waiting: true);
        var movement = world.Movement;

        // The control is at 0 and the rightmost unit at 5.5: the target may move no further than 0.5.
        movement.MoveGroup(100_000f, new Vector3(5.5f, 0, 0));
        // The edge at 6 less the unit at 5.5 leaves 0.5, however large the drag.
        Assert.Equal(0.5f, movement.TargetPosition.X, 4);
        movement.MoveGroup(-100_000f, new Vector3(-5.0f, 0, 0));
        // No frame has run since the first call, so the control is still at 0 and the room is
        // measured from there, not from the target of 0.5. The unit at -5 has 1 left before the
        // edge at -6, which gives -1.
        Assert.Equal(-1f, movement.TargetPosition.X, 4);
    }

    [Fact]
    public void The_crowd_waits_until_play_begins_then_runs_and_a_speed_zone_sets_its_speed_once()
    {
        var area = GameWorld.Track();
        area.SpeedZones.Add(new SpeedZoneData { Z = 20, Length = 2, Speed = 12 });
        using var world = GameWorld.Start(area, waiting: true);
        world.Run(30);
        // Thirty frames without play must not move the crowd from its starting line.
        Assert.Equal(AreaBuilder.CrowdStartZ, world.Movement.Transform.Position.Z, 3);

        world.Play();

        // A unit's sphere is not the crowd's trigger: the zone stays armed for the crowd.
        var zone = world.All<GroupSpeedChanger>().Single();
        Engine.Physics.ITriggerListener listener = zone;
        listener.OnTriggerEnter(world.Crowd.PlayerUnits[0].SphereCollider);
        Assert.False(zone.IsUsed);
        world.RunPast(23);
        Assert.Equal(12f, world.Movement.ForwardSpeed);
        Assert.True(zone.IsUsed);
        // A speed other than the zone's 12 makes a second firing visible: if the used zone acted
        // again on the crowd's own trigger, the speed would jump back to 12.
        world.Movement.ForwardSpeed = 5f;
        listener.OnTriggerEnter(world.Crowd.PlayerGroup.SceneObject.GetComponent<Engine.Physics.SphereCollider>()!);
        Assert.Equal(5f, world.Movement.ForwardSpeed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mouse_drag_or_a_held_key_steers_the_crowd_and_inside_the_finish_neither_does(bool mouse)
    {
        using var world = GameWorld.Start(GameWorld.Track());
        var input = Engine.Input.ScriptedInput.For(world.Host.Runtime);
        world.Run(5);

        // Steers by one device for about twenty frames. The mouse moves dx pixels a frame, so 6
        // adds up to a drag of 120 pixels; the key ignores dx and is simply held.
        void Steer(float dx, Engine.Input.Key key)
        {
            if (mouse)
            {
                input.PressMouseAt(new Vector2(270, 500));
                for (var i = 1; i <= 20; i++)
                {
                    // A frame runs between the press and the first move, and between moves, so the
                    // game sees a drag in small steps rather than one jump.
                    world.Run(1);
                    input.MoveMouse(new Vector2(270 + (dx * i), 500));
                }

                world.Run(1);
                input.ReleaseMouse();
            }
            else
            {
                input.PressKey(key);
                world.Run(20);
                input.ReleaseKey(key);
            }

            // The control follows its target over time, so it gets half a second to arrive before
            // its position is read.
            world.Run(30);
        }

        Steer(6f, Engine.Input.Key.D);
        var right = world.Movement.ControlTransform.Position.X;
        Assert.True(right > 0.5f, $"the crowd is at x = {right}");

        Steer(-6f, Engine.Input.Key.A);
        var left = world.Movement.ControlTransform.Position.X;
        // The second drag starts from wherever the first one ended, so it is measured against that
        // place and not against the middle of the track.
        Assert.True(left < right - 0.5f, $"the crowd went from x = {right} to {left}");

        // Setting the flag by hand stands for crossing the start line, so the track needs no
        // finish. The target is compared rather than the position, since the control may still be
        // gliding towards a target set earlier.
        world.Crowd.IsFinished = true;
        var target = world.Movement.TargetPosition.X;
        Steer(6f, Engine.Input.Key.RightArrow);
        Assert.Equal(target, world.Movement.TargetPosition.X);
    }

    [Fact]
    public void A_steering_plan_heads_for_each_x_once_the_crowd_is_past_its_z()
    {
        Assert.True(SteeringStep.TryParse("3, -3@30", out var plan));
        // An entry without "@" applies from negative infinity, that is from the very start;
        // "-3@30" takes over at z = 30.
        Assert.Equal([new SteeringStep(float.NegativeInfinity, 3f), new SteeringStep(30f, -3f)], plan);
        using var world = GameWorld.Start(GameWorld.Track());
        PlaySettings.Of(world.Host.Runtime).Steering = plan;

        // The first reading is taken just short of the switch at 30. The second, at 50, leaves the
        // crowd 20 m in which to cross from 3 to -3.
        world.RunPast(28);
        Assert.InRange(world.Movement.ControlTransform.Position.X, 2.5f, 3.5f);
        world.RunPast(50);
        Assert.InRange(world.Movement.ControlTransform.Position.X, -3.5f, -2.5f);
    }

    [Fact]
    public void The_crowd_starts_its_units_running_when_play_begins_and_a_unit_born_later_runs_at_once_without_a_listener_of_its_own()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10, waiting: true);
        world.Run(5);
        Assert.All(world.Crowd.PlayerUnits, u => Assert.False(Animator(u).IsPlaying(AnimationsController.RunState)));

        world.Play();
        Assert.All(world.Crowd.PlayerUnits, u => Assert.True(Animator(u).IsPlaying(AnimationsController.RunState)));
        world.Run(2);
        var signal = world.Binder.GetInstance<Game.LevelBased.LevelStarted>();
        // Counted once the first ten units are running. If each unit listened for the start
        // itself, the thirty born below would raise this number, and a unit born after the signal
        // would never hear it.
        var listeners = signal.ListenerCount;

        world.Crowd.SpawnUnits(30);
        world.Run(2);
        Assert.Equal(40, world.Count);
        Assert.All(world.Crowd.PlayerUnits, u => Assert.True(Animator(u).IsPlaying(AnimationsController.RunState)));
        Assert.Equal(listeners, signal.ListenerCount);

        static Engine.Rendering.Animator Animator(PlayerUnit unit) => unit.SceneObject.GetComponent<AnimationsController>()!.Animator!;
    }

    [Fact]
    public void Unit_settings_that_name_no_template_that_loads_say_so_once_and_no_unit_is_reported_as_made()
    {
        // The settings file is overwritten before the world starts, so the starting crowd of 10
        // already fails to spawn. The later request for 5 fails the same way but must add no
        // second pair of errors.
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10, content: root =>
            File.WriteAllText(Path.Combine(root, "Settings", "TemplateSettingsData.json"), """{ "playerUnits": ["Units/Wolf"] }"""));
        world.Crowd.SpawnUnits(5);
        world.Run(5);

        Assert.Equal(0, world.Count);
        // The change event carries the number of units really made, so a spawn that makes none
        // raises no event.
        Assert.Empty(world.Changes);
        Assert.Equal(
            ["Settings/TemplateSettingsData: the unit template 'Units/Wolf' does not exist",
             "Settings/TemplateSettingsData names no unit template that loads: no units can be spawned"],
            world.Errors);
    }

    [Fact]
    public void Every_units_model_stands_upright_whatever_turned_it_or_the_unit()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 3);
        world.Run(3);
        var units = world.Crowd.PlayerUnits;
        var tilt = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0f);
        // Three ways to tilt a model: turning the model itself, turning the unit above it, and
        // turning the model of a unit that no longer hangs under the crowd. One frame has to right
        // them all.
        units[0].Model!.LocalRotation = tilt;
        units[1].Transform.LocalRotation = tilt;
        units[2].Transform.SetParent(world.Level.Transform, keepWorld: true);
        units[2].Model!.LocalRotation = tilt;

        world.Run(1);

        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows a tilt of about half a degree.
        Assert.All(units, u => Assert.True(Quaternion.Dot(u.Model!.Rotation, Quaternion.Identity) > 0.99999f, $"{u.Model.Rotation}"));
    }

    [Fact]
    public void A_unit_made_kinematic_in_the_arrow_is_not_pushed_by_the_crowds_pull()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        world.Run(30);
        var unit = world.Crowd.PlayerUnits[0];
        unit.Rb.IsKinematic = true;
        // Four metres aside is far enough for the pull to draw a free unit back noticeably within
        // the twenty frames below.
        unit.Transform.Position += new Vector3(4f, 0f, 0f);
        // The local position is kept because the crowd runs on: the world position changes even
        // for a unit that holds its place.
        var at = unit.Transform.LocalPosition;

        world.Run(20);

        // It rides with the crowd's body but keeps its place in it.
        Assert.Equal(at, unit.Transform.LocalPosition);
    }

    [Fact]
    public void The_debug_spawn_and_despawn_go_through_the_crowd_so_their_units_report_their_deaths()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        world.Run(2);

        world.Crowd.DebugSpawn();
        world.Run(1);
        Assert.Equal(15, world.Count);
        // New units are added at the end of the list, so the last one is a unit DebugSpawn made.
        // Its death is reported only if the crowd is listening to it.
        world.Crowd.PlayerUnits[^1].Die(DeathType.Booster);
        world.Run(1);
        Assert.Equal(14, world.Count);
        world.Crowd.DebugDespawn();
        world.Run(1);

        // From 10 units, 5 are added to make 15, one dies to leave 14, and DebugDespawn takes 7 of
        // those to leave 7.
        Assert.Equal([5, -1, -7], world.Changes);
        Assert.Equal(7, world.Count);
        Assert.All(world.Crowd.PlayerUnits, u => Assert.False(u.IsDestroyed));
    }

    [Fact]
    public void A_crowd_that_is_gone_no_longer_hears_the_starting_count_upgrade()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        var gone = world.Crowd;
        // Destroying takes effect over the following frames, so the upgrade is applied only after
        // two of them.
        SceneObject.Destroy(gone.SceneObject);
        world.Run(2);

        world.Binder.GetInstance<UpgradesProvider>().ApplyCharactersSpawnCountUpgrade();
        // The same two calls rebuild a living crowd, as the test of buying the upgrade shows. Here
        // they must find no listener: one left behind would raise a change event or an error from
        // a destroyed object.
        world.Binder.GetInstance<AmountUpgraded>().Dispatch();
        world.Run(2);

        Assert.Empty(world.Changes);
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Errors));
    }

    [Fact]
    public void On_the_first_level_the_game_camera_backs_away_when_the_crowd_grows_by_a_step()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Plus, 15))), startCount: 10);
        var controller = world.Binder.GetInstance<GameCamerasController>();
        var camera = (GameCamera)controller.GetCamera(CameraType.Game);
        Assert.Equal(CameraType.Game, controller.CurrentCameraType);
        var before = camera.Cm.PositionStage!.FollowOffset;

        world.RunPast(24);
        // The camera moves over time; a second lets it reach its new offset before that is read.
        world.Run(60);

        // 10 → 25 with steps of 10: one step up and back.
        Assert.Equal([15], world.Changes);
        var after = camera.Cm.PositionStage!.FollowOffset;
        Assert.Equal(before.Y + camera.StepYIncreasing, after.Y, 3);
        // The camera sits behind the crowd at a negative z, so subtracting the step moves it
        // farther back.
        Assert.Equal(before.Z - camera.StepZDecreasing, after.Z, 3);
    }

    [Fact]
    public void Small_gains_and_big_halvings_over_and_over_never_bring_the_game_camera_below_or_in_front_of_its_band()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        var camera = (GameCamera)world.Binder.GetInstance<GameCamerasController>().GetCamera(CameraType.Game);
        var stage = camera.Cm.PositionStage!;

        // Each round: +5 steps from 10 to 40 never move the camera (the step index difference rounds to 0), then
        // halving from 40 to 20 moves it two steps down and in.
        for (var round = 0; round < 4; round++)
        {
            // Starting from 10, six gains of 5 reach 40. The two losses below lead to 20 and then
            // back to 10, so each round begins with the same count.
            while (world.Count < 40)
            {
                world.Crowd.SpawnUnits(5);
                // Each camera move gets time to end before the next change, so the offsets add up
                // from finished moves.
                world.Run(40);
            }

            world.Crowd.DespawnUnits(world.Count - 20);
            world.Run(40);
            world.Crowd.DespawnUnits(10);
            world.Run(40);
        }

        Assert.True(stage.FollowOffset.Y >= camera.MinimumHeight - 0.001f, $"offset {stage.FollowOffset}");
        // The distance is a negative z, so being too near means a z above the negated minimum.
        Assert.True(stage.FollowOffset.Z <= -camera.MinimumDistance + 0.001f, $"offset {stage.FollowOffset}");
        // Without this check the two bounds would also hold for a camera that never moved at all.
        Assert.True(stage.FollowOffset.Y < 10f, "the halvings moved the camera");
    }

    [Fact]
    public void A_game_camera_without_a_distance_step_says_so_once_and_keeps_its_distance()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        var obj = new SceneObject("Second game camera");
        var rig = obj.AddComponent<Engine.Cameras.CameraRig>();
        rig.PositionStage = new Engine.Cameras.FollowStage { FollowOffset = new Vector3(0, 10, -12) };
        var camera = obj.AddComponent<GameCamera>();
        camera.Cm = rig;
        // Set before the first frame runs. Sizes are counted in steps of this many units, and a
        // count cannot be divided into steps of 0.
        camera.StepBetweenDistansing = 0;
        world.Run(2);

        world.Crowd.SpawnUnits(40);
        world.Run(40);

        Assert.Single(world.Errors, e => e.Contains("distance step of 0", StringComparison.Ordinal));
        // Forty more units are four steps for a camera with a step of 10; this one must not move
        // or end up with an offset that is not a number.
        Assert.Equal(new Vector3(0, 10, -12), rig.PositionStage.FollowOffset);
    }

    [Fact]
    public void Buying_the_starting_count_upgrade_rebuilds_the_crowd_with_one_change_event()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 10);
        world.Run(5);
        // Copied, because the rebuild changes the crowd's own list and the old units are needed
        // for the last check.
        var first = world.Crowd.PlayerUnits.ToList();

        var upgrades = world.Binder.GetInstance<UpgradesProvider>();
        upgrades.ApplyCharactersSpawnCountUpgrade();
        // The signal goes out after the new count is applied, so a listener that reads the count
        // on hearing it gets the new number.
        world.Binder.GetInstance<AmountUpgraded>().Dispatch();
        world.Run(1);

        var count = upgrades.CurrentCharactersSpawnCount;
        Assert.True(count > 10);
        // A rebuild is one event with the full new count, not a loss of 10 followed by a gain.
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

        // A death of type Unit is left out of the change events, whereas a Booster death reports
        // -1. With the finish flag set, losing the last unit counts as completing the level, not
        // failing it.
        world.Crowd.PlayerUnits[0].Die(DeathType.Unit);
        world.Run(1);

        Assert.Empty(world.Changes);
        Assert.Equal(1, world.Completing);
        Assert.Equal(0, world.Failing);
    }

    // Grown inside the packed crowd, new units found their way out upwards and the crowd piled into a mound (under
    // half of these crowds stood on the floor). The pull presses some units up onto others in any case.
    [Theory]
    [InlineData(20f, 40, 4)]
    [InlineData(12f, 60, 3)]
    public void Units_a_gate_adds_appear_clear_of_the_crowd_on_the_track_and_the_crowd_stays_one_layer_deep(float width, int start, int factor)
    {
        var area = GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Multiply, factor)));
        area.Platforms[0].Width = width;
        using var world = GameWorld.Start(area, startCount: start);
        var crowd = world.Crowd;
        var overlaps = new List<string>();
        var outside = new List<string>();
        // Places are checked inside the event, at the moment of birth. A few frames later the pull
        // has pressed units together and an overlap would prove nothing.
        crowd.OnPlayerUnitsChanged += added =>
        {
            var units = crowd.PlayerUnits;
            // The newest units stand last in the list: when 40 grow to 160, added is 120 and the
            // first 40 are the old crowd.
            var old = units.Take(units.Count - added).ToArray();
            foreach (var unit in units.Skip(units.Count - added))
            {
                var p = unit.Transform.Position;
                var r = unit.FullWorldRadius;
                // The whole unit must be on the track, not just its centre: on a track 12 wide the
                // centre may be at most 6 less its radius from the middle.
                if (MathF.Abs(p.X) > (width * 0.5f) - r)
                {
                    outside.Add($"{p}");
                }

                foreach (var o in old)
                {
                    // Height is left out, so a unit born right above an old one counts as
                    // overlapping it.
                    var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
                    if (d < r + o.FullWorldRadius)
                    {
                        overlaps.Add($"{p} and {o.Transform.Position}: {d:0.00} m");
                    }
                }
            }
        };

        world.RunPast(24);
        // Two seconds for the crowd to settle; a mound would still stand after that.
        world.Run(120);

        Assert.Equal(start * factor, world.Count);
        Assert.Empty(outside);
        Assert.Empty(overlaps);

        // A unit on the platform has its centre one radius (at most 0.39 m) above its top at y = 0.
        var standing = crowd.PlayerUnits.Count(u => u.Transform.Position.Y < 0.6f);
        // Of 160 units at least 112 must be on the floor; the rest are allowed for those the pull
        // lifts.
        Assert.True(standing >= 0.7 * world.Count, $"{standing} of {world.Count} units stand on the floor");
    }

    [Fact]
    public void The_growth_tween_skips_a_unit_that_died_while_growing()
    {
        using var world = GameWorld.Start(GameWorld.Track(), startCount: 4);
        world.Run(1);
        world.Crowd.SpawnUnits(3);
        var dying = world.Crowd.PlayerUnits[^1];
        // Killed before any frame has run, so the growth tween still has this unit on its list
        // when it first steps.
        dying.Die(DeathType.Booster);
        world.Run(30);

        Assert.Empty(world.Errors);
        // Four at the start and three added, less the one that died. The radius of 1 below shows
        // that the others grew to full size in spite of it.
        Assert.Equal(6, world.Count);
        Assert.All(world.Crowd.PlayerUnits, u => Assert.Equal(1f, u.SphereCollider.Radius));
    }

    /// <summary>
    /// Twenty units fill rows of 1, 3, 5, 7 and 4. Twelve fill 1 + 3 + 5 = 9 and three keep their
    /// places; of two, only the tip is placed, as one unit cannot fill a row of 3. CurrentUnit is
    /// checked apart from the number placed because the two can differ, as 19 and 20 do in the
    /// first case.
    /// </summary>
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
        // Units move to their places over time, so the rows can be read only after a while.
        world.Run(40);

        Assert.Equal(currentUnit, arrow.CurrentUnit);
        Assert.Equal(placed, world.Crowd.PlayerUnits.Count(u => u.Rb.IsKinematic));
        // A placed unit is known by its kinematic body. Rounding z to a centimetre keeps float
        // noise from splitting a row, and the highest z comes first because the tip points
        // forward.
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
        // Each case removes one thing only: five units with no layers, or three layers with no
        // units.
        var arrow = Arrow(world, (byte)(units == 0 ? 3 : 0));

        arrow.Build(world.Crowd.PlayerUnits);

        Assert.Equal(0, arrow.CurrentUnit);
        Assert.DoesNotContain(world.Crowd.PlayerUnits, u => u.Rb.IsKinematic);
    }

    /// <summary>
    /// Makes an arrow builder on a bare finish object under the level. The root and the number of
    /// layers must be set before Build is called, since Build lays the units out from them.
    /// </summary>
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
