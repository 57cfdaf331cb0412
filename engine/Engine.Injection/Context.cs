namespace Engine.Injection;

/// <summary>
/// A container context: an injection binder, a command binder and the views it mediates. Nothing happens until
/// <see cref="Start"/>, which runs the core set-up, the binding phase, the views registered so far and the launch.
/// </summary>
public class Context
{
    // Contexts made while no game runs (plain container use) share this one.
    private static readonly Shared OutsideGame = new();
    private readonly Shared shared;
    private bool started;

    public Context(object? contextView = null, InjectionBinder? sharedBindings = null)
    {
        ContextView = contextView;
        shared = contextView is Component { SceneObject.Runtime: var runtime } ? Of(runtime) : Running;
        var binder = new InjectionBinder(sharedBindings ?? shared.Bindings);
        InjectionBinder = binder;
        CommandBinder = new CommandBinder(binder);
    }

    /// <summary>Bindings every context of the running game sees (bindings marked cross-context land here).</summary>
    public static InjectionBinder SharedBindings => Running.Bindings;

    /// <summary>The context the running game's views find when no context view is above them: the latest started one.</summary>
    public static Context? Main => Running.Main;

    private static Shared Running => GameRuntime.HasCurrent ? Of(GameRuntime.Current) : OutsideGame;

    public object? ContextView { get; }

    public IInjectionBinder InjectionBinder { get; }

    public ICommandBinder CommandBinder { get; }

    public bool IsStarted => started;

    /// <summary>
    /// Forgets the running game's main context, shared bindings and views waiting for a context. Each game has its
    /// own from the start, so only code that starts over inside one game needs this.
    /// </summary>
    public static void ResetAll()
    {
        var state = Running;
        lock (state)
        {
            state.Main = null;
            state.Bindings = new InjectionBinder();
            state.Pending.Clear();
        }
    }

    public Context Start()
    {
        if (started)
        {
            return this;
        }

        started = true;
        shared.Main = this;
        addCoreComponents();
        mapBindings();
        postBindings();
        Launch();
        return this;
    }

    /// <summary>Injects a view now (its members and post-construction methods).</summary>
    public void RegisterView(View view)
    {
        InjectionBinder.Inject(view);
        view.Registered(this);
    }

    internal static void Attach(View view)
    {
        var context = FindContextFor(view);
        if (context != null)
        {
            context.RegisterView(view);
        }
        else
        {
            // Woke before any context started: injected when one does.
            var state = Of(view.SceneObject.Runtime);
            lock (state)
            {
                state.Pending.Add(view);
            }
        }
    }

    internal static void Detach(View view)
    {
        var state = Of(view.SceneObject.Runtime);
        lock (state)
        {
            state.Pending.Remove(view);
        }
    }

    protected virtual void addCoreComponents()
    {
        InjectionBinder.Bind<IInjectionBinder>().ToValue(InjectionBinder);
        InjectionBinder.Bind<ICommandBinder>().ToValue(CommandBinder);
        InjectionBinder.Bind<Context>().ToValue(this);
    }

    /// <summary>The binding phase: the context's own bindings.</summary>
    protected virtual void mapBindings()
    {
    }

    protected virtual void postBindings()
    {
        View[] waiting;
        lock (shared)
        {
            waiting = shared.Pending.ToArray();
            shared.Pending.Clear();
        }

        foreach (var view in waiting)
        {
            if (view.IsDestroyed)
            {
                continue;
            }

            try
            {
                RegisterView(view);
            }
            catch (Exception e)
            {
                Log.Exception($"Injecting the view {view.GetType().Name} failed", e);
            }
        }
    }

    /// <summary>The launch phase, after the bindings.</summary>
    public virtual void Launch()
    {
    }

    private static Context? FindContextFor(View view)
    {
        for (var t = view.SceneObject.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is ContextViewBase { Context: { IsStarted: true } ctx })
                {
                    return ctx;
                }
            }
        }

        return Of(view.SceneObject.Runtime).Main;
    }

    private static Shared Of(GameRuntime runtime) => runtime.GetService(static _ => new Shared());

    // What the contexts of one game share: the cross-context bindings, the latest started context and the views
    // that woke before any context started.
    private sealed class Shared
    {
        public InjectionBinder Bindings = new();
        public Context? Main;
        public readonly List<View> Pending = new();
    }
}

/// <summary>The component that owns a context (the root of the loader scene).</summary>
public abstract class ContextViewBase : Component
{
    public Context? Context { get; protected set; }
}

/// <summary>
/// A scene component mediated by the context: injected when it wakes, so before its start. Subclasses use
/// <see cref="OnAwake"/> (the wake callback stays with the base so injection cannot be skipped by an override);
/// an override of <see cref="OnDestroy"/> calls the base.
/// </summary>
public abstract class View : Component
{
    public Context? Context { get; private set; }

    public bool IsRegistered => Context != null;

    protected sealed override void Awake()
    {
        try
        {
            Context.Attach(this);
        }
        catch (Exception e)
        {
            Log.Exception($"Injecting the view {GetType().Name} on '{Name}' failed", e);
        }

        OnAwake();
    }

    protected override void OnDestroy()
    {
        Context.Detach(this);
        Released();
    }

    /// <summary>Called when the view wakes, after it was injected (when a context exists).</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>Called once the view has been injected.</summary>
    protected virtual void OnRegistered()
    {
    }

    internal virtual void Injected()
    {
    }

    internal virtual void Released()
    {
    }

    internal void Registered(Context context)
    {
        Context = context;
        Injected();
        OnRegistered();
    }
}

/// <summary>A view that, once injected, is the context's answer for its own type <typeparamref name="T"/>.</summary>
public abstract class InjectableView<T> : View
    where T : InjectableView<T>
{
    internal override void Injected() => Context!.InjectionBinder.Bind<T>().ToValue((T)this);

    // A destroyed view must not be handed out any more.
    internal override void Released()
    {
        if (Context?.InjectionBinder.GetBinding(typeof(T)) is { Instance: var bound } && ReferenceEquals(bound, this))
        {
            Context.InjectionBinder.Unbind(typeof(T));
        }
    }
}

/// <summary>A reference received by injection that asks the container for T the first time it is read.</summary>
public sealed class LazyInject<T>
{
    private readonly IInjectionBinder binder;
    private readonly object? name;
    private T? value;
    private bool resolved;

    public LazyInject(IInjectionBinder binder, object? name = null)
    {
        this.binder = binder;
        this.name = name;
    }

    public bool IsValueCreated => resolved;

    public T Value
    {
        get
        {
            if (!resolved)
            {
                value = binder.GetInstance<T>(name);
                resolved = true;
            }

            return value!;
        }
    }
}
