/*
 * Checks the levels in the content folder beside the test binaries, and the generator, writer and
 * steering logic for generated levels. The play-through tests run the real game through
 * AutopilotPlayer, then examine its results or the objects still reachable from the injection
 * context. The generator tests work in memory or in temporary folders and start no host. The
 * steering cases call Autopilot.ChooseX directly with gates parsed from short text.
 */
using Game.Pawmarch;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Tests.Content;

public class ShippedContentTests
{
    private static readonly string Shipped = Path.Combine(System.AppContext.BaseDirectory, "content");

    /// <summary>
    /// The trait lets a test run select or leave out this long play-through by category.
    /// </summary>
    [Fact]
    [Trait("Category", "Content")]
    public void The_autopilot_wins_every_shipped_level_on_its_first_try()
    {
        var order = JObject.Parse(File.ReadAllText(Path.Combine(Shipped, "Configs", "levels_order.json")));
        // Both lists count, because the autopilot plays the tutorial levels and the main ones in a
        // single run.
        var levels = order["TutorialLevelsOrder"]!.Count() + order["MainLevelsOrder"]!.Count();
        Assert.True(levels >= 30, $"only {levels} levels ship");

        using var player = new AutopilotPlayer(Shipped, levels);
        // Stops at the first loss, so the message below names the level that broke the run.
        player.Play(stop: r => !r.Won);

        var lost = player.Results.Where(r => !r.Won).Select(r => $"level {r.Number} ({r.AreaId}) lost with {r.FinalCrowd} units after {r.Seconds:0.0} s");
        Assert.True(!lost.Any(), string.Join("; ", lost));
        // Requires the numbers 1 to n in order, with none repeated or skipped. A run that ended
        // early without a loss, which Play does not report, shows up here as a short list.
        Assert.Equal(Enumerable.Range(1, levels), player.Results.Select(r => r.Number));
        Assert.Empty(player.Errors);

        // Generated levels are laid out for 25 to 45 seconds of play.
        Assert.All(player.Results.Where(r => r.AreaId.StartsWith(LevelGenerator.AreaPrefix, StringComparison.Ordinal)), r => Assert.InRange(r.Seconds, 25f, 45f));

        // Upgrades were bought with the coins won.
        Assert.Contains(player.Results, r => r.Coins > 0);
    }

    [Fact]
    public void Once_the_next_level_plays_no_camera_holds_the_last_levels_destroyed_crowd()
    {
        using var player = new AutopilotPlayer(Shipped, levels: 2);
        // Returns on the first result while the game still has a second level to play, so the
        // steps below carry it through the change of level.
        player.Play(stop: _ => true);
        var binder = Engine.Injection.Context.Main!.InjectionBinder;
        var views = binder.GetInstance<Game.LevelBased.ILevelViewProvider<PawmarchLevel>>();
        var state = binder.GetInstance<Game.LevelBased.ILevelStateProvider>();
        var played = views.Level;
        // Both conditions are needed: the view can change before play begins, and the state alone
        // does not tell the new level from the old. 3000 frames are 50 s of stepped time.
        Assert.True(player.Host.RunUntil(() => views.Level != played && state.CurrentState == Game.LevelBased.LevelState.Started, 3000), "the next level never started");
        player.Host.Step(5);

        // A destroyed object keeps its children: one such target holds the whole old area in memory.
        var held = binder.GetInstance<GameCamerasController>().Cameras
            .SelectMany(c => new[] { c.Camera.Follow, c.Camera.LookAt })
            .Where(t => t is { SceneObject.IsDestroyed: true })
            .Select(t => t!.SceneObject.Name);
        Assert.Empty(held);
    }

    // Nothing may keep a played level's crowd or area once the next area is placed: a destroyed object keeps its
    // children, so one holder keeps the whole old level in memory beside the new one.
    [Fact]
    public void Once_the_next_area_is_placed_the_last_levels_crowd_and_area_can_be_collected()
    {
        using var player = new AutopilotPlayer(Shipped, levels: 2);
        player.Play(stop: _ => true);
        var (area, crowd) = PlayedLevel();
        // Already collected counts too: a collection under load can free the destroyed area before the wait looks.
        Assert.True(player.Host.RunUntil(() => area.Target is null or Engine.SceneObject { IsDestroyed: true }, 3000), "the next area was never placed");
        player.Host.Step(3);
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees the objects themselves.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(crowd.IsAlive, "something still holds the last level's crowd");
        Assert.False(area.IsAlive, "something still holds the last level's area");
    }

    // Apart, so no local of the test keeps the level alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Area, WeakReference Crowd) PlayedLevel()
    {
        // Must be called after a level was played and before the next replaces it; the context,
        // the level and its crowd all have to exist.
        var level = Engine.Injection.Context.Main!.InjectionBinder.GetInstance<Game.LevelBased.ILevelViewProvider<PawmarchLevel>>().Level!;
        // Points at the scene objects rather than the level, since the caller's wait reads
        // IsDestroyed from the area's target.
        return (new WeakReference(level.SceneObject), new WeakReference(level.PlayerGroupController!.SceneObject));
    }

    [Fact]
    public void The_same_seed_writes_the_same_files_and_every_generated_area_reads_clean()
    {
        // Two runs with seed 11 must agree byte for byte, while seed 12 must give a different
        // gen_20, which shows that the seed reaches the layout.
        var first = Generate(seed: 11);
        var again = Generate(seed: 11);
        var other = Generate(seed: 12);
        try
        {
            // Paths are made relative to the first folder so that the same name can be looked up
            // in the second.
            var files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
            Assert.Contains(Path.Combine("Levels", "Generated", "gen_30.json"), files);
            Assert.Contains(Path.Combine("Configs", "levels_order.json"), files);
            foreach (var file in files)
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(first, file)), File.ReadAllBytes(Path.Combine(again, file)));
            }

            Assert.NotEqual(File.ReadAllText(Path.Combine(first, "Levels", "Generated", "gen_20.json")), File.ReadAllText(Path.Combine(other, "Levels", "Generated", "gen_20.json")));

            foreach (var path in Directory.GetFiles(Path.Combine(first, "Levels", "Generated"), "gen_*.json"))
            {
                var id = Path.GetFileNameWithoutExtension(path);
                // The id comes from the file name, and the reader refuses a file whose areaId
                // disagrees with the id it is given.
                var result = AreaReader.Read(id + ".json", File.ReadAllText(path), id);
                Assert.True(result.IsValid, string.Join("\n", result.Errors));
            }
        }
        finally
        {
            foreach (var dir in new[] { first, again, other })
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void The_curve_starts_with_one_choice_a_row_and_ends_with_traps_moving_gates_and_big_groups()
    {
        var levels = LevelGenerator.Generate(30, seed: 1);
        var tutorial = levels[0].Area;
        Assert.All(tutorial.GateRows, r => Assert.Equal(2, r.Gates.Count));
        Assert.Single(tutorial.SoldierGroups);
        Assert.InRange(tutorial.SoldierGroups[0].Count, 4, 6);
        Assert.Empty(tutorial.BalanceZones);

        // Leaves levels 21 to 30. Each feature below has to appear in at least one of them, not in
        // all.
        var late = levels.Skip(20).Select(l => l.Area).ToList();
        Assert.Contains(late, a => a.GateRows.Any(r => r.Gates.Count == 3));
        Assert.Contains(late, a => a.GateRows.Any(r => r.Gates.Any(g => g.Move != null)));
        Assert.Contains(late, a => a.GateRows.Any(r => r.Gates.Any(g => g.Operation == "Divide")));
        Assert.Contains(late, a => a.BalanceZones.Count > 0);
        Assert.Contains(late, a => a.SpeedZones.Count > 0);
        Assert.Contains(late, a => a.SoldierGroups.Any(g => g.Count >= 20));
        Assert.All(levels, l => Assert.InRange(l.Area.Finish!.Zones.Count, 4, 6));
        Assert.All(levels, l => Assert.NotEmpty(l.Area.SoldierGroups));

        // Harder levels are longer, never shorter than the first.
        Assert.True(levels[^1].Area.Finish!.End > levels[0].Area.Finish!.End);
    }

    /// <summary>
    /// The gate with the best outcome wins: 10 × 2 = 20 beats 10 + 5 = 15, but 10 + 15 = 25 beats
    /// 20. Subtract 5 and Divide 2 both leave 5 of 10, and the tie goes to the gate nearer
    /// currentX: 2 gives 3, -2 gives -3. A lone Subtract gate at 3.5 with half width 2 starts at
    /// 1.5, and the expected -2.25 is the middle of the free strip from -6 to 1.5.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, "Multiply 2 @-3, Plus 5 @3", -3f)]
    [InlineData(10, 0f, "Plus 15 @-3, Multiply 2 @3", -3f)]
    [InlineData(30, 2f, "Plus 10 @-4, Multiply 2 @0, Divide 2 @4", 0f)]
    [InlineData(10, 2f, "Subtract 5 @-3, Divide 2 @3", 3f)]
    [InlineData(10, -2f, "Subtract 5 @-3, Divide 2 @3", -3f)]
    [InlineData(10, 0f, "Subtract 8 @3.5/2", -2.25f)]
    [InlineData(10, 0f, "", 0f)]
    public void The_autopilot_steers_to_the_gate_that_leaves_the_most_units(int crowd, float currentX, string row, float expected)
    {
        var gates = row.Length == 0 ? [] : row.Split(", ").Select(Parse).ToArray();
        Assert.Equal(expected, Autopilot.ChooseX(gates, crowd, currentX, platformHalfWidth: 6f, crowdRadius: 2f), 3);
    }

    // "Operation value @x" with the track shared by the row's gates, or "@x/halfWidth".
    private static GateOption Parse(string text)
    {
        var parts = text.Split(' ');
        var place = parts[2][1..].Split('/');
        var half = place.Length > 1 ? float.Parse(place[1], System.Globalization.CultureInfo.InvariantCulture) : 3f;
        return new GateOption(float.Parse(place[0], System.Globalization.CultureInfo.InvariantCulture), half, Enum.Parse<BoosterOperation>(parts[0]), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The caller owns the returned folder and must delete it.
    /// </summary>
    private static string Generate(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("generated-").FullName;
        LevelContentWriter.Write(LevelGenerator.Generate(30, seed), dir);
        return dir;
    }
}
