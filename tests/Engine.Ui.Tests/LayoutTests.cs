/*
 * Checks where RectTransform puts elements by comparing screen corners, anchored positions and
 * world positions with figures worked out by hand. Each test builds its elements under the
 * fixture's canvas and calls Host.Step before it reads a result, so that the layout has run with
 * the new values. AssertScreenRect does the corner comparison where a whole rectangle is expected.
 */
using System.Numerics;

namespace Engine.Ui.Tests;

public sealed class LayoutTests : UiFixture
{
    // Corner badge: top-right anchor and pivot, 40 in from both edges, 200 × 100.
    // Bottom panel: stretched over the lower half with 10 of margin.
    [Theory]
    [InlineData(540, 960, 420, 890, 520, 940, 5, 5, 535, 475)]
    [InlineData(1080, 1080, 900, 975, 1050, 1050, 7.5, 7.5, 1072.5, 532.5)]
    public void Anchors_and_pivot_place_rectangles_on_the_screen(
        float width, float height,
        float badgeMinX, float badgeMinY, float badgeMaxX, float badgeMaxY,
        float panelMinX, float panelMinY, float panelMaxX, float panelMaxY)
    {
        // Expected edges are canvas units times the canvas scale. That is 0.5 at 540 × 960 and
        // 0.75 at 1080 × 1080, where the badge's right edge lies 40 × 0.75 = 30 in, at 1050.
        Ui.ScreenSize = new Vector2(width, height);
        var badge = new SceneObject("Badge", Canvas.Transform).AddComponent<RectTransform>()
            .Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -40), new Vector2(200, 100));
        var panel = new SceneObject("Panel", Canvas.Transform).AddComponent<RectTransform>();
        panel.Stretch(10, 10, 10, 10);
        // Comes after Stretch, so the top anchor drops to half height while the margins stay: (960
        // − 10) × 0.5 = 475 in the first case.
        panel.AnchorMax = new Vector2(1, 0.5f);
        Host.Step();

        AssertScreenRect(badge, badgeMinX, badgeMinY, badgeMaxX, badgeMaxY);
        AssertScreenRect(panel, panelMinX, panelMinY, panelMaxX, panelMaxY);
    }

    [Fact]
    public void A_move_through_the_transform_is_kept_in_the_anchored_position()
    {
        var rect = new SceneObject("Moved", Canvas.Transform).AddComponent<RectTransform>()
            .PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(50, 50));
        // Goes past AnchoredPosition on purpose: the shift has to be folded into it (10 + 100 =
        // 110), or the layout for the next screen size would undo the move.
        rect.Transform.LocalPosition += new Vector3(100, 0, 0);
        Host.Step();

        Assert.Equal(new Vector2(110, 20), rect.AnchoredPosition);
        Ui.ScreenSize = new Vector2(1080, 1920);
        Host.Step();
        Assert.Equal(new Vector2(110, 20), rect.AnchoredPosition);
        // Centre of a 1080 × 1920 canvas at scale 1, moved by (110, 20).
        Assert.Equal(new Vector3(650, 980, 0), rect.Transform.Position);
    }

    [Fact]
    public void Scale_on_an_element_grows_it_about_its_pivot()
    {
        var rect = new SceneObject("Scaled", Canvas.Transform).AddComponent<RectTransform>()
            .Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        rect.Transform.LocalScale = new Vector3(2, 2, 1);
        Host.Step();

        // The pivot (lower-left) stays at (100, 100) in canvas units; the far corner doubles away from it.
        AssertScreenRect(rect, 50, 50, 150, 150);
    }

    private static void AssertScreenRect(RectTransform rect, float minX, float minY, float maxX, float maxY)
    {
        // Corner 0 is the lower-left and corner 2 the upper-right; these two fix an unrotated
        // rectangle.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.Equal(minX, corners[0].X, 3);
        Assert.Equal(minY, corners[0].Y, 3);
        Assert.Equal(maxX, corners[2].X, 3);
        Assert.Equal(maxY, corners[2].Y, 3);
    }
}
