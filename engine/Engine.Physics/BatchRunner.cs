using System.Diagnostics;

namespace Engine.Physics;

/// <summary>Work split into index ranges; one instance is reused every step so dispatching allocates nothing.</summary>
public interface IBatchWork
{
    void Run(int start, int end);
}

/// <summary>
/// A small pool of persistent worker threads that runs <see cref="IBatchWork"/> over index ranges in batches.
/// Each index is handled by exactly one batch, so work that writes only its own indices gives the same result
/// whatever the thread count. Workers spin briefly between dispatches (a physics step issues several in a row)
/// and sleep otherwise. The calling thread takes batches too, so a worker that is not scheduled takes none and
/// is never waited for. What can stall a dispatch is a worker descheduled in the middle of a batch, which happens
/// on a machine busy with other work: when the calling thread keeps waiting for such batches, fewer workers take
/// part, and more again once dispatches run clean.
/// </summary>
public sealed class BatchRunner : IDisposable
{
    private static readonly Lazy<BatchRunner> SharedRunner = new(() => new BatchRunner(DefaultWorkerCount(Environment.ProcessorCount)));

    // A wait this long for batches still running elsewhere, once none is left to take, means a worker lost its core.
    private static readonly long StallTicks = Stopwatch.Frequency / 5_000;
    private static readonly long SpinTicks = Stopwatch.Frequency / 2_000;

    private readonly Thread[] threads;
    private readonly ManualResetEventSlim wake = new(false);
    private IBatchWork? work;
    private int count;
    private int batchSize;
    private int batchCount;

    // High half: the dispatch number; low half: the next batch to hand out. Workers take batches with a
    // compare-and-swap that also checks the dispatch, so a late worker can never take a batch of a newer job.
    private long ticket;
    private int done;

    // One dispatch at a time: the job fields belong to it. Another caller (a second game in the process, or a batch
    // that dispatches again) runs its work on its own thread instead of waiting.
    private int dispatching;
    private volatile bool disposed;
    private volatile int activeWorkers;
    private readonly WorkerBudget budget;

    public BatchRunner(int workerCount)
    {
        threads = new Thread[Math.Max(0, workerCount)];
        budget = new WorkerBudget(threads.Length);
        activeWorkers = threads.Length;
        for (var i = 0; i < threads.Length; i++)
        {
            var index = i;
            threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = "physics-worker-" + i };
            threads[i].Start();
        }
    }

    /// <summary>The process-wide runner: workers on half the cores (see <see cref="DefaultWorkerCount"/>).</summary>
    public static BatchRunner Shared => SharedRunner.Value;

    public int WorkerCount => threads.Length;

    /// <summary>Workers now taking batches: fewer than <see cref="WorkerCount"/> while dispatches keep stalling.</summary>
    public int ActiveWorkers => activeWorkers;

    /// <summary>
    /// Half the cores, at most 7: on a machine shared with other work, more workers than that mostly add chances
    /// that one of them is descheduled holding a batch.
    /// </summary>
    public static int DefaultWorkerCount(int cores) => Math.Clamp(cores / 2, 0, 7);

    /// <summary>Runs <paramref name="body"/> over [0, <paramref name="total"/>) and returns when every batch is done.</summary>
    public void For(int total, int batch, IBatchWork body)
    {
        if (total <= 0)
        {
            return;
        }

        batch = Math.Max(1, batch);
        var batches = (total + batch - 1) / batch;
        if (threads.Length == 0 || batches == 1 || disposed || Interlocked.CompareExchange(ref dispatching, 1, 0) != 0)
        {
            body.Run(0, total);
            return;
        }

        try
        {
            Dispatch(total, batch, batches, body);
        }
        finally
        {
            Volatile.Write(ref dispatching, 0);
        }
    }

    private void Dispatch(int total, int batch, int batches, IBatchWork body)
    {
        work = body;
        count = total;
        batchSize = batch;
        batchCount = batches;
        Volatile.Write(ref done, 0);
        var collections = GC.CollectionCount(0);
        var from = Stopwatch.GetTimestamp();
        var gen = (Volatile.Read(ref ticket) >> 32) + 1;
        Interlocked.Exchange(ref ticket, gen << 32);
        wake.Set();
        Drain(gen);
        var spin = new SpinWait();
        var waitFrom = Stopwatch.GetTimestamp();
        while (Volatile.Read(ref done) < batches)
        {
            spin.SpinOnce(-1);
        }

        wake.Reset();

        // A collection stops every thread, so a wait it lengthened says nothing about workers losing their cores.
        if (GC.CollectionCount(0) == collections)
        {
            var end = Stopwatch.GetTimestamp();
            var waited = end - waitFrom;
            budget.Record(waited > StallTicks ? waited : 0, end - from);
            activeWorkers = budget.Active;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Interlocked.Add(ref ticket, 1L << 32);
        wake.Set();
    }

    private void Drain(long gen)
    {
        while (true)
        {
            var t = Volatile.Read(ref ticket);
            if ((t >> 32) != gen)
            {
                return;
            }

            // Read the job before taking a batch: a batch of this dispatch still open means the job is still set.
            var body = work!;
            var total = count;
            var size = batchSize;
            var b = (int)(t & 0xffffffff);
            if (b >= batchCount)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref ticket, t + 1, t) != t)
            {
                continue;
            }

            var start = b * size;
            body.Run(start, Math.Min(total, start + size));
            Interlocked.Increment(ref done);
        }
    }

    private void WorkerLoop(int index)
    {
        long seen = 0;
        while (!disposed)
        {
            if (index >= activeWorkers)
            {
                // Benched while dispatches stall: look again now and then, costing the busy machine nothing.
                Thread.Sleep(1);
                seen = Volatile.Read(ref ticket) >> 32;
                continue;
            }

            // The dispatches of one step follow each other within a fraction of a millisecond: spin half a
            // millisecond, then block until the next step, so idle workers cost nothing between steps.
            var spinFrom = Stopwatch.GetTimestamp();
            long gen;
            while ((gen = Volatile.Read(ref ticket) >> 32) == seen)
            {
                if (Stopwatch.GetTimestamp() - spinFrom < SpinTicks)
                {
                    Thread.SpinWait(20);
                }
                else
                {
                    // Bounded, so a worker looks at the ticket again now and then even if a wake-up is missed.
                    wake.Wait(50);
                    spinFrom = Stopwatch.GetTimestamp();
                }

                if (disposed)
                {
                    return;
                }
            }

            seen = gen;
            Drain(gen);
        }
    }
}

/// <summary>
/// How many of a runner's workers take batches, from what the dispatches cost: how long each took and how much of that
/// was a stall (waiting for a batch held by a worker that lost its core). When the stalls of the last
/// <see cref="StallWindow"/> dispatches cost more than the rest of their time, the workers lose more than they give
/// (a busy machine) and one fewer takes part. A worker a few milliseconds late now and then, as on an idle machine about once in
/// a hundred dispatches, costs far less than the workers save, and changes nothing. A worker is added back after a run
/// of dispatches without a stall; a machine that stays busy soon benches one again after each one added, so each such
/// bench doubles the run needed before the next (up to about a minute of steps), and a worker added that keeps
/// running clean halves it again.
/// </summary>
public sealed class WorkerBudget
{
    public const int StallWindow = 64;

    public const int CleanDispatchesToGrow = 256;

    private const int MostCleanDispatchesToGrow = 256 * 64;

    private readonly int workers;
    private readonly long[] stalls = new long[StallWindow];
    private readonly long[] times = new long[StallWindow];
    private int next;
    private int recorded;
    private long stalled;
    private long spent;
    private int cleanDispatches;
    private int growAfter = CleanDispatchesToGrow;
    private bool grewSinceStall;

    public WorkerBudget(int workers)
    {
        this.workers = Math.Max(0, workers);
        Active = this.workers;
    }

    public int Active { get; private set; }

    /// <summary>One dispatch: <paramref name="stall"/> of its <paramref name="time"/> (any unit) was a stall, 0 if none.</summary>
    public void Record(long stall, long time)
    {
        stall = Math.Clamp(stall, 0, Math.Max(0, time));
        stalled += stall - stalls[next];
        spent += time - times[next];
        stalls[next] = stall;
        times[next] = time;
        next = (next + 1) % StallWindow;
        recorded = Math.Min(recorded + 1, StallWindow);
        if (stall > 0)
        {
            // Judged over a full window only: the first dispatches (code compiled on first use) stall anyway.
            cleanDispatches = 0;
            if (recorded < StallWindow || 2 * stalled <= spent)
            {
                return;
            }

            // One fewer at a time: halving (7, 3, 1) often left a machine a few threads over its cores with one or two
            // workers, no faster than one thread (measured with the earlier four-stalls rule, 10,000 units, 3 cores
            // busy, load 8-11: p95 at most 2 ms in 16 of 20 runs one at a time, 13 of 20 halving).
            Array.Clear(stalls);
            Array.Clear(times);
            stalled = spent = 0;
            recorded = 0;
            Active = Math.Max(0, Active - 1);
            if (grewSinceStall)
            {
                growAfter = Math.Min(growAfter * 2, MostCleanDispatchesToGrow);
            }

            grewSinceStall = false;
            return;
        }

        if (++cleanDispatches < growAfter)
        {
            return;
        }

        cleanDispatches = 0;
        if (Active < workers)
        {
            Active++;
            grewSinceStall = true;
        }
        else
        {
            growAfter = Math.Max(CleanDispatchesToGrow, growAfter / 2);
        }
    }
}
