using System.Numerics;

namespace Engine.Physics;

// Mixed sizes: with one grid every sphere looks as far as the biggest one reaches, so small spheres among big ones
// scan many cells of small neighbours they can never touch. When sizes differ enough, the neighbour scan uses two
// grids instead: the small spheres in cells sized for them and the big ones in cells sized for the biggest; each
// sphere looks into each grid only as far as that grid's spheres reach.
public sealed partial class CrowdSolver
{
    private const float SplitRatio = 2.5f;

    // A part's cells span this many of its reach. A mixed crowd piles up, and with cells of one reach a search window
    // crosses many short rows; the scan tests a row's items several at a time, so fewer, fuller rows cost less than
    // the extra items they bring.
    private const float PartCellReaches = 2.5f;

    private readonly GridPart smallPart = new();
    private readonly GridPart largePart = new();
    private bool gridSplit;

    // Items of both parts (the small ones first) with their positions, reach, info and layers.
    private int[] splitItems = new int[16];
    private readonly PackedColumns splitPacked = new();
    private Vector4[] splitInfo = new Vector4[16];
    private int[] splitLayer = new int[16];

    // Per main-grid item: its cell in the part it belongs to (complemented in the large part).
    private int[] splitCell = new int[16];

    private void EnsureSplitItems(int needed)
    {
        if (splitItems.Length < needed + ScanLanes)
        {
            var size = Math.Max(needed, splitItems.Length * 2);
            splitItems = new int[size + ScanLanes];
            splitPacked.Resize(size);
            splitInfo = new Vector4[size];
            splitLayer = new int[size + ScanLanes];
            splitCell = new int[size];
        }
    }

    /// <summary>
    /// After the main grid's cells: splits the spheres it holds by reach when the biggest reach far more than the
    /// smallest, packing each part from the spheres in the main grid's order. False: one grid (left unpacked).
    /// </summary>
    private bool BuildSplitGrid(float minReach, float maxReach, int solid)
    {
        gridSplit = false;
        if (solid == 0 || !(maxReach > SplitRatio * minReach))
        {
            return false;
        }

        // Split at the geometric mean: units of two sizes fall on either side, and a few growing from nothing
        // leave the full-size ones together in one part.
        // Each part over its own spheres' bounds: in a pile the big ones end up on top, and cells over everyone's
        // bounds would leave the small ones' part mostly empty rows.
        EnsureSplitItems(solid);
        var at = MathF.Sqrt(minReach * maxReach);
        var items = cellItems;
        var pos = spPos;
        var radius = spRadius;
        var margin = spMargin;
        var part = splitCell;
        var smallReach = 0f;
        var smallCount = 0;
        var smallMin = new Vector3(float.MaxValue);
        var smallMax = new Vector3(float.MinValue);
        var largeMin = smallMin;
        var largeMax = smallMax;
        for (var k = 0; k < solid; k++)
        {
            var j = items[k];
            var p = pos[j];
            var w = radius[j] + margin[j];
            if (w <= at)
            {
                part[k] = 0;
                smallReach = Math.Max(smallReach, w);
                smallCount++;
                smallMin = Vector3.Min(smallMin, p);
                smallMax = Vector3.Max(smallMax, p);
            }
            else
            {
                part[k] = -1;
                largeMin = Vector3.Min(largeMin, p);
                largeMax = Vector3.Max(largeMax, p);
            }
        }

        if (smallCount == 0 || smallCount == solid)
        {
            return false;
        }

        gridSplit = true;
        var small = smallPart;
        var large = largePart;
        small.Shape(smallMin, smallMax, smallReach, solid, offset: 0, PartCellReaches);
        large.Shape(largeMin, largeMax, maxReach, solid, offset: smallCount, PartCellReaches);

        // Counted per cell of their part (a large sphere's cell kept complemented), then placed: stable, so the
        // order depends only on the state.
        var smallStart = small.Start;
        var largeStart = large.Start;
        for (var k = 0; k < solid; k++)
        {
            var p = pos[items[k]];
            if (part[k] == 0)
            {
                var c = small.CellOf(p);
                part[k] = c;
                smallStart[c + 1]++;
            }
            else
            {
                var c = large.CellOf(p);
                part[k] = ~c;
                largeStart[c + 1]++;
            }
        }

        small.Accumulate();
        large.Accumulate();
        for (var k = 0; k < solid; k++)
        {
            var c = part[k];
            var to = c >= 0 ? smallStart[c]++ : largeStart[~c]++;
            var j = items[k];
            splitItems[to] = j;
            Pack(j, to, splitPacked, splitInfo, splitLayer);
        }

        small.Finish();
        large.Finish();
        return true;
    }

    /// <summary>One part of a split grid: dense cells over the bounds of the part's spheres.</summary>
    private sealed class GridPart
    {
        public int[] Start = new int[1];
        public int X;
        public int Y;
        public int Z;
        public Vector3 Min;
        public float Inverse = 1f;
        public float Reach;

        /// <summary>The part's bounds' far corner in cell units: a search window past it or below 0 holds none of its spheres.</summary>
        public Vector3 Top;

        public void Reserve(int cells)
        {
            if (Start.Length < cells)
            {
                Start = new int[cells];
            }
        }

        private int count;
        private int offset;

        /// <summary>Cells over the bounds of <paramref name="reaches"/> times the part's reach (or wider, within the cell limit), their counts cleared.</summary>
        public void Shape(Vector3 min, Vector3 max, float reach, int solid, int offset, float reaches)
        {
            Reach = reach;
            var size = Math.Max(reach, 0.05f) * reaches;
            var limit = GridCellLimit(solid);
            size = FitCells(max - min, size, limit, out X, out Y, out Z, out var cells);
            Min = min;
            Inverse = 1f / size;
            Top = (max - min) * Inverse;
            count = (int)cells;
            this.offset = offset;
            if (Start.Length < count + 1)
            {
                Start = new int[Math.Max(count, limit) + 1];
            }

            Start.AsSpan(0, count + 1).Clear();
        }

        /// <summary>From counts per cell (at the next cell's start) to where each cell begins.</summary>
        public void Accumulate()
        {
            var start = Start.AsSpan(0, count + 1);
            start[0] = offset;

            // The running sum in a register, not read back from the cell just written.
            var sum = offset;
            var ends = start[1..];
            for (var c = 0; c < ends.Length; c++)
            {
                sum += ends[c];
                ends[c] = sum;
            }
        }

        /// <summary>The fill moved each cell's start to its end; shift them back.</summary>
        public void Finish()
        {
            var start = Start.AsSpan(0, count + 1);
            start[..count].CopyTo(start[1..]);
            start[0] = offset;
        }

        public int CellOf(Vector3 p)
        {
            var x = CellIndex((p.X - Min.X) * Inverse, X - 1);
            var y = CellIndex((p.Y - Min.Y) * Inverse, Y - 1);
            var z = CellIndex((p.Z - Min.Z) * Inverse, Z - 1);
            return (((z * Y) + y) * X) + x;
        }
    }
}
