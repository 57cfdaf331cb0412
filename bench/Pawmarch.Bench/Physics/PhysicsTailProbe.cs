using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Pawmarch.Bench.Physics;

/// <summary>
/// The parallel step's tail on a shared machine: N units pulled to a wandering centre (the crowd scene), stepped on
/// one thread and in parallel with a few worker counts, first with nothing else of ours running, then with some
/// threads of this process spinning on other work the whole time (on top of whatever else the machine runs).
/// p50 / p95 / p99 / worst step, the workers still taking batches at the end, and where the slowest 5 % of steps lost
/// their time: waiting for batches other threads still held (a worker that lost its core mid-batch), and (Linux) the
/// main thread itself runnable but not running (it lost its core).
/// Args: [units] [busy threads] [warm-up steps] [measured steps] [worker counts, comma-separated].
/// </summary>
public sealed class PhysicsTailProbe : IBenchProbe
{
    private const float Dt = 0.02f;

    public string Name => "physics-tail";

    public void Run(string[] args)
    {
        var n = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 10_000;
        var busy = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 3;
        var warm = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 150;
        var steps = args.Length > 3 && int.TryParse(args[3], out var s) ? s : 600;
        var workerCounts = args.Length > 4
            ? args[4].Split(',').Select(int.Parse).ToArray()
            : [BatchRunner.DefaultWorkerCount(Environment.ProcessorCount), 4];
        Log.ConsoleEnabled = false;
        Console.WriteLine($"{n:N0} units, {warm} warm-up and {steps} measured steps of {Dt} s, {Environment.ProcessorCount} cores; " +
            $"default workers {BatchRunner.DefaultWorkerCount(Environment.ProcessorCount)} + the main thread; load average {LoadAverage()} at the start");
        Console.WriteLine();
        Console.WriteLine("| busy threads of ours | threads | step p50 / p95 / p99 / worst ms | workers taking batches at the end | " +
            "slowest 5 % of steps, mean ms: step / waiting for others' batches / main thread off its core | load average |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var spinning in new[] { 0, busy })
        {
            using var load = new Spinners(spinning);
            var one = Measure(n, null, warm, steps);
            Console.WriteLine($"| {spinning} | 1 | {one} | — | {one.Slowest} | {LoadAverage()} |");
            foreach (var workers in workerCounts)
            {
                using var runner = new BatchRunner(workers);
                var many = Measure(n, runner, warm, steps);
                Console.WriteLine($"| {spinning} | {workers} workers + main | {many} | {runner.ActiveWorkers} of {workers} | {many.Slowest} | {LoadAverage()} |");
            }
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static Tail Measure(int n, BatchRunner? runner, int warm, int steps)
    {
        var solver = new CrowdSolver { Parallel = runner != null };
        if (runner != null)
        {
            solver.Runner = runner;
        }

        var half = (MathF.Sqrt(n) * 1.5f) + 40f;
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(half, 0.5f, half), ShapeFlags.Enabled);
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var handles = new int[n];
        for (var i = 0; i < n; i++)
        {
            var p = new Vector3(((i % side) - (side / 2f)) * 1.05f, 0.5f, ((i / side) - (side / 2f)) * 1.05f);
            handles[i] = solver.AddSphere(p, 0.5f, 1f, ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation);
            solver.SetSphereDrag(handles[i], 1.5f, 0.05f);
        }

        var k = 100f / MathF.Sqrt(2f * n / MathF.PI);
        var times = new double[steps];
        var waits = new double[steps];
        var offCore = new double[steps];
        for (var s = 0; s < warm + steps; s++)
        {
            var t = s * Dt;
            var centre = new Vector2(MathF.Sin(t * 0.7f) * 6f, MathF.Sin(t * 0.45f) * 8f);
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3((centre.X - p.X) * k, 0, (centre.Y - p.Z) * k));
            }

            var waited = runner?.WaitTicks ?? 0;
            var delay = RunDelayNs();
            var start = Stopwatch.GetTimestamp();
            solver.Step(Dt);
            if (s >= warm)
            {
                times[s - warm] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                waits[s - warm] = ((runner?.WaitTicks ?? 0) - waited) * 1000.0 / Stopwatch.Frequency;
                offCore[s - warm] = (RunDelayNs() - delay) / 1e6;
            }
        }

        var slowest = Enumerable.Range(0, steps).OrderByDescending(i => times[i]).Take(Math.Max(1, steps / 20)).ToArray();
        var slow = $"{slowest.Average(i => times[i]):0.000} / {(runner == null ? "—" : slowest.Average(i => waits[i]).ToString("0.000"))} / " +
            $"{(RunDelayNs() < 0 ? "?" : slowest.Average(i => offCore[i]).ToString("0.000"))}";
        Array.Sort(times);
        return new Tail(times[steps / 2], times[(int)(steps * 0.95)], times[(int)(steps * 0.99)], times[^1], slow);
    }

    /// <summary>Nanoseconds this thread has been runnable without a core (the second figure of its schedstat); -1 if unknown.</summary>
    private static long RunDelayNs()
    {
        const string path = "/proc/thread-self/schedstat";
        if (!File.Exists(path))
        {
            return -1;
        }

        var fields = File.ReadAllText(path).Split(' ');
        return fields.Length > 1 && long.TryParse(fields[1], out var ns) ? ns : -1;
    }

    private readonly record struct Tail(double P50, double P95, double P99, double Worst, string Slowest)
    {
        public override string ToString() => $"{P50:0.000} / {P95:0.000} / {P99:0.000} / {Worst:0.0}";
    }

    /// <summary>Threads that keep a core each busy with arithmetic until disposed.</summary>
    private sealed class Spinners : IDisposable
    {
        private readonly Thread[] threads;
        private volatile bool stop;

        public Spinners(int count)
        {
            threads = new Thread[count];
            for (var i = 0; i < count; i++)
            {
                threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy-" + i };
                threads[i].Start();
            }
        }

        public void Dispose()
        {
            stop = true;
            foreach (var t in threads)
            {
                t.Join();
            }
        }

        private void Spin()
        {
            var x = 1.0;
            while (!stop)
            {
                for (var i = 0; i < 10_000; i++)
                {
                    x = (x * 1.0000001) + 1e-9;
                }
            }

            GC.KeepAlive(x);
        }
    }
}
