using Engine;
using Engine.Injection;
using Engine.Ui;
using Korvane.Currencies;

namespace Korvane.Wallet.Views;

/// <summary>Shows the price of the <see cref="IHasPrice"/> on its object: green when the player can pay it, red when not.</summary>
public sealed class PriceIndicator : View
{
    public static readonly Color Affordable = Color.Green;
    public static readonly Color TooDear = Color.Red;
    public Label? text;
    private IHasPrice? priceComponent;
    private Amount shown = double.NaN;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    protected override void Start()
    {
        priceComponent = SceneObject.GetComponent<IHasPrice>();
        text ??= GetComponent<Label>();
        if (priceComponent == null || Wallet == null)
        {
            Log.Error($"The price label on '{Name}' has {(priceComponent == null ? "no price to show" : "no wallet")}; it is switched off");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (text == null)
        {
            return;
        }

        var price = priceComponent!.Price;
        text.Color = Wallet.CanSpend(price) ? Affordable : TooDear;

        // The text is rebuilt only when the price changes, so a label on screen costs nothing per frame.
        if (!price.Amount.Equals(shown))
        {
            shown = price.Amount;
            text.Text = price.Amount.ToString() + "$";
        }
    }
}
