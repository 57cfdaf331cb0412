/*
 * Turns save requests into finished saves. A request only sets a flag; CheckSave, registered for
 * late update, clears it, looks at the blockers, has the saver build the save and hands it on
 * through SaveReady. The Initial context blocks from construction, so nothing is saved until a
 * SaveEnabled signal removes it.
 */
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Saves;

/// <summary>
/// Gathers the save requests of a frame into one save made at that frame's late update, unless a blocking
/// context is active; a request made while blocked is dropped.
/// </summary>
public sealed class SaveScheduler
{
    /// <summary>
    /// Duplicates are kept, so a context added twice must be removed twice: after two SaveDisabled
    /// for Tutorial, one SaveEnabled leaves an entry and IsBlocked stays true.
    /// </summary>
    private readonly List<SaveBlockingContext> saveBlockers = new() { SaveBlockingContext.Initial };
    private bool frameSaveRequested;

    [Inject]
    public SaveRequested SaveRequested { get; set; } = null!;

    [Inject]
    public ChangeSaveBehaviour ChangeSaveBehaviour { get; set; } = null!;

    [Inject]
    public SaveReady SaveReady { get; set; } = null!;

    [Inject]
    public ISaver Saver { get; set; } = null!;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    public IReadOnlyList<SaveBlockingContext> Blockers => saveBlockers;

    public bool IsBlocked => saveBlockers.Count > 0;

    [PostConstruct]
    public void Listen()
    {
        SaveRequested.AddListener(OnSaveRequested);
        ChangeSaveBehaviour.AddListener(OnChangeBehaviour);
        RoutineProvider.PerformOnLateUpdate(CheckSave);
    }

    /// <summary>The late-update check: at most one save per call.</summary>
    public void CheckSave()
    {
        if (!frameSaveRequested)
        {
            return;
        }

        // Cleared before the blocker check and the save attempt, so a blocked or failed request is
        // not retried. What counts is the blockers present now, not those present when the request
        // came.
        frameSaveRequested = false;
        if (saveBlockers.Count > 0)
        {
            return;
        }

        SaveData save;
        try
        {
            save = Saver.CreateSave();
        }
        catch (Exception e)
        {
            Log.Error($"Could not make a save, nothing is written: {e}");
            return;
        }

        SaveReady.Dispatch(save);
    }

    private void OnSaveRequested() => frameSaveRequested = true;

    private void OnChangeBehaviour(SaveBehaviour behaviour, SaveBlockingContext context)
    {
        switch (behaviour)
        {
            case SaveBehaviour.SaveDisabled:
                saveBlockers.Add(context);
                break;
            case SaveBehaviour.SaveEnabled:
                if (!saveBlockers.Remove(context))
                {
                    Log.Error($"trying to remove {context} blocking context when it wasn't blocking!");
                }

                break;
        }
    }
}
