/*
 * Draws a frame's mesh batches, impostors, shadow discs and particles with two shaders, one for
 * meshes and one for quads. SetLight comes before Prepare, because baking an atlas uses the stored
 * light, and Prepare comes before the 3D pass, because baking switches the render target.
 * DrawOpaque and then DrawTransparent run inside that pass, where both read the current rlgl
 * matrices. Meshes and atlases are made on first use, held in arrays indexed by MeshKind, and
 * freed in Dispose. The counters add up until ResetStats.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Meshes;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib.Instancing;

/// <summary>
/// Draws the runtime's mesh batches: one instanced draw per batch (meshes with the run cycle in the vertex
/// shader), one per batch of impostors, one for every shadow disc and one for every particle. The per-mesh path
/// (one draw per renderer) stays for comparison and is what <see cref="RenderSettings.Instanced"/> = false draws.
/// </summary>
internal sealed unsafe class InstancedRenderer : IDisposable
{
    /// <summary>
    /// Frames and cell size fix the atlas at 8 × 96 = 768 by 96 pixels.
    /// </summary>
    private const int AtlasFrames = 8;
    private const int AtlasCell = 96;

    // The impostor sprite: world size of a cell, frames, and where the feet sit above its bottom edge.
    private static readonly Vector4 Sprite = new(1f, 1f, AtlasFrames, 0.2f);
    /// <summary>
    /// Swing in radians, bob height and tail wag in radians, as the mesh shader's pose uniform
    /// reads them; 0.65 is about 37 degrees.
    /// </summary>
    private static readonly Vector3 AnimalPose = new(0.65f, 0.05f, 0.45f);
    /// <summary>
    /// The zero turns the tail wag off.
    /// </summary>
    private static readonly Vector3 SoldierPose = new(0.7f, 0.035f, 0f);

    private readonly GpuMesh?[] meshes = new GpuMesh?[MeshKinds.Count];
    private readonly Mesh[] legacy = new Mesh[MeshKinds.Count];
    /// <summary>
    /// Mesh is a struct and cannot be null, so this flag tells a loaded entry from an empty one;
    /// atlasBaked does the same for the atlases.
    /// </summary>
    private readonly bool[] legacyLoaded = new bool[MeshKinds.Count];
    private readonly RenderTexture2D[] atlases = new RenderTexture2D[MeshKinds.Count];
    private readonly bool[] atlasBaked = new bool[MeshKinds.Count];
    private readonly GpuMesh quad;
    /// <summary>
    /// Refilled for each bake, so baking another kind allocates no new array.
    /// </summary>
    private readonly InstanceData[] atlasPoses = new InstanceData[AtlasFrames];
    private readonly Shader meshShader;
    private readonly Shader quadShader;
    private readonly int meshMvp;
    private readonly int meshPose;
    private readonly int meshLightDirection;
    private readonly int meshLightColor;
    private readonly int meshAmbient;
    private readonly int meshUnlit;
    private readonly int quadMvp;
    private readonly int quadRight;
    private readonly int quadUp;
    private readonly int quadSprite;
    private readonly int quadMode;
    private Vector3 lightDirection;
    private Vector3 lightColor;
    private Vector3 ambient;

    public InstancedRenderer()
    {
        meshShader = R.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        // The names must match the uniforms declared in Shaders; raylib returns -1 for a name it
        // cannot find.
        meshMvp = R.GetShaderLocation(meshShader, "mvp");
        meshPose = R.GetShaderLocation(meshShader, "pose");
        meshLightDirection = R.GetShaderLocation(meshShader, "lightDirection");
        meshLightColor = R.GetShaderLocation(meshShader, "lightColor");
        meshAmbient = R.GetShaderLocation(meshShader, "ambientColor");
        meshUnlit = R.GetShaderLocation(meshShader, "unlit");
        quadShader = R.LoadShaderFromMemory(Shaders.QuadVertex, Shaders.QuadFragment);
        quadMvp = R.GetShaderLocation(quadShader, "mvp");
        quadRight = R.GetShaderLocation(quadShader, "cameraRight");
        quadUp = R.GetShaderLocation(quadShader, "cameraUp");
        quadSprite = R.GetShaderLocation(quadShader, "sprite");
        quadMode = R.GetShaderLocation(quadShader, "mode");
        // The quad shader takes corners from -0.5 to 0.5 and adds 0.5 to get texture coordinates,
        // so this quad has to be centred and one unit wide.
        var q = new MeshBuilder().Use(Color.White, MeshPart.Still).Quad(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)).Build();
        quad = new GpuMesh(q);
    }

    /// <summary>Draw calls and triangles since <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void ResetStats()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>
    /// Only stores the values; they reach the shader with each mesh batch and each atlas bake.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambientColor)
    {
        lightDirection = direction;
        lightColor = color;
        ambient = ambientColor;
    }

    /// <summary>Bakes what the frame will need outside any render target: impostor atlases of kinds that have impostors.</summary>
    public void Prepare(MeshBatches batches)
    {
        var all = batches.All;
        for (var i = 0; i < all.Count; i++)
        {
            var kind = all[i].Kind;
            // Each kind is baked once, the first time a batch of it has something in it, and keeps
            // the light that was set at that moment.
            if (MeshKinds.HasImpostor(kind) && !atlasBaked[(int)kind] && all[i].Count > 0)
            {
                BakeAtlas(kind);
            }
        }
    }

    /// <summary>Opaque batches, their impostors and the shadow discs (inside the 3D pass).</summary>
    public void DrawOpaque(MeshBatches batches, Engine.Rendering.Camera camera)
    {
        var all = batches.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (!all[i].Transparent)
            {
                DrawBatch(all[i]);
            }
        }

        // The camera's axes turn the impostor quads to face it; shadow quads receive them too, but
        // mode 2 ignores them.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            // Without a baked atlas there is no texture to sample, so such a batch is skipped.
            if (b.ImpostorCount > 0 && atlasBaked[(int)b.Kind])
            {
                BeginQuads(right, up, 0);
                R.SetShaderValue(quadShader, quadSprite, Sprite, ShaderUniformDataType.Vec4);
                // The sampler texture0 is not set from here and so reads unit 0, the GLSL default.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(atlases[(int)b.Kind].Texture.Id);
                Submit(quad, b.ImpostorInstances);
                Rlgl.DisableTexture();
                EndQuads();
            }
        }

        if (batches.ShadowCount > 0)
        {
            BeginQuads(right, up, 2);
            // With depth writes off, overlapping discs blend instead of cutting each other out,
            // while the depth test still hides them behind the meshes already drawn.
            Rlgl.DisableDepthMask();
            Submit(quad, batches.Shadows);
            Rlgl.EnableDepthMask();
            EndQuads();
        }
    }

    /// <summary>Translucent batches back to front, then the particles (inside the 3D pass, after everything opaque).</summary>
    public void DrawTransparent(MeshBatches batches, ParticleWorld? particles, Engine.Rendering.Camera camera)
    {
        // Follows the order of batches.All; nothing is sorted here.
        var all = batches.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Transparent)
            {
                DrawBatch(all[i]);
            }
        }

        // The pattern skips both a null particle world and an empty one.
        if (particles is { Count: > 0 })
        {
            BeginQuads(camera.Transform.Right, camera.Transform.Up, 1);
            // Soft particles must not write depth, or their faint edges would hide particles drawn
            // later.
            Rlgl.DisableDepthMask();
            Submit(quad, particles.Instances);
            Rlgl.EnableDepthMask();
            EndQuads();
        }
    }

    /// <summary>The kind's mesh as a raylib mesh, for the per-mesh path (one draw per renderer).</summary>
    public Mesh LegacyMesh(MeshKind kind)
    {
        // Built on the first request. The returned struct points at buffers this renderer owns and
        // unloads in Dispose, so callers must not unload it.
        var k = (int)kind;
        if (!legacyLoaded[k])
        {
            legacy[k] = ToRaylibMesh(BuiltInMeshes.Build(kind));
            legacyLoaded[k] = true;
        }

        return legacy[k];
    }

    /// <summary>Counts a draw made outside this renderer.</summary>
    public void Count(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            m?.Dispose();
        }

        for (var i = 0; i < legacy.Length; i++)
        {
            // Only entries that were filled hold GPU resources, so the flags decide what is
            // unloaded.
            if (legacyLoaded[i])
            {
                R.UnloadMesh(legacy[i]);
            }

            if (atlasBaked[i])
            {
                R.UnloadRenderTexture(atlases[i]);
            }
        }

        quad.Dispose();
        R.UnloadShader(meshShader);
        R.UnloadShader(quadShader);
    }

    /// <summary>
    /// Reads the matrices as they stand at the call, so it has to run after the camera and any
    /// projection change are in place.
    /// </summary>
    private static Matrix4x4 Mvp() => Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    private static Mesh ToRaylibMesh(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        var colors = mesh.ColorsAs<uint>();
        for (var i = 0; i < data.Colors.Length; i++)
        {
            // Alpha in the mesh data is the tint weight for the instanced shader, not opacity, so
            // the top byte is forced to opaque: 0x00336699 becomes 0xFF336699.
            colors[i] = data.Colors[i] | 0xFF000000u;
        }

        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        // Uploads what the arrays hold now, so all the copies must come first.
        R.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Builds the GPU mesh the first time its kind is drawn or baked, then returns the same one.
    /// </summary>
    private GpuMesh MeshOf(MeshKind kind) => meshes[(int)kind] ??= new GpuMesh(BuiltInMeshes.Build(kind));

    private void DrawBatch(MeshBatch b)
    {
        // A batch may hold impostors only. Submit counts a draw call even for an empty span, so
        // leaving here keeps the statistics right.
        if (b.MeshCount == 0)
        {
            return;
        }

        Rlgl.EnableShader(meshShader.Id);
        // Sets the uniform on the program in use, which is why the shader is enabled first.
        Rlgl.SetUniformMatrix(meshMvp, Mvp());
        var pose = b.Kind == MeshKind.Soldier ? SoldierPose : AnimalPose;
        var unlit = b.Unlit ? 1f : 0f;
        R.SetShaderValue(meshShader, meshPose, pose, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshLightDirection, lightDirection, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshLightColor, lightColor, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshAmbient, ambient, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshUnlit, unlit, ShaderUniformDataType.Float);
        // Enabled again so that the draw does not depend on which program the SetShaderValue calls
        // leave bound.
        Rlgl.EnableShader(meshShader.Id);
        Submit(MeshOf(b.Kind), b.MeshInstances);
        Rlgl.DisableShader();
    }

    private void Submit(GpuMesh mesh, ReadOnlySpan<InstanceData> instances)
    {
        mesh.Draw(instances);
        DrawCalls++;
        // Widened to long before multiplying: 1,000 triangles times 3,000,000 instances is 3
        // billion, more than an int holds.
        Triangles += (long)mesh.TriangleCount * instances.Length;
    }

    /// <summary>
    /// Sets up the quad shader; mode is 0 for impostors, 1 for particles and 2 for shadows, as the
    /// shader tests it. EndQuads must follow, since culling stays off until then.
    /// </summary>
    private void BeginQuads(Vector3 right, Vector3 up, int mode)
    {
        Rlgl.EnableShader(quadShader.Id);
        Rlgl.SetUniformMatrix(quadMvp, Mvp());
        R.SetShaderValue(quadShader, quadRight, right, ShaderUniformDataType.Vec3);
        R.SetShaderValue(quadShader, quadUp, up, ShaderUniformDataType.Vec3);
        R.SetShaderValue(quadShader, quadMode, mode, ShaderUniformDataType.Int);
        Rlgl.EnableShader(quadShader.Id);
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndQuads()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    // Eight frames of the run, seen from behind and above like the game camera sees the crowd, side by side.
    private void BakeAtlas(MeshKind kind)
    {
        var target = R.LoadRenderTexture(AtlasFrames * AtlasCell, AtlasCell);
        R.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var pitch = 35f * MathF.PI / 180f;
        // At 35 degrees forward is about (0, -0.57, 0.82) and up about (0, 0.82, 0.57), two unit
        // vectors at right angles.
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        // Sprite.W is 0.2, so the view centre moves 0.3 along up. The lower edge lies 0.5 below
        // that, which puts the model's origin 0.2 above the edge, the same offset QuadVertex uses.
        var centre = new Vector3(0, 0, 0) + (up * (0.5f - Sprite.W) * Sprite.Y);
        var cam = new Camera3D
        {
            Position = centre - (forward * 20f),
            Target = centre,
            Up = up,
            FovY = Sprite.Y,
            Projection = CameraProjection.Orthographic,
        };
        // Cells are centred from -3.5 to 3.5. Each takes the phase in the middle of its slice:
        // frame 0 is baked at 0.0625 and shown for phases from 0 up to 0.125.
        for (var f = 0; f < AtlasFrames; f++)
        {
            atlasPoses[f] = new InstanceData
            {
                // Frames left to right on screen: the projection is mirrored, so +x is to the right.
                Position = new Vector3((f - ((AtlasFrames - 1) / 2f)) * Sprite.X, 0, 0),
                Phase = (f + 0.5f) / AtlasFrames,
                Rotation = Quaternion.Identity,
                Scale = Vector3.One,
                Run = 1f,
                Color = 0xFFFFFFFFu,
            };
        }

        R.BeginTextureMode(target);
        // Clearing to alpha 0 marks the empty part of each cell, which QuadFragment discards.
        R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        R.BeginMode3D(cam);
        // A strip of square cells, mirrored like the game's projection so the sprites are not flipped.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Replaces the projection BeginMode3D set. The view is 8 units wide and 1 high, in
        // proportion to the 768 by 96 target, so cells stay square.
        Rlgl.LoadIdentity();
        var halfH = Sprite.Y / 2;
        var halfW = halfH * AtlasFrames;
        Rlgl.Ortho(-halfW, halfW, -halfH, halfH, 0.01, 100);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Mirroring x reverses the winding of triangles, so front faces are culled during the bake
        // instead of back faces; the setting is put back below.
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(meshShader.Id);
        Rlgl.SetUniformMatrix(meshMvp, Mvp());
        R.SetShaderValue(meshShader, meshPose, AnimalPose, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshLightDirection, lightDirection, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshLightColor, lightColor, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshAmbient, ambient, ShaderUniformDataType.Vec3);
        R.SetShaderValue(meshShader, meshUnlit, 0f, ShaderUniformDataType.Float);
        Rlgl.EnableShader(meshShader.Id);
        // Calls Draw directly rather than Submit, so baking does not show up in the frame's
        // counters.
        MeshOf(kind).Draw(atlasPoses);
        Rlgl.DisableShader();
        // Flushes whatever rlgl has queued while the bake's matrices and target are still active.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        R.EndMode3D();
        R.EndTextureMode();
        atlases[(int)kind] = target;
        atlasBaked[(int)kind] = true;
    }

}
