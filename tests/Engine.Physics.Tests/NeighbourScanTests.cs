using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class NeighbourScanTests
{
    private const ShapeFlags Unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Body | ShapeFlags.FreezeRotation;
    private const ShapeFlags Post = ShapeFlags.Enabled;

    // A unit's search passes far more spheres than it lists: here posts in reach on a layer it does not meet (the
    // last one, the mask's top bit), in the same spots as the ones it does meet and before them, one spot crowded with
    // hundreds. It must list each sphere it meets once, however many it passes. Equal sizes share one grid; a big unit
    // among small posts searches the small ones' own grid. Searched one candidate, four and eight at a time.
    [Theory]
    [InlineData(0.5f, 0.8f, 1)]
    [InlineData(0.5f, 0.8f, 4)]
    [InlineData(0.5f, 0.8f, 8)]
    [InlineData(1.5f, 1.6f, 1)]
    [InlineData(1.5f, 1.6f, 4)]
    [InlineData(1.5f, 1.6f, 8)]
    public void A_unit_lists_exactly_the_spheres_it_meets_however_many_its_search_passes(float radius, float near, int lanes)
    {
        var solver = new CrowdSolver { MaxLanes = lanes };
        var masks = (uint[])solver.LayerMasks.Clone();
        masks[0] &= ~(1u << 31);
        masks[31] = 0u;
        solver.LayerMasks = masks;
        solver.AddSphere(Vector3.Zero, radius, 1f, Unit);
        const int Met = 12;
        for (var k = 0; k < Met; k++)
        {
            var a = k * MathF.Tau / Met;
            var at = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * near;
            for (var g = 0; g < (k == 5 ? 300 : 40); g++)
            {
                solver.AddSphere(at, 0.5f, 1f, Post, layer: 31);
            }

            solver.AddSphere(at, 0.5f, 1f, Post);
        }

        solver.Step(0.02f);

        Assert.Equal(Met, solver.MostNeighbours);
    }

    // Units of two sizes searched in two grids, each over its own spheres: a layer of small posts on the floor, big
    // posts well above it. A unit at the edge of a grid, or outside it, still finds what it touches there: a big one
    // resting on one small post, a small one under a big post (above every small post), a big one beside the small
    // layer's edge.
    [Theory]
    [InlineData(1.5f, 0f, 2.2f, 0f, 1)]
    [InlineData(1.5f, 0f, 2.2f, 0f, 4)]
    [InlineData(1.5f, 0f, 2.2f, 0f, 8)]
    [InlineData(0.5f, 0f, 4.2f, 0f, 1)]
    [InlineData(0.5f, 0f, 4.2f, 0f, 4)]
    [InlineData(0.5f, 0f, 4.2f, 0f, 8)]
    [InlineData(1.5f, 6.3f, 0.5f, 0f, 1)]
    [InlineData(1.5f, 6.3f, 0.5f, 0f, 4)]
    [InlineData(1.5f, 6.3f, 0.5f, 0f, 8)]
    public void A_unit_at_the_edge_of_a_grid_of_other_sizes_finds_what_it_touches(float radius, float x, float y, float z, int lanes)
    {
        var solver = new CrowdSolver { MaxLanes = lanes };
        for (var i = -3; i <= 3; i++)
        {
            for (var k = -3; k <= 3; k++)
            {
                solver.AddSphere(new Vector3(i * 1.5f, 0.5f, k * 1.5f), 0.5f, 1f, Post);
            }
        }

        for (var i = -1; i <= 1; i++)
        {
            for (var k = -1; k <= 1; k++)
            {
                solver.AddSphere(new Vector3(i * 3.5f, 6f, k * 3.5f), 1.5f, 1f, Post);
            }
        }

        solver.AddSphere(new Vector3(x, y, z), radius, 1f, Unit);

        solver.Step(0.02f);

        Assert.Equal(1, solver.MostNeighbours);
    }
}
