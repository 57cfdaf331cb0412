using Engine;

namespace Korvane.Saves;

/// <summary>
/// Reads and writes "save.dat" in the data folder. A write goes to "save.dat.tmp" first and is then committed by
/// renames, keeping the previous save as "save.dat.bak", so a crash never leaves a half-written "save.dat".
/// Both operations complete before they return.
/// </summary>
public class LocalSaveWorker : ISaveIoWorker
{
    public const string FileName = "save.dat";
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    public LocalSaveWorker()
        : this(DataPaths.DataDir)
    {
    }

    public LocalSaveWorker(string dataDir) => Filename = Path.Combine(dataDir, FileName);

    public string Filename { get; }

    public string TempFilename => Filename + TempSuffix;

    public string BackupFilename => Filename + BackupSuffix;

    public Task<byte[]?> Read(string? key)
    {
        if (File.Exists(Filename))
        {
            return Task.FromResult<byte[]?>(File.ReadAllBytes(Filename));
        }

        // No save but a backup: the last commit stopped between its two renames.
        if (File.Exists(BackupFilename))
        {
            Log.Warning($"{FileName} is missing; reading the backup {BackupFilename}");
            return Task.FromResult<byte[]?>(File.ReadAllBytes(BackupFilename));
        }

        return Task.FromResult<byte[]?>(null);
    }

    public Task<bool> Write(byte[] bytes, string? key)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(Filename))!);
            using (var stream = new FileStream(TempFilename, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            Commit(TempFilename, Filename, BackupFilename);
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            Log.Error($"Could not write save to {Filename}: {e}");
            return Task.FromResult(false);
        }
    }

    public override string ToString() => $"{nameof(LocalSaveWorker)} ({Filename})";

    /// <summary>Moves <paramref name="destinationFileName"/> to the backup, then the source in its place.</summary>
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

        if (File.Exists(backupFileName))
        {
            File.Delete(backupFileName);
        }

        if (File.Exists(destinationFileName))
        {
            Move(destinationFileName, backupFileName);
        }

        try
        {
            Move(sourceFileName, destinationFileName);
        }
        catch
        {
            if (File.Exists(backupFileName) && !File.Exists(destinationFileName))
            {
                Move(backupFileName, destinationFileName);
            }

            throw;
        }
    }

    /// <summary>One rename of the commit (a seam for failure tests).</summary>
    protected virtual void Move(string source, string destination) => File.Move(source, destination);
}

/// <summary>The save files of a data folder as a whole.</summary>
public static class SaveFiles
{
    /// <summary>Deletes "save.dat", its backup and any temporary file in <paramref name="dataDir"/>, logging each.</summary>
    public static int Delete(string dataDir)
    {
        var save = Path.Combine(dataDir, LocalSaveWorker.FileName);
        var deleted = 0;
        foreach (var path in new[] { save, save + LocalSaveWorker.BackupSuffix, save + LocalSaveWorker.TempSuffix })
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                    deleted++;
                    Log.Info($"<color=cyan>Deleted save file {path}</color>");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not delete save file {path}: {e.Message}");
            }
        }

        if (deleted == 0)
        {
            Log.Info($"<color=cyan>No save files to delete in {dataDir}</color>");
        }

        return deleted;
    }
}
