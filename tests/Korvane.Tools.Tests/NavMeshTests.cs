/*
 * Checks random sampling on a mesh built from the top faces of two boxes, and the refusal of
 * malformed meshes. The tests share one static mesh, which they only read, and bring their own
 * seeded generators.
 */
using System.Numerics;

namespace Korvane.Tools.Tests;

public class NavMeshTests
{
    // Two platforms in a line with a gap between them, tops at y = 0 and y = 1.
    private static readonly NavMeshTriangulation Track = NavMeshTriangulation.FromBoxTops(
    [
        (new Vector3(-3f, -1f, 0f), new Vector3(3f, 0f, 10f)),
        (new Vector3(-2f, 0f, 14f), new Vector3(2f, 1f, 30f)),
    ]);

    [Fact]
    public void Random_points_lie_on_the_top_faces_and_reach_both_platforms()
    {
        var random = new Random(5);
        var onFirst = 0;
        var onSecond = 0;
        for (var i = 0; i < 400; i++)
        {
            Assert.True(Track.TryGetRandomPoint(random, out var p));
            // Height zero can be compared exactly, since blending corners that all have y = 0
            // gives 0; blending corners at y = 1 may round, hence the tolerance in the other
            // branch.
            if (p.Y == 0f && Math.Abs(p.X) <= 3f && p.Z is >= 0f and <= 10f)
            {
                onFirst++;
            }
            else if (Math.Abs(p.Y - 1f) < 1e-5f && Math.Abs(p.X) <= 2f && p.Z is >= 14f and <= 30f)
            {
                onSecond++;
            }
            else
            {
                Assert.Fail($"{p} is on no top face");
            }
        }

        // Every triangle is as likely, whatever its size.
        Assert.InRange(onFirst, 150, 250);
        Assert.Equal(400, onFirst + onSecond);
    }

    [Fact]
    public void A_point_in_range_is_within_the_radius_or_the_nearest_mesh_point_close_by()
    {
        var random = new Random(9);
        for (var i = 0; i < 50; i++)
        {
            Assert.True(Track.TryGetRandomPointInRange(new Vector3(0f, 0f, 5f), 2f, random, out var p));
            Assert.True(Vector3.Distance(p, new Vector3(0f, 0f, 5f)) <= 2f, $"{p}");
        }

        // Beside the track: random mesh points rarely land near, so the nearest point of the edge is taken.
        Assert.True(Track.TryGetRandomPointInRange(new Vector3(6f, 0f, 5f), 0.5f, random, out var edge));
        Assert.Equal(3f, edge.X, 3);
        Assert.InRange(edge.Z, 4.4f, 5.6f);

        // Here the mesh is 37 units away at its nearest, too far for the fallback, so the call
        // reports failure.
        Assert.False(Track.TryGetRandomPointInRange(new Vector3(40f, 0f, 5f), 1f, random, out _));
    }

    [Fact]
    public void An_empty_mesh_has_no_points_and_a_broken_one_is_refused()
    {
        var empty = NavMeshTriangulation.FromBoxTops([]);
        Assert.False(empty.TryGetRandomPoint(new Random(1), out _));
        Assert.False(empty.TryGetRandomPointInRange(Vector3.Zero, 10f, new Random(1), out _));
        // Index 2 points past the two vertices; the next case has valid indices, but two of them
        // do not make a triangle.
        Assert.Throws<ArgumentException>(() => new NavMeshTriangulation([Vector3.Zero, Vector3.One], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new NavMeshTriangulation([Vector3.Zero], [0, 0]));
    }
}
