using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class CrowdPressureTests
{
    // A thousand units pulled hard to the centre: the crowd must hold its shape like solid balls, neither sinking
    // into itself (which packs more neighbours per unit and makes big crowds cost more per unit) nor boiling.
    [Fact]
    public void A_pressed_crowd_keeps_its_units_apart_and_settles()
    {
        const int n = 1000;
        var solver = new CrowdSolver();
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(80, 0.5f, 80), ShapeFlags.Enabled);
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var handles = new int[n];
        for (var i = 0; i < n; i++)
        {
            var p = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
            handles[i] = solver.AddSphere(p, 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
        }

        var k = 100f / MathF.Sqrt(2f * n / MathF.PI);
        for (var step = 0; step < 250; step++)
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
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                var d = Vector3.Distance(pos[i], pos[j]);
                if (d < 1f)
                {
                    overlap += 1f - d;
                    touching++;
                }
            }
        }

        var speeds = handles.Select(h => solver.SphereVelocity(h).Length()).Order().ToArray();
        Assert.True(overlap / touching < 0.05, $"touching units overlap by {overlap / touching:0.000} m on average");
        Assert.True(2.0 * touching / n <= 6.0, $"{2.0 * touching / n:0.00} touching neighbours per unit");
        Assert.True(speeds[n * 99 / 100] < 1f, $"the crowd still moves at {speeds[n * 99 / 100]:0.00} m/s");
        Assert.All(pos, p => Assert.InRange(p.Y, 0.45f, 0.6f));
    }
}
