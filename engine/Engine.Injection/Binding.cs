namespace Engine.Injection;

/// <summary>How a key is answered.</summary>
public enum BindingKind
{
    /// <summary>A new object of the concrete type for every request.</summary>
    Type,

    /// <summary>One object of the concrete type, made on the first request.</summary>
    Singleton,

    /// <summary>A given object.</summary>
    Value,
}

/// <summary>One key (a type and an optional name) and what answers it. Built fluently from <see cref="IInjectionBinder.Bind{T}"/>.</summary>
public sealed class Binding
{
    private readonly InjectionBinder owner;
    private InjectionBinder home;

    internal Binding(InjectionBinder owner, Type key)
    {
        this.owner = owner;
        home = owner;
        Key = key;
        Concrete = key;
    }

    public Type Key { get; }

    public object? Name { get; private set; }

    public Type Concrete { get; private set; }

    public BindingKind Kind { get; private set; } = BindingKind.Type;

    public bool IsCrossContext { get; private set; }

    internal Binding? Displaced { get; set; }

    /// <summary>The singleton once made, or the bound value.</summary>
    public object? Instance { get; internal set; }

    /// <summary>Makes the singleton instead of its constructor (see <see cref="ToFactory"/>).</summary>
    internal Func<object>? Factory { get; private set; }

    public Binding To<T>() => To(typeof(T));

    public Binding To(Type concrete)
    {
        if (!Key.IsAssignableFrom(concrete))
        {
            throw new InjectionException($"{InjectionPlan.Describe(concrete)} cannot be bound to {InjectionPlan.Describe(Key)}: it is not assignable.");
        }

        Concrete = concrete;
        return this;
    }

    public Binding ToValue(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Key.IsInstanceOfType(value))
        {
            throw new InjectionException($"A {InjectionPlan.Describe(value.GetType())} cannot be bound to {InjectionPlan.Describe(Key)}: it is not assignable.");
        }

        Kind = BindingKind.Value;
        Instance = value;
        Concrete = value.GetType();
        return this;
    }

    /// <summary>
    /// One object made by <paramref name="make"/> on the first request, not injected: for services owned by
    /// someone else (the engine's per-runtime services), which the container only hands out.
    /// </summary>
    public Binding ToFactory<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!Key.IsAssignableFrom(typeof(T)))
        {
            throw new InjectionException($"{InjectionPlan.Describe(typeof(T))} cannot be bound to {InjectionPlan.Describe(Key)}: it is not assignable.");
        }

        Kind = BindingKind.Singleton;
        Concrete = typeof(T);
        Factory = make;
        return this;
    }

    public Binding ToSingleton()
    {
        if (Kind != BindingKind.Value)
        {
            Kind = BindingKind.Singleton;
        }

        return this;
    }

    public Binding ToName(object name)
    {
        ArgumentNullException.ThrowIfNull(name);
        home.Rename(this, name);
        Name = name;
        return this;
    }

    /// <summary>Moves the binding to the bindings every context shares.</summary>
    public Binding CrossContext()
    {
        if (IsCrossContext)
        {
            return this;
        }

        IsCrossContext = true;
        home.Remove(this);
        home = owner.Shared ?? owner;
        home.Add(this);
        return this;
    }

    public override string ToString() => InjectionBinder.DescribeKey(Key, Name) + " -> " + Kind + " " + InjectionPlan.Describe(Concrete);
}
