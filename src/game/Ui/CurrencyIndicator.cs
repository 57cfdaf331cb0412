/*
 * Builds the coin counter as a pill with a picture and a count, then attaches the indicator
 * component and hands it the label and currency name through inherited fields. The picture is the
 * sprite found in the wallet icons, or a gold disk when there is none.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Korvane.Wallet;

namespace Game.Pawmarch.Ui;

/// <summary>The coin counter of the game's windows: the wallet's indicator in the game's look.</summary>
public sealed class CurrencyIndicator : Korvane.Wallet.Views.CurrencyIndicator
{
    /// <summary>A rounded pill with the coin picture and the count, anchored at the top right of <paramref name="parent"/>.</summary>
    public static CurrencyIndicator Create(Transform parent, string currencyName = "Coin", WalletIcons? icons = null)
    {
        var pill = UiFactory.CreateImage(parent, "Coin counter", new Color(0.118f, 0.141f, 0.188f, 0.85f), 45);
        pill.RectTransform.Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -40), new Vector2(330, 90));
        pill.RaycastTarget = false;
        var coin = UiFactory.CreateImage(pill.Transform, "Coin", Color.White);
        coin.Sprite = FindIcon(icons, currencyName);
        // Without a sprite the image is tinted gold and rounded by 35, half its 70 by 70 size,
        // which makes a circle. A sprite gets white and square corners, so its own colours and
        // outline show.
        coin.Color = coin.Sprite == null ? new Color(1f, 0.77f, 0.18f) : Color.White;
        coin.CornerRadius = coin.Sprite == null ? 35 : 0;
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(70, 70));
        var label = UiFactory.CreateLabel(pill.Transform, "Count", "0", 56, Color.White, TextAnchor.MiddleRight);
        // The coin covers 12 to 82 from the left edge, so the text area starts at 90.
        label.RectTransform.Stretch(90, 0, 28, 0);
        var indicator = pill.SceneObject.AddComponent<CurrencyIndicator>();
        indicator.currencyName = currencyName;
        indicator.counter = label;
        return indicator;
    }

    private static Sprite? FindIcon(WalletIcons? icons, string currencyName)
    {
        // A null list, a missing entry and an entry with an empty icon all end in null, which
        // selects the disk.
        var entry = icons?.icons.Find(i => i.type == currencyName);
        return entry is { icon.Length: > 0 } ? new Sprite(entry.icon) : null;
    }
}
