namespace Korvane.Currencies;

/// <summary>A currency; each exists once and is referred to by that one object.</summary>
public interface ICurrencyType
{
    string Name { get; }
}

public interface ICurrencyType<out T> : ICurrencyType
{
    T SingleInstance { get; }
}

/// <summary>The base of a currency class <typeparamref name="T"/>: its one object is <see cref="Instance"/>.</summary>
public abstract class CurrencyType<T> : ICurrencyType<T>
    where T : CurrencyType<T>, new()
{
    // Currencies carry no state, so the one object per class can be shared by every running game.
    private static readonly Lazy<T> Single = new(() => new T());

    public static T Instance => Single.Value;

    public T SingleInstance => Instance;

    public abstract string Name { get; }

    public override string ToString() => Name;
}

/// <summary>The game's money.</summary>
public sealed class Coin : CurrencyType<Coin>
{
    public override string Name => "Coin";
}

/// <summary>A currency that is never registered.</summary>
public sealed class UnknownCurrency : CurrencyType<UnknownCurrency>
{
    public override string Name => "Unknown";
}

/// <summary>Marks values that carry an amount of money.</summary>
public interface IHasAmount
{
}

/// <summary>Anything that can be bought.</summary>
public interface IHasPrice
{
    Money Price { get; }
}

/// <summary>An amount of one currency.</summary>
public readonly struct Money : IHasAmount
{
    private readonly Amount moneyAmount;

    public Money(ICurrencyType type, Amount amount)
    {
        Type = type;
        moneyAmount = amount;
    }

    public Amount Amount => moneyAmount;

    public ICurrencyType Type { get; }

    public override string ToString() => $"{moneyAmount} {Type?.Name}";
}

/// <summary>Kept for the currency module's surface; it has no operations.</summary>
public sealed class MoneyBag
{
}
