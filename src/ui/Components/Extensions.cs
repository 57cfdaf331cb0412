using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>Screen helpers: canvas points, the display's density and offsets scaled by it.</summary>
public static class UiExtensions
{
    /// <summary>A screen point as a point of a canvas of <paramref name="canvasSize"/>, its origin at the centre.</summary>
    public static Vector2 CanvasPoint(Vector2 canvasSize, Vector2 screenSize, Vector2 screenPoint) =>
        new(((screenPoint.X / screenSize.X) - 0.5f) * canvasSize.X, ((screenPoint.Y / screenSize.Y) - 0.5f) * canvasSize.Y);

    public static Vector2 CanvasPoint(RectTransform canvasRect, UiSystem ui, Vector2 screenPoint) =>
        CanvasPoint(canvasRect.Size, ui.ScreenSize, screenPoint);

    /// <summary>Dots per inch of the display, as the host read it (0 when unknown).</summary>
    public static float GetDPI(UiSystem ui) => ui.Dpi;

    /// <summary>200 / dots per inch, or 1 when the density is not known.</summary>
    public static float GetScale(UiSystem ui) => GetScale(ui.Dpi);

    public static float GetScale(float dpi) => dpi > 0 ? 200f / dpi : 1f;

    /// <summary><paramref name="position"/> moved up by <paramref name="offset"/> scaled for the display.</summary>
    public static Vector3 GetPositionWithOffset(UiSystem ui, Vector3 position, float offset) => position + (Vector3.UnitY * GetScale(ui) * offset);
}

/// <summary>Rich-text colour tags for log lines.</summary>
public static class StringLogExtensions
{
    // Fixed bytes, not the engine's float colours, so each tag is exactly the standard one (yellow is FFEB04).
    public static readonly (byte R, byte G, byte B) Yellow = (0xFF, 0xEB, 0x04);
    public static readonly (byte R, byte G, byte B) Cyan = (0x00, 0xFF, 0xFF);
    public static readonly (byte R, byte G, byte B) Magenta = (0xFF, 0x00, 0xFF);
    public static readonly (byte R, byte G, byte B) Red = (0xFF, 0x00, 0x00);
    public static readonly (byte R, byte G, byte B) Green = (0x00, 0xFF, 0x00);
    public static readonly (byte R, byte G, byte B) Blue = (0x00, 0x00, 0xFF);

    /// <summary>"&lt;color=#RRGGBB&gt;text&lt;/color&gt;", each channel × 255 cut to an integer and kept to its low eight bits.</summary>
    public static string ToColor(this string text, Color color) =>
        Tag(text, Channel(color.R), Channel(color.G), Channel(color.B));

    public static string ToYellow(this string text) => Tag(text, Yellow);

    public static string ToCyan(this string text) => Tag(text, Cyan);

    public static string ToMagenta(this string text) => Tag(text, Magenta);

    public static string ToRed(this string text) => Tag(text, Red);

    public static string ToGreen(this string text) => Tag(text, Green);

    public static string ToBlue(this string text) => Tag(text, Blue);

    private static int Channel(float c) => (int)(c * 255) & 0xFF;

    private static string Tag(string text, (byte R, byte G, byte B) c) => Tag(text, c.R, c.G, c.B);

    private static string Tag(string text, int r, int g, int b) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>{3}</color>", r, g, b, text);
}
