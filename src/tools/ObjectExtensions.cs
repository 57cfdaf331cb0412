using Engine;

namespace Korvane.Utils;

/// <summary>Helpers on lists, objects and components.</summary>
public static class Extensions
{
    /// <summary>A uniformly chosen element, or the default (none) for an empty list.</summary>
    public static T? RandomElement<T>(this IReadOnlyList<T> list) => RandomElement(list, EngineRandom.Generator);

    /// <summary>A uniformly chosen element drawn from <paramref name="random"/>, or the default for an empty list.</summary>
    public static T? RandomElement<T>(this IReadOnlyList<T> list, System.Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        return list.Count == 0 ? default : list[random.Next(0, list.Count)];
    }

    /// <summary>The object's component <typeparamref name="T"/>, added when it has none.</summary>
    public static T AddOrGetComponent<T>(this SceneObject obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Runs <paramref name="action"/> one frame later through a routine on <paramref name="component"/>; nothing without an action.</summary>
    public static void ExecuteInNextFrame(this Component component, Action? action)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (action != null)
        {
            component.StartRoutine(NextFrame(action));
        }
    }

    private static IEnumerator<object?> NextFrame(Action action)
    {
        yield return null;
        action();
    }
}
