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
/// Scenes a game meets, each run by our crowd solver (one thread and parallel) and by raw Jitter2 on one thread
/// with equal masses (m = 8r³, 1 kg at r 0.5), friction 0.6 and rotation locked: a crowd flowing down a corridor
/// past boxes sliding across it, a crowd pressed to a centre, a pile that falls and settles, a pressed crowd of
/// mixed sizes (a fifth three times larger), a crowd pressed through a 3 m gap in a 0.5 m wall. Step p50/p95, bytes per step and, at the end, the overlap of touching
/// pairs, the 99th percentile of the units' speeds (a crowd that boils), units lost (out of the floor, past a side
/// wall, or across the gap's wall beside the gap), how high any unit rose (warm-up included; the pile once settled), and bodies awake.
/// Jitter2 and our one-thread run take their measured steps in turns of ten, so the ratio compares the two on the same
/// machine state; the parallel run follows on its own.
/// Args: [units] [warm-up steps] [measured steps] [scenes, comma-separated].
/// </summary>
public sealed class PhysicsScenesProbe : IBenchProbe
{
    private const float Dt = 0.02f;
    private const float GapWallZ = 10f;
    private const float GapHalf = 1.5f;

    public string Name => "physics-scenes";

    public void Run(string[] args)
    {
        var n = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 2_000;
        var warm = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 150;
        var steps = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 300;
        var scenes = args.Length > 3 ? args[3].Split(',') : ["flow", "pressed", "pile", "mixed", "gap"];
        Log.ConsoleEnabled = false;

        // PAWMARCH_SCENES_LANES=4 or 1: our solver takes its contacts at most four (or one) at a time, as on a
        // processor without AVX2; the crowd is the same to the bit, only the time differs.
        var lanes = int.TryParse(Environment.GetEnvironmentVariable("PAWMARCH_SCENES_LANES"), out var l) && l is 1 or 4 ? l : 8;
        Console.WriteLine($"{n:N0} units, {warm} warm-up and {steps} measured steps of {Dt} s; parallel: {BatchRunner.Shared.WorkerCount} workers + the main thread; " +
            $"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start" +
            (lanes < 8 ? $"; ours at most {lanes} at a time" : ""));
        Console.WriteLine();
        Console.WriteLine("| scene | engine | step p50 / p95 ms | ours / Jitter2 (p50) | bytes/step | mean overlap m | deepest m | deep pairs | p99 speed m/s | highest m | lost | awake at end |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Our solver's code reaches its optimised tier only after ~100 ms of calls: without a warm-up the first
        // scene's measured steps partly ran slower code.
        foreach (var scene in scenes)
        {
            Run(scene, new OurEngine(parallel: false, lanes: lanes), Math.Min(n, 500), 300, 10);
        }

        // PAWMARCH_SCENES_OURS=1: our one-thread run alone, for quick comparisons of the solver's own changes; =both:
        // ours on one thread and in parallel, without Jitter2. PAWMARCH_SCENES_PARALLEL_PHASES=1: the parallel run's
        // phases are timed and listed too.
        var oursOnly = Environment.GetEnvironmentVariable("PAWMARCH_SCENES_OURS") == "1";
        var noJitter = oursOnly || Environment.GetEnvironmentVariable("PAWMARCH_SCENES_OURS") == "both";
        var parallelPhases = Environment.GetEnvironmentVariable("PAWMARCH_SCENES_PARALLEL_PHASES") == "1";
        var phases = new List<string>();
        var manyPhases = new List<string>();
        foreach (var scene in scenes)
        {
            // Jitter2 and our one-thread solver take turns, ten measured steps each, so both sides see the same
            // machine: this host's speed can change 1.5-2.5 times within a minute, more than the gap between runs.
            Result one;
            var jitter = new Result { P50 = double.NaN };
            if (noJitter)
            {
                one = Run(scene, new OurEngine(parallel: false, lanes: lanes), n, warm, steps);
            }
            else
            {
                (jitter, one) = Alternate(Steps(scene, new JitterEngine(), n, warm, steps, TurnSteps), Steps(scene, new OurEngine(parallel: false, lanes: lanes), n, warm, steps, TurnSteps));
            }

            var many = oursOnly ? one : Run(scene, new OurEngine(parallel: true, timed: parallelPhases, lanes: lanes), n, warm, steps);
            phases.Add($"{scene}: {one.Phases}; final state {one.Hash:x16} (parallel {many.Hash:x16})");
            if (parallelPhases && !oursOnly)
            {
                manyPhases.Add($"{scene}: {many.Phases}");
            }
            foreach (var (label, r) in new[] { ("ours, 1 thread", one), ("ours, parallel", many), ("Jitter2, 1 thread", jitter) })
            {
                if (noJitter && label.StartsWith("Jitter2"))
                {
                    continue;
                }

                Console.WriteLine($"| {scene} | {label} | {r.P50:0.000} / {r.P95:0.000} | {(label.StartsWith("Jitter2") ? "—" : (r.P50 / jitter.P50).ToString("0.000"))} | " +
                    $"{r.Bytes:0} | {r.MeanOverlap:0.0000} | {r.DeepestOverlap:0.000} | {r.DeepShare:P1} | {r.P99Speed:0.00} | {r.Highest:0.0} | {r.Lost} | {r.Awake} |");
                if (r.MovingP50 > 0)
                {
                    Console.WriteLine($"| {scene}, while falling | {label} | {r.MovingP50:0.000} / — | settled / falling: {r.P50 / r.MovingP50:0.000} | | | | | | | | |");
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("Ours, 1 thread, measured steps:");
        foreach (var line in phases)
        {
            Console.WriteLine($"- {line}");
        }

        if (manyPhases.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"Ours, parallel ({BatchRunner.Shared.WorkerCount} workers + the main thread), measured steps:");
            foreach (var line in manyPhases)
            {
                Console.WriteLine($"- {line}");
            }
        }
    }

    private const int TurnSteps = 10;

    private static Result Run(string scene, IEngine e, int n, int warm, int steps)
    {
        foreach (var r in Steps(scene, e, n, warm, steps, turn: 0))
        {
            if (r is not null)
            {
                return r;
            }
        }

        throw new InvalidOperationException("A scene run ended without its result.");
    }

    /// <summary>Runs both to the end, each taking its measured steps in turns with the other.</summary>
    private static (Result A, Result B) Alternate(IEnumerable<Result?> a, IEnumerable<Result?> b)
    {
        using var first = a.GetEnumerator();
        using var second = b.GetEnumerator();
        Result? ra = null;
        Result? rb = null;
        while (ra is null || rb is null)
        {
            if (ra is null && first.MoveNext())
            {
                ra = first.Current;
            }

            if (rb is null && second.MoveNext())
            {
                rb = second.Current;
            }
        }

        return (ra, rb);
    }

    /// <summary>
    /// One scene on one engine: null after every <paramref name="turn"/> measured steps (0: never), the result at the end.
    /// </summary>
    private static IEnumerable<Result?> Steps(string scene, IEngine e, int n, int warm, int steps, int turn)
    {
        var radii = new float[n];
        var spawn = new Vector3[n];
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var pull = 100f / MathF.Sqrt(2f * n / MathF.PI);
        var boxes = new List<int>();
        float wallX = float.PositiveInfinity;
        switch (scene)
        {
            case "flow":
                {
                    // A corridor 20 m wide from behind the last row to 400 m ahead; the crowd walks down it towards
                    // +z past six boxes sliding across.
                    wallX = 10f;
                    var across = 18;
                    var back = ((n / across) * 1.05f) + 20f;
                    var mid = (400f - back) / 2f;
                    var length = (400f + back) / 2f;
                    e.StaticBox(new Vector3(0, -0.5f, mid), new Vector3(10.5f, 0.5f, length));
                    e.StaticBox(new Vector3(-10.25f, 1, mid), new Vector3(0.25f, 1, length));
                    e.StaticBox(new Vector3(10.25f, 1, mid), new Vector3(0.25f, 1, length));
                    for (var i = 0; i < n; i++)
                    {
                        radii[i] = 0.5f;
                        spawn[i] = new Vector3(((i % across) - (across / 2f) + 0.5f) * 1.05f, 0.5f, -((i / across) * 1.05f));
                    }

                    for (var k = 0; k < 6; k++)
                    {
                        boxes.Add(e.KinematicBox(BoxAt(k, 0), new Vector3(1.5f, 0.5f, 1)));
                    }

                    break;
                }

            case "gap":
                {
                    // A wall 0.5 m thick across the floor at z = 10 with a gap 3 m wide; the crowd is pulled to a
                    // point far behind it, so it presses against the wall and squeezes through the gap.
                    e.StaticBox(new Vector3(0, -0.5f, 20), new Vector3(60, 0.5f, 80));
                    e.StaticBox(new Vector3(-31.5f, 1, GapWallZ), new Vector3(30, 1, 0.25f));
                    e.StaticBox(new Vector3(31.5f, 1, GapWallZ), new Vector3(30, 1, 0.25f));
                    for (var i = 0; i < n; i++)
                    {
                        radii[i] = 0.5f;
                        spawn[i] = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, GapWallZ - 1.5f - ((i / side) * 1.05f));
                    }

                    break;
                }

            case "pile":
                {
                    // Dropped in five layers into a walled pit (30 × 30 m at 2,000 units, wider for more), so the
                    // settled pile stands well inside its 10 m walls.
                    var across = (int)MathF.Ceiling(MathF.Sqrt(n / 5f));
                    wallX = (across * 0.65f) + 2f;
                    var perLayer = across * across;
                    e.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(wallX + 25f, 0.5f, wallX + 25f));
                    foreach (var (x, z, hx, hz) in new[] { (-wallX - 0.25f, 0f, 0.25f, wallX + 1f), (wallX + 0.25f, 0f, 0.25f, wallX + 1f), (0f, -wallX - 0.25f, wallX + 1f, 0.25f), (0f, wallX + 0.25f, wallX + 1f, 0.25f) })
                    {
                        e.StaticBox(new Vector3(x, 5, z), new Vector3(hx, 5, hz));
                    }

                    for (var i = 0; i < n; i++)
                    {
                        radii[i] = 0.5f;
                        var k = i % perLayer;
                        spawn[i] = new Vector3(((k % across) - ((across - 1) / 2f)) * 1.3f + (i / perLayer % 2 * 0.3f), 1f + ((i / perLayer) * 1.3f), ((k / across) - ((across - 1) / 2f)) * 1.3f);
                    }

                    break;
                }

            default:
                {
                    var half = (MathF.Sqrt(n) * 1.5f) + 40f;
                    e.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(half, 0.5f, half));
                    var mixed = scene == "mixed";
                    var spacing = mixed ? 3.1f : 1.05f;
                    for (var i = 0; i < n; i++)
                    {
                        radii[i] = mixed && i % 5 == 0 ? 1.5f : 0.5f;
                        spawn[i] = new Vector3(((i % side) - (side / 2f)) * spacing, radii[i], ((i / side) - (side / 2f)) * spacing);
                    }

                    break;
                }
        }

        for (var i = 0; i < n; i++)
        {
            e.Sphere(spawn[i], radii[i], 8f * radii[i] * radii[i] * radii[i]);
        }

        var step = 0;
        void Step()
        {
            switch (scene)
            {
                case "flow":
                    for (var k = 0; k < boxes.Count; k++)
                    {
                        e.MoveBox(boxes[k], BoxAt(k, step + 1), (BoxAt(k, step + 1) - BoxAt(k, step)) / Dt);
                    }

                    for (var i = 0; i < n; i++)
                    {
                        // Walk at 3 m/s down the corridor, steered back to its middle.
                        var v = e.Velocity(i);
                        var p = e.Position(i);
                        e.Force(i, new Vector3(-p.X * 0.5f, 0, (3f - v.Z) * 8f));
                    }

                    break;
                case "pile":
                    break;
                case "gap":
                    for (var i = 0; i < n; i++)
                    {
                        var p = e.Position(i);
                        var m = 8f * radii[i] * radii[i] * radii[i];
                        var to = Vector3.Normalize(new Vector3(-p.X, 0, GapWallZ + 40f - p.Z));
                        e.Force(i, to * (30f * m));
                    }

                    break;
                default:
                    for (var i = 0; i < n; i++)
                    {
                        var p = e.Position(i);
                        var m = 8f * radii[i] * radii[i] * radii[i];
                        e.Force(i, new Vector3(-p.X * pull * m, 0, -p.Z * pull * m));
                    }

                    break;
            }

            e.Step(Dt);
            step++;
        }

        // Across the gap's wall beside the gap, or inside it: counted after every step, outside the timing.
        var crossed = new bool[n];
        var lastZ = new float[n];
        var highest = 0f;
        void Check()
        {
            // How far above the floor any unit's underside got (the pile: once settled): a deep overlap must not throw one up.
            for (var i = 0; i < n; i++)
            {
                highest = Math.Max(highest, e.Position(i).Y - radii[i]);
            }

            if (scene != "gap")
            {
                return;
            }

            for (var i = 0; i < n; i++)
            {
                var p = e.Position(i);
                var beside = MathF.Abs(p.X) > GapHalf && p.Y < 2f;
                if (beside && ((lastZ[i] < GapWallZ && p.Z >= GapWallZ) || MathF.Abs(p.Z - GapWallZ) < 0.25f))
                {
                    crossed[i] = true;
                }

                lastZ[i] = p.Z;
            }
        }

        for (var i = 0; i < n; i++)
        {
            lastZ[i] = spawn[i].Z;
        }

        var result = new Result();
        if (scene == "pile")
        {
            // The cost while it falls, then again once it has settled.
            result.MovingP50 = Measure(Step, Check, Math.Min(warm, 100)).P50;
            for (var i = 0; i < 600; i++)
            {
                Step();
            }
        }
        else
        {
            for (var i = 0; i < warm; i++)
            {
                Step();
                Check();
            }
        }

        if (scene == "pile")
        {
            // It was dropped from up there.
            highest = 0f;
        }

        var ours = e as OurEngine;
        ours?.Solver.ResetTimings();
        var timed = new Timed(steps);
        foreach (var _ in timed.Run(Step, Check, turn))
        {
            yield return null;
        }

        var (p50, p95, bytes) = timed.Summary();
        result.Phases = ours is null ? "" : $"{ours.Solver.Timings}, {ours.Solver.MeanNeighbours:0.0} listed neighbours per unit";
        result.Highest = highest;
        result.P50 = p50;
        result.P95 = p95;
        result.Bytes = bytes;
        var pos = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            pos[i] = e.Position(i);
            if (!(pos[i].Y > -0.1f) || MathF.Abs(pos[i].X) > wallX || (scene == "pile" && MathF.Abs(pos[i].Z) > wallX) || crossed[i])
            {
                result.Lost++;
            }
        }

        Overlaps(pos, radii, result);

        // Positions and velocities bit for bit: a pure speed change leaves them as they were.
        // (FNV-1a over the bits; HashCode is seeded per process.)
        var hash = 14695981039346656037UL;
        for (var i = 0; i < n; i++)
        {
            var v = e.Velocity(i);
            foreach (var x in new[] { pos[i].X, pos[i].Y, pos[i].Z, v.X, v.Y, v.Z })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(x)) * 1099511628211UL;
            }
        }

        result.Hash = hash;

        // A crowd that holds its spacing by boiling is not holding it.
        var speeds = new float[n];
        for (var i = 0; i < n; i++)
        {
            speeds[i] = e.Velocity(i).Length();
        }

        Array.Sort(speeds);
        result.P99Speed = speeds[Math.Min(n - 1, n * 99 / 100)];
        result.Awake = e.Awake;
        e.Dispose();
        yield return result;
    }

    private static Vector3 BoxAt(int k, int step) =>
        new(MathF.Sin((step * Dt * 0.9f) + (k * 1.7f)) * 8f, 0.6f, 6f + (k * 12f));

    private static (double P50, double P95, double Bytes) Measure(Action step, Action check, int steps)
    {
        var timed = new Timed(steps);
        foreach (var _ in timed.Run(step, check, turn: 0))
        {
        }

        return timed.Summary();
    }

    /// <summary>Step times and bytes allocated, one measured step after another.</summary>
    private sealed class Timed(int steps)
    {
        private readonly double[] times = new double[steps];
        private long bytes;

        /// <summary>Pauses (yields) after every <paramref name="turn"/> steps, never after the last.</summary>
        public IEnumerable<bool> Run(Action step, Action check, int turn)
        {
            for (var i = 0; i < steps; i++)
            {
                if (turn > 0 && i > 0 && i % turn == 0)
                {
                    yield return true;
                }

                var before = GC.GetTotalAllocatedBytes(true);
                var start = Stopwatch.GetTimestamp();
                step();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes += GC.GetTotalAllocatedBytes(true) - before;
                check();
            }
        }

        public (double P50, double P95, double Bytes) Summary()
        {
            Array.Sort(times);
            return (times[steps / 2], times[Math.Min(steps - 1, (int)(steps * 0.95))], bytes / (double)steps);
        }
    }

    // Touching pairs found through a grid of 3 m cells (the largest contact distance).
    private static void Overlaps(Vector3[] pos, float[] radii, Result result)
    {
        var cells = new Dictionary<(int, int, int), List<int>>();
        for (var i = 0; i < pos.Length; i++)
        {
            if (!float.IsFinite(pos[i].X) || !float.IsFinite(pos[i].Y) || !float.IsFinite(pos[i].Z))
            {
                continue;
            }

            var key = ((int)MathF.Floor(pos[i].X / 3f), (int)MathF.Floor(pos[i].Y / 3f), (int)MathF.Floor(pos[i].Z / 3f));
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = new List<int>();
            }

            list.Add(i);
        }

        double sum = 0;
        var touching = 0;
        var deep = 0;
        foreach (var ((x, y, z), list) in cells)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dz = -1; dz <= 1; dz++)
                    {
                        if (!cells.TryGetValue((x + dx, y + dy, z + dz), out var other))
                        {
                            continue;
                        }

                        foreach (var i in list)
                        {
                            foreach (var j in other)
                            {
                                if (j <= i)
                                {
                                    continue;
                                }

                                var contact = radii[i] + radii[j];
                                var overlap = contact - Vector3.Distance(pos[i], pos[j]);
                                if (overlap > 0f)
                                {
                                    touching++;
                                    sum += overlap;
                                    result.DeepestOverlap = Math.Max(result.DeepestOverlap, overlap);
                                    deep += overlap > 0.1f * contact ? 1 : 0;
                                }
                            }
                        }
                    }
                }
            }
        }

        result.MeanOverlap = touching == 0 ? 0 : sum / touching;
        result.DeepShare = touching == 0 ? 0 : deep / (double)touching;
    }

    private sealed class Result
    {
        public double P50;
        public double P95;
        public double Bytes;
        public double MovingP50;
        public double MeanOverlap;
        public double DeepestOverlap;
        public double DeepShare;
        public double P99Speed;
        public float Highest;
        public int Lost;
        public int Awake;
        public string Phases = "";
        public ulong Hash;
    }

    private interface IEngine : IDisposable
    {
        int Awake { get; }

        void StaticBox(Vector3 centre, Vector3 half);

        int KinematicBox(Vector3 centre, Vector3 half);

        void MoveBox(int box, Vector3 centre, Vector3 velocity);

        void Sphere(Vector3 p, float r, float mass);

        Vector3 Position(int i);

        Vector3 Velocity(int i);

        void Force(int i, Vector3 f);

        void Step(float dt);
    }

    private sealed class OurEngine(bool parallel, bool timed = false, int lanes = 8) : IEngine
    {
        // Phases are timed on one thread, and in parallel when asked (a few timestamps a step).
        private readonly CrowdSolver solver = new() { Parallel = parallel, Friction = 0.6f, TimePhases = !parallel || timed, MaxLanes = lanes };
        private readonly List<int> spheres = new();
        private readonly List<(int Handle, Vector3 Half)> boxes = new();

        public CrowdSolver Solver => solver;

        public int Awake => solver.AwakeCount;

        public void StaticBox(Vector3 centre, Vector3 half) => solver.AddBox(centre, Quaternion.Identity, half, ShapeFlags.Enabled);

        public int KinematicBox(Vector3 centre, Vector3 half)
        {
            boxes.Add((solver.AddBox(centre, Quaternion.Identity, half, ShapeFlags.Enabled | ShapeFlags.Body), half));
            return boxes.Count - 1;
        }

        public void MoveBox(int box, Vector3 centre, Vector3 velocity)
        {
            solver.SetBoxPose(boxes[box].Handle, centre, Quaternion.Identity, boxes[box].Half);
            solver.SetBoxVelocity(boxes[box].Handle, velocity);
        }

        public void Sphere(Vector3 p, float r, float mass) =>
            spheres.Add(solver.AddSphere(p, r, 1f / mass, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation));

        public Vector3 Position(int i) => solver.SpherePosition(spheres[i]);

        public Vector3 Velocity(int i) => solver.SphereVelocity(spheres[i]);

        public void Force(int i, Vector3 f) => solver.AddSphereForce(spheres[i], f);

        public void Step(float dt) => solver.Step(dt);

        public void Dispose()
        {
        }
    }

    private sealed class JitterEngine : IEngine
    {
        private readonly World world = new() { Gravity = new Vector3(0, -9.81f, 0) };
        private readonly List<JBody> spheres = new();
        private readonly List<JBody> boxes = new();

        public int Awake => spheres.Count(b => b.IsActive);

        public void StaticBox(Vector3 centre, Vector3 half) => Box(centre, half, MotionType.Static);

        public int KinematicBox(Vector3 centre, Vector3 half)
        {
            boxes.Add(Box(centre, half, MotionType.Kinematic));
            return boxes.Count - 1;
        }

        public void MoveBox(int box, Vector3 centre, Vector3 velocity)
        {
            // The backend integrates kinematic bodies by their velocity; start the step where we put the box.
            var b = boxes[box];
            b.Position = centre - (velocity * Dt);
            b.Velocity = velocity;
            b.SetActivationState(true);
        }

        public void Sphere(Vector3 p, float r, float mass)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(r));
            b.SetMassInertia(mass);
            b.Position = p;
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0.6f;
            spheres.Add(b);
        }

        public Vector3 Position(int i) => spheres[i].Position;

        public Vector3 Velocity(int i) => spheres[i].Velocity;

        public void Force(int i, Vector3 f)
        {
            // A force acts at once here, as in ours (the backend's own forces land a step late).
            var b = spheres[i];
            b.Velocity += (Jitter2.LinearMath.JVector)(f * (Dt / b.Mass));
            if (f.LengthSquared() > 0f)
            {
                b.SetActivationState(true);
            }
        }

        public void Step(float dt) => world.Step(dt, false);

        public void Dispose() => world.Clear();

        private JBody Box(Vector3 centre, Vector3 half, MotionType type)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2 * half.X, 2 * half.Y, 2 * half.Z));
            b.Position = centre;
            b.MotionType = type;
            b.Friction = 0.6f;
            return b;
        }
    }
}
