using Engine;

namespace Korvane.Saves;

/// <summary>The points of a commit, in order: a kill may land between any two of them.</summary>
public enum CommitStep
{
    BeforeBackupRename,
    AfterBackupRename,
    BeforeSaveRename,
    AfterSaveRename,
    BeforeSync,
    AfterSync,
}

/// <summary>A reader that keeps a second, older copy to fall back on when the first cannot be decoded.</summary>
public interface ISaveIoBackupReader : ISaveIoReader
{
    /// <summary>The name of the older copy, for log lines.</summary>
    string BackupName { get; }

    /// <summary>The older copy's bytes; null when there is none or <see cref="ISaveIoReader.Read"/> already served it.</summary>
    Task<byte[]?> ReadBackup(string? key);
}

/// <summary>
/// Reads and writes "save.dat" in the data folder. A write goes to a fresh "save.dat.tmp" first, flushed to disk,
/// and is then committed by two renames that each replace their target: "save.dat" becomes "save.dat.bak", then
/// the temporary file becomes "save.dat", and the folder is synced. At every moment one of the two names holds a
/// committed save, so a kill anywhere leaves the newest committed save or the one before it. Only regular files
/// up to <see cref="MaxSaveBytes"/> are read; anything else counts as a corrupted save. Both operations complete
/// before they return.
/// </summary>
public class LocalSaveWorker : ISaveIoWorker, ISaveIoBackupReader
{
    public const string FileName = "save.dat";
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string UnappliedSuffix = ".unapplied";

    /// <summary>Far above any real save (a few kilobytes): a bigger file is not read at all.</summary>
    public const long MaxSaveBytes = 8 << 20;

    private const int MaxAsideFiles = 20;

    private bool servedBackup;
    private bool saveUnreadable;
    private byte[]? lastRead;

    public LocalSaveWorker()
        : this(DataPaths.DataDir)
    {
    }

    public LocalSaveWorker(string dataDir) => Filename = Path.Combine(dataDir, FileName);

    public string Filename { get; }

    public string TempFilename => Filename + TempSuffix;

    public string BackupFilename => Filename + BackupSuffix;

    public string BackupName => Path.GetFileName(BackupFilename);

    public Task<byte[]?> Read(string? key)
    {
        servedBackup = false;
        var bytes = ReadFile(Filename, out var missing);
        if (bytes == null && missing && SafeFiles.KindOf(BackupFilename) != FileKind.Missing)
        {
            // No save but a backup: the last commit stopped between its two renames.
            Log.Warning($"{FileName} is missing; reading the backup {BackupFilename}");
            servedBackup = true;
            bytes = ReadFile(BackupFilename, out _);
        }

        lastRead = bytes;
        return Task.FromResult(bytes);
    }

    public Task<byte[]?> ReadBackup(string? key)
    {
        if (servedBackup)
        {
            return Task.FromResult<byte[]?>(null);
        }

        // The save could not be decoded: until a new save is committed the backup is the one good copy, so the
        // next commit must not move the unreadable file over it.
        servedBackup = true;
        saveUnreadable = true;
        lastRead = ReadFile(BackupFilename, out _);
        return Task.FromResult(lastRead);
    }

    public Task<bool> Write(byte[] bytes, string? key)
    {
        var committing = false;
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(Filename))!);
            SafeFiles.WriteFresh(TempFilename, bytes, flushToDisk: true);
            committing = true;
            Commit(TempFilename, Filename, BackupFilename);
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            // A temporary file that could not be written whole (a full disk) is removed; the saves on disk are
            // untouched and the next save tries again.
            if (!committing)
            {
                TryRemove(TempFilename);
            }

            Log.Error($"Could not write save to {Filename}: {e.Message}", e.ToString());
            return Task.FromResult(false);
        }
    }

    /// <summary>
    /// Writes the bytes last read (the copy that was decoded) to "save.dat.unapplied", so a save that could not be
    /// applied whole survives the next save. An aside file of an earlier run is never replaced: the next free
    /// name is taken ("save.dat.unapplied.1", ...), and a file already holding these bytes is reused. Returns the
    /// file, or null.
    /// </summary>
    public string? KeepLastReadAside()
    {
        if (lastRead == null)
        {
            return null;
        }

        var first = Filename + UnappliedSuffix;
        var aside = first;
        for (var i = 1; i <= MaxAsideFiles; i++)
        {
            var kind = SafeFiles.KindOf(aside, followLinks: false);
            if (kind == FileKind.Missing)
            {
                break;
            }

            if (kind == FileKind.Regular && SafeFiles.TryRead(aside, MaxSaveBytes, out var held, out _) == FileReadStatus.Read
                && held.AsSpan().SequenceEqual(lastRead))
            {
                return aside;
            }

            aside = first + "." + i;
        }

        if (SafeFiles.KindOf(aside, followLinks: false) != FileKind.Missing)
        {
            Log.Error($"Could not keep the save aside: {first} and {MaxAsideFiles} more are taken");
            return null;
        }

        try
        {
            SafeFiles.WriteFresh(aside, lastRead, flushToDisk: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the save aside as {aside}: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{nameof(LocalSaveWorker)} ({Filename})";

    /// <summary>
    /// Moves <paramref name="destinationFileName"/> over the backup, then the source over the destination, then
    /// syncs the folder. Nothing is deleted first, so neither name is ever empty of a committed save at once.
    /// </summary>
    public void Commit(string sourceFileName, string destinationFileName, string? backupFileName = null)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            throw new ArgumentException("sourceFileName is null", nameof(sourceFileName));
        }

        if (string.IsNullOrEmpty(destinationFileName))
        {
            throw new ArgumentException("destinationFileName is null", nameof(destinationFileName));
        }

        if (string.IsNullOrEmpty(backupFileName))
        {
            backupFileName = destinationFileName + BackupSuffix;
        }

        // Only a committed save moves to the backup: a folder or a pipe in its place stays and fails the rename.
        var backedUp = false;
        if (!saveUnreadable && SafeFiles.KindOf(destinationFileName, followLinks: false) == FileKind.Regular)
        {
            Step(CommitStep.BeforeBackupRename);
            Move(destinationFileName, backupFileName);
            backedUp = true;
            Step(CommitStep.AfterBackupRename);
        }

        Step(CommitStep.BeforeSaveRename);
        try
        {
            Move(sourceFileName, destinationFileName);
        }
        catch
        {
            // The new save did not get in: the previous one goes back under its name (a rename, so the backup
            // keeps holding it until the moment it is the save again).
            if (backedUp && SafeFiles.KindOf(destinationFileName, followLinks: false) == FileKind.Missing)
            {
                Move(backupFileName, destinationFileName);
            }

            throw;
        }

        saveUnreadable = false;
        Step(CommitStep.AfterSaveRename);
        Step(CommitStep.BeforeSync);
        SafeFiles.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(destinationFileName))!);
        Step(CommitStep.AfterSync);
    }

    /// <summary>One rename of the commit, replacing the target (a link there is replaced, not followed).</summary>
    protected virtual void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <summary>Called at each point of a commit (a seam for tests that cut a commit short there).</summary>
    protected virtual void Step(CommitStep step)
    {
    }

    private static byte[]? ReadFile(string path, out bool missing)
    {
        missing = false;
        switch (SafeFiles.TryRead(path, MaxSaveBytes, out var bytes, out var problem))
        {
            case FileReadStatus.Read:
                return bytes;
            case FileReadStatus.Missing:
                missing = true;
                return null;
            default:
                throw new InvalidDataException($"{path} cannot be read: {problem}");
        }
    }

    private static void TryRemove(string path)
    {
        try
        {
            SafeFiles.RemoveEntry(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The save files of a data folder as a whole.</summary>
public static class SaveFiles
{
    /// <summary>
    /// Deletes "save.dat", its backup and any temporary file in <paramref name="dataDir"/> (a link is deleted, not
    /// what it points at), logging each. Returns how many were deleted and how many could not be.
    /// </summary>
    public static (int Deleted, int Failed) Delete(string dataDir)
    {
        var save = Path.Combine(dataDir, LocalSaveWorker.FileName);
        int deleted = 0, failed = 0;
        foreach (var path in new[] { save, save + LocalSaveWorker.BackupSuffix, save + LocalSaveWorker.TempSuffix })
        {
            try
            {
                if (SafeFiles.KindOf(path, followLinks: false) != FileKind.Missing)
                {
                    SafeFiles.RemoveEntry(path);
                    deleted++;
                    Log.Info($"<color=cyan>Deleted save file {path}</color>");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed++;
                Log.Error($"Could not delete save file {path}: {e.Message}");
            }
        }

        if (deleted == 0 && failed == 0)
        {
            Log.Info($"<color=cyan>No save files to delete in {dataDir}</color>");
        }

        return (deleted, failed);
    }
}
