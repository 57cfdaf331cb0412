using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed class CrowdTrimTests
{
    private const ShapeFlags Unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Body | ShapeFlags.FreezeRotation;

    // Small units pressed onto a big one fill contact lists past 16, and 300 more grow the buffers past a reserve of
    // 64. Once the crowd is small again they go back to the reserve; what is kept stays where it was, and the next
    // dense crowd grows them again and still lists every neighbour (none sinks into the big unit).
    [Fact]
    public void Buffers_a_dense_crowd_grew_go_back_to_the_reserve_and_grow_again()
    {
        var solver = new CrowdSolver();
        solver.Reserve(64);
        var big = solver.AddSphere(Vector3.Zero, 0.4f, 0.01f, Unit);
        var (shell, far) = Crowd(solver);
        Press(solver, big, shell, 10);
        Assert.True(solver.NeighbourListLimit > 16, "the fixture did not fill a contact list");
        Assert.True(solver.SphereCapacity >= 341);

        foreach (var h in far.Concat(shell.Skip(5)))
        {
            solver.RemoveSphere(h);
        }

        var kept = shell.Take(5).Prepend(big).ToList();
        var at = kept.Select(h => solver.SpherePosition(h)).ToList();
        solver.TrimExcess();
        Assert.Equal((64, 16), (solver.SphereCapacity, solver.NeighbourListLimit));
        Assert.Equal(at, kept.Select(h => solver.SpherePosition(h)));

        (shell, _) = Crowd(solver);
        var closest = Press(solver, big, shell, 60);
        Assert.True(solver.NeighbourListLimit > 16);
        Assert.True(closest > 0.45f, $"a small unit sank to {closest:0.000} m from the big one's centre after the trim");
    }

    // A crowd that still fills its buffers keeps them: trimming between two big scenes would only regrow them.
    [Fact]
    public void A_crowd_that_still_fills_its_buffers_keeps_them()
    {
        var solver = new CrowdSolver();
        solver.Reserve(64);
        var big = solver.AddSphere(Vector3.Zero, 0.4f, 0.01f, Unit);
        var (shell, _) = Crowd(solver);
        Press(solver, big, shell, 10);
        var grown = (solver.SphereCapacity, solver.NeighbourListLimit);
        solver.TrimExcess();
        Assert.Equal(grown, (solver.SphereCapacity, solver.NeighbourListLimit));
    }

    // The world gives back what its crowd grew when the runtime trims between scenes.
    [Fact]
    public void A_trim_between_scenes_gives_back_what_a_big_crowd_grew()
    {
        using var world = new World();
        world.Physics.CrowdCapacity = 64;
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "floor");
        var balls = Enumerable.Range(0, 400).Select(i => World.Ball(new Vector3((i % 20 * 1.1f) - 11, 0.6f, (i / 20 * 1.1f) - 11), 0.5f)).ToList();
        world.Step(5);
        Assert.True(world.Physics.Crowd.SphereCapacity >= 400);

        foreach (var b in balls.Skip(4))
        {
            SceneObject.Destroy(b.SceneObject);
        }

        world.Step();
        world.Host.Runtime.TrimAfterFrame();
        world.Step();
        Assert.Equal(64, world.Physics.Crowd.SphereCapacity);
        world.Step(30);
        Assert.All(balls.Take(4), b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.6f));
    }

    // 40 small units on a shell round the big one at the origin, and 300 apart from it.
    private static (List<int> Shell, List<int> Far) Crowd(CrowdSolver solver)
    {
        var shell = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // Evenly over the sphere (golden-angle spiral).
            var y = 1f - ((i + 0.5f) * 2f / 40);
            var r = MathF.Sqrt(1f - (y * y));
            var a = i * 2.3999632f;
            shell.Add(solver.AddSphere(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * 0.49f, 0.1f, 1f, Unit));
        }

        var far = Enumerable.Range(0, 300).Select(i => solver.AddSphere(new Vector3(10 + (i % 20 * 0.5f), 0, i / 20 * 0.5f), 0.1f, 1f, Unit)).ToList();
        return (shell, far);
    }

    // Pushes the shell onto the big unit; returns the closest any came to its centre.
    private static float Press(CrowdSolver solver, int big, List<int> shell, int steps)
    {
        var closest = float.MaxValue;
        for (var step = 0; step < steps; step++)
        {
            foreach (var h in shell)
            {
                solver.AddSphereForce(h, Vector3.Normalize(solver.SpherePosition(big) - solver.SpherePosition(h)) * 30f);
            }

            solver.Step(0.02f);
            foreach (var h in shell)
            {
                closest = Math.Min(closest, Vector3.Distance(solver.SpherePosition(big), solver.SpherePosition(h)));
            }
        }

        return closest;
    }
}
