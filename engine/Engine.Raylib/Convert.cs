/*
 * Adapts engine colours and matrices to the forms raylib takes, through stateless extension
 * methods.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

internal static class Convert
{
    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    public static RColor ToRaylib(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>raylib keeps matrices column-major in the fields System.Numerics uses for rows.</summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);
}
