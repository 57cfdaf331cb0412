/*
 * Turns reflection over one type into compiled delegates that the binder calls to create, fill and
 * finish objects. For returns the cached plan or builds one, finding injected members and
 * post-construction methods at once. The constructor is chosen and compiled only when
 * GetConstructor is first called, so a type that cannot be created can still have a plan for
 * filling existing objects. Members and post-construction methods are both ordered from base class
 * to derived class.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Injection;

/// <summary>How to make and fill objects of one type: compiled once per type, then reused.</summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// Static, so all binders share the plans; nothing in a plan may depend on one binder's
    /// bindings.
    /// </summary>
    private static readonly Dictionary<Type, InjectionPlan> Cache = new();
    private static readonly Lock CacheGate = new();

    private Func<object?[], object>? constructor;
    /// <summary>
    /// Set last in GetConstructor, so an attempt that throws is repeated, and reported again, on
    /// the next call.
    /// </summary>
    private bool constructorBuilt;

    private InjectionPlan(Type type)
    {
        Type = type;
        Members = FindMembers(type);
        PostConstructs = FindPostConstructs(type);
    }

    public Type Type { get; }

    public Member[] Members { get; }

    public Action<object>[] PostConstructs { get; }

    /// <summary>
    /// Empty until GetConstructor has succeeded, which looks the same as a constructor without
    /// parameters.
    /// </summary>
    public ParameterInfo[] ConstructorParameters { get; private set; } = [];

    public static InjectionPlan For(Type type)
    {
        lock (CacheGate)
        {
            if (!Cache.TryGetValue(type, out var plan))
            {
                // Built inside the lock, so a type gets one plan. If the scan throws, nothing is
                // cached and the next call scans again.
                plan = new InjectionPlan(type);
                Cache[type] = plan;
            }

            return plan;
        }
    }

    /// <summary>The compiled constructor; its arguments follow <see cref="ConstructorParameters"/>.</summary>
    public Func<object?[], object> GetConstructor()
    {
        if (constructorBuilt)
        {
            return constructor!;
        }

        if (Type.IsAbstract || Type.IsInterface || Type.ContainsGenericParameters)
        {
            throw new InjectionException($"{Describe(Type)} cannot be created: it is abstract or an interface.");
        }

        var ctors = Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public);
        // Order of choice: a public constructor marked with Inject, a public parameterless one,
        // the public one with the most parameters, then a non-public parameterless one. With
        // public (A) and (A, B), both unmarked, (A, B) is taken.
        var chosen = ctors.FirstOrDefault(c => c.GetCustomAttribute<InjectAttribute>() != null)
            ?? ctors.FirstOrDefault(c => c.GetParameters().Length == 0)
            ?? ctors.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? Type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (chosen == null)
        {
            throw new InjectionException($"{Describe(Type)} cannot be created: it has no usable constructor.");
        }

        var args = Expression.Parameter(typeof(object?[]), "args");
        var parameters = chosen.GetParameters();
        // For a constructor Foo(IBar bar, int n) this builds new Foo((IBar)args[0], (int)args[1]),
        // so args must follow the declared parameter order.
        var call = Expression.New(
            chosen,
            parameters.Select((p, i) => Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)));
        // The conversion to object boxes a value type, letting one delegate type serve all plans.
        constructor = Expression.Lambda<Func<object?[], object>>(Expression.Convert(call, typeof(object)), args).Compile();
        ConstructorParameters = parameters;
        constructorBuilt = true;
        return constructor;
    }

    public static string Describe(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`');
        // Cuts the arity suffix, so Dictionary`2 becomes "Dictionary<String, Int32>". A type
        // nested in a generic one can be generic without a tick in its name, and then the name is
        // used whole.
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
    }

    private static Member[] FindMembers(Type type)
    {
        var list = new List<Member>();
        // Holds the names of marked members only, shared by properties and fields, because an
        // unmarked member leaves the test before Add runs.
        var seen = new HashSet<string>();

        // Most derived first so an overriding declaration wins; the list is then put base-first.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var level = new List<Member>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var p in t.GetProperties(flags))
            {
                var attr = p.GetCustomAttribute<InjectAttribute>();
                if (attr == null || !seen.Add(p.Name))
                {
                    continue;
                }

                // Passing true accepts a non-public setter, so a property with a private set can
                // be injected.
                var setter = p.GetSetMethod(true)
                    ?? throw new InjectionException($"{Describe(type)}.{p.Name} is marked for injection but has no setter.");
                level.Add(new Member(p.PropertyType, attr.Name, CompileSetter(t, p.PropertyType, setter), $"{Describe(type)}.{p.Name}"));
            }

            foreach (var f in t.GetFields(flags))
            {
                var attr = f.GetCustomAttribute<InjectAttribute>();
                if (attr == null || !seen.Add(f.Name))
                {
                    continue;
                }

                level.Add(new Member(f.FieldType, attr.Name, CompileFieldSetter(t, f), $"{Describe(type)}.{f.Name}"));
            }

            // Each base level goes in front of those already found. If Derived overrides A from a
            // Base with A and B, all marked, the result is B, then A. Within a level, properties
            // precede fields.
            list.InsertRange(0, level);
        }

        return list.ToArray();
    }

    private static Action<object>[] FindPostConstructs(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var seen = new HashSet<MethodInfo>();
        var result = new List<Action<object>>();
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Reflection promises no method order, so sorting by metadata token keeps the run
            // order within a class repeatable.
            foreach (var m in t.GetMethods(flags).OrderBy(m => m.MetadataToken))
            {
                // The second test finds a mark on the first declaration even where attribute
                // inheritance does not carry it to the override.
                if (m.GetCustomAttribute<PostConstructAttribute>(true) == null && !IsMarkedInBase(m))
                {
                    continue;
                }

                // An override of a marked method is called once, through the virtual call of the first declaration.
                if (!seen.Add(m.GetBaseDefinition()))
                {
                    continue;
                }

                if (m.GetParameters().Length != 0)
                {
                    throw new InjectionException($"{Describe(type)}.{m.Name} is a post-construction method and must take no parameters.");
                }

                var target = Expression.Parameter(typeof(object), "target");
                // The call is virtual: for a marked Base.Init overridden in Derived, the single
                // entry stands at Base's place in the order but runs Derived's body.
                var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
                result.Add(Expression.Lambda<Action<object>>(call, target).Compile());
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// GetBaseDefinition returns the method itself when it overrides nothing, and the inequality
    /// then ends the test.
    /// </summary>
    private static bool IsMarkedInBase(MethodInfo m) =>
        m.IsVirtual && m.GetBaseDefinition() != m && m.GetBaseDefinition().GetCustomAttribute<PostConstructAttribute>() != null;

    /// <summary>
    /// Wraps the typed setter so that the binder can pass plain objects; both casts run on each
    /// call, so a value of the wrong type throws there.
    /// </summary>
    private static Action<object, object?> CompileSetter(Type declaring, Type valueType, MethodInfo setter)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var call = Expression.Call(Expression.Convert(target, declaring), setter, Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object, object?>>(call, target, value).Compile();
    }

    private static Action<object, object?> CompileFieldSetter(Type declaring, FieldInfo field)
    {
        // An expression tree cannot assign a read-only field, so this is refused here with a
        // message that names the field.
        if (field.IsInitOnly)
        {
            throw new InjectionException($"{Describe(declaring)}.{field.Name} is marked for injection but is read-only.");
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, declaring), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    /// <summary>
    /// Key and Name are what the binder resolves, Set stores the result, and Label names the member
    /// as requester in error texts.
    /// </summary>
    public sealed record Member(Type Key, object? Name, Action<object, object?> Set, string Label);
}
