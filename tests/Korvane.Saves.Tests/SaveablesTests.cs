/*
 * Follows saves in and out of the saveables through ISaver: which calls a saveable receives on a
 * first start, on a load with a component missing and on a failing load, and what a new save
 * contains. The constructor creates four recording saveables in one SavesWorld, and the tests
 * compare their Calls lists and State after going through the saver. The creation order matches
 * the component order and the failing index that the tests expect.
 */
using Engine;

namespace Korvane.Saves.Tests;

public sealed class SaveablesTests : IDisposable
{
    private readonly SavesWorld world = new();
    private readonly WalletSaveable wallet;
    private readonly LevelSaveable level;
    private readonly UpgradeSaveable upgrade;
    private readonly AdsSaveable ads;

    public SaveablesTests()
    {
        wallet = world.Saveable<WalletSaveable>();
        level = world.Saveable<LevelSaveable>();
        upgrade = world.Saveable<UpgradeSaveable>();
        ads = world.Saveable<AdsSaveable>();
    }

    public void Dispose() => world.Dispose();

    private ISaver Saver => world.Get<ISaver>();

    /// <summary>
    /// The usual four components minus the one of type T, as an older save might lack it.
    /// </summary>
    private static SaveModel Without<T>() => new(
        new SerializationHeader(Saves.Stamp),
        Saves.FourComponents().Components.Where(c => c is not T).ToList());

    [Fact]
    public void A_first_start_gives_every_saveable_its_initial_state_and_no_post_load()
    {
        Saver.LoadFromSave(new InitialSaveData());

        foreach (var calls in new[] { wallet.Calls, level.Calls, upgrade.Calls, ads.Calls })
        {
            Assert.Equal(new[] { "PrepareInitial", "Deserialize" }, calls);
        }

        // LevelSaveable supplies its own starting save with Level 1; a plain new TestLevelSave
        // would give 0.
        Assert.Equal(1, level.State!.Level);
    }

    [Fact]
    public void A_save_lacking_one_component_starts_that_saveable_fresh_and_post_loads_all()
    {
        Saver.LoadFromSave(new LocalSaveData(Without<TestUpgradeSave>()));

        // The missing component is made up from the initial state, yet this saveable still gets
        // OnPostLoad, because a save as a whole was loaded.
        Assert.Equal(new[] { "PrepareInitial", "Deserialize", "OnPostLoad" }, upgrade.Calls);
        foreach (var calls in new[] { wallet.Calls, level.Calls, ads.Calls })
        {
            Assert.Equal(new[] { "Deserialize", "OnPostLoad" }, calls);
        }

        Assert.Equal(7, level.State!.Level);
    }

    [Fact]
    public void A_failing_deserialize_stops_the_load_and_later_saveables_get_nothing()
    {
        using var log = new LogCapture();
        level.FailDeserialize = true;

        var e = Assert.Throws<SaveApplyException>(() => Saver.LoadFromSave(new LocalSaveData(Saves.FourComponents())));

        Assert.Equal("Could not insert into LevelSaveable", e.Message);
        // Counted from zero: the wallet is 0 and the level is 1.
        Assert.Equal(1, e.FailedIndex);
        Assert.True(log.Has(LogLevel.Error, "Error during deserializing: "));
        // The wallet keeps what it was given, as nothing is rolled back, but no OnPostLoad
        // follows: that step waits until all saveables have been deserialized.
        Assert.Equal(new[] { "Deserialize" }, wallet.Calls);
        Assert.Empty(upgrade.Calls);
        Assert.Empty(ads.Calls);
    }

    [Fact]
    public void A_save_holds_one_component_per_saveable_in_registry_order()
    {
        // Only the level has a state; the others serialize a new, empty component and so still
        // appear in the save.
        level.State = new TestLevelSave { Level = 12 };

        var model = Saver.CreateSave().Result!;

        Assert.Equal(new[] { typeof(TestWalletSave), typeof(TestLevelSave), typeof(TestUpgradeSave), typeof(TestAdsSave) }, model.Components.Select(c => c.GetType()));
        Assert.Equal(12, model.Get<TestLevelSave>().Level);
        Assert.Equal(Serialization.CurrentVersion, model.Header.Version);
    }

    [Fact]
    public void Injectors_exist_for_every_component_type_including_both_of_a_shared_key()
    {
        // In the document only one of the two types can own the key "Dup", but both must have an
        // injector.
        var types = world.Get<ISaveInjector>().Injectors.Select(i => i.ComponentType).ToList();

        Assert.Contains(typeof(DupA), types);
        Assert.Contains(typeof(DupB), types);
        Assert.Contains(typeof(TestWalletSave), types);
    }
}
