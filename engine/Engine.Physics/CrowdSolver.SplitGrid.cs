using System.Numerics;

namespace Engine.Physics;

// Mixed sizes: with one grid every sphere looks as far as the biggest one reaches, so small spheres among big ones
// scan many cells of small neighbours they can never touch. When sizes differ enough, the neighbour scan uses two
// grids instead: the small spheres in cells sized for them and the big ones in cells sized for the biggest; each
// sphere looks into each grid only as far as that grid's spheres reach.
public sealed partial class CrowdSolver
{
    private const float SplitRatio = 2.5f;

    private readonly GridPart smallPart = new();
    private readonly GridPart largePart = new();
    private bool gridSplit;

    // Items of both parts (the small ones first) with their positions, reach, info and layers.
    private int[] splitItems = new int[16];
    private Vector4[] splitPacked = new Vector4[16];
    private Vector4[] splitInfo = new Vector4[16];
    private int[] splitLayer = new int[16];

    private void EnsureSplitItems(int needed)
    {
        if (splitItems.Length < needed)
        {
            var size = Math.Max(needed, splitItems.Length * 2);
            splitItems = new int[size];
            splitPacked = new Vector4[size];
            splitInfo = new Vector4[size];
            splitLayer = new int[size];
        }
    }

    /// <summary>After the main grid: splits the spheres it holds by reach when the biggest reach far more than the smallest.</summary>
    private void BuildSplitGrid(Vector3 min, Vector3 max, float minReach, float maxReach, int solid)
    {
        gridSplit = false;
        if (solid == 0 || !(maxReach > SplitRatio * minReach))
        {
            return;
        }

        // Split at the geometric mean: units of two sizes fall on either side, and a few growing from nothing
        // leave the full-size ones together in one part.
        var at = MathF.Sqrt(minReach * maxReach);
        var smallReach = 0f;
        var smallCount = 0;
        for (var k = 0; k < solid; k++)
        {
            var w = cellPacked[k].W;
            if (w <= at)
            {
                smallReach = Math.Max(smallReach, w);
                smallCount++;
            }
        }

        if (smallCount == 0 || smallCount == solid)
        {
            return;
        }

        EnsureSplitItems(solid);
        gridSplit = true;
        smallPart.Build(this, min, max, smallReach, at, small: true, offset: 0, solid);
        largePart.Build(this, min, max, maxReach, at, small: false, offset: smallCount, solid);
    }

    /// <summary>One part of a split grid: dense cells over the bounds of all solid spheres, holding the part's items.</summary>
    private sealed class GridPart
    {
        public int[] Start = new int[1];
        public int X;
        public int Y;
        public int Z;
        public Vector3 Min;
        public float Inverse = 1f;
        public float Reach;

        public void Reserve(int cells)
        {
            if (Start.Length < cells)
            {
                Start = new int[cells];
            }
        }

        public void Build(CrowdSolver s, Vector3 min, Vector3 max, float reach, float at, bool small, int offset, int solid)
        {
            Reach = reach;
            var size = Math.Max(reach, 0.05f);
            var limit = GridCellLimit(solid);
            var extent = max - min;
            long cells;
            while (true)
            {
                X = (int)Math.Min(extent.X / size, 1 << 20) + 1;
                Y = (int)Math.Min(extent.Y / size, 1 << 20) + 1;
                Z = (int)Math.Min(extent.Z / size, 1 << 20) + 1;
                cells = (long)X * Y * Z;
                if (cells <= limit)
                {
                    break;
                }

                size *= 1.5f;
            }

            Min = min;
            Inverse = 1f / size;
            var count = (int)cells;
            if (Start.Length < count + 1)
            {
                Start = new int[Math.Max(count, limit) + 1];
            }

            var start = Start.AsSpan(0, count + 1);
            start.Clear();

            // The main grid's items in its order: counted per cell of this part, then placed (stable, so the order
            // depends only on the state).
            for (var k = 0; k < solid; k++)
            {
                var e = s.cellPacked[k];
                if ((e.W <= at) == small)
                {
                    start[CellOf(new Vector3(e.X, e.Y, e.Z)) + 1]++;
                }
            }

            start[0] = offset;
            for (var c = 0; c < count; c++)
            {
                start[c + 1] += start[c];
            }

            // start[c] is now where cell c begins; fill moving each cell's cursor on, then shift the starts back.
            for (var k = 0; k < solid; k++)
            {
                var e = s.cellPacked[k];
                if ((e.W <= at) != small)
                {
                    continue;
                }

                var c = CellOf(new Vector3(e.X, e.Y, e.Z));
                var to = start[c]++;
                s.splitItems[to] = s.cellItems[k];
                s.splitPacked[to] = e;
                s.splitInfo[to] = s.cellInfo[k];
                s.splitLayer[to] = s.cellLayer[k];
            }

            for (var c = count; c > 0; c--)
            {
                start[c] = start[c - 1];
            }

            start[0] = offset;
        }

        private int CellOf(Vector3 p)
        {
            var x = CellIndex((p.X - Min.X) * Inverse, X - 1);
            var y = CellIndex((p.Y - Min.Y) * Inverse, Y - 1);
            var z = CellIndex((p.Z - Min.Z) * Inverse, Z - 1);
            return (((z * Y) + y) * X) + x;
        }
    }
}
