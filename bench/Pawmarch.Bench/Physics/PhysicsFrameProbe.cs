using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Raylib;
using Engine.Rendering;

namespace Pawmarch.Bench.Physics;

/// <summary>
/// What a real frame pays for the physics: N crowd bodies (sphere collider, rigid body, a mesh on a child) pulled
/// to a wandering centre through the components, stepped by the frame loop headless and in a window, with the
/// physics' own timings read from the world; the solver's share is split into the first step of each frame and the
/// frame's later steps. Beside each row, the crowd solver alone on the same scene, measured right before that row (same
/// process, same runner, the same moment's machine load) and stepped back to back: the step the ratio compares with.
/// Windowed rows also give the solver alone paced like that row's frames (the same steps per frame, an idle gap as
/// long as the frame's time outside the physics between them, no drawing): what the wake-ups after an idle frame
/// cost without a window. The windowed rows need a display (run under xvfb-run); their drawing cost is not physics and
/// is not counted in the physics share. Args: [sizes, comma-separated] [measured frames] [window: yes/no]
/// [threads: 1 / par / both].
/// </summary>
public sealed class PhysicsFrameProbe : IBenchProbe
{
    private const int WarmFrames = 120;
    private const float Dt = 0.02f;

    public string Name => "physics-frame";

    public void Run(string[] args)
    {
        var sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [2_000, 10_000];
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        var window = args.Length <= 2 || args[2] != "no";
        var modes = args.Length > 3 && args[3] == "1" ? new[] { false } : args.Length > 3 && args[3] == "par" ? new[] { true } : new[] { false, true };
        Log.ConsoleEnabled = false;
        Console.WriteLine($"{WarmFrames} warm-up frames then {frames} measured; fixed step {Dt} s; headless frames of 1/60 s; " +
            $"parallel rows on the shared runner ({BatchRunner.Shared.WorkerCount} workers + the main thread); load average {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine("| units | threads | host | frame ms | steps / frame | physics ms / frame | physics ms / step | solver in frame ms / step: all / first of a frame / later | " +
            "solver alone ms / step: back to back / paced like the frames | physics step / solver alone back to back | per step: wake / changes / sync in / solver / jointed / sync out / pairing / delivery, ms | load |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var n in sizes)
        {
            foreach (var parallel in modes)
            {
                var threads = parallel ? "parallel" : "1";
                var alone = SolverAlone(n, parallel, WarmFrames, frames, null);
                Print(n, threads, "headless", Headless(n, parallel, frames), alone, null);
                if (!window)
                {
                    continue;
                }

                alone = SolverAlone(n, parallel, WarmFrames, frames, null);
                if (Windowed(n, parallel, Math.Max(60, frames / 3)) is { } w)
                {
                    var paced = SolverAlone(n, parallel, 10, w.Frames, w);
                    Print(n, threads, "window (Xvfb)", w, alone, paced);
                }
            }
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static void Print(int n, string threads, string host, Sample s, double alone, double? paced)
    {
        if (threads != "1")
        {
            threads += $" ({BatchRunner.Shared.ActiveWorkers} of {BatchRunner.Shared.WorkerCount} workers at the end)";
        }

        var t = s.Timings;
        var sp = s.Split;
        var perStep = t.Steps == 0 ? 0 : t.TotalMilliseconds / t.Steps;
        var solver = t.Steps == 0 ? 0 : t.SolverMilliseconds / t.Steps;
        var later = sp.Later == 0 ? "—" : sp.LaterMs.ToString("0.000");
        Console.WriteLine($"| {n:N0} | {threads} | {host} | {s.FrameMs / s.Frames:0.00} | {t.Steps / (double)s.Frames:0.00} | {t.TotalMilliseconds / s.Frames:0.000} | " +
            $"{perStep:0.000} | {solver:0.000} / {sp.FirstMs:0.000} / {later} | {alone:0.000} / {(paced is { } p ? p.ToString("0.000") : "—")} | {perStep / alone:0.00} | " +
            $"{Per(t.WakeMilliseconds)} / {Per(t.ChangeMilliseconds)} / {Per(t.SyncInMilliseconds)} / {Per(t.SolverMilliseconds)} / {Per(t.JointedMilliseconds)} / {Per(t.SyncOutMilliseconds)} / {Per(t.PairingMilliseconds)} / {Per(t.DeliveryMilliseconds)} | {LoadAverage()} |");
        string Per(double ms) => (t.Steps == 0 ? 0 : ms / t.Steps).ToString("0.000");
    }

    private static Sample Headless(int n, bool parallel, int frames)
    {
        using var host = new HeadlessHost(1f / 60f);
        var world = Build(host.Runtime, n, parallel);
        var split = new StepSplit(host.Runtime, world);
        host.Step(WarmFrames);
        split.Reset();
        var start = Stopwatch.GetTimestamp();
        host.Step(frames);
        return new Sample(Stopwatch.GetElapsedTime(start).TotalMilliseconds, frames, world.Timings, split);
    }

    private static Sample? Windowed(int n, bool parallel, int frames)
    {
        using var runtime = new GameRuntime();
        using var host = RaylibHost.Open(runtime, new WindowOptions { Frames = WarmFrames + frames + 1 }, out var error);
        if (host == null)
        {
            Console.WriteLine($"| {n:N0} | {(parallel ? "parallel" : "1")} | window | no display ({error}) | | | | | | | | |");
            return null;
        }

        var meter = new Meter { Warm = WarmFrames, Frames = frames };
        runtime.Scenes.Register("Frame", _ =>
        {
            meter.World = Build(runtime, n, parallel);
            meter.Split = new StepSplit(runtime, meter.World);
            new SceneObject("Meter").AddComponent<MeterView>().Meter = meter;
        });
        runtime.Scenes.LoadSceneAsync("Frame");
        host.Run();
        return new Sample(meter.Ms, frames, meter.Result, meter.Split!);
    }

    private static PhysicsWorld Build(GameRuntime runtime, int n, bool parallel)
    {
        var world = PhysicsWorld.Of(runtime);
        world.Parallel = parallel;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var half = FloorHalf(n);
        camera.Transform.Position = new Vector3(0, half * 0.9f, -half * 0.8f);
        camera.Transform.EulerAngles = new Vector3(50, 0, 0);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 1, 2 * half);
        var pull = new SceneObject("Pull").AddComponent<Pull>();
        var spawn = Spawn(n);
        for (var i = 0; i < n; i++)
        {
            var unit = new SceneObject("Unit");
            unit.Transform.Position = spawn[i];
            unit.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = unit.AddComponent<Engine.Physics.RigidBody>();
            body.FreezeRotation = true;
            body.Drag = 1.5f;
            var model = new SceneObject("Model", unit.Transform);
            model.Transform.LocalScale = Vector3.One;
            var mesh = model.AddComponent<MeshRenderer>();
            mesh.Mesh = MeshKind.Sphere;
            pull.Bodies.Add(body);
        }

        return world;
    }

    /// <summary>
    /// The solver's own step on the frame's scene: back to back, or (given a windowed row) in the same number of steps a
    /// frame as that row, with the row's time outside the physics spent idle between them.
    /// </summary>
    private static double SolverAlone(int n, bool parallel, int warmFrames, int frames, Sample? pacing)
    {
        var solver = new CrowdSolver { Parallel = parallel };
        var half = FloorHalf(n);
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(half, 0.5f, half), ShapeFlags.Enabled);
        var spawn = Spawn(n);
        var handles = new int[n];
        for (var i = 0; i < n; i++)
        {
            handles[i] = solver.AddSphere(spawn[i], 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
            solver.SetSphereDrag(handles[i], 1.5f, 0.05f);
        }

        var t = 0f;
        long ticks = 0;
        var measured = 0;
        for (var s = 0; s < warmFrames * 5 / 6; s++)
        {
            Step();
        }

        if (pacing is not { } w)
        {
            for (var s = 0; s < frames * 5 / 6; s++)
            {
                ticks += Step();
                measured++;
            }
        }
        else
        {
            var stepsPerFrame = w.Timings.Steps / (double)w.Frames;
            var idleMs = Math.Max(0, (w.FrameMs - w.Timings.TotalMilliseconds) / w.Frames);
            var due = 0.0;
            for (var frame = 0; frame < frames; frame++)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(idleMs));
                for (due += stepsPerFrame; due >= 1; due--)
                {
                    ticks += Step();
                    measured++;
                }
            }
        }

        return measured == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / measured;

        long Step()
        {
            t += Dt;
            var (centre, k) = Pull.Target(t, n);
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3((centre.X - p.X) * k, 0, (centre.Y - p.Z) * k));
            }

            var start = Stopwatch.GetTimestamp();
            solver.Step(Dt);
            return Stopwatch.GetTimestamp() - start;
        }
    }

    private static float FloorHalf(int n) => (MathF.Sqrt(n) * 1.5f) + 40f;

    private static Vector3[] Spawn(int n)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var points = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            points[i] = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
        }

        return points;
    }

    private readonly record struct Sample(double FrameMs, int Frames, PhysicsTimings Timings, StepSplit Split);

    /// <summary>After each step: the solver's time of a frame's first step apart from its later ones.</summary>
    private sealed class StepSplit : IFrameSystem
    {
        private readonly GameRuntime runtime;
        private readonly PhysicsWorld world;
        private int frame = -1;
        private long solverBefore;
        private long firstTicks;
        private long laterTicks;

        public StepSplit(GameRuntime runtime, PhysicsWorld world)
        {
            this.runtime = runtime;
            this.world = world;
            runtime.AddSystem(this, FramePhase.AfterFixedStep);
        }

        public int First { get; private set; }

        public int Later { get; private set; }

        public double FirstMs => First == 0 ? 0 : firstTicks * 1000.0 / Stopwatch.Frequency / First;

        public double LaterMs => Later == 0 ? 0 : laterTicks * 1000.0 / Stopwatch.Frequency / Later;

        /// <summary>Starts the count again, with the world's timings.</summary>
        public void Reset()
        {
            world.ResetTimings();
            solverBefore = 0;
            firstTicks = laterTicks = 0;
            First = Later = 0;
        }

        public void Run(FramePhase phase)
        {
            var solver = world.Timings.SolverTicks;
            var step = solver - solverBefore;
            solverBefore = solver;
            if (runtime.Clock.FrameCount != frame)
            {
                frame = runtime.Clock.FrameCount;
                firstTicks += step;
                First++;
            }
            else
            {
                laterTicks += step;
                Later++;
            }
        }
    }

    /// <summary>Pulls every body to a centre wandering over the floor, so the crowd keeps moving.</summary>
    private sealed class Pull : Component
    {
        public List<Engine.Physics.RigidBody> Bodies { get; } = new();

        public static (Vector2 Centre, float K) Target(float t, int n)
        {
            var centre = new Vector2(MathF.Sin(t * 0.7f) * 6f, MathF.Sin(t * 0.45f) * 8f);
            return (centre, 100f / MathF.Sqrt(2f * n / 3.1415927f));
        }

        protected override void FixedUpdate()
        {
            var (centre, k) = Target(Time.FixedTime, Bodies.Count);
            foreach (var body in Bodies)
            {
                var p = body.Transform.Position;
                body.AddForce(new Vector3((centre.X - p.X) * k, 0, (centre.Y - p.Z) * k));
            }
        }
    }

    private sealed class Meter
    {
        public int Warm { get; init; }

        public int Frames { get; init; }

        public PhysicsWorld? World { get; set; }

        public double Ms { get; set; }

        public PhysicsTimings Result { get; set; }

        public StepSplit? Split { get; set; }
    }

    private sealed class MeterView : Component
    {
        private long start;
        private int frame;

        public Meter Meter { get; set; } = null!;

        protected override void Update()
        {
            frame++;
            if (frame == Meter.Warm)
            {
                Meter.Split!.Reset();
                start = Stopwatch.GetTimestamp();
            }
            else if (frame == Meter.Warm + Meter.Frames)
            {
                Meter.Ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Meter.Result = Meter.World!.Timings;
            }
        }
    }
}
