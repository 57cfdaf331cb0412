/*
 * Turns a string with optional colour tags into positioned glyphs and lines, and passes them to a
 * draw list as runs of one colour. Property setters that affect layout mark it stale; reading a
 * result or drawing goes through EnsureLayout, which runs Parse (text to code points and colour
 * indexes) and then BreakLines (offsets and lines). That order matters, because BreakLines
 * measures the glyphs Parse has just written. These steps share buffers that are reused between
 * layouts, so only the first glyphCount, runColorCount and lineCount entries are current.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The order of the values matters: Emit takes value / 3 as the row (upper, middle, lower) and
/// value % 3 as the column (left, centre, right). LowerCenter is 7, giving row 2 and column 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label: one line or wrapped to its width, aligned in its rectangle, in one colour with
/// "&lt;color=#RRGGBB&gt;...&lt;/color&gt;" (or a colour name) spans when rich text is on. Layout is redone only
/// when the text, size, width or wrapping change.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// Looked up without regard to case. A name that is not listed leaves its tag in the text as
    /// typed.
    /// </summary>
    private static readonly (string Name, Color Color)[] NamedColors =
    {
        ("red", Color.Red), ("green", Color.Green), ("blue", Color.Blue), ("yellow", new Color(1f, 0.922f, 0.016f)),
        ("cyan", Color.Cyan), ("magenta", new Color(1, 0, 1)), ("white", Color.White), ("black", Color.Black),
        ("orange", new Color(1f, 0.647f, 0f)), ("grey", Color.Gray), ("gray", Color.Gray),
    };

    /// <summary>
    /// Indexes into runColors of the colour tags still open, innermost last.
    /// </summary>
    private readonly List<int> tagStack = new();
    private string text = "";
    private float fontSize = 48f;
    private bool wrap;
    private bool richText = true;
    private float lineSpacing = 1f;
    /// <summary>
    /// This array, colorIndex and glyphX run in parallel, one entry per glyph, and Parse grows them
    /// together. Newlines keep an entry too.
    /// </summary>
    private int[] codepoints = Array.Empty<int>();
    /// <summary>
    /// Index into runColors for each glyph, or -1 outside any colour tag.
    /// </summary>
    private int[] colorIndex = Array.Empty<int>();
    private float[] glyphX = Array.Empty<float>();
    private Color?[] runColors = Array.Empty<Color?>();
    private int glyphCount;
    private int runColorCount;
    /// <summary>
    /// Must not start empty: AddLine grows it by doubling, and twice zero is still zero.
    /// </summary>
    private LineInfo[] lines = new LineInfo[4];
    private int lineCount;
    private bool dirty = true;
    /// <summary>
    /// NaN equals nothing, itself included, so no real width matches before the first layout.
    /// </summary>
    private float laidOutWidth = float.NaN;
    private IGlyphMetrics? laidOutMetrics;

    /// <summary>
    /// Overrides the base default of true, so a label lets pointers through unless its owner turns
    /// this on.
    /// </summary>
    public Label() => RaycastTarget = false;

    // Layout is rebuilt lazily: a setter only marks it stale when the value really changes.
    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }

    public string Text
    {
        get => text;
        // Null is stored as an empty string, so Parse can read the length without a check.
        set => Change(ref text, value ?? "");
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            // NaN differs from everything, so the finite test is what keeps it out; NaN and
            // infinities leave the old size in place.
            if (value != fontSize && float.IsFinite(value))
            {
                fontSize = Math.Max(1f, value);
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Read only while drawing, so a change neither redoes the layout nor raises LayoutVersion.
    /// </summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => Change(ref wrap, value);
    }

    /// <summary>Read colour tags; when off, tags show as typed.</summary>
    public bool RichText
    {
        get => richText;
        set => Change(ref richText, value);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Change(ref lineSpacing, value);
    }

    /// <summary>The glyphs shown (tags removed), as laid out last.</summary>
    public ReadOnlySpan<int> Codepoints
    {
        get
        {
            EnsureLayout();
            // A view of a reused buffer, not a copy: the next layout may overwrite or replace it,
            // so read it before changing the label.
            return codepoints.AsSpan(0, glyphCount);
        }
    }

    /// <summary>Each glyph's x offset from the start of its line, in canvas units.</summary>
    public ReadOnlySpan<float> GlyphOffsets
    {
        get
        {
            EnsureLayout();
            return glyphX.AsSpan(0, glyphCount);
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lineCount;
        }
    }

    /// <summary>Width of the widest line in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            var w = 0f;
            for (var i = 0; i < lineCount; i++)
            {
                w = MathF.Max(w, lines[i].Width);
            }

            return w;
        }
    }

    /// <summary>
    /// LineCount brings the layout up to date first. Each line counts at full line height, the last
    /// included: 3 lines at size 20 and spacing 1.5 give 90. Empty text still has one line.
    /// </summary>
    public float PreferredHeight => LineCount * fontSize * lineSpacing;

    /// <summary>Increments on every new layout; renderers cache baked text by it.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The glyph metrics used for layout (the runtime's interface metrics by default).</summary>
    internal IGlyphMetrics Metrics => UiSystem.Of(SceneObject.Runtime).GlyphMetrics;

    /// <summary>The width of <paramref name="s"/> on one line at <paramref name="size"/>, tags excluded.</summary>
    public float MeasureWidth(string s, float size)
    {
        var metrics = Metrics;
        var w = 0f;
        var i = 0;
        while (i < s.Length)
        {
            // Skips the same tags that Parse removes, so the result agrees with what is shown. It
            // follows this label's RichText setting but touches none of its layout.
            if (richText && s[i] == '<' && TryTag(s, i, out var end, out _, out _))
            {
                i = end;
                continue;
            }

            var cp = CharExtensions.ConvertToUtf32OrReplacement(s, i, out var len);
            w += metrics.Advance(cp, size);
            i += len;
        }

        return w;
    }

    internal override void Emit(UiDrawList list, in Matrix3x2 toCanvas)
    {
        EnsureLayout();
        var baseColor = DrawColor;
        if (glyphCount == 0 || baseColor.A <= 0f)
        {
            return;
        }

        var r = RectTransform.Rect;
        var lineHeight = fontSize * lineSpacing;
        // The last line counts only its glyph height, without the extra spacing below it. Three
        // lines at size 20 and spacing 1.5 give 90 - 10 = 80, so lower-aligned text ends exactly
        // on the bottom edge.
        var blockHeight = (lineCount * lineHeight) - (lineHeight - fontSize);
        var vertical = (int)Alignment / 3;
        var horizontal = (int)Alignment % 3;
        var top = vertical switch
        {
            0 => r.Y + r.Height,
            1 => r.Y + (r.Height / 2f) + (blockHeight / 2f),
            _ => r.Y + blockHeight,
        };
        for (var l = 0; l < lineCount; l++)
        {
            ref readonly var line = ref lines[l];
            var x = horizontal switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - line.Width) / 2f),
                _ => r.X + r.Width - line.Width,
            };
            var y = top - (l * lineHeight);
            var runStart = line.Start;
            // Runs one step past the line's end so that the last run is sent too; the bounds test
            // below comes first, so colorIndex is not read there.
            for (var i = line.Start; i <= line.Start + line.Count; i++)
            {
                if (i < line.Start + line.Count && colorIndex[i] == colorIndex[runStart])
                {
                    continue;
                }

                var count = i - runStart;
                if (count > 0)
                {
                    var color = ColorOf(colorIndex[runStart], baseColor);
                    if (color.A > 0f)
                    {
                        // The origin's x is the start of the line, even for a later run, because
                        // glyph offsets are counted from there.
                        list.AddText(this, toCanvas, runStart, count, new Vector2(x, y), fontSize, color);
                    }
                }

                runStart = i;
            }
        }
    }

    /// <summary>
    /// A tag replaces the label's own red, green and blue but still takes the tint, and its alpha
    /// is multiplied by the full base alpha. A tag alpha of 0.5 in a label at 0.5 draws at 0.25, so
    /// fading the label fades its tagged spans.
    /// </summary>
    private Color ColorOf(int index, Color baseColor)
    {
        if (index < 0 || runColors[index] is not { } tag)
        {
            return baseColor;
        }

        var t = Tint;
        return new Color(tag.R * t.R, tag.G * t.G, tag.B * t.B, tag.A * baseColor.A);
    }

    private void EnsureLayout()
    {
        var width = RectTransform.Rect.Width;
        var metrics = Metrics;
        // Width matters only when wrapping, so resizing an unwrapped label keeps its layout. A
        // different metrics object forces a new one, as the advances may differ.
        if (!dirty && (!wrap || width == laidOutWidth) && metrics == laidOutMetrics)
        {
            return;
        }

        dirty = false;
        laidOutWidth = width;
        laidOutMetrics = metrics;
        Parse();
        BreakLines(metrics, width);
        LayoutVersion++;
    }

    private void Parse()
    {
        // Each glyph uses up at least one char, so the text length is always enough room. Old
        // contents need no copying because they are rewritten below.
        var capacity = text.Length;
        if (codepoints.Length < capacity)
        {
            codepoints = new int[capacity];
            colorIndex = new int[capacity];
            glyphX = new float[capacity];
        }

        glyphCount = 0;
        runColorCount = 0;
        tagStack.Clear();
        var current = -1;
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out var end, out var closing, out var color))
            {
                if (closing)
                {
                    // A closing tag with nothing open is dropped from the text and changes no
                    // colour.
                    if (tagStack.Count > 0)
                    {
                        tagStack.RemoveAt(tagStack.Count - 1);
                    }
                }
                else if (color is { } c)
                {
                    if (runColors.Length == runColorCount)
                    {
                        Array.Resize(ref runColors, Math.Max(4, runColorCount * 2));
                    }

                    runColors[runColorCount] = c;
                    tagStack.Add(runColorCount++);
                }

                // Closing a tag returns to the colour around it: in
                // "<color=red>a<color=blue>b</color>c</color>d" the glyphs a, b, c, d get the
                // indexes 0, 1, 0, -1.
                current = tagStack.Count > 0 ? tagStack[^1] : -1;
                i = end;
                continue;
            }

            var cp = CharExtensions.ConvertToUtf32OrReplacement(text, i, out var len);
            codepoints[glyphCount] = cp;
            colorIndex[glyphCount] = current;
            glyphCount++;
            i += len;
        }
    }

    /// <summary>
    /// Places glyphs from left to right and starts a new line at a newline or, when wrapping,
    /// before a glyph that would pass the width. With advances of 10 and a width of 50, "aaa bbb"
    /// overflows at the second b (50 + 10), so the first line is "aaa", 30 wide, and the b already
    /// placed moves to x = 0 on the next.
    /// </summary>
    private void BreakLines(IGlyphMetrics metrics, float width)
    {
        lineCount = 0;
        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < glyphCount; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i - lineStart, x);
                lineStart = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }

            var advance = metrics.Advance(cp, fontSize);
            // The 0.01 tolerance keeps rounding from breaking text that just fits. Spaces may hang
            // over the edge, since AddLine trims them, and the i > lineStart test gives each line
            // at least one glyph however narrow the width.
            if (wrap && width > 0 && x + advance > width + 0.01f && cp != ' ' && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space: the words after it move down.
                    AddLine(lineStart, lastSpace - lineStart, glyphX[lastSpace]);
                    // The space at the break belongs to neither line, though it stays in the glyph
                    // arrays.
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (var j = lineStart; j < i; j++)
                    {
                        glyphX[j] = x;
                        x += metrics.Advance(codepoints[j], fontSize);
                    }
                }
                else
                {
                    // No usable space on this line, so the word itself is split before the current
                    // glyph.
                    AddLine(lineStart, i - lineStart, x);
                    lineStart = i;
                    x = 0;
                }

                lastSpace = -1;
            }

            if (cp == ' ')
            {
                lastSpace = i;
            }

            glyphX[i] = x;
            x += advance;
        }

        // Closes the last line, which is empty for empty text or after a final newline.
        AddLine(lineStart, glyphCount - lineStart, x);
        // Newline glyphs take no room and draw nothing.
        for (var i = 0; i < glyphCount; i++)
        {
            if (codepoints[i] == '\n')
            {
                // The main loop skips newlines, so without this their slots could show offsets
                // left from an earlier layout.
                glyphX[i] = 0;
            }
        }
    }

    private void AddLine(int start, int count, float width)
    {
        // Trailing spaces do not count towards alignment.
        while (count > 0 && codepoints[start + count - 1] == ' ')
        {
            // A space's offset is the width of what stands before it, so glyphX must already be
            // filled for the line.
            width = glyphX[start + count - 1];
            count--;
        }

        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[lineCount++] = new LineInfo(start, count, count == 0 ? 0 : width);
    }

    /// <summary>
    /// Reads the tag whose '&lt;' is at the given index. False means the text is not a known tag
    /// and the caller shows '&lt;' as an ordinary glyph; end must then be ignored, as it may
    /// already have moved. True with closing false and no colour is a mark to drop without touching
    /// the colour stack.
    /// </summary>
    private static bool TryTag(string s, int at, out int end, out bool closing, out Color? color)
    {
        end = at;
        closing = false;
        color = null;
        var close = s.IndexOf('>', at);
        if (close < 0)
        {
            return false;
        }

        var tag = s.AsSpan(at + 1, close - at - 1).Trim();
        end = close + 1;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            closing = true;
            return true;
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            // One font face: bold and italic marks are dropped.
            return true;
        }

        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Parsed from the span: a text change allocates nothing once the label's buffers are big enough.
        var value = tag[6..].Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#' && TryParseHex(value[1..], out var hex))
        {
            color = hex;
            return true;
        }

        foreach (var (name, c) in NamedColors)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Accepts RRGGBB or RRGGBBAA without the '#'; other lengths or non-hex characters return
    /// false.
    /// </summary>
    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Appends full alpha so both forms unpack alike: FF8000 becomes FF8000FF, which is red
            // 1, green 128 / 255, blue 0, alpha 1.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Start and Count index the glyph arrays; Width leaves out trailing spaces.
    /// </summary>
    private readonly record struct LineInfo(int Start, int Count, float Width);
}

internal static class CharExtensions
{
    /// <summary>
    /// Reads one code point at a valid index and reports how many chars it took: 2 for a surrogate
    /// pair such as U+1F600, otherwise 1. It is never 0, so loops that step by it always advance.
    /// </summary>
    public static int ConvertToUtf32OrReplacement(this string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }

        length = 1;
        // Half of a broken pair becomes U+FFFD, where char.ConvertToUtf32 would throw.
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}
