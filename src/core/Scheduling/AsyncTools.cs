using System.Runtime.CompilerServices;
using Engine;

namespace Korvane.Core;

/// <summary>Awaitable waits for asynchronous code on the main thread: <c>await 0.5f</c>, <c>await sceneLoad</c>.</summary>
public static class AsyncTools
{
    private static readonly ThreadPoolContextAwaiter PoolAwaiter = new();
    private static readonly NextFrameAwaiter NextFrame = new();

    // One main-thread awaiter per running game, made when the game's first scene initialises the tools.
    private static readonly ConditionalWeakTable<MainThreadContext, SynchronizationContextAwaiter> MainAwaiters = new();

    /// <summary>The running game's main-thread context.</summary>
    public static SynchronizationContext? MainThreadContext => Engine.MainThreadContext.Running;

    /// <summary>Sets the tools up for <paramref name="runtime"/>, whose main thread the waits resume on.</summary>
    public static void Initialize(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _ = MainAwaiters.GetValue(runtime.MainThread, static main => new SynchronizationContextAwaiter(main));
    }

    public static bool IsMainThread() => Engine.MainThreadContext.Running is { IsMainThread: true };

    /// <summary>Resumes on the running game's main thread.</summary>
    public static Awaiter ToMainThread() => Engine.MainThreadContext.Running is { } main
        ? MainAwaiters.GetValue(main, static m => new SynchronizationContextAwaiter(m))
        : throw NotInitialized();

    public static Awaiter ToThreadPool() => PoolAwaiter;

    /// <summary>True once the running game has set the tools up.</summary>
    public static bool IsInitialized => Engine.MainThreadContext.Running is { } main && MainAwaiters.TryGetValue(main, out _);

    public static Awaiter GetAwaiter(this float seconds)
    {
        var context = SynchronizationContext.Current;
        if (seconds <= 0 && context != null)
        {
            // A zero wait still costs a frame.
            return NextFrame;
        }

        return new DelayAwaiter(Timers(context), context, seconds);
    }

    public static Awaiter GetAwaiter(this int seconds) => GetAwaiter((float)seconds);

    public static Awaiter GetAwaiter(this SynchronizationContext context) => new SynchronizationContextAwaiter(context);

    public static Awaiter GetAwaiter(this AsyncOperation operation) => new AsyncOperationAwaiter(operation);

    public static TaskAwaiter GetAwaiter(this IEnumerable<Task> tasks) => Task.WhenAll(tasks).GetAwaiter();

    private static MainThreadContext Timers(SynchronizationContext? context) =>
        context as MainThreadContext
        ?? Engine.MainThreadContext.Running
        ?? throw NotInitialized();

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

/// <summary>
/// A real-time wait on the host's clock: game time running slower or paused does not lengthen it. It resumes on
/// the context it was awaited on (the main thread inside a frame), else on the thread pool.
/// </summary>
public sealed class DelayAwaiter : Awaiter
{
    private readonly MainThreadContext timers;
    private readonly SynchronizationContext? context;
    private readonly float seconds;

    /// <param name="timers">The main-thread context whose real-time clock measures the wait.</param>
    public DelayAwaiter(MainThreadContext timers, SynchronizationContext? context, float seconds)
    {
        ArgumentNullException.ThrowIfNull(timers);
        this.timers = timers;
        this.context = context;
        this.seconds = seconds;
    }

    public override bool IsCompleted => seconds <= 0;

    public override void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (context == timers)
        {
            // Due callbacks already run on the main thread.
            timers.PostAfter(seconds, static k => ((Action)k!)(), continuation);
        }
        else if (context != null)
        {
            var resume = context;
            timers.PostAfter(seconds, _ => resume.Post(static k => ((Action)k!)(), continuation), null);
        }
        else
        {
            timers.PostAfter(seconds, static k => ThreadPool.QueueUserWorkItem(static c => c(), (Action)k!, preferLocal: false), continuation);
        }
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
