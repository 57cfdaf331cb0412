/*
 * Draws one frame of a runtime into the current render target: the sky, opaque meshes, the layers'
 * 3D parts, translucent meshes and world labels, then the layers' 2D parts and the screen texts.
 * Prepare runs before Draw and outside a render target; it also reads the light that Draw later
 * hands to the shader. The Instanced setting chooses between batched drawing and a per-mesh path,
 * and both take their meshes and statistics from the same InstancedRenderer. The constructor loads
 * a shader and Dispose unloads it, so the window must be open for both.
 */
using System.Numerics;
using Engine.Raylib.Instancing;
using Engine.Rendering;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a runtime's renderable components: the sky, lit meshes from the main camera, render layers, and the
/// screen texts on top. World axes are +x right, +y up, +z forward; raylib is right-handed, so the projection is
/// mirrored once in <see cref="Begin3D"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are raylib's default ones: it looks them up on loading and
    /// fills them in DrawMesh. A renamed one would simply stay unset.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The wrap term gives upward faces up to a quarter of the light where the diffuse part is
    /// missing: facing straight up, diffuse 0 yields 0.25 and diffuse 0.8 yields 0.8 + 0.05. With
    /// unlit at 1 the mix returns the plain albedo. Alpha comes from the material colour alone, not
    /// from the vertex colour.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A soft wrap keeps the shadowed sides readable in a bright, flat look.
            float wrap = 0.25 * (1.0 - diffuse) * max(dot(n, vec3(0.0, 1.0, 0.0)), 0.0);
            vec3 albedo = colDiffuse.rgb * fragColor.rgb;
            vec3 lit = albedo * (ambientColor + lightColor * (diffuse + wrap));
            finalColor = vec4(mix(lit, albedo, unlit), colDiffuse.a);
        }
        """;

    private readonly InstancedRenderer instanced = new();
    private readonly WorldTextRenderer labels = new();
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<ScreenText> texts = new();
    /// <summary>
    /// Reads cameraPosition at the moment of sorting, so that field must be set before the sort.
    /// </summary>
    private readonly Comparison<MeshRenderer> backToFront;
    private Shader shader;
    private Material material;
    private int lightDirectionLoc;
    private int lightColorLoc;
    private int ambientLoc;
    private int unlitLoc;
    private Vector3 cameraPosition;
    private Vector3 lightDirection;
    private Vector3 lightColor;
    private Vector3 ambient;

    public SceneRenderer()
    {
        shader = R.LoadShaderFromMemory(VertexShader, FragmentShader);
        lightDirectionLoc = R.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = R.GetShaderLocation(shader, "lightColor");
        ambientLoc = R.GetShaderLocation(shader, "ambientColor");
        unlitLoc = R.GetShaderLocation(shader, "unlit");
        material = R.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so this assignment is what sends the
        // per-mesh path through the shader above.
        material.Shader = shader;

        // The operands are swapped to sort descending: at distances 5 (a) and 2 (b), 4 compared
        // with 25 is negative, so the farther a comes first.
        backToFront = (a, b) => Vector3.DistanceSquared(b.Transform.Position, cameraPosition)
            .CompareTo(Vector3.DistanceSquared(a.Transform.Position, cameraPosition));
    }

    /// <summary>
    /// Work that must happen outside any render target, before <see cref="Draw"/>: baking world labels whose text
    /// changed and the impostor sprites of animal kinds that appeared.
    /// </summary>
    public void Prepare(GameRuntime runtime)
    {
        // The light must be read before it is passed on in the next line; the fields then keep it
        // for SetLight during Draw.
        ReadLight(RenderWorld.Of(runtime));
        instanced.SetLight(lightDirection, lightColor, ambient);
        if (RenderSettings.Of(runtime).Instanced)
        {
            instanced.Prepare(MeshBatches.Of(runtime));
        }

        labels.Prepare(runtime);
    }

    /// <summary>Draws one frame of <paramref name="runtime"/> into the current render target of size w × h.</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        var world = RenderWorld.Of(runtime);
        var settings = RenderSettings.Of(runtime);
        instanced.ResetStats();
        var calls = 0;
        var camera = world.MainCamera;
        // Without a main camera the frame still gets this default sky, the layers' 2D parts and
        // the texts, but no 3D pass.
        var sky = camera?.ClearColor ?? new Color(0.55f, 0.78f, 0.95f);
        R.ClearBackground(sky.ToRaylib());
        if (camera?.HorizonColor is { } horizon)
        {
            R.DrawRectangleGradientV(0, 0, width, height, sky.ToRaylib(), horizon.ToRaylib());
            calls++;
        }

        var frame = new RenderFrame(runtime, width, height, camera);
        var layers = RenderLayers.Of(runtime).All;
        if (camera != null)
        {
            Begin3D(camera, width, height);
            SetLight();
            var batches = MeshBatches.Of(runtime);
            if (settings.Instanced)
            {
                // Both the opaque and the translucent instanced draws below use these batches, so
                // they are prepared for this camera position first.
                batches.Prepare(camera.Transform.Position);
                instanced.DrawOpaque(batches, camera);
            }
            else
            {
                DrawEach(world, camera);
            }

            for (var i = 0; i < layers.Count; i++)
            {
                layers[i].Draw3D(frame);
            }

            if (settings.Instanced)
            {
                instanced.DrawTransparent(batches, runtime.FindService<ParticleWorld>(), camera);
            }
            else
            {
                // The list was filled and sorted by the DrawEach call above; drawing it only now
                // lets translucent meshes blend over what the layers drew.
                DrawEach(transparent);
            }

            calls += labels.Draw(runtime, camera);
            End3D();
        }

        for (var i = 0; i < layers.Count; i++)
        {
            layers[i].Draw2D(frame);
        }

        DrawTexts(runtime, world, width, height);
        // The sum covers the sky gradient, the labels and whatever the instanced renderer counted;
        // layers and screen texts add nothing to it.
        settings.DrawCalls = calls + instanced.DrawCalls;
        settings.Triangles = instanced.Triangles;
    }

    public void Dispose()
    {
        instanced.Dispose();
        labels.Dispose();
        R.UnloadShader(shader);
    }

    /// <summary>Enters 3D with the game's left-handed axes: +x shows on the right when the camera looks along +z.</summary>
    public static void Begin3D(Engine.Rendering.Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var cam = new Camera3D
        {
            Position = t.Position,
            Target = t.Position + t.Forward,
            Up = t.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // BeginMode3D sets up the projection, so the mirror has to be applied after it. Negating x
        // reverses the winding of triangles on screen, hence face 0 (front) is culled instead of
        // back, and the matrix mode returns to model-view for later transforms.
        R.BeginMode3D(cam);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
    }

    public static void End3D()
    {
        // Batched geometry is flushed while the mirrored projection and the swapped culling still
        // apply; restoring either one first would draw it with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        R.EndMode3D();
    }

    private void ReadLight(RenderWorld world)
    {
        // These values stand when the world has no light. Otherwise only the first light in the
        // list counts, and its intensity scales the direct colour but not the ambient one.
        lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        lightColor = new Vector3(0.85f, 0.82f, 0.78f);
        ambient = new Vector3(0.35f, 0.38f, 0.45f);
        if (world.Lights.Count > 0)
        {
            var light = world.Lights[0];
            lightDirection = light.Transform.Forward;
            lightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        }
    }

    private void SetLight()
    {
        R.SetShaderValue(shader, lightDirectionLoc, lightDirection, ShaderUniformDataType.Vec3);
        R.SetShaderValue(shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        R.SetShaderValue(shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        R.SetShaderValue(shader, unlitLoc, 0f, ShaderUniformDataType.Float);
    }

    // The per-mesh path: opaque renderers one by one, then translucent ones back to front (drawn after the layers).
    private void DrawEach(RenderWorld world, Engine.Rendering.Camera camera)
    {
        // Must precede the sort below, whose comparison measures from this point.
        cameraPosition = camera.Transform.Position;
        opaque.Clear();
        transparent.Clear();
        var list = world.Meshes;
        for (var i = 0; i < list.Count; i++)
        {
            (list[i].Color.A < MeshBatches.OpaqueAlpha ? transparent : opaque).Add(list[i]);
        }

        DrawEach(opaque);
        // Sorted here but drawn later by Draw. List.Sort is not stable, so meshes at equal
        // distance may come out in either order.
        transparent.Sort(backToFront);
    }

    private void DrawEach(List<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i];
            if (m.Color.A <= 0.001f)
            {
                continue;
            }

            var mesh = instanced.LegacyMesh(m.Mesh);
            // A uniform keeps its value from one draw to the next, so it is set for each mesh;
            // otherwise a lit mesh after an unlit one would be unlit too.
            R.SetShaderValue(shader, unlitLoc, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            // One material serves all meshes: DrawMesh submits at once, so overwriting the colour
            // for the next mesh cannot affect this one.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color.ToRaylib();
            R.DrawMesh(mesh, material, m.Transform.LocalToWorld.ToRaylib());
            instanced.Count(mesh.TriangleCount);
        }
    }

    private void DrawTexts(GameRuntime runtime, RenderWorld world, int width, int height)
    {
        if (world.Texts.Count == 0)
        {
            return;
        }

        texts.Clear();
        // Sorting a copy leaves the world's own list in its order; the field is reused to avoid a
        // new list per frame.
        texts.AddRange(world.Texts);
        texts.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var fonts = FontCache.Of(runtime);
        // Font sizes refer to a screen 1920 high: at a height of 960 the scale is 0.5 and size 48
        // is drawn at 24.
        var scale = height / 1920f;
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t.Text))
            {
                continue;
            }

            var size = t.FontSize * scale;
            var font = fonts.Get(size);
            var measured = R.MeasureTextEx(font, t.Text, size, 0);
            // Position is a fraction of the screen with y running down, and the text is centred
            // vertically on it. At 540 × 960, a centred text measuring 100 × 24 at (0.5, 0.25)
            // starts at x = 270 - 50 = 220 and y = 240 - 12 = 228.
            var x = t.Position.X * width;
            x -= t.Align switch
            {
                TextAlign.Center => measured.X / 2,
                TextAlign.Right => measured.X,
                _ => 0,
            };
            var y = (t.Position.Y * height) - (measured.Y / 2);
            // A soft drop shadow keeps white text readable on the bright sky.
            R.DrawTextEx(font, t.Text, new Vector2(x + (2 * scale * 2), y + (2 * scale * 2)), size, 0, new Raylib_cs.Color(0, 0, 0, (int)(90 * t.Color.A)));
            R.DrawTextEx(font, t.Text, new Vector2(x, y), size, 0, t.Color.ToRaylib());
        }
    }
}
