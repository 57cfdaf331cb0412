using System.Collections;
using System.Reflection;
using Newtonsoft.Json;

namespace Korvane.Saves;

/// <summary>
/// The save component types of the application: every type that carries <see cref="SaveComponentAttribute"/>,
/// found once, on first use, in a fixed order (assemblies, then types, by name) so every run agrees on which of
/// two types with the same key wins.
/// </summary>
public static class SaveComponentTypes
{
    private static readonly Lazy<Registry> Data = new(Scan, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every type carrying the attribute, in scan order.</summary>
    public static IReadOnlyList<Type> AttributedTypes => Data.Value.Attributed;

    /// <summary>Key → type; of two types with one key, the later in scan order.</summary>
    public static IReadOnlyDictionary<string, Type> ByKey => Data.Value.ByKey;

    /// <summary>The key under which a component of exactly this type is written, or null.</summary>
    public static string? KeyOf(Type type) => Data.Value.KeyByType.TryGetValue(type, out var key) ? key : null;

    /// <summary>Types that a "$type" tag in a save may name: the component types and the types of their members.</summary>
    public static bool IsAllowedInSave(Type type) => Data.Value.Allowed.Contains(type);

    internal static Type? FindAllowed(string? assemblyName, string typeName) =>
        Data.Value.AllowedByName.TryGetValue(typeName, out var type)
        && (assemblyName == null || type.Assembly.GetName().Name == assemblyName) ? type : null;

    private static Registry Scan()
    {
        var attributed = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            foreach (var type in LoadableTypes(assembly).OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                if (type.IsClass && type.GetCustomAttribute<SaveComponentAttribute>(false) != null)
                {
                    attributed.Add(type);
                }
            }
        }

        var byKey = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in attributed)
        {
            byKey[type.GetCustomAttribute<SaveComponentAttribute>(false)!.Name] = type;
        }

        var keyByType = byKey.ToDictionary(p => p.Value, p => p.Key);
        var allowed = AllowedTypes(attributed);
        var allowedByName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in allowed)
        {
            allowedByName.TryAdd(type.FullName!, type);
        }

        return new Registry(attributed, byKey, keyByType, allowed, allowedByName);
    }

    private static HashSet<Type> AllowedTypes(List<Type> roots)
    {
        var allowed = new HashSet<Type>();
        var pending = new Queue<Type>(roots.Append(typeof(SerializationHeader)));
        var homeAssemblies = roots.Select(t => t.Assembly).Distinct().ToList();
        while (pending.Count > 0)
        {
            var type = pending.Dequeue();
            if (type.FullName == null || !allowed.Add(type))
            {
                continue;
            }

            foreach (var member in MemberTypes(type))
            {
                pending.Enqueue(member);
            }

            // A member may hold a subtype of its declared type: that is what the tag is written for.
            if (!type.IsSealed && !type.IsPrimitive && type != typeof(string) && type != typeof(object) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            {
                foreach (var assembly in homeAssemblies)
                {
                    foreach (var derived in LoadableTypes(assembly))
                    {
                        if (derived != type && !derived.IsAbstract && type.IsAssignableFrom(derived))
                        {
                            pending.Enqueue(derived);
                        }
                    }
                }
            }
        }

        return allowed;
    }

    private static IEnumerable<Type> MemberTypes(Type type)
    {
        if (type.IsArray)
        {
            yield return type.GetElementType()!;
            yield break;
        }

        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                yield return argument;
            }

            if (typeof(IEnumerable).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) != null)
            {
                yield break;
            }
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            yield break;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var property in type.GetProperties(flags))
        {
            if (property.GetMethod?.IsPublic == true || property.GetCustomAttribute<JsonPropertyAttribute>() != null)
            {
                yield return property.PropertyType;
            }
        }

        foreach (var field in type.GetFields(flags))
        {
            if (field.IsPublic || field.GetCustomAttribute<JsonPropertyAttribute>() != null)
            {
                yield return field.FieldType;
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    private sealed record Registry(
        List<Type> Attributed,
        Dictionary<string, Type> ByKey,
        Dictionary<Type, string> KeyByType,
        HashSet<Type> Allowed,
        Dictionary<string, Type> AllowedByName);
}
