namespace Engine.Injection;

/// <summary>
/// A typed event. Listeners run in the order they were added; a dispatch runs the listeners present when it began,
/// so adding or removing during a dispatch only affects later dispatches. A command sequence bound to the signal
/// starts before its listeners run. A listener that throws is logged with the signal's and its own name, and the
/// remaining listeners still run.
/// </summary>
public abstract class BaseSignal
{
    internal ISignalCommands? Commands { get; set; }

    /// <summary>A bound sequence that has something to run (the payload is only built for one).</summary>
    private protected bool HasCommands => Commands?.HasWork(this) == true;

    public abstract int ListenerCount { get; }

    public string Name => InjectionPlan.Describe(GetType());

    public abstract void RemoveAllListeners();

    internal void RunCommands(object?[] payload) => Commands?.Run(this, payload);

    // One faulty listener must not stop the others, nor the dispatcher (a level flow, an interface event).
    private protected void ListenerFailed(Delegate listener, Exception error)
    {
        var method = listener.Method;
        var owner = method.DeclaringType == null ? "" : InjectionPlan.Describe(method.DeclaringType) + ".";
        Log.Exception($"A listener of {Name} ({owner}{method.Name}) failed; the other listeners still run", error);
    }
}

/// <summary>Where a signal hands its dispatches to the command binder.</summary>
internal interface ISignalCommands
{
    bool HasWork(BaseSignal signal);

    void Run(BaseSignal signal, object?[] payload);
}

/// <summary>Listener storage that is copied on change and read without copying on dispatch.</summary>
internal struct ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private Entry[] items;

    public readonly int Count => items?.Length ?? 0;

    public void Add(TDelegate listener, bool once)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = items ?? [];
        var grown = new Entry[old.Length + 1];
        Array.Copy(old, grown, old.Length);
        grown[old.Length] = new Entry(listener, once);
        items = grown;
    }

    public void Remove(TDelegate listener)
    {
        var old = items;
        if (old == null)
        {
            return;
        }

        for (var i = 0; i < old.Length; i++)
        {
            if (old[i].Listener.Equals(listener))
            {
                RemoveAt(i);
                return;
            }
        }
    }

    public void Clear() => items = [];

    /// <summary>The listeners to call now; once-listeners are taken out first so a re-entrant dispatch skips them.</summary>
    public Entry[] BeginDispatch()
    {
        var snapshot = items ?? [];
        var hasOnce = false;
        foreach (var e in snapshot)
        {
            hasOnce |= e.Once;
        }

        if (hasOnce)
        {
            items = Array.FindAll(snapshot, static e => !e.Once);
        }

        return snapshot;
    }

    private void RemoveAt(int index)
    {
        var old = items;
        var shrunk = new Entry[old.Length - 1];
        Array.Copy(old, 0, shrunk, 0, index);
        Array.Copy(old, index + 1, shrunk, index, old.Length - index - 1);
        items = shrunk;
    }

    public readonly record struct Entry(TDelegate Listener, bool Once);
}

public class Signal : BaseSignal
{
    private ListenerList<Action> listeners;

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener, false);

    public void AddOnce(Action listener) => listeners.Add(listener, true);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Dispatch()
    {
        if (HasCommands)
        {
            RunCommands([]);
        }

        foreach (var e in listeners.BeginDispatch())
        {
            try
            {
                e.Listener();
            }
            catch (Exception error)
            {
                ListenerFailed(e.Listener, error);
            }
        }
    }
}

public class Signal<T1> : BaseSignal
{
    private ListenerList<Action<T1>> listeners;

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T1> listener) => listeners.Add(listener, false);

    public void AddOnce(Action<T1> listener) => listeners.Add(listener, true);

    public void RemoveListener(Action<T1> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a)
    {
        if (HasCommands)
        {
            RunCommands([a]);
        }

        foreach (var e in listeners.BeginDispatch())
        {
            try
            {
                e.Listener(a);
            }
            catch (Exception error)
            {
                ListenerFailed(e.Listener, error);
            }
        }
    }
}

public class Signal<T1, T2> : BaseSignal
{
    private ListenerList<Action<T1, T2>> listeners;

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener, false);

    public void AddOnce(Action<T1, T2> listener) => listeners.Add(listener, true);

    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a, T2 b)
    {
        if (HasCommands)
        {
            RunCommands([a, b]);
        }

        foreach (var e in listeners.BeginDispatch())
        {
            try
            {
                e.Listener(a, b);
            }
            catch (Exception error)
            {
                ListenerFailed(e.Listener, error);
            }
        }
    }
}

public class Signal<T1, T2, T3> : BaseSignal
{
    private ListenerList<Action<T1, T2, T3>> listeners;

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2, T3> listener) => listeners.Add(listener, false);

    public void AddOnce(Action<T1, T2, T3> listener) => listeners.Add(listener, true);

    public void RemoveListener(Action<T1, T2, T3> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Dispatch(T1 a, T2 b, T3 c)
    {
        if (HasCommands)
        {
            RunCommands([a, b, c]);
        }

        foreach (var e in listeners.BeginDispatch())
        {
            try
            {
                e.Listener(a, b, c);
            }
            catch (Exception error)
            {
                ListenerFailed(e.Listener, error);
            }
        }
    }
}
