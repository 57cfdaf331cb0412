using System.Numerics;
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>Free places for new units: clear of the crowd and of each other, on the track, holes and the near rim first.</summary>
public sealed class CrowdPlacesTests
{
    private const float Spacing = 0.8f;

    // Jitter moves a lattice point by at most 0.06 of the spacing in x and in z; the lattice keeps 0.95 clear.
    private const float Apart = 0.8f * Spacing;

    public static TheoryData<string, float, float, int> Crowds => new()
    {
        { "no crowd yet", -100f, 100f, 7 },
        { "a packed disc", -100f, 100f, 60 },
        { "a disc lagging 3 m behind its centre", -100f, 100f, 60 },
        { "a disc wider than the track", -4f, 4f, 120 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Places_keep_clear_of_the_crowd_and_each_other_and_stay_on_the_track(string crowd, float minX, float maxX, int count)
    {
        var occupied = crowd switch
        {
            "no crowd yet" => [],
            "a disc lagging 3 m behind its centre" => Disc(new Vector2(0, -3), 5f),
            _ => Disc(Vector2.Zero, 5f),
        };
        var places = new Vector2[count];

        var found = new CrowdPlaces().Find(occupied, Vector2.Zero, Spacing, minX, maxX, places, new Random(3));

        Assert.Equal(count, found);
        Assert.All(places, p => Assert.InRange(p.X, minX, maxX));
        Assert.All(places, p => Assert.All(occupied, o => Assert.True(Vector2.Distance(p, o) >= Apart, $"{p} is {Vector2.Distance(p, o):0.00} from a unit at {o}")));
        for (var i = 0; i < places.Length; i++)
        {
            for (var j = i + 1; j < places.Length; j++)
            {
                Assert.True(Vector2.Distance(places[i], places[j]) >= Apart, $"{places[i]} and {places[j]} are {Vector2.Distance(places[i], places[j]):0.00} apart");
            }
        }

        // Nearest first: nothing farther out than the crowd's rim plus the room the new units need.
        var rim = occupied.Length == 0 ? 0f : occupied.Max(o => o.Length());
        var needed = MathF.Sqrt(count * Spacing * Spacing / MathF.PI) * (maxX - minX < 2 * rim ? 3f : 1.6f);
        Assert.All(places, p => Assert.True(p.Length() <= rim + needed + Spacing, $"{p} lies {p.Length():0.0} m out; the rim is at {rim:0.0}"));
    }

    [Fact]
    public void Holes_in_the_crowd_are_filled_before_its_rim()
    {
        var hole = new Vector2(1.2f, 0.8f);
        var occupied = Disc(Vector2.Zero, 5f).Where(p => Vector2.Distance(p, hole) > 1.4f).ToArray();
        var places = new Vector2[3];

        new CrowdPlaces().Find(occupied, Vector2.Zero, Spacing, -100f, 100f, places, new Random(1));

        Assert.All(places, p => Assert.True(Vector2.Distance(p, hole) < 1.4f, $"{p} is not in the hole at {hole}"));
    }

    [Fact]
    public void A_track_narrower_than_a_unit_still_gets_every_unit_within_its_edges()
    {
        var places = new Vector2[5];

        new CrowdPlaces().Find([], new Vector2(3f, 0f), Spacing, 0.2f, 0.1f, places, new Random(1));

        Assert.All(places, p => Assert.InRange(p.X, 0.1f, 0.2f));
    }

    // Units packed on a square grid a little tighter than the spacing, as a pulled crowd stands.
    private static Vector2[] Disc(Vector2 centre, float radius)
    {
        var list = new List<Vector2>();
        const float step = 0.7f;
        for (var x = -radius; x <= radius; x += step)
        {
            for (var z = -radius; z <= radius; z += step)
            {
                if ((x * x) + (z * z) <= radius * radius)
                {
                    list.Add(centre + new Vector2(x, z));
                }
            }
        }

        return [.. list];
    }
}
