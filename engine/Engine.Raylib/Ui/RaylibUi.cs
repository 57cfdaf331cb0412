/*
 * Replays the draw lists of the interface's canvases through raylib, as one render layer. Draw3D
 * handles world-space canvases by emitting quads and triangles on the canvas's plane, and Draw2D
 * handles overlay canvases in screen pixels; whichever runs first in a frame refreshes the
 * interface. Positions pass from element space to canvas space through each command's matrix, then
 * to the world or to the screen, where y is flipped because canvas y runs up. Sprite textures are
 * cached by path, and fonts come from the runtime's FontCache. Install must follow the opening of
 * the window, since the constructor queries the monitor.
 */
using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the interface: world-space canvases inside the 3D pass (as flat quads and glyph quads on the canvas's
/// plane, so no nested render target is needed), overlay canvases on top in game-screen pixels. It only replays the
/// canvases' draw lists; layout and hit testing live in Engine.Ui.
/// </summary>
public sealed unsafe class RaylibUi : IRenderLayer, IDisposable
{
    private const int RlTriangles = 4;
    private const int RlQuads = 7;
    private const int CornerSegments = 6;
    private readonly GameRuntime runtime;
    private readonly UiSystem ui;
    /// <summary>
    /// Keyed by sprite path; a null value records a failed load, so the file is not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new();
    /// <summary>
    /// Scratch space that each RoundedOutline call overwrites. It holds exactly four corners of
    /// CornerSegments + 1 points, 28 in all.
    /// </summary>
    private readonly Vector2[] outline = new Vector2[(CornerSegments + 1) * 4];
    /// <summary>
    /// Starts at -1 so that the first frame, even one numbered 0, is refreshed.
    /// </summary>
    private int refreshedFrame = -1;

    private RaylibUi(GameRuntime runtime)
    {
        this.runtime = runtime;
        ui = UiSystem.Of(runtime);
        ui.ScreenSize = new Vector2(RaylibHost.ScreenWidth, RaylibHost.ScreenHeight);
        ui.Dpi = MonitorDpi();
    }

    /// <summary>Above the scene's own layers.</summary>
    public int Order => 100;

    /// <summary>Adds the interface to the window's render layers; call once after the window opens.</summary>
    public static void Install(GameRuntime runtime)
    {
        // A second call for the same runtime does nothing, so the interface is never drawn twice
        // by two layers.
        if (runtime.FindService<RaylibUi>() != null)
        {
            return;
        }

        var layer = new RaylibUi(runtime);
        runtime.Services[typeof(RaylibUi)] = layer;
        RenderLayers.Of(runtime).Add(layer);
    }

    public void Draw3D(in RenderFrame frame)
    {
        // Both passes ask for a refresh because the 3D pass is left out when there is no main
        // camera; the second request in a frame returns at once.
        Refresh(frame);
        var canvases = ui.Canvases;
        var any = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].RenderMode != CanvasRenderMode.WorldSpace || canvases[i].DrawList.Count == 0)
            {
                continue;
            }

            if (!any)
            {
                // Transparent panels test against the scene but write no depth, so their own layers stack in order.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }

            DrawWorldCanvas(canvases[i]);
        }

        if (any)
        {
            // The batch is flushed while depth writes and culling are still off, as its quads
            // would otherwise be drawn with the restored state. Enabling culling again keeps the
            // face that Begin3D selected.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Draw2D(in RenderFrame frame)
    {
        Refresh(frame);
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                DrawOverlay(canvases[i], frame.Height);
            }
        }
    }

    public void Dispose()
    {
        // The runtime releases its services after the host has closed the window; the textures went with its
        // graphics context then, and unloading them now would touch freed memory.
        var window = R.IsWindowReady();
        foreach (var t in textures.Values)
        {
            if (window && t is { } tex)
            {
                R.UnloadTexture(tex);
            }
        }

        textures.Clear();
    }

    // Pixels across the monitor over its physical width; 0 when the display does not report a size (a virtual one).
    private static float MonitorDpi()
    {
        // With 25.4 mm to the inch, 1920 pixels across 508 mm give 1920 / 20 = 96.
        var monitor = R.GetCurrentMonitor();
        var millimetres = R.GetMonitorPhysicalWidth(monitor);
        var pixels = R.GetMonitorWidth(monitor);
        return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }

    private void Refresh(in RenderFrame frame)
    {
        // The clock's frame number limits the work to once per frame, and the screen size is set
        // first so that the refresh runs with the current target's size.
        var count = runtime.Clock.FrameCount;
        if (count == refreshedFrame)
        {
            return;
        }

        refreshedFrame = count;
        ui.ScreenSize = new Vector2(frame.Width, frame.Height);
        ui.Refresh();
    }

    private void DrawOverlay(Canvas canvas, int height)
    {
        var scale = canvas.ScaleFactor;
        var commands = canvas.DrawList.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == UiDrawKind.Quad)
            {
                DrawQuad2D(c, scale, height);
            }
            else
            {
                DrawText2D(c, scale, height);
            }
        }
    }

    private void DrawQuad2D(in UiDrawCommand c, float scale, int height)
    {
        var color = c.Color.ToRaylib();
        var texture = c.Sprite == null ? null : Texture(c.Sprite);
        // The first matrix row is where the unit x vector lands, so its length is the element's
        // scale whatever the rotation: (0, 2) gives 2. The same factor is applied to heights and
        // corner radii.
        var elementScale = new Vector2(c.ToCanvas.M11, c.ToCanvas.M12).Length();
        if (!c.IsAxisAligned)
        {
            // Rotated: square corners, drawn about the centre.
            var center = Screen(Vector2.Transform(c.Visible.Center, c.ToCanvas), scale, height);
            var size = c.Visible.Size * elementScale * scale;
            // Negated because canvas y runs up while raylib's positive angles turn clockwise on
            // screen: a quarter turn counter-clockwise has M11 = 0 and M12 = 1, and becomes -90.
            var angle = -MathF.Atan2(c.ToCanvas.M12, c.ToCanvas.M11) * (180f / MathF.PI);
            // The rectangle's position is the point that the origin (half the size) is pinned to,
            // so passing the centre here makes the quad turn about its middle.
            var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
            if (texture is { } t)
            {
                R.DrawTexturePro(t, Source(t, c.Uv), dest, size / 2f, angle, color);
            }
            else
            {
                R.DrawRectanglePro(dest, size / 2f, angle, color);
            }

            return;
        }

        var visible = ScreenRect(c.Visible, c.ToCanvas, scale, height);
        if (texture is { } tex)
        {
            R.DrawTexturePro(tex, Source(tex, c.Uv), visible, Vector2.Zero, 0, color);
            return;
        }

        var radius = c.CornerRadius * elementScale * scale;
        // A radius of half a pixel or less would not show, so the cheaper plain rectangle is
        // drawn.
        if (radius <= 0.5f)
        {
            R.DrawRectangleRec(visible, color);
            return;
        }

        // The corners are rounded on the full shape, not on the visible part, so a bar's near end
        // keeps its curve while its fill changes.
        var shape = ScreenRect(c.Shape, c.ToCanvas, scale, height);
        var cut = c.Visible != c.Shape;
        if (cut)
        {
            // A partly filled rounded bar: the full shape clipped to the filled part keeps the far edge straight.
            R.BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y), (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
        }

        R.DrawRectangleRounded(shape, Roundness(radius, shape.Width, shape.Height), CornerSegments, color);
        if (cut)
        {
            R.EndScissorMode();
        }
    }

    private void DrawText2D(in UiDrawCommand c, float scale, int height)
    {
        // Glyph data is read from the label itself, so a text command from any other source draws
        // nothing.
        if (c.Source is not Label label)
        {
            return;
        }

        var elementScale = new Vector2(c.ToCanvas.M11, c.ToCanvas.M12).Length();
        // One font per pixel size at the canvas's scale; a bump scales the glyphs instead of loading new sizes.
        var font = FontCache.Of(runtime).Get(c.FontSize * scale);
        var size = c.FontSize * scale * elementScale;
        var codepoints = label.Codepoints;
        var offsets = label.GlyphOffsets;
        var color = c.Color.ToRaylib();
        // Start and Count select a run of the label's glyphs, and both arrays share that index.
        // Each glyph is placed by its own offset, so skipping a space or line break does not shift
        // those after it.
        for (var i = c.Start; i < c.Start + c.Count; i++)
        {
            var cp = codepoints[i];
            if (cp == ' ' || cp == '\n')
            {
                continue;
            }

            var p = Screen(Vector2.Transform(c.Origin + new Vector2(offsets[i], 0), c.ToCanvas), scale, height);
            R.DrawTextCodepoint(font, cp, p, size, color);
        }
    }

    private void DrawWorldCanvas(Canvas canvas)
    {
        var toWorld = canvas.Transform.LocalToWorld;
        // Canvas coordinates start at the lower left corner, but the transform's origin is the
        // pivot. For a 200 × 100 canvas with pivot (0.5, 0.5) the offset is (100, 50), which puts
        // the canvas's middle at the transform's position.
        var offset = canvas.RectTransform.Pivot * canvas.Size;
        var normal = canvas.Transform.Forward;
        var commands = canvas.DrawList.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // Later layers sit a hair towards the viewer (the canvas faces along -forward) so they never fight.
            var lift = -normal * (0.0005f * (i + 1));
            if (c.Kind == UiDrawKind.Quad)
            {
                DrawQuad3D(c, toWorld, offset, lift);
            }
            else
            {
                DrawText3D(c, toWorld, offset, lift);
            }
        }
    }

    private void DrawQuad3D(in UiDrawCommand c, in Matrix4x4 toWorld, Vector2 offset, Vector3 lift)
    {
        var r = c.Visible;
        // A sprite whose texture could not be loaded falls through to the plain coloured shape
        // below.
        if (c.Sprite != null && Texture(c.Sprite) is { } tex)
        {
            // Sprites keep square corners; texture rows run top-down while canvas y runs up.
            var col = c.Color.ToRaylib();
            var u0 = c.Uv.X;
            var u1 = c.Uv.X + c.Uv.Width;
            // With Y = 0.25 and Height = 0.5, the top edge reads texture row 0.25 and the bottom
            // edge 0.75.
            var vTop = 1f - (c.Uv.Y + c.Uv.Height);
            var vBottom = 1f - c.Uv.Y;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(new Vector2(r.X, r.Y + r.Height), u0, vTop, c.ToCanvas, toWorld, offset, lift);
            Vertex(r.Min, u0, vBottom, c.ToCanvas, toWorld, offset, lift);
            Vertex(new Vector2(r.X + r.Width, r.Y), u1, vBottom, c.ToCanvas, toWorld, offset, lift);
            Vertex(r.Max, u1, vTop, c.ToCanvas, toWorld, offset, lift);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        // Limited to half the shorter side so that opposite corners cannot overlap: a 40 × 10 quad
        // asking for 8 gets 5.
        var radius = MathF.Min(c.CornerRadius, MathF.Min(r.Width, r.Height) / 2f);
        var n = RoundedOutline(r, radius);
        var color = c.Color.ToRaylib();
        var center = World(r.Center, c.ToCanvas, toWorld, offset) + lift;
        Rlgl.SetTexture(0);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // A fan around the centre: one triangle for each outline edge, with the modulo joining the
        // last point to the first. This works because the outline is convex.
        for (var i = 0; i < n; i++)
        {
            var a = World(outline[i], c.ToCanvas, toWorld, offset) + lift;
            var b = World(outline[(i + 1) % n], c.ToCanvas, toWorld, offset) + lift;
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }

        Rlgl.End();
    }

    private void DrawText3D(in UiDrawCommand c, in Matrix4x4 toWorld, Vector2 offset, Vector3 lift)
    {
        if (c.Source is not Label label)
        {
            return;
        }

        // Glyphs are read from the font baked at the label's size in canvas units (within sensible bounds).
        var font = FontCache.Of(runtime).Get(Math.Clamp(c.FontSize, 16f, 160f));
        // Converts font pixels to canvas units, and makes up for the clamp above: a label of size
        // 8 read from a font with base size 16 is drawn at k = 0.5.
        var k = c.FontSize / font.BaseSize;
        var codepoints = label.Codepoints;
        var offsets = label.GlyphOffsets;
        var color = c.Color.ToRaylib();
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        var pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = c.Start; i < c.Start + c.Count; i++)
        {
            var cp = codepoints[i];
            if (cp == ' ' || cp == '\n')
            {
                continue;
            }

            var index = R.GetGlyphIndex(font, cp);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            // Line space is y down from the line's top; canvas space is y up.
            var x0 = c.Origin.X + offsets[i] + ((glyph.OffsetX - pad) * k);
            var y0 = c.Origin.Y - ((glyph.OffsetY - pad) * k);
            // The quad and its atlas region both grow by the padding on each side, and x0 and y0
            // shift by the same amount, so the glyph keeps its place and scale. A glyph 10 wide
            // with padding 4 and k = 0.5 gives a quad 9 wide.
            var w = (rec.Width + (2 * pad)) * k;
            var h = (rec.Height + (2 * pad)) * k;
            var u0 = (rec.X - pad) / texW;
            var v0 = (rec.Y - pad) / texH;
            var u1 = (rec.X + rec.Width + pad) / texW;
            var v1 = (rec.Y + rec.Height + pad) / texH;
            // The upper edge y0 is paired with the smaller v0, since atlas rows run down while
            // canvas y runs up.
            Vertex(new Vector2(x0, y0), u0, v0, c.ToCanvas, toWorld, offset, lift);
            Vertex(new Vector2(x0, y0 - h), u0, v1, c.ToCanvas, toWorld, offset, lift);
            Vertex(new Vector2(x0 + w, y0 - h), u1, v1, c.ToCanvas, toWorld, offset, lift);
            Vertex(new Vector2(x0 + w, y0), u1, v0, c.ToCanvas, toWorld, offset, lift);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 local, float u, float v, in Matrix3x2 toCanvas, in Matrix4x4 toWorld, Vector2 offset, Vector3 lift)
    {
        var p = World(local, toCanvas, toWorld, offset) + lift;
        // The texture coordinate is attached to the next vertex emitted, so it has to be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 World(Vector2 local, in Matrix3x2 toCanvas, in Matrix4x4 toWorld, Vector2 offset)
    {
        // The order matters: the element's matrix gives canvas coordinates, the pivot offset is
        // taken off there, and only then does the canvas's transform apply. Callers add the lift
        // afterwards because it is in world units.
        var canvas = Vector2.Transform(local, toCanvas) - offset;
        return Vector3.Transform(new Vector3(canvas, 0), toWorld);
    }

    private int RoundedOutline(UiRect r, float radius)
    {
        // With practically no radius, four corner points replace the arcs; callers must use the
        // returned count, as the rest of the array holds old points.
        if (radius <= 0.01f)
        {
            outline[0] = r.Min;
            outline[1] = new Vector2(r.X + r.Width, r.Y);
            outline[2] = r.Max;
            outline[3] = new Vector2(r.X, r.Y + r.Height);
            return 4;
        }

        var n = 0;
        // Listed counter-clockwise from the lower right, to match the arcs below, which start at
        // -90, 0, 90 and 180 degrees. A different order would make the outline cross itself.
        Span<Vector2> centers = stackalloc Vector2[4]
        {
            new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + radius),
        };
        for (var corner = 0; corner < 4; corner++)
        {
            var start = (corner * MathF.PI / 2f) - (MathF.PI / 2f);
            // Both ends of the quarter arc are included, giving seven points per corner; the
            // straight sides arise between one arc's end and the next one's start.
            for (var s = 0; s <= CornerSegments; s++)
            {
                var a = start + (s * MathF.PI / 2f / CornerSegments);
                outline[n++] = centers[corner] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        return n;
    }

    private Texture2D? Texture(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Path, out var cached))
        {
            return cached;
        }

        Texture2D? loaded = null;
        var root = runtime.Resources.ContentRoot;
        // Path.Combine returns the second path alone when it is rooted, so an absolute sprite path
        // ignores the content root.
        var path = root == null ? sprite.Path : Path.Combine(root, sprite.Path);
        if (File.Exists(path))
        {
            var t = R.LoadTexture(path);
            if (R.IsTextureValid(t))
            {
                R.SetTextureFilter(t, TextureFilter.Bilinear);
                loaded = t;
            }
        }

        if (loaded == null)
        {
            Log.Warning($"Sprite {sprite.Path} cannot be loaded from {path}; drawn as a plain colour.");
        }

        // Failures are stored as well, which keeps the warning above to one per path instead of
        // one per frame.
        textures[sprite.Path] = loaded;
        return loaded;
    }

    /// <summary>
    /// Canvas v runs up and image rows run down: in a texture 256 high, Y = 0 with Height = 0.25
    /// selects the 64 rows from 192 on.
    /// </summary>
    private static Rectangle Source(Texture2D t, UiRect uv) =>
        new(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);

    /// <summary>
    /// Raylib expects the radius as a fraction of half the shorter side: 8 pixels on a 100 × 32
    /// rectangle give 16 / 32 = 0.5. The lower limit of 1 avoids dividing by zero for an empty
    /// shape.
    /// </summary>
    private static float Roundness(float radius, float w, float h) => Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(w, h)), 0f, 1f);

    /// <summary>
    /// Measures y from the bottom edge: at height 960 and scale 1.5, canvas y = 100 becomes 960 -
    /// 150 = 810.
    /// </summary>
    private static Vector2 Screen(Vector2 canvas, float scale, int height) => new(canvas.X * scale, height - (canvas.Y * scale));

    private static Rectangle ScreenRect(UiRect r, in Matrix3x2 m, float scale, int height)
    {
        var a = Screen(Vector2.Transform(r.Min, m), scale, height);
        var b = Screen(Vector2.Transform(r.Max, m), scale, height);
        // The y flip puts the rectangle's Min below its Max on screen, so the corners are sorted
        // again to keep width and height from going negative. Two corners are enough only while
        // the matrix keeps the sides parallel to the axes.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
