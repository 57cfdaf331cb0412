using System.Numerics;

namespace Engine.Physics;

// Sleeping: a sphere at rest long enough stands as a static one until something disturbs it.
public sealed partial class CrowdSolver
{
    // A wake flag for a sleeper that a fast sphere reaches this step (set-only within the pass that sets it).
    private const byte Hit = 2;

    /// <summary>
    /// Wakes the sleepers near whatever moved from outside since the last step: boxes placed or moving, kinematic
    /// and static spheres with a velocity. One thread, before the step, from the last step's grid.
    /// </summary>
    private void WakeAroundMovers()
    {
        anyMover = false;
        if (!anyAsleep)
        {
            Array.Clear(bxMoved, 0, boxCount);
            return;
        }

        if (wakeAll)
        {
            wakeAll = false;
            anyAsleep = false;
            for (var i = 0; i < sphereCount; i++)
            {
                WakeAt(i);
            }

            Array.Clear(bxMoved, 0, boxCount);
            return;
        }

        var pad = new Vector3(gridReach + 0.05f);
        for (var b = 0; b < boxCount; b++)
        {
            var moving = bxVel[b] != Vector3.Zero;
            anyMover |= (bxMoved[b] || moving) && (bxFlags[b] & ShapeFlags.Enabled) != 0;
            if ((bxMoved[b] || moving) && Solid(bxFlags[b]))
            {
                var sweep = bxVel[b] * stepDt;
                WakeInside(bxMin[b] - pad + Vector3.Min(sweep, Vector3.Zero), bxMax[b] + pad + Vector3.Max(sweep, Vector3.Zero));
            }

            bxMoved[b] = false;
        }

        for (var i = 0; i < sphereCount; i++)
        {
            var f = spFlags[i];
            if ((f & ShapeFlags.Dynamic) == 0 && (f & ShapeFlags.Enabled) != 0 && spVel[i] != Vector3.Zero)
            {
                anyMover = true;
            }

            if ((f & ShapeFlags.Dynamic) == 0 && Solid(f) && spVel[i] != Vector3.Zero)
            {
                var sweep = spVel[i] * stepDt;
                var r = new Vector3(spRadius[i]) + pad;
                WakeInside(spPos[i] - r + Vector3.Min(sweep, Vector3.Zero), spPos[i] + r + Vector3.Max(sweep, Vector3.Zero));
            }
        }
    }

    private void WakeInside(Vector3 lo, Vector3 hi)
    {
        if (gridX == 0)
        {
            // No grid to ask (the first step, or the spheres were reordered or removed since).
            for (var i = 0; i < sphereCount; i++)
            {
                if (spAsleep[i] != 0 && Inside(spPos[i], lo, hi))
                {
                    WakeAt(i);
                }
            }

            return;
        }

        var a = (lo - gridMin) * inverseCell;
        var c = (hi - gridMin) * inverseCell;
        var x0 = CellIndex(a.X, gridX - 1);
        var x1 = CellIndex(c.X, gridX - 1);
        var y0 = CellIndex(a.Y, gridY - 1);
        var y1 = CellIndex(c.Y, gridY - 1);
        var z0 = CellIndex(a.Z, gridZ - 1);
        var z1 = CellIndex(c.Z, gridZ - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = ((z * gridY) + y) * gridX;
                for (var k = cellStart[row + x0]; k < cellStart[row + x1 + 1]; k++)
                {
                    var i = cellItems[k];
                    if (i < sphereCount && spAsleep[i] != 0 && Inside(spPos[i], lo, hi))
                    {
                        WakeAt(i);
                    }
                }
            }
        }
    }

    /// <summary>Wakes the sleepers flagged since the last look; the flags are only ever set during a pass.</summary>
    private void ApplyWakes()
    {
        if (!anyAsleep)
        {
            awakeDynamic = -1;
            return;
        }

        var awake = 0;
        for (var i = 0; i < sphereCount; i++)
        {
            if (spWake[i] != 0)
            {
                if (spWake[i] == Hit)
                {
                    // About to be hit by a fast sphere: the sleepers behind it take the blow with it, or it stops
                    // against them as against a wall.
                    var pad = new Vector3(spRadius[i] + gridReach + 0.05f);
                    WakeInside(spPos[i] - pad, spPos[i] + pad);
                }

                spWake[i] = 0;
                WakeAt(i);
            }

            awake += spAsleep[i] == 0 && (spFlags[i] & (ShapeFlags.Dynamic | ShapeFlags.Enabled)) == (ShapeFlags.Dynamic | ShapeFlags.Enabled) ? 1 : 0;
        }

        awakeDynamic = awake;
    }

    /// <summary>
    /// Flags the sleepers a fast sphere will reach this step, from the last step's grid (sleepers have not moved
    /// since), so they take part in the step that hits them and the blow is not lost on a static one.
    /// </summary>
    private void FlagSleepersAhead(int i, Vector3 v)
    {
        if (gridX == 0)
        {
            return;
        }

        var travel = v * stepDt;
        var p = spPos[i] + (travel * 0.5f);
        var reach = spRadius[i] + (0.5f * MathF.Sqrt(Dot3(travel, travel))) + 0.02f;
        var span = new Vector3(reach + gridReach);
        var a = (p - span - gridMin) * inverseCell;
        var c = (p + span - gridMin) * inverseCell;
        var x0 = CellIndex(a.X, gridX - 1);
        var x1 = CellIndex(c.X, gridX - 1);
        var y0 = CellIndex(a.Y, gridY - 1);
        var y1 = CellIndex(c.Y, gridY - 1);
        var z0 = CellIndex(a.Z, gridZ - 1);
        var z1 = CellIndex(c.Z, gridZ - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = ((z * gridY) + y) * gridX;
                for (var k = cellStart[row + x0]; k < cellStart[row + x1 + 1]; k++)
                {
                    var j = cellItems[k];
                    if (j < sphereCount && spAsleep[j] != 0)
                    {
                        var d = spPos[j] - p;
                        var range = reach + spRadius[j];
                        if (Dot3(d, d) < range * range)
                        {
                            spWake[j] = Hit;
                        }
                    }
                }
            }
        }
    }

    private static bool Inside(Vector3 p, Vector3 lo, Vector3 hi) =>
        p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;

    /// <summary>Counts a sphere's steps at rest at the end of a step, and puts it to sleep after enough of them.</summary>
    private void Rest(int i, ref Vector3 v)
    {
        var sleep = SleepSpeed;
        if (!(sleep > 0f) || Dot3(v, v) >= sleep * sleep)
        {
            spRest[i] = 0;
            return;
        }

        if (spRest[i] < ushort.MaxValue)
        {
            spRest[i]++;
        }

        if (spRest[i] >= SleepSteps)
        {
            spAsleep[i] = 1;
            v = Vector3.Zero;
            spAngVel[i] = Vector3.Zero;
            anyAsleep = true;
        }
    }
}
