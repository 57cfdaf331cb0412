/*
 * Plays the level windows as a user would: signals open them, buttons are pressed inside a frame,
 * and a scripted advertisement service supplies the outcomes. Most tests guard one rule, that a
 * window has a single result however many clicks, closings, timeouts or late advertisement results
 * arrive. They check it by counting the signals that follow and the coins paid. The constructor
 * places a parent and prepares level one, since the windows work on the current level.
 */
using Engine;
using Engine.Injection;
using Game.Upgrades;
using Korvane.Advertising;

namespace Game.LevelBased.Tests;

public sealed class LevelWindowTests : IDisposable
{
    private readonly LevelWorld world = new();

    public LevelWindowTests()
    {
        world.AddLevelParent();
        world.Provider.PrepareInitial();
        // A static value that outlives a test, and one test sets it to 0, so it is set again for
        // each.
        TestWindows.ReviveTime = 3f;
    }

    public void Dispose() => world.Dispose();

    private Func<int> Count<T>()
        where T : Signal
    {
        var n = 0;
        world.Get<T>().AddListener(() => n++);
        return () => n;
    }

    private void Dispatch<T>()
        where T : Signal => world.InFrame(() => world.Get<T>().Dispatch());

    private LevelCompletedWindow OpenCompleted(float income = 57.9f)
    {
        world.Incomes.Data = new IncomeUpgrades { StartIncome = income };
        // The provider has to recalculate after the data is replaced, or the window would show the
        // old income.
        world.Get<UpgradesProvider>().UpdateValues();
        Dispatch<LevelCompleting>();
        // The window opens only after the sequence of LevelCompleting has got that far, so its
        // appearance is awaited and one more frame is given before buttons are pressed.
        Assert.True(world.Host.RunUntil(() => world.Window<LevelCompletedWindow>() != null, 200));
        world.Host.Step();
        return world.Window<LevelCompletedWindow>()!;
    }

    private void FinishAd(AdWatchResult result)
    {
        world.InFrame(() => world.Ads.Finish(result));
        world.Host.Step();
    }

    [Theory]
    [InlineData(false, 57)]
    [InlineData(true, 171)]
    public void The_income_is_paid_in_whole_coins_once_or_three_times_after_the_advertisement(bool triple, int paid)
    {
        var completed = Count<LevelCompleted>();
        var window = OpenCompleted(57.9f);
        // The fraction is dropped before tripling: 57.9 gives 57 and 3 * 57 = 171. Tripling first
        // would give 173.7 and show 173.
        Assert.Equal(("57", "171"), (window.getCoinLabel!.Text, window.getX3CoinLabel!.Text));

        if (triple)
        {
            world.InFrame(() => window.getX3Button!.Press());
            // The press only shows the advertisement; the coins wait for its result.
            Assert.Equal(["CoinX3"], world.Ads.Shown);
            FinishAd(AdWatchResult.Watched);
        }
        else
        {
            world.InFrame(() => window.getButton!.Press());
        }

        Assert.Equal((paid, 1), (world.Coins, completed()));
        Assert.True(window.IsClosing);
    }

    [Fact]
    public void Only_the_call_that_closes_the_window_pays_whatever_the_order_of_clicks_and_advertisement()
    {
        var completed = Count<LevelCompleted>();
        var window = OpenCompleted(57.9f);

        world.InFrame(() => window.getX3Button!.Press());
        // The plain button stays usable while the advertisement runs, so both ways of paying can
        // compete.
        Assert.True(window.getButton!.IsInteractable);
        world.InFrame(() =>
        {
            // This press closes the window and pays 57. The direct GetCoins call in the same frame
            // and the watched advertisement afterwards both come too late, or the total would be
            // 114 or 228.
            window.getButton.Press();
            window.GetCoins();
        });
        FinishAd(AdWatchResult.Watched);

        Assert.Equal((57, 1), (world.Coins, completed()));
    }

    [Theory]
    [InlineData(true, AdWatchResult.Closed)]
    [InlineData(true, AdWatchResult.NotAvailable)]
    [InlineData(false, AdWatchResult.Watched)]
    public void A_triple_reward_not_watched_pays_nothing_and_leaves_both_buttons_usable(bool available, AdWatchResult result)
    {
        var completed = Count<LevelCompleted>();
        var window = OpenCompleted(57.9f);
        world.Ads.Rewarded = available;

        world.InFrame(() => window.getX3Button!.Press());
        if (available)
        {
            // The triple button is locked while its advertisement runs, and must be released again
            // when no reward was earned.
            Assert.False(window.getX3Button!.IsInteractable);
            FinishAd(result);
        }

        Assert.Equal((0, 0), (world.Coins, completed()));
        Assert.True(window.getButton!.IsInteractable && window.getX3Button!.IsInteractable);
        world.InFrame(() => window.getButton.Press());
        Assert.Equal((57, 1), (world.Coins, completed()));
    }

    [Fact]
    public void Closing_the_completed_window_without_choosing_pays_nothing_and_the_level_still_goes_on()
    {
        var completed = Count<LevelCompleted>();
        var window = OpenCompleted();
        world.InFrame(() => window.getX3Button!.Press());

        // Closed while the advertisement is still open. Its late result must pay nothing, but
        // LevelCompleted is sent all the same, otherwise the game would be stuck on level 1.
        world.InFrame(window.Close);
        FinishAd(AdWatchResult.Watched);

        Assert.Equal((0, 1, 2), (world.Coins, completed(), world.Provider.CurrentLevelNumber));
    }

    [Fact]
    public void The_home_window_shows_the_level_and_starts_it_once_however_often_it_is_tapped()
    {
        var started = Count<LevelStarted>();
        world.Provider.MoveTo(2);
        Dispatch<SwitchingToHome>();
        Assert.True(world.Host.RunUntil(() => world.Window<HomeWindow>() != null, 20));
        var home = world.Window<HomeWindow>()!;
        world.Host.Step();
        Assert.Equal("Level 2", home.levelNumber!.Text);

        // Two taps and a close in one frame each try to start the level; only the first may do so.
        world.InFrame(() =>
        {
            home.playButton!.Press();
            home.playButton.Press();
            home.Close();
        });

        Assert.Equal(1, started());
        Assert.Equal(LevelState.Started, world.Tracker.CurrentState);
        Assert.NotNull(world.Window<GameWindow>());
    }

    [Fact]
    public void Restarting_twice_fails_the_level_once_and_pays_nothing()
    {
        var failed = Count<LevelFailed>();
        Dispatch<LevelFailing>();
        Assert.True(world.Host.RunUntil(() => world.Window<LevelFailedWindow>() != null, 200));
        world.Host.Step();
        var window = world.Window<LevelFailedWindow>()!;

        world.InFrame(() =>
        {
            window.restartButton!.Press();
            // Called directly after the press, while the window is already closing, so it must
            // have no effect.
            window.Restart();
        });

        Assert.Equal((1, 0), (failed(), world.Coins));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Interstitials_between_levels_see_the_level_number_after_the_move_and_never_stop_the_flow(bool won, bool available)
    {
        world.Ads.Interstitial = available;
        var home = Count<SwitchingToHome>();
        var skip = Count<SkippingHome>();

        Dispatch(won ? typeof(LevelCompleted) : typeof(LevelFailed));

        var placement = won ? Placements.LevelCompleted : Placements.LevelFailed;
        // Checks are recorded with the level number at that moment. A win reads 2 because the move
        // comes before the check, and a loss stays at 1. The check is made even when nothing can
        // be shown.
        Assert.Equal([(placement, won ? 2 : 1)], world.Ads.InterstitialChecks);
        Assert.Equal(available ? [placement] : [], world.Ads.Shown);
        Assert.Equal(won ? (1, 0) : (0, 1), (home(), skip()));
    }

    [Fact]
    public void A_tutorial_level_fails_at_once_without_a_revive_offer()
    {
        // Set after the level was prepared, because building a level writes this flag itself. The
        // current level holds the same config record and sees the change.
        world.Configs.LevelConfigs[0].IsTutorial = true;
        var failing = Count<LevelFailing>();

        Dispatch<ProcessFail>();

        Assert.Equal(1, failing());
        Assert.Null(world.Window<ReviveWindow>());
    }

    [Theory]
    [InlineData("time out")]
    [InlineData("refuse")]
    [InlineData("closed ad")]
    public void A_revive_offer_that_ends_without_a_watched_advertisement_fails_the_level_once(string ending)
    {
        var failing = Count<LevelFailing>();
        Dispatch<ProcessFail>();
        var window = world.Window<ReviveWindow>()!;
        world.Host.Step();
        Assert.Equal(0, failing());

        switch (ending)
        {
            case "refuse":
                world.InFrame(() => window.refuseButton!.Press());
                break;
            case "closed ad":
                world.InFrame(() => window.reviveButton!.Press());
                FinishAd(AdWatchResult.Closed);
                Assert.True(window.reviveButton!.IsInteractable);
                Assert.Equal(0, failing());
                // The closed advertisement neither revives nor fails, so the countdown has to
                // finish the offer. 200 frames of 0.02 s are 4 s, more than the full 3 s.
                world.Host.Step(200);
                break;
            default:
                // 50 frames are 1 s, which leaves about 2 of the 3 seconds on the label. The 110
                // frames after that add 2.2 s and take the countdown past zero.
                world.Host.Step(50);
                Assert.Equal(("2", 0), (window.secondsLabel!.Text, failing()));
                world.Host.Step(110);
                Assert.Equal(("0", 0f), (window.secondsLabel.Text, window.fillImage!.FillAmount));
                break;
        }

        Assert.Equal(1, failing());
        Assert.True(window.IsClosing);
        // Keeps running after the window has ended, to catch a countdown that would fail the level
        // again.
        world.Host.Step(200);
        Assert.Equal(1, failing());
    }

    [Fact]
    public void A_watched_revive_ends_the_failing_road_without_failing_and_resumes_the_play_counter()
    {
        var failing = Count<LevelFailing>();
        var counters = world.Get<ITimeCounterController>();
        // Starts the level first, so that there is a play counter for ProcessFail to pause.
        Dispatch<LevelStarted>();
        Dispatch<ProcessFail>();
        Assert.True(counters.GamePlayTimeCounter.IsPaused);
        var window = world.Window<ReviveWindow>()!;
        world.Host.Step();

        world.InFrame(() => window.reviveButton!.Press());
        // 6 s pass with the advertisement open, twice the revive time. The countdown must stand
        // still meanwhile, or the offer would run out while the player is watching.
        world.Host.Step(300);
        FinishAd(AdWatchResult.Watched);

        Assert.Equal(0, failing());
        Assert.False(counters.GamePlayTimeCounter.IsPaused);
        Assert.True(window.IsClosing);
        // A revive stops the failing sequence on purpose, so it must not be logged as an error.
        Assert.DoesNotContain(world.Logs, l => l.Level >= LogLevel.Error && l.Message.Contains("Revive", StringComparison.Ordinal));
    }

    [Fact]
    public void A_revive_window_with_no_time_refuses_at_once_with_an_empty_ring()
    {
        // Set before the window opens. In floating point 0 / 0 is NaN, so expecting exactly 0 for
        // the ring also rules out a plain division of time left by total time.
        TestWindows.ReviveTime = 0f;
        var failing = Count<LevelFailing>();

        Dispatch<ProcessFail>();
        var window = world.Window<ReviveWindow>()!;
        world.Host.Step();

        Assert.Equal((1, 0f), (failing(), window.fillImage!.FillAmount));
        Assert.True(window.IsClosing);
    }

    /// <summary>
    /// For a signal chosen at run time, where the generic overload cannot be used. The type must
    /// derive from Signal, or the cast throws.
    /// </summary>
    private void Dispatch(Type signal) => world.InFrame(() => ((Signal)world.Binder.GetInstance(signal)).Dispatch());
}
