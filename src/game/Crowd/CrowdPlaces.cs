using System.Numerics;

namespace Game.Pawmarch;

/// <summary>
/// Where new units of a crowd go: the free points of a hexagonal lattice around the crowd's centre, nearest first,
/// so new units fill the holes of the crowd's disc and then its rim, each on the floor with room to grow in. Grown
/// inside the packed crowd instead, they find their way out upwards and the crowd piles into a mound. The buffers
/// are kept between calls.
/// </summary>
public sealed class CrowdPlaces
{
    private const float HexRow = 0.8660254f;

    // A point is taken when no unit is nearer than this share of the spacing.
    private const float Clearance = 0.95f;

    // At most this share of the spacing either way, so two new neighbours stay more than 2 × 0.4 apart.
    private const float Jitter = 0.06f;

    private int[] cellHeads = [];
    private int[] nextInCell = [];
    private Vector2[] points = [];
    private float[] keys = [];

    /// <summary>
    /// Writes <paramref name="places"/>.Length places around <paramref name="centre"/> on the ground plane (x, z),
    /// at least <paramref name="spacing"/> apart from each other and clear of <paramref name="occupied"/>, with x
    /// within [<paramref name="minX"/>, <paramref name="maxX"/>]. Returns how many are free places; the rest (only
    /// when the band is full far beyond the crowd) are spread over the crowd's disc to grow in where they can.
    /// </summary>
    public int Find(ReadOnlySpan<Vector2> occupied, Vector2 centre, float spacing, float minX, float maxX, Span<Vector2> places, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (!(spacing > 0f) || !float.IsFinite(spacing))
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "spacing must be a positive number");
        }

        var count = places.Length;
        if (count == 0)
        {
            return 0;
        }

        if (!(minX <= maxX))
        {
            // A track narrower than a unit: its middle.
            minX = maxX = (minX + maxX) * 0.5f;
        }

        centre.X = Math.Clamp(centre.X, minX, maxX);
        var cellArea = spacing * spacing * HexRow;
        var disc = MathF.Sqrt((occupied.Length + count) * cellArea / MathF.PI);
        var reach = 0f;
        foreach (var p in occupied)
        {
            reach = MathF.Max(reach, Vector2.DistanceSquared(p, centre));
        }

        // Room enough for the crowd's disc and its rim, and for a crowd lagging behind its centre; a band narrower
        // than the disc pushes places out along z, so the search widens until they are found.
        var radius = MathF.Max((disc * 1.2f) + (2f * spacing), MathF.Sqrt(reach) + (2f * spacing));
        var found = 0;
        for (var attempt = 0; attempt < 4 && found < count; attempt++, radius *= 2f)
        {
            found = Search(occupied, centre, spacing, minX, maxX, radius, places, random);
        }

        for (var i = found; i < count; i++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            var r = disc * MathF.Sqrt((float)random.NextDouble());
            places[i] = new Vector2(Math.Clamp(centre.X + (r * MathF.Cos(angle)), minX, maxX), centre.Y + (r * MathF.Sin(angle)));
        }

        return found;
    }

    private int Search(ReadOnlySpan<Vector2> occupied, Vector2 centre, float spacing, float minX, float maxX, float radius, Span<Vector2> places, Random random)
    {
        // The units near the centre, by cells one spacing wide, so a point is checked against its 3 × 3 cells only.
        var side = (int)MathF.Ceiling(2f * radius / spacing) + 3;
        if ((long)side * side > 1 << 24)
        {
            return 0;
        }

        var origin = centre - new Vector2(radius + spacing);
        Grow(ref cellHeads, side * side);
        Grow(ref nextInCell, occupied.Length);
        Array.Fill(cellHeads, -1, 0, side * side);
        for (var i = 0; i < occupied.Length; i++)
        {
            var cx = (int)MathF.Floor((occupied[i].X - origin.X) / spacing);
            var cz = (int)MathF.Floor((occupied[i].Y - origin.Y) / spacing);
            if ((uint)cx < (uint)side && (uint)cz < (uint)side)
            {
                var cell = (cz * side) + cx;
                nextInCell[i] = cellHeads[cell];
                cellHeads[cell] = i;
            }
        }

        // Lattice points inside the circle and the band, ordered by distance with a small random tie-break, so
        // equal rings do not fill in the same order every time.
        var rows = (int)MathF.Ceiling(radius / (spacing * HexRow));
        var columns = (int)MathF.Ceiling(radius / spacing) + 1;
        var n = 0;
        Grow(ref points, ((2 * rows) + 1) * ((2 * columns) + 1));
        Grow(ref keys, points.Length);
        for (var j = -rows; j <= rows; j++)
        {
            var z = centre.Y + (j * spacing * HexRow);
            var shift = (j & 1) == 0 ? 0f : 0.5f * spacing;
            for (var i = -columns; i <= columns; i++)
            {
                var p = new Vector2(centre.X + (i * spacing) + shift, z);
                var d = Vector2.DistanceSquared(p, centre);
                if (d > radius * radius || p.X < minX || p.X > maxX)
                {
                    continue;
                }

                points[n] = p;
                keys[n] = d + ((float)random.NextDouble() * spacing * spacing * 0.25f);
                n++;
            }
        }

        Array.Sort(keys, points, 0, n);
        var found = 0;
        var clear = spacing * Clearance;
        for (var k = 0; k < n && found < places.Length; k++)
        {
            var p = points[k];
            if (!IsFree(p, occupied, origin, spacing, side, clear * clear))
            {
                continue;
            }

            var jx = ((float)random.NextDouble() - 0.5f) * 2f * Jitter * spacing;
            var jz = ((float)random.NextDouble() - 0.5f) * 2f * Jitter * spacing;
            places[found++] = new Vector2(Math.Clamp(p.X + jx, minX, maxX), p.Y + jz);
        }

        return found;
    }

    private bool IsFree(Vector2 p, ReadOnlySpan<Vector2> occupied, Vector2 origin, float spacing, int side, float clearSquared)
    {
        var cx = (int)MathF.Floor((p.X - origin.X) / spacing);
        var cz = (int)MathF.Floor((p.Y - origin.Y) / spacing);
        for (var z = Math.Max(0, cz - 1); z <= Math.Min(side - 1, cz + 1); z++)
        {
            for (var x = Math.Max(0, cx - 1); x <= Math.Min(side - 1, cx + 1); x++)
            {
                for (var i = cellHeads[(z * side) + x]; i >= 0; i = nextInCell[i])
                {
                    if (Vector2.DistanceSquared(occupied[i], p) < clearSquared)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            array = new T[Math.Max(size, array.Length * 2)];
        }
    }
}
