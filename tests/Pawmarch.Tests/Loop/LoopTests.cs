/*
 * Drives the shipped game through its windows with scripted keys and clicks, using LoopWorld to
 * launch it, wait for states and read the wallet, level and upgrades. One long test follows
 * progress across wins, a loss and a restart; two shorter ones cover the pause panel and the
 * rewarded advertisement. Level 1 is really steered to its finish, while later endings are
 * produced by dispatching the level's signals. The steps build on each other: every coin total
 * includes the rewards and purchases before it.
 */
using Engine.Injection;
using Engine.Input;
using Game.LevelBased;
using Game.Pawmarch;
using Game.Pawmarch.Ui;

namespace Pawmarch.Tests.Loop;

/// <summary>The loop of levels as a player meets it: home, play, the reward or the retry, the next home, and a restart.</summary>
public sealed class LoopTests
{
    [Fact]
    public void Five_levels_through_the_windows_with_a_loss_an_upgrade_and_a_restart_that_resumes_the_saved_progress()
    {
        // The coin totals follow from this amount: 100 - 40 for the upgrade is 60, and each of the
        // four wins adds 20, giving 80, 100, 120 and 140.
        using var world = new LoopWorld(startingCoins: 100);
        world.Launch();
        var home = world.Window<HomeWindow>()!;
        Assert.Equal("Level 1", home.levelNumber!.Text);

        // An upgrade bought with coins, by a click on its button.
        var units = home.SceneObject.GetComponentsInChildren<CharactersSpawnCountUpgradeButton>().Single();
        Assert.Equal(("40", "+1", "lvl 1", true, false), Looks(units));
        world.Click(units.button!);
        // The index counts from zero, so it is 0 after the first purchase, while the button
        // already reads lvl 2.
        Assert.Equal((60.0, 0), (world.Coins, world.Upgrades.CurrentCharactersSpawnCountIndex));
        Assert.Equal(("45", "+1", "lvl 2"), Labels(units));

        // Level 1 played to its finish with the arrow keys, the reward taken with Space.
        world.Press(Key.Space);
        world.WaitFor(() => world.State == LevelState.Started, "play");
        Assert.Null(world.Window<HomeWindow>());
        // The usual 10 units plus the one bought.
        Assert.Equal(11, world.Binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level!.PlayerGroupController!.PlayerUnits.Count);
        PlayLevelOne(world);
        // Kept in a variable because the same object is checked again after the reward, when it
        // must be hidden.
        var display = world.Window<GameWindow>()!.SceneObject.GetComponent<ShownInPlay>()!.content!;
        Assert.True(display.ActiveSelf);
        TakeReward(world, () => world.Press(Key.Enter), expectedCoins: 80);
        Assert.Equal("Level 2", world.Window<HomeWindow>()!.levelNumber!.Text);

        // The game window stays open between levels, its display hidden under the home window.
        Assert.False(display.ActiveSelf);

        // Level 2 lost, retried at once without the home window, then won; the reward taken with a click.
        world.Press(Key.Space);
        world.WaitFor(() => world.State == LevelState.Started, "play of level 2");
        Dispatch<LevelFailing>(world);
        world.WaitFor(() => world.Window<LevelFailedWindow>() != null, "the failed window");
        world.Host.Step(20);
        // Read before the retry, to show that a loss neither pays, costs nor advances the level.
        var coins = world.Coins;
        world.Press(Key.Space);
        world.WaitFor(() => world.State == LevelState.Started, "the replay");
        Assert.Null(world.Window<HomeWindow>());
        Assert.Equal((2, coins), (world.LevelNumber, world.Coins));
        Dispatch<LevelCompleting>(world);
        // The reward is taken inside Saved, which waits until the save file's bytes differ from
        // those before it. Quitting earlier could leave the next launch with older progress.
        world.Saved(() => TakeReward(world, () => world.Click(world.Window<LevelCompletedWindow>()!.getButton!), expectedCoins: 100));

        // Quit and start again: the next level, the coins and the upgrade are where they were.
        world.Quit();
        world.Launch();
        // Fetched again because the earlier window belonged to the run that was shut down.
        home = world.Window<HomeWindow>()!;
        Assert.Equal(("Level 3", 3, 100.0, 0), (home.levelNumber!.Text, world.LevelNumber, world.Coins, world.Upgrades.CurrentCharactersSpawnCountIndex));
        Assert.Equal(("45", "+1", "lvl 2"), Labels(home.SceneObject.GetComponentsInChildren<CharactersSpawnCountUpgradeButton>().Single()));

        foreach (var (level, paid) in new[] { (3, 120), (4, 140) })
        {
            world.Press(Key.Space);
            world.WaitFor(() => world.State == LevelState.Started, "play of level " + level);
            Dispatch<LevelCompleting>(world);
            TakeReward(world, () => world.Press(Key.Space), paid);
        }

        Assert.Equal(("Level 5", 5), (world.Window<HomeWindow>()!.levelNumber!.Text, world.LevelNumber));

        // Four saved components, each registered once: the wallet, the level, the upgrades and the ad switch.
        var saved = world.Binder.GetInstance<Korvane.Saves.ISaveablesRegistry>().Saveables.Select(s => s.GetType().Name).Order();
        Assert.Equal(["AdDisabler", "LevelProvider", "PlayerUpgradesProviderController", "Wallet"], saved);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Esc_pauses_only_a_run_in_play_and_Esc_or_Space_resumes_it()
    {
        using var world = new LoopWorld();
        world.Launch();
        var pause = Engine.SceneObject.FindObjectOfType<PausePanel>()!;
        // Pressed under the home window, where no run is in play, so it must not pause.
        world.Press(Key.Escape);
        Assert.False(pause.IsPaused);

        world.Press(Key.Space);
        world.WaitFor(() => world.State == LevelState.Started, "play");
        var crowd = world.Binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level!.PlayerGroupController!.Transform;
        world.Host.Step(30);
        // The whole cycle of pausing and resuming runs once for each key that may resume.
        foreach (var resume in new[] { Key.Escape, Key.Space })
        {
            world.Press(Key.Escape);
            // Read after the key press has had its frames, so the pause is already in force. The
            // position must then be exactly the same 60 frames later.
            var z = crowd.Position.Z;
            world.Host.Step(60);
            Assert.Equal((true, 0f, z, true), (pause.IsPaused, Engine.Time.TimeScale, crowd.Position.Z, pause.panel!.ActiveSelf));

            world.Press(resume);
            world.Host.Step(30);
            Assert.Equal((false, 1f, false), (pause.IsPaused, Engine.Time.TimeScale, pause.panel.ActiveSelf));
            Assert.True(crowd.Position.Z > z);
        }

        Assert.Equal(LevelState.Started, world.State);
    }

    [Fact]
    public void Space_while_the_triple_reward_advertisement_plays_leaves_the_window_to_it_and_the_triple_is_paid()
    {
        using var world = new LoopWorld();
        world.Launch();
        var advertiser = world.Binder.GetInstance<Korvane.Advertising.IAdvertiser>();
        // The advertisement has to be loaded before the reward window is used, or the triple
        // button would have nothing to play.
        world.WaitFor(() => advertiser.HasRewardedVideoAndNotCapped(LevelCompletedWindow.Placement), "a loaded rewarded advertisement");
        world.Press(Key.Space);
        world.WaitFor(() => world.State == LevelState.Started, "play");
        Dispatch<LevelCompleting>(world);
        world.WaitFor(() => world.Window<LevelCompletedWindow>() != null, "the completed window");
        world.Host.Step(20);

        world.Click(world.Window<LevelCompletedWindow>()!.getX3Button!);
        // Both keys normally take the plain reward. Here they must do nothing, so the wallet still
        // holds 0 while the advertisement runs.
        world.Press(Key.Space);
        world.Press(Key.Enter);
        Assert.Equal(0.0, world.Coins);

        // The advertisement plays to its end by itself, hence the longer limit: 6000 frames are
        // 100 seconds of game time.
        world.WaitFor(() => world.Window<HomeWindow>() != null && world.State == LevelState.Prepared, "the next home window", 6000);
        // Three times the reward of 20. A total of 20 or 80 would mean that the plain reward had
        // been paid instead or as well.
        Assert.Equal(60.0, world.Coins);
    }

    private static (string, string, string) Labels(UpgradeButton button) =>
        (button.priceText!.Text, button.upgradeInfoText!.Text, button.upgradeLevelText!.Text);

    private static (string, string, string, bool, bool) Looks(UpgradeButton button) =>
        (button.priceText!.Text, button.upgradeInfoText!.Text, button.upgradeLevelText!.Text, button.money!.ActiveSelf, button.advertisement!.ActiveSelf);

    // The crowd's own endings stand in here for play that is shown elsewhere (the shipped level tests).
    private static void Dispatch<T>(LoopWorld world)
        where T : Signal
    {
        // Post queues the dispatch for the game's main thread, and the step that follows gives the
        // game a frame to run it.
        world.Host.Runtime.MainThread.Post(_ => world.Binder.GetInstance<T>().Dispatch(), null);
        world.Host.Step();
    }

    /// <summary>
    /// Takes the reward in whichever way the caller passes in, and returns when the next home
    /// window is ready. The action is a delegate because it must run after the window has opened.
    /// The expected coins are the wallet's total, not the reward.
    /// </summary>
    private static void TakeReward(LoopWorld world, Action take, int expectedCoins)
    {
        world.WaitFor(() => world.Window<LevelCompletedWindow>() != null, "the completed window");
        // Gives the window 20 frames to settle before its label is read and its input used.
        world.Host.Step(20);
        var window = world.Window<LevelCompletedWindow>()!;
        Assert.Equal("20", window.getCoinLabel!.Text);
        take();
        world.WaitFor(() => world.Window<HomeWindow>() != null && world.State == LevelState.Prepared, "the next home window", 6000);
        world.Host.Step(5);
        Assert.Equal(expectedCoins, world.Coins);
    }

    // The shipped first level's winning road (its gate rows and soldiers are pinned by the shipped level tests),
    // steered with the arrow keys.
    private static void PlayLevelOne(LoopWorld world)
    {
        var crowd = world.Binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level!.PlayerGroupController!;
        var movement = crowd.SceneObject.GetComponent<PlayerGroupMovement>()!;
        // Each pair is a leg: hold the crowd near x until it is past untilZ. The last leg has no
        // reachable end and lasts until the level leaves play.
        foreach (var (untilZ, x) in new[] { (24f, 3f), (50f, 3f), (70f, 0f), (77f, -3f), (104f, 3f), (float.MaxValue, 0f) })
        {
            Key? held = null;
            // The condition also does the steering. WaitFor calls it before each frame, so a key
            // changed here acts in the frame that follows.
            world.WaitFor(
                () =>
                {
                    var at = movement.ControlTransform.Position.X;
                    // No key is wanted within 0.3 of the target: for x = 3 a crowd at 2.6 asks for
                    // the right arrow and one at 2.8 for none.
                    Key? want = MathF.Abs(at - x) <= 0.3f ? null : at < x ? Key.RightArrow : Key.LeftArrow;
                    // Keys are touched on a change of direction, so an arrow stays held across
                    // frames, and the old one is released before the new one goes down.
                    if (want != held)
                    {
                        if (held is { } up)
                        {
                            world.Input.ReleaseKey(up);
                        }

                        if (want is { } down)
                        {
                            world.Input.PressKey(down);
                        }

                        held = want;
                    }

                    return crowd.Transform.Position.Z > untilZ || world.State != LevelState.Started;
                },
                $"the crowd past z = {untilZ}",
                6000);
            // A leg can end with an arrow still down. The next leg starts by assuming none is
            // held, so it is released here.
            if (held is { } last)
            {
                world.Input.ReleaseKey(last);
            }
        }

        // Either state counts, as the level may already have moved on from Completing. A lost
        // level reaches neither and ends in the wait's exception.
        world.WaitFor(() => world.State == LevelState.Completing || world.State == LevelState.Completed, "the level won");
    }
}
