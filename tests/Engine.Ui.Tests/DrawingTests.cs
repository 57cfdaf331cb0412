/*
 * Checks what images and labels produce, either as draw commands or as text measurements. The
 * fixture supplies the host, the canvas and the Add helper, which places an element by position
 * and size. Tests of drawing must call Host.Step first, since they read the canvas draw list of
 * that frame. Tests of measuring read widths and line counts straight after a change, without a
 * step.
 */
using System.Numerics;

namespace Engine.Ui.Tests;

public sealed class DrawingTests : UiFixture
{
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 300)]
    public void A_fill_amount_of_one_half_covers_half_the_bar(int origin, float expectedLeft)
    {
        var bar = Add<Image>("Bar", new Vector2(100, 100), new Vector2(400, 40));
        bar.Type = ImageType.Filled;
        bar.FillOrigin = origin;
        bar.FillAmount = 0.5f;
        Host.Step();

        var quad = Canvas.DrawList[0];
        var left = Vector2.Transform(quad.Visible.Min, quad.ToCanvas);
        // The bar spans 100 to 500. Filling from origin 0 keeps the left half, starting at 100;
        // origin 1 keeps the right half, starting at 500 - 200 = 300.
        Assert.Equal(expectedLeft, left.X, 3);
        Assert.Equal(200, quad.Visible.Width, 3);
        // Shape keeps the full 400 while Visible is cut to 200, and the texture width is cut by
        // the same half so the picture is cropped, not squeezed.
        Assert.Equal(400, quad.Shape.Width, 3);
        Assert.Equal(0.5f, quad.Uv.Width, 3);
    }

    [Fact]
    public void Measured_width_grows_with_the_text_and_ignores_colour_tags()
    {
        var label = Add<Label>("Label", Vector2.Zero, new Vector2(1000, 100));
        label.FontSize = 60;
        var widths = new List<float>();
        foreach (var text in new[] { "1", "12", "123", "Level 12" })
        {
            label.Text = text;
            widths.Add(label.PreferredWidth);
        }

        Assert.True(widths[0] > 0);
        Assert.Equal(widths.Order(), widths);
        // Sorted order alone would allow equal widths; with no duplicates as well, each text must
        // be strictly wider than the one before.
        Assert.Equal(widths.Distinct().Count(), widths.Count);

        label.Text = "Level <color=#FF0000>12</color>";
        // Index 3 is the plain "Level 12", so the tags must add no width.
        Assert.Equal(widths[3], label.PreferredWidth, 3);
        label.FontSize = 120;
        Assert.Equal(widths[3] * 2, label.PreferredWidth, 3);
    }

    [Fact]
    public void Colour_tags_split_a_line_into_coloured_runs()
    {
        var label = Add<Label>("Label", Vector2.Zero, new Vector2(1000, 100));
        label.Color = Color.White.WithAlpha(0.5f);
        label.Text = "a <color=#FF0000>bc</color> <color=green>d</color><color=nope>e";
        Host.Step();

        var runs = Canvas.DrawList.Commands.ToArray();
        Assert.All(runs, r => Assert.Equal(UiDrawKind.Text, r.Kind));
        // A tag with an unknown colour is not treated as a tag: it stays in the text as written
        // and keeps the label's own colour.
        Assert.Equal(new[] { "a ", "bc", " ", "d", "<color=nope>e" }, runs.Select(r => Glyphs(label, r)).ToArray());
        // Tag colours keep the label's opacity, so fading a label fades its tagged parts too.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), runs[3].Color);
        Assert.Equal(label.Color, runs[4].Color);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_within_the_width()
    {
        var label = Add<Label>("Label", Vector2.Zero, new Vector2(1000, 400));
        label.FontSize = 50;
        label.Text = "Tap and hold to steer the crowd";
        var oneLine = label.PreferredWidth;
        label.Wrap = true;
        // At 1/2.2 of the full width, two lines could hold only about 91% of the text, so a third
        // is needed.
        label.RectTransform.SizeDelta = new Vector2(oneLine / 2.2f, 400);

        Assert.Equal(3, label.LineCount);
        Assert.True(label.PreferredWidth <= oneLine / 2.2f);
        label.Wrap = false;
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void A_canvas_group_fades_what_it_holds_and_hidden_objects_draw_nothing()
    {
        var panel = Add<Image>("Panel", Vector2.Zero, new Vector2(500, 500));
        panel.Color = new Color(1, 1, 1, 0.8f);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = Add<Image>("Child", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        var hidden = Add<Image>("Hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        Host.Step();

        // The hidden image adds no command, leaving the panel first and its child after it.
        Assert.Equal(2, Canvas.DrawList.Count);
        // The group's 0.5 multiplies the panel's own 0.8 to give 0.4. The child has no
        // transparency of its own, so it ends at 0.5.
        Assert.Equal(0.4f, Canvas.DrawList[0].Color.A, 4);
        Assert.Same(child, Canvas.DrawList[1].Source);
        Assert.Equal(0.5f, Canvas.DrawList[1].Color.A, 4);
    }

    /// <summary>
    /// Start and Count index the label's code points, not the chars of its Text, so the run is
    /// sliced there and each code point is turned back into a string.
    /// </summary>
    private static string Glyphs(Label label, UiDrawCommand run) =>
        string.Concat(label.Codepoints.Slice(run.Start, run.Count).ToArray().Select(c => char.ConvertFromUtf32(c)));
}
