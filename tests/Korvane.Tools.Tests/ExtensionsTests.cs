/*
 * Checks the vector, list and component helpers through their public calls. The random cases pass
 * a seeded generator, so each run draws the same sequence and the statistical bounds cannot fail
 * by chance from run to run. Only the component case needs an engine, so it creates its own
 * HeadlessHost and steps it by hand.
 */
using System.Numerics;
using Engine;
using Korvane.Tools;
using Korvane.Utils;

namespace Korvane.Tools.Tests;

public class ExtensionsTests
{
    [Fact]
    public void Ground_plane_conversions_keep_x_and_z()
    {
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).ToXZVector2());
        Assert.Equal(new Vector3(4, 0, 5), new Vector2(4, 5).ToXZVector3());
    }

    [Theory]
    [InlineData(3f, -2f, 5f, 0f, 1f, 0f, 3f, 0f, 5f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void Projection_on_a_contact_plane_drops_the_part_along_the_normal(
        float dx, float dy, float dz, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        var projected = new Vector3(dx, dy, dz).ProjectOnContactPlane(new Vector3(nx, ny, nz));
        Assert.Equal(new Vector3(ex, ey, ez), projected);
    }

    [Fact]
    public void Shuffle_returns_a_permutation_and_leaves_the_input_alone()
    {
        var input = new List<int> { 1, 2, 3, 4, 5, 6 };
        var shuffled = input.Shuffle(new System.Random(7));

        Assert.Equal([1, 2, 3, 4, 5, 6], input);
        Assert.NotSame(input, shuffled);
        // Sorting the shuffled copy must give back 1 to 6, which proves that no element was lost
        // or doubled.
        Assert.Equal(input, shuffled.Order());
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_three_about_equally_often()
    {
        // A swap with any index (not only later ones) favours some orders by a third or more.
        var random = new System.Random(11);
        var counts = new Dictionary<string, int>();
        const int draws = 6000;
        for (var i = 0; i < draws; i++)
        {
            var key = string.Concat(new[] { 'a', 'b', 'c' }.Shuffle(random));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // Six orders over 6000 draws give 1000 each on average with a standard deviation near 29,
        // so 150 either way is about five deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Random_element_of_an_empty_list_is_none_and_otherwise_any_element()
    {
        var random = new System.Random(3);
        Assert.Null(new List<string>().RandomElement(random));

        var seen = new HashSet<string?>();
        for (var i = 0; i < 100; i++)
        {
            seen.Add(new[] { "x", "y", "z" }.RandomElement(random));
        }

        Assert.Equal(["x", "y", "z"], seen.Order());
    }

    [Fact]
    public void Add_or_get_component_adds_once_and_next_frame_runs_one_frame_later()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Thing");
        var first = obj.AddOrGetComponent<Marker>();
        Assert.Same(first, obj.AddOrGetComponent<Marker>());
        Assert.Single(obj.GetComponents<Marker>());

        host.Step();
        var runs = 0;
        // Posting makes the call happen inside a frame: the first step runs the post and only
        // queues the action, the second runs it.
        host.Runtime.MainThread.Post(_ => first.ExecuteInNextFrame(() => runs++), null);
        // A null action must be accepted without throwing.
        first.ExecuteInNextFrame(null);
        host.Step();
        Assert.Equal(0, runs);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(3);
        Assert.Equal(1, runs);
    }

    private sealed class Marker : Component
    {
    }
}
