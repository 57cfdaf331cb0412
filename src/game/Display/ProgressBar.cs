/*
 * Builds the bar as a small tree, a round badge with its label beside a track that holds the fill,
 * then hands the fill and the label to the ProgressBarView it returns.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Game.Pawmarch;

/// <summary>Builds the progress bar of the in-level display: a rounded track across the top with the level's number.</summary>
public static class ProgressBar
{
    public static readonly Color Panel = new(0.118f, 0.141f, 0.188f, 0.85f);
    public static readonly Color Fill = Color.FromHex("#FF9F2E");

    /// <summary>The bar under <paramref name="parent"/> (an interface element), anchored at its top centre.</summary>
    public static ProgressBarView Create(Transform parent)
    {
        var root = UiFactory.CreateElement(parent, "Progress bar");
        root.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(420, 96));
        var badge = UiFactory.CreateImage(root.Transform, "Level badge", Panel, 48);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var label = UiFactory.CreateLabel(badge.Transform, "Level", "1", 52);
        var track = UiFactory.CreateImage(root.Transform, "Track", Panel, 18);
        track.RaycastTarget = false;
        // The anchors span the root's width, so the negative width is relative to it: 420 - 110 =
        // 310, starting at 110, which leaves 14 after the 96-wide badge.
        track.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(-110, 36));
        var fill = UiFactory.CreateImage(track.Transform, "Fill", Fill, 14);
        fill.RaycastTarget = false;
        // Insets of 4 leave 28 of the track's 36 height, so the fill's 14 is half its height, as
        // 18 is the track's.
        fill.RectTransform.Stretch(4, 4, 4, 4);
        // Filled mode shows a share of the image by FillAmount, so progress needs no resizing.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var view = root.SceneObject.AddComponent<ProgressBarView>();
        view.ProgressBarBody = fill;
        view.LevelLabel = label;
        return view;
    }
}
