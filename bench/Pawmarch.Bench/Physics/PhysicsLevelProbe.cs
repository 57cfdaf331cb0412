using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Pawmarch;

namespace Pawmarch.Bench.Physics;

/// <summary>
/// A level as the game builds it, through the components on one thread: a crowd of N units walking down a 20 m
/// track between walls, pulled along behind a moving leader, with groups of idle soldiers standing ahead. Each
/// soldier is set up as the soldier template does it: a kinematic root with its (switched-off) deadly trigger and
/// an eleven-bone rig built kinematic, whose colliders the ragdoll switches off while it stands. Frames of 1/50 s,
/// so one physics step a frame; per step the median and p95 of the physics' own time, of the jointed backend's
/// share and of the whole frame, beside the same crowd without soldiers, and bytes per frame.
/// Args: [units] [soldiers] [warm-up frames] [measured frames] [repeats].
/// </summary>
public sealed class PhysicsLevelProbe : IBenchProbe
{
    private const float Dt = 0.02f;

    public string Name => "physics-level";

    public void Run(string[] args)
    {
        var n = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 2_000;
        var soldiers = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 200;
        var warm = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 150;
        var frames = args.Length > 3 && int.TryParse(args[3], out var f) ? f : 500;
        var repeats = args.Length > 4 && int.TryParse(args[4], out var r) ? r : 3;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"{n:N0} crowd units, {warm} warm-up and {frames} measured frames of {Dt} s, one thread; " +
            $"{Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
        Console.WriteLine();
        Console.WriteLine("| scene | run | physics ms / step p50 / p95 | jointed ms / step p50 | frame ms p50 / p95 | bodies in the jointed backend | bytes / frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (var run = 1; run <= repeats; run++)
        {
            foreach (var count in new[] { 0, soldiers })
            {
                var s = Measure(n, count, warm, frames);
                var label = count == 0 ? "crowd alone" : $"crowd + {count} idle soldiers ({count * RagdollRig.BoneNames.Length:N0} bones)";
                Console.WriteLine($"| {label} | {run} | {s.PhysicsP50:0.000} / {s.PhysicsP95:0.000} | {s.JointedP50:0.000} | {s.FrameP50:0.000} / {s.FrameP95:0.000} | {s.JointedBodies:N0} | {s.Bytes:0} |");
            }
        }

        Console.WriteLine();
        Console.WriteLine($"load average {LoadAverage()} at the end");
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static Sample Measure(int n, int soldiers, int warm, int frames)
    {
        using var host = new HeadlessHost(Dt);
        var world = PhysicsWorld.Of(host.Runtime);
        world.Parallel = false;
        Build(n, soldiers);
        host.Step(warm);
        var physics = new double[frames];
        var jointed = new double[frames];
        var frame = new double[frames];
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            world.ResetTimings();
            var start = Stopwatch.GetTimestamp();
            host.Step(1);
            frame[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var t = world.Timings;
            physics[i] = t.TotalMilliseconds;
            jointed[i] = t.JointedMilliseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Sample(
            Percentile(physics, 0.5), Percentile(physics, 0.95), Percentile(jointed, 0.5),
            Percentile(frame, 0.5), Percentile(frame, 0.95), world.JointedBodyCount, bytes / (double)frames);
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static void Build(int n, int soldiers)
    {
        // The track: a floor 20 m wide and 1 m thick with walls on both sides.
        Box("Floor", new Vector3(0, -0.5f, 150), new Vector3(20, 1, 420));
        Box("Left wall", new Vector3(-10.25f, 1, 150), new Vector3(0.5f, 2, 420));
        Box("Right wall", new Vector3(10.25f, 1, 150), new Vector3(0.5f, 2, 420));

        var leader = new SceneObject("Crowd").AddComponent<Leader>();
        var random = new Random(11);
        var spread = MathF.Sqrt(n / MathF.PI) * 0.8f;
        for (var i = 0; i < n; i++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            var d = MathF.Sqrt((float)random.NextDouble()) * spread;
            var unit = new SceneObject("Unit");
            unit.Transform.Position = new Vector3(Math.Clamp(MathF.Cos(angle) * d, -9f, 9f), 0.5f, MathF.Sin(angle) * d);
            unit.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = unit.AddComponent<Engine.Physics.RigidBody>();
            body.FreezeRotation = true;
            body.Drag = 1.5f;
            leader.Units.Add(body);
        }

        // Groups of twenty soldiers, five across, four deep, every 30 m from 60 m on, facing the crowd.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var s = 0; s < soldiers; s++)
        {
            var group = s / 20;
            var k = s % 20;
            Soldier(new Vector3(((k % 5) - 2) * 2.5f, 0, 60 + (group * 30) + ((k / 5) * 2f)), facing);
        }
    }

    private static void Box(string name, Vector3 centre, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The soldier template's physics: root body, deadly trigger (off while it stands), rig and ragdoll.</summary>
    private static void Soldier(Vector3 at, Quaternion rotation)
    {
        const float scale = 0.85f;
        var root = new SceneObject("Soldier") { Layer = PawmarchLayers.Soldier };
        var body = root.AddComponent<Engine.Physics.RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.7f, 1.6f, 0.7f) * scale;
        trigger.Center = new Vector3(0f, 0.8f * scale, 0f);
        trigger.Enabled = false;
        var model = new SceneObject("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(scale);
        var rig = RagdollRig.Build(root.Transform.Position, scale, root.Transform, kinematic: true, layer: PawmarchLayers.Ragdoll);
        var ragdoll = model.AddComponent<Ragdoll>();
        ragdoll.RagdollBones = RagdollBones.From(rig);
        root.Transform.SetPositionAndRotation(at, rotation);
    }

    private readonly record struct Sample(double PhysicsP50, double PhysicsP95, double JointedP50, double FrameP50, double FrameP95, int JointedBodies, double Bytes);

    /// <summary>Pulls every unit towards a leader walking down the track at 5 m/s, weaving from side to side.</summary>
    private sealed class Leader : Component
    {
        public List<Engine.Physics.RigidBody> Units { get; } = new();

        protected override void FixedUpdate()
        {
            var t = Time.FixedTime;
            var centre = new Vector2(MathF.Sin(t * 0.8f) * 3f, t * 5f);
            var k = 100f / MathF.Sqrt(2f * Units.Count / MathF.PI);
            foreach (var unit in Units)
            {
                var p = unit.Transform.Position;
                unit.AddForce(new Vector3((centre.X - p.X) * k, 0, ((centre.Y - p.Z) * k) + 10f));
            }
        }
    }
}
