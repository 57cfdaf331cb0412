namespace Engine.Ui;

/// <summary>
/// A visible element of a canvas. Draw order is hierarchy order (parents before children, siblings in order).
/// A graphic that is a pointer target catches pointer events for itself and the handlers above it.
/// </summary>
public abstract class Graphic : Component, IHasColor
{
    private RectTransform? rect;

    /// <summary>The element's own colour (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier a button or toggle applies for its state; white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic; false lets them through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Colour × tint × the opacity of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = Tint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * RectTransform.GroupAlpha);
        }
    }

    protected override void Awake() => _ = RectTransform;

    /// <summary>Adds this graphic's drawing to <paramref name="list"/> (in the element's own space).</summary>
    internal abstract void Emit(UiDrawList list, in System.Numerics.Matrix3x2 toCanvas);
}

/// <summary>A picture in content/ (a PNG), drawn stretched over an image's rectangle.</summary>
public sealed record Sprite(string Path)
{
    public override string ToString() => Path;
}

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image is drawn, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A rectangle of solid colour or a sprite, with optional rounded corners and a fill amount.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0: fill from the left (or bottom); 1: from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Fraction drawn when <see cref="Type"/> is filled, kept within [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>The part of the rectangle drawn, in the element's own space.</summary>
    public UiRect VisibleRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (Type != ImageType.Filled)
            {
                return r;
            }

            if (FillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * fillAmount;
                return new UiRect(FillOrigin == 0 ? r.X : r.X + r.Width - w, r.Y, w, r.Height);
            }

            var h = r.Height * fillAmount;
            return new UiRect(r.X, FillOrigin == 0 ? r.Y : r.Y + r.Height - h, r.Width, h);
        }
    }

    internal override void Emit(UiDrawList list, in System.Numerics.Matrix3x2 toCanvas)
    {
        var color = DrawColor;
        var visible = VisibleRect;
        if (color.A <= 0f || visible.Width <= 0f || visible.Height <= 0f)
        {
            return;
        }

        var shape = RectTransform.Rect;
        var uv = new UiRect(
            (visible.X - shape.X) / shape.Width,
            (visible.Y - shape.Y) / shape.Height,
            visible.Width / shape.Width,
            visible.Height / shape.Height);
        list.AddQuad(this, toCanvas, shape, visible, color, CornerRadius, Sprite, uv);
    }
}

/// <summary>
/// Opacity and pointer rules for a subtree: alpha multiplies down, a non-interactable group disables the widgets
/// in it, and a group that does not block pointers lets them pass through its graphics.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above (start a fresh chain).</summary>
    public bool IgnoreParentGroups { get; set; }
}
