/*
 * Covers the wallet's balances, the announcement of changes, saving and loading, and the backpack
 * that collects beside it. Each test has its own WalletWorld, whose Changes and SaveRequests
 * record what the wallet sends out. Most tests call PrepareInitial first, which opens Coin with
 * 100, so later numbers build on that. The second class checks configurations whose defaults are
 * missing or name an unregistered currency.
 */
using Engine;
using Korvane.Currencies;

namespace Korvane.Wallet.Tests;

public sealed class WalletTests : IDisposable
{
    private readonly WalletWorld world = new(c => c.Defaults = new WalletDefaults { Currencies = { ["Coin"] = 100 } });

    private Wallet Wallet => world.Wallet;

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_first_start_opens_the_configured_balances_without_announcing_them()
    {
        Wallet.PrepareInitial();
        Assert.Equal(100.0, (double)Wallet.GetAmountOf(Coin.Instance));
        Assert.Empty(world.Changes);
    }

    [Fact]
    public void Every_change_is_announced_with_its_reason_the_new_balance_and_the_total_spent()
    {
        Wallet.PrepareInitial();
        Wallet.Add(WalletWorld.Coins(20), "CoinsAfterLevel");
        Assert.True(Wallet.TrySpend(WalletWorld.Coins(120), "Buy upgrade"));

        // Starting from 100, adding 20 gives 120 and spending 120 leaves 0. Spending is reported
        // as a negative amount, while the total spent counts up as a positive one and ignores what
        // was received.
        Assert.Collection(
            world.Changes,
            a => Assert.Equal(("CoinsAfterLevel", TransactionType.Received, 20.0, 120.0, 0.0), Describe(a)),
            a => Assert.Equal(("Buy upgrade", TransactionType.Spend, -120.0, 0.0, 120.0), Describe(a)));
        Assert.Equal(0.0, (double)Wallet.GetAmountOf(Coin.Instance));
    }

    [Fact]
    public void Spending_more_than_the_balance_changes_nothing_and_announces_nothing()
    {
        Wallet.PrepareInitial();
        // Half a coin too much is enough to be refused, so the check uses the exact value and not
        // the shortened one shown to the player.
        Assert.False(Wallet.CanSpend(WalletWorld.Coins(100.5)));
        Assert.False(Wallet.TrySpend(WalletWorld.Coins(100.5), "Buy upgrade"));
        Assert.Empty(world.Changes);
        Assert.Equal(100.0, (double)Wallet.GetAmountOf(Coin.Instance));
    }

    [Fact]
    public void An_unused_currency_reads_zero_and_a_failed_spending_of_it_leaves_an_empty_account()
    {
        Wallet.PrepareInitial();
        var gems = new Money(Gem.Instance, 1);
        Assert.Equal(0.0, (double)Wallet.GetAmountOf(Gem.Instance));
        // Reading a balance opens no account. The spending attempt below does, even though it
        // fails, so the currency turns up in the save with two zeros.
        Assert.Null(Wallet.GetAccount(Gem.Instance));

        Assert.False(Wallet.TrySpend(gems, "Buy upgrade"));
        var saved = Wallet.Serialize().Accounts.Single(a => a.Type == "Gem");
        Assert.Equal((0.0, 0.0), (saved.Amount, saved.Spent));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Non_finite_amounts_are_refused_and_change_nothing(double amount)
    {
        Wallet.PrepareInitial();
        // A NaN or infinite balance could not be brought back to a normal number by later
        // additions, so such amounts must be stopped before they reach the account.
        Assert.Throws<ArgumentException>(() => Wallet.Add(WalletWorld.Coins(amount), "debug_add"));
        Assert.Throws<ArgumentException>(() => Wallet.TrySpend(WalletWorld.Coins(amount), "debug_reset"));
        Assert.Equal(100.0, (double)Wallet.GetAmountOf(Coin.Instance));
        Assert.Empty(world.Changes);
    }

    [Fact]
    public void Money_of_another_currency_object_is_refused_by_the_account()
    {
        Wallet.PrepareInitial();
        var account = Wallet.GetAccount(Coin.Instance)!;
        // A new Coin has the same name as the registered one, which is why the message names Coin
        // twice. The account tells currencies apart by object, not by name.
        var error = Assert.Throws<InvalidOperationException>(() => account.Add(new Money(new Coin(), 1), "x"));
        Assert.Equal("Can not operate with currency of type Coin. Account currency type: Coin", error.Message);
    }

    // A save of a later build may hold a currency this build does not know: the rest applies and it is written back as it was.
    [Fact]
    public void An_account_of_an_unknown_currency_is_kept_aside_and_written_back_unchanged()
    {
        // The unknown entry comes first, to show that it does not stop the ones after it. Coin
        // appears twice, and the later entry replaces the earlier: 55 and 65, not a sum.
        var save = new WalletSave
        {
            Accounts =
            {
                new AccountSave { Type = "Ruby", Amount = 7, Spent = 3 },
                new AccountSave { Type = "Coin", Amount = 40, Spent = 60 },
                new AccountSave { Type = "Coin", Amount = 55, Spent = 65 },
            },
        };

        Wallet.Deserialize(save, DateTime.UtcNow);

        Assert.Equal(55.0, (double)Wallet.GetAmountOf(Coin.Instance));
        Assert.Equal(65.0, (double)Wallet.GetAccount(Coin.Instance)!.Spent);
        Assert.True(world.Logged(LogLevel.Error, "unknown currency \"Ruby\""));
        var written = Wallet.Serialize().Accounts.Select(a => (a.Type, a.Amount, a.Spent));
        // Known accounts are written first and those kept aside follow, so Ruby moves behind Coin
        // although it was read before it.
        Assert.Equal([("Coin", 55.0, 65.0), ("Ruby", 7.0, 3.0)], written);
    }

    [Theory]
    [InlineData(WalletSaveLogic.DoNotSave, 0)]
    [InlineData(WalletSaveLogic.SaveOnlyAfterSpent, 1)]
    [InlineData(WalletSaveLogic.AlwaysSave, 2)]
    public void The_save_logic_decides_which_changes_ask_for_a_save(WalletSaveLogic logic, int requests)
    {
        // Preparing asks for no save, or the first case would not count 0. Of the three calls
        // below, the addition and the first spending succeed and the spending of 500 is refused.
        // That gives 2 requests when always saving, and 1 when only spending counts.
        Wallet.PrepareInitial();
        Wallet.SaveLogic = logic;
        Wallet.Add(WalletWorld.Coins(5), "CoinsAfterLevel");
        Wallet.TrySpend(WalletWorld.Coins(5), "Buy upgrade");
        Wallet.TrySpend(WalletWorld.Coins(500), "Buy upgrade");
        Assert.Equal(requests, world.SaveRequests);
    }

    [Fact]
    public void The_backpack_collects_apart_and_pours_into_the_wallet_only_when_asked()
    {
        Wallet.PrepareInitial();
        var backpack = world.Get<IBackpack>();
        var updates = new List<double>();
        backpack.OnUpdate += m => updates.Add(m.Amount);
        backpack.Add(WalletWorld.Coins(30));
        Assert.False(backpack.TrySpend(WalletWorld.Coins(31)));
        Assert.True(backpack.TrySpend(WalletWorld.Coins(10)));

        // Refresh returns what was collected, 30 - 10 = 20, and empties the backpack. With false
        // the wallet stays at 100, so the caller holds the only record of those coins.
        var kept = backpack.Refresh(false);
        Assert.Equal(20.0, (double)kept.Single().Amount);
        Assert.Equal(0.0, (double)backpack.GetAmountOf(Coin.Instance));
        Assert.Equal(100.0, (double)Wallet.GetAmountOf(Coin.Instance));

        backpack.Add(WalletWorld.Coins(15));
        backpack.Refresh(true);
        // Only the 15 collected since the last Refresh arrive: 100 + 15. The earlier 20 were
        // emptied out and do not come back.
        Assert.Equal(115.0, (double)Wallet.GetAmountOf(Coin.Instance));
        Assert.Equal("Backpack", world.Changes.Last().Transaction!.Info);
        // The refused spending of 31 raises no update, and neither does Refresh(false). The
        // closing 0 comes from Refresh(true).
        Assert.Equal([30.0, 20.0, 15.0, 0.0], updates);
    }

    /// <summary>
    /// Packs a change into one tuple, so a single assertion compares reason, type, amount, new
    /// balance and total spent, in that order.
    /// </summary>
    private static (string, TransactionType, double, double, double) Describe(AccountChangedArgs a) =>
        (a.Transaction!.Info, a.Transaction.Type, a.Transaction.Amount, a.Value, a.TotalSpent);
}

public sealed class WalletDefaultsTests
{
    [Fact]
    public void Missing_defaults_and_defaults_naming_unknown_currencies_give_a_wallet_that_still_works()
    {
        using var world = new WalletWorld(c =>
        {
            // A configuration without any defaults must lead to an empty wallet and not to an
            // exception.
            c.Defaults = null!;
        });
        world.Wallet.PrepareInitial();
        Assert.Empty(world.Wallet.Serialize().Accounts);

        // Ruby is not registered and stands before Coin, so skipping it must not end the loop over
        // the defaults.
        using var other = new WalletWorld(c => c.Defaults = new WalletDefaults { Currencies = { ["Ruby"] = 5, ["Coin"] = 10 } });
        other.Wallet.PrepareInitial();
        Assert.Equal(10.0, (double)other.Wallet.GetAmountOf(Coin.Instance));
    }
}
