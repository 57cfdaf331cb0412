namespace Engine;

/// <summary>How taking the data folder went.</summary>
public enum DataFolderStatus
{
    /// <summary>The folder is ready and this process holds its lock.</summary>
    Ready,

    /// <summary>The folder cannot be made or is not a folder; <see cref="DataFolder.Problem"/> says why.</summary>
    Unusable,

    /// <summary>Another process holds the folder's lock.</summary>
    InUse,
}

/// <summary>
/// The data folder of one running game: made if missing and locked for as long as this object lives, so a second
/// instance on the same folder is refused instead of mixing its saves and preferences with the first one's.
/// A folder whose lock file cannot be made (read-only, full) is still used, without the lock.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "pawmarch.lock";

    private readonly FileStream? lockFile;

    private DataFolder(string path, DataFolderStatus status, string problem, FileStream? lockFile)
    {
        Path = path;
        Status = status;
        Problem = problem;
        this.lockFile = lockFile;
    }

    public string Path { get; }

    public DataFolderStatus Status { get; }

    /// <summary>Why the folder cannot be used, or why it is used without a lock; empty otherwise.</summary>
    public string Problem { get; }

    public bool Locked => lockFile != null;

    /// <summary>Makes <paramref name="path"/> if needed and takes its lock. Never throws.</summary>
    public static DataFolder Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return new DataFolder(path, DataFolderStatus.Unusable, "the name is empty", null);
        }

        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            var kind = SafeFiles.KindOf(full);
            if (kind is not (FileKind.Missing or FileKind.Directory))
            {
                return new DataFolder(path, DataFolderStatus.Unusable, $"it is {SafeFiles.Describe(kind)}, not a folder", null);
            }

            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolder(path, DataFolderStatus.Unusable, e.Message, null);
        }

        var lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            if (SafeFiles.KindOf(lockPath, followLinks: false) == FileKind.Link)
            {
                SafeFiles.RemoveEntry(lockPath);
            }

            // The runtime locks a file opened shared with no one (an exclusive advisory lock, asked without
            // waiting); the system drops it when the process ends.
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(full, DataFolderStatus.Ready, "", stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolder(full, DataFolderStatus.InUse, e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolder(full, DataFolderStatus.Ready, $"the lock file {lockPath} cannot be made ({e.Message})", null);
        }
    }

    public void Dispose() => lockFile?.Dispose();

    // The lock would block (EWOULDBLOCK on Linux and macOS), or the sharing or lock violation of Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
