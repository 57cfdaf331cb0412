/*
 * Times one crowd scene stepped by the crowd solver on one thread, by the solver in parallel,
 * through engine components and by raw Jitter2, then prints a Markdown table. Each scene method
 * builds a fresh world from the same spawn grid, floor size and pull strength, and hands a step
 * delegate to Measure, which warms up, times the steps and returns a Result. Run repeats that over
 * all sizes for several rounds and folds the rounds together with Best. The batch runner sits in a
 * static property, so it has to be set before a scene is built.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pawmarch.Bench.Physics;

/// <summary>
/// The crowd scene: spheres of radius 0.5 on a floor wide enough, each pulled to the centre by (c − p)·(100 / r)
/// with r = √(2n/π), rotation locked. Our crowd solver on one thread and in parallel, the same scene through the
/// engine's components, and raw Jitter2 on one thread for the small sizes.
/// Args: [warm-up steps] [measured steps] [worker threads besides the main one].
/// </summary>
public sealed class PhysicsProbe : IBenchProbe
{
    private const float Dt = 0.02f;
    private static readonly int[] Sizes = [1_000, 2_000, 5_000, 10_000];
    /// <summary>
    /// Only looked up while going through Sizes, so a size listed here but not there is never run.
    /// </summary>
    private static readonly int[] JitterSizes = [1_000, 2_000];

    /// <summary>
    /// Read by RunOurs and RunComponents; Run replaces it first, so the worker count argument
    /// reaches both.
    /// </summary>
    private static BatchRunner Runner { get; set; } = BatchRunner.Shared;

    public string Name => "physics";

    public void Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default.
        var warm = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 150;
        var steps = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 300;
        var workers = args.Length > 2 && int.TryParse(args[2], out var k) ? k : BatchRunner.DefaultWorkerCount(Environment.ProcessorCount);
        // A fourth argument sets the rounds. At least one is needed, because round 0 is what fills
        // the result arrays.
        var rounds = args.Length > 3 && int.TryParse(args[3], out var r) ? Math.Max(1, r) : 3;
        using var runner = new BatchRunner(workers);
        Runner = runner;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"crowd scene, {warm} warm-up and {steps} measured steps of {Dt} s, {Environment.ProcessorCount} cores, " +
            $"{workers} workers + the main thread, batches of 64; each cell is the round (of {rounds}) with the lowest median, " +
            "each round over all sizes, so a burst of other work on the machine does not decide it; bytes are the highest of the rounds");
        // Every path once before the table, so the first size is not measured while the JIT still tiers up.
        RunOurs(1_000, parallel: false, warm, 50);
        RunOurs(1_000, parallel: true, warm, 50);
        RunComponents(1_000, warm, 50);
        // With the default warm-up of 150 this is 50 unmeasured and 20 measured steps; the result
        // is dropped.
        RunJitter(1_000, warm / 3, 20);
        // Rounds go over every size in turn, so a burst of other work on the machine spoils one round of each size
        // rather than every round of one.
        var single = new Result[Sizes.Length];
        var parallel = new Result[Sizes.Length];
        var components = new Result[Sizes.Length];
        // Null marks a size Jitter2 does not run, shown as a dash in the table.
        var jitter = new Result?[Sizes.Length];
        for (var round = 0; round < rounds; round++)
        {
            for (var row = 0; row < Sizes.Length; row++)
            {
                var n = Sizes[row];
                var one = RunOurs(n, parallel: false, warm, steps);
                var many = RunOurs(n, parallel: true, warm, steps);
                var comp = RunComponents(n, warm, steps);
                var jit = JitterSizes.Contains(n) ? RunJitter(n, warm, steps) : (Result?)null;
                // Round 0 is stored as it is: an unfilled Result has a median of 0 and would win
                // every comparison in Best.
                single[row] = round == 0 ? one : Best(single[row], one);
                parallel[row] = round == 0 ? many : Best(parallel[row], many);
                components[row] = round == 0 ? comp : Best(components[row], comp);
                // Best needs two results, so round 0 or a null on either side takes the new value.
                // A size is either run in every round or in none, so a null never replaces a
                // measurement.
                jitter[row] = round == 0 || jitter[row] is not { } jr || jit is not { } jn ? jit : Best(jr, jn);
            }
        }

        Console.WriteLine();
        Console.WriteLine("| units | ours 1 thread med / p95 ms | ours parallel med / p95 ms | components parallel med / p95 ms | Jitter2 1 thread med / p95 ms | ours 1T / Jitter2 | bytes/step ours 1T / par / comp / Jitter2 | growth per doubling (ours 1T / par) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        for (var row = 0; row < Sizes.Length; row++)
        {
            var n = Sizes[row];
            // Below 1 means ours is faster: 2 ms against 4 ms gives 0.500.
            var ratio = jitter[row] is { } j ? $"{single[row].Median / j.Median:0.000}" : "—";
            var growth = row > 0
                ? $"{Growth(single[row - 1].Median, single[row].Median, Sizes[row - 1], n):0.00}× / {Growth(parallel[row - 1].Median, parallel[row].Median, Sizes[row - 1], n):0.00}×"
                : "—";
            Console.WriteLine($"| {n:N0} | {single[row]} | {parallel[row]} | {components[row]} | {(jitter[row]?.ToString() ?? "—")} | {ratio} | " +
                $"{single[row].Bytes:0} / {parallel[row].Bytes:0} / {components[row].Bytes:0} / {(jitter[row] is { } jb ? jb.Bytes.ToString("0") : "—")} | {growth} |");
        }
    }

    /// <summary>
    /// Median and p95 stay together from one round, while bytes take the higher of the two. Medians
    /// 2.0 and 1.8 with 100 and 400 bytes give the second round's times and 400 bytes.
    /// </summary>
    private static Result Best(Result a, Result b) => (a.Median <= b.Median ? a : b) with { Bytes = Math.Max(a.Bytes, b.Bytes) };

    // Time growth per doubling of the size: (t2 / t1) ^ (1 / log2(n2 / n1)).
    private static double Growth(double t1, double t2, int n1, int n2) => Math.Pow(t2 / t1, 1.0 / Math.Log2((double)n2 / n1));

    /// <summary>
    /// Solves πr² = 2n, a disc with 2 m² per unit. For n = 1,000 r is about 25.2, so the pull 100 /
    /// r is about 3.96 per metre.
    /// </summary>
    private static float TargetRadius(int n) => MathF.Sqrt(2f * n / 3.1415927f);

    private static Vector3[] Spawn(int n)
    {
        // A square grid 1.05 apart around the centre: nothing starts overlapping.
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var points = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // Column is i % side, row is i / side. For n = 1,000 side is 32, so i = 33 lands at x
            // = z = (1 - 16) · 1.05 = -15.75. The height equals the radius, so each sphere starts
            // just touching the floor.
            points[i] = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
        }

        return points;
    }

    /// <summary>
    /// Half the floor's width: about 87 m for n = 1,000, where the spawn grid reaches only about 17
    /// m from the centre.
    /// </summary>
    private static float FloorHalf(int n) => (MathF.Sqrt(n) * 1.5f) + 40f;

    private static Result RunOurs(int n, bool parallel, int warm, int steps)
    {
        var solver = new CrowdSolver { Parallel = parallel, Runner = Runner };
        var half = FloorHalf(n);
        // The solver takes half extents, so the floor's top is at y = 0.
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(half, 0.5f, half), ShapeFlags.Enabled);
        var handles = new int[n];
        var spawn = Spawn(n);
        for (var i = 0; i < n; i++)
        {
            // The third argument is the inverse mass, here 1 kg.
            handles[i] = solver.AddSphere(spawn[i], 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
        }

        var k = 100f / TargetRadius(n);
        // The pull is worked out anew from the current positions before every step, and that loop
        // counts in the measured time here as in the other two scenes.
        return Measure(warm, steps, () =>
        {
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X * k, 0, -p.Z * k));
            }

            solver.Step(Dt);
        });
    }

    private static Result RunComponents(int n, int warm, int steps)
    {
        using var host = new HeadlessHost(Dt);
        var world = PhysicsWorld.Of(host.Runtime);
        world.Parallel = true;
        world.Crowd.Runner = Runner;
        var half = FloorHalf(n);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The collider takes full sizes where the solver takes halves, so this is the same floor
        // as in RunOurs.
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 1, 2 * half);
        var bodies = new Engine.Physics.RigidBody[n];
        var spawn = Spawn(n);
        for (var i = 0; i < n; i++)
        {
            var unit = new SceneObject("unit");
            unit.Transform.Position = spawn[i];
            unit.AddComponent<SphereCollider>().Radius = 0.5f;
            bodies[i] = unit.AddComponent<Engine.Physics.RigidBody>();
            bodies[i].FreezeRotation = true;
        }

        var k = 100f / TargetRadius(n);
        return Measure(warm, steps, () =>
        {
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                b.AddForce(new Vector3(-p.X * k, 0, -p.Z * k));
            }

            // Steps the physics world directly, not the host, so the rest of a frame stays out of
            // the timing.
            world.Step(Dt);
        });
    }

    private static Result RunJitter(int n, int warm, int steps)
    {
        var world = new World();
        world.Gravity = new Vector3(0, -9.81f, 0);
        var half = FloorHalf(n);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(2 * half, 1, 2 * half));
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var bodies = new JBody[n];
        var spawn = Spawn(n);
        for (var i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = spawn[i];
            // Linear motion only, the counterpart of FreezeRotation in the other scenes.
            b.AllowedMotion = MotionAxes.Linear;
            bodies[i] = b;
        }

        var k = 100f / TargetRadius(n);
        return Measure(warm, steps, () =>
        {
            foreach (var b in bodies)
            {
                // The explicit type converts Jitter2's own vector to Vector3.
                Vector3 p = b.Position;
                b.AddForce(new Vector3(-p.X * k, 0, -p.Z * k));
            }

            // False keeps Jitter2 on the calling thread.
            world.Step(Dt, false);
        });
    }

    private static Result Measure(int warm, int steps, Action step)
    {
        // Lets the crowd draw together first, so the spread-out start is not measured.
        for (var i = 0; i < warm; i++)
        {
            step();
        }

        var times = new double[steps];
        // Counts allocations of all threads, which the parallel runs need; the times array is
        // already allocated and stays out.
        var before = GC.GetTotalAllocatedBytes(true);
        for (var i = 0; i < steps; i++)
        {
            var start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Read before sorting, so only the steps and their timing are counted.
        var bytes = (GC.GetTotalAllocatedBytes(true) - before) / (double)steps;
        Array.Sort(times);
        // With 300 steps these are the sorted entries 150 and 285; the Min keeps the p95 index
        // inside the array.
        return new Result(times[steps / 2], times[Math.Min(steps - 1, (int)(steps * 0.95))], bytes);
    }

    private readonly record struct Result(double Median, double P95, double Bytes)
    {
        /// <summary>
        /// Fills the "med / p95" table cells; bytes are printed in a column of their own.
        /// </summary>
        public override string ToString() => $"{Median:0.000} / {P95:0.000}";
    }
}
