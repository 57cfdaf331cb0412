using System.Text;
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Game.Upgrades;
using Korvane.Currencies;
using Korvane.Saves;
using Korvane.Wallet;
using Pawmarch.Flow;

namespace Pawmarch.Tests.StartUp;

/// <summary>
/// The money in the real start-up: saves and configuration the wallet cannot use must cost the player nothing,
/// neither the rest of the wallet nor the progress saved beside it.
/// </summary>
public sealed class EconomySaveTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("economy-content-").FullName;
    private readonly string data = Directory.CreateTempSubdirectory("economy-data-").FullName;
    private const string SceneLoaded = "<color=green>Game scene loaded</color>";
    private readonly LogCapture log = new();

    public EconomySaveTests()
    {
        var shipped = Path.Combine(System.AppContext.BaseDirectory, "content");
        foreach (var dir in Directory.GetDirectories(shipped, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(shipped, dir)));
        }

        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(shipped, file)));
        }
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(content, true);
        Directory.Delete(data, true);
    }

    // A save of a later build with a currency this one does not know: before, reading it failed the wallet and
    // reset every saveable after it, and the next save wrote those resets over the player's progress.
    [Fact]
    public void An_account_of_an_unknown_currency_leaves_the_rest_of_the_save_applied_and_is_written_back_unchanged()
    {
        var save = $$$"""
            {"header":{"saveDate":"2026-05-04T03:02:01.123Z","serializationVersion":{{{Serialization.CurrentVersion}}}},
             "Wallet":{"accounts":[{"currency":"Ruby","amount":7.0,"spent":3.0},{"currency":"Coin","amount":55.0,"spent":65.0}]},
             "LevelSave":{"Level":2},
             "Upgrade":{"IncomeIndex":0,"CharactersSpawnCountIndex":1}}
            """;
        File.WriteAllBytes(Path.Combine(data, "save.dat"), Encoding.Unicode.GetBytes(save));

        using (var host = Boot())
        {
            var binder = Context.Main!.InjectionBinder;
            var wallet = binder.GetInstance<IWallet>();
            Assert.Equal(55.0, (double)wallet.GetAmountOf(Coin.Instance));
            Assert.Equal(2, binder.GetInstance<ILevelProvider>().CurrentLevelNumber);
            var upgrades = binder.GetInstance<UpgradesProvider>();
            Assert.Equal((0, 1), (upgrades.CurrentIncomeIndex, upgrades.CurrentCharactersSpawnCountIndex));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("unknown currency \"Ruby\"", StringComparison.Ordinal));

            // The wallet saves on every change, through the real writer.
            var before = ReadSave()!;
            wallet.Add(new Money(Coin.Instance, 5), "CoinsAfterLevel");
            host.Step(2);
            Assert.True(Wait(host, () => WriteSaveCommand.PendingWrites == 0 && ReadSave() is { } now && !now.AsSpan().SequenceEqual(before)));
        }

        using (Boot())
        {
            var binder = Context.Main!.InjectionBinder;
            var accounts = ((Wallet)binder.GetInstance<IWallet>()).Serialize().Accounts.Select(a => (a.Type, a.Amount, a.Spent));
            Assert.Equal([("Coin", 60.0, 65.0), ("Ruby", 7.0, 3.0)], accounts);
            Assert.Equal(2, binder.GetInstance<ILevelProvider>().CurrentLevelNumber);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"currencies\": { \"Coin\": ")]
    [InlineData("null")]
    [InlineData("{ \"currencies\": null }")]
    [InlineData("{ \"currencies\": { \"Coin\": \"many\" } }")]
    public void A_first_start_with_broken_starting_balances_opens_an_empty_wallet_and_plays_on(string? walletDefaults)
    {
        var file = Path.Combine(content, "Configs", "wallet_defaults.json");
        if (walletDefaults == null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, walletDefaults);
        }

        using var host = Boot();
        var binder = Context.Main!.InjectionBinder;
        var wallet = binder.GetInstance<IWallet>();
        Assert.Equal(0.0, (double)wallet.GetAmountOf(Coin.Instance));
        Assert.Null(wallet.GetAccount(Coin.Instance));
        Assert.Equal(1, binder.GetInstance<ILevelProvider>().CurrentLevelNumber);

        wallet.Add(new Money(Coin.Instance, 20), "CoinsAfterLevel");
        Assert.Equal(20.0, (double)wallet.GetAmountOf(Coin.Instance));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("wallet_defaults", StringComparison.Ordinal));
    }

    private HeadlessHost Boot()
    {
        var loaded = log.Messages.Count(m => m.Contains(SceneLoaded, StringComparison.Ordinal));
        var host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = 1 });
        GameBoot.Start(host.Runtime, debug: false);
        Assert.True(
            Wait(host, () => log.Messages.Count(m => m.Contains(SceneLoaded, StringComparison.Ordinal)) > loaded),
            string.Join("\n", log.Messages));
        host.Step(10);
        return host;
    }

    // The writer swaps the new file in by renames, so for a moment there may be none.
    private byte[]? ReadSave()
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(data, "save.dat"));
        }
        catch (IOException)
        {
            return null;
        }
    }

    // The save is read and written off the main thread; on a busy machine that takes longer than any fixed number of
    // fast headless frames, so the wait is for wall-clock time.
    private static bool Wait(HeadlessHost host, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
