using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    private sealed class SubstepWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            var h = s.subDt;
            for (var i = start; i < end; i++)
            {
                if (s.StartSubstep(i, h))
                {
                    Prepare(i);
                }
            }
        }

        private void Prepare(int i)
        {
            var h = s.subDt;
            var cap = s.MaxSeparationSpeed * h;
            var boxCap = s.MaxBoxPushSpeed * h;
            var pos = s.spPos;
            var vel = s.spVel;
            var p = pos[i];
            var ri = s.spRadius[i];
            var vi = vel[i];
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
            for (var k = 0; k < listed; k++)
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
