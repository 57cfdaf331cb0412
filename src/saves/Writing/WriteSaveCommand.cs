using Engine;
using Engine.Injection;

namespace Korvane.Saves;

/// <summary>
/// One game's save writes: their numbering, the lock they write under and the counts the facades report.
/// </summary>
public sealed class SaveWrites
{
    internal readonly SemaphoreSlim WriteLock = new(1, 1);
    internal long LastMade;
    internal long LastWritten;
    internal int PendingPacks;
    internal int PendingWrites;

    /// <summary>Writes started and not yet finished (packing or writing).</summary>
    public int Pending => Volatile.Read(ref PendingWrites);

    /// <summary>The running game's writes.</summary>
    public static SaveWrites OfRunningGame() => GameState.Of(static () => new SaveWrites());

    /// <summary>Waits until no save is being packed; false when packing did not end within <paramref name="timeout"/>.</summary>
    public bool WaitForPacking(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref PendingPacks) == 0, timeout);
}

/// <summary>
/// Writes the save of a <see cref="SaveReady"/>: packs it on a worker thread, then writes it on the main thread
/// under one lock per game, first through the "Offline" worker, then through the "Online" one (once
/// when both names reach the same worker, so the backup keeps the save before). Saves are
/// numbered as they are made, and a save whose packing ends after a newer save was written is dropped, so an
/// older save never replaces a newer one. Holds no sequence.
/// </summary>
public sealed class WriteSaveCommand : Command
{
    [Inject]
    public SaveData Save { get; set; } = null!;

    [Inject]
    public SaveWrites Writes { get; set; } = null!;

    [Inject]
    public ISavePacker Packer { get; set; } = null!;

    [Inject]
    public ISaveParser Parser { get; set; } = null!;

    [Inject(SaveOrigin.Local)]
    public ISaveIoWorker Offline { get; set; } = null!;

    [Inject(SaveOrigin.Remote)]
    public ISaveIoWorker Online { get; set; } = null!;

    /// <summary>The running game's writes started and not yet finished (packing or writing).</summary>
    public static int PendingWrites => GameState.Find<SaveWrites>()?.Pending ?? 0;

    /// <summary>
    /// Waits until no save is being packed; what is left of the writes then runs on the main thread's next pump.
    /// False when packing did not end within <paramref name="timeout"/>.
    /// </summary>
    public static bool WaitForPacking(TimeSpan timeout) =>
        GameState.Find<SaveWrites>()?.WaitForPacking(timeout) ?? true;

    public override void Execute()
    {
        var model = Save?.Result;
        if (model == null)
        {
            Log.Error("A save without a model cannot be written");
            return;
        }

        var writes = Writes;
        var number = Interlocked.Increment(ref writes.LastMade);
        Interlocked.Increment(ref writes.PendingWrites);
        Interlocked.Increment(ref writes.PendingPacks);
        _ = WriteAsync(writes, model, number);
    }

    private async Task WriteAsync(SaveWrites writes, SaveModel model, long number)
    {
        try
        {
            byte[] bytes;
            try
            {
                bytes = await Task.Run(() =>
                {
                    try
                    {
                        return Packer.Pack(Parser.ToJson(model));
                    }
                    finally
                    {
                        Interlocked.Decrement(ref writes.PendingPacks);
                    }
                });
            }
            catch (Exception e)
            {
                Log.Error($"Could not pack the save, the file is not touched: {e}");
                return;
            }

            await writes.WriteLock.WaitAsync();
            try
            {
                if (number < Interlocked.Read(ref writes.LastWritten))
                {
                    return;
                }

                Interlocked.Exchange(ref writes.LastWritten, number);
                await Offline.Write(bytes, null);
                if (!ReferenceEquals(Online, Offline))
                {
                    await Online.Write(bytes, null);
                }
            }
            finally
            {
                writes.WriteLock.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref writes.PendingWrites);
        }
    }
}
