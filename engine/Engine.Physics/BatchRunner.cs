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
    private readonly int[] finishedGeneration;
    private readonly ManualResetEventSlim wake = new(false);
    private IBatchWork? work;
    private int count;
    private int batchSize;
    private int batchCount;
    private int nextBatch;
    private int generation;
    private volatile bool disposed;

    public BatchRunner(int workerCount)
    {
        threads = new Thread[Math.Max(0, workerCount)];
        finishedGeneration = new int[threads.Length * 16];
        for (var i = 0; i < threads.Length; i++)
        {
            var index = i;
            threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = "physics-worker-" + i };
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
        Volatile.Write(ref nextBatch, 0);
        var gen = Interlocked.Increment(ref generation);
        wake.Set();
        Drain(body, total, batch, batches);

        // Every worker acknowledges every dispatch, so none can still hold this job when the next one is set up.
        for (var i = 0; i < threads.Length; i++)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref finishedGeneration[i * 16]) != gen)
            {
                spin.SpinOnce(-1);
            }
        }

        wake.Reset();
        work = null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Interlocked.Increment(ref generation);
        wake.Set();
    }

    private void Drain(IBatchWork body, int total, int batch, int batches)
    {
        while (true)
        {
            var b = Interlocked.Increment(ref nextBatch) - 1;
            if (b >= batches)
            {
                return;
            }

            var start = b * batch;
            body.Run(start, Math.Min(total, start + batch));
        }
    }

    private void WorkerLoop(int index)
    {
        var seen = 0;
        while (true)
        {
            var spins = 0;
            int gen;
            while ((gen = Volatile.Read(ref generation)) == seen)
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
            }

            if (disposed)
            {
                return;
            }

            seen = gen;
            var body = work;
            if (body != null)
            {
                Drain(body, count, batchSize, batchCount);
            }

            Volatile.Write(ref finishedGeneration[index * 16], gen);
        }
    }
}
