/*
 * Keeps two indexes over the same shared currency objects, one by class and one by exact name,
 * both filled by Register. Creating money and looking up a name work only for currencies
 * registered before the call. The static shorthands forward to whichever factory is installed in
 * the running game, so one must be set before they are used.
 */
namespace Korvane.Currencies;

/// <summary>
/// The currencies of the game by class and by name. It makes <see cref="Money"/> and refuses currency objects that
/// are not the registered single instances.
/// </summary>
public sealed class MoneyFactory
{
    private readonly Dictionary<Type, ICurrencyType> currencies = new();
    private readonly Dictionary<string, ICurrencyType> currenciesByName = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view of the dictionary: currencies registered later appear in it too.
    /// </summary>
    public IReadOnlyCollection<ICurrencyType> Currencies => currencies.Values;

    public void Register<T>()
        where T : CurrencyType<T>, new()
    {
        // This object only gives access to the name and the shared instance; the shared one is
        // stored, as Create compares by reference. Add throws if the class or the name is already
        // present.
        var throwAway = new T();
        currencies.Add(typeof(T), throwAway.SingleInstance);
        currenciesByName.Add(throwAway.Name, throwAway.SingleInstance);
    }

    public bool IsRegistered(string name) => currenciesByName.ContainsKey(name);

    public Money Create<T>(int i)
        where T : CurrencyType<T>, new()
    {
        if (!currencies.TryGetValue(typeof(T), out var currency))
        {
            throw NotFound();
        }

        return new Money(currency, i);
    }

    /// <summary>
    /// The lookup uses the runtime class, and an unregistered one fails in the indexer with its own
    /// KeyNotFoundException, without the list of names. A second object of a registered class is
    /// refused even if its name matches.
    /// </summary>
    public Money Create(ICurrencyType currency, Amount amount)
    {
        ArgumentNullException.ThrowIfNull(currency);
        var registered = currencies[currency.GetType()];
        if (!ReferenceEquals(registered, currency))
        {
            throw new ArgumentException("You should only use the reference to ICurrencyType provided by SingleInstance property.");
        }

        return new Money(registered, amount);
    }

    /// <summary>
    /// Names match by exact case, so "coin" does not find "Coin".
    /// </summary>
    public ICurrencyType TypeOf(string typeName) =>
        currenciesByName.TryGetValue(typeName, out var currency) ? currency : throw NotFound();

    /// <summary>
    /// A null or unknown name returns false and leaves currency null, so read it only after true.
    /// </summary>
    public bool TryTypeOf(string? typeName, out ICurrencyType currency)
    {
        currency = null!;
        return typeName != null && currenciesByName.TryGetValue(typeName, out currency!);
    }

    private KeyNotFoundException NotFound() => new(
        "No such currency found. Try these: "
        + string.Join(", ", currenciesByName.Keys.Select(n => "\"" + n + "\""))
        + ", or add new currency using Register method.");
}

/// <summary>Shorthands over the money factory of the running game.</summary>
public static class MoneyExt
{
    public static MoneyFactory Factory
    {
        get => Engine.GameState.Find<Installed>()?.Factory
            ?? throw new InvalidOperationException("No money factory is installed in the running game (the wallet module makes one).");
        // Assigning again replaces the factory inside the game's holder.
        set => Engine.GameState.Of(static () => new Installed()).Factory = value;
    }

    public static Money Of<T>(int amount)
        where T : CurrencyType<T>, new() => Factory.Create<T>(amount);

    public static Money Of(Amount amount, ICurrencyType currency) => Factory.Create(currency, amount);

    // Each running game installs its own factory, so two games in one process never share one.
    private sealed class Installed
    {
        public MoneyFactory? Factory;
    }
}
