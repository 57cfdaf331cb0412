namespace Engine.Injection;

public interface ICommand
{
    void Execute();
}

/// <summary>
/// One step of a command sequence, made and injected for each run. It completes when <see cref="Execute"/> returns
/// unless it holds the sequence with <see cref="Retain"/>; then the sequence waits for <see cref="Release"/>.
/// <see cref="Fail(string)"/> and <see cref="Cancel"/> end the run.
/// </summary>
public abstract class Command : ICommand
{
    internal SequenceRun? Run { get; set; }

    public bool IsRetained { get; private set; }

    public bool IsFailed { get; private set; }

    public bool IsCancelled { get; private set; }

    public abstract void Execute();

    /// <summary>Holds the sequence until <see cref="Release"/>.</summary>
    public void Retain() => IsRetained = true;

    /// <summary>Lets a held sequence go on with its next command.</summary>
    public void Release()
    {
        if (!IsRetained)
        {
            return;
        }

        IsRetained = false;
        Run?.Released(this);
    }

    public void Fail(string reason)
    {
        if (IsFailed || IsCancelled)
        {
            return;
        }

        IsFailed = true;
        IsRetained = false;
        Run?.Failed(this, reason, null);
    }

    public void Fail(Exception error)
    {
        if (IsFailed || IsCancelled)
        {
            return;
        }

        IsFailed = true;
        IsRetained = false;
        Run?.Failed(this, error.Message, error);
    }

    public void Cancel()
    {
        if (IsFailed || IsCancelled)
        {
            return;
        }

        IsCancelled = true;
        IsRetained = false;
        Run?.Cancelled(this);
    }
}

/// <summary>A command that holds its sequence while its task runs; an exception from the task fails it.</summary>
public abstract class AsyncCommand : Command
{
    public sealed override void Execute()
    {
        Retain();
        Task task;
        try
        {
            task = ExecuteAsync();
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }

        if (task.IsCompleted)
        {
            Finish(task);
            return;
        }

        // The rest of the sequence goes on in the context that started it (the main thread inside a frame).
        var context = SynchronizationContext.Current;
        task.ContinueWith(
            t =>
            {
                if (context == null || context == SynchronizationContext.Current)
                {
                    Finish(t);
                }
                else
                {
                    context.Post(static s => ((Action)s!)(), () => Finish(t));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    protected abstract Task ExecuteAsync();

    private void Finish(Task task)
    {
        if (task.IsFaulted)
        {
            Fail(task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception);
        }
        else if (task.IsCanceled)
        {
            Cancel();
        }
        else
        {
            Release();
        }
    }
}

/// <summary>How a run of a sequence ended.</summary>
public enum SequenceOutcome
{
    Running,
    Completed,
    Failed,
    Cancelled,
}

/// <summary>One dispatch's run through the commands of a sequence.</summary>
public sealed class SequenceRun
{
    private readonly IReadOnlyList<Type> steps;
    private readonly object?[] payload;
    private readonly IInjectionBinder binder;
    private int next;
    private bool executing;

    internal SequenceRun(CommandBinding binding, IReadOnlyList<Type> steps, object?[] payload, IInjectionBinder binder)
    {
        Binding = binding;
        this.steps = steps;
        this.payload = payload;
        this.binder = binder;
    }

    public CommandBinding Binding { get; }

    public SequenceOutcome Outcome { get; private set; }

    /// <summary>The command that ended the run early, when one did.</summary>
    public Type? EndedBy { get; private set; }

    public object? Current { get; private set; }

    internal void Start() => Advance();

    internal void Released(Command command)
    {
        if (command != Current || Outcome != SequenceOutcome.Running || executing)
        {
            return;
        }

        Advance();
    }

    internal void Failed(Command command, string reason, Exception? error)
    {
        if (command != Current || Outcome != SequenceOutcome.Running)
        {
            return;
        }

        var text = $"Sequence of {Binding.Signal.Name} ended by {InjectionPlan.Describe(command.GetType())}: it failed: {reason}";
        if (error != null)
        {
            Log.Exception(text, error);
        }
        else
        {
            Log.Error(text);
        }

        End(SequenceOutcome.Failed, command.GetType());
    }

    internal void Cancelled(Command command)
    {
        if (command != Current || Outcome != SequenceOutcome.Running)
        {
            return;
        }

        Log.Info($"Sequence of {Binding.Signal.Name} ended by {InjectionPlan.Describe(command.GetType())}: it was cancelled");
        End(SequenceOutcome.Cancelled, command.GetType());
    }

    private void Advance()
    {
        while (Outcome == SequenceOutcome.Running)
        {
            if (next >= steps.Count)
            {
                Current = null;
                End(SequenceOutcome.Completed, null);
                return;
            }

            var type = steps[next++];
            if (Binding.Owner.TraceSteps)
            {
                Log.Info($"<color=cyan>{Binding.Signal.Name}: {InjectionPlan.Describe(type)} ({next}/{steps.Count})</color>");
            }

            ICommand command;
            try
            {
                command = (ICommand)binder.Create(type, payload);
            }
            catch (Exception e)
            {
                Log.Exception($"Sequence of {Binding.Signal.Name} ended by {InjectionPlan.Describe(type)}: it could not be made", e);
                End(SequenceOutcome.Failed, type);
                return;
            }

            Current = command;
            var held = command as Command;
            if (held != null)
            {
                held.Run = this;
            }

            executing = true;
            try
            {
                command.Execute();
            }
            catch (Exception e)
            {
                executing = false;
                if (Outcome == SequenceOutcome.Running)
                {
                    Log.Exception($"Sequence of {Binding.Signal.Name} ended by {InjectionPlan.Describe(type)}: it threw", e);
                    End(SequenceOutcome.Failed, type);
                }

                return;
            }

            executing = false;
            if (held is { IsRetained: true })
            {
                return;
            }
        }
    }

    private void End(SequenceOutcome outcome, Type? endedBy)
    {
        Outcome = outcome;
        EndedBy = endedBy;
        Binding.OnRunEnded(this);
    }
}

/// <summary>
/// A signal and the commands its dispatches run, one after another. A sequence is either a plain list
/// (<see cref="To(Type)"/>) or a table of named places declared once (<see cref="InPlaces{TPlace}"/>): the values
/// of an enum in value order, each filled by at most one command from the installer of the module that owns it;
/// an empty place is skipped.
/// </summary>
public sealed class CommandBinding
{
    private readonly CommandBinder owner;
    private readonly List<Type> commands = new();
    private readonly List<SequenceRun> running = new();
    private Type? placeType;
    private Enum[] places = [];
    private Type?[] filled = [];

    internal CommandBinding(CommandBinder owner, BaseSignal signal)
    {
        this.owner = owner;
        Signal = signal;
    }

    public BaseSignal Signal { get; }

    internal CommandBinder Owner => owner;

    public bool IsOnce { get; private set; }

    /// <summary>The enum whose values are this sequence's places; null for a plain list.</summary>
    public Type? PlaceType => placeType;

    /// <summary>The commands in the order a dispatch runs them (a table's filled places in place order).</summary>
    public IReadOnlyList<Type> Commands => Steps();

    /// <summary>The places in order with their commands (null: empty); no places for a plain list.</summary>
    public IReadOnlyList<(Enum Place, Type? Command)> Places
    {
        get
        {
            var list = new List<(Enum, Type?)>(places.Length);
            for (var i = 0; i < places.Length; i++)
            {
                list.Add((places[i], filled[i]));
            }

            return list;
        }
    }

    /// <summary>Runs started and not yet ended.</summary>
    public IReadOnlyList<SequenceRun> Running => running;

    /// <summary>Raised when a run ends, however it ended.</summary>
    public event Action<SequenceRun>? RunEnded;

    public CommandBinding To<TCommand>()
        where TCommand : ICommand => To(typeof(TCommand));

    /// <summary>Appends a command to a plain list.</summary>
    public CommandBinding To(Type command)
    {
        CheckCommand(command);
        if (placeType != null)
        {
            throw new InjectionException(
                $"The sequence of {Signal.Name} is a table of places ({placeType.Name}): {InjectionPlan.Describe(command)} must fill one of its places.");
        }

        commands.Add(command);
        return this;
    }

    /// <summary>
    /// Declares the sequence as the table of <typeparamref name="TPlace"/>'s values. Declaring the same table
    /// again does nothing; a different table, or a table over a plain list, is an installation error.
    /// </summary>
    public CommandBinding InPlaces<TPlace>()
        where TPlace : struct, Enum => InPlaces(typeof(TPlace));

    public CommandBinding InPlaces(Type place)
    {
        ArgumentNullException.ThrowIfNull(place);
        if (!place.IsEnum)
        {
            throw new InjectionException($"{place.Name} cannot name the places of a sequence: it is not an enum.");
        }

        if (placeType == place)
        {
            return this;
        }

        if (placeType != null)
        {
            throw new InjectionException($"The sequence of {Signal.Name} already has the places of {placeType.Name}; it cannot take those of {place.Name}.");
        }

        if (commands.Count > 0)
        {
            throw new InjectionException(
                $"The sequence of {Signal.Name} is a plain list ({string.Join(", ", commands.Select(InjectionPlan.Describe))}); it cannot become a table of {place.Name}.");
        }

        placeType = place;
        places = Enum.GetValues(place).Cast<Enum>().Distinct().OrderBy(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        filled = new Type?[places.Length];
        return this;
    }

    public CommandBinding Fill<TCommand>(Enum place)
        where TCommand : ICommand => Fill(place, typeof(TCommand));

    /// <summary>
    /// Puts <paramref name="command"/> into <paramref name="place"/> (declaring the table of the place's enum when
    /// none is declared yet). A place filled twice is an installation error naming both commands.
    /// </summary>
    public CommandBinding Fill(Enum place, Type command)
    {
        ArgumentNullException.ThrowIfNull(place);
        CheckCommand(command);
        InPlaces(place.GetType());
        var i = Array.IndexOf(places, place);
        if (i < 0)
        {
            throw new InjectionException($"{place.GetType().Name} has no place {place}.");
        }

        if (filled[i] is { } taken)
        {
            throw new InjectionException(
                $"The place {place} of the sequence of {Signal.Name} is filled twice: by {InjectionPlan.Describe(taken)} and by {InjectionPlan.Describe(command)}.");
        }

        filled[i] = command;
        return this;
    }

    /// <summary>The command in <paramref name="place"/>, null when it is empty or the sequence has no such place.</summary>
    public Type? CommandAt(Enum place)
    {
        var i = Array.IndexOf(places, place);
        return i < 0 ? null : filled[i];
    }

    /// <summary>The binding goes away after its first dispatch.</summary>
    public CommandBinding Once()
    {
        IsOnce = true;
        return this;
    }

    /// <summary>
    /// False for a sequence with nothing to run and nobody waiting on its end: a dispatch would start and end an
    /// empty run, so the signal skips it (and the payload it would box, every frame for a per-frame signal).
    /// </summary>
    internal bool HasWork
    {
        get
        {
            if (IsOnce || RunEnded != null)
            {
                return true;
            }

            if (placeType == null)
            {
                return commands.Count > 0;
            }

            foreach (var t in filled)
            {
                if (t != null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void Dispatch(object?[] payload)
    {
        if (IsOnce)
        {
            owner.Unbind(Signal);
        }

        var run = new SequenceRun(this, Steps(), payload, owner.Injection);
        running.Add(run);
        run.Start();
    }

    internal void OnRunEnded(SequenceRun run)
    {
        running.Remove(run);
        RunEnded?.Invoke(run);
    }

    private static void CheckCommand(Type command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (!typeof(ICommand).IsAssignableFrom(command) || command.IsAbstract)
        {
            throw new InjectionException($"{InjectionPlan.Describe(command)} cannot run in a sequence: it is not a concrete command.");
        }
    }

    private List<Type> Steps()
    {
        if (placeType == null)
        {
            return new List<Type>(commands);
        }

        var list = new List<Type>(filled.Length);
        foreach (var t in filled)
        {
            if (t != null)
            {
                list.Add(t);
            }
        }

        return list;
    }
}

public interface ICommandBinder
{
    /// <summary>The binding of signal <typeparamref name="TSignal"/>, made on first use; commands added run in sequence.</summary>
    CommandBinding Bind<TSignal>()
        where TSignal : BaseSignal;

    CommandBinding Bind(Type signalType);

    bool TraceSteps { get; set; }

    CommandBinding? GetBinding(Type signalType);

    /// <summary>Every sequence bound so far.</summary>
    IReadOnlyCollection<CommandBinding> Bindings { get; }

    void Unbind(Type signalType);
}

/// <summary>Binds signals of a context to command sequences.</summary>
public sealed class CommandBinder : ICommandBinder
{
    private readonly Dictionary<BaseSignal, CommandBinding> bindings = new();

    public CommandBinder(IInjectionBinder injection) => Injection = injection;

    public IInjectionBinder Injection { get; }

    /// <summary>Logs every command as its sequence reaches it (debug builds).</summary>
    public bool TraceSteps { get; set; }

    public IReadOnlyCollection<CommandBinding> Bindings => bindings.Values;

    public CommandBinding Bind<TSignal>()
        where TSignal : BaseSignal => Bind(typeof(TSignal));

    public CommandBinding Bind(Type signalType)
    {
        var signal = (BaseSignal)Injection.GetInstance(signalType);
        if (bindings.TryGetValue(signal, out var existing))
        {
            return existing;
        }

        var binding = new CommandBinding(this, signal);
        bindings[signal] = binding;
        signal.Commands = new Hook(this);
        return binding;
    }

    public CommandBinding? GetBinding(Type signalType)
    {
        if (!Injection.HasBinding(signalType) && !typeof(BaseSignal).IsAssignableFrom(signalType))
        {
            return null;
        }

        var signal = (BaseSignal)Injection.GetInstance(signalType);
        return bindings.GetValueOrDefault(signal);
    }

    public void Unbind(Type signalType) => Unbind((BaseSignal)Injection.GetInstance(signalType));

    internal void Unbind(BaseSignal signal)
    {
        if (bindings.Remove(signal) && signal.Commands is Hook h && h.Owner == this)
        {
            signal.Commands = null;
        }
    }

    private sealed class Hook(CommandBinder owner) : ISignalCommands
    {
        public CommandBinder Owner => owner;

        public bool HasWork(BaseSignal signal) => owner.bindings.TryGetValue(signal, out var binding) && binding.HasWork;

        public void Run(BaseSignal signal, object?[] payload)
        {
            if (owner.bindings.TryGetValue(signal, out var binding))
            {
                binding.Dispatch(payload);
            }
        }
    }
}
