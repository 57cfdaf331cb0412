using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Physics;

// The per-body passes of a step (integrate, find and prepare contacts, Jacobi passes) and the shape tests they use.
public sealed partial class CrowdSolver
{
    private readonly IntegrateWork integrateWork;
    private readonly NeighbourWork neighbourWork;
    private readonly SolveWork solveWork;

    /// <summary>Mean number of sphere neighbours listed per sphere in the last step, for diagnostics.</summary>
    public double MeanNeighbours
    {
        get
        {
            long total = 0;
            for (var i = 0; i < sphereCount; i++)
            {
                total += spNeighbourCount[i];
            }

            return sphereCount == 0 ? 0 : total / (double)sphereCount;
        }
    }

    /// <summary>Most sphere neighbours listed for one sphere in the last step, for diagnostics.</summary>
    public int MostNeighbours
    {
        get
        {
            var most = 0;
            for (var i = 0; i < sphereCount; i++)
            {
                most = Math.Max(most, spNeighbourCount[i]);
            }

            return most;
        }
    }

    /// <summary>Penetration of a sphere into an oriented box (negative: the gap), the normal out of the box and the box's surface point.</summary>
    private bool SphereBox(Vector3 c, float r, int b, out Vector3 normal, out float penetration, out Vector3 point) =>
        SphereBox(c, c, r, b, out normal, out penetration, out point);

    /// <summary>
    /// As above, for a sphere that was at <paramref name="from"/> when the step began. A centre inside the box leaves
    /// through the face it came in by (judged against where the box was), not the nearest one: a sphere pressed past
    /// the middle of a floor or a wall goes back, never out of the far side. Only a sphere that started inside too
    /// takes the nearest face.
    /// </summary>
    private bool SphereBox(Vector3 c, Vector3 from, float r, int b, out Vector3 normal, out float penetration, out Vector3 point)
    {
        var rot = bxRot[b];
        var aligned = bxAligned[b];
        var local = aligned ? c - bxCentre[b] : Vector3.Transform(c - bxCentre[b], Quaternion.Conjugate(rot));
        var h = bxHalf[b];
        var q = ClampToBox(local, h);
        var d = local - q;
        var d2 = Dot3(d, d);
        var was = from - (bxCentre[b] - (bxVel[b] * boxLag));
        var wasLocal = aligned ? was : Vector3.Transform(was, Quaternion.Conjugate(rot));
        Vector3 nLocal;
        if (d2 > 1e-12f && !Crossed(local, wasLocal, h))
        {
            var dist = MathF.Sqrt(d2);
            nLocal = d / dist;
            penetration = r - dist;
        }
        else
        {
            // Centre inside: leave through the face it came in by, else the nearest face.
            var fx = h.X - MathF.Abs(local.X);
            var fy = h.Y - MathF.Abs(local.Y);
            var fz = h.Z - MathF.Abs(local.Z);
            var outside = Vector3.Abs(wasLocal) - h;
            if (outside.X > 0f || outside.Y > 0f || outside.Z > 0f)
            {
                // The axis it was farthest outside along, on the side it was on (the sign below follows local).
                if (outside.Y >= outside.X && outside.Y >= outside.Z)
                {
                    var side = wasLocal.Y >= 0 ? 1f : -1f;
                    fy = h.Y - (side * local.Y);
                    local.Y = side;
                    fx = fz = float.PositiveInfinity;
                }
                else if (outside.X >= outside.Z)
                {
                    var side = wasLocal.X >= 0 ? 1f : -1f;
                    fx = h.X - (side * local.X);
                    local.X = side;
                    fy = fz = float.PositiveInfinity;
                }
                else
                {
                    var side = wasLocal.Z >= 0 ? 1f : -1f;
                    fz = h.Z - (side * local.Z);
                    local.Z = side;
                    fx = fy = float.PositiveInfinity;
                }
            }

            if (fy <= fx && fy <= fz)
            {
                nLocal = new Vector3(0, local.Y >= 0 ? 1 : -1, 0);
                q.Y = h.Y * nLocal.Y;
                penetration = r + fy;
            }
            else if (fx <= fz)
            {
                nLocal = new Vector3(local.X >= 0 ? 1 : -1, 0, 0);
                q.X = h.X * nLocal.X;
                penetration = r + fx;
            }
            else
            {
                nLocal = new Vector3(0, 0, local.Z >= 0 ? 1 : -1);
                q.Z = h.Z * nLocal.Z;
                penetration = r + fz;
            }
        }

        normal = aligned ? nLocal : Vector3.Transform(nLocal, rot);
        point = bxCentre[b] + (aligned ? q : Vector3.Transform(q, rot));
        return penetration > 0f;
    }

    /// <summary>Whether a centre now outside one face of a box was outside the opposite face: it went through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Crossed(Vector3 local, Vector3 wasLocal, Vector3 h)
    {
        // All three axes at once, without a branch per comparison.
        var l = local.AsVector128Unsafe();
        var w = wasLocal.AsVector128Unsafe();
        var top = h.AsVector128Unsafe();
        var bottom = -top;
        var through = (Vector128.GreaterThan(l, top) & Vector128.LessThan(w, bottom)) | (Vector128.LessThan(l, bottom) & Vector128.GreaterThan(w, top));
        return (through.ExtractMostSignificantBits() & 7u) != 0;
    }

    /// <summary>
    /// The point of a box's extent [-h, h] nearest to <paramref name="v"/>: Vector3.Clamp, less the ordering of signed
    /// zeros and NaN that costs it several instructions. In this operand order the plain max and min give the same for
    /// finite values, signed zeros included (h is never negative).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ClampToBox(Vector3 v, Vector3 h) => Vector3.MinNative(h, Vector3.MaxNative(-h, v));

    /// <summary>
    /// Sends a sphere that moved from <paramref name="from"/> to <paramref name="q"/> out of every static box in
    /// reach that its list does not hold, through the face it came from (never out of the far side).
    /// </summary>
    private Vector3 KeepOutOfUnlistedBoxes(int i, Vector3 q, Vector3 from, float r)
    {
        if (boxGridX == 0)
        {
            return q;
        }

        var lo = Vector3.Min(q, from) - new Vector3(r);
        var hi = Vector3.Max(q, from) + new Vector3(r);
        BoxCellRange(lo, hi, out var x0, out var z0, out var x1, out var z1);
        var mask = LayerMasks[spLayer[i] & 31];
        var baseIndex = i * MaxBoxNeighbours;
        var listed = spBoxCount[i];
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = (z * boxGridX) + x;
                for (var k = boxCellStart[c]; k < boxCellStart[c + 1]; k++)
                {
                    var b = boxCellItems[k];
                    if ((bxFlags[b] & ShapeFlags.Body) != 0 || !AabbOverlap(lo, hi, bxMin[b], bxMax[b]) || ((mask >> (bxLayer[b] & 31)) & 1u) == 0)
                    {
                        continue;
                    }

                    var known = false;
                    for (var m = 0; m < listed; m++)
                    {
                        known |= spBoxNeighbours[baseIndex + m] == b;
                    }

                    // A box over several cells is met once per cell; once out of it, it is out.
                    if (!known && SphereBox(q, from, r, b, out var n, out var pen, out _) && pen > Slop)
                    {
                        q += n * (pen - Slop);
                    }
                }
            }
        }

        return q;
    }

    private bool BoxesOverlap(int a, int b)
    {
        if (!AabbOverlap(bxMin[a], bxMax[a], bxMin[b], bxMax[b]))
        {
            return false;
        }

        // Separating axes: three face normals of each box and their nine cross products.
        var ra = Matrix4x4.CreateFromQuaternion(bxRot[a]);
        var rb = Matrix4x4.CreateFromQuaternion(bxRot[b]);
        Span<Vector3> axA = stackalloc Vector3[3] { new(ra.M11, ra.M12, ra.M13), new(ra.M21, ra.M22, ra.M23), new(ra.M31, ra.M32, ra.M33) };
        Span<Vector3> axB = stackalloc Vector3[3] { new(rb.M11, rb.M12, rb.M13), new(rb.M21, rb.M22, rb.M23), new(rb.M31, rb.M32, rb.M33) };
        var ha = bxHalf[a];
        var hb = bxHalf[b];
        var t = bxCentre[b] - bxCentre[a];
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis = i < 3 ? axA[i] : i < 6 ? axB[i - 3] : Vector3.Cross(axA[(i - 6) / 3], axB[(i - 6) % 3]);
            if (axis.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var pa = (ha.X * MathF.Abs(Vector3.Dot(axA[0], axis))) + (ha.Y * MathF.Abs(Vector3.Dot(axA[1], axis))) + (ha.Z * MathF.Abs(Vector3.Dot(axA[2], axis)));
            var pb = (hb.X * MathF.Abs(Vector3.Dot(axB[0], axis))) + (hb.Y * MathF.Abs(Vector3.Dot(axB[1], axis))) + (hb.Z * MathF.Abs(Vector3.Dot(axB[2], axis)));
            if (MathF.Abs(Vector3.Dot(t, axis)) > pa + pb)
            {
                return false;
            }
        }

        return true;
    }

    private static bool AabbOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    // ---- per-body passes ----

    /// <summary>A dynamic sphere's velocity after <paramref name="h"/> seconds of gravity, the step's force and drag.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 Kick(int i, Vector3 v, float h)
    {
        if ((spFlags[i] & ShapeFlags.Gravity) != 0)
        {
            v += Gravity * h;
        }

        v += spStepForce[i] * (spInvMass[i] * h);
        return v * (1f / (1f + (spDrag[i] * h)));
    }

    private sealed class IntegrateWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            var dt = s.stepDt;
            var h = s.subDt;
            var whole = h == dt;
            for (var i = start; i < end; i++)
            {
                var f = s.spFlags[i];
                s.spStepStart[i] = s.spPos[i];
                if (s.spAsleep[i] != 0)
                {
                    // It may be woken before the neighbour scan: nothing of an earlier step may act on it then.
                    s.spForce[i] = Vector3.Zero;
                    s.spStepForce[i] = Vector3.Zero;
                    s.spMargin[i] = 0.01f;
                    s.spBoxReach[i] = (MathF.Sqrt(Dot3(s.spVel[i], s.spVel[i])) * dt) + 0.02f;
                    continue;
                }

                // Margins and box searches cover the whole step: as far as the sphere would go under its forces alone.
                var reach = s.spVel[i];
                if ((f & ShapeFlags.Dynamic) != 0 && (f & ShapeFlags.Enabled) != 0)
                {
                    s.spStepForce[i] = s.spForce[i];
                    var v = s.Kick(i, s.spVel[i], dt);
                    reach = v;
                    v = whole ? v : s.Kick(i, s.spVel[i], h);
                    if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                    {
                        v = Vector3.Zero;
                        s.spStepForce[i] = Vector3.Zero;
                    }

                    if (!float.IsFinite(reach.X) || !float.IsFinite(reach.Y) || !float.IsFinite(reach.Z))
                    {
                        reach = v;
                    }

                    s.spVel[i] = v;
                    s.spAngVel[i] *= 1f / (1f + (s.spAngDrag[i] * dt));
                    if (s.anyAsleep && Dot3(reach, reach) >= s.WakeSpeed * s.WakeSpeed)
                    {
                        s.FlagSleepersAhead(i, reach);
                    }
                }

                s.spForce[i] = Vector3.Zero;
                s.spGrowth[i] = Math.Max(0f, s.spGrowth[i] - (0.5f * s.MaxSeparationSpeed * dt));
                var r = s.spRadius[i];
                var travel = MathF.Sqrt(Dot3(reach, reach)) * dt;
                s.spMargin[i] = Math.Min(travel + 0.01f, (0.25f * r) + 0.01f);
                s.spBoxReach[i] = travel + 0.02f;
            }

            Bound(start, end);
        }

        // The grid's bounds and reach of this batch's spheres while they are in the cache (see BuildGrid).
        private void Bound(int start, int end)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var maxReach = 0f;
            var minReach = float.PositiveInfinity;
            var seen = 0;
            var flags = s.spFlags;
            var pos = s.spPos;
            var radius = s.spRadius;
            var margin = s.spMargin;
            for (var i = start; i < end; i++)
            {
                var f = flags[i];
                seen |= (f & ShapeFlags.ContactEvents) != 0 ? ContactEventsSeen : 0;
                if ((f & ShapeFlags.Enabled) == 0 || (f & ShapeFlags.NoCollide) != 0)
                {
                    continue;
                }

                if ((f & ShapeFlags.Trigger) != 0)
                {
                    seen |= TriggerSeen;
                    continue;
                }

                var p = pos[i];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var reach = radius[i] + margin[i];
                maxReach = Math.Max(maxReach, reach);
                minReach = Math.Min(minReach, reach);
            }

            var b = start / s.dispatchBatch;
            s.batchMin[b] = min;
            s.batchMax[b] = max;
            s.batchReach[b] = new Vector2(maxReach, minReach);
            s.batchSeen[b] = (byte)seen;
        }
    }

    private sealed class NeighbourWork(CrowdSolver s) : IBatchWork
    {
        // Candidates a scan gathers before testing them.
        private const int GatherChunk = 256;

        public void Run(int start, int end)
        {
            var h = s.subDt;
            var limit = s.neighbourLimit;

            // Eight at a time, a vector's hits are stored at the list's end whole: room for one past the limit.
            Span<int> found = stackalloc int[limit + ScanLanes];
            Span<float> distances = stackalloc float[limit + ScanLanes];
            Span<int> gathered = stackalloc int[GatherChunk + 8];
            // Eight at a time with AVX2, four at a time where the contacts go four at a time (and the shuffle is there).
            var lanes = s.EightLanes ? 8 : s.FourLanes && Ssse3.IsSupported ? 4 : 1;

            // This batch owns slots [start, end) × the list limit; lists are packed from its beginning.
            var cursor = start * limit;
            for (var i = start; i < end; i++)
            {
                s.spSlotStart[i] = cursor;
                s.spNeighbourCount[i] = 0;
                s.spBoxCount[i] = 0;
                if (!s.StartSubstep(i, h))
                {
                    continue;
                }

                cursor += lanes > 1 ? FindSpheresWide(i, cursor, limit, lanes == 8, found, distances) : FindSpheres(i, cursor, found[..limit], gathered);
                FindBoxes(i);
                Prepare(i, found);
            }
        }

        private int FindSpheres(int i, int baseIndex, Span<int> found, Span<int> gathered)
        {
            var p = s.spPos[i];
            var reach = s.spRadius[i] + s.spMargin[i];
            var mask = s.LayerMasks[s.spLayer[i] & 31];
            var count = 0;
            if (s.gridSplit)
            {
                var small = s.smallPart;
                var large = s.largePart;
                if (!Misses(p, reach, small))
                {
                    count = Scan(i, p, reach, mask, baseIndex, count, found, gathered, small.Start, small.X, small.Y, small.Z, small.Min, small.Inverse, small.Reach, s.splitPacked, s.splitItems, s.splitLayer);
                }

                if (!Misses(p, reach, large))
                {
                    count = Scan(i, p, reach, mask, baseIndex, count, found, gathered, large.Start, large.X, large.Y, large.Z, large.Min, large.Inverse, large.Reach, s.splitPacked, s.splitItems, s.splitLayer);
                }
            }
            else
            {
                count = Scan(i, p, reach, mask, baseIndex, count, found, gathered, s.cellStart, s.gridX, s.gridY, s.gridZ, s.gridMin, s.inverseCell, s.gridReach, s.cellPacked, s.cellItems, s.cellLayer);
            }

            s.spNeighbourCount[i] = (byte)count;
            return count;
        }

        // A window that misses a split part's bounds holds none of its spheres (big units above a pile of small ones).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Misses(Vector3 p, float reach, GridPart part)
        {
            var lo = (p - part.Min - new Vector3(reach + part.Reach)) * part.Inverse;
            var hi = (p - part.Min + new Vector3(reach + part.Reach)) * part.Inverse;
            return hi.X < 0f || hi.Y < 0f || hi.Z < 0f || lo.X > part.Top.X || lo.Y > part.Top.Y || lo.Z > part.Top.Z;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Window(Vector3 p, float reach, int gx, int gy, int gz, Vector3 gridMin, float inv, float gridReach, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
        {
            var lo = (p - gridMin - new Vector3(reach + gridReach)) * inv;
            var hi = (p - gridMin + new Vector3(reach + gridReach)) * inv;
            x0 = CellIndex(lo.X, gx - 1);
            x1 = CellIndex(hi.X, gx - 1);
            y0 = CellIndex(lo.Y, gy - 1);
            y1 = CellIndex(hi.Y, gy - 1);
            z0 = CellIndex(lo.Z, gz - 1);
            z1 = CellIndex(hi.Z, gz - 1);
        }

        private int Scan(int i, Vector3 p, float reach, uint mask, int baseIndex, int count, Span<int> found, Span<int> gathered, int[] starts, int gx, int gy, int gz, Vector3 gridMin, float inv, float gridReach, PackedColumns packed, int[] items, int[] layers)
        {
            Window(p, reach, gx, gy, gz, gridMin, inv, gridReach, out var x0, out var x1, out var y0, out var y1, out var z0, out var z1);

            // The rows' items are gathered first and tested in one loop: a loop per row ended in a mispredicted branch
            // per row, and a window has many short or empty rows. Same items in the same order.
            ref var starts0 = ref MemoryMarshal.GetArrayDataReference(starts);
            ref var gathered0 = ref MemoryMarshal.GetReference(gathered);
            var n = 0;
            for (var z = z0; z <= z1; z++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    // Cells of one row are contiguous in the sorted items: one range.
                    var row = ((z * gy) + y) * gx;
                    var k0 = Unsafe.Add(ref starts0, row + x0);
                    var k1 = Unsafe.Add(ref starts0, row + x1 + 1);
                    if (n + (k1 - k0) > GatherChunk)
                    {
                        count = Test(i, p, reach, mask, baseIndex, count, found, gathered[..n], packed, items, layers);
                        n = 0;
                        while (k1 - k0 > GatherChunk)
                        {
                            Gather(ref gathered0, k0, GatherChunk);
                            count = Test(i, p, reach, mask, baseIndex, count, found, gathered[..GatherChunk], packed, items, layers);
                            k0 += GatherChunk;
                        }
                    }

                    Gather(ref Unsafe.Add(ref gathered0, n), k0, k1 - k0);
                    n += k1 - k0;
                }
            }

            return Test(i, p, reach, mask, baseIndex, count, found, gathered[..n], packed, items, layers);
        }

        // Indices from..from + length, eight at a time: up to seven written past the end (the buffer has room for them).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Gather(ref int to, int from, int length)
        {
            var v = Vector256.Create(from) + Vector256<int>.Indices;
            var o = 0;
            do
            {
                v.StoreUnsafe(ref Unsafe.Add(ref to, o));
                v += Vector256.Create(8);
                o += 8;
            }
            while (o < length);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Test(int i, Vector3 p, float reach, uint mask, int baseIndex, int count, Span<int> found, Span<int> gathered, PackedColumns packed, int[] items, int[] layers)
        {
            // Cell starts and items come from the grid built this step, so every index gathered is in range.
            ref var x0 = ref MemoryMarshal.GetArrayDataReference(packed.X);
            ref var y0 = ref MemoryMarshal.GetArrayDataReference(packed.Y);
            ref var z0 = ref MemoryMarshal.GetArrayDataReference(packed.Z);
            ref var w0 = ref MemoryMarshal.GetArrayDataReference(packed.W);
            ref var items0 = ref MemoryMarshal.GetArrayDataReference(items);
            ref var layers0 = ref MemoryMarshal.GetArrayDataReference(layers);
            ref var slot0 = ref s.contactSlots[baseIndex];
            foreach (var k in gathered)
            {
                var dx = p.X - Unsafe.Add(ref x0, k);
                var dy = p.Y - Unsafe.Add(ref y0, k);
                var dz = p.Z - Unsafe.Add(ref z0, k);
                var d2 = (dx * dx) + (dy * dy) + (dz * dz);
                var range = reach + Unsafe.Add(ref w0, k);
                var j = Unsafe.Add(ref items0, k);

                // About a third of the candidates miss, at random: write each one and count only the hits,
                // rather than branch on it (a full list keeps its first entries).
                var hit = (d2 < range * range) & (j != i) & (((mask >> Unsafe.Add(ref layers0, k)) & 1u) != 0);
                if (count < found.Length)
                {
                    found[count] = k;
                    ref var c = ref Unsafe.Add(ref slot0, count);
                    c.Other = j;
                    c.Share = d2;
                    count += hit ? 1 : 0;
                }
                else if (hit)
                {
                    // Only ever set, so the threads that find a full list agree.
                    s.listFilled = true;
                }
            }

            return count;
        }

        // The scan eight (or four) items at a time: each row's range [k0, k1) of a grid's items tested a vector at a time (one for
        // most rows), the same test as Test's lane by lane, the hits packed to the front of the vector in order and
        // stored at the list's end. Same lists, without a branch per candidate or per row.
        private int FindSpheresWide(int i, int baseIndex, int limit, bool eight, Span<int> found, Span<float> distances)
        {
            var p = s.spPos[i];
            var reach = s.spRadius[i] + s.spMargin[i];
            var mask = s.LayerMasks[s.spLayer[i] & 31];
            var count = 0;
            int[] items;
            if (s.gridSplit)
            {
                var small = s.smallPart;
                var large = s.largePart;
                items = s.splitItems;
                if (!Misses(p, reach, small))
                {
                    count = eight
                        ? ScanWide(i, p, reach, mask, count, limit, found, distances, small.Start, small.X, small.Y, small.Z, small.Min, small.Inverse, small.Reach, s.splitPacked, items, s.splitLayer)
                        : ScanFour(i, p, reach, mask, count, limit, found, distances, small.Start, small.X, small.Y, small.Z, small.Min, small.Inverse, small.Reach, s.splitPacked, items, s.splitLayer);
                }

                if (!Misses(p, reach, large))
                {
                    count = eight
                        ? ScanWide(i, p, reach, mask, count, limit, found, distances, large.Start, large.X, large.Y, large.Z, large.Min, large.Inverse, large.Reach, s.splitPacked, items, s.splitLayer)
                        : ScanFour(i, p, reach, mask, count, limit, found, distances, large.Start, large.X, large.Y, large.Z, large.Min, large.Inverse, large.Reach, s.splitPacked, items, s.splitLayer);
                }
            }
            else
            {
                items = s.cellItems;
                count = eight
                    ? ScanWide(i, p, reach, mask, count, limit, found, distances, s.cellStart, s.gridX, s.gridY, s.gridZ, s.gridMin, s.inverseCell, s.gridReach, s.cellPacked, items, s.cellLayer)
                    : ScanFour(i, p, reach, mask, count, limit, found, distances, s.cellStart, s.gridX, s.gridY, s.gridZ, s.gridMin, s.inverseCell, s.gridReach, s.cellPacked, items, s.cellLayer);
            }

            // Found items and distances to the list's slots; counts never pass the limit.
            ref var slot0 = ref s.contactSlots[baseIndex];
            ref var items0 = ref MemoryMarshal.GetArrayDataReference(items);
            for (var t = 0; t < count; t++)
            {
                ref var c = ref Unsafe.Add(ref slot0, t);
                c.Other = Unsafe.Add(ref items0, found[t]);
                c.Share = distances[t];
            }

            s.spNeighbourCount[i] = (byte)count;
            return count;
        }

        private int ScanWide(int i, Vector3 p, float reach, uint mask, int count, int limit, Span<int> found, Span<float> distances, int[] starts, int gx, int gy, int gz, Vector3 gridMin, float inv, float gridReach, PackedColumns packed, int[] items, int[] layers)
        {
            Window(p, reach, gx, gy, gz, gridMin, inv, gridReach, out var x0, out var x1, out var y0, out var y1, out var z0, out var z1);
            ref var px0 = ref MemoryMarshal.GetArrayDataReference(packed.X);
            ref var py0 = ref MemoryMarshal.GetArrayDataReference(packed.Y);
            ref var pz0 = ref MemoryMarshal.GetArrayDataReference(packed.Z);
            ref var pw0 = ref MemoryMarshal.GetArrayDataReference(packed.W);
            ref var items0 = ref MemoryMarshal.GetArrayDataReference(items);
            ref var layers0 = ref MemoryMarshal.GetArrayDataReference(layers);
            ref var found0 = ref MemoryMarshal.GetReference(found);
            ref var distances0 = ref MemoryMarshal.GetReference(distances);
            ref var order0 = ref MemoryMarshal.GetArrayDataReference(HitOrder);
            var vx = Vector256.Create(p.X);
            var vy = Vector256.Create(p.Y);
            var vz = Vector256.Create(p.Z);
            var vreach = Vector256.Create(reach);
            var self = Vector256.Create(i);
            var masks = Vector256.Create(mask);

            var w = new WindowRows(starts, gx, gy, x0, x1, y0, y1, z0, z1);
            do
            {
                var k = w.K;
                var k1 = w.K1;
                var dx = vx - Vector256.LoadUnsafe(ref px0, (nuint)k);
                var dy = vy - Vector256.LoadUnsafe(ref py0, (nuint)k);
                var dz = vz - Vector256.LoadUnsafe(ref pz0, (nuint)k);
                var d2 = (dx * dx) + (dy * dy) + (dz * dz);
                var range = vreach + Vector256.LoadUnsafe(ref pw0, (nuint)k);
                var near = Vector256.LessThan(d2, range * range).AsInt32();
                var other = ~Vector256.Equals(Vector256.LoadUnsafe(ref items0, (nuint)k), self);

                // The layer's bit of the mask moved to the sign.
                var met = Avx2.ShiftLeftLogicalVariable(masks, Vector256.Create(31u) - Vector256.LoadUnsafe(ref layers0, (nuint)k).AsUInt32()).AsInt32();
                var inRow = Vector256.LessThan(Vector256<int>.Indices, Vector256.Create(k1 - k));
                var hits = (int)(near & other & met & inRow).ExtractMostSignificantBits();
                var lanes = Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(Unsafe.Add(ref order0, hits)).AsByte());
                (Vector256.Create(k) + lanes).StoreUnsafe(ref found0, (nuint)count);
                Avx2.PermuteVar8x32(d2, lanes).StoreUnsafe(ref distances0, (nuint)count);
                count += BitOperations.PopCount((uint)hits);

                // A full list keeps its first entries; only ever set, so the threads that find one agree.
                if (count > limit)
                {
                    count = limit;
                    s.listFilled = true;
                }
            }
            while (w.Next(ScanLanes));

            return count;
        }

        // ScanWide four items at a time, for processors without AVX2: the same rows, test and lists. Without AVX2's
        // variable shift the layer's bit is 1 << layer made as the float 2^layer (its exponent) and truncated, where
        // 2^31 gives 0x80000000, and the hits are packed by a byte shuffle.
        private int ScanFour(int i, Vector3 p, float reach, uint mask, int count, int limit, Span<int> found, Span<float> distances, int[] starts, int gx, int gy, int gz, Vector3 gridMin, float inv, float gridReach, PackedColumns packed, int[] items, int[] layers)
        {
            Window(p, reach, gx, gy, gz, gridMin, inv, gridReach, out var x0, out var x1, out var y0, out var y1, out var z0, out var z1);
            ref var px0 = ref MemoryMarshal.GetArrayDataReference(packed.X);
            ref var py0 = ref MemoryMarshal.GetArrayDataReference(packed.Y);
            ref var pz0 = ref MemoryMarshal.GetArrayDataReference(packed.Z);
            ref var pw0 = ref MemoryMarshal.GetArrayDataReference(packed.W);
            ref var items0 = ref MemoryMarshal.GetArrayDataReference(items);
            ref var layers0 = ref MemoryMarshal.GetArrayDataReference(layers);
            ref var found0 = ref MemoryMarshal.GetReference(found);
            ref var distances0 = ref MemoryMarshal.GetReference(distances);
            ref var order0 = ref MemoryMarshal.GetArrayDataReference(HitOrderFour);
            var vx = Vector128.Create(p.X);
            var vy = Vector128.Create(p.Y);
            var vz = Vector128.Create(p.Z);
            var vreach = Vector128.Create(reach);
            var self = Vector128.Create(i);
            var masks = Vector128.Create(mask).AsInt32();
            var bias = Vector128.Create(127);

            var w = new WindowRows(starts, gx, gy, x0, x1, y0, y1, z0, z1);
            do
            {
                var k = w.K;
                var k1 = w.K1;
                var dx = vx - Vector128.LoadUnsafe(ref px0, (nuint)k);
                var dy = vy - Vector128.LoadUnsafe(ref py0, (nuint)k);
                var dz = vz - Vector128.LoadUnsafe(ref pz0, (nuint)k);
                var d2 = (dx * dx) + (dy * dy) + (dz * dz);
                var range = vreach + Vector128.LoadUnsafe(ref pw0, (nuint)k);
                var near = Vector128.LessThan(d2, range * range).AsInt32();
                var same = Vector128.Equals(Vector128.LoadUnsafe(ref items0, (nuint)k), self);
                var bit = Sse2.ConvertToVector128Int32WithTruncation(Sse2.ShiftLeftLogical(Vector128.LoadUnsafe(ref layers0, (nuint)k) + bias, 23).AsSingle());
                var unmet = Vector128.Equals(masks & bit, Vector128<int>.Zero);
                var inRow = Vector128.LessThan(Vector128<int>.Indices, Vector128.Create(k1 - k));
                var hits = (int)Vector128.AndNot(near & inRow, same | unmet).ExtractMostSignificantBits();
                ref var order = ref Unsafe.Add(ref order0, hits * 8);
                var lanes = Vector128.LoadUnsafe(ref order, 4u);
                (Vector128.Create(k) + lanes).StoreUnsafe(ref found0, (nuint)count);
                Ssse3.Shuffle(d2.AsByte(), Vector128.LoadUnsafe(ref order).AsByte()).AsSingle().StoreUnsafe(ref distances0, (nuint)count);
                count += BitOperations.PopCount((uint)hits);

                // A full list keeps its first entries; only ever set, so the threads that find one agree.
                if (count > limit)
                {
                    count = limit;
                    s.listFilled = true;
                }
            }
            while (w.Next(4));

            return count;
        }

        // The window's rows in z, y order as one loop of vectors, not a loop per slab and per row: their ends (after two
        // or three rows, one or two vectors, varying from unit to unit) were mispredicted, each costing the work in
        // flight. The next row's range is loaded on every step and taken, without a branch, when this row ends. An
        // empty row runs once with no lane in range. Rows end inside the grid's items; the columns, items and layers
        // have room for a vector read past the last.
        private ref struct WindowRows
        {
            private readonly ref int first;
            private readonly int span;
            private readonly int perSlab;
            private readonly int last;
            private readonly int slabJump;
            private readonly int gx;
            private int rows;
            private int row;
            private int inSlab;

            /// <summary>The next item to test in the current row, and the row's end.</summary>
            public int K;
            public int K1;

            public WindowRows(int[] starts, int gx, int gy, int x0, int x1, int y0, int y1, int z0, int z1)
            {
                first = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(starts), x0);
                span = x1 - x0 + 1;
                perSlab = y1 - y0 + 1;
                rows = perSlab * (z1 - z0 + 1);
                row = ((z0 * gy) + y0) * gx;
                last = ((z1 * gy) + y1) * gx;
                slabJump = (gy - perSlab + 1) * gx;
                this.gx = gx;
                inSlab = perSlab;
                K = Unsafe.Add(ref first, row);
                K1 = Unsafe.Add(ref first, row + span);
            }

            /// <summary>Past the <paramref name="lanes"/> items just tested; false once the last row is done.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public bool Next(int lanes)
            {
                var k = K + lanes;
                var next = Math.Min(row + (inSlab == 1 ? slabJump : gx), last);
                var nextK = Unsafe.Add(ref first, next);
                var nextK1 = Unsafe.Add(ref first, next + span);
                var ends = k >= K1 ? 1 : 0;
                var wraps = inSlab == 1 ? perSlab : inSlab - 1;
                rows -= ends;
                inSlab = ends != 0 ? wraps : inSlab;
                row = ends != 0 ? next : row;
                K = ends != 0 ? nextK : k;
                K1 = ends != 0 ? nextK1 : K1;
                return rows > 0;
            }
        }

        // Per set of lanes hit (bit t: lane t), the lanes in order as bytes, lowest first (the rest 0).
        private static readonly ulong[] HitOrder = BuildHitOrder();

        // Per set of four lanes hit, eight ints: the byte shuffle that moves the hit lanes to the front in order (the
        // rest zeroed), then the lanes themselves in that order (the rest 0).
        private static readonly int[] HitOrderFour = BuildHitOrderFour();

        private static int[] BuildHitOrderFour()
        {
            var order = new int[16 * 8];
            for (var bits = 0; bits < 16; bits++)
            {
                var at = 0;
                for (var lane = 0; lane < 4; lane++)
                {
                    if ((bits & (1 << lane)) != 0)
                    {
                        order[(bits * 8) + at] = (4 * lane) | (((4 * lane) + 1) << 8) | (((4 * lane) + 2) << 16) | (((4 * lane) + 3) << 24);
                        order[(bits * 8) + 4 + at] = lane;
                        at++;
                    }
                }

                for (; at < 4; at++)
                {
                    order[(bits * 8) + at] = unchecked((int)0x80808080);
                }
            }

            return order;
        }

        private static ulong[] BuildHitOrder()
        {
            var order = new ulong[256];
            for (var bits = 0; bits < 256; bits++)
            {
                var packed = 0UL;
                var at = 0;
                for (var lane = 0; lane < 8; lane++)
                {
                    if ((bits & (1 << lane)) != 0)
                    {
                        packed |= (ulong)lane << (8 * at++);
                    }
                }

                order[bits] = packed;
            }

            return order;
        }

        // Overlap from growth may stay, shrinking at the capped speed; the push out of any overlap that existed
        // before the step is kept out of the velocity, so nobody is flung.
        private void Prepare(int i, Span<int> found)
        {
            var dt = s.subDt;
            var cap = s.MaxSeparationSpeed * dt;
            var boxCap = s.MaxBoxPushSpeed * dt;
            var pos = s.spPos;
            var info = s.gridSplit ? s.splitInfo : s.cellInfo;
            var contacts = s.contactSlots;
            var previous = s.contactSlotsPrev;
            var p = pos[i];
            var unpushed = Vector3.Zero;
            var ri = s.spRadius[i];
            var wi = s.spInvMass[i];
            var gi = s.spGrowth[i];

            // Contacts may stop a sphere or carry it along, never make it faster than it was, than the parting
            // speed, or than what pushes it.
            var vi = s.spVel[i];
            var speed = MathF.Sqrt(Dot3(vi, vi));
            var carried = 0f;
            var wakes = speed >= s.WakeSpeed;
            var baseIndex = s.spSlotStart[i];
            var prevCount = (int)s.spNeighbourCountPrev[i];
            var warmFactor = Math.Clamp(s.WarmStart, 0f, 1f);
            var warm = Vector3.Zero;
            var touching = 0;
            var listed = s.spNeighbourCount[i];

            // Slots and found items were written by this sphere's scan just before, all in range.
            ref var slot0 = ref contacts[baseIndex];
            ref var pair0 = ref s.slotPair[baseIndex];
            ref var prev0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(previous), s.spSlotStartPrev[i]);
            ref var info0 = ref MemoryMarshal.GetArrayDataReference(info);
            for (var k = 0; k < listed; k++)
            {
                ref var c = ref Unsafe.Add(ref slot0, k);
                var j = c.Other;
                var e = Unsafe.Add(ref info0, found[k]);

                // The neighbour scan left the squared distance in the share slot.
                var d2 = c.Share;
                // Unequal units share a correction by the square roots of their inverse masses, not by the masses: by
                // mass alone a big unit in a pressed crowd hardly yields, and the small ones around it are squeezed into
                // each other and climb onto it instead. A unit 27 times heavier then takes 16 % of a push, not 4 %: in
                // contacts it acts about 5 times lighter than it is. Equal ones split it in half as before.
                var wj = e.Z;
                var share = wi == wj ? (wi > 0f ? 0.5f : 1f) : MathF.Sqrt(wi) / (MathF.Sqrt(wi) + MathF.Sqrt(wj));
                c.Share = share;
                var touch = ri + e.X - Slop;
                var grownBoth = gi + e.Y;
                Unsafe.Add(ref pair0, k) = new Vector2(touch, grownBoth);

                // The same pair touched last step: start from most of what it pushed then. Not while one of them
                // grows: that parting is kept out of the velocity, a warm start would turn it into speed.
                var push = 0f;
                if (grownBoth <= 0f)
                {
                    // Lists keep the grid's order, so the pair is most often in the same slot as last step.
                    if (k < prevCount && Unsafe.Add(ref prev0, k).Other == j)
                    {
                        push = Unsafe.Add(ref prev0, k).Push * warmFactor;
                    }
                    else
                    {
                        for (var q = 0; q < prevCount; q++)
                        {
                            ref var before = ref Unsafe.Add(ref prev0, q);
                            if (before.Other == j)
                            {
                                push = before.Push * warmFactor;
                                break;
                            }
                        }
                    }
                }

                var allowed = s.Allowance(i, j, p, vi, d2, touch, grownBoth, share, speed, ref push, ref warm, ref unpushed);
                c.Allow = allowed;
                c.Push = push;
                if (push > 0f || d2 < allowed * allowed)
                {
                    touching++;
                }

                if (e.W == 0f)
                {
                    carried = Math.Max(carried, MathF.Sqrt(Dot3(s.spVel[j], s.spVel[j])));

                    // A sleeper woken by a fast unit or by one pressing deep into it joins the next step. Only ever
                    // set, so the threads that ask agree.
                    if (s.spAsleep[j] != 0 && d2 < allowed * allowed && (wakes || d2 < 0.8f * touch * touch))
                    {
                        s.spWake[j] = 1;
                    }
                }
            }

            var len = MathF.Sqrt(Dot3(unpushed, unpushed));
            if (len > cap)
            {
                unpushed *= cap / len;
            }

            var boxBase = i * MaxBoxNeighbours;
            for (var k = 0; k < s.spBoxCount[i]; k++)
            {
                var slot = boxBase + k;
                var b = s.spBoxNeighbours[slot];
                s.SphereBox(p, ri, b, out var n, out var pen, out _);
                carried = Math.Max(carried, MathF.Sqrt(Dot3(s.bxVel[b], s.bxVel[b])));
                s.bAllow[slot] = Math.Max(Slop, pen - boxCap);
                if (pen > Slop)
                {
                    unpushed += n * Math.Min(pen - Slop, boxCap);
                }
            }

            s.spUnpushed[i] = unpushed;
            s.spCarried[i] = carried;
            s.spSpeedLimit[i] = Math.Max(Math.Max(speed, s.MaxSeparationSpeed), carried);
            s.spActive[i] = (byte)touching;
            s.spPosB[i] += warm;
        }

        private void FindBoxes(int i)
        {
            if (s.boxGridX == 0)
            {
                return;
            }

            var p = s.spPos[i];
            var reach = new Vector3(s.spRadius[i] + s.spBoxReach[i]);
            var lo = p - reach;
            var hi = p + reach;
            if (lo.Y > s.boxGridHigh || hi.Y < s.boxGridLow)
            {
                // A search above or below every box (most units of a heap) has none to test.
                return;
            }

            s.BoxCellRange(lo, hi, out var x0, out var z0, out var x1, out var z1);
            var baseIndex = i * MaxBoxNeighbours;
            var count = 0;
            var mask = s.LayerMasks[s.spLayer[i] & 31];
            var starts = s.boxCellStart;
            var items = s.boxCellItems;
            var boxMin = s.bxMin;
            var boxMax = s.bxMax;
            var boxLayer = s.bxLayer;
            var listed = s.spBoxNeighbours;
            var gx = s.boxGridX;
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = (z * gx) + x;
                    for (var k = starts[c]; k < starts[c + 1]; k++)
                    {
                        var b = items[k];
                        if (!AabbOverlap(lo, hi, boxMin[b], boxMax[b]) || ((mask >> (boxLayer[b] & 31)) & 1u) == 0)
                        {
                            continue;
                        }

                        // A box over several cells is met once per cell.
                        var seen = false;
                        for (var q = 0; q < count; q++)
                        {
                            seen |= listed[baseIndex + q] == b;
                        }

                        if (!seen && count < MaxBoxNeighbours)
                        {
                            listed[baseIndex + count++] = b;
                        }
                    }
                }
            }

            // Boxes of bodies (kinematic, moving) first and static ones last: the last correction of a pass wins,
            // so a unit crushed between a moving box and a floor ends up overlapping the moving box for a while,
            // never pressed into the floor and out of its underside.
            var statics = count;
            for (var k = count - 1; k >= 0; k--)
            {
                if ((s.bxFlags[listed[baseIndex + k]] & ShapeFlags.Body) == 0)
                {
                    statics--;
                    (listed[baseIndex + k], listed[baseIndex + statics]) = (listed[baseIndex + statics], listed[baseIndex + k]);
                }
            }

            s.spBoxCount[i] = (byte)count;
        }
    }

    /// <summary>
    /// One Jacobi pass: each dynamic sphere moves out of its neighbours by the averaged, over-relaxed correction
    /// (mass-weighted, so both sides of a pair agree) and then out of its boxes; friction takes back the sliding
    /// part of the displacement, up to μ times the push.
    /// </summary>
    private sealed partial class SolveWork(CrowdSolver s) : IBatchWork
    {
        /// <summary>A substep's last pass also turns each sphere's motion into its velocity.</summary>
        public bool Last { get; set; }

        /// <summary>The pass belongs to the step's last substep (velocity stays, rest is counted).</summary>
        public bool FinalSubstep { get; set; }

        public void Run(int start, int end)
        {
            // Neighbours first, for the whole range; then each sphere's boxes; then the end of the pass. Apart, each
            // loop is short enough for the processor to work on several spheres at once (a box contact is one long
            // chain of roots and divisions).
            SolveContacts(start, end);
            SolveBoxes(start, end);
            if (Last)
            {
                End(start, end);
            }
        }

        private void SolveBoxes(int start, int end)
        {
            var src = s.spPos;
            var dst = s.spPosB;
            var flags = s.spFlags;
            var sums = s.spAcc;
            var boxCounts = s.spBoxCount;
            var asleep = s.spAsleep;
            var listed = s.spBoxNeighbours;
            var aligned = s.bxAligned;
            var grouped = s.FourLanes;

            // Spheres on one unrotated box (a floor) are gathered and go four at a time, the rest one by one.
            Span<int> floors = stackalloc int[256];
            var gathered = 0;
            for (var i = start; i < end; i++)
            {
                var qi = src[i];
                var fi = flags[i];
                if ((fi & ShapeFlags.Dynamic) == 0 || !Solid(fi) || asleep[i] != 0)
                {
                    dst[i] = qi;
                    continue;
                }

                var boxes = boxCounts[i];
                if (grouped && boxes == 1 && aligned[listed[i * MaxBoxNeighbours]])
                {
                    floors[gathered++] = i;
                    if (gathered == floors.Length)
                    {
                        OnFloors(floors);
                        gathered = 0;
                    }

                    continue;
                }

                // Most units of a heap touch no box: no call for them.
                dst[i] = boxes == 0 ? qi + sums[i] : Boxes(i, qi + sums[i], boxes);
            }

            OnFloors(floors[..gathered]);
        }

        /// <summary>A sphere at <paramref name="q"/> moved out of its boxes in list order, friction taking back the slide.</summary>
        private Vector3 Boxes(int i, Vector3 q, int boxes)
        {
            var ri = s.spRadius[i];
            var si = s.spStart[i];
            var mu = s.Friction;
            var dt = s.subDt;
            var lag = s.boxLag;

            // Box indices come from this step's box search; slots from the sphere's index.
            ref var listed0 = ref MemoryMarshal.GetArrayDataReference(s.spBoxNeighbours);
            ref var allow0 = ref MemoryMarshal.GetArrayDataReference(s.bAllow);
            ref var vel0 = ref MemoryMarshal.GetArrayDataReference(s.bxVel);
            ref var aligned0 = ref MemoryMarshal.GetArrayDataReference(s.bxAligned);
            ref var centre0 = ref MemoryMarshal.GetArrayDataReference(s.bxCentre);
            ref var half0 = ref MemoryMarshal.GetArrayDataReference(s.bxHalf);
            var boxBase = i * MaxBoxNeighbours;
            for (var k = 0; k < boxes; k++)
            {
                var slot = boxBase + k;
                var b = Unsafe.Add(ref listed0, slot);
                var bv = Unsafe.Add(ref vel0, b);
                Vector3 n;
                float pen;
                if (Unsafe.Add(ref aligned0, b))
                {
                    // Most boxes are floors and walls: no rotation, and the centre is outside.
                    var centre = Unsafe.Add(ref centre0, b);
                    var local = q - centre;
                    var h = Unsafe.Add(ref half0, b);
                    var gap = local - ClampToBox(local, h);
                    var g2 = Dot3(gap, gap);
                    if (g2 <= 1e-12f || Crossed(local, si - centre + (bv * lag), h))
                    {
                        s.SphereBox(q, si, ri, b, out n, out pen, out _);
                    }
                    else
                    {
                        var gl = MathF.Sqrt(g2);
                        n = gap * (1f / gl);
                        pen = ri - gl;
                    }
                }
                else
                {
                    s.SphereBox(q, si, ri, b, out n, out pen, out _);
                }

                var c = pen - Unsafe.Add(ref allow0, slot);
                if (c <= 0f)
                {
                    continue;
                }

                q += n * c;
                var slide = q - si - (bv * dt);
                slide -= n * Dot3(slide, n);
                q -= Friction(slide, mu * c);
            }

            return q;
        }

        /// <summary>
        /// Spheres, each on one unrotated box, as <see cref="Boxes"/> has them, to the bit, four at a time: the same
        /// operations lane by lane, whether a sphere pushes and whether it slides kept or dropped by masks (both are
        /// random in a crowd, and their branches mispredicted); one loop, so the processor works on several groups
        /// at once (each is a long chain of roots and divisions). A sphere whose centre is inside its box or went
        /// through it goes the long way; so does the rest of the list (its length mod 4).
        /// </summary>
        private void OnFloors(ReadOnlySpan<int> units)
        {
            var src = s.spPos;
            var sums = s.spAcc;
            var dst = s.spPosB;
            var startPos = s.spStart;
            var radius = s.spRadius;
            var listed = s.spBoxNeighbours;
            var allowed = s.bAllow;
            var centres = s.bxCentre;
            var halves = s.bxHalf;
            var velocities = s.bxVel;
            var sign = Vector128.Create(-0f);
            var lag = Vector128.Create(s.boxLag);
            var dt = Vector128.Create(s.subDt);
            var mu = Vector128.Create(s.Friction);
            var tiny = Vector128.Create(1e-12f);
            var one = Vector128.Create(1f);
            var zero = Vector128<float>.Zero;
            var whole4 = units.Length & ~3;
            for (var g = 0; g < whole4; g += 4)
            {
                var i0 = units[g];
                var i1 = units[g + 1];
                var i2 = units[g + 2];
                var i3 = units[g + 3];
                var b0 = listed[i0 * MaxBoxNeighbours];
                var b1 = listed[i1 * MaxBoxNeighbours];
                var b2 = listed[i2 * MaxBoxNeighbours];
                var b3 = listed[i3 * MaxBoxNeighbours];
                Rows(src[i0] + sums[i0], src[i1] + sums[i1], src[i2] + sums[i2], src[i3] + sums[i3], out var qx, out var qy, out var qz);
                Rows(startPos[i0], startPos[i1], startPos[i2], startPos[i3], out var sx, out var sy, out var sz);
                Rows(centres[b0], centres[b1], centres[b2], centres[b3], out var cx, out var cy, out var cz);
                Rows(halves[b0], halves[b1], halves[b2], halves[b3], out var hx, out var hy, out var hz);
                Rows(velocities[b0], velocities[b1], velocities[b2], velocities[b3], out var vx, out var vy, out var vz);
                var ri = Vector128.Create(radius[i0], radius[i1], radius[i2], radius[i3]);
                var allow = Vector128.Create(allowed[i0 * MaxBoxNeighbours], allowed[i1 * MaxBoxNeighbours], allowed[i2 * MaxBoxNeighbours], allowed[i3 * MaxBoxNeighbours]);

                var lx = qx - cx;
                var ly = qy - cy;
                var lz = qz - cz;
                var nhx = Sse.Xor(hx, sign);
                var nhy = Sse.Xor(hy, sign);
                var nhz = Sse.Xor(hz, sign);
                var gx = lx - Sse.Min(hx, Sse.Max(nhx, lx));
                var gy = ly - Sse.Min(hy, Sse.Max(nhy, ly));
                var gz = lz - Sse.Min(hz, Sse.Max(nhz, lz));
                var g2 = (gx * gx) + (gy * gy) + (gz * gz);
                var wx = (sx - cx) + (vx * lag);
                var wy = (sy - cy) + (vy * lag);
                var wz = (sz - cz) + (vz * lag);
                var through =
                    (Vector128.GreaterThan(lx, hx) & Vector128.LessThan(wx, nhx)) | (Vector128.LessThan(lx, nhx) & Vector128.GreaterThan(wx, hx)) |
                    (Vector128.GreaterThan(ly, hy) & Vector128.LessThan(wy, nhy)) | (Vector128.LessThan(ly, nhy) & Vector128.GreaterThan(wy, hy)) |
                    (Vector128.GreaterThan(lz, hz) & Vector128.LessThan(wz, nhz)) | (Vector128.LessThan(lz, nhz) & Vector128.GreaterThan(wz, hz));
                var longWay = (Vector128.LessThanOrEqual(g2, tiny) | through).ExtractMostSignificantBits();

                // Over a face only one part of the gap is not zero, and the root of its square is its size exactly.
                var offX = ~Vector128.Equals(gx, zero);
                var offY = ~Vector128.Equals(gy, zero);
                var offZ = ~Vector128.Equals(gz, zero);
                var overFace = (offX ^ offY ^ offZ) & ~(offX & offY & offZ);
                var gl = overFace.ExtractMostSignificantBits() == 15u
                    ? Sse.AndNot(sign, gx) + Sse.AndNot(sign, gy) + Sse.AndNot(sign, gz)
                    : Vector128.Sqrt(g2);
                var inv = one / gl;
                var nx = gx * inv;
                var ny = gy * inv;
                var nz = gz * inv;
                var c = (ri - gl) - allow;
                var pushes = ~Vector128.LessThanOrEqual(c, zero);
                var px = qx + (nx * c);
                var py = qy + (ny * c);
                var pz = qz + (nz * c);
                var slx = (px - sx) - (vx * dt);
                var sly = (py - sy) - (vy * dt);
                var slz = (pz - sz) - (vz * dt);
                var along = (slx * nx) + (sly * ny) + (slz * nz);
                slx -= nx * along;
                sly -= ny * along;
                slz -= nz * along;
                var len2 = (slx * slx) + (sly * sly) + (slz * slz);
                var limit = mu * c;
                var whole = Vector128.LessThanOrEqual(len2, limit * limit);
                if (((~whole & pushes).ExtractMostSignificantBits()) == 0)
                {
                    // None slides past its friction: the root and the division are not needed.
                    px -= slx;
                    py -= sly;
                    pz -= slz;
                }
                else
                {
                    var cut = limit / Vector128.Sqrt(len2);
                    px -= Vector128.ConditionalSelect(whole, slx, slx * cut);
                    py -= Vector128.ConditionalSelect(whole, sly, sly * cut);
                    pz -= Vector128.ConditionalSelect(whole, slz, slz * cut);
                }

                Columns(
                    Vector128.ConditionalSelect(pushes, px, qx),
                    Vector128.ConditionalSelect(pushes, py, qy),
                    Vector128.ConditionalSelect(pushes, pz, qz),
                    out var q0,
                    out var q1,
                    out var q2,
                    out var q3);
                dst[i0] = q0;
                dst[i1] = q1;
                dst[i2] = q2;
                dst[i3] = q3;
                if (longWay != 0)
                {
                    for (var lane = 0; lane < 4; lane++)
                    {
                        if ((longWay & (1u << lane)) != 0)
                        {
                            var i = units[g + lane];
                            dst[i] = Boxes(i, src[i] + sums[i], 1);
                        }
                    }
                }
            }

            for (var g = whole4; g < units.Length; g++)
            {
                var i = units[g];
                dst[i] = Boxes(i, src[i] + sums[i], 1);
            }
        }

        // A substep's last pass: what a sphere pressed past its box search may have met, then its velocity.
        private void End(int start, int end)
        {
            if (s.EightLanes)
            {
                start = EndLanes(start, end);
            }

            EndOne(start, end);
        }

        private void EndOne(int start, int end)
        {
            var dst = s.spPosB;
            var flags = s.spFlags;
            var asleep = s.spAsleep;
            var final = FinalSubstep;
            for (var i = start; i < end; i++)
            {
                var q = dst[i];
                var fi = flags[i];
                if ((fi & ShapeFlags.Dynamic) == 0 || !Solid(fi) || asleep[i] != 0)
                {
                    if (asleep[i] == 0 && (fi & (ShapeFlags.Dynamic | ShapeFlags.Enabled)) == (ShapeFlags.Dynamic | ShapeFlags.Enabled))
                    {
                        Finish(s, i, q, final);
                    }

                    continue;
                }

                // Its boxes were looked for as far as it was expected to move; pressed farther within the step, it
                // may have reached a wall or floor it never listed, which must still send it back the way it came.
                var d = q - s.spStepStart[i];
                var searched = s.spBoxReach[i];
                if (Dot3(d, d) > searched * searched)
                {
                    q = s.KeepOutOfUnlistedBoxes(i, q, s.spStart[i], s.spRadius[i]);
                    dst[i] = q;
                }

                Finish(s, i, q, final);
            }
        }

        /// <summary>
        /// Each sphere's correction from its neighbours, for the range, before the boxes: on its own the loop keeps its
        /// values in registers (the boxes and the end of the pass need many of their own).
        /// </summary>
        private void SolveContacts(int start, int end)
        {
            if (s.EightLanes)
            {
                SolveContactLanes(start, end);
                return;
            }

            var src = s.spPos;
            var startPos = s.spStart;
            var flags = s.spFlags;
            var contacts = s.contactSlots;
            var listedCounts = s.spNeighbourCount;
            var slotStarts = s.spSlotStart;
            var mu = s.Friction;
            var omega = s.Relaxation;
            var active = s.spActive;
            var asleep = s.spAsleep;
            var sums = s.spAcc;
            var grouped = s.FourLanes;
            var vmu = Vector128.Create(mu);
            var zero = Vector128<float>.Zero;
            var one = Vector128.Create(1f);

            // Coincident centres part along +x or -x; -UnitX is (-1, -0, -0), and the sign of a zero can matter below.
            var negativeZero = Vector128.Create(-0f);

            // Neighbour indices come from the grid and are always below the sphere count.
            ref var src0 = ref MemoryMarshal.GetArrayDataReference(src);
            ref var start0 = ref MemoryMarshal.GetArrayDataReference(startPos);
            for (var i = start; i < end; i++)
            {
                var fi = flags[i];
                if ((fi & ShapeFlags.Dynamic) == 0 || !Solid(fi) || asleep[i] != 0)
                {
                    continue;
                }

                var qi = src[i];
                var moved = qi - startPos[i];
                var baseIndex = slotStarts[i];
                var listed = listedCounts[i];

                // Contacts that push or pushed this step share the over-relaxed average; the share comes from the
                // count of the pass before (the first pass: from the contacts found), so one loop does it all.
                var scale = Math.Min(1f, omega / Math.Max(1, (int)active[i]));
                var acc = Vector3.Zero;
                var count = 0;
                ref var slot0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(contacts), baseIndex);
                // Whole groups of four contacts at once where the processor allows, the rest one by one (in list
                // order). The groups: the same arithmetic per contact, each value worked out for all four and kept or
                // dropped without a branch (whether a contact pushes, gives back or slides is random, and mispredicted
                // branches cost the loop most of its time), the corrections summed in list order as the loop below
                // does, so the result is the same bit for bit.
                var first = 0;
                if (grouped)
                {
                    first = listed & ~3;
                    var qx = Vector128.Create(qi.X);
                    var qy = Vector128.Create(qi.Y);
                    var qz = Vector128.Create(qi.Z);
                    var mx = Vector128.Create(moved.X);
                    var my = Vector128.Create(moved.Y);
                    var mz = Vector128.Create(moved.Z);
                    var vscale = Vector128.Create(scale);
                    var vi = Vector128.Create(i);
                    for (var k = 0; k < first; k += 4)
                    {
                        ref var c = ref Unsafe.Add(ref slot0, k);

                        // Four slots turned into other, allow, share, push.
                        var r0 = Unsafe.As<ContactSlot, Vector128<float>>(ref c);
                        var r1 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 1));
                        var r2 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 2));
                        var r3 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 3));
                        var t0 = Sse.UnpackLow(r0, r1);
                        var t1 = Sse.UnpackLow(r2, r3);
                        var t2 = Sse.UnpackHigh(r0, r1);
                        var t3 = Sse.UnpackHigh(r2, r3);
                        var other = Sse.MoveLowToHigh(t0, t1).AsInt32();
                        var allow = Sse.MoveHighToLow(t1, t0);
                        var shares = Sse.MoveLowToHigh(t2, t3);
                        var pushed = Sse.MoveHighToLow(t3, t2);

                        var j0 = other.ToScalar();
                        var j1 = other.GetElement(1);
                        var j2 = other.GetElement(2);
                        var j3 = other.GetElement(3);
                        Rows(Unsafe.Add(ref src0, j0), Unsafe.Add(ref src0, j1), Unsafe.Add(ref src0, j2), Unsafe.Add(ref src0, j3), out var px, out var py, out var pz);
                        Rows(Unsafe.Add(ref start0, j0), Unsafe.Add(ref start0, j1), Unsafe.Add(ref start0, j2), Unsafe.Add(ref start0, j3), out var sx, out var sy, out var sz);

                        var dx = qx - px;
                        var dy = qy - py;
                        var dz = qz - pz;
                        var d2 = (dx * dx) + (dy * dy) + (dz * dz);
                        var skip = Vector128.GreaterThanOrEqual(d2, allow * allow) & Vector128.LessThanOrEqual(pushed, zero);
                        var live = ~skip;

                        var inv = ReciprocalSqrtEstimate(d2);
                        inv *= Vector128.Create(1.5f) - (Vector128.Create(0.5f) * d2 * inv * inv);
                        var apart = Vector128.GreaterThan(d2, Vector128.Create(1e-12f));
                        var ahead = Vector128.GreaterThan(other, vi).AsSingle();
                        var dist = Vector128.ConditionalSelect(apart, d2 * inv, zero);
                        var nx = Vector128.ConditionalSelect(apart, dx * inv, Vector128.ConditionalSelect(ahead, one, -one));
                        var ny = Vector128.ConditionalSelect(apart, dy * inv, Vector128.ConditionalSelect(ahead, zero, negativeZero));
                        var nz = Vector128.ConditionalSelect(apart, dz * inv, Vector128.ConditionalSelect(ahead, zero, negativeZero));

                        var share = shares * vscale;
                        var total = Vector128.ConditionalSelect(live, Vector128.MaxNative(pushed + ((allow - dist) * share), zero), pushed);
                        var step = total - pushed;

                        // Friction up to μ times this pass's push; a contact that only gives back has none.
                        var slx = mx - (px - sx);
                        var sly = my - (py - sy);
                        var slz = mz - (pz - sz);
                        var along = (slx * nx) + (sly * ny) + (slz * nz);
                        slx -= nx * along;
                        sly -= ny * along;
                        slz -= nz * along;
                        var fx = slx * share;
                        var fy = sly * share;
                        var fz = slz * share;
                        var len2 = (fx * fx) + (fy * fy) + (fz * fz);
                        var limit = vmu * step;
                        var whole = Vector128.LessThanOrEqual(len2, limit * limit);
                        var cut = limit / Vector128.Sqrt(len2);
                        fx = Vector128.ConditionalSelect(whole, fx, fx * cut);
                        fy = Vector128.ConditionalSelect(whole, fy, fy * cut);
                        fz = Vector128.ConditionalSelect(whole, fz, fz * cut);
                        var pushes = live & Vector128.GreaterThan(step, zero);

                        var liveBits = live.ExtractMostSignificantBits();
                        count += BitOperations.PopCount(liveBits);
                        c.Push = total.ToScalar();
                        Unsafe.Add(ref c, 1).Push = total.GetElement(1);
                        Unsafe.Add(ref c, 2).Push = total.GetElement(2);
                        Unsafe.Add(ref c, 3).Push = total.GetElement(3);

                        // Skipped contacts add zeros, which leave the sum as it is (it is never -0).
                        Columns(Vector128.ConditionalSelect(live, nx * step, zero), Vector128.ConditionalSelect(live, ny * step, zero), Vector128.ConditionalSelect(live, nz * step, zero), out var n0, out var n1, out var n2, out var n3);
                        Columns(Vector128.ConditionalSelect(pushes, fx, zero), Vector128.ConditionalSelect(pushes, fy, zero), Vector128.ConditionalSelect(pushes, fz, zero), out var f0, out var f1, out var f2, out var f3);
                        acc = acc + n0 - f0;
                        acc = acc + n1 - f1;
                        acc = acc + n2 - f2;
                        acc = acc + n3 - f3;
                    }
                }

                for (var k = first; k < listed; k++)
                {
                    ref var contact = ref Unsafe.Add(ref slot0, k);
                    var j = contact.Other;
                    var qj = Unsafe.Add(ref src0, j);
                    var d = qi - qj;
                    var rs = contact.Allow;
                    var d2 = Dot3(d, d);
                    ref var push = ref contact.Push;
                    var pushed = push;
                    if (d2 >= rs * rs && pushed <= 0f)
                    {
                        continue;
                    }

                    // A contact's push over the step never goes below zero: a gap takes back only what this
                    // contact pushed, so contacts never pull.
                    // One reciprocal root (estimate and a Newton step) gives both the distance and the normal.
                    Vector3 n;
                    float dist;
                    if (d2 > 1e-12f)
                    {
                        var inv = MathF.ReciprocalSqrtEstimate(d2);
                        inv *= 1.5f - (0.5f * d2 * inv * inv);
                        dist = d2 * inv;
                        n = d * inv;
                    }
                    else
                    {
                        dist = 0f;
                        n = i < j ? Vector3.UnitX : -Vector3.UnitX;
                    }

                    var share = contact.Share * scale;
                    var total = NotNegative(pushed + ((rs - dist) * share));
                    push = total;
                    count++;
                    var step = total - pushed;
                    acc += n * step;
                    if (step > 0f)
                    {
                        // Friction up to μ times this pass's push; a contact that only gives back has none.
                        var slide = moved - (qj - Unsafe.Add(ref start0, j));
                        slide -= n * Dot3(slide, n);
                        acc -= Friction(slide * share, mu * step);
                    }
                }

                active[i] = (byte)count;
                sums[i] = acc;
            }
        }

        // The estimate the scalar MathF.ReciprocalSqrtEstimate gives, four at a time. It is finer with AVX-512 (14 bits,
        // else 12): every width agrees on one processor, but a crowd takes another path on a processor without it.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> ReciprocalSqrtEstimate(Vector128<float> x) =>
            Avx512F.VL.IsSupported ? Avx512F.VL.ReciprocalSqrt14(x) : Sse.ReciprocalSqrt(x);

        // The part of a sliding displacement that friction cancels: all of it up to the limit.
        private static Vector3 Friction(Vector3 slide, float limit)
        {
            var len2 = Dot3(slide, slide);
            if (len2 <= limit * limit)
            {
                return slide;
            }

            return slide * (limit / MathF.Sqrt(len2));
        }
    }

    /// <summary>
    /// Velocity is what the substep moved, less the push out of old overlaps; spins integrate. Before another substep
    /// the forces act again; after the last one the sphere's rest is counted.
    /// </summary>
    private static void Finish(CrowdSolver s, int i, Vector3 q, bool final)
    {
        var dt = s.subDt;
        var f = s.spFlags[i];
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z))
        {
            s.spPosB[i] = s.spStart[i];
            s.spVel[i] = Vector3.Zero;
            return;
        }

        // Only as much of the push out of old overlaps as the sphere really moved that way: one held in place by
        // something else (a unit crushed between a moving box and a floor) must not keep the push as speed.
        var moved = q - s.spStart[i];
        var unpushed = s.spUnpushed[i];
        var u2 = Dot3(unpushed, unpushed);
        if (u2 > 1e-12f)
        {
            var length = MathF.Sqrt(u2);
            var along = unpushed * (1f / length);
            moved -= along * Math.Clamp(Dot3(moved, along), 0f, length);
        }

        var v = moved / dt;
        var speed2 = Dot3(v, v);
        var limit = s.spSpeedLimit[i];
        if (speed2 > limit * limit)
        {
            v *= limit / MathF.Sqrt(speed2);
        }

        if (final)
        {
            s.Rest(i, ref v);
        }
        else
        {
            v = s.Kick(i, v, dt);
        }

        s.spVel[i] = v;
        var w = s.spAngVel[i];
        if ((f & ShapeFlags.FreezeRotation) != 0)
        {
            s.spAngVel[i] = Vector3.Zero;
        }
        else if (w != Vector3.Zero)
        {
            var spin = w.Length();
            s.spRot[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * s.spRot[i]);
        }
    }
}
