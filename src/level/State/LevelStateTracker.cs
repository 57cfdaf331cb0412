/*
 * Keeps the latest state implied by seven level signals, so that components can read it or observe
 * its changes through ILevelStateProvider. Initialize connects each signal to SetStateTo and needs
 * the signal properties to be injected first. SetStateTo then records the old and new state and
 * raises the event; until its first call both states are None.
 */
using Engine.Injection;

namespace Game.LevelBased;

/// <summary>
/// Turns the level signals into one current state. Every transition is accepted: signals are neither checked
/// against the current state nor filtered.
/// </summary>
public class LevelStateTracker : ILevelStateProvider
{
    private LevelState currentState = LevelState.None;

    public event Action<LevelState, LevelState>? LevelStateChanged;

    public LevelState CurrentState => currentState;

    public LevelState PreviousState { get; private set; } = LevelState.None;

    [Inject]
    public PrepareLevel PrepareLevel { get; set; } = null!;

    [Inject]
    public LevelReadyToStart LevelReadyToStart { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public LevelFailing LevelFailing { get; set; } = null!;

    [Inject]
    public LevelCompleted LevelCompleted { get; set; } = null!;

    [Inject]
    public LevelFailed LevelFailed { get; set; } = null!;

    [PostConstruct]
    public void Initialize()
    {
        PrepareLevel.AddListener(_ => SetStateTo(LevelState.Preparing));
        LevelReadyToStart.AddListener(_ => SetStateTo(LevelState.Prepared));
        LevelStarted.AddListener(() => SetStateTo(LevelState.Started));
        LevelCompleting.AddListener(() => SetStateTo(LevelState.Completing));
        LevelFailing.AddListener(() => SetStateTo(LevelState.Failing));
        LevelCompleted.AddListener(() => SetStateTo(LevelState.Completed));
        LevelFailed.AddListener(() => SetStateTo(LevelState.Failed));
    }

    public void SetStateTo(LevelState targetState)
    {
        var old = currentState;
        PreviousState = old;
        currentState = targetState;
        // Repeating the current state raises no event but still overwrites PreviousState: Started
        // after Started leaves both at Started.
        if (targetState != old)
        {
            // Both states are stored before the event, so a handler that reads CurrentState
            // already sees the new value.
            LevelStateChanged?.Invoke(old, targetState);
        }
    }
}
