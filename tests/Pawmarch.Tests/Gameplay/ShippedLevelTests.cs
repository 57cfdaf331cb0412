using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>Shipped levels played through the real start-up with scripted drags, as a player's finger would.</summary>
public sealed class ShippedLevelTests
{
    private static string Shipped(string areaId) =>
        File.ReadAllText(Path.Combine(System.AppContext.BaseDirectory, "content", "Levels", "Generated", areaId + ".json"))
            .Replace($"\"areaId\": \"{areaId}\"", "\"areaId\": \"area_01\"", StringComparison.Ordinal);

    [Fact]
    public void Level_one_passes_every_gate_row_by_the_rules_loses_units_to_soldiers_and_completes_once_at_the_finish()
    {
        using var world = GameWorld.Start();
        var changes = new List<(int Before, int After)>();
        world.Crowd.OnPlayerUnitsChanged += delta => changes.Add((world.Crowd.PlayerUnits.Count - delta, world.Crowd.PlayerUnits.Count));
        Assert.Equal(10, world.Crowd.PlayerUnits.Count);

        // Gate rows of area_01: two gates each (left half, right half), one across the track.
        Assert.True(world.SteerUntil(24f, 3f));     // X2
        Assert.True(world.SteerUntil(50f, 3f));     // -5
        var beforeSoldiers = world.Crowd.PlayerUnits.Count;
        Assert.True(world.SteerUntil(70f, 0f));     // six soldiers at z = 60
        Assert.True(world.SteerUntil(77f, -3f));    // X3
        Assert.True(world.SteerUntil(104f, 3f));    // +5

        // The soldiers (who keep running until they are caught) took some of the 15 before the X3 gate.
        var atX3 = changes[2].Before;
        Assert.InRange(beforeSoldiers - atX3, 1, 6);
        Assert.Equal([(10, 20), (20, 15), (atX3, atX3 * 3), (atX3 * 3, (atX3 * 3) + 5)], changes);

        Assert.True(world.SteerUntil(float.MaxValue, 0f));
        Assert.True(world.RunUntil(() => world.Completing > 0, 1200), world.Dump());
        world.Run(300);
        Assert.Equal(1, world.FinishStarts);
        Assert.Equal(1, world.Completing);
        Assert.Equal(0, world.Failing);
        Assert.Empty(world.Errors);
        Assert.DoesNotContain(" => 1", world.Logs(Engine.LogLevel.Information)); // no destroyed unit left in the crowd's list
    }

    [Fact]
    public void Level_three_is_lost_to_its_first_soldiers_after_the_division_gate_once()
    {
        using var world = GameWorld.Start(Shipped("area_03"));
        Assert.True(world.SteerUntil(22f, 3f));     // ÷2: 10 -> 5
        Assert.Equal(5, world.Crowd.PlayerUnits.Count);

        // Into the six soldiers at z = 32, then on.
        Assert.True(world.SteerUntil(60f, 0f));
        Assert.True(world.RunUntil(() => world.Failing > 0, 600), $"{world.Crowd.PlayerUnits.Count} units left\n" + world.Dump());
        world.Run(120);
        Assert.Equal(1, world.Failing);
        Assert.Equal(0, world.Completing);
        Assert.Empty(world.Errors);
    }
}
