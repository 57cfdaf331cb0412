/*
 * Keeps one mesh on the GPU and draws many copies of it with a single call. The constructor
 * records four vertex streams, the index buffer and a first instance buffer in one vertex array;
 * Draw refills the instance buffer, enlarging it first if needed. Attribute settings go into
 * whichever vertex array is bound, so Upload and Reserve must run while vao is enabled. The caller
 * enables the shader and sets its uniforms before Draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Rendering.Meshes;
using Raylib_cs;

namespace Engine.Raylib.Instancing;

/// <summary>
/// An indexed mesh in a vertex array with a persistent per-instance buffer attached (position + phase, rotation,
/// scale + run, RGBA8 colour). The buffer grows by doubling and is otherwise only rewritten, so drawing a batch
/// is one upload and one instanced draw.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>
    /// Number of per-vertex streams, and so also the first per-instance attribute; the shaders'
    /// locations 4 to 7 depend on it.
    /// </summary>
    private const int VertexAttributes = 4;

    private readonly uint vao;
    private readonly uint[] buffers = new uint[5];
    private uint instanceBuffer;
    /// <summary>
    /// Counted in instances, not bytes.
    /// </summary>
    private int capacity;

    public GpuMesh(MeshData data)
    {
        IndexCount = data.Indices.Length;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        buffers[0] = Upload(data.Positions, 0, 3, GlFloat, false, sizeof(Vector3));
        buffers[1] = Upload(data.Normals, 1, 3, GlFloat, false, sizeof(Vector3));
        // Each colour is four bytes in one uint; normalising makes a byte of 255 arrive in the
        // shader as 1.0.
        buffers[2] = Upload(data.Colors, 2, 4, GlUnsignedByte, true, sizeof(uint));
        buffers[3] = Upload(data.Rig, 3, 4, GlFloat, false, sizeof(Vector4));
        fixed (ushort* indices = data.Indices)
        {
            // The index buffer binding belongs to the vertex array, so this must happen while vao
            // is bound. Indices are 16-bit, so they can address at most 65536 vertices.
            buffers[4] = Rlgl.LoadVertexBufferElement(indices, data.Indices.Length * sizeof(ushort), false);
        }

        Reserve(64);
        Rlgl.DisableVertexArray();
    }

    public int IndexCount { get; }

    public int TriangleCount => IndexCount / 3;

    /// <summary>Uploads <paramref name="instances"/> and draws them in one call.</summary>
    public void Draw(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0)
        {
            return;
        }

        Rlgl.EnableVertexArray(vao);
        if (instances.Length > capacity)
        {
            // Takes the larger of need and double: from 64, a batch of 65 gives 128 and one of 300
            // gives 300.
            Reserve(Math.Max(instances.Length, capacity * 2));
        }

        fixed (InstanceData* p = instances)
        {
            // Overwrites from the start; older data past the new length stays but is not drawn,
            // because the draw call passes the instance count.
            Rlgl.UpdateVertexBuffer(instanceBuffer, p, instances.Length * sizeof(InstanceData), 0);
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, instances.Length);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        foreach (var b in buffers)
        {
            Rlgl.UnloadVertexBuffer(b);
        }

        Rlgl.UnloadVertexBuffer(instanceBuffer);
    }

    private static uint Upload<T>(T[] data, uint location, int components, int type, bool normalized, int stride)
        where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            // The array is pinned only for the call, which is enough because OpenGL copies the
            // data into its own buffer.
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        }

        Rlgl.SetVertexAttribute(location, components, type, normalized, stride, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    // Called with the vertex array bound: a new, larger instance buffer wired to attributes 4..7.
    private void Reserve(int count)
    {
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
        }

        capacity = count;
        var stride = sizeof(InstanceData);
        // A null pointer allocates storage without filling it. The attributes below must be set
        // again after this, since each one remembers the buffer that was bound when it was set.
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * stride, true);
        // Reads four floats from Position on, so Phase must directly follow it in InstanceData;
        // Run must follow Scale in the same way.
        Attribute(VertexAttributes, 4, GlFloat, false, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Position)));
        Attribute(VertexAttributes + 1, 4, GlFloat, false, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Rotation)));
        Attribute(VertexAttributes + 2, 4, GlFloat, false, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Scale)));
        Attribute(VertexAttributes + 3, 4, GlUnsignedByte, true, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Color)));

        void Attribute(uint location, int components, int type, bool normalized, int offset)
        {
            Rlgl.SetVertexAttribute(location, components, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(location);
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }
}
