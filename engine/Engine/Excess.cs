namespace Engine;

/// <summary>
/// A registry whose lists grow with the biggest scene it has held. <see cref="TrimExcess"/> gives back what is far
/// above what it holds now; the runtime calls it only between scenes (<see cref="GameRuntime.TrimAfterFrame"/>),
/// never in a frame's steady state.
/// </summary>
public interface ITrimmable
{
    void TrimExcess();
}

/// <summary>
/// When a list is worth shrinking: capacity more than <see cref="Factor"/> times what it holds and above a floor. It
/// then keeps twice what it holds, so the next scene of the same size grows it once at most.
/// </summary>
public static class Excess
{
    public const int Factor = 4;

    public const int Floor = 64;

    /// <summary>The capacity to shrink to, or <paramref name="capacity"/> when it is not far above <paramref name="count"/>.</summary>
    public static int Target(int count, int capacity, int floor = Floor)
    {
        if (capacity <= floor || capacity <= (long)count * Factor)
        {
            return capacity;
        }

        return Math.Max(floor, count * 2);
    }

    public static void Trim<T>(List<T> list, int floor = Floor)
    {
        var target = Target(list.Count, list.Capacity, floor);
        if (target < list.Capacity)
        {
            list.Capacity = target;
        }
    }

    /// <summary>Shrinks an array whose first <paramref name="count"/> items are in use, keeping them in place.</summary>
    public static void Trim<T>(ref T[] array, int count, int floor = Floor)
    {
        var target = Target(count, array.Length, floor);
        if (target < array.Length)
        {
            Array.Resize(ref array, target);
        }
    }

    public static void Trim<TKey, TValue>(Dictionary<TKey, TValue> map, int floor = Floor)
        where TKey : notnull
    {
        var target = Target(map.Count, map.EnsureCapacity(0), floor);
        if (target < map.EnsureCapacity(0))
        {
            map.TrimExcess(target);
        }
    }

    public static void Trim<T>(HashSet<T> set, int floor = Floor)
    {
        var target = Target(set.Count, set.EnsureCapacity(0), floor);
        if (target < set.EnsureCapacity(0))
        {
            set.TrimExcess(target);
        }
    }
}
