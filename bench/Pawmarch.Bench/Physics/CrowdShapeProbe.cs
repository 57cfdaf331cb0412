/*
 * Packs spheres on a floor with the crowd solver alone, without scene objects or a frame loop, and
 * prints one table row per crowd size. Each size gets a new solver, a loose grid of units and a
 * pull towards the origin that is reapplied before every step. After the last step the positions
 * are copied once, and the lifted and overlap figures are computed from that copy with the probe's
 * own cell grid, while the neighbour counts and speeds are read from the solver.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Physics;

namespace Pawmarch.Bench.Physics;

/// <summary>
/// What the crowd scene looks like after it settles, per size: neighbours listed per unit, units lifted off the
/// floor, and how deep touching units overlap, overall and near the centre. Tells solver softness from the
/// scene's own packing. Args: [settle steps] [iterations] [relaxation] [warm start] [friction] [substeps].
/// </summary>
public sealed class CrowdShapeProbe : IBenchProbe
{
    private const float Dt = 0.02f;

    public string Name => "physics-crowd";

    public void Run(string[] args)
    {
        var settle = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 300;
        // A missing or unparsable argument falls back to the value a new solver carries, so the
        // defaults follow the solver.
        var iterations = args.Length > 1 && int.TryParse(args[1], out var it) ? it : new CrowdSolver().Iterations;
        var relaxation = args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var om) ? om : new CrowdSolver().Relaxation;
        var friction = args.Length > 4 && float.TryParse(args[4], System.Globalization.CultureInfo.InvariantCulture, out var fr) ? fr : new CrowdSolver().Friction;
        var warmStart = args.Length > 3 && float.TryParse(args[3], System.Globalization.CultureInfo.InvariantCulture, out var ws) ? ws : new CrowdSolver().WarmStart;
        var substeps = args.Length > 5 && int.TryParse(args[5], out var sub) ? sub : new CrowdSolver().Substeps;
        Console.WriteLine($"crowd scene after {settle} steps of {Dt} s, one thread, {substeps} substeps of {iterations} iterations, relaxation {relaxation}, warm start {warmStart}, friction {friction}");
        Console.WriteLine();
        Console.WriteLine("| units | neighbours / unit (most) | lifted (y > 0.6) | touching pairs / unit | mean overlap | p99 overlap | max overlap | centre overlap (r < 3) | p99 / top speed m/s | top y | ms / step |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var n in new[] { 1_000, 2_000, 5_000, 10_000 })
        {
            var solver = new CrowdSolver { Substeps = substeps, Iterations = iterations, Relaxation = relaxation, WarmStart = warmStart, Friction = friction };
            // The floor outgrows the starting grid: for 10,000 units it reaches 190 m from the
            // centre, the grid about 52.5 m.
            var half = (MathF.Sqrt(n) * 1.5f) + 40f;
            // Centre at -0.5 with half height 0.5 puts the top at y = 0, so a unit of radius 0.5
            // rests with its centre at 0.5.
            solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(half, 0.5f, half), ShapeFlags.Enabled);
            var side = (int)MathF.Ceiling(MathF.Sqrt(n));
            var handles = new int[n];
            for (var i = 0; i < n; i++)
            {
                // Row by row on a square grid. The 1.05 m spacing exceeds the 1 m diameter, so no
                // pair overlaps at the start. For 1,000 units the side is 32, and unit 33 lands in
                // column 1, row 1, at x = z = -15.75.
                var p = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
                handles[i] = solver.AddSphere(p, 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
            }

            // Scales the pull so that its force is 100 at a distance of √(2n/π) for every size: k
            // is about 3.96 for 1,000 units and 1.25 for 10,000.
            var k = 100f / MathF.Sqrt(2f * n / 3.1415927f);
            var ms = 0.0;
            for (var step = 0; step < settle; step++)
            {
                foreach (var h in handles)
                {
                    // The pull depends on where the unit is now, so it is worked out again before
                    // each step; it has no vertical part.
                    var p = solver.SpherePosition(h);
                    solver.AddSphereForce(h, new Vector3(-p.X * k, 0, -p.Z * k));
                }

                // The clock starts after the forces are added, so only the solver's step is timed.
                var t0 = Stopwatch.GetTimestamp();
                solver.Step(Dt);
                // Only the last 50 steps count, each adding a fiftieth of its time, which gives a
                // mean for the settled crowd: steps 250 to 299 of the default 300.
                if (step >= settle - 50)
                {
                    ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 50;
                }
            }

            var pos = handles.Select(h => solver.SpherePosition(h)).ToArray();
            // A resting centre is at 0.5, so the limit leaves 0.1 m of tolerance before a unit
            // counts as lifted.
            var lifted = pos.Count(p => p.Y > 0.6f);
            var overlaps = new List<float>();
            var centre = new List<float>();
            var cells = new Dictionary<(int, int, int), List<int>>();
            for (var i = 0; i < n; i++)
            {
                // Floor, not a plain cast: a cast rounds towards zero and would put -0.3 and 0.3
                // in the same cell. Both key calculations must match.
                var key = ((int)MathF.Floor(pos[i].X), (int)MathF.Floor(pos[i].Y), (int)MathF.Floor(pos[i].Z));
                if (!cells.TryGetValue(key, out var list))
                {
                    cells[key] = list = [];
                }

                list.Add(i);
            }

            for (var i = 0; i < n; i++)
            {
                var (cx, cy, cz) = ((int)MathF.Floor(pos[i].X), (int)MathF.Floor(pos[i].Y), (int)MathF.Floor(pos[i].Z));
                // Cells are 1 m wide, so two centres less than 1 m apart differ by at most one
                // cell on each axis, and these 27 cells hold every touching partner.
                for (var x = cx - 1; x <= cx + 1; x++)
                {
                    for (var y = cy - 1; y <= cy + 1; y++)
                    {
                        for (var z = cz - 1; z <= cz + 1; z++)
                        {
                            if (!cells.TryGetValue((x, y, z), out var list))
                            {
                                continue;
                            }

                            foreach (var j in list)
                            {
                                // Skips the unit itself and counts each pair once, from its lower
                                // index.
                                if (j <= i)
                                {
                                    continue;
                                }

                                var d = Vector3.Distance(pos[i], pos[j]);
                                // Two radii make 1 m, so centres 0.96 m apart overlap by 0.04 m.
                                if (d < 1.0f)
                                {
                                    overlaps.Add(1f - d);
                                    // The pair belongs to the centre if its lower-indexed unit is
                                    // within 3 m of the vertical axis; height is ignored.
                                    if (new Vector2(pos[i].X, pos[i].Z).Length() < 3f)
                                    {
                                        centre.Add(1f - d);
                                    }
                                }
                            }
                        }
                    }
                }
            }

            // The p99 index and the maximum, read as the last element, both need ascending order.
            // With 250 overlaps p99 is element 247.
            overlaps.Sort();
            var p99 = overlaps.Count > 0 ? overlaps[(int)(overlaps.Count * 0.99)] : 0f;
            // Pairs are doubled because each one touches two units: 3,000 pairs among 1,000 units
            // print as 6.00.
            Console.WriteLine($"| {n:N0} | {solver.MeanNeighbours:0.00} ({solver.MostNeighbours}) | {lifted} | {2.0 * overlaps.Count / n:0.00} | {(overlaps.Count > 0 ? overlaps.Average() : 0):0.0000} | " +
                $"{p99:0.0000} | {(overlaps.Count > 0 ? overlaps[^1] : 0):0.0000} | {(centre.Count > 0 ? centre.Average() : 0):0.0000} | {handles.Select(h => solver.SphereVelocity(h).Length()).Order().ElementAt(n * 99 / 100):0.00} / {handles.Max(h => solver.SphereVelocity(h).Length()):0.00} | {pos.Max(p => p.Y):0.00} | {ms:0.000} |");
        }
    }
}
