using System.Numerics;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Places an interface element inside its parent's rectangle: anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own), the anchored position (pivot relative to the anchors) and the size delta (size beyond the
/// anchors' span). Units are canvas units, y up. Scale and rotation (about z) come from the object's transform, and
/// the transform's local position is kept equal to the pivot's place in the parent, so tweens of either stay in step.
/// Sibling order is draw order: later siblings draw on top.
/// </summary>
public sealed class RectTransform : Component, Engine.Tweening.IHasAnchoredPosition
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 syncedLocal;
    private bool synced;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Sync();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Sync();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Sync();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            FoldExternalMove();
            return anchoredPosition;
        }

        set
        {
            anchoredPosition = value;
            Sync();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Sync();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root)
            {
                return root;
            }

            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The top-most canvas above this element: the one that lays it out and draws it.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>Opacity of the canvas groups above, as of the latest layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above forbids interaction.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>False when a canvas group above lets pointers through.</summary>
    public bool GroupBlocksPointers { get; internal set; } = true;

    /// <summary>From this element's own space to the canvas space (origin at the canvas's lower-left corner), as of the latest layout.</summary>
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Set by a canvas on its own rectangle: the whole canvas size.</summary>
    internal Vector2? RootSize { get; set; }

    internal RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Sync();
        return this;
    }

    /// <summary>Anchored at one point of the parent (anchor = pivot), at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public RectTransform PlaceAt(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, anchor, position, size);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        return this;
    }

    /// <summary>The four corners (lower-left, upper-left, upper-right, lower-right) in canvas space.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>The four corners in world space (screen pixels for an overlay canvas).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    protected override void Awake() => Sync();

    /// <summary>The pivot's place in the parent's space, from the anchors and the parent's rectangle.</summary>
    internal Vector2 PivotInParent()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            return anchoredPosition;
        }

        var pr = parent.Rect;
        var reference = pr.Min + (Vector2.Lerp(anchorMin, anchorMax, pivot) * pr.Size);
        return reference + anchoredPosition;
    }

    /// <summary>Writes the pivot's place into the transform (after folding in any move made through the transform).</summary>
    internal void Sync()
    {
        if (RootSize != null || SceneObject.IsDestroyed)
        {
            return;
        }

        FoldExternalMove();
        var p = PivotInParent();
        var local = Transform.LocalPosition;
        var target = new Vector3(p.X, p.Y, local.Z);
        if (local != target)
        {
            Transform.LocalPosition = target;
        }

        syncedLocal = target;
        synced = true;
    }

    // A tween or script that moved the transform moved the element: keep that move in the anchored position.
    private void FoldExternalMove()
    {
        if (!synced || RootSize != null)
        {
            return;
        }

        var local = Transform.LocalPosition;
        if (local.X != syncedLocal.X || local.Y != syncedLocal.Y)
        {
            anchoredPosition += new Vector2(local.X - syncedLocal.X, local.Y - syncedLocal.Y);
            syncedLocal = local;
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + (sizeDelta * pivot);
        Sync();
    }
}
