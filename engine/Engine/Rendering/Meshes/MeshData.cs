using System.Numerics;

namespace Engine.Rendering.Meshes;

/// <summary>Parts of a mesh the vertex shader poses: each vertex carries its part and the point it turns about.</summary>
public enum MeshPart
{
    /// <summary>Bobs with the run.</summary>
    Body = 0,

    /// <summary>Bobs with the run and nods a little.</summary>
    Head = 1,

    /// <summary>Limbs swing about their pivot's x axis: front left and back right in step, the other two opposite.</summary>
    FrontLeft = 2,
    FrontRight = 3,
    BackLeft = 4,
    BackRight = 5,

    /// <summary>Wags about its pivot's y axis.</summary>
    Tail = 6,

    /// <summary>Never moves (frames, platforms, stripes).</summary>
    Still = 7,
}

/// <summary>
/// An indexed mesh built in code: shared vertices, smooth or flat normals, a colour per vertex and the pose
/// part. A vertex colour's alpha says whether the renderer's colour tints it (255) or it keeps its own (0, eyes
/// and frames). Triangles are wound so that (b − a) × (c − a) points out of the surface.
/// </summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    /// <summary>RGBA8, red in the lowest byte.</summary>
    public required uint[] Colors { get; init; }

    /// <summary>The pivot (xyz) and the <see cref="MeshPart"/> (w) of each vertex.</summary>
    public required Vector4[] Rig { get; init; }

    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Collects shapes into one <see cref="MeshData"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<uint> colors = new();
    private readonly List<Vector4> rig = new();
    private readonly List<ushort> indices = new();

    /// <summary>Colour, part and pivot given to the shapes added next.</summary>
    public MeshBuilder Use(Color color, MeshPart part = MeshPart.Body, Vector3 pivot = default, bool tinted = true)
    {
        current = (InstanceData.Pack(color with { A = tinted ? 1f : 0f }), new Vector4(pivot, (float)part));
        return this;
    }

    private (uint Color, Vector4 Rig) current = (0xFFFFFFFFu, Vector4.Zero);

    /// <summary>A smooth ellipsoid: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, int rings, int segments, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var start = positions.Count;
        Vertex(centre + Vector3.Transform(new Vector3(0, radii.Y, 0), q), Vector3.Transform(Vector3.UnitY, q));
        for (var r = 1; r < rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var normal = Vector3.Normalize(unit / radii);
                Vertex(centre + Vector3.Transform(unit * radii, q), Vector3.Transform(normal, q));
            }
        }

        var bottom = positions.Count;
        Vertex(centre + Vector3.Transform(new Vector3(0, -radii.Y, 0), q), Vector3.Transform(-Vector3.UnitY, q));
        int Ring(int r, int s) => start + 1 + ((r - 1) * segments) + (s % segments);
        for (var s = 0; s < segments; s++)
        {
            Triangle(start, Ring(1, s), Ring(1, s + 1));
            Triangle(bottom, Ring(rings - 1, s + 1), Ring(rings - 1, s));
        }

        for (var r = 1; r < rings - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                Quad(Ring(r, s), Ring(r + 1, s), Ring(r + 1, s + 1), Ring(r, s + 1));
            }
        }

        return this;
    }

    /// <summary>A box with flat faces, optionally narrower at the bottom (<paramref name="bottomScale"/>) and turned.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, float bottomScale = 1f, Quaternion? rotation = null, bool bottom = true, bool top = true)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z)
        {
            var s = y < 0 ? bottomScale : 1f;
            return centre + Vector3.Transform(new Vector3(x * h.X * s, y * h.Y, z * h.Z * s), q);
        }

        // Each face: four corners counter-clockwise seen from outside.
        if (top)
        {
            Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        }

        if (bottom)
        {
            Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        }

        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)); // +z
        Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1)); // +x
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        return this;
    }

    /// <summary>An upright cylinder of radius 0.5 × <paramref name="size"/> with flat caps, smooth sides.</summary>
    public MeshBuilder Cylinder(Vector3 centre, Vector3 size, int segments)
    {
        var h = size.Y / 2;
        var side = positions.Count;
        for (var s = 0; s < segments; s++)
        {
            var phi = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            var p = centre + new Vector3(n.X * size.X / 2, 0, n.Z * size.Z / 2);
            Vertex(p + new Vector3(0, h, 0), n);
            Vertex(p - new Vector3(0, h, 0), n);
        }

        for (var s = 0; s < segments; s++)
        {
            var t = (s + 1) % segments;
            Quad(side + (2 * s), side + (2 * s) + 1, side + (2 * t) + 1, side + (2 * t));
        }

        foreach (var up in new[] { 1f, -1f })
        {
            var cap = positions.Count;
            Vertex(centre + new Vector3(0, h * up, 0), new Vector3(0, up, 0));
            for (var s = 0; s < segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                Vertex(centre + new Vector3(MathF.Sin(phi) * size.X / 2, h * up, MathF.Cos(phi) * size.Z / 2), new Vector3(0, up, 0));
            }

            for (var s = 0; s < segments; s++)
            {
                var a = cap + 1 + s;
                var b = cap + 1 + ((s + 1) % segments);
                if (up > 0)
                {
                    Triangle(cap, a, b);
                }
                else
                {
                    Triangle(cap, b, a);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// A four-sided pyramid from a base around <paramref name="baseCentre"/>, square to the tip's direction, to
    /// <paramref name="tip"/> (no base face). The half width lies along x where it can, the half depth across both.
    /// </summary>
    public MeshBuilder Pyramid(Vector3 baseCentre, Vector3 tip, float halfWidth, float halfDepth)
    {
        var along = Vector3.Normalize(tip - baseCentre);
        var reference = MathF.Abs(along.Y) > 0.7f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(reference, along)) * halfWidth;
        var v = Vector3.Normalize(Vector3.Cross(along, u)) * halfDepth;
        Vector3[] corners = [baseCentre - u - v, baseCentre + u - v, baseCentre + u + v, baseCentre - u + v];
        var axis = tip - baseCentre;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(b - a, tip - a));
            if (Vector3.Dot(n, ((a + b) / 2) - baseCentre - (axis * 0.01f)) < 0)
            {
                (a, b) = (b, a);
                n = -n;
            }

            var s = positions.Count;
            Vertex(a, n);
            Vertex(b, n);
            Vertex(tip, n);
            Triangle(s, s + 1, s + 2);
        }

        return this;
    }

    /// <summary>A flat quad facing <paramref name="normal"/> (eyes, patches).</summary>
    public MeshBuilder Quad(Vector3 centre, Vector3 right, Vector3 up)
    {
        var n = Vector3.Normalize(Vector3.Cross(right, up));
        Face(centre - right - up, centre + right - up, centre + right + up, centre - right + up, n);
        return this;
    }

    public MeshData Build() => new()
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Colors = colors.ToArray(),
        Rig = rig.ToArray(),
        Indices = indices.ToArray(),
    };

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? normal = null)
    {
        var n = normal ?? Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var s = positions.Count;
        Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Quad(s, s + 1, s + 2, s + 3);
    }

    private void Vertex(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
        colors.Add(current.Color);
        rig.Add(current.Rig);
    }

    // a, b, c, d counter-clockwise from outside.
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }
}
