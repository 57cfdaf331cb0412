using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The runtime's interface: its canvases, their layout and draw lists, hit testing and pointer events. Each frame,
/// right after the input update, it lays the canvases out and routes the current pointer's press, release, moves
/// and hovering to the top-most graphic that accepts pointers, honouring canvas groups.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    // Made once up front, so the first drag or click of a run allocates nothing either.
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitCall = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterCall = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, d) => h.OnDrag(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, d) => h.OnEndDrag(d);

    private readonly List<Canvas> canvases = new();
    private readonly InputSystem input;
    private readonly GameRuntime runtime;
    private IGlyphMetrics? glyphMetrics;
    private UiRect? safeArea;
    private SceneObject? hovered;
    private SceneObject? downTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private bool pressing;
    private Pointer? pressPointer;
    private Vector2 lastPosition;

    private UiSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        input = InputSystem.Of(runtime);
    }

    /// <summary>The game screen in pixels; the windowed host's letterboxed screen is 540 × 960.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Dots per inch of the display the game is shown on, as the host reads it; 0 when it is not known (headless).</summary>
    public float Dpi { get; set; }

    /// <summary>
    /// The part of the screen (pixels, origin lower-left) free of notches and rounded corners. A desktop window has no
    /// insets, so it is the whole screen unless a host or a test sets one.
    /// </summary>
    public UiRect SafeArea
    {
        get => safeArea ?? new UiRect(0, 0, ScreenSize.X, ScreenSize.Y);
        set => safeArea = value;
    }

    /// <summary>Whether pointer events are routed (the input system is still read for positions).</summary>
    public bool PointerEventsEnabled { get; set; } = true;

    /// <summary>Root canvases in draw order: world-space first, then overlays by sort order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The one pointer event object, as of the latest event.</summary>
    public PointerEventData PointerData { get; } = new();

    /// <summary>Glyph advances for text layout: the shipped font's own metrics when it can be read.</summary>
    public IGlyphMetrics GlyphMetrics
    {
        get => glyphMetrics ??= LoadDefaultMetrics(runtime);
        set => glyphMetrics = value;
    }

    public InputSystem Input => input;

    /// <summary>The interface system of <paramref name="runtime"/>, hooked in after its input system on first use.</summary>
    public static UiSystem Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var ui = new UiSystem(r);
        r.AddSystem(ui, FramePhase.Input);
        return ui;
    });

    void IFrameSystem.Run(FramePhase phase)
    {
        Refresh();
        if (PointerEventsEnabled)
        {
            ProcessPointer();
        }
    }

    /// <summary>Lays out every canvas and rebuilds its draw list (the renderer calls it again before drawing).</summary>
    public void Refresh()
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].Layout(ScreenSize);
        }
    }

    /// <summary>The top-most graphic under <paramref name="screen"/> that accepts pointers, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!TryScreenToCanvas(canvas, screen, out var point))
            {
                continue;
            }

            var list = canvas.Graphics;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                var r = g.RectTransform;
                if (!g.RaycastTarget || !r.GroupBlocksPointers)
                {
                    continue;
                }

                if (Matrix3x2.Invert(r.LocalToCanvas, out var inverse) && r.Rect.Contains(Vector2.Transform(point, inverse)))
                {
                    return g;
                }
            }
        }

        return null;
    }

    /// <summary>Screen pixels (origin lower-left, y up) to the canvas space of <paramref name="canvas"/>; world canvases go through their camera.</summary>
    public bool TryScreenToCanvas(Canvas canvas, Vector2 screen, out Vector2 point)
    {
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            point = screen / canvas.ScaleFactor;
            return true;
        }

        point = default;
        if (!UiGeometry.TryScreenToWorldOnPlane(canvas.EventCamera, ScreenSize, screen, canvas.Transform.Position, canvas.Transform.Forward, out var world))
        {
            return false;
        }

        var local = canvas.Transform.InverseTransformPoint(world);
        point = canvas.CanvasFromLocal(new Vector2(local.X, local.Y));
        return true;
    }

    /// <summary>Screen pixels to a point in <paramref name="rect"/>'s own space (origin at its pivot).</summary>
    public bool TryScreenToLocal(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = rect.RootCanvas;
        if (canvas == null || !TryScreenToCanvas(canvas, screen, out var point) || !Matrix3x2.Invert(rect.LocalToCanvas, out var inverse))
        {
            return false;
        }

        local = Vector2.Transform(point, inverse);
        return true;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private static IGlyphMetrics LoadDefaultMetrics(GameRuntime runtime)
    {
        var root = runtime.Resources.ContentRoot;
        var path = root == null ? null : Path.Combine(root, "fonts", "DejaVuSans-Bold.ttf");
        IGlyphMetrics? loaded = path != null && File.Exists(path) ? TrueTypeGlyphMetrics.TryLoad(path) : null;
        return loaded ?? ApproximateGlyphMetrics.Instance;
    }

    private static int Rank(Canvas c) => c.RenderMode == CanvasRenderMode.WorldSpace ? int.MinValue : c.SortOrder;

    /// <summary>The nearest object at or above the hit (within its canvas) with an enabled handler of type T.</summary>
    private static SceneObject? FindHandler<T>(Graphic? hit)
        where T : class
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }

            if (t.SceneObject.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject? obj)
        where T : class
    {
        if (obj == null || obj.IsDestroyed)
        {
            return false;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every enabled handler of type T on the object, in component order.</summary>
    private static void Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception($"A pointer handler of {components[i].GetType().Name} on '{obj.Name}' failed", e);
                }
            }
        }
    }

    // Stable insertion sort: no allocation, and canvases of equal order keep their registration order.
    private void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Rank(canvases[j]) > Rank(c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private void ProcessPointer()
    {
        var pointer = pressing ? pressPointer : input.CurrentPointer;
        if (pointer == null || pointer.System != input)
        {
            return;
        }

        var data = PointerData;
        var position = pointer.Position.Value;
        var hit = Raycast(position);
        data.Reset();
        data.Position = position;
        data.Delta = position - lastPosition;
        data.Hit = hit;
        var moved = position != lastPosition;
        lastPosition = position;

        var hoverTarget = FindHandler<IPointerEnterHandler>(hit);
        if (hoverTarget != hovered)
        {
            Execute<IPointerExitHandler>(hovered, data, ExitCall);
            hovered = hoverTarget;
            Execute<IPointerEnterHandler>(hovered, data, EnterCall);
        }

        var press = pointer.Press;
        if (!pressing && press.WasPressedThisFrame)
        {
            pressing = true;
            pressPointer = pointer;
            data.PressPosition = position;
            data.PressHit = hit;
            data.Dragging = false;
            downTarget = FindHandler<IPointerDownHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            data.PointerPress = downTarget ?? clickTarget;
            Execute<IPointerDownHandler>(downTarget, data, DownCall);
        }
        else if (pressing && moved && dragTarget != null)
        {
            if (!data.Dragging)
            {
                data.Dragging = true;
                Execute<IBeginDragHandler>(dragTarget, data, BeginDragCall);
            }

            Execute<IDragHandler>(dragTarget, data, DragCall);
        }

        if (pressing && (press.WasReleasedThisFrame || !press.IsPressed))
        {
            pressing = false;
            pressPointer = null;
            Execute<IPointerUpHandler>(downTarget, data, UpCall);
            if (clickTarget != null && FindHandler<IPointerClickHandler>(hit) == clickTarget)
            {
                Execute<IPointerClickHandler>(clickTarget, data, ClickCall);
            }

            if (data.Dragging)
            {
                Execute<IEndDragHandler>(dragTarget, data, EndDragCall);
            }

            data.Dragging = false;
            data.PointerPress = null;
            downTarget = null;
            clickTarget = null;
            dragTarget = null;
        }
    }
}

/// <summary>Conversions between screen pixels (origin lower-left, y up), world points and interface rectangles.</summary>
public static class UiGeometry
{
    /// <summary>
    /// A world point on the game screen, through <paramref name="camera"/>'s own projection. The renderer mirrors
    /// raylib's right-handed space so that +x is on the right; this math is in the game's axes and needs no flip.
    /// </summary>
    public static bool TryWorldToScreen(Camera? camera, Vector2 screenSize, Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (camera == null)
        {
            return false;
        }

        var v = camera.WorldToViewport(world, screenSize.X / screenSize.Y);
        if (float.IsNaN(v.X))
        {
            return false;
        }

        screen = new Vector2(v.X * screenSize.X, (1f - v.Y) * screenSize.Y);
        return true;
    }

    /// <summary>Where the camera ray through <paramref name="screen"/> meets the plane through <paramref name="planePoint"/>.</summary>
    public static bool TryScreenToWorldOnPlane(Camera? camera, Vector2 screenSize, Vector2 screen, Vector3 planePoint, Vector3 planeNormal, out Vector3 world)
    {
        world = default;
        if (camera == null)
        {
            return false;
        }

        var viewport = new Vector2(screen.X / screenSize.X, 1f - (screen.Y / screenSize.Y));
        var (origin, direction) = camera.ViewportPointToRay(viewport, screenSize.X / screenSize.Y);
        var denom = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(planePoint - origin, planeNormal) / denom;
        if (t < 0)
        {
            return false;
        }

        world = origin + (direction * t);
        return true;
    }

    /// <summary>Screen pixels to a point in <paramref name="rect"/>'s own space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local) =>
        UiSystem.Of(rect.SceneObject.Runtime).TryScreenToLocal(rect, screen, out local);

    /// <summary>True when <paramref name="screen"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a point in <paramref name="rect"/>'s space, through the camera rendering the world.</summary>
    public static bool WorldToLocalPointInRectangle(RectTransform rect, Camera? camera, Vector3 world, out Vector2 local)
    {
        local = default;
        var ui = UiSystem.Of(rect.SceneObject.Runtime);
        return TryWorldToScreen(camera, ui.ScreenSize, world, out var screen) && ui.TryScreenToLocal(rect, screen, out local);
    }

    /// <summary>The screen point of an interface element's pivot, as of the latest layout.</summary>
    public static bool TryScreenPointOf(RectTransform rect, out Vector2 screen)
    {
        screen = default;
        var canvas = rect.RootCanvas;
        if (canvas == null)
        {
            return false;
        }

        var p = Vector2.Transform(Vector2.Zero, rect.LocalToCanvas);
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            screen = p * canvas.ScaleFactor;
            return true;
        }

        var ui = UiSystem.Of(rect.SceneObject.Runtime);
        var local = p - (canvas.RectTransform.Pivot * canvas.Size);
        return TryWorldToScreen(canvas.EventCamera, ui.ScreenSize, canvas.Transform.TransformPoint(new Vector3(local, 0)), out screen);
    }
}
