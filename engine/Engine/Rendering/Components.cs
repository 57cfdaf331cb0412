using System.Numerics;

namespace Engine.Rendering;

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : RenderComponent<Camera>
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth renders.</summary>
    public int Depth { get; set; }

    public Color ClearColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Optional second sky colour for a vertical gradient (top is <see cref="ClearColor"/>).</summary>
    public Color? HorizonColor { get; set; }

    public static Camera? Main => GameRuntime.HasCurrent ? RenderWorld.Of(GameRuntime.Current).MainCamera : null;

    /// <summary>Projects a world point to normalised viewport coordinates (0..1, y down) for an aspect ratio; z is the depth.</summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (local.Z <= 1e-5f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var x = local.X / (local.Z * tan * aspect);
        var y = local.Y / (local.Z * tan);
        return new Vector3((x + 1f) / 2f, (1f - y) / 2f, local.Z);
    }

    /// <summary>The world-space ray through a normalised viewport point (0..1, y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var x = ((viewport.X * 2f) - 1f) * tan * aspect;
        var y = (1f - (viewport.Y * 2f)) * tan;
        var direction = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1f)));
        return (Transform.Position, direction);
    }

    protected override List<Camera> ListOf(RenderWorld world) => world.Cameras;
}

public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,

    /// <summary>A flat square in the transform's xz plane.</summary>
    Plane,
}

/// <summary>Draws a built-in mesh of unit size, scaled by the transform, in a solid lit colour.</summary>
public sealed class MeshRenderer : RenderComponent<MeshRenderer>, IHasColor
{
    public MeshKind Mesh { get; set; } = MeshKind.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Unlit meshes ignore the light (sky pieces, stripes, shadows).</summary>
    public bool Unlit { get; set; }

    /// <summary>A new object showing <paramref name="kind"/> at a world position and scale: for scenes built in code.</summary>
    public static MeshRenderer Create(string name, MeshKind kind, Vector3 position, Vector3 scale, Color color, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Color = color;
        return renderer;
    }

    protected override List<MeshRenderer> ListOf(RenderWorld world) => world.Meshes;
}

/// <summary>The sun: light shining along the transform's +z, plus an ambient term.</summary>
public sealed class DirectionalLight : RenderComponent<DirectionalLight>
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 0.7f;

    public Color Ambient { get; set; } = new(0.42f, 0.44f, 0.5f);

    protected override List<DirectionalLight> ListOf(RenderWorld world) => world.Lights;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line of text drawn on top of the 3D view at a normalised screen position (0..1, y down), sized in pixels of
/// the 1080 × 1920 reference screen.
/// </summary>
public sealed class ScreenText : RenderComponent<ScreenText>, IHasColor
{
    public string Text { get; set; } = "";

    public Vector2 Position { get; set; } = new(0.5f, 0.5f);

    public float FontSize { get; set; } = 64f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draw order among screen texts; higher draws later.</summary>
    public int Order { get; set; }

    protected override List<ScreenText> ListOf(RenderWorld world) => world.Texts;
}
