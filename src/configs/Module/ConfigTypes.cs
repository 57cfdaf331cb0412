using System.Reflection;
using Engine;

namespace Korvane.Configs;

/// <summary>
/// Finds config service providers and config classes. Only assemblies that reference this one can declare
/// them, so those are the ones searched, in name order so that a run is repeatable.
/// </summary>
public static class ConfigTypes
{
    public static IEnumerable<Assembly> CandidateAssemblies(IEnumerable<Assembly> assemblies)
    {
        var own = typeof(ConfigTypes).Assembly.GetName().Name;
        return assemblies
            .Where(a => !a.IsDynamic && (a == typeof(ConfigTypes).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == own)))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
    }

    /// <summary>Concrete public types implementing <see cref="IConfigServiceProvider"/>.</summary>
    public static List<Type> ServiceProviders(IEnumerable<Assembly> assemblies) =>
        Find(assemblies, t => typeof(IConfigServiceProvider).IsAssignableFrom(t));

    /// <summary>Concrete public classes marked <see cref="AutoConfigurableAttribute"/>.</summary>
    public static List<Type> AutoConfigurables(IEnumerable<Assembly> assemblies) =>
        Find(assemblies, t => t.IsDefined(typeof(AutoConfigurableAttribute), false));

    /// <summary>One object of <paramref name="type"/> by its argument-less constructor, or null (logged).</summary>
    public static object? Create(Type type)
    {
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (Exception e)
        {
            Log.Error($"Korvane.Configs cannot make {type.FullName}, it is left out: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    private static List<Type> Find(IEnumerable<Assembly> assemblies, Func<Type, bool> match)
    {
        var found = new List<Type>();
        foreach (var assembly in CandidateAssemblies(assemblies))
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }

            found.AddRange(types
                .Where(t => t.IsClass && !t.IsAbstract && t.IsVisible && !t.ContainsGenericParameters && match(t))
                .OrderBy(t => t.MetadataToken));
        }

        return found;
    }
}
