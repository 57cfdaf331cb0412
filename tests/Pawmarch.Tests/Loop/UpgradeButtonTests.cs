/*
 * Boots the game in a LoopWorld with a chosen coin balance and a two-step ladder, clicks the units
 * upgrade button on the home window, and checks its face together with the wallet and the upgrade
 * index. One test pays coins up to the top of the ladder; the other starts too poor and goes
 * through a rewarded advertisement.
 */
using Engine.HouseAds;
using Game.LevelBased;
using Game.Pawmarch.Ui;
using Korvane.Advertising;

namespace Pawmarch.Tests.Loop;

/// <summary>The home window's upgrade buttons on a two-step ladder: 50 coins for +2, then 100 coins for +3.</summary>
public sealed class UpgradeButtonTests
{
    /// <summary>
    /// Units start at 10 and each bought step adds its delta: 10, then 12, then 15. The bought
    /// index runs -1, 0, 1 beside it, and the level text shows index + 2 until the top.
    /// </summary>
    private static readonly Dictionary<string, string> Ladder = new()
    {
        ["characters_spawn_count"] = """{ "startCharactersCount": 10, "upgrades": [ { "Price": 50, "delta": 2 }, { "Price": 100, "delta": 3 } ] }""",
    };

    private static (string Price, string Increase, string Level, bool Coin, bool Ad, bool Badge) Looks(UpgradeButton b) =>
        (b.priceText!.Text, b.upgradeInfoText!.Text, b.upgradeLevelText!.Text, b.money!.ActiveSelf, b.advertisement!.ActiveSelf, b.notification!.ActiveSelf);

    private static CharactersSpawnCountUpgradeButton Units(LoopWorld world) =>
        world.Window<HomeWindow>()!.SceneObject.GetComponentsInChildren<CharactersSpawnCountUpgradeButton>().Single();

    [Fact]
    public void With_160_coins_both_steps_are_bought_with_coins_and_the_top_shows_max()
    {
        using var world = new LoopWorld(startingCoins: 160, Ladder);
        world.Launch();
        var units = Units(world);
        Assert.Equal(("50", "+2", "lvl 1", true, false, true), Looks(units));

        world.Click(units.button!);
        Assert.Equal(("100", "+3", "lvl 2", true, false, true), Looks(units));
        Assert.Equal((110.0, 12), (world.Coins, world.Upgrades.CurrentCharactersSpawnCount));

        world.Click(units.button!);
        Assert.Equal(("MAX", "MAX", "MAX", false, false, false), Looks(units));
        Assert.Equal((10.0, 15), (world.Coins, world.Upgrades.CurrentCharactersSpawnCount));

        // With both steps bought a further click must change nothing: 160 - 50 - 100 leaves 10
        // coins, and the index stays at 1.
        world.Click(units.button!);
        Assert.Equal((10.0, 1), (world.Coins, world.Upgrades.CurrentCharactersSpawnCountIndex));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(HouseAdAutoMode.Watch, true)]
    [InlineData(HouseAdAutoMode.Close, false)]
    public void Short_of_coins_the_button_offers_the_step_for_an_advertisement_watched_to_the_end(HouseAdAutoMode ads, bool taken)
    {
        using var world = new LoopWorld(startingCoins: 49, Ladder);
        world.Launch(ads);
        var units = Units(world);
        Assert.Equal(("50", "+2", "lvl 1", false, true, false), Looks(units));
        var advertiser = world.Binder.GetInstance<IAdvertiser>();
        // The click needs a loaded advertisement, so the world runs until one is available for
        // this button's placement.
        world.WaitFor(() => advertiser.HasRewardedVideoAndNotCapped(units.Placement), "a loaded rewarded advertisement");

        world.Click(units.button!);
        world.Host.Step(600);

        // Watching to the end grants the step (index 0), closing leaves it at -1; the 49 coins are
        // untouched either way.
        Assert.Equal((49.0, taken ? 0 : -1), (world.Coins, world.Upgrades.CurrentCharactersSpawnCountIndex));
        Assert.Equal(taken ? ("100", "+3", "lvl 2", false, true, false) : ("50", "+2", "lvl 1", false, true, false), Looks(units));
    }
}
