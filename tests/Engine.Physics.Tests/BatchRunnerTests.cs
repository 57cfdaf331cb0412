using Engine.Physics;

namespace Engine.Physics.Tests;

public sealed partial class BatchRunnerTests
{
    // Two games in one process share the runner; a batch may also dispatch work of its own.
    [Fact]
    public void Dispatches_from_two_threads_at_once_and_from_inside_a_batch_all_finish_with_every_index_once()
    {
        using var runner = new BatchRunner(4);
        var works = Enumerable.Range(0, 3).Select(_ => new Counting(runner, 997)).ToArray();
        var threads = works.Select(w => new Thread(() =>
        {
            for (var round = 0; round < 300; round++)
            {
                runner.For(w.Hits.Length, 16, w);
            }
        })
        { IsBackground = true }).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a dispatch never finished");
        }

        Assert.All(works, w => Assert.All(w.Hits, h => Assert.Equal(300, h)));
        Assert.All(works, w => Assert.Equal(300 * 997, w.Inner));
    }

    // More batches than a chunk's ticket counts (2^16) merge into bigger ones; fewer batches than threads leave some idle.
    [Theory]
    [InlineData(100_000, 1)]
    [InlineData(70_000, 1)]
    [InlineData(3 * 64, 64)]
    [InlineData((8 * 64) + 3, 64)]
    public void Every_index_runs_once_whatever_the_batch_count(int total, int batch)
    {
        using var runner = new BatchRunner(7);
        var work = new Counting(null, total);
        var thread = new Thread(() =>
        {
            for (var round = 0; round < 20; round++)
            {
                runner.For(total, batch, work);
            }
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a dispatch never finished");
        Assert.All(work.Hits, h => Assert.Equal(20, h));
    }

    // Workers asleep after a quiet spell (and after a wake-up no dispatch followed) still come to take batches: the
    // calling thread's first batch (its own chunk's) waits until another thread has run one.
    [Fact]
    public void Sleeping_workers_wake_for_a_dispatch_also_after_a_wake_up_with_no_dispatch()
    {
        using var runner = new BatchRunner(3);
        var work = new WaitsForHelp();
        for (var round = 0; round < 3; round++)
        {
            Thread.Sleep(30);
            if (round == 1)
            {
                runner.Wake();
                Thread.Sleep(30);
            }

            work.Reset(Environment.CurrentManagedThreadId);
            runner.For(64, 1, work);
            Assert.True(work.Helped, $"no worker took a batch in round {round}");
        }
    }

    // The calling thread runs out of batches while a worker still holds one (it sleeps in it): the wait is counted.
    [Fact]
    public void Waiting_for_a_batch_another_thread_still_holds_is_counted()
    {
        using var runner = new BatchRunner(2);
        var work = new WaitsForHelp { HelperHolds = TimeSpan.FromMilliseconds(50) };
        Assert.Equal(0, runner.WaitTicks);
        work.Reset(Environment.CurrentManagedThreadId);
        runner.For(64, 1, work);
        Assert.True(work.Helped, "no worker took a batch");
        Assert.True(runner.WaitTicks >= System.Diagnostics.Stopwatch.Frequency / 40, $"waited {runner.WaitTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms");
    }

    // A worker is late now and then on any machine; only stalls that cost more than the rest of the time mean a
    // busy one (times in tenths of a millisecond: dispatches of 0.2 ms, stalls of 4 ms).
    [Fact]
    public void Stalls_that_cost_less_than_the_workers_save_keep_every_worker_and_costlier_ones_bench_one_at_a_time()
    {
        var budget = new WorkerBudget(7);
        for (var round = 0; round < 200; round++)
        {
            Record(budget, 99, stall: 0, time: 2);
            budget.Record(stall: 40, time: 42);
        }

        Assert.Equal(7, budget.Active);

        // A run of them: one benched once they outweigh the rest of the window, then the window starts again.
        var dispatches = 0;
        while (budget.Active == 7 && dispatches++ < WorkerBudget.StallWindow)
        {
            budget.Record(stall: 40, time: 42);
        }

        Assert.Equal(6, budget.Active);
        Record(budget, WorkerBudget.StallWindow - 1, stall: 40, time: 42);
        Assert.Equal(6, budget.Active);
        budget.Record(stall: 40, time: 42);
        Assert.Equal(5, budget.Active);
    }

    [Fact]
    public void The_first_dispatches_may_stall_without_benching_anyone()
    {
        var budget = new WorkerBudget(7);
        Record(budget, WorkerBudget.StallWindow - 1, stall: 40, time: 42);
        Assert.Equal(7, budget.Active);
    }

    [Fact]
    public void Benched_workers_come_back_one_per_clean_run_and_a_busy_machine_doubles_the_run()
    {
        var budget = new WorkerBudget(4);
        Record(budget, 2 * WorkerBudget.StallWindow, stall: 40, time: 42);
        Assert.Equal(2, budget.Active);

        Record(budget, WorkerBudget.CleanDispatchesToGrow, stall: 0, time: 2);
        Assert.Equal(3, budget.Active);

        // It stalls again soon after the worker came back: the next one waits twice as long.
        Record(budget, WorkerBudget.StallWindow, stall: 40, time: 42);
        Assert.Equal(2, budget.Active);
        Record(budget, (2 * WorkerBudget.CleanDispatchesToGrow) - 1, stall: 0, time: 2);
        Assert.Equal(2, budget.Active);
        budget.Record(stall: 0, time: 2);
        Assert.Equal(3, budget.Active);
    }

    // Worker 0 about to sleep, on core `current`, of cores 0-7 unless the mask says otherwise.
    [Theory]
    [InlineData(3, -1, new[] { -1, -1, -1 }, 0xFFUL, 3)]
    [InlineData(3, -1, new[] { 3, -1, -1 }, 0xFFUL, 3)]
    [InlineData(3, -1, new[] { -1, 3, -1 }, 0xFFUL, 4)]
    [InlineData(3, 3, new[] { -1, -1, -1 }, 0xFFUL, 4)]
    [InlineData(3, 4, new[] { -1, 3, 5 }, 0xFFUL, 6)]
    [InlineData(7, -1, new[] { -1, 7, -1 }, 0xFFUL, 0)]
    [InlineData(3, -1, new[] { -1, 3, -1 }, 0b1110_1111UL, 5)]
    [InlineData(2, -1, new[] { -1, -1, -1 }, 0b1111_1011UL, 3)]
    [InlineData(1, 0, new[] { 5, 1, 2, 3 }, 0b1111UL, -1)]
    [InlineData(-1, -1, new[] { -1, -1, -1 }, 0xFFUL, -1)]
    public void A_sleeping_worker_picks_a_core_no_other_worker_and_not_the_caller_holds(int current, int caller, int[] homes, ulong allowed, int expected)
    {
        var mask = new ulong[WorkerPlacement.MaskWords];
        mask[0] = allowed;
        Assert.Equal(expected, WorkerPlacement.Choose(current, caller, homes, 0, mask));
    }

    // A worker bound to one core while it slept must be free again once it runs, or it could never leave a busy core.
    [Fact]
    public void Workers_woken_from_a_bound_sleep_run_free_to_use_every_core()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var runner = new BatchRunner(3);
        var work = new RecordsAffinity();
        var cores = RecordsAffinity.CoresAllowed();
        for (var round = 0; round < 3; round++)
        {
            Thread.Sleep(30);
            work.Reset(Environment.CurrentManagedThreadId);
            runner.For(64, 1, work);
            Assert.True(work.Helped, $"no worker took a batch in round {round}");
            Assert.Equal(cores, work.WorkerCores);
        }
    }

    private static void Record(WorkerBudget budget, int times, long stall, long time)
    {
        for (var i = 0; i < times; i++)
        {
            budget.Record(stall, time);
        }
    }

    private sealed class WaitsForHelp : IBatchWork
    {
        private int caller;
        private volatile bool helped;

        public bool Helped => helped;

        // How long a worker's first batch lasts (none: returns at once).
        public TimeSpan HelperHolds { get; init; }

        public void Reset(int callerThread)
        {
            caller = callerThread;
            helped = false;
        }

        public void Run(int start, int end)
        {
            if (Environment.CurrentManagedThreadId != caller)
            {
                var first = !helped;
                helped = true;
                if (first && HelperHolds > TimeSpan.Zero)
                {
                    Thread.Sleep(HelperHolds);
                }
            }
            else if (start == 0)
            {
                SpinWait.SpinUntil(() => helped, TimeSpan.FromSeconds(10));
            }
        }
    }

    private sealed partial class RecordsAffinity : IBatchWork
    {
        private int caller;
        private volatile bool helped;
        private int workerCores;

        public bool Helped => helped;

        // The fewest cores a worker that ran a batch may use.
        public int WorkerCores => workerCores;

        public static unsafe int CoresAllowed()
        {
            var mask = stackalloc ulong[WorkerPlacement.MaskWords];
            Assert.Equal(0, SchedGetAffinity(0, WorkerPlacement.MaskWords * sizeof(ulong), mask));
            var count = 0;
            for (var i = 0; i < WorkerPlacement.MaskWords; i++)
            {
                count += System.Numerics.BitOperations.PopCount(mask[i]);
            }

            return count;
        }

        public void Reset(int callerThread)
        {
            caller = callerThread;
            helped = false;
            workerCores = int.MaxValue;
        }

        public void Run(int start, int end)
        {
            if (Environment.CurrentManagedThreadId != caller)
            {
                var cores = CoresAllowed();
                int seen;
                while ((seen = Volatile.Read(ref workerCores)) > cores && Interlocked.CompareExchange(ref workerCores, cores, seen) != seen)
                {
                }

                helped = true;
            }
            else if (start == 0)
            {
                SpinWait.SpinUntil(() => helped, TimeSpan.FromSeconds(10));
            }
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "sched_getaffinity")]
        private static unsafe partial int SchedGetAffinity(int pid, nuint size, ulong* mask);
    }

    private sealed class Counting(BatchRunner? runner, int size) : IBatchWork
    {
        private readonly Inner inner = new();

        public int[] Hits { get; } = new int[size];

        public int Inner => inner.Total;

        public void Run(int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                Hits[i]++;
            }

            runner?.For(end - start, 4, inner);
        }
    }

    private sealed class Inner : IBatchWork
    {
        private int total;

        public int Total => total;

        public void Run(int start, int end) => Interlocked.Add(ref total, end - start);
    }
}
