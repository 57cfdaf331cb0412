/*
 * Checks the two upgrade ladders, spawn count and income: buying steps, the values they add up to,
 * saving and loading the place on them, and what happens outside their length. The constructor
 * binds small ladders from JSON and counts save requests. Tests then work through UpgradesProvider
 * for purchases and values, and through the controller for what is saved and loaded.
 */
using Engine;
using Engine.Injection;
using Korvane.Saves;
using Newtonsoft.Json;

namespace Game.Upgrades.Tests;

public sealed class UpgradesTests : IDisposable
{
    /// <summary>
    /// Starting from 10, the steps lead to 12 and then 15. The mixed case of the keys does not
    /// matter, as Json.NET falls back to matching names without regard to case.
    /// </summary>
    private const string SpawnLadder = """{"startCharactersCount": 10, "upgrades": [{"Price": 50, "delta": 2}, {"Price": 100, "delta": 3}]}""";
    private readonly InjectionBinder binder = new();
    private readonly List<LogEntry> logs = new();
    private int saveRequests;

    public UpgradesTests()
    {
        Log.ConsoleEnabled = false;
        Log.Written += Capture;
        // Starting from 20, two steps of 2.5 lead to 25.
        binder.Bind<IncomesConfig>().ToValue(new IncomesConfig { Data = Parse<IncomeUpgrades>("""{"startIncome": 20, "upgrades": [{"Price": 5, "Delta": 2.5}, {"Price": 7, "Delta": 2.5}]}""") });
        binder.Bind<CharactersSpawnCountConfig>().ToValue(new CharactersSpawnCountConfig { Data = Parse<CharactersSpawnCountUpgrades>(SpawnLadder) });
        binder.Bind<SaveRequested>().ToSingleton();
        binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        binder.Bind<UpgradesProvider>().ToSingleton();
        binder.Bind<PlayerUpgradesProviderController>().ToSingleton();
        binder.GetInstance<SaveRequested>().AddListener(() => saveRequests++);
    }

    /// <summary>
    /// Bound as a singleton, so repeated reads give the same provider and its progress is kept
    /// within a test.
    /// </summary>
    private UpgradesProvider Provider => binder.GetInstance<UpgradesProvider>();

    private PlayerUpgradesProviderController Controller => binder.GetInstance<PlayerUpgradesProviderController>();

    /// <summary>
    /// The log event is static, so the handler has to be removed or it would go on collecting
    /// entries from later tests.
    /// </summary>
    public void Dispose() => Log.Written -= Capture;

    [Fact]
    public void The_spawn_count_ladder_is_climbed_one_step_per_purchase_until_it_ends()
    {
        Controller.PrepareInitial();
        Assert.Equal(10, Provider.CurrentCharactersSpawnCount);
        Assert.Equal((50, "2"), Describe(Provider.GetNextCharactersSpawnCountUpgrade()));

        Provider.ApplyCharactersSpawnCountUpgrade();
        Assert.Equal(12, Provider.CurrentCharactersSpawnCount);
        Assert.Equal((100, "3"), Describe(Provider.GetNextCharactersSpawnCountUpgrade()));

        Provider.ApplyCharactersSpawnCountUpgrade();
        // The ladder has only two steps, so this third purchase finds nothing to buy: the count
        // stays at 15 and no third save is requested.
        Provider.ApplyCharactersSpawnCountUpgrade();
        Assert.Equal(15, Provider.CurrentCharactersSpawnCount);
        Assert.Null(Provider.GetNextCharactersSpawnCountUpgrade());
        Assert.Equal(2, saveRequests);
        // The saved index is that of the last bought step, counted from 0: -1 means none was
        // bought, and 1 means both spawn steps were.
        Assert.Equal(-1, Controller.Serialize().IncomeIndex);
        Assert.Equal(1, Controller.Serialize().CharactersSpawnCountIndex);
    }

    [Fact]
    public void Income_steps_add_up_to_what_a_won_level_pays()
    {
        Provider.ApplyIncomeUpgrade();
        Provider.ApplyIncomeUpgrade();
        Assert.Equal(25f, Provider.CurrentIncome);
        Assert.Equal(25, Provider.CurrentIncomeCoins);
    }

    [Fact]
    public void Many_small_income_steps_do_not_lose_a_coin_to_rounding()
    {
        var steps = Enumerable.Range(0, 10).Select(_ => new IncomeUpgrade { Price = 1, Delta = 0.1f }).ToList();
        // Data is replaced on the bound config object before the provider is first used in this
        // test.
        binder.GetInstance<IncomesConfig>().Data = new IncomeUpgrades { StartIncome = 20, Upgrades = steps };
        // Index 9 is the last of ten steps, so the income is 20 + 10 x 0.1 = 21. Added up as
        // floats, the sum can land just under 21, and cutting off the fraction would then pay 20.
        Provider.ApplySave(new UpgradeSaveData { IncomeIndex = 9 });
        Assert.Equal(21, Provider.CurrentIncomeCoins);
    }

    // A saved place outside the ladder (a shorter ladder after an update, an edited save) must apply without failing.
    [Theory]
    [InlineData(1, -1, 15, 20f, false)]
    [InlineData(7, 1, 15, 25f, true)]
    [InlineData(-4, -1, 10, 20f, true)]
    public void A_save_sets_the_place_on_both_ladders_within_their_length(int spawnIndex, int incomeIndex, int units, float income, bool warned)
    {
        // An index past the end is held to the last step and one below -1 to no steps. Spawn index
        // 7 becomes 1, giving 10 + 2 + 3 = 15, and -4 becomes -1, giving 10. Only such corrected
        // places are warned about; -1 itself is valid.
        Controller.Deserialize(new UpgradeSaveData { CharactersSpawnCountIndex = spawnIndex, IncomeIndex = incomeIndex }, DateTime.UtcNow);
        Assert.Equal(units, Provider.CurrentCharactersSpawnCount);
        Assert.Equal(income, Provider.CurrentIncome);
        Assert.Equal(warned, logs.Exists(l => l.Level == LogLevel.Warning && l.Message.Contains("outside the configured ladder", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_configured_ladder_nothing_can_be_bought_and_the_start_values_hold()
    {
        // One ladder is missing altogether and the other is present but empty, so both forms of
        // having no steps are covered.
        binder.GetInstance<CharactersSpawnCountConfig>().Data = null!;
        binder.GetInstance<IncomesConfig>().Data = Parse<IncomeUpgrades>("""{"startIncome": 30, "upgrades": []}""");
        Controller.Deserialize(new UpgradeSaveData { CharactersSpawnCountIndex = 3, IncomeIndex = 0 }, DateTime.UtcNow);

        Provider.ApplyCharactersSpawnCountUpgrade();
        Provider.ApplyIncomeUpgrade();
        Assert.Null(Provider.GetNextCharactersSpawnCountUpgrade());
        Assert.Null(Provider.GetNextIncomeUpgrade());
        // With no data there is no configured start count, so the constant takes its place, while
        // the income still starts from its configured 30.
        Assert.Equal(CharactersSpawnCountConfig.FallbackStartCount, Provider.CurrentCharactersSpawnCount);
        Assert.Equal(30f, Provider.CurrentIncome);
        // Neither attempted purchase found a step, and loading a save does not ask for another
        // one.
        Assert.Equal(0, saveRequests);
    }

    /// <summary>
    /// Only for cases where a next step is expected; a null upgrade throws here.
    /// </summary>
    private static (int Price, string Delta) Describe(Upgrade? upgrade) => (upgrade!.Price, upgrade.DeltaLabel);

    private static T Parse<T>(string json) => JsonConvert.DeserializeObject<T>(json)!;

    private void Capture(LogEntry entry)
    {
        lock (logs)
        {
            logs.Add(entry);
        }
    }
}
