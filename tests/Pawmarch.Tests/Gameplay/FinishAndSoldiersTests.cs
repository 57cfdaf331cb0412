/*
 * Plays soldiers, the finish and the in-level labels in areas written as JSON and started through
 * GameWorld. Area supplies a plain track, and each test adds only the soldier groups or finish it
 * needs. A test then lets the crowd run until a condition holds, or calls a soldier's methods
 * directly where the order of hits or the direction of a push must be exact. The world counts how
 * often the level is completed, failed or enters its finish, and tests run on after the first
 * event to show that it does not come twice.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.LevelBased;
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>Soldiers, the finish and the in-level display, played in small areas through the real start-up.</summary>
public sealed class FinishAndSoldiersTests
{
    // A crowd of 10 (the first spawn step) on a straight 120-long track; the pieces a test needs are spliced in.
    private static string Area(string soldierGroups = "[]", string? finish = null) => $$"""
        {
          "format": 1,
          "platforms": [ { "length": 120 } ],
          "soldierGroups": {{soldierGroups}}
          {{(finish == null ? string.Empty : ", \"finish\": " + finish)}}
        }
        """;

    [Fact]
    public void A_soldier_slower_than_the_crowd_is_caught_and_takes_exactly_one_unit_then_flies_and_goes()
    {
        // The soldier starts to run when the crowd is 12 m away, but at a speed of 3 it is
        // overtaken.
        using var world = GameWorld.Start(Area("""[ { "z": 30, "count": 1, "distanceToRun": 12, "soldier": { "runSpeed": 3 } } ]"""));
        var soldier = Assert.Single(world.All<Soldier>());
        // A soldier is harmless until its group runs.
        Assert.False(soldier.IsDeadly);
        var changes = new List<int>();
        world.Crowd.OnPlayerUnitsChanged += changes.Add;

        Assert.True(world.RunUntil(() => soldier.HasTakenUnit, 1200), world.Dump());
        Assert.Equal(9, world.Crowd.PlayerUnits.Count);
        Assert.False(soldier.Ragdoll.IsAnimated);
        Assert.True(soldier.Ragdoll.RagdollBodies[0].Velocity.Z > 1f, "the ragdoll is thrown forward, away from the crowd");

        Assert.True(world.RunUntil(() => soldier.IsDestroyed, 600));
        // The count is read again once the body is gone: a flying or shrinking soldier must not
        // take a second unit.
        Assert.Equal(9, world.Crowd.PlayerUnits.Count);
        Assert.Empty(changes); // a unit taken by a soldier shows no label
        Assert.Equal(0, world.Failing);
        Assert.Empty(world.Errors);
    }

    // When it starts to shrink, a body lying still leaves the physics and shrinks where it lies, boxes shown; one
    // still flying (a short delay, a full push) keeps falling as it shrinks.
    [Theory]
    [InlineData(1.2f, 0f, true)]
    [InlineData(0.1f, 100f, false)]
    public void A_fallen_body_that_lies_still_leaves_the_physics_as_it_shrinks(float delay, float force, bool settles)
    {
        using var world = GameWorld.Start(Area("""[ { "z": 60, "count": 1, "distanceToRun": 12 } ]"""));
        var soldier = Assert.Single(world.All<Soldier>());
        var physics = Engine.Physics.PhysicsWorld.Of(world.Host.Runtime);
        soldier.DeathDelayTime = delay;
        soldier.Force = force;
        // Pushed from one metre behind, so the body is thrown forward. The soldier stands at 60,
        // far ahead of the crowd, so nothing else touches it meanwhile.
        soldier.PushRagdoll(soldier.Transform.Position - Vector3.UnitZ);
        // No unit has hit the soldier, so the routine that waits for the delay and then shrinks
        // the body is started by hand.
        soldier.StartRoutine(soldier.DieAfterDelay());
        world.Run(5);
        Assert.Equal(11, physics.JointedBodyCount);

        // With the 5 frames already run this ends just after the delay: 79 frames against 72 for
        // 1.2 s, and 13 against 6 for 0.1 s.
        world.Run((int)(delay * 60f) + 2);
        var pelvis = soldier.Ragdoll.RagdollBones.Pelvis;
        var at = pelvis.Position;
        // Ten frames fall within the shrinking, so the body is still there to be looked at.
        world.Run(10);
        Assert.False(soldier.IsDestroyed);
        Assert.Equal(settles, soldier.Ragdoll.IsSettled);
        // All eleven jointed bodies leave the physics together, or none of them does.
        Assert.Equal(settles ? 0 : 11, physics.JointedBodyCount);
        var boxes = soldier.Ragdoll.RagdollBones.Pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(12, boxes.Count); // eleven bones and the helmet
        Assert.All(boxes, look => Assert.True(look.Enabled, $"{look.SceneObject.Name} is hidden on a limp body"));
        // The animated look and the boxes take turns; both shown at once would draw the soldier
        // twice.
        Assert.False(soldier.Ragdoll.AnimatedLook!.Enabled);
        if (settles)
        {
            Assert.Equal(at, pelvis.Position);
        }
        else
        {
            Assert.True(Vector3.Distance(at, pelvis.Position) > 0.05f, $"the flying body stopped at {pelvis.Position}");
        }

        Assert.True(world.RunUntil(() => soldier.IsDestroyed, 120));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_soldier_faster_than_the_crowd_is_never_caught()
    {
        using var world = GameWorld.Start(Area("""[ { "z": 30, "count": 3, "distanceToRun": 12, "soldier": { "runSpeed": 20 } } ]"""));
        var soldiers = world.All<Soldier>();
        Assert.True(world.SteerUntil(110f, 0f));
        // Being deadly proves that the soldiers were set running; sleeping ones would pass the
        // other checks for the wrong reason.
        Assert.All(soldiers, s => Assert.True(s.IsDeadly && !s.HasTakenUnit));
        Assert.Equal(10, world.Crowd.PlayerUnits.Count);
    }

    [Fact]
    public void A_group_runs_only_once_the_crowd_is_within_its_distance_and_checks_every_tenth_of_a_second()
    {
        using var world = GameWorld.Start(Area("""[ { "z": 40, "count": 2, "distanceToRun": 15, "soldier": { "runSpeed": 3 } } ]"""));
        var group = Assert.Single(world.All<SoldiersGroup>());
        Assert.True(world.RunUntil(() => group.IsRunning, 1200));
        // The distance is only looked at ten times a second, so the crowd may come up to a metre
        // closer than 15 before the group reacts.
        Assert.InRange(40f - world.CrowdZ, 14f, 15.01f);

        // A group placed within its distance of the crowd starts at the first check, 0.1 s after it starts.
        var near = new SceneObject("Near group", world.Level.Transform);
        near.Transform.Position = new Vector3(0f, 0f, world.CrowdZ + 3f);
        var view = near.AddComponent<SoldiersGroup>();
        view.DistanceToRun = 5f;
        // Five frames are 0.083 s, before the first check; three more make 0.133 s, just after it.
        world.Run(5);
        Assert.False(view.IsRunning);
        world.Run(3);
        Assert.True(view.IsRunning);
    }

    [Fact]
    public void One_unit_dies_once_and_a_soldier_ignores_anything_but_a_living_unit()
    {
        using var world = GameWorld.Start(Area("""[ { "z": 60, "count": 2, "columns": 2, "distanceToRun": 12 } ]"""));
        var soldiers = world.All<Soldier>();
        var unit = world.Crowd.PlayerUnits[0];
        var platform = world.All<Platform>()[0].BoxCollider;
        foreach (var s in soldiers)
        {
            // Makes the soldiers deadly without running them, so the hits below come only from the
            // direct calls and in the order written.
            s.EnableDeathCollider();
        }

        soldiers[0].OnTriggerSourceEnter(platform);
        Assert.False(soldiers[0].HasTakenUnit);
        Assert.True(soldiers[0].IsDeadly);

        soldiers[0].OnTriggerSourceEnter(unit.SphereCollider);
        // The unit is already dead from the first soldier's hit. The second must not count it
        // again and stays deadly for the next living unit.
        soldiers[1].OnTriggerSourceEnter(unit.SphereCollider);
        Assert.True(soldiers[0].HasTakenUnit);
        Assert.False(soldiers[1].HasTakenUnit);
        Assert.True(soldiers[1].IsDeadly);
        Assert.Equal(9, world.Crowd.PlayerUnits.Count);
    }

    /// <summary>
    /// The sideways share keeps its sign and is held between 0.17 and 0.45: 0.05 is raised to 0.17,
    /// 0.9 is cut to 0.45 and 0.3 passes unchanged. Exactly 0 stays 0, since it has no side to be
    /// pushed to.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.17f)]
    [InlineData(-0.05f, -0.17f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.3f, -0.3f)]
    [InlineData(0.9f, 0.45f)]
    [InlineData(-1f, -0.45f)]
    public void A_push_points_forward_with_its_sideways_share_held_between_the_sectors(float x, float expected)
    {
        var d = Soldier.ClampDirection(new Vector3(x, 0f, MathF.Sqrt(1f - (x * x))));
        Assert.Equal(expected, d.X, 5);
        // The forward part is worked out anew so that the length stays 1: a share of 0.45 leaves
        // about 0.893. Even a push straight to the side, with no forward part, comes out pointing
        // forward.
        Assert.Equal(MathF.Sqrt(1f - (expected * expected)), d.Z, 5);
        Assert.Equal(0f, d.Y);
    }

    [Fact]
    public void A_unit_right_under_a_soldier_throws_it_straight_ahead()
    {
        using var world = GameWorld.Start(Area("""[ { "z": 60, "count": 1, "distanceToRun": 12 } ]"""));
        var soldier = Assert.Single(world.All<Soldier>());
        // Pushing from the soldier's own position gives a direction of zero length, which would
        // turn into NaN if it were normalised without a check.
        soldier.PushRagdoll(soldier.Transform.Position);
        var v = soldier.Ragdoll.RagdollBodies[0].Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z));
        Assert.True(v.Z > 0f);
    }

    [Fact]
    public void The_end_line_completes_the_level_once_and_the_arrow_forms_behind_the_start_line()
    {
        // A zone with no soldiers keeps the crowd at ten, so the arrow's rows and the final count
        // can be told in advance.
        using var world = GameWorld.Start(Area(finish: """{ "start": 40, "end": 70, "zones": [ { "z": 45, "soldiers": 0 } ] }"""));
        var counter = world.All<CharactersCounter>().Single();
        Assert.True(world.RunUntil(() => world.FinishStarts > 0, 1200));
        Assert.True(world.Crowd.IsFinished);
        Assert.False(counter.SceneObject.ActiveSelf);
        // Gives the units time to move into the arrow.
        world.Run(40);

        // Ten units in three layers: a head of 1, 3 and 5; no full tail row is left, so the tenth keeps its place.
        Assert.Equal(9, world.Crowd.PlayerUnits.Count(u => u.Rb.IsKinematic));
        Assert.Equal(CameraType.End, world.Binder.GetInstance<GameCamerasController>().CurrentCameraType);

        Assert.True(world.RunUntil(() => world.Completing > 0, 1200));
        // Two more seconds past the end line, in which a second completion would show.
        world.Run(120);
        Assert.Equal(1, world.Completing);
        Assert.Equal(0, world.Failing);
        Assert.False(counter.SceneObject.ActiveSelf);
        Assert.Empty(world.Errors);

        // The crowd runs on while the reward window shows, and halts before the end of its track instead of falling off.
        world.Run(1200);
        var units = world.Crowd.PlayerUnits;
        Assert.Equal(10, units.Count);
        Assert.All(units, u => Assert.True(u.Transform.Position.Y > -0.5f, $"a unit fell to {u.Transform.Position}"));
        Assert.True(world.CrowdZ <= world.Movement.StopAtZ + 0.01f, $"the crowd ran on to {world.CrowdZ}");
    }

    [Fact]
    public void Zone_soldiers_stay_harmless_until_their_zone_is_entered_and_losing_the_last_unit_there_completes_the_level()
    {
        // One unit can be lost to each soldier, and 42 soldiers in three zones face 10 units, so
        // the crowd must run out before the end line at 90.
        using var world = GameWorld.Start(Area(finish: """{ "start": 40, "end": 90, "arrow": { "layers": 1 }, "zones": [ { "z": 44, "length": 6, "soldiers": 14 }, { "z": 56, "length": 6, "soldiers": 14 }, { "z": 68, "length": 6, "soldiers": 14 } ] }"""));
        var zones = world.All<ScoreMultiplier>();
        var zone = zones[0];
        Assert.True(world.RunUntil(() => world.CrowdZ > 38f, 1200));
        Assert.All(zone.Soldiers, s => Assert.False(s.IsDeadly));

        Assert.True(world.RunUntil(() => zone.IsActivated, 600));
        // A soldier may strike in the very frame its zone wakes, and it then counts as having
        // taken a unit instead of as deadly.
        Assert.All(zone.Soldiers, s => Assert.True(s.IsDeadly || s.HasTakenUnit));

        Assert.True(world.RunUntil(() => world.Completing > 0, 1200), $"{world.Crowd.PlayerUnits.Count} units left");
        Assert.Empty(world.Crowd.PlayerUnits);
        world.Run(200);
        Assert.Equal(1, world.Completing);
        Assert.Equal(0, world.Failing);
        // Ten units lost means exactly ten soldiers with a unit: none took two and no unit was
        // taken twice.
        Assert.Equal(10, zones.Sum(z => z.Soldiers.Count(s => s.HasTakenUnit)));
    }

    [Fact]
    public void Every_change_floats_up_as_a_signed_label_and_a_zero_shows_plus_zero()
    {
        using var world = GameWorld.Start(Area());
        var changer = world.All<UnitsScoreChanger>().Single();
        var labels = new List<string>();
        foreach (var amount in new[] { 12, -5, 0 })
        {
            changer.ShowChangedUnitsNumber(amount);
        }

        world.Run(1);
        // The crowd's counter hangs under the same point and its text is found too, so the labels
        // are looked for one by one and the list is not compared whole.
        var texts = changer.SpawnPoint.SceneObject.GetComponentsInChildren<WorldText>().Select(t => t.Text).ToList();
        Assert.Contains("+12", texts);
        Assert.Contains("-5", texts);
        Assert.Contains("+0", texts);

        // They float clear of the crowd's counter: a line of text higher, never across it.
        var counter = changer.SpawnPoint.SceneObject.GetComponentInChildren<CharactersCounter>()!;
        var counterText = counter.AmountLabel;
        foreach (var label in changer.SpawnPoint.SceneObject.GetComponentsInChildren<WorldText>().Where(t => t != counterText))
        {
            Assert.True(
                label.Transform.Position.Y - counter.Transform.Position.Y >= counterText.Height,
                $"label {label.Text} at y {label.Transform.Position.Y}, counter at {counter.Transform.Position.Y}");
        }

        world.Run(70);
        // After about 1.2 s the labels have removed themselves; the counter's own text stays and
        // is not among the three.
        Assert.DoesNotContain(changer.SpawnPoint.SceneObject.GetComponentsInChildren<WorldText>(), t => t.Text is "+12" or "-5" or "+0");
    }

    [Theory]
    [InlineData(0, 4f)]
    [InlineData(100, 9.6418958f)]
    public void The_counter_rises_with_the_crowd(int count, float height) =>
        Assert.Equal(height, CharactersCounter.HeightFor(count, 1f, 4f), 4);

    [Fact]
    public void Progress_past_the_end_fills_the_bar_and_points_at_one_place_report_zero_with_one_error()
    {
        using var world = GameWorld.Start(Area());
        var signal = world.Binder.GetInstance<ProgressUpdated>();
        // NaN lies outside the range checked below, so the test fails if no progress is ever sent.
        var last = float.NaN;
        signal.AddListener(p => last = p);
        world.Run(2);
        Assert.InRange(last, 0f, 0.5f);

        // The level's own observer is switched off; otherwise its next report would replace the
        // 1.2 sent by hand.
        world.All<ProgressObserver>()[0].Enabled = false;
        var bar = ProgressBar.Create(Engine.Ui.UiFactory.CreateCanvas("Display", parent: world.Level.Transform).Transform);
        world.Run(1);
        signal.Dispatch(1.2f);
        // The bar fills over time, so it gets a second to arrive. It must stop at 1 although 1.2
        // was sent.
        world.Run(60);
        Assert.Equal(1f, bar.ProgressBarBody.FillAmount, 3);
        Assert.Equal("1", bar.LevelLabel.Text);

        var same = new SceneObject("Same place", world.Level.Transform);
        var observer = same.AddComponent<ProgressObserver>();
        // With start and end in one place the distance to divide by is 0. All three points are set
        // before a frame runs, so the observer's first report already meets this case.
        observer.StartPoint = observer.EndPoint = observer.PlayerCurrentPosition = same.Transform;
        world.Run(3);
        Assert.Single(world.Errors, e => e.Contains("progress points"));
        // The last value heard was the 1.2 sent above, so the 0 must come from the new observer.
        // Three frames raise one error, not three.
        Assert.Equal(0f, last);
    }
}
