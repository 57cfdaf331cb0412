using System.Runtime.CompilerServices;
using Engine;

namespace Korvane.Core;

/// <summary>Awaitable waits for asynchronous code on the main thread: <c>await 0.5f</c>, <c>await sceneLoad</c>.</summary>
public static class AsyncTools
{
    private static SynchronizationContextAwaiter? mainThreadAwaiter;
    private static ThreadPoolContextAwaiter? threadPoolAwaiter;
    private static NextFrameAwaiter? nextFrameAwaiter;
    private static GameRuntime? runtime;

    public static int MainThreadId { get; private set; } = -1;

    public static SynchronizationContext? MainThreadContext { get; private set; }

    /// <summary>Records the calling thread as the main thread; falls back to the runtime's context outside a frame.</summary>
    public static void Initialize()
    {
        runtime = GameRuntime.HasCurrent ? GameRuntime.Current : null;
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThreadContext = SynchronizationContext.Current ?? (GameRuntime.HasCurrent ? GameRuntime.Current.MainThread : null);
        mainThreadAwaiter = new SynchronizationContextAwaiter(MainThreadContext);
        threadPoolAwaiter = new ThreadPoolContextAwaiter();
        nextFrameAwaiter = new NextFrameAwaiter();
    }

    public static bool IsMainThread() => IsCurrent()
        ? Environment.CurrentManagedThreadId == MainThreadId
        : GameRuntime.HasCurrent && GameRuntime.Current.MainThread.IsMainThread;

    /// <summary>Resumes on the main thread; before initialisation (or in a newer runtime) through the runtime's own context.</summary>
    public static Awaiter ToMainThread() => IsCurrent()
        ? mainThreadAwaiter!
        : GameRuntime.HasCurrent ? new SynchronizationContextAwaiter(GameRuntime.Current.MainThread) : throw NotInitialized();

    public static Awaiter ToThreadPool() => threadPoolAwaiter ??= new ThreadPoolContextAwaiter();

    public static bool IsInitialized => IsCurrent();

    public static Awaiter GetAwaiter(this float seconds)
    {
        var context = SynchronizationContext.Current;
        if (seconds <= 0 && context != null)
        {
            // A zero wait still costs a frame.
            return nextFrameAwaiter ??= new NextFrameAwaiter();
        }

        return new DelayAwaiter(context, seconds);
    }

    public static Awaiter GetAwaiter(this int seconds) => GetAwaiter((float)seconds);

    public static Awaiter GetAwaiter(this SynchronizationContext context) => new SynchronizationContextAwaiter(context);

    public static Awaiter GetAwaiter(this AsyncOperation operation) => new AsyncOperationAwaiter(operation);

    public static TaskAwaiter GetAwaiter(this IEnumerable<Task> tasks) => Task.WhenAll(tasks).GetAwaiter();

    // Initialised for the running runtime (tests and tools make several in one process).
    private static bool IsCurrent() => mainThreadAwaiter != null && (!GameRuntime.HasCurrent || runtime == GameRuntime.Current);

    private static InvalidOperationException NotInitialized() =>
        new("AsyncTools.Initialize has not run yet: the first scene initialises it on the main thread.");
}

public abstract class Awaiter : INotifyCompletion
{
    public abstract bool IsCompleted { get; }

    public abstract void OnCompleted(Action continuation);

    public Awaiter GetAwaiter() => this;

    public void GetResult()
    {
    }
}

/// <summary>A wall-clock wait: game time running slower or paused does not lengthen it.</summary>
public sealed class DelayAwaiter : Awaiter
{
    // Running timers are kept here: nothing else roots them until they fire.
    private static readonly HashSet<Timer> Pending = new();

    private readonly SynchronizationContext? context;
    private readonly float seconds;

    public DelayAwaiter(SynchronizationContext? context, float seconds)
    {
        this.context = context;
        this.seconds = seconds;
    }

    public override bool IsCompleted => seconds <= 0;

    public override void OnCompleted(Action continuation)
    {
        var milliseconds = (int)(seconds * 1000);
        Timer? timer = null;
        timer = new Timer(
            _ =>
            {
                lock (Pending)
                {
                    Pending.Remove(timer!);
                }

                timer!.Dispose();
                if (context != null)
                {
                    context.Post(static k => ((Action)k!)(), continuation);
                }
                else
                {
                    continuation();
                }
            },
            null,
            Timeout.Infinite,
            Timeout.Infinite);
        lock (Pending)
        {
            Pending.Add(timer);
        }

        timer.Change(Math.Max(0, milliseconds), Timeout.Infinite);
    }
}

public sealed class NextFrameAwaiter : Awaiter
{
    public override bool IsCompleted => false;

    public override void OnCompleted(Action continuation) => NextFrameHelper.Enqueue(continuation);
}

public sealed class AsyncOperationAwaiter : Awaiter
{
    private readonly AsyncOperation operation;

    public AsyncOperationAwaiter(AsyncOperation operation) => this.operation = operation;

    public override bool IsCompleted => operation.IsDone;

    public override void OnCompleted(Action continuation)
    {
        void Check()
        {
            if (operation.IsDone)
            {
                continuation();
            }
            else
            {
                NextFrameHelper.Enqueue(Check);
            }
        }

        NextFrameHelper.Enqueue(Check);
    }
}

public sealed class SynchronizationContextAwaiter : Awaiter
{
    private readonly SynchronizationContext? context;

    public SynchronizationContextAwaiter(SynchronizationContext? context) => this.context = context;

    public override bool IsCompleted => context == null || context == SynchronizationContext.Current;

    public override void OnCompleted(Action continuation) => context!.Post(static k => ((Action)k!)(), continuation);
}

public sealed class ThreadPoolContextAwaiter : Awaiter
{
    public override bool IsCompleted => !AsyncTools.IsMainThread();

    public override void OnCompleted(Action continuation) =>
        ThreadPool.QueueUserWorkItem(static k => k(), continuation, preferLocal: false);
}
