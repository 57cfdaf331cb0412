using Engine.Injection;

namespace Game.LevelBased;

/// <summary>Build the level's area.</summary>
public sealed class PrepareLevel : Signal<Level>
{
}

/// <summary>The level's area is placed and the level can be started.</summary>
public sealed class LevelReadyToStart : Signal<Level>
{
}

/// <summary>Play begins.</summary>
public sealed class LevelStarted : Signal
{
}

/// <summary>The level is won; the ending begins.</summary>
public sealed class LevelCompleting : Signal
{
}

/// <summary>The level is lost; the ending begins.</summary>
public sealed class LevelFailing : Signal
{
}

/// <summary>A loss that first offers a revive.</summary>
public sealed class ProcessFail : Signal
{
}

/// <summary>Play stops, whatever the outcome.</summary>
public sealed class LevelEnding : Signal
{
}

/// <summary>Leave the won level.</summary>
public sealed class LevelCompleted : Signal
{
}

/// <summary>Leave the lost level.</summary>
public sealed class LevelFailed : Signal
{
}

/// <summary>The level is over.</summary>
public sealed class LevelEnded : Signal
{
}

/// <summary>Abandon the level and replay it.</summary>
public sealed class LevelRestarting : Signal
{
}

/// <summary>Show the home screen for the current level.</summary>
public sealed class SwitchingToHome : Signal
{
}

/// <summary>Prepare the current level and play it without the home screen.</summary>
public sealed class SkippingHome : Signal
{
}

/// <summary>Enter play one frame later.</summary>
public sealed class SwitchingToGame : Signal
{
}

/// <summary>The crowd crossed the finish's start line: steering is over, the arrow forms.</summary>
public sealed class FinishStarted : Signal
{
}

/// <summary>The crowd's progress along the level: 0 at the track's start, 1 at the end line (not clamped).</summary>
public sealed class ProgressUpdated : Signal<float>
{
}
