/*
 * Checks how the level state tracker follows signals, with a real injection binder but no scene
 * and no frames. The constructor creates the tracker and records each LevelStateChanged as a pair;
 * tests then dispatch signals from the same binder, or set a state directly, and compare the
 * pairs.
 */
using Engine.Injection;

namespace Game.LevelBased.Tests;

public sealed class LevelStateTests
{
    private readonly InjectionBinder binder = new();
    private readonly LevelStateTracker tracker;
    private readonly List<(LevelState From, LevelState To)> changes = new();
    /// <summary>
    /// Only a payload for PrepareLevel and LevelReadyToStart, so its area is never placed.
    /// </summary>
    private readonly Level level = new(1, LevelWorld.Config("L1", "a1"), new TemplateArea());

    public LevelStateTests()
    {
        binder.Bind<ILevelStateProvider>().To<LevelStateTracker>().ToSingleton();
        // The tracker has to exist before a test dispatches, because it can only follow signals it
        // already listens to.
        tracker = (LevelStateTracker)binder.GetInstance<ILevelStateProvider>();
        tracker.LevelStateChanged += (from, to) => changes.Add((from, to));
    }

    [Fact]
    public void A_fresh_tracker_is_in_none_with_none_before_it()
    {
        Assert.Equal(LevelState.None, tracker.CurrentState);
        Assert.Equal(LevelState.None, tracker.PreviousState);
    }

    [Fact]
    public void Seven_signals_drive_the_state_and_the_others_leave_it_alone()
    {
        binder.GetInstance<PrepareLevel>().Dispatch(level);
        binder.GetInstance<LevelReadyToStart>().Dispatch(level);
        // Sent while the state is Prepared. A reaction to one of them would show up as an extra
        // pair between Prepared and Started in the list below.
        Signal[] ignored =
        [
            binder.GetInstance<LevelEnding>(), binder.GetInstance<LevelEnded>(), binder.GetInstance<ProcessFail>(),
            binder.GetInstance<LevelRestarting>(), binder.GetInstance<SwitchingToHome>(), binder.GetInstance<SkippingHome>(),
            binder.GetInstance<SwitchingToGame>(),
        ];
        foreach (var signal in ignored)
        {
            signal.Dispatch();
        }

        binder.GetInstance<LevelStarted>().Dispatch();
        binder.GetInstance<LevelFailing>().Dispatch();
        binder.GetInstance<LevelFailed>().Dispatch();
        // Completed straight after Failed is accepted: the tracker follows the signals and does
        // not judge whether a transition makes sense.
        binder.GetInstance<LevelCompleted>().Dispatch();

        // Six of the seven signals appear here; the seventh, LevelCompleting, has its own test.
        Assert.Equal(
            [
                (LevelState.None, LevelState.Preparing), (LevelState.Preparing, LevelState.Prepared),
                (LevelState.Prepared, LevelState.Started), (LevelState.Started, LevelState.Failing),
                (LevelState.Failing, LevelState.Failed), (LevelState.Failed, LevelState.Completed),
            ],
            changes);
    }

    [Fact]
    public void A_repeated_completing_raises_nothing_but_moves_the_previous_state()
    {
        binder.GetInstance<LevelStarted>().Dispatch();
        binder.GetInstance<LevelCompleting>().Dispatch();
        binder.GetInstance<LevelCompleting>().Dispatch();

        // The second signal sets the state it already has, so no event is raised, yet
        // PreviousState becomes Completing too. PreviousState therefore need not differ from
        // CurrentState.
        Assert.Equal([(LevelState.None, LevelState.Started), (LevelState.Started, LevelState.Completing)], changes);
        Assert.Equal(LevelState.Completing, tracker.CurrentState);
        Assert.Equal(LevelState.Completing, tracker.PreviousState);
    }

    [Fact]
    public void Failing_while_completing_is_accepted()
    {
        tracker.SetStateTo(LevelState.Completing);
        binder.GetInstance<LevelFailing>().Dispatch();

        Assert.Equal((LevelState.Completing, LevelState.Failing), changes[^1]);
        Assert.Equal(LevelState.Failing, tracker.CurrentState);
    }

    /// <summary>
    /// Ending and ended never hold together: Completing and Failing are still on the way, while
    /// Completed and Failed are final.
    /// </summary>
    [Theory]
    [InlineData(LevelState.None, false, false)]
    [InlineData(LevelState.Preparing, false, false)]
    [InlineData(LevelState.Prepared, false, false)]
    [InlineData(LevelState.Started, false, false)]
    [InlineData(LevelState.Completing, true, false)]
    [InlineData(LevelState.Failing, true, false)]
    [InlineData(LevelState.Completed, false, true)]
    [InlineData(LevelState.Failed, false, true)]
    public void Ending_and_ended_states(LevelState state, bool ending, bool ended)
    {
        Assert.Equal(ending, state.IsEnding());
        Assert.Equal(ended, state.IsEnded());
    }
}
