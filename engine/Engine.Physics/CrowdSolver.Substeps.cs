using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Physics;

// Substeps after the first: the step's contact lists stand (their margins cover the whole step); each pair's allowed
// distance, warm start and the push out of old overlap are taken again from where the spheres are now.
public sealed partial class CrowdSolver
{
    private readonly SubstepWork substepWork;

    /// <summary>
    /// Whether a deep pair's centres pass each other within the substep (<paramref name="d"/> from the other to this
    /// one, <paramref name="relative"/> this one's velocity less the other's). Such a pair goes through: a normal
    /// taken midway would come from whatever small offset they had and throw one of them off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PassThrough(Vector3 d, Vector3 relative, float h) => Dot3(d + (relative * h), d) < 0f;

    /// <summary>
    /// The centre distance a listed pair keeps free this substep, judged from where the two are now (sphere
    /// <paramref name="i"/> at <paramref name="p"/> moving at <paramref name="v"/>, <paramref name="d2"/> apart): overlap from growth may stay,
    /// shrinking at the capped speed, and its push out goes to <paramref name="unpushed"/>, kept out of the velocity;
    /// between units faster than the depenetration speed, an overlap deeper than parting at that speed undoes in a
    /// substep keeps the rest for the next ones (undone at once it would become speed and throw them), unless their
    /// centres pass each other, and then the pair goes through. The pair's warm start goes to <paramref name="warm"/>,
    /// less what <see cref="WarmStartDamping"/> takes off a pair that is parting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Allowance(
        int i, int j, Vector3 p, Vector3 v, float d2, float touch, float grownBoth, float share, float speed, ref float push, ref Vector3 warm, ref Vector3 unpushed)
    {
        var h = subDt;
        var cap = MaxSeparationSpeed * h;
        var depth = MaxDepenetrationSpeed * h;
        var allowed = touch;
        var deep = touch - depth;
        if (push > 0f || (grownBoth > 0f && d2 < touch * touch) || (deep > 0f && d2 < deep * deep))
        {
            var d = p - spPos[j];
            var dist = MathF.Sqrt(d2);
            var n = dist > 1e-6f ? d * (1f / dist) : (i < j ? Vector3.UnitX : -Vector3.UnitX);
            // A pair already parting keeps less of its last push: carried in full, it would go on pushing while the
            // gap opens and feed the pressed crowd energy (a crowd pressed hard then boils). Without a branch: half the
            // pairs of a crowd part, at random.
            var opening = Math.Max(0f, Dot3(v - spVel[j], n));
            push = Math.Max(0f, push - (WarmStartDamping * share * opening * h));

            var old = Math.Max(touch - dist, 0f);
            var grown = Math.Min(old, grownBoth);
            if (grown > 0f)
            {
                allowed -= Math.Max(0f, grown - cap);
                unpushed += n * (Math.Min(grown, cap) * share);
            }

            var fastest = MaxDepenetrationSpeed;
            if (old > depth && (speed > fastest || Dot3(spVel[j], spVel[j]) > fastest * fastest))
            {
                allowed = Math.Min(allowed, touch - (old - depth));
                if (PassThrough(d, v - spVel[j], h))
                {
                    allowed = 0f;
                    push = 0f;
                }
            }

            warm += n * push;
        }

        return allowed;
    }

    /// <summary>
    /// <see cref="Allowance"/> for four listed pairs of sphere <paramref name="i"/> at once (neighbours
    /// <paramref name="others"/>, rows of their offsets <paramref name="dx"/>, <paramref name="dy"/>,
    /// <paramref name="dz"/> from the neighbours): the same arithmetic lane by lane, every value worked out for all four and
    /// kept or dropped without a branch (which pairs take the long way is random). The warm starts and pushes out of old
    /// overlap are added in list order, as the one-at-a-time loop adds them, so the sums are the same bit for bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<float> Allowances(
        int i, Vector128<int> others, Vector128<float> dx, Vector128<float> dy, Vector128<float> dz, Vector128<float> d2, Vector128<float> touch,
        Vector128<float> grownBoth, Vector128<float> share, Vector3 v, float speed, ref Vector128<float> push, ref Vector3 warm, ref Vector3 unpushed)
    {
        // Few locals of its own, or the compiler will not inline it.
        var zero = Vector128<float>.Zero;
        var h = Vector128.Create(subDt);
        var depth = Vector128.Create(MaxDepenetrationSpeed * subDt);
        var deep = touch - depth;
        var pairs = Vector128.GreaterThan(push, zero)
            | (Vector128.GreaterThan(grownBoth, zero) & Vector128.LessThan(d2, touch * touch))
            | (Vector128.GreaterThan(deep, zero) & Vector128.LessThan(d2, deep * deep));
        if (pairs.ExtractMostSignificantBits() == 0)
        {
            return touch;
        }

        // Neighbour indices come from this step's scan, all below the sphere count.
        ref var vel0 = ref MemoryMarshal.GetArrayDataReference(spVel);
        Rows(Unsafe.Add(ref vel0, others.ToScalar()), Unsafe.Add(ref vel0, others.GetElement(1)), Unsafe.Add(ref vel0, others.GetElement(2)), Unsafe.Add(ref vel0, others.GetElement(3)), out var wx, out var wy, out var wz);
        var dist = Vector128.Sqrt(d2);
        Normals(i, others, dx, dy, dz, dist, out var nx, out var ny, out var nz);
        var rx = Vector128.Create(v.X) - wx;
        var ry = Vector128.Create(v.Y) - wy;
        var rz = Vector128.Create(v.Z) - wz;
        var damped = Vector128.Max(zero, push - (Vector128.Create(WarmStartDamping) * share * Vector128.Max(zero, (rx * nx) + (ry * ny) + (rz * nz)) * h));

        var cap = Vector128.Create(MaxSeparationSpeed * subDt);
        var old = Vector128.Max(touch - dist, zero);
        var grown = Vector128.Min(old, grownBoth);
        var grows = pairs & Vector128.GreaterThan(grown, zero);
        var allowed = Vector128.ConditionalSelect(grows, touch - Vector128.Max(zero, grown - cap), touch);
        AddInOrder(ref unpushed, grows, nx, ny, nz, Vector128.Min(grown, cap) * share);

        var fastest = MaxDepenetrationSpeed;
        var fast = pairs & Vector128.GreaterThan(old, depth)
            & (speed > fastest ? Vector128<float>.AllBitsSet : Vector128.GreaterThan((wx * wx) + (wy * wy) + (wz * wz), Vector128.Create(fastest * fastest)));
        allowed = Vector128.ConditionalSelect(fast, Vector128.Min(allowed, touch - (old - depth)), allowed);
        var through = fast & Vector128.LessThan(((dx + (rx * h)) * dx) + ((dy + (ry * h)) * dy) + ((dz + (rz * h)) * dz), zero);
        push = Vector128.ConditionalSelect(pairs, Vector128.ConditionalSelect(through, zero, damped), push);
        AddInOrder(ref warm, pairs, nx, ny, nz, push);
        return Vector128.ConditionalSelect(pairs, Vector128.ConditionalSelect(through, zero, allowed), touch);
    }

    // Four pairs' normals from their offsets and distances; coincident centres part along +x or -x (-UnitX is
    // (-1, -0, -0)).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Normals(
        int i, Vector128<int> others, Vector128<float> dx, Vector128<float> dy, Vector128<float> dz, Vector128<float> dist, out Vector128<float> nx, out Vector128<float> ny, out Vector128<float> nz)
    {
        var one = Vector128.Create(1f);
        var apart = Vector128.GreaterThan(dist, Vector128.Create(1e-6f));
        var ahead = Vector128.GreaterThan(others, Vector128.Create(i)).AsSingle();
        var inverse = one / dist;
        var side = Vector128.ConditionalSelect(ahead, Vector128<float>.Zero, Vector128.Create(-0f));
        nx = Vector128.ConditionalSelect(apart, dx * inverse, Vector128.ConditionalSelect(ahead, one, -one));
        ny = Vector128.ConditionalSelect(apart, dy * inverse, side);
        nz = Vector128.ConditionalSelect(apart, dz * inverse, side);
    }

    // Adds n × amount of the lanes in mask to sum in lane order. The others add zeros, which leave a sum that is never
    // -0 as it is.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddInOrder(ref Vector3 sum, Vector128<float> mask, Vector128<float> nx, Vector128<float> ny, Vector128<float> nz, Vector128<float> amount)
    {
        var zero = Vector128<float>.Zero;
        Columns(Vector128.ConditionalSelect(mask, nx * amount, zero), Vector128.ConditionalSelect(mask, ny * amount, zero), Vector128.ConditionalSelect(mask, nz * amount, zero), out var a, out var b, out var c, out var d);
        sum = sum + a + b + c + d;
    }

    // Rows of x, y, z from four points.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rows(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector128<float> x, out Vector128<float> y, out Vector128<float> z)
    {
        var ab = Sse.UnpackLow(a.AsVector128Unsafe(), b.AsVector128Unsafe());
        var cd = Sse.UnpackLow(c.AsVector128Unsafe(), d.AsVector128Unsafe());
        var abz = Sse.UnpackHigh(a.AsVector128Unsafe(), b.AsVector128Unsafe());
        var cdz = Sse.UnpackHigh(c.AsVector128Unsafe(), d.AsVector128Unsafe());
        x = Sse.MoveLowToHigh(ab, cd);
        y = Sse.MoveHighToLow(cd, ab);
        z = Sse.MoveLowToHigh(abz, cdz);
    }

    // Four points from rows of x, y, z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Columns(Vector128<float> x, Vector128<float> y, Vector128<float> z, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var xy0 = Sse.UnpackLow(x, y);
        var xy1 = Sse.UnpackHigh(x, y);
        var z0 = Sse.UnpackLow(z, z);
        var z1 = Sse.UnpackHigh(z, z);
        a = Sse.MoveLowToHigh(xy0, z0).AsVector3();
        b = Sse.MoveHighToLow(z0, xy0).AsVector3();
        c = Sse.MoveLowToHigh(xy1, z1).AsVector3();
        d = Sse.MoveHighToLow(z1, xy1).AsVector3();
    }

    /// <summary>
    /// A sphere's start of a substep: it starts where it is and, if it moves, goes on by its velocity for
    /// <paramref name="h"/> before its contacts act. Whether it has contacts to prepare (solid, dynamic, awake).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StartSubstep(int i, float h)
    {
        var p = spPos[i];
        spStart[i] = p;
        spPosB[i] = p;
        spUnpushed[i] = Vector3.Zero;
        spSpeedLimit[i] = float.PositiveInfinity;
        var f = spFlags[i];
        if ((f & ShapeFlags.Dynamic) == 0 || (f & ShapeFlags.Enabled) == 0 || spAsleep[i] != 0)
        {
            return false;
        }

        spPosB[i] = p + (spVel[i] * h);
        return Solid(f);
    }

    private sealed partial class SubstepWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            if (s.EightLanes)
            {
                RunLanes(start, end);
                return;
            }

            var h = s.subDt;
            for (var i = start; i < end; i++)
            {
                if (s.StartSubstep(i, h))
                {
                    Prepare(i);
                }
            }
        }

        // Compiled fully at once, without a profile: tiered up with one, its speed depended on which crowd it was
        // first run with (with the pair groups, 25 % faster or slower than one at a time).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Prepare(int i)
        {
            var pos = s.spPos;
            var p = pos[i];
            var vi = s.spVel[i];
            var speed = MathF.Sqrt(Dot3(vi, vi));
            var warmFactor = Math.Clamp(s.SubstepWarmStart, 0f, 1f);
            var unpushed = Vector3.Zero;
            var warm = Vector3.Zero;
            var touching = 0;
            int listed = s.spNeighbourCount[i];

            // The lists were written by this step's scan; every neighbour index is below the sphere count.
            ref var slot0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s.contactSlots), s.spSlotStart[i]);
            ref var pair0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s.slotPair), s.spSlotStart[i]);
            ref var pos0 = ref MemoryMarshal.GetArrayDataReference(pos);

            // Whole groups of four pairs at once where the processor allows (see Allowances), the rest one by one.
            var first = 0;
            if (s.FourLanes)
            {
                first = listed & ~3;
                var px = Vector128.Create(p.X);
                var py = Vector128.Create(p.Y);
                var pz = Vector128.Create(p.Z);
                var factor = Vector128.Create(warmFactor);
                var zero = Vector128<float>.Zero;
                for (var k = 0; k < first; k += 4)
                {
                    ref var c = ref Unsafe.Add(ref slot0, k);

                    // Four slots turned into other, allow, share, push; four pairs into touch and grown.
                    var r0 = Unsafe.As<ContactSlot, Vector128<float>>(ref c);
                    var r1 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 1));
                    var r2 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 2));
                    var r3 = Unsafe.As<ContactSlot, Vector128<float>>(ref Unsafe.Add(ref c, 3));
                    var t0 = Sse.UnpackLow(r0, r1);
                    var t1 = Sse.UnpackLow(r2, r3);
                    var t2 = Sse.UnpackHigh(r0, r1);
                    var t3 = Sse.UnpackHigh(r2, r3);
                    var other = Sse.MoveLowToHigh(t0, t1).AsInt32();
                    var shares = Sse.MoveLowToHigh(t2, t3);
                    var pushed = Sse.MoveHighToLow(t3, t2);
                    var pa = Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref pair0, k));
                    var pb = Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref pair0, k + 2));
                    var touch = Sse.Shuffle(pa, pb, 0b10_00_10_00);
                    var grownBoth = Sse.Shuffle(pa, pb, 0b11_01_11_01);

                    Rows(Unsafe.Add(ref pos0, other.ToScalar()), Unsafe.Add(ref pos0, other.GetElement(1)), Unsafe.Add(ref pos0, other.GetElement(2)), Unsafe.Add(ref pos0, other.GetElement(3)), out var qx, out var qy, out var qz);
                    var dx = px - qx;
                    var dy = py - qy;
                    var dz = pz - qz;
                    var d2 = (dx * dx) + (dy * dy) + (dz * dz);

                    var push = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(grownBoth, zero), pushed * factor, zero);
                    var allowed = s.Allowances(i, other, dx, dy, dz, d2, touch, grownBoth, shares, vi, speed, ref push, ref warm, ref unpushed);
                    c.Allow = allowed.ToScalar();
                    c.Push = push.ToScalar();
                    Unsafe.Add(ref c, 1).Allow = allowed.GetElement(1);
                    Unsafe.Add(ref c, 1).Push = push.GetElement(1);
                    Unsafe.Add(ref c, 2).Allow = allowed.GetElement(2);
                    Unsafe.Add(ref c, 2).Push = push.GetElement(2);
                    Unsafe.Add(ref c, 3).Allow = allowed.GetElement(3);
                    Unsafe.Add(ref c, 3).Push = push.GetElement(3);
                    var touches = Vector128.GreaterThan(push, zero) | Vector128.LessThan(d2, allowed * allowed);
                    touching += BitOperations.PopCount(touches.ExtractMostSignificantBits());
                }
            }

            for (var k = first; k < listed; k++)
            {
                ref var c = ref Unsafe.Add(ref slot0, k);
                var j = c.Other;
                var d = p - Unsafe.Add(ref pos0, j);
                var d2 = Dot3(d, d);
                var pair = Unsafe.Add(ref pair0, k);
                var touch = pair.X;
                var grownBoth = pair.Y;

                // The share of a correction stays from the scan; the pair pushed in the substep before.
                var push = grownBoth <= 0f ? c.Push * warmFactor : 0f;
                var allowed = s.Allowance(i, j, p, vi, d2, touch, grownBoth, c.Share, speed, ref push, ref warm, ref unpushed);
                c.Allow = allowed;
                c.Push = push;
                if (push > 0f || d2 < allowed * allowed)
                {
                    touching++;
                }
            }

            End(i, unpushed, warm, touching);
        }

        // The rest of a sphere's prepare once its pairs are done: the push out of old overlap capped, then its boxes.
        private void End(int i, Vector3 unpushed, Vector3 warm, int touching)
        {
            var h = s.subDt;
            var cap = s.MaxSeparationSpeed * h;
            var boxCap = s.MaxBoxPushSpeed * h;
            var p = s.spPos[i];
            var ri = s.spRadius[i];
            var vi = s.spVel[i];
            var speed = MathF.Sqrt(Dot3(vi, vi));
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
                Vector3 n;
                float pen;
                if (s.bxAligned[b])
                {
                    // Boxes stand still after the first substep, so a centre outside one needs no crossing test.
                    var local = p - s.bxCentre[b];
                    var half = s.bxHalf[b];
                    var gap = local - ClampToBox(local, half);
                    var g2 = Dot3(gap, gap);
                    if (g2 > 1e-12f)
                    {
                        var gl = MathF.Sqrt(g2);
                        n = gap * (1f / gl);
                        pen = ri - gl;
                    }
                    else
                    {
                        s.SphereBox(p, ri, b, out n, out pen, out _);
                    }
                }
                else
                {
                    s.SphereBox(p, ri, b, out n, out pen, out _);
                }

                s.bAllow[slot] = Math.Max(Slop, pen - boxCap);
                if (pen > Slop)
                {
                    unpushed += n * Math.Min(pen - Slop, boxCap);
                }
            }

            s.spUnpushed[i] = unpushed;
            s.spSpeedLimit[i] = Math.Max(Math.Max(speed, s.MaxSeparationSpeed), s.spCarried[i]);
            s.spActive[i] = (byte)touching;
            s.spPosB[i] += warm;
        }
    }
}
