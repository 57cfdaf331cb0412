using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn on top of the 3D view, scaled from its reference resolution to the game screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>A panel in the 3D world: its transform places it, one canvas unit is one unit of its local space.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. An overlay canvas scales its reference resolution (1080 × 1920 by default) to
/// the screen, weighing width against height by <see cref="MatchWidthOrHeight"/> on a log scale, so a 540 × 960
/// screen gives a scale of 0.5 and a 1080 × 1920 canvas. A world-space canvas is as large as its rectangle's size
/// and sits where its transform puts it (scale the transform to turn canvas units into metres).
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Frame> stack = new();
    private readonly List<Graphic> graphics = new();
    private RectTransform? rect;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Among overlay canvases the higher order draws later and gets pointers first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0: scale by width; 1: by height; between: a weighted mean of the two on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit (overlay canvases), as of the latest layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera a world-space canvas is hit-tested through; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas size in canvas units, as of the latest layout.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>True for a canvas with no canvas above it (a nested canvas draws as part of its parent).</summary>
    public bool IsRoot { get; private set; }

    /// <summary>What the canvas draws this frame, in order.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The visible graphics in draw order, as of the latest layout.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>The camera used for this canvas's screen conversions (null for overlays).</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.WorldSpace ? WorldCamera ?? Camera.Main : null;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        IsRoot = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;
        if (IsRoot)
        {
            UiSystem.Of(SceneObject.Runtime).Register(this);
        }
    }

    protected override void OnDisable()
    {
        if (IsRoot)
        {
            UiSystem.Of(SceneObject.Runtime).Unregister(this);
        }
    }

    /// <summary>Canvas space (origin lower-left) from the canvas object's local space (origin at its pivot).</summary>
    public Vector2 CanvasFromLocal(Vector2 local) => local + (RectTransform.Pivot * Size);

    /// <summary>
    /// Lays the tree out for <paramref name="screen"/> and rebuilds the draw list: one walk, parents before
    /// children, siblings in order, skipping inactive objects; no allocation once the tree has been seen.
    /// </summary>
    internal void Layout(Vector2 screen)
    {
        var root = RectTransform;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var w = MathF.Log2(MathF.Max(screen.X, 1f) / ReferenceResolution.X);
            var h = MathF.Log2(MathF.Max(screen.Y, 1f) / ReferenceResolution.Y);
            ScaleFactor = MathF.Pow(2f, w + ((h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
            root.RootSize = screen / ScaleFactor;
            if (Transform.Parent == null)
            {
                var pivotScreen = root.Pivot * screen;
                var position = new Vector3(pivotScreen, 0);
                var scale = new Vector3(ScaleFactor, ScaleFactor, 1);
                if (Transform.LocalPosition != position)
                {
                    Transform.LocalPosition = position;
                }

                if (Transform.LocalScale != scale)
                {
                    Transform.LocalScale = scale;
                }
            }
        }
        else
        {
            ScaleFactor = 1f;
            root.RootSize = root.SizeDelta;
        }

        graphics.Clear();
        DrawList.Clear();
        var rootMatrix = Matrix3x2.CreateTranslation(root.Pivot * root.Size);
        root.LocalToCanvas = rootMatrix;
        var group = GroupOf(SceneObject, new GroupState(1f, true, true));
        root.GroupAlpha = group.Alpha;
        root.GroupInteractable = group.Interactable;
        root.GroupBlocksPointers = group.Blocks;
        Visit(SceneObject, rootMatrix);
        PushChildren(Transform, rootMatrix, group);
        while (stack.Count > 0)
        {
            var frame = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var obj = frame.Transform.SceneObject;
            var r = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
            r.Sync();
            var local = r.Transform.LocalPosition;
            var q = r.Transform.LocalRotation;
            var scale = r.Transform.LocalScale;
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            var m = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) *
                    Matrix3x2.CreateTranslation(local.X, local.Y) * frame.Parent;
            r.LocalToCanvas = m;
            var state = GroupOf(obj, frame.Group);
            r.GroupAlpha = state.Alpha;
            r.GroupInteractable = state.Interactable;
            r.GroupBlocksPointers = state.Blocks;
            Visit(obj, m);
            PushChildren(frame.Transform, m, state);
        }
    }

    private static GroupState GroupOf(SceneObject obj, GroupState parent)
    {
        var g = obj.GetComponent<CanvasGroup>();
        if (g == null || !g.IsActiveAndEnabled)
        {
            return parent;
        }

        return g.IgnoreParentGroups
            ? new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts)
            : new GroupState(parent.Alpha * g.Alpha, parent.Interactable && g.Interactable, parent.Blocks && g.BlocksRaycasts);
    }

    private void Visit(SceneObject obj, Matrix3x2 m)
    {
        var components = obj.Components;
        // Widgets first: they tint the graphics drawn below.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { IsActiveAndEnabled: true } s)
            {
                s.RefreshVisual();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                graphics.Add(g);
                g.Emit(DrawList, m);
            }
        }
    }

    private void PushChildren(Transform t, Matrix3x2 m, GroupState group)
    {
        // Pushed last-first so the first child is visited first.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed)
            {
                stack.Add(new Frame(child, m, group));
            }
        }
    }

    private readonly record struct GroupState(float Alpha, bool Interactable, bool Blocks);

    private readonly record struct Frame(Transform Transform, Matrix3x2 Parent, GroupState Group);
}
