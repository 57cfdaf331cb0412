using Engine.Injection;
using Korvane.Currencies;
using Newtonsoft.Json;

namespace Korvane.Wallet;

public enum TransactionType
{
    Received = 0,
    Spend = 1,
}

/// <summary>One change of an account: why, which way, and by how much (negative for a spending).</summary>
public sealed class Transaction
{
    public Transaction(string info, TransactionType type, Amount amount)
    {
        Info = info;
        Type = type;
        Amount = amount;
    }

    public string Info { get; }

    public TransactionType Type { get; }

    public Amount Amount { get; }
}

/// <summary>An account after a change: its currency, balance, total spent, and the change (none for a view's first display).</summary>
public sealed class AccountChangedArgs
{
    public ICurrencyType Type { get; set; } = null!;

    public Amount Value { get; set; }

    public Amount TotalSpent { get; set; }

    public Transaction? Transaction { get; set; }
}

/// <summary>An account has changed; the currency indicators follow it.</summary>
public sealed class TransactionCompleted : Signal<AccountChangedArgs>
{
}

/// <summary>A saved account: the currency's name, its balance and what was spent.</summary>
public sealed class AccountSave
{
    [JsonProperty("currency")]
    public string Type { get; set; } = "";

    [JsonProperty("amount")]
    public double Amount { get; set; }

    [JsonProperty("spent")]
    public double Spent { get; set; }
}

/// <summary>The balance of one currency and the total ever spent from it.</summary>
public sealed class Account
{
    public Account(ICurrencyType currency, Amount amount, Amount spent)
    {
        Currency = currency;
        Amount = amount;
        Spent = spent;
    }

    [Inject]
    public TransactionCompleted TransactionCompleted { get; set; } = null!;

    public ICurrencyType Currency { get; }

    public Amount Amount { get; private set; }

    public Amount Spent { get; private set; }

    public bool CanSpent(Amount amount) => amount <= Amount;

    public void Add(Money money, string info)
    {
        ThrowIfWrongType(money);
        Amount += money.Amount;
        Dispatch(new Transaction(info, TransactionType.Received, money.Amount));
    }

    public void Spend(Money money, string info)
    {
        ThrowIfWrongType(money);
        Amount -= money.Amount;
        Spent += money.Amount;
        Dispatch(new Transaction(info, TransactionType.Spend, -money.Amount));
    }

    public AccountSave ToSave() => new() { Type = Currency.Name, Amount = Amount, Spent = Spent };

    public void ThrowIfWrongType(Money currency)
    {
        if (!ReferenceEquals(currency.Type, Currency))
        {
            throw new InvalidOperationException(string.Format("Can not operate with currency of type {0}. Account currency type: {1}", currency.Type, Currency));
        }
    }

    private void Dispatch(Transaction transaction) => TransactionCompleted.Dispatch(new AccountChangedArgs
    {
        Type = Currency,
        Value = Amount,
        TotalSpent = Spent,
        Transaction = transaction,
    });
}

public interface IAccountFactory
{
    Account Create(AccountSave saveModel);

    Account Create(ICurrencyType currency, int amount);
}

/// <summary>Makes accounts and lets the container inject them (their change signal).</summary>
public sealed class InjectedAccountFactory : IAccountFactory
{
    [Inject]
    public IInjectionBinder Binder { get; set; } = null!;

    public Account Create(AccountSave saveModel)
    {
        var factory = Binder.GetInstance<MoneyFactory>();
        return Injected(new Account(factory.TypeOf(saveModel.Type), saveModel.Amount, saveModel.Spent));
    }

    public Account Create(ICurrencyType currency, int amount) => Injected(new Account(currency, amount, 0));

    private Account Injected(Account account)
    {
        Binder.Inject(account);
        return account;
    }
}
