namespace Game.LevelBased;

/// <summary>Where the current level is in its cycle; one value at a time.</summary>
[Flags]
public enum LevelState
{
    None = 1,
    Preparing = 2,
    Prepared = 4,
    Started = 8,
    Completing = 16,
    Failing = 32,
    Completed = 64,
    Failed = 128,
}

public static class LevelStateExtensions
{
    public static bool IsEnding(this LevelState state) => state is LevelState.Failing or LevelState.Completing;

    public static bool IsEnded(this LevelState state) => state is LevelState.Failed or LevelState.Completed;
}

/// <summary>The level state that components read or observe.</summary>
public interface ILevelStateProvider
{
    /// <summary>Raised after every change, with the previous and the new state.</summary>
    event Action<LevelState, LevelState>? LevelStateChanged;

    LevelState CurrentState { get; }
}
