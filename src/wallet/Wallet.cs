/*
 * Holds the player's balances in a dictionary of accounts keyed by currency type. Add and TrySpend
 * first refuse NaN and infinity, then find or create the account, let it do the change, and ask
 * for a save if SaveLogic allows it. Loading goes through Deserialize, which rebuilds all accounts
 * from the save entries, and Serialize turns them back into entries. Config supplies the balances
 * for PrepareInitialSave.
 */
using Engine;
using Engine.Injection;
using Korvane.Configs;
using Korvane.Currencies;
using Korvane.Saves;
using Newtonsoft.Json;

namespace Korvane.Wallet;

/// <summary>
/// Decides which changes make the wallet schedule a save by itself; Serialize writes the same data
/// whatever the mode.
/// </summary>
public enum WalletSaveLogic
{
    DoNotSave = 0,
    SaveOnlyAfterSpent = 1,
    AlwaysSave = 2,
}

/// <summary>The wallet's saved component: one entry per account.</summary>
[SaveComponent("Wallet")]
public sealed class WalletSave : ISaveComponent
{
    [JsonProperty("accounts")]
    public List<AccountSave> Accounts { get; set; } = new();
}

/// <summary>The starting balances of a first start, by currency name.</summary>
public sealed class WalletDefaults
{
    [JsonProperty("currencies")]
    public Dictionary<string, int> Currencies { get; set; } = new();
}

/// <summary>The wallet's configuration ("wallet_defaults"); a missing or broken value gives no starting balances.</summary>
[AutoConfigurable]
public class WalletConfig
{
    private WalletDefaults defaults = new();

    [ConfigJsonProperty("wallet_defaults")]
    public WalletDefaults Defaults
    {
        get => defaults;
        // Null is replaced here, but a Defaults object can still carry a null Currencies, which
        // PrepareInitialSave guards against.
        set => defaults = value ?? new WalletDefaults();
    }
}

public interface IWallet
{
    WalletSaveLogic SaveLogic { get; set; }

    Amount GetAmountOf(ICurrencyType type);

    /// <summary>
    /// Returns null until the currency has an account; reading does not create one.
    /// </summary>
    Account? GetAccount(ICurrencyType currency);

    void Add(Money money, string info);

    bool CanSpend(Money money);

    /// <summary>
    /// Returns false, with nothing spent and no save scheduled, when the account cannot cover the
    /// amount.
    /// </summary>
    bool TrySpend(Money money, string info);
}

/// <summary>
/// The player's money: one account per currency. Every change carries a reason and is announced with
/// <see cref="TransactionCompleted"/>. Accounts of currencies this build does not know (a save of a later build)
/// are kept aside and written back unchanged.
/// </summary>
public class Wallet : SaveableComponent<WalletSave>, IWallet
{
    private readonly Dictionary<ICurrencyType, Account> accounts = new();
    /// <summary>
    /// Entries whose currency name did not resolve; Serialize appends them so that saving does not
    /// lose them.
    /// </summary>
    private readonly List<AccountSave> unknownAccounts = new();

    [Inject]
    public IAccountFactory AccountFactory { get; set; } = null!;

    [Inject]
    public WalletConfig Config { get; set; } = null!;

    [Inject]
    public MoneyFactory MoneyFactory { get; set; } = null!;

    public WalletSaveLogic SaveLogic { get; set; } = WalletSaveLogic.DoNotSave;

    public Amount GetAmountOf(ICurrencyType type) => accounts.TryGetValue(type, out var account) ? account.Amount : 0;

    public Account? GetAccount(ICurrencyType currency) => accounts.GetValueOrDefault(currency);

    public void Add(Money money, string info)
    {
        // Checked before the account is looked up, so a refused amount changes nothing and creates
        // no account.
        ThrowIfNotFinite(money);
        GetOrCreateAccount(money.Type).Add(money, info);
        TrySave(TransactionType.Received);
    }

    /// <summary>
    /// A currency without an account counts as 0, so a price of 0 passes and no account is made.
    /// </summary>
    public bool CanSpend(Money money) => GetAmountOf(money.Type) >= money.Amount;

    public bool TrySpend(Money money, string info)
    {
        ThrowIfNotFinite(money);
        // A first attempt to spend a currency leaves an account with 0 behind even when it fails,
        // and the next Serialize includes it.
        var account = GetOrCreateAccount(money.Type);
        if (!account.CanSpent(money.Amount))
        {
            return false;
        }

        account.Spend(money, info);
        TrySave(TransactionType.Spend);
        return true;
    }

    public override WalletSave PrepareInitialSave()
    {
        var save = new WalletSave();
        // Names are copied unchecked; an unknown one shows up when Deserialize reads the entry. A
        // default of 100 for "Coin" becomes an entry with Amount 100 and Spent 0.
        foreach (var (name, amount) in Config.Defaults.Currencies ?? new())
        {
            save.Accounts.Add(new AccountSave { Type = name, Amount = amount, Spent = 0 });
        }

        return save;
    }

    public override WalletSave Serialize()
    {
        var save = new WalletSave();
        foreach (var account in accounts.Values)
        {
            save.Accounts.Add(account.ToSave());
        }

        save.Accounts.AddRange(unknownAccounts);
        return save;
    }

    public override void Deserialize(WalletSave save, DateTime lastSaveTime)
    {
        // Both collections are emptied first, so a second load does not mix with the first and a
        // null save leaves an empty wallet.
        accounts.Clear();
        unknownAccounts.Clear();
        foreach (var entry in save?.Accounts ?? [])
        {
            if (entry == null)
            {
                continue;
            }

            // Resolved before the numbers are checked, so an unknown entry is kept as it is even
            // if its numbers are broken.
            if (!MoneyFactory.TryTypeOf(entry.Type, out var currency))
            {
                Log.Error($"<color=red>The wallet has an account of the unknown currency \"{entry.Type}\"; it is kept unchanged and not used</color>");
                unknownAccounts.Add(entry);
                continue;
            }

            if (!double.IsFinite(entry.Amount) || !double.IsFinite(entry.Spent))
            {
                Log.Error($"<color=red>The wallet's {entry.Type} account holds a broken number ({entry.Amount}, spent {entry.Spent}); it starts at 0</color>");
                // Each number is repaired separately: Amount NaN with Spent 40 becomes 0 and 40.
                entry.Amount = double.IsFinite(entry.Amount) ? entry.Amount : 0;
                entry.Spent = double.IsFinite(entry.Spent) ? entry.Spent : 0;
            }

            // If two entries name the same currency, the later one replaces the earlier; they are
            // not added up.
            accounts[currency] = AccountFactory.Create(entry);
        }
    }

    private static void ThrowIfNotFinite(Money money)
    {
        if (!double.IsFinite(money.Amount))
        {
            throw new ArgumentException($"The wallet takes finite amounts only, not {(double)money.Amount} {money.Type}", nameof(money));
        }
    }

    private Account GetOrCreateAccount(ICurrencyType currency)
    {
        if (!accounts.TryGetValue(currency, out var account))
        {
            account = AccountFactory.Create(currency, 0);
            accounts[currency] = account;
        }

        return account;
    }

    private void TrySave(TransactionType type)
    {
        // With SaveOnlyAfterSpent, a Received change schedules nothing and a Spend does.
        if (SaveLogic == WalletSaveLogic.AlwaysSave || (SaveLogic == WalletSaveLogic.SaveOnlyAfterSpent && type == TransactionType.Spend))
        {
            ScheduleSave();
        }
    }
}
