/*
 * Debug hotkeys that push the level flow along by dispatching its signals; the command sequence
 * bound to each signal does the work.
 */
using Engine;
using Engine.Injection;
using Engine.Input;
using Ostrega.Input;

namespace Game.LevelBased;

/// <summary>Ctrl+Alt+key dispatches a level signal (debug builds only poll the keys).</summary>
public abstract class LevelSignalAction<TSignal> : KeyboardAction
    where TSignal : Signal
{
    [Inject]
    public TSignal Signal { get; set; } = null!;

    public override void Action()
    {
        Log.Info(string.Format("<color=cyan>HotKey '{0}': {1} </color>", Key, GetType().Name));
        Signal.Dispatch();
    }
}

/// <summary>
/// Enters at LevelFailing, past ProcessFail, so the revive step does not run.
/// </summary>
public sealed class LevelFailAction : LevelSignalAction<LevelFailing>
{
    public override Key Key => Key.F;
}

/// <summary>
/// Does not advance the level number; the LevelCompleted sequence does that.
/// </summary>
public sealed class LevelCompleteAction : LevelSignalAction<LevelCompleting>
{
    public override Key Key => Key.C;
}

public sealed class LevelRestartAction : LevelSignalAction<LevelRestarting>
{
    public override Key Key => Key.R;
}
