using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// World labels: each text is baked once into a transparent render texture (white glyphs with a thin dark
/// outline) and baked again only when its text changes; a frame draws one textured quad per label.
/// </summary>
internal sealed class WorldTextRenderer : IDisposable
{
    private const int FontPixels = 72;
    private const int Pad = 6;

    private readonly Dictionary<WorldText, Baked> baked = new();
    private readonly List<WorldText> gone = new();

    /// <summary>Texts baked so far (a label whose text never changes is baked once).</summary>
    public int BakeCount { get; private set; }

    /// <summary>Bakes new and changed texts; call outside any render target.</summary>
    public void Prepare(GameRuntime runtime)
    {
        var texts = RenderWorld.Of(runtime).WorldTexts;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (baked.TryGetValue(t, out var b) && b.Version == t.Version && b.Outline == t.Outline)
            {
                continue;
            }

            Unload(b);
            baked[t] = Bake(FontCache.Of(runtime).Get(FontPixels), t);
            BakeCount++;
        }

        foreach (var pair in baked)
        {
            if (pair.Key.IsDestroyed)
            {
                gone.Add(pair.Key);
            }
        }

        for (var i = 0; i < gone.Count; i++)
        {
            Unload(baked[gone[i]]);
            baked.Remove(gone[i]);
        }

        gone.Clear();
    }

    /// <summary>Draws the labels as quads in the 3D pass; returns the draw calls spent.</summary>
    public int Draw(GameRuntime runtime, Engine.Rendering.Camera camera)
    {
        var texts = RenderWorld.Of(runtime).WorldTexts;
        if (texts.Count == 0)
        {
            return 0;
        }

        var calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Color.A <= 0.001f || !baked.TryGetValue(t, out var b) || b.Width == 0)
            {
                continue;
            }

            var tr = t.Transform;
            var scale = tr.LossyScale;
            var h = t.Height * scale.Y * b.Height / FontPixels;
            var w = t.Height * scale.X * b.Width / FontPixels;
            var right = t.Billboard ? camera.Transform.Right : tr.Right;
            var up = t.Billboard ? camera.Transform.Up : tr.Up;
            var c = tr.Position;
            var r = right * (w / 2);
            var u = up * (h / 2);
            var tint = t.Color.ToRaylib();
            Rlgl.SetTexture(b.Texture.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            // Render textures are bottom-up: v = 1 is the top of the text.
            Vertex(c - r + u, 0, 1);
            Vertex(c - r - u, 0, 0);
            Vertex(c + r - u, 1, 0);
            Vertex(c + r + u, 1, 1);
            Rlgl.End();
            Rlgl.SetTexture(0);
            calls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return calls;

        static void Vertex(Vector3 p, float s, float v)
        {
            Rlgl.TexCoord2f(s, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    public void Dispose()
    {
        foreach (var b in baked.Values)
        {
            Unload(b);
        }

        baked.Clear();
    }

    private static void Unload(in Baked b)
    {
        if (b.Texture.Id != 0)
        {
            R.UnloadRenderTexture(b.Texture);
        }
    }

    private static Baked Bake(Font font, WorldText t)
    {
        if (string.IsNullOrEmpty(t.Text))
        {
            return new Baked(default, 0, 0, t.Version, t.Outline);
        }

        var size = R.MeasureTextEx(font, t.Text, FontPixels, 0);
        var width = (int)MathF.Ceiling(size.X) + (2 * Pad);
        var height = (int)MathF.Ceiling(size.Y) + (2 * Pad);
        var texture = R.LoadRenderTexture(width, height);
        R.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        R.BeginTextureMode(texture);
        R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Text onto a transparent target: keep the colour's alpha instead of blending it twice.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        R.BeginBlendMode(BlendMode.CustomSeparate);
        var at = new Vector2(Pad, Pad);
        if (t.Outline)
        {
            var dark = new Raylib_cs.Color(20, 24, 40, 220);
            for (var dx = -3; dx <= 3; dx += 3)
            {
                for (var dy = -3; dy <= 3; dy += 3)
                {
                    if (dx != 0 || dy != 0)
                    {
                        R.DrawTextEx(font, t.Text, at + new Vector2(dx, dy), FontPixels, 0, dark);
                    }
                }
            }
        }

        R.DrawTextEx(font, t.Text, at, FontPixels, 0, Raylib_cs.Color.White);
        R.EndBlendMode();
        R.EndTextureMode();
        return new Baked(texture, width, height, t.Version, t.Outline);
    }

    private readonly record struct Baked(RenderTexture2D Texture, int Width, int Height, int Version, bool Outline);
}
