using Engine;
using Engine.Injection;

namespace Korvane.Saves;

/// <summary>
/// Writes the save of a <see cref="SaveReady"/>: packs it on a worker thread, then writes it on the main thread
/// under one process-wide lock, first through the "Offline" worker, then through the "Online" one (once
/// when both names reach the same worker, so the backup keeps the save before). Saves are
/// numbered as they are made, and a save whose packing ends after a newer save was written is dropped, so an
/// older save never replaces a newer one. Holds no sequence.
/// </summary>
public sealed class WriteSaveCommand : Command
{
    private static readonly SemaphoreSlim WriteLock = new(1, 1);
    private static long lastMade;
    private static long lastWritten;
    private static int pendingPacks;
    private static int pendingWrites;

    [Inject]
    public SaveData Save { get; set; } = null!;

    [Inject]
    public ISavePacker Packer { get; set; } = null!;

    [Inject]
    public ISaveParser Parser { get; set; } = null!;

    [Inject(SaveOrigin.Local)]
    public ISaveIoWorker Offline { get; set; } = null!;

    [Inject(SaveOrigin.Remote)]
    public ISaveIoWorker Online { get; set; } = null!;

    /// <summary>Writes started and not yet finished (packing or writing).</summary>
    public static int PendingWrites => Volatile.Read(ref pendingWrites);

    /// <summary>
    /// Waits until no save is being packed; what is left of the writes then runs on the main thread's next pump.
    /// False when packing did not end within <paramref name="timeout"/>.
    /// </summary>
    public static bool WaitForPacking(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref pendingPacks) == 0, timeout);

    public override void Execute()
    {
        var model = Save?.Result;
        if (model == null)
        {
            Log.Error("A save without a model cannot be written");
            return;
        }

        var number = Interlocked.Increment(ref lastMade);
        Interlocked.Increment(ref pendingWrites);
        Interlocked.Increment(ref pendingPacks);
        _ = WriteAsync(model, number);
    }

    private async Task WriteAsync(SaveModel model, long number)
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
                        Interlocked.Decrement(ref pendingPacks);
                    }
                });
            }
            catch (Exception e)
            {
                Log.Error($"Could not pack the save, the file is not touched: {e}");
                return;
            }

            await WriteLock.WaitAsync();
            try
            {
                if (number < Interlocked.Read(ref lastWritten))
                {
                    return;
                }

                Interlocked.Exchange(ref lastWritten, number);
                await Offline.Write(bytes, null);
                if (!ReferenceEquals(Online, Offline))
                {
                    await Online.Write(bytes, null);
                }
            }
            finally
            {
                WriteLock.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref pendingWrites);
        }
    }
}
