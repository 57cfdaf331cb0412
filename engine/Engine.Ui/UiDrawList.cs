using System.Numerics;

namespace Engine.Ui;

public enum UiDrawKind
{
    /// <summary>A solid or textured rectangle, possibly rounded, possibly cut to its visible (filled) part.</summary>
    Quad,

    /// <summary>A run of glyphs of one colour on one line of a label.</summary>
    Text,
}

/// <summary>
/// One drawing step of a canvas, in the element's own space with the matrix to canvas space (origin at the canvas's
/// lower-left corner, y up). Backends turn these into draw calls; nothing here knows a graphics library.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    public Graphic Source;

    /// <summary>From the element's space to canvas space.</summary>
    public Matrix3x2 ToCanvas;

    /// <summary>The whole shape (quads).</summary>
    public UiRect Shape;

    /// <summary>The drawn part of <see cref="Shape"/>: equal to it unless filled.</summary>
    public UiRect Visible;

    /// <summary>The visible part in the sprite's normalised coordinates (0..1, y up).</summary>
    public UiRect Uv;

    public Color Color;

    public float CornerRadius;

    public Sprite? Sprite;

    /// <summary>Text: first glyph and count in the label's laid-out glyphs.</summary>
    public int Start;

    public int Count;

    /// <summary>Text: upper-left corner of the line box of the run's first glyph, in the element's space.</summary>
    public Vector2 Origin;

    /// <summary>Text: glyph height in canvas units.</summary>
    public float FontSize;

    /// <summary>True when the matrix neither rotates nor shears.</summary>
    public readonly bool IsAxisAligned => MathF.Abs(ToCanvas.M12) < 1e-5f && MathF.Abs(ToCanvas.M21) < 1e-5f;
}

/// <summary>The commands of one canvas for one frame, in draw order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[64];

    public int Count { get; private set; }

    public ref readonly UiDrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    internal void AddQuad(Graphic source, in Matrix3x2 toCanvas, UiRect shape, UiRect visible, Color color, float radius, Sprite? sprite, UiRect uv)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.Quad;
        c.Source = source;
        c.ToCanvas = toCanvas;
        c.Shape = shape;
        c.Visible = visible;
        c.Uv = uv;
        c.Color = color;
        c.CornerRadius = radius;
        c.Sprite = sprite;
        c.Start = c.Count = 0;
        c.Origin = default;
        c.FontSize = 0;
    }

    internal void AddText(Label source, in Matrix3x2 toCanvas, int start, int count, Vector2 origin, float fontSize, Color color)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.Text;
        c.Source = source;
        c.ToCanvas = toCanvas;
        c.Shape = c.Visible = c.Uv = default;
        c.Color = color;
        c.CornerRadius = 0;
        c.Sprite = null;
        c.Start = start;
        c.Count = count;
        c.Origin = origin;
        c.FontSize = fontSize;
    }

    private ref UiDrawCommand Next()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        return ref items[Count++];
    }
}
