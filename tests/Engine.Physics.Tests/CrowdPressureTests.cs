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
        // Long enough on any processor: the contacts' reciprocal root estimate is finer with AVX-512, and without it this
        // crowd settles some 50 steps later (p99 speed 0.96 m/s after 250 steps, 0.14 after 300, 0.03 from 450 on).
        var crowd = CrowdScenes.Pressed(steps: 350);
        Assert.True(crowd.Fault() is null, crowd.Fault());
    }

    // A fifth of the crowd three times larger (27 times the mass): the big ones must yield enough that the small ones
    // pressed around them are not squeezed into each other or into them. Corrections shared by mass alone leave
    // ~0.0084 m between small ones and small and big ones (and more small ones climb onto big ones); now ~0.005.
    [Fact]
    public void A_pressed_crowd_of_mixed_sizes_keeps_its_small_units_apart()
    {
        const int n = 1000;
        var solver = new CrowdSolver { Friction = 0.6f };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(80, 0.5f, 80), ShapeFlags.Enabled);
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var units = new (int Handle, float Radius)[n];
        for (var i = 0; i < n; i++)
        {
            var r = i % 5 == 0 ? 1.5f : 0.5f;
            var p = new Vector3(((i % side) - (side / 2f)) * 3.1f, r, ((i / side) - (side / 2f)) * 3.1f);
            units[i] = (solver.AddSphere(p, r, 1f / (8f * r * r * r), ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation), r);
        }

        var k = 100f / MathF.Sqrt(2f * n / MathF.PI);
        for (var step = 0; step < 300; step++)
        {
            foreach (var (h, r) in units)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X, 0, -p.Z) * (k * 8f * r * r * r));
            }

            solver.Step(0.02f);
        }

        var overlap = 0.0;
        var touching = 0;
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                var gap = Vector3.Distance(solver.SpherePosition(units[i].Handle), solver.SpherePosition(units[j].Handle)) - units[i].Radius - units[j].Radius;
                if (gap < 0f && units[i].Radius + units[j].Radius < 3f)
                {
                    overlap -= gap;
                    touching++;
                }
            }
        }

        Assert.True(overlap / touching < 0.0065, $"small units overlap by {overlap / touching:0.0000} m on average");
    }

    // A big unit among small ones meets far more neighbours than a first list holds: the list grows rather than
    // leave out the contacts that come late in grid order (the big unit would feel its neighbours from one side only).
    [Fact]
    public void A_big_unit_among_small_ones_lists_every_neighbour()
    {
        // Reserved for lists of the first length: growing them past it is said.
        var solver = new CrowdSolver();
        solver.Reserve(400);
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(20, 0.5f, 20), ShapeFlags.Enabled);
        const ShapeFlags unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation;
        var big = solver.AddSphere(new Vector3(0, 0.4f, 0), 0.4f, 20f, unit);
        var small = new List<int>();
        var random = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var a = (float)random.NextDouble() * MathF.Tau;
            var d = 0.6f + ((float)random.NextDouble() * 2.5f);
            small.Add(solver.AddSphere(new Vector3(MathF.Cos(a) * d, 0.1f + ((float)random.NextDouble() * 1.2f), MathF.Sin(a) * d), 0.1f, 1f, unit));
        }

        var deepest = 0f;
        var most = 0;
        for (var step = 0; step < 250; step++)
        {
            var c = solver.SpherePosition(big);
            foreach (var h in small)
            {
                var to = c - solver.SpherePosition(h);
                solver.AddSphereForce(h, Vector3.Normalize(to) * 30f);
            }

            solver.AddSphereForce(big, -new Vector3(c.X, 0, c.Z) * 2000f);
            solver.Step(0.02f);
            most = Math.Max(most, solver.MostNeighbours);
            if (step >= 150)
            {
                c = solver.SpherePosition(big);
                foreach (var h in small)
                {
                    deepest = Math.Max(deepest, 0.5f - Vector3.Distance(c, solver.SpherePosition(h)));
                }
            }
        }

        Assert.True(most > 16, $"the big unit lists only {most} neighbours");
        Assert.False(solver.NeighbourListsOverflowed);
        Assert.True(deepest < 0.05f, $"a small unit sank {deepest:0.000} m into the big one");
        Assert.Equal(32, solver.NeighbourListLimit);
        Assert.True(solver.GrewPastReserve);
    }

    // Past the most a list may hold, the world says so, once.
    [Fact]
    public void A_crowd_whose_contact_lists_overflow_says_so_once()
    {
        using var log = new LogCapture();
        using var world = new World();
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "floor");
        var units = new List<RigidBody>();
        var random = new Random(4);
        for (var i = 0; i < 600; i++)
        {
            var r = i % 12 == 0 ? 1.2f : 0.08f;
            units.Add(World.Ball(new Vector3((float)random.NextDouble() * 6 - 3, r + ((float)random.NextDouble() * 2), (float)random.NextDouble() * 6 - 3), r));
        }

        for (var step = 0; step < 200; step++)
        {
            foreach (var u in units)
            {
                var p = u.Transform.Position;
                u.AddForce(new Vector3(-p.X, 0, -p.Z) * 20f * u.Mass);
            }

            world.Step();
        }

        Assert.True(world.Physics.Crowd.NeighbourListsOverflowed);
        Assert.Single(log.Messages, m => m.StartsWith("Crowd units met more neighbours than a contact list holds", StringComparison.Ordinal));
    }

    // Fast units that start a step deep inside each other (a unit shoved into another by something fast, or two that
    // met faster than their contacts are looked for) must part at the depenetration speed over a few steps: undone in
    // one step, the overlap becomes speed and throws them metres up.
    [Theory]
    [InlineData("small in small, running together")]
    [InlineData("big in big, running together")]
    [InlineData("big in big, running through each other")]
    public void Fast_units_deep_inside_each_other_part_slowly_and_stay_on_the_floor(string scene)
    {
        var solver = new CrowdSolver { Friction = 0.6f };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(400, 0.5f, 400), ShapeFlags.Enabled);
        var units = new List<(int Handle, float Radius, Vector3 At, Vector3 Velocity)>();
        void Unit(Vector3 at, float r, Vector3 v)
        {
            // Added apart and moved in place once it counts as grown (a unit added inside others parts gently anyway).
            var h = solver.AddSphere(new Vector3(units.Count * 10f, r, 150f), r, 1f / (8f * r * r * r), ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
            units.Add((h, r, at, v));
        }

        switch (scene)
        {
            case "small in small, running together":
                Unit(new Vector3(0, 0.5f, 0), 0.5f, new Vector3(30, 0, 0));
                Unit(new Vector3(0.15f, 0.75f, 0.05f), 0.5f, new Vector3(30, 0, 0));
                break;
            case "big in big, running together":
                Unit(new Vector3(0, 1.5f, 0), 1.5f, new Vector3(40, 0, 0));
                Unit(new Vector3(0.3f, 1.9f, 0.1f), 1.5f, new Vector3(40, 0, 0));
                break;
            default:
                Unit(new Vector3(-0.3f, 1.5f, 0), 1.5f, new Vector3(40, 0, 0));
                Unit(new Vector3(0.3f, 1.7f, 0.1f), 1.5f, new Vector3(-40, 0, 0));
                break;
        }

        for (var step = 0; step < 100; step++)
        {
            solver.Step(0.02f);
        }

        foreach (var (h, _, at, v) in units)
        {
            solver.SpherePosition(h) = at;
            solver.WakeSphere(h);
            solver.SetSphereVelocity(h, v);
        }

        var highest = 0f;
        var rising = 0f;
        for (var step = 0; step < 200; step++)
        {
            solver.Step(0.02f);
            foreach (var (h, r, _, _) in units)
            {
                highest = Math.Max(highest, solver.SpherePosition(h).Y - r);
                rising = Math.Max(rising, solver.SphereVelocity(h).Y);
            }
        }

        // Parting straight up at the depenetration speed lifts a unit v²/2g: 0.8 m at 4 m/s.
        Assert.True(rising <= solver.MaxDepenetrationSpeed * 1.2f, $"a unit was thrown up at {rising:0.0} m/s");
        Assert.True(highest < 1.2f, $"a unit rose {highest:0.0} m above the floor");
        var a = solver.SpherePosition(units[0].Handle);
        var b = solver.SpherePosition(units[1].Handle);
        Assert.True(Vector3.Distance(a, b) > units[0].Radius + units[1].Radius - 0.01f, $"still {Vector3.Distance(a, b):0.00} m apart");
        foreach (var (h, r, _, _) in units)
        {
            Assert.InRange(solver.SpherePosition(h).Y, r - 0.01f, r + 0.01f);
        }
    }

    // Two big units running head-on, one a little higher, meet within a step or two: they must stop against each
    // other, neither passing through nor one thrown over the other by a normal taken from deep inside.
    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(60f)]
    public void Big_units_meeting_head_on_fast_stop_against_each_other_on_the_floor(float speed)
    {
        var solver = new CrowdSolver { Friction = 0.6f };
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(400, 0.5f, 400), ShapeFlags.Enabled);
        const ShapeFlags unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation;
        var a = solver.AddSphere(new Vector3(-2, 1.5f, 150), 1.5f, 1f / 27f, unit);
        var b = solver.AddSphere(new Vector3(20, 1.5f, 150), 1.5f, 1f / 27f, unit);

        // Added apart and moved in place once they count as grown.
        for (var step = 0; step < 100; step++)
        {
            solver.Step(0.02f);
        }

        solver.SpherePosition(a) = new Vector3(-2, 1.5f, 0);
        solver.SpherePosition(b) = new Vector3(2, 1.8f, 0);
        solver.SetSphereVelocity(a, new Vector3(speed, 0, 0));
        solver.SetSphereVelocity(b, new Vector3(-speed, 0, 0));
        var highest = 0f;
        for (var step = 0; step < 150; step++)
        {
            solver.Step(0.02f);
            highest = Math.Max(highest, Math.Max(solver.SpherePosition(a).Y, solver.SpherePosition(b).Y) - 1.5f);
        }

        Assert.True(highest < 1.2f, $"a unit rose {highest:0.0} m above the floor");
        Assert.True(solver.SpherePosition(a).X < solver.SpherePosition(b).X, $"they passed through each other: {solver.SpherePosition(a)}, {solver.SpherePosition(b)}");
        Assert.InRange(solver.SpherePosition(a).Y, 1.49f, 1.51f);
        Assert.InRange(solver.SpherePosition(b).Y, 1.49f, 1.51f);
    }

    // A crowd that grows (units added, lists filling up to their cap) within what was reserved must not step memory
    // up: every buffer was sized once. Past the reserve it still works, and the world says so once.
    [Fact]
    public void A_crowd_growing_within_its_reserve_allocates_nothing_and_past_it_says_so_once()
    {
        // Run once first, so nothing the runtime does the first time (compiling, loading) is counted. A collection
        // started meanwhile by another test's thread shifts this thread's count by the unused part of its allocation
        // block, so a run a collection fell into is run again; on a busy machine every run may meet one, and then
        // the least of them counts (the run is the same every time: a real allocation shows in each).
        Grow(out _, out _);
        var allocated = long.MaxValue;
        CrowdSolver solver;
        var attempts = 0;
        bool collected;
        do
        {
            var bytes = Grow(out solver, out collected);
            allocated = collected ? Math.Min(allocated, bytes) : bytes;
        }
        while (collected && ++attempts < 10);

        Assert.Equal(0, allocated);
        Assert.True(solver.NeighbourListLimit > 16, "the fixture did not make a contact list grow");
        Assert.False(solver.GrewPastReserve);

        using var log = new LogCapture();
        using var world = new World();
        world.Physics.CrowdCapacity = 8;
        World.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        var balls = Enumerable.Range(0, 40).Select(i => World.Ball(new Vector3((i % 8) - 4, 0.6f + (i / 8 * 1.1f), 0), 0.5f)).ToList();
        world.Step(60);
        Assert.True(world.Physics.Crowd.GrewPastReserve);
        Assert.Single(log.Messages, m => m.StartsWith("The crowd solver's buffers grew past what they were sized for (8 spheres", StringComparison.Ordinal));
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 6f));
    }

    // A big unit with small ones added around it in bursts, pulled in; returns the bytes allocated after the first step.
    private static long Grow(out CrowdSolver solver, out bool collected)
    {
        var s = new CrowdSolver();
        solver = s;
        s.Reserve(720, neighbours: CrowdSolver.NeighbourListCap);
        s.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(20, 0.5f, 20), ShapeFlags.Enabled);
        const ShapeFlags unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation;
        var handles = new List<int>(720) { s.AddSphere(new Vector3(0, 0.4f, 0), 0.4f, 20f, unit) };
        var random = new Random(5);
        void AddSmall(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var a = (float)random.NextDouble() * MathF.Tau;
                var d = 0.6f + ((float)random.NextDouble() * 2.5f);
                handles.Add(s.AddSphere(new Vector3(MathF.Cos(a) * d, 0.1f + ((float)random.NextDouble() * 1.2f), MathF.Sin(a) * d), 0.1f, 1f, unit));
            }
        }

        // The first step sizes the grid's cells for the area the crowd stands in; the crowd then grows inside it.
        AddSmall(20);
        s.Step(0.02f);
        var collections = GC.CollectionCount(0);
        var lastCollection = GC.GetGCMemoryInfo(GCKind.Any).Index;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var step = 0; step < 200; step++)
        {
            if (step % 10 == 0 && handles.Count < 680)
            {
                AddSmall(34);
            }

            var c = s.SpherePosition(handles[0]);
            for (var k = 1; k < handles.Count; k++)
            {
                s.AddSphereForce(handles[k], Vector3.Normalize(c - s.SpherePosition(handles[k])) * 30f);
            }

            s.Step(0.02f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        collected = GC.CollectionCount(0) != collections || GC.GetGCMemoryInfo(GCKind.Any).Index != lastCollection;
        return allocated;
    }
}
