using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronization context: callbacks posted from any thread run once per frame, after the
/// late updates, so <c>await</c> in main-thread code resumes on the main thread. It also holds the real-time
/// waits: callbacks due once the host's real-time clock has passed a moment.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>How long <see cref="Send"/> waits for the main thread before it gives up.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly PriorityQueue<(SendOrPostCallback Callback, object? State), (double Due, long Order)> timers = new();
    private readonly Lock timerGate = new();
    private readonly IRealtimeClock clock;
    private long timerOrder;
    private int timerCount;
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public MainThreadContext(IRealtimeClock? clock = null) => this.clock = clock ?? new WallClock();

    /// <summary>The running game's context: the one of this frame on the main thread, else the current runtime's.</summary>
    public static MainThreadContext? Running =>
        SynchronizationContext.Current as MainThreadContext ?? (GameRuntime.HasCurrent ? GameRuntime.Current.MainThread : null);

    /// <summary>The clock the real-time waits read.</summary>
    public IRealtimeClock Clock => clock;

    /// <summary>Real-time waits not yet due.</summary>
    public int PendingTimers => Volatile.Read(ref timerCount);

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        // Send means "run it there and wait": the one blocking wait the context has, bounded so a stopped loop
        // cannot hang the caller for ever.
        if (!done.Wait(SendTimeout))
        {
            throw new TimeoutException($"The main thread did not run a sent callback within {SendTimeout.TotalSeconds:0} s.");
        }

        if (failure != null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread, in the first frame in which <paramref name="seconds"/> of the
    /// host's real time have passed since this call. Callable from any thread.
    /// </summary>
    public void PostAfter(double seconds, SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        var due = clock.Now + Math.Max(0, seconds);
        lock (timerGate)
        {
            timers.Enqueue((d, state), (due, timerOrder++));
            timerCount = timers.Count;
        }
    }

    /// <summary>
    /// A task that completes on the main thread once <paramref name="seconds"/> of real time have passed; its
    /// synchronous continuations run there and then, so a headless run needs no free worker to go on.
    /// </summary>
    public Task Delay(double seconds)
    {
        var done = new TaskCompletionSource();
        PostAfter(seconds, static s => ((TaskCompletionSource)s!).TrySetResult(), done);
        return done.Task;
    }

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next frame.</summary>
    internal void Pump()
    {
        RunDueTimers();
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception("A main-thread callback failed", e);
            }
        }
    }

    private void RunDueTimers()
    {
        if (Volatile.Read(ref timerCount) == 0)
        {
            return;
        }

        // A tolerance for the sum of frame times, which is a little off a round number (as the routine waits have);
        // waits posted by these callbacks wait for the next frame.
        var now = clock.Now + 1e-5;
        var limit = Interlocked.Read(ref timerOrder);
        while (true)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (timerGate)
            {
                if (!timers.TryPeek(out item, out var due) || due.Due > now || due.Order >= limit)
                {
                    return;
                }

                timers.Dequeue();
                timerCount = timers.Count;
            }

            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception("A real-time wait's callback failed", e);
            }
        }
    }
}
