/*
 * Plays each shipped area along a fixed steering plan and checks the gates' arithmetic from what
 * was observed, so the test needs no knowledge of the values drawn. The crowd's change event
 * stores the latest difference, and each gate's Taken handler combines it with the current count
 * into a before and after record. Once the level has ended, the records are compared with the rule
 * of their operation.
 */
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>
/// Every shipped area played through the real start-up with a steering plan: each gate the crowd takes changes the
/// count exactly as its rule says, whatever the balance zones drew for it, and the level ends once.
/// </summary>
public sealed class ShippedAreaRuleTests
{
    /// <summary>
    /// Each entry holds the crowd at X until it is past Z. No position exceeds float.MaxValue, so
    /// the last entry steers until the level ends.
    /// </summary>
    public static TheoryData<string, (float Z, float X)[]> Plans => new()
    {
        { "area_01", [(24f, 3f), (50f, 3f), (70f, 0f), (77f, -3f), (104f, 3f), (float.MaxValue, 0f)] },
        { "area_02", [(24f, 0f), (60f, 0f), (90f, 3f), (float.MaxValue, -3f)] },
        { "area_03", [(22f, -3f), (60f, 0f), (82f, 4f), (float.MaxValue, 3f)] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Each_gate_taken_changes_the_count_by_its_rule_and_the_level_ends_once(string areaId, (float Z, float X)[] plan)
    {
        // The area's text is passed on under the id area_01. The replacement is literal, so it
        // depends on the exact spacing of the JSON.
        var text = File.ReadAllText(Path.Combine(System.AppContext.BaseDirectory, "content", "Levels", "Generated", areaId + ".json"))
            .Replace($"\"areaId\": \"{areaId}\"", "\"areaId\": \"area_01\"", StringComparison.Ordinal);
        using var world = GameWorld.Start(text);
        var taken = new List<(BoosterOperation Operation, int Value, int Before, int After)>();
        var last = 0;
        world.Crowd.OnPlayerUnitsChanged += change => last = change;
        foreach (var gate in world.All<BoosterCollisionSolver>())
        {
            var view = gate.SceneObject.GetComponent<CharactersCountChangerView>()!;
            gate.Taken += _ =>
            {
                var after = world.Count;
                // The count before the gate is worked back: 20 units after a change of 10 means 10
                // before. This needs the change event to come before Taken.
                taken.Add((view.ChangerType, view.ChangerValue, after - last, after));
                // Cleared so that a gate which changes nothing is not credited with an earlier
                // difference.
                last = 0;
            };
        }

        foreach (var (z, x) in plan)
        {
            Assert.True(world.SteerUntil(z, x), world.Dump());
            if (world.State != Game.LevelBased.LevelState.Started)
            {
                break;
            }
        }

        Assert.True(world.RunUntil(() => world.Completing + world.Failing > 0, 1800), $"{world.Count} units left\n" + world.Dump());
        // Two more seconds of play, so that a second ending would show up in the count below.
        world.Run(120);

        Assert.True(taken.Count >= 2, $"only {taken.Count} gates taken");
        foreach (var (operation, value, before, after) in taken)
        {
            var expected = operation switch
            {
                BoosterOperation.Plus => before + value,
                BoosterOperation.Subtract => Math.Max(0, before - value),
                BoosterOperation.Multiply => before * value,
                _ => before / value,
            };
            Assert.True(expected == after, $"{operation} {value} on {before} left {after}");
        }

        Assert.Equal(1, world.Completing + world.Failing);
        Assert.Empty(world.Errors);
    }
}
