/*
 * Searches the object graph breadth first for a target and describes the references leading to it.
 * Find queues the given roots, then the static field values of the loaded types, and expands each
 * object through its array items or instance fields. Every object is recorded with the parent that
 * first reached it, and Path follows those records back once the target is dequeued. Fields and
 * types that cannot be read are skipped, so a search can miss a holder but still finishes.
 */
using System.Reflection;

namespace Pawmarch.Bench.Content;

/// <summary>
/// Who keeps an object alive: the shortest chain of fields from the given roots and every static field of the loaded
/// types to it, found by walking the object graph with reflection. Slow (the whole reachable heap); for a report.
/// </summary>
internal static class HolderFinder
{
    public static string Find(object target, params object[] roots)
    {
        // Serves as both visited set and trail. Keys compare by reference, so two equal but
        // distinct objects stay separate and no overridden Equals runs.
        var from = new Dictionary<object, (object? Parent, string Via)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Push(object? o, object? parent, string via)
        {
            // TryAdd comes last, so only objects worth expanding are recorded, and the first,
            // shortest route to each wins. A target of a kind filtered here, such as a string, is
            // never found.
            if (o == null || o is string or Pointer or MemberInfo or Assembly or Module || o.GetType().IsPrimitive || !from.TryAdd(o, (parent, via)))
            {
                return;
            }

            queue.Enqueue(o);
        }

        foreach (var root in roots)
        {
            Push(root, null, "root " + root.GetType().Name);
        }

        // Types with open generic parameters are left out because their static fields have no
        // value to read.
        foreach (var type in AppDomain.CurrentDomain.GetAssemblies().SelectMany(LoadableTypes).Where(t => !t.ContainsGenericParameters))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(f => !f.IsLiteral && Walkable(f)))
            {
                Push(Read(field, null), null, $"static {type.FullName}.{field.Name}");
            }
        }

        var fields = new Dictionary<Type, FieldInfo[]>();
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (ReferenceEquals(o, target))
            {
                return Path(o, from);
            }

            if (o is Array array)
            {
                var element = array.GetType().GetElementType()!;
                if (!element.IsPrimitive && !element.IsPointer)
                {
                    var i = 0;
                    foreach (var item in array)
                    {
                        // The index counts items in enumeration order, so in a 2×3 array the item
                        // at [1,0] is reported as [3].
                        Push(item, o, $"[{i++}]");
                    }
                }

                continue;
            }

            var type = o.GetType();
            if (!fields.TryGetValue(type, out var own))
            {
                var list = new List<FieldInfo>();
                // GetFields on a derived type omits the private fields of its bases, so each level
                // is asked for its own declared fields.
                for (var t = type; t != null; t = t.BaseType)
                {
                    list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(Walkable));
                }

                fields[type] = own = [.. list];
            }

            foreach (var field in own)
            {
                Push(Read(field, o), o, field.Name);
            }
        }

        return "nothing reachable from the roots and the static fields";
    }

    /// <summary>
    /// Judges the declared type only: an object field holding a boxed int passes here and is
    /// dropped later by Push.
    /// </summary>
    private static bool Walkable(FieldInfo f) => !f.FieldType.IsPrimitive && !f.FieldType.IsPointer && !f.FieldType.IsByRefLike;

    private static object? Read(FieldInfo field, object? owner)
    {
        try
        {
            return field.GetValue(owner);
        }
        catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException or FieldAccessException or InvalidOperationException)
        {
            // Push ignores null, so an unreadable field just ends that branch.
            return null;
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
            // Types holds null for each type that failed to load; OfType drops those and keeps the
            // rest.
            return e.Types.OfType<Type>();
        }
    }

    private static string Path(object found, Dictionary<object, (object? Parent, string Via)> from)
    {
        var steps = new List<string>();
        // Walks from the target up to an entry without a parent, hence the reversal below. A
        // target third in an array held by field b of root A gives "root A (A) -> b (T[]) -> [2]
        // (T)".
        for (object? at = found; at != null; at = from[at].Parent)
        {
            steps.Add($"{from[at].Via} ({at.GetType().Name})");
        }

        steps.Reverse();
        return string.Join(" -> ", steps);
    }
}
