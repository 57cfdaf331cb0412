using System.Collections;
using Engine;
using Engine.Injection;

namespace Korvane.Core;

/// <summary>Lets services that are not scene components take part in the frame loop.</summary>
public interface IRoutineProvider
{
    Routine StartRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="action"/> once per frame; registering it twice runs it twice.</summary>
    void PerformOnUpdate(Action action);

    /// <summary>Runs <paramref name="action"/> once per frame after every component's update.</summary>
    void PerformOnLateUpdate(Action action);

    /// <summary>Removes the first registration equal to <paramref name="action"/> from each pass.</summary>
    void StopAction(Action action);
}

/// <summary>
/// The root context view, also the frame scheduler. Actions must not register or unregister scheduler actions
/// from inside a running action: the lists are walked in place so the passes allocate nothing.
/// </summary>
public class RoutinerContextView : ContextViewBase, IRoutineProvider
{
    private readonly List<Action> updateActions = new();
    private readonly List<Action> lateUpdateActions = new();

    public int UpdateActionCount => updateActions.Count;

    public int LateUpdateActionCount => lateUpdateActions.Count;

    public void PerformOnUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        updateActions.Add(action);
    }

    public void PerformOnLateUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lateUpdateActions.Add(action);
    }

    public void StopAction(Action action)
    {
        // Delegates are equal when they call the same method on the same receiver, so a fresh delegate stops an old one.
        var i = updateActions.IndexOf(action);
        if (i >= 0)
        {
            updateActions.RemoveAt(i);
        }

        i = lateUpdateActions.IndexOf(action);
        if (i >= 0)
        {
            lateUpdateActions.RemoveAt(i);
        }
    }

    /// <summary>Invokes <paramref name="action"/> after <paramref name="delay"/> seconds of game time, or on the next frame.</summary>
    public Routine DelayedInvoke(Action? action, float delay) => StartRoutine(Delayed(action, delay));

    protected override void Update() => RunPass(updateActions, "update");

    protected override void LateUpdate() => RunPass(lateUpdateActions, "late update");

    private static void RunPass(List<Action> actions, string pass)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            try
            {
                actions[i]();
            }
            catch (Exception e)
            {
                // The rest of the pass still runs.
                Log.Exception($"A scheduled {pass} action failed", e);
            }
        }
    }

    private static IEnumerator Delayed(Action? action, float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }
        else
        {
            yield return null;
        }

        action?.Invoke();
    }
}
