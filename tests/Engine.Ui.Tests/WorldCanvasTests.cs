/*
 * Tests the paths between world space and the screen: pointer hits on a world-space canvas through
 * a camera, and an overlay window placed over a world point. Both build their own camera and use
 * UiGeometry to turn world points into screen pixels, on the fixture's 540 × 960 screen with its
 * centre at (270, 480). The last test stands apart and covers loading glyph widths from a font,
 * with the log watched for the warning on failure.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui.Tests;

public sealed class WorldCanvasTests : UiFixture
{
    [Fact]
    public void A_world_panel_is_hit_through_the_camera_with_plus_x_on_the_right()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // A 4 m × 2 m panel 10 m ahead: 400 × 200 canvas units at 0.01 m each.
        var world = UiFactory.CreateCanvas("Gate label", mode: CanvasRenderMode.WorldSpace);
        world.RectTransform.SizeDelta = new Vector2(400, 200);
        world.Transform.Position = new Vector3(0, 0, 10);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var clicks = new List<string>();
        // Covers x 200 to 400 of the panel's 400 units, which is world x 0 to 2 m, since the panel
        // is centred on x = 0.
        AddButton("Right half", new Vector2(200, 0), new Vector2(200, 200), clicks, world.Transform);
        Host.Step();

        // World x = 1 is the middle of the right half. It must project right of centre, or the
        // view would be mirrored; y = 0 lies level with the camera and gives 960 / 2 = 480.
        Assert.True(UiGeometry.TryWorldToScreen(camera, Ui.ScreenSize, new Vector3(1, 0, 10), out var right));
        Assert.True(right.X > 270);
        Assert.Equal(480, right.Y, 2);

        Input.PressMouseAt(right);
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
        // The mirror image about the screen centre, world x = −1, falls on the empty left half.
        // The single entry in the list shows that this second click hit no button.
        Input.PressMouseAt(new Vector2(540 - right.X, right.Y));
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();

        Assert.Equal(new[] { "Right half" }, clicks);
    }

    [Fact]
    public void A_window_anchored_to_a_world_point_shows_over_that_point()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -8);
        camera.Transform.EulerAngles = new Vector3(20, 0, 0);
        // Anchored at the canvas centre, so that the local point found below can serve directly as
        // AnchoredPosition.
        var window = new SceneObject("Pop-up", Canvas.Transform).AddComponent<RectTransform>()
            .PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        Host.Step();

        var target = new Vector3(2, 0, 3);
        Assert.True(UiGeometry.TryWorldToScreen(camera, Ui.ScreenSize, target, out var screen));
        // Second half of the conversion: world to screen pixels first, then pixels to canvas
        // units. Using the pixels directly would ignore the canvas scale and origin.
        Assert.True(UiGeometry.ScreenPointToLocalPointInRectangle(Canvas.RectTransform, screen, out var local));
        window.AnchoredPosition = local;
        Host.Step();

        Assert.True(UiGeometry.TryScreenPointOf(window, out var shown));
        Assert.Equal(screen.X, shown.X, 2);
        Assert.Equal(screen.Y, shown.Y, 2);
        // Right of centre and below the horizon line the camera looks along.
        Assert.True(screen.X > 270 && screen.Y < 480);
    }

    [Fact]
    public void Font_metrics_come_from_the_shipped_font_or_fall_back_with_a_warning()
    {
        var lines = new List<LogEntry>();
        // Log.Written is static and outlives the test, so the finally block has to take the
        // handler off again even when an assertion fails.
        Log.Written += lines.Add;
        try
        {
            Assert.Null(TrueTypeGlyphMetrics.TryLoad(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
            Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no-such-font.ttf", StringComparison.Ordinal));
            // The random part of the name keeps parallel runs from sharing the file.
            var junk = Path.Combine(Path.GetTempPath(), $"junk-{Guid.NewGuid():N}.ttf");
            File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
            // A file that exists but holds no usable font gives null too, not an exception.
            Assert.Null(TrueTypeGlyphMetrics.TryLoad(junk));
            File.Delete(junk);
        }
        finally
        {
            Log.Written -= lines.Add;
        }

        var font = TrueTypeGlyphMetrics.TryLoad(FindFont());
        Assert.NotNull(font);
        // Relations between widths are checked instead of figures: a narrow letter against a wide
        // one, digits of equal width, and a sign outside ASCII.
        Assert.True(font.Advance('i', 100) < font.Advance('W', 100));
        Assert.Equal(font.Advance('0', 100), font.Advance('9', 100), 4);
        Assert.True(font.Advance('÷', 100) > 0);
    }

    // Builds may sit outside the repository: search up from this source file.
    private static string FindFont([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // The compiler fills in the source path at the call. Parent is null above the root, which
        // ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("content/fonts/DejaVuSans-Bold.ttf above the test folder");
    }
}
