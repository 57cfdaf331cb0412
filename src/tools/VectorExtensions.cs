using System.Numerics;
using Engine;

namespace Korvane.Tools;

/// <summary>Small helpers on the ground plane (x, z) and on lists, shared by the gameplay.</summary>
public static class Extensions
{
    /// <summary>(v.x, v.z): a world position on the ground plane.</summary>
    public static Vector2 ToXZVector2(this Vector3 v) => new(v.X, v.Z);

    /// <summary>(v.x, 0, v.y): a ground-plane vector back in the world.</summary>
    public static Vector3 ToXZVector3(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>The part of <paramref name="direction"/> that lies in the plane with this <paramref name="normal"/>.</summary>
    public static Vector3 ProjectOnContactPlane(this Vector3 direction, Vector3 normal) =>
        direction - (normal * Vector3.Dot(direction, normal));

    /// <summary>A shuffled copy (Fisher–Yates, by the game's random numbers); the input is left as it is.</summary>
    public static List<T> Shuffle<T>(this IReadOnlyList<T> list) => Shuffle(list, EngineRandom.Generator);

    /// <summary>A shuffled copy drawn from <paramref name="random"/>; the input is left as it is.</summary>
    public static List<T> Shuffle<T>(this IReadOnlyList<T> list, System.Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        var result = new List<T>(list);
        for (var i = 0; i < result.Count; i++)
        {
            var j = random.Next(i, result.Count);
            (result[i], result[j]) = (result[j], result[i]);
        }

        return result;
    }
}
