using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class DeterminismTests
{
    // Mixed: small units packed around big ones, so many neighbour lists are full and end at the edge of the
    // block of slots their batch owns.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_thread_and_many_threads_give_the_same_crowd_bit_for_bit(bool mixed)
    {
        var single = Run(parallel: false, mixed, out var most);
        var parallel = Run(parallel: true, mixed, out _);
        Assert.Equal(single.Length, parallel.Length);
        for (var i = 0; i < single.Length; i++)
        {
            Assert.True(single[i] == parallel[i], $"unit {i}: {single[i]} vs {parallel[i]}");
        }

        Assert.Equal(single, Run(parallel: false, mixed, out _));
        if (mixed)
        {
            Assert.True(most >= 16, $"the mixed crowd lists at most {most} neighbours for a unit");
        }
    }

    private static Vector3[] Run(bool parallel, bool mixed, out int most)
    {
        using var runner = new BatchRunner(4);
        var solver = new CrowdSolver { Parallel = parallel, Runner = runner };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(30, 0.5f, 30), ShapeFlags.Enabled);
        var random = new Random(7);
        var handles = new int[600];
        var spread = mixed ? 8f : 30f;
        for (var i = 0; i < handles.Length; i++)
        {
            var r = mixed && i % 4 != 0 ? 0.1f : 0.5f;
            var p = new Vector3((float)random.NextDouble() * spread - (spread / 2), r + (float)random.NextDouble(), (float)random.NextDouble() * spread - (spread / 2));
            handles[i] = solver.AddSphere(p, r, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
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

        most = solver.MostNeighbours;
        return handles.Select(h => solver.SpherePosition(h)).ToArray();
    }
}
