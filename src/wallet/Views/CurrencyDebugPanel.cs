using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Ui;
using Korvane.Currencies;

namespace Korvane.Wallet.Views;

/// <summary>
/// A testing aid (debug builds; F2 hides and shows it): adds or removes money of one currency. The amount it adds is kept in the preference store and
/// stepped by ten, between 1 and <see cref="MaxAmount"/>.
/// </summary>
public sealed class CurrencyDebugPanel : View
{
    public const string KeyPrefix = "currency_debug_";
    public const float DefaultAmount = 100f;

    /// <summary>Far below a float's end, so the amount added never becomes infinite.</summary>
    public const double MaxAmount = 1e15;

    public string currencyName = "Coin";
    public Label? amountText;
    private Amount currentAmount = DefaultAmount;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    [Inject]
    public MoneyFactory MoneyFactory { get; set; } = null!;

    public ICurrencyType Type => MoneyFactory.TypeOf(currencyName);

    public string Key => KeyPrefix + currencyName;

    public Amount CurrentAmount => currentAmount;

    private PreferenceStore Prefs => SceneObject.Runtime.Prefs;

    public void RefreshAmount()
    {
        Prefs.SetFloat(Key, (float)currentAmount);
        if (amountText != null)
        {
            amountText.Text = currentAmount.ToString();
        }
    }

    public void AddCurrent() => Wallet.Add(MoneyFactory.Create(Type, currentAmount), "debug_add");

    public void ResetAmount() => Wallet.TrySpend(MoneyFactory.Create(Type, Wallet.GetAmountOf(Type)), "debug_reset");

    public void IncreaseAmount()
    {
        currentAmount = Math.Min(currentAmount * 10, MaxAmount);
        RefreshAmount();
    }

    public void DecreaseAmount()
    {
        currentAmount = Math.Max(currentAmount / 10, 1);
        RefreshAmount();
    }

    /// <summary>A small panel at the lower left with the amount and its four buttons.</summary>
    public static CurrencyDebugPanel Create(Transform? parent = null, string currencyName = "Coin")
    {
        var canvas = UiFactory.CreateCanvas("Currency debug", 400, parent: parent);
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Color(0.05f, 0.05f, 0.08f, 0.7f), 20);
        canvas.SceneObject.AddComponent<DebugPanelHotKey>().panel = panel.SceneObject;
        panel.RectTransform.PlaceAt(Vector2.Zero, new Vector2(20, 20), new Vector2(600, 130));
        panel.RectTransform.Pivot = Vector2.Zero;
        var view = panel.SceneObject.AddComponent<CurrencyDebugPanel>();
        view.currencyName = currencyName;
        view.amountText = UiFactory.CreateLabel(panel.Transform, "Amount", "", 40, Color.White);
        view.amountText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(150, 100));
        var x = 170f;
        foreach (var (caption, action) in new (string, Action)[]
        {
            ("÷10", view.DecreaseAmount), ("×10", view.IncreaseAmount), ("Add", view.AddCurrent), ("Reset", view.ResetAmount),
        })
        {
            var button = UiFactory.CreateButton(panel.Transform, caption, caption, new Color(0.25f, 0.63f, 1f), 30, 14);
            button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(98, 90));
            button.OnClick.AddListener(action);
            x += 106;
        }

        return view;
    }

    protected override void Start()
    {
        currentAmount = Prefs.HasKey(Key) ? Prefs.GetFloat(Key) : DefaultAmount;
        if (!double.IsFinite(currentAmount) || currentAmount < 1)
        {
            currentAmount = DefaultAmount;
        }

        RefreshAmount();
    }
}

/// <summary>Shows and hides a debug panel with a key (F2), so it can be put out of the way of play.</summary>
public sealed class DebugPanelHotKey : View
{
    public SceneObject? panel;
    public Key key = Key.F2;

    [Inject]
    public InputSystem? Input { get; set; }

    protected override void Update()
    {
        var keyboard = Input?.Keyboard;
        if (panel != null && keyboard != null && keyboard[key].WasPressedThisFrame)
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }
}
