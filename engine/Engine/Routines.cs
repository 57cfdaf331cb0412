/*
 * Runs iterators as routines that advance step by step, once per frame at most from the runner's
 * pass. RoutineRunner.Start takes the first step at once and lists the routine only if it is still
 * running; RunPass steps the listed ones, then sweeps out the finished. Routine.Step resumes the
 * innermost iterator on a stack and keeps what it yields as the thing to wait for, which
 * StillWaiting polls on later steps. Stopping only marks a routine, so it may happen in the middle
 * of a pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on. Checked once per frame in the routine pass.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields this instruction.</summary>
    protected internal virtual void Begin()
    {
    }

    /// <summary>True while the routine must keep waiting.</summary>
    protected internal abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time (zero: the next frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private double until;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    /// <summary>
    /// Timed from the yield, not from construction, so one instance can be yielded again for a new
    /// full wait.
    /// </summary>
    protected internal override void Begin() => until = Time.TimeSinceStartAsDouble + Seconds;

    /// <summary>
    /// The tolerance lets a frame that misses the target only by rounding end the wait: with until
    /// at 2.0, a time of 1.999995 already counts as reached.
    /// </summary>
    protected internal override bool KeepWaiting => Time.TimeSinceStartAsDouble < until - 1e-5;
}

/// <summary>Waits the given seconds of real time; unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private double until;

    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    protected internal override void Begin() => until = GameRuntime.Current.Clock.Realtime + Seconds;

    protected internal override bool KeepWaiting => GameRuntime.Current.Clock.Realtime < until - 1e-5;
}

/// <summary>
/// Polls the condition on later steps, not at the yield, so a condition that is already true still
/// waits for the next step.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    protected internal override bool KeepWaiting => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    protected internal override bool KeepWaiting => condition();
}

/// <summary>A running frame-stepped routine; lives as long as the component that started it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal int LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        stack.Clear();
        waiting = null;
    }

    // Advances the routine if what it waits for is over. Returns false once it has finished.
    internal bool Step()
    {
        if (!IsRunning)
        {
            return false;
        }

        if (Owner.IsDestroyed)
        {
            Stop();
            return false;
        }

        if (waiting != null && StillWaiting(waiting))
        {
            return true;
        }

        waiting = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception($"Routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed", e);
                Stop();
                return false;
            }

            // The iterator may have stopped its own routine during MoveNext; the stack is then
            // empty and the Pop below would throw.
            if (!IsRunning)
            {
                return false;
            }

            // A finished nested iterator hands back to the one that yielded it within the same
            // step, so nesting costs no frame.
            if (!moved)
            {
                stack.Pop();
                continue;
            }

            var current = top.Current;
            switch (current)
            {
                case null:
                    waiting = NextFrame.Instance;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction instruction:
                    instruction.Begin();
                    waiting = instruction;
                    return true;
                // Operations, routines and tasks are waited for until they are done; a value
                // StillWaiting does not know resumes at the next step, as null does.
                default:
                    waiting = current;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    /// <summary>
    /// A failed or cancelled task also ends the wait, since IsCompleted is true for it.
    /// </summary>
    private static bool StillWaiting(object wait) => wait switch
    {
        NextFrame => false,
        YieldInstruction i => i.KeepWaiting,
        AsyncOperation op => !op.IsDone,
        Routine r => r.IsRunning,
        Task t => !t.IsCompleted,
        _ => false,
    };

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

/// <summary>All running routines of a runtime, stepped once per frame after the update pass.</summary>
public sealed class RoutineRunner
{
    private readonly GameRuntime runtime;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(GameRuntime runtime) => this.runtime = runtime;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on the destroyed {owner.GetType().Name}.");
        }

        // Stamped with the current frame before the first step, so a pass later in this frame does
        // not step it a second time.
        var routine = new Routine(owner, body) { LastStepFrame = runtime.Clock.FrameCount };
        if (routine.Step())
        {
            routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void TrimExcess() => Excess.Trim(routines);

    internal void RunPass()
    {
        var frame = runtime.Clock.FrameCount;
        // Steps may start routines, which append to the list: the index loop allows that where
        // foreach would throw, and the fixed n leaves the new ones out of this pass.
        var n = routines.Count;
        var removed = false;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.LastStepFrame == frame)
            {
                // Started or resumed earlier this frame: its next step is next frame.
                continue;
            }

            r.LastStepFrame = frame;
            if (!r.Step())
            {
                removed = true;
            }
        }

        // Removal waits until the loop is over so that the indexes stay valid. A routine stopped
        // after its turn may stay listed until the next frame's pass, where Step returns false for
        // it.
        if (removed || routines.Count != n)
        {
            routines.RemoveAll(static r => !r.IsRunning);
        }
    }
}
