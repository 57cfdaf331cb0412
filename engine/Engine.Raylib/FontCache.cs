using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The game's TTF font loaded once per pixel size (raylib fonts are crisp only at the size they were baked at),
/// with the glyphs the game shows beyond ASCII: ÷, ×, − and a few accented letters.
/// </summary>
public sealed class FontCache : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> fonts = new();
    private readonly string? path;

    public FontCache(string? contentRoot)
    {
        var candidate = contentRoot == null ? null : Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf");
        if (candidate != null && File.Exists(candidate))
        {
            path = candidate;
        }
        else
        {
            Log.Warning($"Font not found at {candidate ?? "(no content folder)"}; text uses raylib's built-in font.");
        }
    }

    public static FontCache Of(GameRuntime runtime) => runtime.GetService(r => new FontCache(r.Resources.ContentRoot));

    /// <summary>The font baked at <paramref name="pixelSize"/> (rounded; at least 8).</summary>
    public Font Get(float pixelSize)
    {
        var size = Math.Max(8, (int)MathF.Round(pixelSize));
        if (fonts.TryGetValue(size, out var font))
        {
            return font;
        }

        font = path == null ? R.GetFontDefault() : R.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        R.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = font;
        return font;
    }

    public void Dispose()
    {
        if (path != null)
        {
            foreach (var font in fonts.Values)
            {
                R.UnloadFont(font);
            }
        }

        fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x00F7, 0x00D7, 0x2212, 0x00E9, 0x00E8, 0x00E0, 0x00FC, 0x00F6, 0x00E4, 0x2026, 0x2022 });
        return list.ToArray();
    }
}
