using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>Work split into index ranges; one instance is reused every step so dispatching allocates nothing.</summary>
public interface IBatchWork
{
    void Run(int start, int end);
}

/// <summary>
/// A small pool of persistent worker threads that runs <see cref="IBatchWork"/> over index ranges in batches.
/// Each index is handled by exactly one batch, so work that writes only its own indices gives the same result
/// whatever the thread count. The batches are split into one run per taking thread, which that thread takes first,
/// so each thread works on the same indices dispatch after dispatch; the others' are taken once a thread's own are
/// done. Workers spin briefly between dispatches (a physics step issues several in a row) and sleep otherwise
/// (<see cref="Wake"/> wakes them ahead of a run of dispatches), each where it wakes on a core of its own
/// (<see cref="WorkerPlacement"/>). The calling thread takes batches too, so a worker that is not scheduled takes none and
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

    // A chunk's ticket holds its dispatch, end and next batch in one word, so one compare-and-swap takes a batch.
    private const int BatchBits = 16;
    private const long BatchMask = (1L << BatchBits) - 1;
    private const int MostBatches = (1 << BatchBits) - 1;

    private readonly Thread[] threads;

    // Sleeping workers wait on the gate until the signal moves on (every dispatch and every Wake moves it), so a
    // wake-up never needs undoing and one that comes with no dispatch after it costs one spin.
    private readonly object gate = new();
    private long signal;
    private int sleepers;

    private IBatchWork? work;
    private int count;
    private int batchSize;

    // The dispatch number in the high half: a worker that sees a newer one than it drains stops.
    private long ticket;
    private int done;

    // One run of batches per taking thread (the calling thread's first): a step's passes then find their data in the
    // cache of the core that wrote it last instead of fetching it from another (10,000 units: the step 1.7 -> 1.05 ms).
    private readonly Chunk[] chunks;
    private int chunkCount;

    // One dispatch at a time: the job fields belong to it. Another caller (a second game in the process, or a batch
    // that dispatches again) runs its work on its own thread instead of waiting.
    private int dispatching;
    private long waitTicks;
    private volatile bool disposed;
    private volatile int activeWorkers;
    private readonly WorkerBudget budget;
    private readonly WorkerPlacement placement;

    public BatchRunner(int workerCount)
    {
        threads = new Thread[Math.Max(0, workerCount)];
        chunks = new Chunk[threads.Length + 1];
        budget = new WorkerBudget(threads.Length);
        placement = new WorkerPlacement(threads.Length);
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
    /// Stopwatch ticks the dispatching threads have spent, over the runner's life, waiting for batches still running on
    /// other threads once none was left to take: what workers that lost their cores in the middle of a batch cost.
    /// </summary>
    public long WaitTicks => Volatile.Read(ref waitTicks);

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

        // Which batch holds an index changes no result (each index is still run once), so very many batches merge.
        batch = Math.Max(Math.Max(1, batch), (int)(((long)total + MostBatches - 1) / MostBatches));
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
        Volatile.Write(ref done, 0);
        var collections = GC.CollectionCount(0);
        var from = Stopwatch.GetTimestamp();
        var gen = (Volatile.Read(ref ticket) >> 32) + 1;
        var parts = Math.Min(activeWorkers + 1, batches);
        for (var c = 0; c < parts; c++)
        {
            long first = (int)((long)batches * c / parts);
            long end = (int)((long)batches * (c + 1) / parts);
            Volatile.Write(ref chunks[c].Ticket, (gen << 32) | (end << BatchBits) | first);
        }

        chunkCount = parts;
        Interlocked.Exchange(ref ticket, gen << 32);
        Signal();
        Drain(gen, 0);
        var spin = new SpinWait();
        var waitFrom = Stopwatch.GetTimestamp();
        while (Volatile.Read(ref done) < batches)
        {
            spin.SpinOnce(-1);
        }

        var finished = Stopwatch.GetTimestamp();
        var waited = finished - waitFrom;
        Interlocked.Add(ref waitTicks, waited);

        // A collection stops every thread, so a wait it lengthened says nothing about workers losing their cores.
        if (GC.CollectionCount(0) == collections)
        {
            budget.Record(waited > StallTicks ? waited : 0, finished - from);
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
        Signal();
    }

    /// <summary>
    /// Workers that went to sleep start spinning again: called a little before a run of dispatches (a step), so the
    /// first one does not wait for threads still waking. Cheap when they are awake.
    /// </summary>
    public void Wake()
    {
        placement.NoteCaller();
        Signal();
    }

    private void Signal()
    {
        Interlocked.Increment(ref signal);
        if (Volatile.Read(ref sleepers) > 0)
        {
            lock (gate)
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Sleeps until the signal moves on from <paramref name="seen"/> (at once if it already has).</summary>
    private void Sleep(long seen)
    {
        lock (gate)
        {
            // Counted before the signal is read: a dispatch either sees a sleeper and pulses, or is seen here.
            Interlocked.Increment(ref sleepers);
            while (Volatile.Read(ref signal) == seen && !disposed)
            {
                Monitor.Wait(gate, 50);
            }

            Interlocked.Decrement(ref sleepers);
        }
    }

    /// <summary>Takes batches of dispatch <paramref name="gen"/>, from chunk <paramref name="own"/> first, until none is left.</summary>
    private void Drain(long gen, int own)
    {
        if ((Volatile.Read(ref ticket) >> 32) != gen)
        {
            return;
        }

        // Read after the dispatch number: while one of its batches is still open, the job is still this one's
        // (a compare-and-swap that takes a batch fails once the dispatch is over).
        var body = work!;
        var total = count;
        var size = batchSize;
        var parts = chunkCount;
        var taken = 0;
        for (var k = 0; k < parts; k++)
        {
            ref var chunk = ref chunks[(own + k) % parts];
            while (true)
            {
                var t = Volatile.Read(ref chunk.Ticket);
                var b = (int)(t & BatchMask);
                if ((t >> 32) != gen || b >= (int)((t >> BatchBits) & BatchMask))
                {
                    break;
                }

                if (Interlocked.CompareExchange(ref chunk.Ticket, t + 1, t) != t)
                {
                    continue;
                }

                var start = b * size;
                body.Run(start, Math.Min(total, start + size));
                taken++;
            }
        }

        if (taken > 0)
        {
            Interlocked.Add(ref done, taken);
        }
    }

    private void WorkerLoop(int index)
    {
        long seen = 0;
        Span<ulong> mask = stackalloc ulong[WorkerPlacement.MaskWords];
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
            // A Wake during the spin starts it again.
            var signalled = Volatile.Read(ref signal);
            var spinFrom = Stopwatch.GetTimestamp();
            long gen;
            while ((gen = Volatile.Read(ref ticket) >> 32) == seen)
            {
                if (Stopwatch.GetTimestamp() - spinFrom < SpinTicks)
                {
                    // Yields too: a spinning worker that shares its core with a thread holding a batch (another worker,
                    // or the calling thread) would otherwise keep that thread off the core until the spin ends.
                    Thread.Yield();
                    Thread.SpinWait(20);
                }
                else
                {
                    // Wakes on a core of its own (see WorkerPlacement).
                    var bound = placement.BindForSleep(index, mask);
                    Sleep(signalled);
                    if (bound)
                    {
                        placement.Unbind();
                    }

                    signalled = Volatile.Read(ref signal);
                    spinFrom = Stopwatch.GetTimestamp();
                }

                if (disposed)
                {
                    return;
                }
            }

            seen = gen;
            Drain(gen, index + 1);
        }
    }
}

// A line of its own for each chunk's ticket, so threads taking batches from different chunks never share one.
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct Chunk
{
    // Dispatch number (high half), end and next batch (16 bits each).
    [FieldOffset(64)]
    public long Ticket;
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
