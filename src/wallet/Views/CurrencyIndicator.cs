/*
 * Keeps a label in step with one currency's balance. Start hands OnGameStart to the game-start
 * awaiter. Once that runs, it resolves the currency name, subscribes to account changes and feeds
 * the current balance through OnAccountChanged, the handler that later transactions use too. That
 * handler starts a tween whose updates write both the stored number and the label.
 */
using Engine;
using Engine.Injection;
using Engine.Tweening;
using Engine.Ui;
using Game.Flow;
using Korvane.Currencies;

namespace Korvane.Wallet.Views;

/// <summary>
/// Shows the balance of one currency and counts to each new balance over 0.2 s once the game has started. An
/// unknown currency name is logged once and the indicator stays as it is.
/// </summary>
public class CurrencyIndicator : View
{
    public string currencyName = "Coin";

    /// <summary>How long the count to a new balance takes.</summary>
    public float countSeconds = 0.2f;
    public Label? counter;
    private double value;
    private ICurrencyType? currency;
    private Tween? counting;

    [Inject]
    public TransactionCompleted TransactionCompleted { get; set; } = null!;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    [Inject]
    public GameStartedAwaiter GameStartedAwaiter { get; set; } = null!;

    [Inject]
    public MoneyFactory MoneyFactory { get; set; } = null!;

    /// <summary>The number on display.</summary>
    public double Value => value;

    protected override void Start()
    {
        if (GameStartedAwaiter == null)
        {
            Log.Error($"The currency indicator on '{Name}' was not injected and shows nothing");
            return;
        }

        GameStartedAwaiter.ExecuteAfterGameStarted(OnGameStart);
    }

    protected override void OnDestroy()
    {
        TransactionCompleted?.RemoveListener(OnAccountChanged);
        base.OnDestroy();
    }

    protected virtual void OnGameStart()
    {
        // The awaiter can call back after the view is gone. Subscribing then would leave a
        // listener behind, because OnDestroy has already run.
        if (IsDestroyed)
        {
            return;
        }

        if (!MoneyFactory.TryTypeOf(currencyName, out var found))
        {
            Log.Error($"<color=red>The currency indicator on '{Name}' names the unknown currency \"{currencyName}\" and shows nothing</color>");
            return;
        }

        currency = found;
        TransactionCompleted.AddListener(OnAccountChanged);
        // The first balance takes the same path as a change, so the label counts up from 0 to it.
        OnAccountChanged(new AccountChangedArgs { Type = currency, Value = Wallet.GetAmountOf(currency) });
    }

    protected virtual void OnAccountChanged(AccountChangedArgs args)
    {
        // Types are compared by reference, so args must carry the very instance that MoneyFactory
        // returned.
        if (!ReferenceEquals(args.Type, currency) || IsDestroyed)
        {
            return;
        }

        // Stopping the old count first keeps two tweens from writing the label at once.
        counting?.Kill();
        var target = args.Value;
        // The tween runs in float, so the completion callback shows the double target itself and
        // large balances end on the exact figure.
        counting = Tweens.Value((float)value, (float)target, countSeconds, UpdateValue)
            .SetEase(Ease.OutCubic)
            .SetTarget(SceneObject)
            .OnComplete(() => Show(target));
        value = target;
    }

    protected void UpdateValue(float amount)
    {
        value = amount;
        Show(amount);
    }

    private void Show(Amount amount)
    {
        if (counter != null)
        {
            counter.Text = amount.ToString();
        }
    }
}
