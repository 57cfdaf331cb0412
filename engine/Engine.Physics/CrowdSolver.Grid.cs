using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

// Broad phase: a dense grid of the solid spheres and a flat grid of the boxes, both rebuilt every step. The per-sphere
// parts of the sphere grid run in batches (bounds in the integrate pass, cells, packing); the counts are summed and
// the spheres placed in their cells on the calling thread, in index order.
public sealed partial class CrowdSolver
{
    private const int BoxCellsLimit = 256 * 256;
    private const int TriggerSeen = 1;
    private const int ContactEventsSeen = 2;

    // Items a vector step of the neighbour scan reads at once (past a row's end too).
    private const int ScanLanes = 8;

    // Per batch of the integrate pass (slot = its first index / the batch size): its solid spheres' bounds and reach
    // (largest, smallest), and whether it met a trigger or a sphere with contact events.
    private Vector3[] batchMin = new Vector3[1];
    private Vector3[] batchMax = new Vector3[1];
    private Vector2[] batchReach = new Vector2[1];
    private byte[] batchSeen = new byte[1];
    private int batchSlots;
    private int dispatchBatch = 64;
    private readonly CellWork cellWork;
    private readonly PackWork packWork;

    // Sphere grid: dense cells over the bounds of the solid spheres.
    private int[] cellStart = new int[1];
    private int[] cellItems = new int[16];
    private readonly PackedColumns cellPacked = new();

    // Per item in cell order: radius, growth, inverse mass if dynamic (else 0), 1 if dynamic (else 0).
    private Vector4[] cellInfo = new Vector4[16];
    private int[] cellLayer = new int[16];
    private Vector3 gridMin;
    private float cellSize = 1f;
    private float inverseCell = 1f;
    private float gridReach;
    private int gridX;
    private int gridY;
    private int gridZ;

    // Box grid: cells in x and z over the bounds of the solid boxes.
    private int[] boxCellStart = new int[1];
    private int[] boxCellItems = new int[16];
    private Vector2 boxGridMin;

    // The height the grid's boxes span: a search wholly above or below it meets none of them.
    private float boxGridLow;
    private float boxGridHigh;
    private float boxCellSize = 8f;
    private float boxInverseCell = 1f / 8f;
    private int boxGridX;
    private int boxGridZ;

    /// <summary>Grid shape of the last step, for diagnostics: cells along x, y, z and the cell size.</summary>
    public (int X, int Y, int Z, float Size) GridShape => (gridX, gridY, gridZ, cellSize);

    private void EnsureScratch() => EnsureGridItems(sphereCount);

    private static int GridCellLimit(int spheres) => (4 * spheres) + 4096;

    private void EnsureGridItems(int needed)
    {
        // Items and layers with room for a scan's vector read past the last.
        if (cellItems.Length < needed + ScanLanes)
        {
            var size = Math.Max(needed, cellItems.Length * 2);
            cellItems = new int[size + ScanLanes];
            cellPacked.Resize(size);
            cellInfo = new Vector4[size];
            cellLayer = new int[size + ScanLanes];
        }
    }

    /// <summary>Before the integrate pass: a slot per batch, empty (a batch merged into another leaves its own so).</summary>
    private void PrepareBatchBounds()
    {
        dispatchBatch = Math.Max(1, BatchSize);
        batchSlots = Math.Max(1, (sphereCount + dispatchBatch - 1) / dispatchBatch);

        // For the sphere buffers' whole length: a crowd growing within them allocates nothing here.
        var slots = Math.Max(batchSlots, (spPos.Length + dispatchBatch - 1) / dispatchBatch);
        if (batchMin.Length < slots)
        {
            batchMin = new Vector3[slots];
            batchMax = new Vector3[slots];
            batchReach = new Vector2[slots];
            batchSeen = new byte[slots];
        }

        batchMin.AsSpan(0, batchSlots).Fill(new Vector3(float.MaxValue));
        batchMax.AsSpan(0, batchSlots).Fill(new Vector3(float.MinValue));
        batchReach.AsSpan(0, batchSlots).Fill(new Vector2(0f, float.PositiveInfinity));
        batchSeen.AsSpan(0, batchSlots).Clear();
    }

    private void BuildGrid()
    {
        // The batches' bounds in any order give the same: min and max order signed zeros and keep NaN.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var maxReach = 0f;
        var minReach = float.PositiveInfinity;
        var seen = 0;
        for (var b = 0; b < batchSlots; b++)
        {
            min = Vector3.Min(min, batchMin[b]);
            max = Vector3.Max(max, batchMax[b]);
            maxReach = Math.Max(maxReach, batchReach[b].X);
            minReach = Math.Min(minReach, batchReach[b].Y);
            seen |= batchSeen[b];
        }

        triggerSphereCount = 0;
        anyContactEvents = (seen & ContactEventsSeen) != 0;
        var flags = spFlags;
        if ((seen & TriggerSeen) != 0)
        {
            for (var i = 0; i < sphereCount; i++)
            {
                var f = flags[i];
                if ((f & ShapeFlags.Enabled) != 0 && (f & ShapeFlags.NoCollide) == 0 && (f & ShapeFlags.Trigger) != 0)
                {
                    Append(ref triggerSpheres, ref triggerSphereCount, i);
                }
            }
        }

        if (min.X > max.X)
        {
            gridX = gridY = gridZ = 0;
            gridSplit = false;
            return;
        }

        // Cells half the widest contact range: a neighbour scan covers the range and little more.
        var size = Math.Max(maxReach, 0.05f);
        gridReach = maxReach;
        var limit = GridCellLimit(sphereCount);
        size = FitCells(max - min, size, limit, out gridX, out gridY, out gridZ, out var cells);
        gridMin = min;
        cellSize = size;
        inverseCell = 1f / size;
        var cellCount = (int)cells;
        if (cellStart.Length < cellCount + 1)
        {
            // Straight to the bound: cells multiply as a settling crowd's margins shrink, and each growth allocates.
            cellStart = new int[Math.Max(cellCount, limit) + 1];
        }

        var start = cellStart.AsSpan(0, cellCount + 1);
        start.Clear();
        DispatchLight(sphereCount, cellWork);
        var cellOf = spCell;
        for (var i = 0; i < sphereCount; i++)
        {
            var c = cellOf[i];
            if (c >= 0)
            {
                start[c + 1]++;
            }
        }

        // The running sum in a register, not read back from the cell just written.
        var solidCount = 0;
        var sums = start[1..];
        for (var c = 0; c < sums.Length; c++)
        {
            solidCount += sums[c];
            sums[c] = solidCount;
        }

        // Fill from the back so each cell keeps the spheres in index order.
        for (var i = sphereCount - 1; i >= 0; i--)
        {
            var c = spCell[i];
            if (c >= 0)
            {
                cellItems[--start[c + 1]] = i;
            }
        }

        // start[c + 1] now holds the beginning of cell c; shift back to the usual start/end layout.
        start[1..].CopyTo(start);
        start[cellCount] = solidCount;

        // Position and reach in cell order, so neighbour scans read memory in sequence. A split grid packs its
        // parts straight from the spheres and the main grid's packing goes unread.
        if (!BuildSplitGrid(minReach, maxReach, solidCount))
        {
            DispatchLight(solidCount, packWork);
        }
    }

    /// <summary>
    /// Cells of <paramref name="size"/> over <paramref name="extent"/>, widened until there are at most
    /// <paramref name="limit"/> of them (a far stray body widens the cells rather than the memory); the size taken.
    /// </summary>
    private static float FitCells(Vector3 extent, float size, long limit, out int x, out int y, out int z, out long cells)
    {
        while (true)
        {
            x = (int)Math.Min(extent.X / size, 1 << 20) + 1;
            y = (int)Math.Min(extent.Y / size, 1 << 20) + 1;
            z = (int)Math.Min(extent.Z / size, 1 << 20) + 1;
            cells = (long)x * y * z;
            if (cells <= limit)
            {
                return size;
            }

            size *= 1.5f;
        }
    }

    private int CellOf(Vector3 p)
    {
        var x = CellIndex((p.X - gridMin.X) * inverseCell, gridX - 1);
        var y = CellIndex((p.Y - gridMin.Y) * inverseCell, gridY - 1);
        var z = CellIndex((p.Z - gridMin.Z) * inverseCell, gridZ - 1);
        return ((z * gridY) + y) * gridX + x;
    }

    private void BuildBoxGrid()
    {
        triggerBoxCount = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var low = float.MaxValue;
        var high = float.MinValue;
        var solid = 0;
        for (var b = 0; b < boxCount; b++)
        {
            var f = bxFlags[b];
            anyContactEvents |= (f & ShapeFlags.ContactEvents) != 0;
            if ((f & ShapeFlags.Enabled) == 0)
            {
                continue;
            }

            if ((f & ShapeFlags.Trigger) != 0)
            {
                Append(ref triggerBoxes, ref triggerBoxCount, b);
                continue;
            }

            min = Vector2.Min(min, new Vector2(bxMin[b].X, bxMin[b].Z));
            max = Vector2.Max(max, new Vector2(bxMax[b].X, bxMax[b].Z));
            low = Math.Min(low, bxMin[b].Y);
            high = Math.Max(high, bxMax[b].Y);
            solid++;
        }

        if (solid == 0)
        {
            boxGridX = boxGridZ = 0;
            return;
        }

        var size = 8f;
        var extent = max - min;
        while (true)
        {
            boxGridX = (int)Math.Min(extent.X / size, 1 << 20) + 1;
            boxGridZ = (int)Math.Min(extent.Y / size, 1 << 20) + 1;
            if ((long)boxGridX * boxGridZ <= BoxCellsLimit)
            {
                break;
            }

            size *= 2f;
        }

        boxGridMin = min;
        boxGridLow = low;
        boxGridHigh = high;
        boxCellSize = size;
        boxInverseCell = 1f / size;
        var cellCount = boxGridX * boxGridZ;
        if (boxCellStart.Length < cellCount + 1)
        {
            boxCellStart = new int[Math.Max(cellCount + 1, boxCellStart.Length * 2)];
        }

        var start = boxCellStart.AsSpan(0, cellCount + 1);
        start.Clear();
        var total = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var b = 0; b < boxCount; b++)
            {
                if (!Solid(bxFlags[b]))
                {
                    continue;
                }

                BoxCellRange(bxMin[b], bxMax[b], out var x0, out var z0, out var x1, out var z1);
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var c = (z * boxGridX) + x;
                        if (pass == 0)
                        {
                            start[c + 1]++;
                            total++;
                        }
                        else
                        {
                            boxCellItems[start[c]++] = b;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                if (boxCellItems.Length < total)
                {
                    // Headroom: boxes moving across cells change the total by a few, which must not grow it again.
                    boxCellItems = new int[Math.Max(total * 2, boxCellItems.Length * 2)];
                }

                for (var c = 0; c < cellCount; c++)
                {
                    start[c + 1] += start[c];
                }
            }
        }

        // The fill advanced each start to its end; shift back.
        for (var c = cellCount; c > 0; c--)
        {
            start[c] = start[c - 1];
        }

        start[0] = 0;
    }

    private void BoxCellRange(Vector3 lo, Vector3 hi, out int x0, out int z0, out int x1, out int z1)
    {
        var inv = boxInverseCell;
        x0 = CellIndex((lo.X - boxGridMin.X) * inv, boxGridX - 1);
        x1 = CellIndex((hi.X - boxGridMin.X) * inv, boxGridX - 1);
        z0 = CellIndex((lo.Z - boxGridMin.Y) * inv, boxGridZ - 1);
        z1 = CellIndex((hi.Z - boxGridMin.Y) * inv, boxGridZ - 1);
    }

    // A grid cell along one axis from a position in cell units. A plain cast saturates and checks for NaN on
    // every call; these compares give the same cell (a far or non-finite value lands on an edge cell).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellIndex(float scaled, int last) =>
        scaled >= last ? last : scaled > 0f ? float.ConvertToIntegerNative<int>(scaled) : 0;

    private static void Append(ref int[] list, ref int count, int value)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = value;
    }

    /// <summary>Each sphere's cell (−1: not solid) and the spheres per cell, counted at start[cell + 1].</summary>
    private sealed class CellWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            var flags = s.spFlags;
            for (var i = start; i < end; i++)
            {
                if (!Solid(flags[i]))
                {
                    s.spCell[i] = -1;
                    continue;
                }

                s.spCell[i] = s.CellOf(s.spPos[i]);
            }
        }
    }

    /// <summary>Sphere <paramref name="j"/> as item <paramref name="k"/> of a grid, as the neighbour scan and the first prepare read it: position and reach, its info, its layer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pack(int j, int k, PackedColumns packed, Vector4[] info, int[] layer) =>
        Pack(j, k, packed.X, packed.Y, packed.Z, packed.W, info, layer);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pack(int j, int k, float[] xs, float[] ys, float[] zs, float[] ws, Vector4[] info, int[] layer)
    {
        var p = spPos[j];
        xs[k] = p.X;
        ys[k] = p.Y;
        zs[k] = p.Z;
        ws[k] = spRadius[j] + spMargin[j];
        var dynamic = (spFlags[j] & ShapeFlags.Dynamic) != 0 && spAsleep[j] == 0;
        info[k] = new Vector4(spRadius[j], spGrowth[j], dynamic ? spInvMass[j] : 0f, dynamic ? 1f : 0f);
        layer[k] = spLayer[j] & 31;
    }

    /// <summary>
    /// Items' positions and reach, one array per coordinate, so a scan loads eight neighbouring items' x (or y, z,
    /// reach) at once; each with room for a vector read past the last item.
    /// </summary>
    private sealed class PackedColumns
    {
        public float[] X = new float[16 + ScanLanes];
        public float[] Y = new float[16 + ScanLanes];
        public float[] Z = new float[16 + ScanLanes];
        public float[] W = new float[16 + ScanLanes];

        public void Resize(int items)
        {
            X = new float[items + ScanLanes];
            Y = new float[items + ScanLanes];
            Z = new float[items + ScanLanes];
            W = new float[items + ScanLanes];
        }
    }

    private sealed class PackWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            // The arrays in locals: a loop reading them from the fields read them again after every store.
            var items = s.cellItems;
            var packed = s.cellPacked;
            var xs = packed.X;
            var ys = packed.Y;
            var zs = packed.Z;
            var ws = packed.W;
            var info = s.cellInfo;
            var layers = s.cellLayer;
            for (var k = start; k < end; k++)
            {
                s.Pack(items[k], k, xs, ys, zs, ws, info, layers);
            }
        }
    }
}
