using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Saves;

/// <summary>Reads the save through both workers, picks one copy and hands it to the <see cref="SaveHolder"/>.</summary>
public sealed class StartProcessingSavesCommand : Command
{
    public const string DumpFileName = "savefile.loaded.json";

    [Inject]
    public SavePipeline Pipeline { get; set; } = null!;

    [Inject]
    public IAutoConflictSolver ConflictSolver { get; set; } = null!;

    [Inject]
    public SaveHolder Holder { get; set; } = null!;

    [Inject(SaveOrigin.Remote)]
    public ISaveIoWorker Online { get; set; } = null!;

    [Inject(SaveOrigin.Local)]
    public ISaveIoWorker Offline { get; set; } = null!;

    public override void Execute() => _ = ProcessAsync();

    private async Task ProcessAsync()
    {
        try
        {
            // One worker under both names is one file: read and decoded once.
            var remoteResult = await Pipeline.GetSaveModelAsync(Online, null);
            var localResult = ReferenceEquals(Online, Offline) ? remoteResult : await Pipeline.GetSaveModelAsync(Offline, null);
            var remote = new RemoteSaveData(remoteResult);
            var local = new LocalSaveData(localResult);
            var solved = ConflictSolver.Solve(local, remote);
            var startFresh = solved.Status is ConflictSolveStatus.BothCorrupted or ConflictSolveStatus.BothEmpty
                || solved.Result == null
                || (solved.Status == ConflictSolveStatus.Forced && solved.Result.IsEmpty);
            Log.Info($"<color=green>Save read: {solved.Status}{(startFresh ? ", starting from the initial state" : "")}</color>");
            if (!startFresh && (AppRoot.RunningBuild & BuildType.Release) == 0)
            {
                DumpLoaded(solved.Result!);
            }

            Holder.SetSave(startFresh ? new InitialSaveData() : solved.Result!);
        }
        catch (Exception e)
        {
            // The applying command waits for the holder: it must always get a save.
            Log.Error($"Could not read the save, starting from the initial state: {e}");
            Holder.SetSave(new InitialSaveData());
        }
    }

    /// <summary>Development builds leave the loaded save as readable JSON beside the save file.</summary>
    private void DumpLoaded(SaveData save)
    {
        var path = Path.Combine(DataPaths.DataDir, DumpFileName);
        try
        {
            SafeFiles.WriteFresh(path, System.Text.Encoding.UTF8.GetBytes(Pipeline.ToJson(save.Result!)), flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write {path}: {e.Message}");
        }
    }
}

/// <summary>Holds the start-up until the held save has been applied to every saveable.</summary>
public sealed class WaitAndApplySaveCommand : AsyncCommand
{
    [Inject]
    public SaveHolder Holder { get; set; } = null!;

    [Inject]
    public ISaver Saver { get; set; } = null!;

    [Inject(SaveOrigin.Local)]
    public ISaveIoWorker Offline { get; set; } = null!;

    private bool keptAside;

    protected override async Task ExecuteAsync()
    {
        var save = await Holder.RetreiveAsync();
        if (save.Result is { UnreadComponents.Count: > 0 } partial)
        {
            // The next save replaces the file without the parts that could not be read: keep it whole first.
            KeepAside($"has components that could not be read ({string.Join(", ", partial.UnreadComponents)})");
        }

        try
        {
            Saver.LoadFromSave(save);
        }
        catch (Exception e)
        {
            // Go on with what can be applied: holding the start-up here would hang the game. The file is kept
            // aside first, because the next save replaces it with what is left of it.
            Log.Error("Critical error occured during save applying: " + e.Message, e.ToString());
            if (!save.IsInitial && save.Result != null)
            {
                KeepAside("could not be applied whole");
            }

            Saver.CompleteFailedLoad(save, e as SaveApplyException ?? new SaveApplyException(e.Message, 0, e));
        }
    }

    private void KeepAside(string why)
    {
        if (keptAside)
        {
            return;
        }

        keptAside = true;
        if ((Offline as LocalSaveWorker)?.KeepLastReadAside() is { } aside)
        {
            Log.Warning($"The save {why}; it is kept as {aside}");
        }
    }
}

/// <summary>Opens saving once the loaded save is applied; makes no save by itself.</summary>
public sealed class TryUnblockSavesCommand : Command
{
    [Inject]
    public ChangeSaveBehaviour ChangeSaveBehaviour { get; set; } = null!;

    public override void Execute() => ChangeSaveBehaviour.Dispatch(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
}
