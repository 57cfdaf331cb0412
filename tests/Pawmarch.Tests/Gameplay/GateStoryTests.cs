/*
 * Plays a crowd of known size along a straight track into gates and checks the count left, the
 * list of change amounts, the failing signal and the log. A test builds a GameWorld from area data
 * and a starting count, then runs frames until the crowd is past the row, or calls a trigger or
 * solver directly where the moment of contact matters. Tests that must act before play begins
 * start the world waiting. The world owns temporary folders and a log subscription, so it is held
 * in a using declaration.
 */
using Engine;
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>A crowd on a straight track meets gate rows built from area data.</summary>
public sealed class GateStoryTests
{
    /// <summary>
    /// The event carries the difference, not the new total: 7 × 3 = 21, so 21 − 7 = 14. A gate that
    /// added its units in several batches would leave more than one entry in Changes and fail here.
    /// </summary>
    [Fact]
    public void Times_three_on_seven_makes_twenty_one_in_one_change_of_fourteen()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Multiply, 3))), startCount: 7);

        world.RunPast(24);

        Assert.Equal(21, world.Count);
        Assert.Equal([14], world.Changes);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Division drops the remainder: 7 / 2 leaves 3, a change of 3 − 7 = −4, and 3 / 4 leaves 0,
    /// which costs the whole crowd. The last case adds 0 and still expects one event, with the
    /// amount 0.
    /// </summary>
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

    /// <summary>
    /// The count alone could not tell a silent gate from one that raised a change of 0, as plus 0
    /// does, so the empty Changes list is the real check.
    /// </summary>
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

    /// <summary>
    /// The event reports the gate's full 20, not the 12 units lost, while the count stops at 0.
    /// Running to z = 45 carries the moving object through the plus 10 row, so a gate that refilled
    /// an emptied crowd would show up as a second change. This relies on that object moving on
    /// after the level has failed.
    /// </summary>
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
        // Three gates share the platform as 4-wide pieces centred on x = −4, 0 and 4, so steering
        // to −4 meets plus 5 and steering to 4 afterwards crosses the others. Had those still
        // counted, the 15 would have become 30 at times two or 12 at minus three.
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Plus, 5), (BoosterOperation.Multiply, 2), (BoosterOperation.Subtract, 3))), startCount: 10);

        // The left gate is taken; a sweep to the right afterwards crosses the other two, which stay and do nothing.
        Assert.True(world.SteerUntil(20.5f, -4f));
        Assert.True(world.SteerUntil(30f, 4f));

        Assert.Equal([5], world.Changes);
        Assert.Equal(15, world.Count);
        // The taken gate's object is gone from the level, which leaves two solvers of the three,
        // both disarmed by the first contact.
        var row = world.Level.SceneObject.GetComponentsInChildren<BoosterCollisionSolver>();
        Assert.Equal(2, row.Count);
        Assert.All(row, gate => Assert.False(gate.IsArmed));
    }

    [Fact]
    public void Two_contacts_in_one_step_apply_the_gate_once()
    {
        // At z = 60 the row is too far for the crowd to reach in the single frame run below, so
        // the contacts come from the direct calls.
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

    [Theory]
    [InlineData(BoosterOperation.Plus, 0x3F, 0xA0, 0xFF)]
    [InlineData(BoosterOperation.Subtract, 0xFF, 0x5A, 0x5A)]
    public void A_taken_gate_goes_with_a_pop_in_its_colour(BoosterOperation operation, int r, int g, int b)
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(60, (operation, 3))), startCount: 10);
        var gate = world.Level.SceneObject.GetComponentInChildren<BoosterCollisionSolver>()!;
        var crowdTrigger = world.Crowd.PlayerGroup.SceneObject.GetComponent<Engine.Physics.SphereCollider>()!;
        var particles = Engine.Rendering.ParticleWorld.Of(world.Host.Runtime);
        // The colour is packed with red in the lowest byte, then green, then blue: 0x3F, 0xA0,
        // 0xFF is 0xFFA03F in the low 24 bits. The top byte is not compared.
        bool InGateColour(Engine.Rendering.InstanceData p) =>
            (p.Color & 0xFF) == r && ((p.Color >> 8) & 0xFF) == g && ((p.Color >> 16) & 0xFF) == b;

        // Without this baseline, particles of the same colour from elsewhere in the scene could be
        // mistaken for the pop.
        world.Run(1);
        Assert.DoesNotContain(particles.Instances.ToArray(), InGateColour);
        ((Engine.Physics.ITriggerListener)gate.TriggerSource).OnTriggerEnter(crowdTrigger);
        world.Run(1);

        var popped = particles.Instances.ToArray().Where(InGateColour).ToArray();
        Assert.NotEmpty(popped);
        // The pop has to appear at the gate: its row is at z = 60, and the band allows 2 before it
        // and 3 past it.
        Assert.All(popped, p => Assert.InRange(p.Position.Z, 58f, 63f));
    }

    [Fact]
    public void A_recalculated_gate_applies_its_new_operation_and_value()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(30, (BoosterOperation.Plus, 7))), startCount: 10);
        var view = world.Level.SceneObject.GetComponentInChildren<CharactersCountChangerView>()!;
        world.Run(1);

        // The contact must use what the view holds when the crowd arrives, not what the area was
        // built with: 10 − 4 = 6, where the built plus 7 would give 17.
        view.SetupChanger(BoosterOperation.Subtract, 4);
        world.RunPast(34);

        Assert.Equal("-4", view.Text!.Text);
        Assert.Equal([-4], world.Changes);
        Assert.Equal(6, world.Count);
    }

    [Fact]
    public void A_gate_or_zone_crossed_after_the_level_failed_changes_nothing()
    {
        // Minus 5 on a crowd of 3 fails the level at z = 20, and the moving object then passes the
        // speed zone at 30, the balance zone at 40 and the plus 10 at 60. A late effect would show
        // as a used zone, a rewritten gate or a second change.
        var area = GameWorld.Track(200f, GameWorld.Row(20, (BoosterOperation.Subtract, 5)), GameWorld.Row(60, (BoosterOperation.Plus, 10)));
        area.GateRows[1].Id = "late";
        // A zone names a gate by its row's id and its index in that row, counted from 0.
        area.BalanceZones.Add(new BalanceZoneData { Z = 40, Gates = ["late.0"] });
        area.SpeedZones.Add(new SpeedZoneData { Z = 30, Length = 2, Speed = 30 });
        using var world = GameWorld.Start(area, startCount: 3);
        var late = world.All<CharactersCountChangerView>().Single(v => v.ChangerValue == 10);

        world.RunPast(65);

        Assert.Equal(0, world.Count);
        Assert.Equal(1, world.Failing);
        Assert.Equal([-5], world.Changes);
        Assert.Equal((BoosterOperation.Plus, 10), (late.ChangerType, late.ChangerValue));
        Assert.False(world.All<GroupSpeedChanger>().Single().IsUsed);
    }

    [Theory]
    [InlineData(BoosterOperation.Divide, 0)]
    [InlineData(BoosterOperation.Multiply, 0)]
    [InlineData(BoosterOperation.Plus, -3)]
    [InlineData(BoosterOperation.Subtract, -3)]
    public void A_gate_given_a_value_its_operation_cannot_take_logs_an_error_and_changes_nothing(BoosterOperation operation, int value)
    {
        // The gate is built as a valid plus 7 and given the bad value afterwards, so the result
        // does not depend on how area loading treats such values.
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(30, (BoosterOperation.Plus, 7))), startCount: 10);
        world.All<CharactersCountChangerView>().Single().SetupChanger(operation, value);

        world.RunPast(34);

        Assert.Equal(10, world.Count);
        Assert.Empty(world.Changes);
        Assert.Single(world.Errors, e => e.Contains("cannot be applied", StringComparison.Ordinal));
        Assert.Equal(0, world.Failing);
    }

    [Fact]
    public void A_balance_zone_rewrites_its_gates_once_as_the_crowd_enters_and_the_crowd_takes_the_new_values()
    {
        // A crowd of 10 against a reference of 20 with no randomness: scale 0.5, so + and − become 12, × and ÷ 2.
        var area = GameWorld.Track(200f, GameWorld.Row(50, (BoosterOperation.Plus, 1), (BoosterOperation.Plus, 1)));
        // The middle of 5 to 20 is 12.5 and of 2 to 3 is 2.5, so the expected 12 and 2 also fix
        // how the half is dropped. The gates start as plus 1, which is none of the accepted
        // results, so a gate left unwritten is caught.
        area.Balance = new BalanceData { AverageUnitsPerLevel = 20, Randomness = 0f };
        area.GateRows[0].Id = "pair";
        area.BalanceZones.Add(new BalanceZoneData { Z = 30, Gates = ["pair.0", "pair.1"], PlusMinusRange = [5, 20], MultiplyDivideRange = [2, 3] });
        using var world = GameWorld.Start(area, startCount: 10);
        var gates = world.All<CharactersCountChangerView>().OrderBy(v => v.Transform.Position.X).ToArray();
        var zone = world.All<BoostersBalanceSolver>().Single();

        // This stops past the zone at 30 but short of the gates at 50, so both gates are still
        // there to be read.
        world.RunPast(32);

        var rewritten = gates.Select(g => (g.ChangerType, g.ChangerValue)).ToArray();
        // The operation is drawn at random, so four pairs are accepted, while the value follows
        // from the scale.
        Assert.All(rewritten, g => Assert.Contains(g, new[] { (BoosterOperation.Plus, 12), (BoosterOperation.Subtract, 12), (BoosterOperation.Multiply, 2), (BoosterOperation.Divide, 2) }));
        Assert.Equal(CharactersCountChangerView.GetSign(rewritten[0].ChangerType) + rewritten[0].ChangerValue, gates[0].Text!.Text);

        // Entered again (the physics delivers another enter): nothing is drawn anew.
        Engine.Physics.ITriggerListener source = zone.TriggerSource;
        source.OnTriggerEnter(world.Crowd.PlayerGroup.SceneObject.GetComponent<Engine.Physics.SphereCollider>()!);
        Assert.Equal(rewritten, gates.Select(g => (g.ChangerType, g.ChangerValue)));

        Assert.True(world.SteerUntil(52f, gates[0].Transform.Position.X));
        // The result depends on the draw: 10 becomes 22, −2, 20 or 5, and the −2 is raised to 0
        // below. If that draw empties the crowd and ends play, SteerUntil still returns true.
        var expected = rewritten[0] switch
        {
            (BoosterOperation.Plus, var v) => 10 + v,
            (BoosterOperation.Subtract, var v) => 10 - v,
            (BoosterOperation.Multiply, var v) => 10 * v,
            (_, var v) => 10 / v,
        };
        Assert.Equal(Math.Max(0, expected), world.Count);
        Assert.Single(world.Changes);
    }

    [Fact]
    public void A_balance_zone_skips_a_listed_gate_that_is_gone_and_without_the_levels_balance_leaves_its_gates_alone()
    {
        var area = GameWorld.Track(200f, GameWorld.Row(150, (BoosterOperation.Plus, 1), (BoosterOperation.Plus, 1)));
        area.Balance = new BalanceData { AverageUnitsPerLevel = 20, Randomness = 0f };
        area.GateRows[0].Id = "pair";
        area.BalanceZones.Add(new BalanceZoneData { Z = 100, Gates = ["pair.0", "pair.1"] });
        using var world = GameWorld.Start(area, startCount: 10, waiting: true);
        var solver = world.All<BoostersBalanceSolver>().Single();
        var gates = world.All<CharactersCountChangerView>().OrderBy(v => v.Transform.Position.X).ToArray();

        SceneObject.Destroy(gates[0].SceneObject);
        world.Run(1);
        // Calling the solver directly does not use up the zone: the crowd must still set it off on
        // entering later, or the error expected at the end would not be logged.
        solver.RecalculateBoosters();

        Assert.Single(world.Logs(LogLevel.Warning), w => w.Contains("lists a gate that is gone", StringComparison.Ordinal));
        // A missing gate must not stop the rest of the list, so the surviving one has to lose its
        // value of 1.
        Assert.NotEqual(1, gates[1].ChangerValue);

        // A level without its balance values: the zone says so once and its gates stay as written.
        gates[1].SetupChanger(BoosterOperation.Plus, 1);
        world.Level.LevelBalancerView = null;
        world.Play();
        // Far enough to enter the zone at 100, but well short of the gates at 150, so the
        // remaining gate can still be inspected.
        world.RunPast(102);
        Assert.Single(world.Errors, e => e.Contains("found no LevelBalancerView", StringComparison.Ordinal));
        Assert.Equal((BoosterOperation.Plus, 1), (gates[1].ChangerType, gates[1].ChangerValue));
    }

    [Fact]
    public void Each_gate_draws_the_scale_noise_first_then_the_chance_then_the_pick_within_the_list()
    {
        var area = GameWorld.Track(200f, GameWorld.Row(150, (BoosterOperation.Plus, 1)));
        area.Balance = new BalanceData { AverageUnitsPerLevel = 14, Randomness = 0.3f };
        area.GateRows[0].Id = "far";
        area.BalanceZones.Add(new BalanceZoneData { Z = 120, Gates = ["far.0"], PlusMinusRange = [3, 30], MultiplyDivideRange = [2, 5] });
        // Waiting keeps the crowd at 10, the count used in the expected values below. The 14, the
        // 0.3 and both ranges are repeated there too and must be changed together.
        using var world = GameWorld.Start(area, startCount: 10, waiting: true);
        var solver = world.All<BoostersBalanceSolver>().Single();
        var view = world.All<CharactersCountChangerView>().Single();
        var kinds = new HashSet<BoosterOperation>();

        for (var seed = 1; seed <= 40; seed++)
        {
            // The expected result is worked out from the same seed with the draws in the order the
            // solver must make them. Swapping two draws in the solver would hand each a different
            // random number and break the match.
            EngineRandom.Seed(seed);
            var u = EngineRandom.Range(-0.3f, 0.3f);
            var r = EngineRandom.Value;
            var pick = EngineRandom.Range(0, 2);
            var t = BalanceMath.ValueScale(10, 14, u);
            // The order inside each pair matters: pick 0 means plus when the draw is below the
            // chance, but divide, not subtract, when it is not.
            var operation = BalanceMath.ChanceForPositiveOperation(10, 14) > r
                ? (pick == 0 ? BoosterOperation.Plus : BoosterOperation.Multiply)
                : (pick == 0 ? BoosterOperation.Divide : BoosterOperation.Subtract);
            var value = operation is BoosterOperation.Plus or BoosterOperation.Subtract
                ? BalanceMath.Value(operation, t, 3, 30)
                : BalanceMath.Value(operation, t, 2, 5);

            EngineRandom.Seed(seed);
            solver.RecalculateBoosterParameters(view);

            Assert.Equal((operation, value), (view.ChangerType, (int?)view.ChangerValue));
            kinds.Add(operation);
        }

        // Guards the loop itself: the 40 seeds must reach all four operations, or some branch
        // would go untested.
        Assert.Equal(4, kinds.Count);
    }
}
