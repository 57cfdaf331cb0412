using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Physics;

// The neighbour part of a Jacobi pass eight spheres at a time, one sphere per lane.
public sealed partial class CrowdSolver
{
    // Per block of SolveWork.LaneChunk spheres, this step's order of its spheres for the passes (in the block's own
    // range of laneOrder), how many of them have lists and how many not, and the step it was sorted in.
    private int[] laneOrder = new int[16];
    private int[] laneRun = new int[1];
    private long[] laneStamp = new long[1];
    private long laneSteps;

    private void ResizeLanes(int spheres)
    {
        Array.Resize(ref laneOrder, spheres);
        var blocks = (spheres / SolveWork.LaneChunk) + 1;
        Array.Resize(ref laneRun, blocks);
        Array.Resize(ref laneStamp, blocks);
    }

    private sealed partial class SolveWork
    {
        // Spheres sorted per chunk, so each group of eight has lists of about one length.
        public const int LaneChunk = 256;

        /// <summary>Changes every step: blocks sorted under another stamp are sorted again.</summary>
        public long Stamp { get; set; }

        /// <summary>
        /// <see cref="SolveContacts"/> for eight spheres at once, each lane walking its own list in list order: every
        /// lane does the arithmetic of the one-at-a-time loop, so each sphere's sum comes out the same to the bit. A
        /// pass reads the previous pass's positions and writes only its own spheres, so spheres may be taken in any
        /// order: they are sorted by list length (longest first) within a chunk, and lanes past the end of their
        /// list are masked off. Short lists (most of a crowd's) then leave no one-at-a-time rest, and the sums need
        /// no horizontal adds.
        /// </summary>
        private void SolveContactLanes(int start, int end)
        {
            var src = s.spPos;
            var startPos = s.spStart;
            var listedCounts = s.spNeighbourCount;
            var slotStarts = s.spSlotStart;
            var active = s.spActive;
            var sums = s.spAcc;
            var vmu = Vector256.Create(s.Friction);
            var omega = Vector256.Create(s.Relaxation);
            var zero = Vector256<float>.Zero;
            var one = Vector256.Create(1f);
            var threeHalves = Vector256.Create(1.5f);
            var half = Vector256.Create(0.5f);
            var tiny = Vector256.Create(1e-12f);
            var negativeZero = Vector256.Create(-0f);
            var oneInt = Vector256.Create(1);

            Span<int> chunkOrder = stackalloc int[LaneChunk];
            Span<int> laneSphere = stackalloc int[8];
            Span<nint> laneSlot = stackalloc nint[8];
            Span<int> laneListed = stackalloc int[8];
            Span<int> others = stackalloc int[8];
            Span<float> totals = stackalloc float[8];
            Span<float> sumX = stackalloc float[8];
            Span<float> sumY = stackalloc float[8];
            Span<float> sumZ = stackalloc float[8];
            Span<int> counted = stackalloc int[8];

            // Neighbour indices come from the grid and are always below the sphere count; slots past a list's end
            // (masked lanes) still lie inside its batch's block.
            ref var src0 = ref MemoryMarshal.GetArrayDataReference(src);
            ref var start0 = ref MemoryMarshal.GetArrayDataReference(startPos);
            ref var slots0 = ref MemoryMarshal.GetArrayDataReference(s.contactSlots);
            ref var sphere0 = ref MemoryMarshal.GetReference(laneSphere);
            ref var slot0 = ref MemoryMarshal.GetReference(laneSlot);
            ref var listed0 = ref MemoryMarshal.GetReference(laneListed);
            ref var other0 = ref MemoryMarshal.GetReference(others);
            ref var total0 = ref MemoryMarshal.GetReference(totals);
            for (var c0 = start; c0 < end;)
            {
                // Chunks end on the solver's blocks of LaneChunk spheres; a whole block is sorted once a step.
                var c1 = Math.Min(end, ((c0 / LaneChunk) + 1) * LaneChunk);
                scoped Span<int> order;
                int run;
                if (c0 % LaneChunk == 0 && c1 == Math.Min(c0 + LaneChunk, s.sphereCount))
                {
                    var block = c0 / LaneChunk;
                    order = s.laneOrder.AsSpan(c0, c1 - c0);
                    if (s.laneStamp[block] != Stamp)
                    {
                        s.laneRun[block] = SortLanes(c0, c1, order);
                        s.laneStamp[block] = Stamp;
                    }

                    run = s.laneRun[block];
                }
                else
                {
                    order = chunkOrder[..(c1 - c0)];
                    run = SortLanes(c0, c1, order);
                }

                c0 = c1;
                var placed = run & 0xFFFF;
                for (var z = placed; z < placed + (run >> 16); z++)
                {
                    var i = order[z];
                    active[i] = 0;
                    sums[i] = Vector3.Zero;
                }

                for (var g = 0; g < placed; g += 8)
                {
                    var lanes = Math.Min(8, placed - g);
                    for (var l = 0; l < 8; l++)
                    {
                        // Lanes past the last sphere repeat the first with an empty list.
                        var i = order[g + (l < lanes ? l : 0)];
                        laneSphere[l] = i;
                        laneSlot[l] = (nint)slotStarts[i] * Unsafe.SizeOf<ContactSlot>();
                        laneListed[l] = l < lanes ? listedCounts[i] : 0;
                    }

                    var longest = laneListed[0];
                    var shortest = laneListed[7];
                    var iv = Vector256.Create(laneSphere[0], laneSphere[1], laneSphere[2], laneSphere[3], laneSphere[4], laneSphere[5], laneSphere[6], laneSphere[7]);
                    var listedV = Vector256.Create(laneListed[0], laneListed[1], laneListed[2], laneListed[3], laneListed[4], laneListed[5], laneListed[6], laneListed[7]);
                    Load8(ref src0, ref sphere0, out var qx, out var qy, out var qz);
                    Load8(ref start0, ref sphere0, out var ox, out var oy, out var oz);
                    var mx = qx - ox;
                    var my = qy - oy;
                    var mz = qz - oz;

                    // The share of the over-relaxed average, from the count of the pass before.
                    var before = Vector256.Create((int)active[laneSphere[0]], active[laneSphere[1]], active[laneSphere[2]], active[laneSphere[3]], active[laneSphere[4]], active[laneSphere[5]], active[laneSphere[6]], active[laneSphere[7]]);
                    var scale = Vector256.Min(one, omega / Avx.ConvertToVector256Single(Vector256.Max(before, oneInt)));
                    var accX = zero;
                    var accY = zero;
                    var accZ = zero;
                    var count = Vector256<int>.Zero;
                    for (var k = 0; k < longest; k++)
                    {
                        var kv = Vector256.Create(k);
                        var inList = Vector256.GreaterThan(listedV, kv);

                        // Eight slots turned into other, allow, share, push.
                        ref var slotsK = ref Unsafe.Add(ref slots0, k);
                        var r0 = Vector256.Create(SlotBits(ref slotsK, slot0), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 4)));
                        var r1 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 1)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 5)));
                        var r2 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 2)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 6)));
                        var r3 = Vector256.Create(SlotBits(ref slotsK, Unsafe.Add(ref slot0, 3)), SlotBits(ref slotsK, Unsafe.Add(ref slot0, 7)));
                        Transpose4(r0, r1, r2, r3, out var otherBits, out var allow, out var shares, out var pushed);

                        // A masked lane looks at its own sphere, which is in range.
                        var other = Vector256.ConditionalSelect(inList, otherBits.AsInt32(), iv);
                        other.StoreUnsafe(ref other0);
                        Load8(ref src0, ref other0, out var px, out var py, out var pz);
                        Load8(ref start0, ref other0, out var sx, out var sy, out var sz);

                        var dx = qx - px;
                        var dy = qy - py;
                        var dz = qz - pz;
                        var d2 = (dx * dx) + (dy * dy) + (dz * dz);
                        var skip = Vector256.GreaterThanOrEqual(d2, allow * allow) & Vector256.LessThanOrEqual(pushed, zero);
                        var live = ~skip & inList.AsSingle();

                        var inv = ReciprocalSqrtEstimate(d2);
                        inv *= threeHalves - (half * d2 * inv * inv);
                        var apart = Vector256.GreaterThan(d2, tiny);
                        var ahead = Vector256.GreaterThan(other, iv).AsSingle();
                        var dist = Vector256.ConditionalSelect(apart, d2 * inv, zero);
                        var nx = Vector256.ConditionalSelect(apart, dx * inv, Vector256.ConditionalSelect(ahead, one, -one));
                        var ny = Vector256.ConditionalSelect(apart, dy * inv, Vector256.ConditionalSelect(ahead, zero, negativeZero));
                        var nz = Vector256.ConditionalSelect(apart, dz * inv, Vector256.ConditionalSelect(ahead, zero, negativeZero));

                        var share = shares * scale;
                        var total = Vector256.ConditionalSelect(live, Vector256.MaxNative(pushed + ((allow - dist) * share), zero), pushed);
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
                        var whole = Vector256.LessThanOrEqual(len2, limit * limit);
                        var cut = limit / Vector256.Sqrt(len2);
                        fx = Vector256.ConditionalSelect(whole, fx, fx * cut);
                        fy = Vector256.ConditionalSelect(whole, fy, fy * cut);
                        fz = Vector256.ConditionalSelect(whole, fz, fz * cut);
                        var pushes = live & Vector256.GreaterThan(step, zero);

                        count -= live.AsInt32();

                        // Skipped contacts add zeros, which leave a sum as it is (it is never -0).
                        accX = (accX + Vector256.ConditionalSelect(live, nx * step, zero)) - Vector256.ConditionalSelect(pushes, fx, zero);
                        accY = (accY + Vector256.ConditionalSelect(live, ny * step, zero)) - Vector256.ConditionalSelect(pushes, fy, zero);
                        accZ = (accZ + Vector256.ConditionalSelect(live, nz * step, zero)) - Vector256.ConditionalSelect(pushes, fz, zero);

                        total.StoreUnsafe(ref total0);
                        if (k < shortest)
                        {
                            SlotAt(ref slotsK, slot0).Push = total0;
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 1)).Push = Unsafe.Add(ref total0, 1);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 2)).Push = Unsafe.Add(ref total0, 2);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 3)).Push = Unsafe.Add(ref total0, 3);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 4)).Push = Unsafe.Add(ref total0, 4);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 5)).Push = Unsafe.Add(ref total0, 5);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 6)).Push = Unsafe.Add(ref total0, 6);
                            SlotAt(ref slotsK, Unsafe.Add(ref slot0, 7)).Push = Unsafe.Add(ref total0, 7);
                        }
                        else
                        {
                            for (var l = 0; l < 8; l++)
                            {
                                if (k < Unsafe.Add(ref listed0, l))
                                {
                                    SlotAt(ref slotsK, Unsafe.Add(ref slot0, l)).Push = Unsafe.Add(ref total0, l);
                                }
                            }
                        }
                    }

                    accX.StoreUnsafe(ref MemoryMarshal.GetReference(sumX));
                    accY.StoreUnsafe(ref MemoryMarshal.GetReference(sumY));
                    accZ.StoreUnsafe(ref MemoryMarshal.GetReference(sumZ));
                    count.StoreUnsafe(ref MemoryMarshal.GetReference(counted));
                    for (var l = 0; l < lanes; l++)
                    {
                        var i = laneSphere[l];
                        active[i] = (byte)counted[l];
                        sums[i] = new Vector3(sumX[l], sumY[l], sumZ[l]);
                    }
                }
            }
        }

        /// <summary>
        /// <see cref="End"/> for the spheres of [start, end) eight at a time, where each of them is dynamic, solid and
        /// awake, stayed within its box search, ended finite and does not spin: the same operations lane by lane as <see cref="Finish"/>, to the bit; the
        /// others of the eight go the one-at-a-time way. Returns where the one-at-a-time rest begins.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private int EndLanes(int start, int end)
        {
            var flags = s.spFlags;
            var asleep = s.spAsleep;
            var angular = s.spAngVel;
            var velocities = s.spVel;
            var final = FinalSubstep;
            var rest = s.spRest;
            var sleepless = !(s.SleepSpeed > 0f);
            var sleep2 = Vector256.Create(s.SleepSpeed * s.SleepSpeed);
            var h = s.subDt;
            var dt = Vector256.Create(h);
            var one = Vector256.Create(1f);
            var tiny = Vector256.Create(1e-12f);
            var infinity = Vector256.Create(float.PositiveInfinity);
            var gravity = s.Gravity * h;
            var gx = Vector256.Create(gravity.X);
            var gy = Vector256.Create(gravity.Y);
            var gz = Vector256.Create(gravity.Z);
            Span<int> lane = stackalloc int[8];
            Span<float> outX = stackalloc float[8];
            Span<float> outY = stackalloc float[8];
            Span<float> outZ = stackalloc float[8];
            ref var lane0 = ref MemoryMarshal.GetReference(lane);
            ref var dst0 = ref MemoryMarshal.GetArrayDataReference(s.spPosB);
            ref var stepStart0 = ref MemoryMarshal.GetArrayDataReference(s.spStepStart);
            ref var start0 = ref MemoryMarshal.GetArrayDataReference(s.spStart);
            ref var unpushed0 = ref MemoryMarshal.GetArrayDataReference(s.spUnpushed);
            ref var force0 = ref MemoryMarshal.GetArrayDataReference(s.spStepForce);
            ref var reach0 = ref MemoryMarshal.GetArrayDataReference(s.spBoxReach);
            ref var limit0 = ref MemoryMarshal.GetArrayDataReference(s.spSpeedLimit);
            ref var inverseMass0 = ref MemoryMarshal.GetArrayDataReference(s.spInvMass);
            ref var drag0 = ref MemoryMarshal.GetArrayDataReference(s.spDrag);
            var i = start;
            for (; i + 8 <= end; i += 8)
            {
                var plain = 0;
                var gravityLanes = 0;
                var frozen = 0;
                for (var l = 0; l < 8; l++)
                {
                    var k = i + l;
                    lane[l] = k;
                    var fk = flags[k];
                    var still = (fk & ShapeFlags.FreezeRotation) != 0;
                    var candidate = (fk & ShapeFlags.Dynamic) != 0 && Solid(fk) && asleep[k] == 0 && (still || angular[k] == Vector3.Zero);
                    plain |= candidate ? 1 << l : 0;
                    gravityLanes |= (fk & ShapeFlags.Gravity) != 0 ? 1 << l : 0;
                    frozen |= still ? 1 << l : 0;
                }

                if (plain == 0)
                {
                    EndOne(i, i + 8);
                    continue;
                }

                Load8(ref dst0, ref lane0, out var qx, out var qy, out var qz);
                Load8(ref stepStart0, ref lane0, out var ax, out var ay, out var az);
                Load8(ref start0, ref lane0, out var sx, out var sy, out var sz);
                Load8(ref unpushed0, ref lane0, out var ux, out var uy, out var uz);
                var reach = Vector256.LoadUnsafe(ref Unsafe.Add(ref reach0, i));
                var limit = Vector256.LoadUnsafe(ref Unsafe.Add(ref limit0, i));

                var dx = qx - ax;
                var dy = qy - ay;
                var dz = qz - az;
                var pressedFar = Vector256.GreaterThan((dx * dx) + (dy * dy) + (dz * dz), reach * reach);
                var finite = Vector256.LessThan(Vector256.Abs(qx), infinity) & Vector256.LessThan(Vector256.Abs(qy), infinity) & Vector256.LessThan(Vector256.Abs(qz), infinity);
                plain &= (int)(finite & ~pressedFar).ExtractMostSignificantBits();
                var mx = qx - sx;
                var my = qy - sy;
                var mz = qz - sz;

                // Only as much of the push out of old overlaps as the sphere really moved that way.
                var u2 = (ux * ux) + (uy * uy) + (uz * uz);
                var carriesOld = Vector256.GreaterThan(u2, tiny);
                if (((int)carriesOld.ExtractMostSignificantBits() & plain) != 0)
                {
                    var length = Vector256.Sqrt(u2);
                    var inverse = one / length;
                    var alongX = ux * inverse;
                    var alongY = uy * inverse;
                    var alongZ = uz * inverse;
                    var part = (mx * alongX) + (my * alongY) + (mz * alongZ);
                    part = Vector256.ConditionalSelect(Vector256.LessThan(part, Vector256<float>.Zero), Vector256<float>.Zero, Vector256.ConditionalSelect(Vector256.GreaterThan(part, length), length, part));
                    mx = Vector256.ConditionalSelect(carriesOld, mx - (alongX * part), mx);
                    my = Vector256.ConditionalSelect(carriesOld, my - (alongY * part), my);
                    mz = Vector256.ConditionalSelect(carriesOld, mz - (alongZ * part), mz);
                }

                var vx = mx / dt;
                var vy = my / dt;
                var vz = mz / dt;
                var speed2 = (vx * vx) + (vy * vy) + (vz * vz);
                var over = Vector256.GreaterThan(speed2, limit * limit);
                if (((int)over.ExtractMostSignificantBits() & plain) != 0)
                {
                    var cut = limit / Vector256.Sqrt(speed2);
                    vx = Vector256.ConditionalSelect(over, vx * cut, vx);
                    vy = Vector256.ConditionalSelect(over, vy * cut, vy);
                    vz = Vector256.ConditionalSelect(over, vz * cut, vz);
                }

                if (!final)
                {
                    // Kick: gravity, the step's force and drag for the next substep.
                    var pulled = Lanes(gravityLanes);
                    vx = Vector256.ConditionalSelect(pulled, vx + gx, vx);
                    vy = Vector256.ConditionalSelect(pulled, vy + gy, vy);
                    vz = Vector256.ConditionalSelect(pulled, vz + gz, vz);
                    Load8(ref force0, ref lane0, out var fx, out var fy, out var fz);
                    var byMass = Vector256.LoadUnsafe(ref Unsafe.Add(ref inverseMass0, i)) * dt;
                    vx += fx * byMass;
                    vy += fy * byMass;
                    vz += fz * byMass;
                    var slow = one / (one + (Vector256.LoadUnsafe(ref Unsafe.Add(ref drag0, i)) * dt));
                    vx *= slow;
                    vy *= slow;
                    vz *= slow;
                }

                // Lanes at or above the sleep speed only start their rest count again: no call for them (NaN takes it).
                var moving = 0;
                if (final)
                {
                    moving = sleepless ? 0xFF : (int)Vector256.GreaterThanOrEqual((vx * vx) + (vy * vy) + (vz * vz), sleep2).ExtractMostSignificantBits();
                }

                vx.StoreUnsafe(ref MemoryMarshal.GetReference(outX));
                vy.StoreUnsafe(ref MemoryMarshal.GetReference(outY));
                vz.StoreUnsafe(ref MemoryMarshal.GetReference(outZ));
                for (var l = 0; l < 8; l++)
                {
                    var k = i + l;
                    if ((plain & (1 << l)) == 0)
                    {
                        EndOne(k, k + 1);
                        continue;
                    }

                    var v = new Vector3(outX[l], outY[l], outZ[l]);
                    if ((moving & (1 << l)) != 0)
                    {
                        rest[k] = 0;
                    }
                    else if (final)
                    {
                        s.Rest(k, ref v);
                    }

                    velocities[k] = v;
                    if ((frozen & (1 << l)) != 0)
                    {
                        angular[k] = Vector3.Zero;
                    }
                }
            }

            return i;
        }

        // Lane l set where bit l is.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Lanes(int bits) =>
            Vector256.Equals(Vector256.Create(bits) & Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128), Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128)).AsSingle();


        /// <summary>
        /// The solid, dynamic, awake spheres of [c0, c1) into <paramref name="order"/>: those with a list by its length,
        /// longest first, then those without one. Returns how many of each (the second times 65,536).
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private int SortLanes(int c0, int c1, Span<int> order)
        {
            var flags = s.spFlags;
            var asleep = s.spAsleep;
            var listedCounts = s.spNeighbourCount;
            Span<int> firstOf = stackalloc int[MaxSphereNeighbours + 2];
            firstOf.Clear();
            var zeros = 0;
            for (var i = c0; i < c1; i++)
            {
                var fi = flags[i];
                if ((fi & ShapeFlags.Dynamic) != 0 && Solid(fi) && asleep[i] == 0)
                {
                    firstOf[listedCounts[i]]++;
                }
            }

            // Lengths from the longest down; no list at the end.
            var placed = 0;
            for (var n = MaxSphereNeighbours; n >= 0; n--)
            {
                var here = firstOf[n];
                firstOf[n] = placed;
                placed += here;
            }

            zeros = placed - firstOf[0];
            for (var i = c0; i < c1; i++)
            {
                var fi = flags[i];
                if ((fi & ShapeFlags.Dynamic) != 0 && Solid(fi) && asleep[i] == 0)
                {
                    order[firstOf[listedCounts[i]]++] = i;
                }
            }

            return (placed - zeros) | (zeros << 16);
        }

        // The estimate the scalar MathF.ReciprocalSqrtEstimate gives, eight at a time.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> ReciprocalSqrtEstimate(Vector256<float> x) =>
            Avx512F.VL.IsSupported ? Avx512F.VL.ReciprocalSqrt14(x) : Avx.ReciprocalSqrt(x);
    }

    // The eight-lane passes' loads (contacts and the later substeps). A lane's slot, its list's start given in bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref ContactSlot SlotAt(ref ContactSlot slotsK, nint offset) => ref Unsafe.AddByteOffset(ref slotsK, offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> SlotBits(ref ContactSlot slotsK, nint offset) =>
        Unsafe.As<ContactSlot, Vector128<float>>(ref SlotAt(ref slotsK, offset));

    // Rows of x, y, z of the eight points the indices name.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Load8(ref Vector3 points0, ref int index0, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        var r0 = Vector256.Create(Unsafe.Add(ref points0, index0).AsVector128Unsafe(), Unsafe.Add(ref points0, Unsafe.Add(ref index0, 4)).AsVector128Unsafe());
        var r1 = Vector256.Create(Unsafe.Add(ref points0, Unsafe.Add(ref index0, 1)).AsVector128Unsafe(), Unsafe.Add(ref points0, Unsafe.Add(ref index0, 5)).AsVector128Unsafe());
        var r2 = Vector256.Create(Unsafe.Add(ref points0, Unsafe.Add(ref index0, 2)).AsVector128Unsafe(), Unsafe.Add(ref points0, Unsafe.Add(ref index0, 6)).AsVector128Unsafe());
        var r3 = Vector256.Create(Unsafe.Add(ref points0, Unsafe.Add(ref index0, 3)).AsVector128Unsafe(), Unsafe.Add(ref points0, Unsafe.Add(ref index0, 7)).AsVector128Unsafe());
        Transpose4(r0, r1, r2, r3, out x, out y, out z, out _);
    }

    // Rows r0..r3 hold lanes (0, 4), (1, 5), (2, 6), (3, 7) in their halves; out: columns 0..3 over lanes 0..7.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose4(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3, out Vector256<float> a, out Vector256<float> b, out Vector256<float> c, out Vector256<float> d)
    {
        var lo01 = Avx.UnpackLow(r0, r1);
        var lo23 = Avx.UnpackLow(r2, r3);
        var hi01 = Avx.UnpackHigh(r0, r1);
        var hi23 = Avx.UnpackHigh(r2, r3);
        a = Avx.Shuffle(lo01, lo23, 0x44);
        b = Avx.Shuffle(lo01, lo23, 0xEE);
        c = Avx.Shuffle(hi01, hi23, 0x44);
        d = Avx.Shuffle(hi01, hi23, 0xEE);
    }
}
