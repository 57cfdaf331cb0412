/*
 * Checks the built-in meshes as plain data, without drawing them. The first test builds each kind
 * in the enum and looks at its arrays and winding; the others look at the animals' size, stance
 * and legs, and at whether they can be told apart. The mesh part a vertex belongs to is read from
 * the W of its Rig entry, a MeshPart stored as a float.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Meshes;

namespace Engine.Tests;

public sealed class MeshTests
{
    /// <summary>
    /// Taken from the enum itself, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<MeshKind> Kinds => new(Enum.GetValues<MeshKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_builds_an_indexed_mesh_wound_outwards(MeshKind kind)
    {
        var mesh = BuiltInMeshes.Build(kind);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Rig.Length);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[3 * t], mesh.Indices[(3 * t) + 1], mesh.Indices[(3 * t) + 2]);
            // The cross product points to the side from which the corners run counter-clockwise.
            // It has to agree with the summed vertex normals; swapping two indices would turn it
            // round. Its length is twice the triangle's area, so a near-zero length means a
            // collapsed triangle.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 1e-12f, $"{kind}: triangle {t} is degenerate");
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{kind}: triangle {t} faces inwards");
        }
    }

    [Theory]
    [InlineData(MeshKind.Fox)]
    [InlineData(MeshKind.Rabbit)]
    [InlineData(MeshKind.Panda)]
    [InlineData(MeshKind.Chick)]
    [InlineData(MeshKind.Pig)]
    public void Animals_are_low_poly_stand_on_the_ground_face_forward_and_have_four_legs(MeshKind kind)
    {
        var mesh = BuiltInMeshes.Build(kind);
        Assert.InRange(mesh.TriangleCount, 60, 150);
        Assert.Equal(0f, mesh.Positions.Min(p => p.Y), 2);
        Assert.InRange(mesh.Positions.Max(p => p.Y), 0.55f, 0.95f);
        // Forward is +Z: the head's vertices must average in front of the origin and the tail's
        // behind it.
        var head = mesh.Positions.Where((_, i) => mesh.Rig[i].W == (float)MeshPart.Head).Average(p => p.Z);
        var tail = mesh.Positions.Where((_, i) => mesh.Rig[i].W == (float)MeshPart.Tail).Average(p => p.Z);
        Assert.True(head > 0 && tail < 0, $"head at z {head}, tail at z {tail}");
        var legs = new[] { MeshPart.FrontLeft, MeshPart.FrontRight, MeshPart.BackLeft, MeshPart.BackRight };
        Assert.All(legs, leg => Assert.Contains(mesh.Rig, r => r.W == (float)leg));
    }

    [Fact]
    public void Kinds_differ_in_shape_and_colour()
    {
        var meshes = MeshKinds.Animals.Select(BuiltInMeshes.Build).ToArray();
        // Packs triangle count and height in millimetres into one number: 100 triangles at 0.8 m
        // give 10,000,800. Heights stay far below 100,000 mm, so the two parts cannot run into
        // each other, and animals need to differ in just one of them.
        Assert.Equal(meshes.Length, meshes.Select(m => m.TriangleCount * 100000 + (int)(m.Positions.Max(p => p.Y) * 1000)).Distinct().Count());
        Assert.Equal(meshes.Length, MeshKinds.Animals.Select(BuiltInMeshes.AnimalColor).Distinct().Count());
    }
}
