/*
 * Keeps a running balance per currency in a dictionary apart from the wallet. Add and TrySpend
 * read it through GetAmountOf, store the result, then raise OnUpdate with the new balance, not the
 * change. Refresh empties the dictionary and either pours the amounts into the wallet or drops
 * them.
 */
using Engine.Injection;
using Korvane.Currencies;

namespace Korvane.Wallet;

public interface IBackpack
{
    event Action<Money> OnUpdate;

    void Add(Money money);

    Amount GetAmountOf(ICurrencyType currency);

    bool HasAmountOf(Money money);

    bool TrySpend(Money money);

    List<Money> GetContent();

    List<Money> Refresh(bool applyContents);
}

/// <summary>Money collected apart from the wallet (never saved), poured into the wallet on <see cref="Refresh"/>.</summary>
public sealed class Backpack : IBackpack
{
    public const string Info = "Backpack";
    private readonly Dictionary<ICurrencyType, Amount> accounts = new();

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    public event Action<Money> OnUpdate = static _ => { };

    public Amount GetAmountOf(ICurrencyType currency)
    {
        if (!accounts.TryGetValue(currency, out var amount))
        {
            // Even a query stores a zero entry, so a currency that was only asked about later
            // appears in GetContent and Refresh with amount 0.
            accounts[currency] = amount = 0;
        }

        return amount;
    }

    public void Add(Money money)
    {
        var now = GetAmountOf(money.Type) + money.Amount;
        accounts[money.Type] = now;
        OnUpdate(new Money(money.Type, now));
    }

    public bool HasAmountOf(Money money) => GetAmountOf(money.Type) >= money.Amount;

    public bool TrySpend(Money money)
    {
        if (!HasAmountOf(money))
        {
            return false;
        }

        var now = GetAmountOf(money.Type) - money.Amount;
        accounts[money.Type] = now;
        OnUpdate(new Money(money.Type, now));
        return true;
    }

    public List<Money> GetContent() => accounts.Select(p => new Money(p.Key, p.Value)).ToList();

    public List<Money> Refresh(bool applyContents)
    {
        // Copied before the clear, so the list survives it and handlers called below find the
        // poured balances already gone; when applyContents is false, OnUpdate is not raised.
        var content = GetContent();
        accounts.Clear();
        if (applyContents)
        {
            foreach (var money in content)
            {
                Wallet.Add(money, Info);
                OnUpdate(new Money(money.Type, 0));
            }
        }

        return content;
    }
}
