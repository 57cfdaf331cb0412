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
        var single = CrowdScenes.Run(parallel: false, mixed, out var most);
        var parallel = CrowdScenes.Run(parallel: true, mixed, out _);
        Assert.Equal(single.Length, parallel.Length);
        for (var i = 0; i < single.Length; i++)
        {
            Assert.True(single[i] == parallel[i], $"unit {i}: {single[i]} vs {parallel[i]}");
        }

        Assert.Equal(single, CrowdScenes.Run(parallel: false, mixed, out _));

        // Buffers sized up front (lists at their cap from the first step) must not change where anything ends.
        Assert.Equal(single, CrowdScenes.Run(parallel: false, mixed, out _, reserve: true));
        if (mixed)
        {
            Assert.True(most >= 16, $"the mixed crowd lists at most {most} neighbours for a unit");
        }
    }

    // Contacts (pairs, and spheres on the floor) prepared and solved several at a time, and the substeps' ends, must
    // come out as the one-at-a-time loops have them, to the last bit, on one thread and in parallel: the copies of the
    // arithmetic must not drift apart. Four at a time is what a processor without AVX2 runs, so it is forced here;
    // ProcessorCodeTests runs the same crowd with such processors' code (their coarser root estimate included).
    [Theory]
    [InlineData(8, false, true)]
    [InlineData(8, true, true)]
    [InlineData(4, false, false)]
    [InlineData(4, false, true)]
    [InlineData(4, true, false)]
    [InlineData(4, true, true)]
    [InlineData(1, false, false)]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(1, true, true)]
    public void Contacts_solved_eight_four_or_one_at_a_time_give_the_same_crowd_bit_for_bit(int lanes, bool mixed, bool parallel)
    {
        var widest = CrowdScenes.Run(parallel: false, mixed, out _, awkward: true);
        var narrower = CrowdScenes.Run(parallel, mixed, out _, awkward: true, lanes: lanes);
        if (CrowdScenes.FirstDifference(widest, narrower) is var i and >= 0)
        {
            Assert.Fail($"unit {i}: {widest[i]} eight at a time on one thread, {narrower[i]} {lanes} at a time");
        }
    }

    // Every few steps the spheres are put in grid order: each handle must keep its own position, radius, mass, flags
    // and rest. They are added in an order far from the grid's, so that puts almost all of them elsewhere.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spheres_put_in_grid_order_keep_their_own_state(bool parallel)
    {
        using var runner = new BatchRunner(4);
        // Every pass through the runner, the grid's and the reordering's too.
        var solver = new CrowdSolver { Parallel = parallel, Runner = runner, LightPassesParallelFrom = 0 };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(30, 0.5f, 30), ShapeFlags.Enabled);
        var random = new Random(5);
        var places = Enumerable.Range(0, 400).OrderBy(_ => random.Next()).ToArray();
        var handles = new int[places.Length];
        var spawn = new Vector3[places.Length];
        for (var k = 0; k < handles.Length; k++)
        {
            var r = 0.2f + (0.05f * (k % 5));
            var kinematic = k % 9 == 0;
            spawn[k] = new Vector3(((places[k] % 20) - 10) * 1.5f, kinematic ? 2f : r + 0.01f, ((places[k] / 20) - 10) * 1.5f);
            var flags = kinematic ? ShapeFlags.Enabled | ShapeFlags.Body : ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation;
            handles[k] = solver.AddSphere(spawn[k], r, 1f / (1 + (k % 7)), flags, k % 3);
        }

        for (var step = 0; step < 40; step++)
        {
            solver.Step(0.02f);
        }

        for (var k = 0; k < handles.Length; k++)
        {
            var h = handles[k];
            var kinematic = k % 9 == 0;
            var p = solver.SpherePosition(h);
            Assert.Equal(0.2f + (0.05f * (k % 5)), solver.GetSphereRadius(h));
            Assert.Equal(kinematic ? 0f : 1f / (1 + (k % 7)), solver.GetSphereInverseMass(h));
            Assert.Equal(kinematic, (solver.SphereFlags(h) & ShapeFlags.Dynamic) == 0);
            Assert.True(new Vector2(p.X - spawn[k].X, p.Z - spawn[k].Z).Length() < 1e-3f, $"unit {k} moved from {spawn[k]} to {p}");
            Assert.True(MathF.Abs(p.Y - (kinematic ? 2f : solver.GetSphereRadius(h))) < 0.01f, $"unit {k} at height {p.Y}");
            Assert.Equal(!kinematic, solver.IsSphereAsleep(h));
        }
    }

    // Through the components, where the sync of bodies to transforms is split over workers too: bodies at the root,
    // bodies under a moving parent, and bodies given a parent, another parent (one carrying a kinematic trigger, as a
    // crowd's object does, that later turns dynamic), none, or a body above them halfway must come out the same.
    [Fact]
    public void Bodies_synced_in_parallel_end_where_one_thread_puts_them()
    {
        var single = RunComponents(parallel: false, out var spawned);
        var parallel = RunComponents(parallel: true, out _);
        for (var i = 0; i < single.Length; i++)
        {
            Assert.True(single[i] == parallel[i], $"unit {i}: {single[i]} vs {parallel[i]}");

            // Every one far out was pulled in, nested or not (one whose body is not synced stays where it was; the
            // least pulled of the others, out at 6.8 m among the crowd's packed outer rows, moves about 2 m).
            var from = new Vector2(spawned[i].X, spawned[i].Z).Length();
            Assert.True(from < 6f || new Vector2(single[i].X, single[i].Z).Length() < from - 1.5f, $"unit {i} stayed at {single[i]}");
        }
    }

    private static Vector3[] RunComponents(bool parallel, out Vector3[] spawned)
    {
        using var runner = new BatchRunner(4);
        using var world = new World();
        world.Physics.Parallel = parallel;
        world.Physics.Crowd.Runner = runner;
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "floor");
        var holder = new SceneObject("holder");
        var other = new SceneObject("other holder");
        other.AddComponent<SphereCollider>().IsTrigger = true;
        var carrier = other.AddComponent<RigidBody>();
        carrier.IsKinematic = true;
        carrier.UseGravity = false;
        var random = new Random(3);
        var units = new List<RigidBody>();
        for (var i = 0; i < 400; i++)
        {
            var unit = World.Ball(new Vector3((float)random.NextDouble() * 20 - 10, 0.7f + (float)random.NextDouble(), (float)random.NextDouble() * 20 - 10));
            unit.FreezeRotation = i % 3 != 0;
            if (i % 10 == 0)
            {
                unit.Transform.SetParent(holder.Transform);
            }

            units.Add(unit);
        }

        spawned = units.Select(u => u.Transform.Position).ToArray();
        var start = spawned;
        bool Far(int i) => new Vector2(start[i].X, start[i].Z).Length() > 7f;
        var nested = Enumerable.Range(0, units.Count).Where(i => i % 10 == 0 && Far(i)).Take(2).ToArray();
        var root = Enumerable.Range(0, units.Count).First(i => i % 10 != 0 && i != 1 && Far(i));
        var changes = new[] { (Step: 30, Unit: nested[0]), (Step: 60, Unit: nested[1]), (Step: 70, Unit: root) };
        var before = new Dictionary<int, Vector3>();
        for (var step = 0; step < 100; step++)
        {
            holder.Transform.Position = new Vector3(step * 0.01f, 0, 0);
            if (carrier.IsKinematic)
            {
                other.Transform.Position = new Vector3(0, 0, step * -0.01f);
            }
            if (step == 50)
            {
                units[1].Transform.SetParent(holder.Transform);
            }

            if (step == 30)
            {
                units[nested[0]].Transform.SetParent(null);
            }

            if (step == 60)
            {
                units[nested[1]].Transform.SetParent(other.Transform);
            }

            if (step == 70)
            {
                units[root].Transform.SetParent(units[2].Transform);
            }

            if (step == 85)
            {
                carrier.IsKinematic = false;
                carrier.Velocity = new Vector3(0, 0, -1);
            }

            foreach (var u in units)
            {
                var p = u.Transform.Position;
                u.AddForce(new Vector3(-p.X, 0, -p.Z) * 8f);
            }

            world.Step();

            // A unit far out is pulled hard: in the steps after its change of parent it keeps moving, so its body is
            // still synced out whichever pass it moved to.
            foreach (var (at, i) in changes)
            {
                if (step > at && step <= at + 10)
                {
                    Assert.NotEqual(before[i], units[i].Transform.Position);
                }

                before[i] = units[i].Transform.Position;
            }
        }

        return units.Select(u => u.Transform.Position).ToArray();
    }
}
