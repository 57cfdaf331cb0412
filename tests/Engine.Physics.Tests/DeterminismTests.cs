using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class DeterminismTests
{
    [Fact]
    public void One_thread_and_many_threads_give_the_same_crowd_bit_for_bit()
    {
        var single = Run(parallel: false);
        var parallel = Run(parallel: true);
        Assert.Equal(single.Length, parallel.Length);
        for (var i = 0; i < single.Length; i++)
        {
            Assert.True(single[i] == parallel[i], $"unit {i}: {single[i]} vs {parallel[i]}");
        }

        Assert.Equal(single, Run(parallel: false));
    }

    private static Vector3[] Run(bool parallel)
    {
        using var runner = new BatchRunner(4);
        var solver = new CrowdSolver { Parallel = parallel, Runner = runner };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(30, 0.5f, 30), ShapeFlags.Enabled);
        var random = new Random(7);
        var handles = new int[600];
        for (var i = 0; i < handles.Length; i++)
        {
            var p = new Vector3((float)random.NextDouble() * 30 - 15, 0.5f + (float)random.NextDouble(), (float)random.NextDouble() * 30 - 15);
            handles[i] = solver.AddSphere(p, 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
        }

        var radius = MathF.Sqrt(2f * handles.Length / MathF.PI);
        for (var step = 0; step < 120; step++)
        {
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X, 0, -p.Z) * (100f / radius));
            }

            solver.Step(0.02f);
        }

        return handles.Select(h => solver.SpherePosition(h)).ToArray();
    }
}
