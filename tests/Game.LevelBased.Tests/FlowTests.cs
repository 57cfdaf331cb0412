/*
 * Runs the level loop through its signals: a test dispatches one, the commands bound to it work
 * over the host's frames, and the outcome is read from the tracker, provider, parent and log. The
 * constructor places a parent and prepares level one, which the flow needs before a signal can
 * load anything. Time moves only when a test steps the host, so delays can be counted in frames.
 */
using Engine;
using Engine.Injection;
using Engine.Input;
using Ostrega.Input;

namespace Game.LevelBased.Tests;

public sealed class FlowTests : IDisposable
{
    private readonly LevelWorld world = new();
    private readonly TemplateLevelParent parent;

    public FlowTests()
    {
        parent = world.AddLevelParent();
        world.Provider.PrepareInitial();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The returned function reads the captured counter, so it gives the count at the time it is
    /// called. Count has to be called before the dispatches it should see.
    /// </summary>
    private Func<int> Count<T>()
        where T : Signal
    {
        var n = 0;
        world.Get<T>().AddListener(() => n++);
        return () => n;
    }

    private void Dispatch<T>()
        where T : Signal => world.InFrame(() => world.Get<T>().Dispatch());

    /// <summary>
    /// Bounded, so a flow that hangs fails with the name of the missing state instead of running
    /// forever.
    /// </summary>
    private void RunUntil(LevelState state) => Assert.True(world.Host.RunUntil(() => world.Tracker.CurrentState == state, 20), "never reached " + state);

    [Fact]
    public void With_no_loading_delay_the_level_is_ready_one_frame_after_it_was_prepared()
    {
        // Null means the signal has not been seen, which tells a missing signal apart from one in
        // a wrong frame.
        int? preparedIn = null, readyIn = null;
        world.Get<PrepareLevel>().AddListener(_ => preparedIn = Time.FrameCount);
        world.Get<LevelReadyToStart>().AddListener(_ => readyIn = Time.FrameCount);

        // Placing the area, finding its view and writing the log line all happen within this
        // frame; only the ready signal waits for the next one.
        world.InFrame(() => world.Get<PrepareLevel>().Dispatch(world.Provider.CurrentLevel));
        Assert.NotNull(preparedIn);
        Assert.Null(readyIn);
        Assert.Equal("a1", parent.AreaInstance!.AreaId);
        Assert.Same(parent.AreaInstance.GetComponent<TestLevelView>(), world.Views.Level);
        Assert.True(world.Logged("<color=green>Loading level 1 with id: L1, area: a1 </color>"));

        world.Host.Step();
        Assert.Equal(preparedIn + 1, readyIn);
    }

    [Fact]
    public void Preparing_the_current_level_holds_until_it_is_ready_and_listens_only_once()
    {
        var started = Count<LevelStarted>();
        var ready = world.Get<LevelReadyToStart>();
        // The sequence adds a listener of its own while it waits for the level. The count must be
        // back to this value afterwards, or the ready signal sent by hand below would start the
        // level a second time.
        var listeners = ready.ListenerCount;

        Dispatch<SkippingHome>();
        Assert.Equal(LevelState.Preparing, world.Tracker.CurrentState);
        RunUntil(LevelState.Started);
        Assert.Equal(listeners, ready.ListenerCount);

        // A later "ready" finds no preparation waiting for it.
        world.InFrame(() => ready.Dispatch(world.Provider.CurrentLevel));
        world.Host.Step(5);
        Assert.Equal(1, started());
    }

    [Fact]
    public void A_won_level_advances_saves_and_goes_home_with_the_next_level()
    {
        var ending = Count<LevelEnding>();
        var ended = Count<LevelEnded>();
        Dispatch<SwitchingToHome>();
        // The road through home stops at Prepared and waits for the player, so the test sends
        // LevelStarted itself.
        RunUntil(LevelState.Prepared);
        var played = parent.AreaInstance;

        Dispatch<LevelStarted>();
        Dispatch<LevelCompleting>();
        Assert.Equal(1, ending());
        Dispatch<LevelCompleted>();

        // The move, the save and LevelEnded are done as soon as the dispatch returns, while
        // loading the next level takes further frames.
        Assert.Equal((2, 1, 1), (world.Provider.CurrentLevelNumber, world.SaveRequests, ended()));
        RunUntil(LevelState.Prepared);
        Assert.True(world.Logged("<color=green>Loading level 2 with id: L2, area: a2 </color>"));
        Assert.NotSame(played, parent.AreaInstance);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(1.0f, 0f)]
    public void The_completion_delay_is_real_time_on_the_hosts_clock_so_one_second_is_fifty_frames_of_002_s(float delay, float timeScale)
    {
        world.Configs.LevelSettings = new LevelSettings { LevelCompleteDelay = delay };
        // RunEnded on the binding tells when the whole command sequence is over, which is the
        // delay measured here.
        var binding = world.Commands.GetBinding(typeof(LevelCompleting))!;
        int? endedIn = null;
        binding.RunEnded += _ => endedIn = Time.FrameCount;
        Time.TimeScale = timeScale;

        Dispatch<LevelCompleting>();
        var startedIn = Time.FrameCount;
        // Ten frames more than needed: 1 s / 0.02 s = 50. If the delay followed TimeScale, the row
        // with 0 would never end, endedIn would stay null and the comparison would fail.
        world.Host.Step(60);

        Assert.Equal(50, endedIn - startedIn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_or_restarted_level_is_played_again_without_the_home_screen(bool lost)
    {
        var home = Count<SwitchingToHome>();
        var ending = Count<LevelEnding>();
        var ended = Count<LevelEnded>();
        Dispatch<SkippingHome>();
        RunUntil(LevelState.Started);
        var played = parent.AreaInstance;
        var states = new List<LevelState>();
        world.Tracker.LevelStateChanged += (_, to) => states.Add(to);

        if (lost)
        {
            Dispatch<LevelFailing>();
            Dispatch<LevelFailed>();
        }
        else
        {
            Dispatch<LevelRestarting>();
        }

        // Waits on the recorded list and not on CurrentState. LevelRestarting does not change the
        // state, so the tracker still says Started from before and the wait would be over at once.
        Assert.True(world.Host.RunUntil(() => states.Contains(LevelState.Started), 20));
        Assert.Contains(LevelState.Preparing, states);
        Assert.Equal([LevelState.Prepared, LevelState.Started], states.TakeLast(2));
        Assert.Equal((1, 0, 0), (world.Provider.CurrentLevelNumber, home(), world.SaveRequests));
        // Both roads raise LevelEnding once, but LevelEnded belongs to a lost level only; a
        // restart skips it.
        Assert.Equal((1, lost ? 1 : 0), (ending(), ended()));
        Assert.Equal("a1", parent.AreaInstance!.AreaId);
        Assert.NotSame(played, parent.AreaInstance);
    }

    [Fact]
    public void A_next_level_that_cannot_be_built_ends_the_completed_sequence_there()
    {
        // L2 has a config but no area, so the move to it throws inside the command sequence.
        // Everything after the move must then be left out: no save, no LevelEnded and no way home.
        // The exception ends up in the log and not in the dispatching code.
        world.Configs.LevelConfigs = [LevelWorld.Config("L1", "a1"), LevelWorld.Config("L2", "gone")];
        var home = Count<SwitchingToHome>();
        var ended = Count<LevelEnded>();

        Dispatch<LevelCompleted>();
        world.Host.Step(3);

        Assert.Equal((1, 0, 0, 0), (world.Provider.CurrentLevelNumber, world.SaveRequests, ended(), home()));
        Assert.Contains(world.Logs, l => l.Level == LogLevel.Exception && l.Message.Contains("ended by MoveToNextLevelCommand", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_keys_are_registered_in_order_and_dispatch_their_signals()
    {
        var initializer = new LevelBasedInstaller().LogicInitializer!;
        world.Binder.Inject(initializer);
        // Prepare registers the hot keys and also hands the validator to the configs.
        initializer.Prepare();
        var hotKeys = (HotKeyDebug)world.Get<IHotKeyDebug>();
        Assert.Equal([Key.F, Key.C, Key.R], hotKeys.Actions.Cast<KeyboardAction>().Select(a => a.Key));
        Assert.Same(world.Get<ILevelsValidator>(), world.Configs.LevelsValidator);

        var completing = Count<LevelCompleting>();
        // C is pressed together with LeftCtrl and LeftAlt. The step comes before Check so that the
        // scripted keys have become input by the time the hot keys are tested.
        ScriptedInput.For(world.Host.Runtime).PressKey(Key.LeftCtrl).PressKey(Key.LeftAlt).PressKey(Key.C);
        world.Host.Step();
        hotKeys.Check();

        Assert.Equal(1, completing());
        Assert.True(world.Logged("<color=cyan>HotKey 'C': LevelCompleteAction </color>"));
    }
}
