using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

/// <summary>
/// Crowds run by the tests here and, compiled into the processor check, in a child process that runs the code of a
/// processor without AVX-512, AVX2 or any vector instructions.
/// </summary>
internal static class CrowdScenes
{
    /// <summary>
    /// 600 units pulled to the centre for 120 steps; returns where they end. Awkward: a few pairs start on the same spot
    /// (they part along ±x), a few units are heavier (unequal shares), start inside the floor or have drag, and every
    /// fifth is driven hard through the packed crowd (deep pairs faster than the depenetration speed, some passing
    /// through each other, in the first substep and in the later one).
    /// </summary>
    public static Vector3[] Run(bool parallel, bool mixed, out int most, bool reserve = false, bool awkward = false, int lanes = 8)
    {
        using var runner = new BatchRunner(4);
        // Every pass through the runner, the grid's and the reordering's too.
        var solver = new CrowdSolver { Parallel = parallel, Runner = runner, MaxLanes = lanes, LightPassesParallelFrom = 0 };
        if (reserve)
        {
            solver.Reserve(1000);
        }

        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(30, 0.5f, 30), ShapeFlags.Enabled);
        var random = new Random(7);
        var handles = new int[600];
        var spread = mixed ? 8f : 30f;
        for (var i = 0; i < handles.Length; i++)
        {
            var r = mixed && i % 4 != 0 ? 0.1f : 0.5f;
            var p = new Vector3((float)random.NextDouble() * spread - (spread / 2), r + (float)random.NextDouble(), (float)random.NextDouble() * spread - (spread / 2));
            if (awkward && i % 50 == 1)
            {
                p = solver.SpherePosition(handles[i - 1]);
            }

            // A few start with their centre inside the floor: they leave it the long way, one at a time.
            if (awkward && i % 50 == 3)
            {
                p.Y = -0.2f;
            }

            var inverseMass = awkward && i % 50 == 5 ? 0.25f : 1f;
            handles[i] = solver.AddSphere(p, r, inverseMass, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);

            // Some with drag, which a substep's end applies too.
            if (awkward && i % 7 == 2)
            {
                solver.SetSphereDrag(handles[i], 0.8f, 0f);
            }
        }

        var radius = MathF.Sqrt(2f * handles.Length / MathF.PI);
        for (var step = 0; step < 120; step++)
        {
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X, 0, -p.Z) * (100f / radius));
            }

            // Units driven hard through the packed crowd, big ones too: enough of them that some pairs also pass through
            // each other in a later substep (with every twentieth, small ones only, none did).
            for (var i = 7; awkward && i < handles.Length; i += 5)
            {
                var p = solver.SpherePosition(handles[i]);
                solver.AddSphereForce(handles[i], Vector3.Normalize(new Vector3(-p.X, 0, -p.Z)) * 3000f);
            }

            solver.Step(0.02f);
        }

        most = solver.MostNeighbours;
        return handles.Select(h => solver.SpherePosition(h)).ToArray();
    }

    /// <summary>The first unit whose position differs from the other crowd's in any bit, or -1.</summary>
    public static int FirstDifference(Vector3[] a, Vector3[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i >= a.Length || i >= b.Length || Bits(a[i]) != Bits(b[i]))
            {
                return i;
            }
        }

        return -1;

        static (int, int, int) Bits(Vector3 v) =>
            (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    /// <summary>
    /// A thousand units in a square pulled hard to the centre for <paramref name="steps"/> steps: returns how far apart
    /// they stand and how fast they still move (the same in parallel as on one thread, only sooner).
    /// </summary>
    public static PressedCrowd Pressed(int steps, bool parallel = false)
    {
        const int n = 1000;
        using var runner = new BatchRunner(4);
        var solver = new CrowdSolver { Parallel = parallel, Runner = runner };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(80, 0.5f, 80), ShapeFlags.Enabled);
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var handles = new int[n];
        for (var i = 0; i < n; i++)
        {
            var p = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
            handles[i] = solver.AddSphere(p, 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
        }

        var k = 100f / MathF.Sqrt(2f * n / MathF.PI);
        for (var step = 0; step < steps; step++)
        {
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X * k, 0, -p.Z * k));
            }

            solver.Step(0.02f);
        }

        var pos = handles.Select(h => solver.SpherePosition(h)).ToArray();
        var overlap = 0.0;
        var touching = 0;
        var deep = 0;
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                var d = Vector3.Distance(pos[i], pos[j]);
                if (d < 1f)
                {
                    overlap += 1f - d;
                    touching++;
                    deep += d < 0.9f ? 1 : 0;
                }
            }
        }

        var speeds = handles.Select(h => solver.SphereVelocity(h).Length()).Order().ToArray();
        return new PressedCrowd(n, overlap / touching, touching, deep, speeds[n * 99 / 100], pos.Min(p => p.Y), pos.Max(p => p.Y));
    }
}

/// <summary>How a pressed crowd ended: mean overlap of touching pairs, pairs a tenth deep, p99 speed, heights.</summary>
internal sealed record PressedCrowd(int Units, double MeanOverlap, int Touching, int Deep, float P99Speed, float Lowest, float Highest)
{
    /// <summary>
    /// What is wrong with it, or null. One long step of a few passes leaves ~0.04 m and a few percent of pairs a tenth of
    /// a unit deep; warm starts that keep less of the pressure, ~0.014 m. Carrying more of it without damping the parting
    /// pairs boils the crowd (p99 2-3 m/s).
    /// </summary>
    public string? Fault()
    {
        var faults = new List<string>();
        if (!(MeanOverlap < 0.011))
        {
            faults.Add($"touching units overlap by {MeanOverlap:0.0000} m on average");
        }

        if (Deep > Touching / 100)
        {
            faults.Add($"{Deep} of {Touching} touching pairs overlap by more than a tenth");
        }

        if (2.0 * Touching / Units > 6.0)
        {
            faults.Add($"{2.0 * Touching / Units:0.00} touching neighbours per unit");
        }

        if (!(P99Speed < 0.5f))
        {
            faults.Add($"the crowd still moves at {P99Speed:0.00} m/s");
        }

        if (!(Lowest >= 0.45f && Highest <= 0.6f))
        {
            faults.Add($"units stand between {Lowest:0.000} and {Highest:0.000} m high");
        }

        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    public override string ToString() =>
        $"overlap {MeanOverlap:0.0000} m, {Deep} of {Touching} pairs deep, p99 speed {P99Speed:0.00} m/s, heights {Lowest:0.000}-{Highest:0.000}";
}
