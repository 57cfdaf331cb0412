/*
 * Checks where gates and platform pieces end up, using worlds that are left waiting so the crowd
 * does not take a gate first. One test calls the alignment operation on a built platform, and the
 * others read positions and sizes that the area builder produced from area data.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>The layout operations the area builder runs: gate rows across a platform and platform pieces joined end to end.</summary>
public sealed class LayoutOperationTests
{
    [Fact]
    public void Gates_are_laid_side_by_side_from_the_platforms_left_edge_standing_on_its_top()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(30, (BoosterOperation.Plus, 1), (BoosterOperation.Plus, 2), (BoosterOperation.Plus, 3))), waiting: true);
        var platform = world.All<Platform>()[0];
        var gates = world.All<CharactersCountChangerView>().OrderBy(g => g.ChangerValue).ToList();

        // Narrower gates than the builder makes, so the row does not span the platform: x = −5, −3, −1.
        foreach (var gate in gates)
        {
            gate.BoxCollider.Size = new Vector3(2f, 3f, 0.4f);
        }

        // The row moves from z = 30 to 44. With the left edge at x = −6, gates 2 wide are centred
        // at −5, −3 and −1, and a height of 3 on a top at y = 0 puts the centres at 1.5.
        platform.AlignCountChangersInOneLine(gates, 44f);

        Assert.Equal([-5f, -3f, -1f], gates.Select(g => MathF.Round(g.Transform.Position.X, 4)));
        Assert.All(gates, g => Assert.Equal(new Vector2(1.5f, 44f), new Vector2(g.Transform.Position.Y, g.Transform.Position.Z)));
        Assert.Throws<ArgumentException>(() => platform.AlignCountChangersInOneLine([], 10f));
    }

    [Fact]
    public void A_row_built_from_area_data_spans_the_platform_in_equal_gates()
    {
        using var world = GameWorld.Start(GameWorld.Track(200f, GameWorld.Row(30, (BoosterOperation.Plus, 1), (BoosterOperation.Plus, 2), (BoosterOperation.Plus, 3))), waiting: true);
        var gates = world.All<CharactersCountChangerView>().OrderBy(g => g.ChangerValue).ToList();

        // Three gates of width 4 fill the 12 from x = −6 to 6.
        Assert.Equal([-4f, 0f, 4f], gates.Select(g => MathF.Round(g.Transform.Position.X, 4)));
        Assert.All(gates, g => Assert.Equal(4f, g.BoxCollider.WorldHalfExtents.X * 2f, 4));
    }

    [Fact]
    public void Each_platform_piece_starts_past_the_far_side_of_the_one_before_by_its_gap()
    {
        var area = GameWorld.Track(50f);
        area.Platforms.Add(new PlatformData { Length = 30, Gap = 4, Width = 10 });
        area.Platforms.Add(new PlatformData { Length = 20 });
        using var world = GameWorld.Start(area, waiting: true);
        var pieces = world.All<Platform>();

        // The second piece starts at 50 + 4 = 54 and ends 30 later at 84. The third gives no gap,
        // so it starts at 84 exactly.
        Assert.Equal([(0f, 50f), (54f, 84f), (84f, 104f)], pieces.Select(p => (MathF.Round(p.WorldConnectionBounds.Min.Z, 3), MathF.Round(p.WorldConnectionBounds.Max.Z, 3))));
        Assert.Equal(10f, pieces[1].BoxCollider.Size.X);
        Assert.All(pieces, p => Assert.Equal(0f, p.BoxCollider.Bounds.Max.Y, 4));
    }
}
