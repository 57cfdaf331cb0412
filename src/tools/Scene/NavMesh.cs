/*
 * Models a walkable surface as a vertex array plus index triples and picks points on it. The
 * constructor checks the indices, so the extension methods can read corners through Triangle
 * without checking again. A ranged pick samples the whole mesh repeatedly and falls back to a
 * nearest-point search, which scans the triangles and keeps the closest result. The random source
 * is passed in by the caller, so a seeded one gives repeatable picks.
 */
using System.Numerics;

namespace Korvane.Tools;

/// <summary>The walkable surface as triangles: for picking points to wander to.</summary>
public sealed class NavMeshTriangulation
{
    public NavMeshTriangulation(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in threes, one three per triangle", nameof(indices));
        }

        foreach (var index in indices)
        {
            // The cast turns a negative index into a huge unsigned number, so one comparison
            // rejects both negative and too large indices.
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {index} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        // The arrays are kept, not copied: a caller that changes them later bypasses the checks
        // above.
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The top faces of boxes given by their corners, two triangles each.</summary>
    public static NavMeshTriangulation FromBoxTops(IEnumerable<(Vector3 Min, Vector3 Max)> boxes)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (min, max) in boxes)
        {
            // Index of this box's first corner in the shared list: 0 for the first box, 4 for the
            // second, as no vertices are shared between boxes.
            var first = vertices.Count;
            vertices.Add(new Vector3(min.X, max.Y, min.Z));
            vertices.Add(new Vector3(max.X, max.Y, min.Z));
            vertices.Add(new Vector3(max.X, max.Y, max.Z));
            vertices.Add(new Vector3(min.X, max.Y, max.Z));
            // Both triangles share the diagonal from the first to the third corner, and their
            // order makes the right-handed normal point up (+y).
            indices.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }

        return new NavMeshTriangulation(vertices.ToArray(), indices.ToArray());
    }

    public void Triangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertices[Indices[triangle * 3]];
        b = Vertices[Indices[(triangle * 3) + 1]];
        c = Vertices[Indices[(triangle * 3) + 2]];
    }
}

/// <summary>Random points on a <see cref="NavMeshTriangulation"/>.</summary>
public static class NavMeshExtensions
{
    public const int Tries = 30;
    public const float NearestPointReach = 5f;

    /// <summary>A point on a random triangle (every triangle as likely, whatever its size), or none on an empty mesh.</summary>
    public static bool TryGetRandomPoint(this NavMeshTriangulation mesh, Random random, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(random);
        if (mesh.TriangleCount == 0)
        {
            point = default;
            return false;
        }

        mesh.Triangle(random.Next(mesh.TriangleCount), out var a, out var b, out var c);
        // The square root spreads points evenly over the triangle's area; the plain number would
        // crowd them near corner a.
        var r1 = MathF.Sqrt(random.NextSingle());
        var r2 = random.NextSingle();
        // The three weights add up to 1, so the point stays inside the triangle: r1 = 0.5 and r2 =
        // 0.5 give 0.5, 0.25 and 0.25.
        point = (a * (1f - r1)) + (b * (r1 * (1f - r2))) + (c * (r1 * r2));
        return true;
    }

    /// <summary>
    /// A mesh point within <paramref name="radius"/> of <paramref name="center"/>: up to thirty random mesh points,
    /// then the mesh point nearest a random point of the disc, if one lies within five units of it.
    /// </summary>
    public static bool TryGetRandomPointInRange(this NavMeshTriangulation mesh, Vector3 center, float radius, Random random, out Vector3 point)
    {
        for (var i = 0; i < Tries; i++)
        {
            // Fails only on an empty mesh, where further tries would be pointless.
            if (!mesh.TryGetRandomPoint(random, out point))
            {
                return false;
            }

            // The distance includes height, so a point straight above the centre can be out of
            // range.
            if (Vector3.Distance(point, center) <= radius)
            {
                return true;
            }
        }

        // Reached when no try hit the range, which is likely when the radius is small against the
        // mesh. The square root again makes the pick even over the disc, which lies flat at the
        // centre's height.
        var angle = random.NextSingle() * MathF.Tau;
        var distance = MathF.Sqrt(random.NextSingle()) * radius;
        var onDisc = center + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
        // The nearest point is measured from the disc point, not the centre, so it may lie up to
        // five units beyond the radius.
        return mesh.TryGetNearestPoint(onDisc, NearestPointReach, out point);
    }

    /// <summary>The mesh point closest to <paramref name="position"/>, if it lies within <paramref name="maxDistance"/>.</summary>
    public static bool TryGetNearestPoint(this NavMeshTriangulation mesh, Vector3 position, float maxDistance, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        point = default;
        // Squared distances avoid a root per triangle. The limit shrinks with each closer hit; a
        // point exactly at the maximum distance still counts.
        var best = maxDistance * maxDistance;
        var found = false;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.Triangle(t, out var a, out var b, out var c);
            var candidate = ClosestPointOnTriangle(position, a, b, c);
            var d = Vector3.DistanceSquared(candidate, position);
            if (d <= best)
            {
                best = d;
                point = candidate;
                found = true;
            }
        }

        return found;
    }

    // Region tests over the triangle's vertices, edges and face.
    private static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The dot products d1 to d6 measure p along ab and ac from each corner in turn; their
        // signs tell which region p falls in.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // With a = (0,0,0), b = (4,0,0), c = (0,0,4) and p = (2,1,-1), d1 is 8, d3 is -8 and vc is
        // -64, so the result is halfway along ab: (2,0,0).
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        // Edge bc needs no new dot products: d4 - d3 is p's progress from b towards c, and d5 - d6
        // its progress from c towards b.
        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Only the face is left; va, vb and vc are its unnormalised corner weights. For the
        // triangle above and p = (1,3,1) they are 128, 64 and 64, giving (1,0,1).
        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }
}
