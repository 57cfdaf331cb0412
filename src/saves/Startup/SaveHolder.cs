namespace Korvane.Saves;

/// <summary>The names of the two save workers.</summary>
public static class SaveOrigin
{
    public const string Local = "Offline";
    public const string Remote = "Online";
}

/// <summary>Hands the save read at start-up to the command that applies it.</summary>
public sealed class SaveHolder
{
    private TaskCompletionSource<SaveData> tcs = NewCompletion();
    private SaveData? snapshot;

    public void SetSave(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);

        // A save handed in before the previous one was taken replaces it: the latest is what counts.
        if (!tcs.TrySetResult(save))
        {
            tcs = NewCompletion();
            tcs.SetResult(save);
        }
    }

    public async Task<SaveData> RetreiveAsync()
    {
        var pending = tcs;
        var save = await pending.Task;
        if (tcs == pending)
        {
            tcs = NewCompletion();
        }

        return save;
    }

    public void MakeSnapshot(SaveData save) => snapshot = save;

    public void RestoreSnapshot()
    {
        var save = snapshot ?? throw new InvalidOperationException("Trying to restore null snapshot!");
        snapshot = null;
        SetSave(save);
    }

    private static TaskCompletionSource<SaveData> NewCompletion() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
