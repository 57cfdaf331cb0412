using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Physics;

// The later substeps' pairs eight spheres at a time, one sphere per lane.
public sealed partial class CrowdSolver
{
    private sealed partial class SubstepWork
    {
        // Spheres sorted per chunk, so each group of eight has lists of about one length.
        private const int LaneChunk = 256;

        /// <summary>
        /// <see cref="Run"/> with the pairs of eight spheres at once, each lane walking its own list in list order with
        /// the arithmetic of <see cref="Allowance"/> (its branches turned into masks), so each sphere's warm start, push
        /// out of old overlap and count of touching pairs come out as the one-at-a-time loop has them, to the bit.
        /// Spheres only read others' positions and velocities here, so they may be taken in any order: sorted by list
        /// length (longest first) within a chunk, lanes past the end of their list masked off. Then each sphere's
        /// boxes and the rest one by one, in index order.
        /// </summary>
        private void RunLanes(int start, int end)
        {
            var h = s.subDt;
            var listedCounts = s.spNeighbourCount;
            var slotStarts = s.spSlotStart;
            var zero = Vector256<float>.Zero;
            var one = Vector256.Create(1f);
            var vh = Vector256.Create(h);
            var cap = Vector256.Create(s.MaxSeparationSpeed * h);
            var depth = Vector256.Create(s.MaxDepenetrationSpeed * h);
            var fastest = s.MaxDepenetrationSpeed;
            var vfastest = Vector256.Create(fastest);
            var fastest2 = Vector256.Create(fastest * fastest);
            var damping = Vector256.Create(s.WarmStartDamping);
            var factor = Vector256.Create(Math.Clamp(s.SubstepWarmStart, 0f, 1f));
            var tiny = Vector256.Create(1e-6f);
            var negativeZero = Vector256.Create(-0f);

            Span<int> order = stackalloc int[LaneChunk + 8];
            Span<byte> prepared = stackalloc byte[LaneChunk];
            Span<Vector3> warmOf = stackalloc Vector3[LaneChunk];
            Span<Vector3> unpushedOf = stackalloc Vector3[LaneChunk];
            Span<int> touchingOf = stackalloc int[LaneChunk];
            Span<int> laneSphere = stackalloc int[8];
            Span<nint> laneSlot = stackalloc nint[8];
            Span<nint> lanePair = stackalloc nint[8];
            Span<int> laneListed = stackalloc int[8];
            Span<int> others = stackalloc int[8];
            Span<float> allows = stackalloc float[8];
            Span<float> pushes = stackalloc float[8];
            Span<float> sums = stackalloc float[6 * 8];
            Span<int> counted = stackalloc int[8];

            // Neighbour indices come from this step's scan and are below the sphere count; slots past a list's end
            // (masked lanes) still lie inside its batch's block. A lane's list start is kept in bytes.
            ref var pos0 = ref MemoryMarshal.GetArrayDataReference(s.spPos);
            ref var vel0 = ref MemoryMarshal.GetArrayDataReference(s.spVel);
            ref var slots0 = ref MemoryMarshal.GetArrayDataReference(s.contactSlots);
            ref var pairs0 = ref MemoryMarshal.GetArrayDataReference(s.slotPair);
            ref var sphere0 = ref MemoryMarshal.GetReference(laneSphere);
            ref var slot0 = ref MemoryMarshal.GetReference(laneSlot);
            ref var pair0 = ref MemoryMarshal.GetReference(lanePair);
            ref var listed0 = ref MemoryMarshal.GetReference(laneListed);
            ref var other0 = ref MemoryMarshal.GetReference(others);
            ref var allow0 = ref MemoryMarshal.GetReference(allows);
            ref var push0 = ref MemoryMarshal.GetReference(pushes);
            ref var sum0 = ref MemoryMarshal.GetReference(sums);
            for (var c0 = start; c0 < end; c0 += LaneChunk)
            {
                var c1 = Math.Min(end, c0 + LaneChunk);

                var placed = StartChunk(c0, c1, order, prepared);
                for (var g = 0; g < placed; g += 8)
                {
                    var lanes = Math.Min(8, placed - g);
                    for (var l = 0; l < 8; l++)
                    {
                        // Lanes past the last sphere repeat the first with an empty list.
                        var i = order[g + (l < lanes ? l : 0)];
                        laneSphere[l] = i;
                        laneSlot[l] = (nint)slotStarts[i] * Unsafe.SizeOf<ContactSlot>();
                        lanePair[l] = (nint)slotStarts[i] * Unsafe.SizeOf<Vector2>();
                        laneListed[l] = l < lanes ? listedCounts[i] : 0;
                    }

                    var longest = laneListed[0];
                    var shortest = laneListed[7];
                    var iv = Vector256.LoadUnsafe(ref sphere0);
                    var listedV = Vector256.LoadUnsafe(ref listed0);
                    Load8(ref pos0, ref sphere0, out var px, out var py, out var pz);
                    Load8(ref vel0, ref sphere0, out var vx, out var vy, out var vz);
                    var speed = Vector256.Sqrt((vx * vx) + (vy * vy) + (vz * vz));
                    var fastLane = Vector256.GreaterThan(speed, vfastest);
                    var warmX = zero;
                    var warmY = zero;
                    var warmZ = zero;
                    var upX = zero;
                    var upY = zero;
                    var upZ = zero;
                    var count = Vector256<int>.Zero;
                    for (var k = 0; k < longest; k++)
                    {
                        var inList = Vector256.GreaterThan(listedV, Vector256.Create(k));
                        var live = inList.AsSingle();

                        // Eight slots turned into other, allow, share, push; eight pairs into touch and grown.
                        ref var slotsK = ref Unsafe.Add(ref slots0, k);
                        ref var pairsK = ref Unsafe.Add(ref pairs0, k);
                        var r0 = Vector256.Create(SlotBits(ref slotsK, slot0), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 4)));
                        var r1 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 1)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 5)));
                        var r2 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 2)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 6)));
                        var r3 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 3)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 7)));
                        Transpose4(r0, r1, r2, r3, out var otherBits, out _, out var share, out var pushed);
                        var pa = Vector256.Create(PairBits(ref pairsK, pair0), PairBits(ref pairsK, Unsafe.Add(ref pair0, 1)), PairBits(ref pairsK, Unsafe.Add(ref pair0, 4)), PairBits(ref pairsK, Unsafe.Add(ref pair0, 5))).AsSingle();
                        var pb = Vector256.Create(PairBits(ref pairsK, Unsafe.Add(ref pair0, 2)), PairBits(ref pairsK, Unsafe.Add(ref pair0, 3)), PairBits(ref pairsK, Unsafe.Add(ref pair0, 6)), PairBits(ref pairsK, Unsafe.Add(ref pair0, 7))).AsSingle();

                        // A masked lane looks at its own sphere (in range) and stands for no pair.
                        var other = Vector256.ConditionalSelect(inList, otherBits.AsInt32(), iv);
                        var touch = Vector256.ConditionalSelect(live, Avx.Shuffle(pa, pb, 0b10_00_10_00), zero);
                        var grownBoth = Vector256.ConditionalSelect(live, Avx.Shuffle(pa, pb, 0b11_01_11_01), zero);
                        pushed = Vector256.ConditionalSelect(live, pushed, zero);
                        other.StoreUnsafe(ref other0);
                        Load8(ref pos0, ref other0, out var qx, out var qy, out var qz);
                        var dx = px - qx;
                        var dy = py - qy;
                        var dz = pz - qz;
                        var d2 = (dx * dx) + (dy * dy) + (dz * dz);

                        // The share of a correction stays from the scan; the pair pushed in the substep before.
                        var push = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(grownBoth, zero), pushed * factor, zero);
                        var deep = touch - depth;
                        var pairs = Vector256.GreaterThan(push, zero)
                            | (Vector256.GreaterThan(grownBoth, zero) & Vector256.LessThan(d2, touch * touch))
                            | (Vector256.GreaterThan(deep, zero) & Vector256.LessThan(d2, deep * deep));
                        var allowed = touch;
                        if (pairs.ExtractMostSignificantBits() != 0)
                        {
                            Load8(ref vel0, ref other0, out var wx, out var wy, out var wz);
                            var dist = Vector256.Sqrt(d2);

                            // Coincident centres part along +x or -x; -UnitX is (-1, -0, -0).
                            var apart = Vector256.GreaterThan(dist, tiny);
                            var ahead = Vector256.GreaterThan(other, iv).AsSingle();
                            var inverse = one / dist;
                            var side = Vector256.ConditionalSelect(ahead, zero, negativeZero);
                            var nx = Vector256.ConditionalSelect(apart, dx * inverse, Vector256.ConditionalSelect(ahead, one, -one));
                            var ny = Vector256.ConditionalSelect(apart, dy * inverse, side);
                            var nz = Vector256.ConditionalSelect(apart, dz * inverse, side);

                            // A pair already parting keeps less of its last push (see Allowance).
                            var rx = vx - wx;
                            var ry = vy - wy;
                            var rz = vz - wz;
                            var opening = Vector256.Max(zero, (rx * nx) + (ry * ny) + (rz * nz));
                            var damped = Vector256.Max(zero, push - (damping * share * opening * vh));

                            var old = Vector256.Max(touch - dist, zero);
                            var grown = Vector256.Min(old, grownBoth);
                            var grows = pairs & Vector256.GreaterThan(grown, zero);
                            allowed = Vector256.ConditionalSelect(grows, allowed - Vector256.Max(zero, grown - cap), allowed);
                            var kept = Vector256.Min(grown, cap) * share;
                            upX += Vector256.ConditionalSelect(grows, nx * kept, zero);
                            upY += Vector256.ConditionalSelect(grows, ny * kept, zero);
                            upZ += Vector256.ConditionalSelect(grows, nz * kept, zero);

                            var fast = pairs & Vector256.GreaterThan(old, depth) & (fastLane | Vector256.GreaterThan((wx * wx) + (wy * wy) + (wz * wz), fastest2));
                            allowed = Vector256.ConditionalSelect(fast, Vector256.Min(allowed, touch - (old - depth)), allowed);
                            var through = fast & Vector256.LessThan(((dx + (rx * vh)) * dx) + ((dy + (ry * vh)) * dy) + ((dz + (rz * vh)) * dz), zero);
                            allowed = Vector256.ConditionalSelect(through, zero, allowed);
                            damped = Vector256.ConditionalSelect(through, zero, damped);
                            push = Vector256.ConditionalSelect(pairs, damped, push);
                            warmX += Vector256.ConditionalSelect(pairs, nx * push, zero);
                            warmY += Vector256.ConditionalSelect(pairs, ny * push, zero);
                            warmZ += Vector256.ConditionalSelect(pairs, nz * push, zero);
                            allowed = Vector256.ConditionalSelect(pairs, allowed, touch);
                        }

                        // Pairs that keep nothing added zeros above, which leave a sum as it is (it is never -0); a
                        // masked lane neither touches nor pushes.
                        count -= (Vector256.GreaterThan(push, zero) | Vector256.LessThan(d2, allowed * allowed)).AsInt32();
                        allowed.StoreUnsafe(ref allow0);
                        push.StoreUnsafe(ref push0);
                        for (var l = 0; l < 8; l++)
                        {
                            if (k < shortest || k < Unsafe.Add(ref listed0, l))
                            {
                                ref var c = ref Unsafe.AddByteOffset(ref slotsK, Unsafe.Add(ref slot0, l));
                                c.Allow = Unsafe.Add(ref allow0, l);
                                c.Push = Unsafe.Add(ref push0, l);
                            }
                        }
                    }

                    warmX.StoreUnsafe(ref sum0);
                    warmY.StoreUnsafe(ref Unsafe.Add(ref sum0, 8));
                    warmZ.StoreUnsafe(ref Unsafe.Add(ref sum0, 16));
                    upX.StoreUnsafe(ref Unsafe.Add(ref sum0, 24));
                    upY.StoreUnsafe(ref Unsafe.Add(ref sum0, 32));
                    upZ.StoreUnsafe(ref Unsafe.Add(ref sum0, 40));
                    count.StoreUnsafe(ref MemoryMarshal.GetReference(counted));
                    for (var l = 0; l < lanes; l++)
                    {
                        var at = laneSphere[l] - c0;
                        warmOf[at] = new Vector3(sums[l], sums[8 + l], sums[16 + l]);
                        unpushedOf[at] = new Vector3(sums[24 + l], sums[32 + l], sums[40 + l]);
                        touchingOf[at] = counted[l];
                    }
                }

                for (var i = c0; i < c1; i++)
                {
                    // A sphere with no list has no sums from the lanes.
                    if (prepared[i - c0] != 0)
                    {
                        var none = listedCounts[i] == 0;
                        End(i, none ? Vector3.Zero : unpushedOf[i - c0], none ? Vector3.Zero : warmOf[i - c0], none ? 0 : touchingOf[i - c0]);
                    }
                }
            }
        }

        /// <summary>
        /// Starts the substep of a chunk's spheres (marking those with contacts to prepare) and sorts those with lists
        /// by list length, longest first, into <paramref name="order"/>; returns how many there are. On its own, so
        /// that its loops keep their values in registers.
        /// </summary>
        private int StartChunk(int c0, int c1, Span<int> order, Span<byte> prepared)
        {
            var h = s.subDt;
            var listedCounts = s.spNeighbourCount;
            Span<int> firstOf = stackalloc int[MaxSphereNeighbours + 2];
            firstOf.Clear();
            for (var i = c0; i < c1; i++)
            {
                var starts = s.StartSubstep(i, h);
                prepared[i - c0] = starts ? (byte)1 : (byte)0;
                if (starts)
                {
                    firstOf[listedCounts[i]]++;
                }
            }

            var placed = 0;
            for (var n = MaxSphereNeighbours; n > 0; n--)
            {
                var here = firstOf[n];
                firstOf[n] = placed;
                placed += here;
            }

            for (var i = c0; i < c1; i++)
            {
                var listed = listedCounts[i];
                if (prepared[i - c0] != 0 && listed != 0)
                {
                    order[firstOf[listed]++] = i;
                }
            }

            return placed;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long PairBits(ref Vector2 pairsK, nint offset) => Unsafe.As<Vector2, long>(ref Unsafe.AddByteOffset(ref pairsK, offset));
    }
}
