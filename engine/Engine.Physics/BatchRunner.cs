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
/// and sleep otherwise.
/// </summary>
public sealed class BatchRunner : IDisposable
{
    private static readonly Lazy<BatchRunner> SharedRunner = new(() => new BatchRunner(Math.Clamp(Environment.ProcessorCount - 1, 0, 15)));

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
    private volatile bool disposed;

    public BatchRunner(int workerCount)
    {
        threads = new Thread[Math.Max(0, workerCount)];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "physics-worker-" + i };
            threads[i].Start();
        }
    }

    /// <summary>The process-wide runner with one worker per spare core.</summary>
    public static BatchRunner Shared => SharedRunner.Value;

    public int WorkerCount => threads.Length;

    /// <summary>Runs <paramref name="body"/> over [0, <paramref name="total"/>) and returns when every batch is done.</summary>
    public void For(int total, int batch, IBatchWork body)
    {
        if (total <= 0)
        {
            return;
        }

        batch = Math.Max(1, batch);
        var batches = (total + batch - 1) / batch;
        if (threads.Length == 0 || batches == 1 || disposed)
        {
            body.Run(0, total);
            return;
        }

        work = body;
        count = total;
        batchSize = batch;
        batchCount = batches;
        Volatile.Write(ref done, 0);
        var gen = (Volatile.Read(ref ticket) >> 32) + 1;
        Interlocked.Exchange(ref ticket, gen << 32);
        wake.Set();
        Drain(gen);
        var spin = new SpinWait();
        while (Volatile.Read(ref done) < batches)
        {
            spin.SpinOnce(-1);
        }

        wake.Reset();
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

    private void WorkerLoop()
    {
        long seen = 0;
        while (!disposed)
        {
            var spins = 0;
            long gen;
            while ((gen = Volatile.Read(ref ticket) >> 32) == seen)
            {
                if (++spins < 2000)
                {
                    Thread.SpinWait(20);
                }
                else
                {
                    wake.Wait();
                    spins = 0;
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
