using System.Buffers.Binary;

namespace Engine.Ui;

/// <summary>Horizontal advances of glyphs, for laying text out without a graphics device.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at a glyph height of <paramref name="fontSize"/>.</summary>
    float Advance(int codepoint, float fontSize);
}

/// <summary>A rough stand-in when no font file can be read: most glyphs 0.6 of the height, narrow ones less.</summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public static readonly ApproximateGlyphMetrics Instance = new();

    public float Advance(int codepoint, float fontSize) => codepoint switch
    {
        ' ' or 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => fontSize * 0.3f,
        'm' or 'w' or 'M' or 'W' => fontSize * 0.85f,
        _ => fontSize * 0.6f,
    };
}

/// <summary>
/// Advances read from a TrueType file (its character map and horizontal metrics), scaled the way the renderer
/// scales glyphs: the font's ascent-to-descent span equals the glyph height.
/// </summary>
public sealed class TrueTypeGlyphMetrics : IGlyphMetrics
{
    private const int Direct = 0x2400;
    private readonly float[] direct = new float[Direct];
    private readonly Dictionary<int, float> others = new();
    private readonly byte[] data;
    private readonly int cmap4;
    private readonly int hmtx;
    private readonly int numberOfHMetrics;
    private readonly float span;

    private TrueTypeGlyphMetrics(byte[] data)
    {
        this.data = data;
        var tables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        hmtx = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new FormatException("the font lacks one of its head, hhea, hmtx or cmap tables");
        }

        span = S16(hhea + 4) - S16(hhea + 6);
        numberOfHMetrics = U16(hhea + 34);
        cmap4 = FindUnicodeMap(cmap);
        if (span <= 0 || numberOfHMetrics == 0 || cmap4 < 0)
        {
            throw new FormatException("the font has no usable metrics or no Unicode character map");
        }

        Array.Fill(direct, float.NaN);
    }

    /// <summary>Reads the font at <paramref name="path"/>; null (with a log line) when it is missing or unreadable.</summary>
    public static TrueTypeGlyphMetrics? TryLoad(string path)
    {
        try
        {
            return new TrueTypeGlyphMetrics(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"Cannot read font metrics from {path}: {e.Message}; text is measured approximately.");
            return null;
        }
    }

    public float Advance(int codepoint, float fontSize)
    {
        float units;
        if ((uint)codepoint < Direct)
        {
            units = direct[codepoint];
            if (float.IsNaN(units))
            {
                units = direct[codepoint] = Units(codepoint);
            }
        }
        else if (!others.TryGetValue(codepoint, out units))
        {
            units = others[codepoint] = Units(codepoint);
        }

        return units * fontSize;
    }

    private float Units(int codepoint)
    {
        try
        {
            var glyph = GlyphIndex(codepoint);
            var index = Math.Min(glyph, numberOfHMetrics - 1);
            return U16(hmtx + (index * 4)) / span;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A table cut short: this glyph gets a typical width rather than failing the layout.
            return 0.55f;
        }
    }

    private int GlyphIndex(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }

        var segX2 = U16(cmap4 + 6);
        var ends = cmap4 + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2; i += 2)
        {
            if (U16(ends + i) < c)
            {
                continue;
            }

            var start = U16(starts + i);
            if (start > c)
            {
                return 0;
            }

            var delta = S16(deltas + i);
            var range = U16(ranges + i);
            if (range == 0)
            {
                return (c + delta) & 0xFFFF;
            }

            var glyph = U16(ranges + i + range + ((c - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int FindUnicodeMap(int cmap)
    {
        var count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            if (((platform == 3 && encoding == 1) || platform == 0) && U16(sub) == 4)
            {
                return sub;
            }
        }

        return -1;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
}
