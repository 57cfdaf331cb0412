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

/// <summary>
/// The built-in meshes. The primitives are of unit size; the animals, the soldier and the set pieces are built in
/// code with their own palette, which <see cref="MeshRenderer.Color"/> tints (white keeps the palette).
/// </summary>
public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,

    /// <summary>A flat square in the transform's xz plane.</summary>
    Plane,

    /// <summary>Animals: feet at the origin, facing +z, about 0.7 tall at scale 1; they run when an animator plays "Run".</summary>
    Fox,
    Rabbit,
    Panda,
    Chick,
    Pig,

    /// <summary>A humanoid of eleven boxes laid out like the ragdoll's bones, feet at the origin, about 1.75 tall.</summary>
    Soldier,

    /// <summary>A 1 × 1 panel in the xy plane with a thin opaque white frame; the colour tints the panel only.</summary>
    GatePanel,

    /// <summary>A unit box whose top has a stripe along both long (z) edges.</summary>
    Platform,

    /// <summary>A thin unit slab (top at y = 0) chequered black and white.</summary>
    FinishLine,

    /// <summary>A thin unit slab (top at y = 0) in the renderer's colour: multiplier zones.</summary>
    Stripe,
}

public static class MeshKinds
{
    /// <summary>The animal kinds in the order unit templates use them.</summary>
    public static readonly MeshKind[] Animals = [MeshKind.Fox, MeshKind.Rabbit, MeshKind.Panda, MeshKind.Chick, MeshKind.Pig];

    public static int Count { get; } = Enum.GetValues<MeshKind>().Length;

    public static bool IsAnimal(MeshKind kind) => kind is >= MeshKind.Fox and <= MeshKind.Pig;

    /// <summary>Kinds that get a soft dark disc under them unless the renderer says otherwise.</summary>
    public static bool CastsShadowByDefault(MeshKind kind) => IsAnimal(kind) || kind == MeshKind.Soldier;

    /// <summary>Kinds that the renderer may draw as a flat impostor when far or past the budget.</summary>
    public static bool HasImpostor(MeshKind kind) => IsAnimal(kind);
}

/// <summary>
/// Draws a built-in mesh, scaled by the transform, in a lit colour. Renderers of one kind are drawn together in
/// one instanced draw; an <see cref="Animator"/> on the same object drives the kind's procedural pose.
/// </summary>
public sealed class MeshRenderer : RenderComponent<MeshRenderer>, IHasColor
{
    private MeshKind mesh = MeshKind.Box;
    private Color color = Color.White;
    private bool unlit;
    private bool? shadow;

    public MeshKind Mesh
    {
        get => mesh;
        set
        {
            var batched = Unbatch();
            mesh = value;
            Rebatch(batched);
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            var moves = (color.A >= MeshBatches.OpaqueAlpha) != (value.A >= MeshBatches.OpaqueAlpha);
            var batched = moves && Unbatch();
            color = value;
            Rebatch(batched);
        }
    }

    /// <summary>Unlit meshes ignore the light (sky pieces, stripes, shadows).</summary>
    public bool Unlit
    {
        get => unlit;
        set
        {
            var batched = Unbatch();
            unlit = value;
            Rebatch(batched);
        }
    }

    /// <summary>A soft disc on the ground under the object; by default on for animals and soldiers.</summary>
    public bool CastsShadow
    {
        get => shadow ?? MeshKinds.CastsShadowByDefault(mesh);
        set => shadow = value;
    }

    /// <summary>The animator on the same object, if any (its phase poses animals and soldiers).</summary>
    public Animator? Animator { get; private set; }

    internal MeshBatch? Batch { get; set; }

    internal int BatchSlot { get; set; } = -1;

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

    internal static void AttachAnimator(SceneObject obj, Animator? animator)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer r)
            {
                r.Animator = animator;
            }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Animator ??= GetComponent<Animator>();
        MeshBatches.Of(SceneObject.Runtime).Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        MeshBatches.Of(SceneObject.Runtime).Remove(this);
    }

    protected override List<MeshRenderer> ListOf(RenderWorld world) => world.Meshes;

    // A change of kind, blending or lighting moves the renderer to another batch at once.
    private bool Unbatch()
    {
        if (Batch == null)
        {
            return false;
        }

        MeshBatches.Of(SceneObject.Runtime).Remove(this);
        return true;
    }

    private void Rebatch(bool batched)
    {
        if (batched)
        {
            MeshBatches.Of(SceneObject.Runtime).Add(this);
        }
    }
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
