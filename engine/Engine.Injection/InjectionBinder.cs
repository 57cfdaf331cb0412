/*
 * Builds object graphs from bindings: Resolve picks the answer for a key, Make calls a constructor
 * whose arguments come back through Resolve, and Fill sets members the same way before it runs
 * post-construction methods. GetInstance enters at Resolve, Create at Make and Inject at Fill.
 * Nested calls share the resolving list as a stack, and each push is undone in a finally block, so
 * a failed request leaves it as it was. Reflection is left to InjectionPlan, which supplies
 * compiled delegates.
 */
namespace Engine.Injection;

/// <summary>The container's bindings: what a context's objects receive by type (and name).</summary>
public interface IInjectionBinder
{
    /// <summary>Starts a binding of <typeparamref name="T"/>, replacing an earlier one of the same key.</summary>
    Binding Bind<T>();

    Binding Bind(Type key);

    T GetInstance<T>(object? name = null);

    object GetInstance(Type key, object? name = null);

    bool HasBinding(Type key, object? name = null);

    Binding? GetBinding(Type key, object? name = null);

    void Unbind(Type key, object? name = null);

    /// <summary>Fills the injected members of <paramref name="target"/>, then runs its post-construction methods.</summary>
    T Inject<T>(T target)
        where T : class;

    /// <summary>Makes and injects a new <paramref name="type"/>; <paramref name="extras"/> answer members by their type first.</summary>
    object Create(Type type, IReadOnlyList<object?>? extras = null);
}

/// <summary>
/// Bindings by key type and optional name, to a type (new or lazily made singleton) or to a value, with a parent of
/// shared (cross-context) bindings. Runs on the main thread only.
/// </summary>
public sealed class InjectionBinder : IInjectionBinder
{
    /// <summary>
    /// A null name marks the unnamed binding. Each key holds its current binding, which links
    /// through Displaced to the one it replaced.
    /// </summary>
    private readonly Dictionary<(Type, object?), Binding> bindings = new();
    /// <summary>
    /// Keys being made, outermost first. A key that has to be made again while it is listed is a
    /// cycle, and error texts take their chain from here.
    /// </summary>
    private readonly List<(Type Key, object? Name)> resolving = new();

    /// <param name="shared">The bindings shared across contexts; null for a binder that is itself the shared one.</param>
    public InjectionBinder(InjectionBinder? shared = null) => Shared = shared;

    public InjectionBinder? Shared { get; }

    public Binding Bind<T>() => Bind(typeof(T));

    public Binding Bind(Type key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var binding = new Binding(this, key);
        Add(binding);
        return binding;
    }

    public T GetInstance<T>(object? name = null) => (T)GetInstance(typeof(T), name);

    public object GetInstance(Type key, object? name = null) => Resolve(key, name, null, null);

    /// <summary>
    /// Looks at existing bindings only: an unnamed concrete signal can report false here and still
    /// be served by GetInstance, which binds it on demand.
    /// </summary>
    public bool HasBinding(Type key, object? name = null) => Find(key, name) != null;

    public Binding? GetBinding(Type key, object? name = null) => Find(key, name);

    /// <summary>
    /// Drops the key without bringing back a displaced binding, unlike Remove. With the key bound
    /// both here and in Shared, the first call removes the local binding and a second call the
    /// shared one.
    /// </summary>
    public void Unbind(Type key, object? name = null)
    {
        if (!bindings.Remove((key, name)))
        {
            Shared?.bindings.Remove((key, name));
        }
    }

    public T Inject<T>(T target)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        // The plan is for the run-time type, not T, so members declared in classes below T are
        // filled too.
        Fill(target, InjectionPlan.For(target.GetType()), null);
        return target;
    }

    public object Create(Type type, IReadOnlyList<object?>? extras = null)
    {
        // This equals the frame of an unnamed request for the type, so Create and a GetInstance
        // whose key is the type itself detect each other's cycles.
        var frame = (type, (object?)null);
        if (IsResolving(type, null))
        {
            throw Cycle(type, null);
        }

        resolving.Add(frame);
        try
        {
            return Make(type, extras);
        }
        finally
        {
            resolving.RemoveAt(resolving.Count - 1);
        }
    }

    internal static string DescribeKey(Type key, object? name) =>
        name == null ? InjectionPlan.Describe(key) : $"{InjectionPlan.Describe(key)} (name \"{name}\")";

    internal void Add(Binding binding)
    {
        var key = (binding.Key, binding.Name);
        // After two Bind calls for one type, renaming the second puts the first back under the
        // unnamed key through this link.
        binding.Displaced = bindings.GetValueOrDefault(key);
        bindings[key] = binding;
    }

    // Taking a binding away (to rename or share it) gives its key back to the binding it displaced.
    internal void Remove(Binding binding)
    {
        var key = (binding.Key, binding.Name);
        // A binding that another has already replaced must not take the key from its successor, so
        // it only loses its own link.
        if (bindings.TryGetValue(key, out var b) && b == binding)
        {
            if (binding.Displaced != null)
            {
                bindings[key] = binding.Displaced;
            }
            else
            {
                bindings.Remove(key);
            }
        }

        binding.Displaced = null;
    }

    internal void Rename(Binding binding, object name)
    {
        // Remove finds the old entry by binding.Name, so Name must still hold the old name at this
        // point; this method does not change it.
        Remove(binding);
        var key = (binding.Key, name);
        binding.Displaced = bindings.GetValueOrDefault(key);
        bindings[key] = binding;
    }

    /// <summary>
    /// Local bindings hide shared ones with the same key and name. The parent's dictionary is read
    /// directly, so a parent of the parent is not searched.
    /// </summary>
    private Binding? Find(Type key, object? name)
    {
        if (bindings.TryGetValue((key, name), out var b))
        {
            return b;
        }

        return Shared != null && Shared.bindings.TryGetValue((key, name), out b) ? b : null;
    }

    /// <summary>
    /// Tries extras, then bindings, then the two built-in cases (signals and LazyInject). The
    /// requester only serves the error text.
    /// </summary>
    private object Resolve(Type key, object? name, string? requester, IReadOnlyList<object?>? extras)
    {
        // Extras answer unnamed requests only, so a named member goes to its binding even when an
        // extra would fit.
        if (name == null && extras != null && FindExtra(key, extras) is { } extra)
        {
            return extra;
        }

        var binding = Find(key, name);
        if (binding == null)
        {
            // Find has already missed in Shared too, so a shared signal would have won; the new
            // binding is entered in this binder.
            if (name == null && typeof(BaseSignal).IsAssignableFrom(key) && !key.IsAbstract)
            {
                // One signal object per key: whoever asks first makes it.
                binding = Bind(key).ToSingleton();
            }
            else if (key.IsGenericType && key.GetGenericTypeDefinition() == typeof(LazyInject<>))
            {
                // Nothing is recorded, so each request gets a new LazyInject holding this binder
                // and the requested name.
                return Activator.CreateInstance(key, this, name)!;
            }
            else
            {
                var making = resolving.Count == 0 ? "" : " while making " + string.Join(" -> ", resolving.Select(f => DescribeKey(f.Key, f.Name)));
                throw new InjectionException(
                    $"No binding for {DescribeKey(key, name)}, asked for by {requester ?? "a direct request"}{making}.");
            }
        }

        if (binding.Kind == BindingKind.Value || (binding.Kind == BindingKind.Singleton && binding.Instance != null))
        {
            return binding.Instance!;
        }

        if (binding.Factory != null)
        {
            // The test above reads Instance back only for values and singletons, so a binding of
            // another kind runs its factory on each request.
            return binding.Instance = binding.Factory() ?? throw new InjectionException($"The factory of {DescribeKey(key, name)} returned null.");
        }

        if (IsResolving(key, name))
        {
            throw Cycle(key, name);
        }

        // The frame holds the requested key rather than binding.Concrete, so messages show what
        // was asked for.
        resolving.Add((key, name));
        try
        {
            // Passing null stops the extras here: they serve the object given to Create, not the
            // dependencies made for it.
            var made = Make(binding.Concrete, null, binding);
            return made;
        }
        finally
        {
            resolving.RemoveAt(resolving.Count - 1);
        }
    }

    private object Make(Type type, IReadOnlyList<object?>? extras, Binding? singleton = null)
    {
        var plan = InjectionPlan.For(type);
        // Must come before ConstructorParameters is read, because this call fills it; a fresh plan
        // would otherwise show an empty array.
        var ctor = plan.GetConstructor();
        var parameters = plan.ConstructorParameters;
        var args = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var name = p.GetCustomAttributes(typeof(InjectAttribute), false) is [InjectAttribute a, ..] ? a.Name : null;
            args[i] = Resolve(p.ParameterType, name, $"{InjectionPlan.Describe(type)}({p.Name})", extras);
        }

        object made;
        // Only the constructor call is wrapped. Failures in resolving arguments or filling members
        // keep their own exception.
        try
        {
            made = ctor(args);
        }
        catch (Exception e)
        {
            throw new InjectionException($"Creating {InjectionPlan.Describe(type)} failed: {e.Message}", e);
        }

        if (singleton is { Kind: BindingKind.Singleton })
        {
            // Stored before its members are filled: a singleton that throws while filled stays unmade.
            Fill(made, plan, extras);
            // Set only once Fill has returned, so a throw there leaves Instance null and the next
            // request starts over. Until then, a request for the same key finds its frame in
            // resolving and is reported as a cycle.
            singleton.Instance = made;
            return made;
        }

        Fill(made, plan, extras);
        return made;
    }

    private void Fill(object target, InjectionPlan plan, IReadOnlyList<object?>? extras)
    {
        foreach (var member in plan.Members)
        {
            member.Set(target, Resolve(member.Key, member.Name, member.Label, extras));
        }

        foreach (var post in plan.PostConstructs)
        {
            post(target);
        }
    }

    /// <summary>
    /// An exact type match beats an assignable one, whatever the order: with extras [Derived, Base]
    /// and key Base, the second is returned. Within a pass the first match wins, and null entries
    /// are skipped.
    /// </summary>
    private static object? FindExtra(Type key, IReadOnlyList<object?> extras)
    {
        for (var i = 0; i < extras.Count; i++)
        {
            if (extras[i] != null && extras[i]!.GetType() == key)
            {
                return extras[i];
            }
        }

        for (var i = 0; i < extras.Count; i++)
        {
            if (key.IsInstanceOfType(extras[i]))
            {
                return extras[i];
            }
        }

        return null;
    }

    private bool IsResolving(Type key, object? name)
    {
        foreach (var (k, n) in resolving)
        {
            if (k == key && Equals(n, name))
            {
                return true;
            }
        }

        return false;
    }

    private InjectionException Cycle(Type key, object? name)
    {
        // Starts the chain at the repeated key: with resolving [X, A, B] and key A, start is 1 and
        // the text reads "A -> B -> A".
        var start = resolving.FindIndex(f => f.Key == key && Equals(f.Name, name));
        var chain = resolving.Skip(Math.Max(0, start)).Select(f => DescribeKey(f.Key, f.Name)).Append(DescribeKey(key, name));
        return new InjectionException("Dependency cycle: " + string.Join(" -> ", chain));
    }
}
