using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a directory entry is.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    Fifo,
    Device,
    Socket,
    Other,
}

/// <summary>How a bounded read ended.</summary>
public enum FileReadStatus
{
    Read,
    Missing,
    Refused,
}

/// <summary>
/// File operations on folders the user controls (the data folder, the content folder): reads only regular files
/// and only up to a cap, so a pipe, a device or a huge file cannot hang the game or eat its memory; writes never
/// go through a link, because a fresh file is created where an old entry was removed first, and commits are
/// renames, which replace a link instead of following it.
/// </summary>
public static partial class SafeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int OpenReadOnlyCloseOnExec = 0x80000;

    /// <summary>The kind of the entry at <paramref name="path"/>; with <paramref name="followLinks"/> a link counts as its target.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            return PortableKindOf(path, followLinks);
        }

        // The fixed-layout stat record: the mode is a 16-bit field at byte 28, the size a 64-bit one at byte 40.
        Span<byte> buffer = stackalloc byte[256];
        return Statx(path, followLinks, buffer, out _);
    }

    /// <summary>
    /// Reads a regular file (links are followed) of at most <paramref name="maxBytes"/> bytes. Anything else is
    /// refused without being opened, and <paramref name="problem"/> says why in words.
    /// </summary>
    public static FileReadStatus TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        long size;
        FileKind kind;
        if (OperatingSystem.IsLinux())
        {
            Span<byte> buffer = stackalloc byte[256];
            kind = Statx(path, true, buffer, out size);
        }
        else
        {
            kind = PortableKindOf(path, true);
            size = kind == FileKind.Regular ? new FileInfo(path).Length : 0;
        }

        if (kind == FileKind.Missing)
        {
            if (KindOf(path, followLinks: false) == FileKind.Link)
            {
                problem = "it is a link to nothing";
                return FileReadStatus.Refused;
            }

            problem = "it is missing";
            return FileReadStatus.Missing;
        }

        if (kind != FileKind.Regular)
        {
            problem = "it is " + Describe(kind) + ", not a regular file";
            return FileReadStatus.Refused;
        }

        if (size > maxBytes)
        {
            problem = $"it holds {size} bytes, more than the {maxBytes} allowed";
            return FileReadStatus.Refused;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);

            // The file may have grown since it was measured: read one byte past the cap to see it.
            var data = new byte[(int)Math.Min(maxBytes + 1, Math.Max(size, 0) + 1)];
            var total = 0;
            while (true)
            {
                if (total == data.Length)
                {
                    if (total > maxBytes)
                    {
                        problem = $"it holds more than the {maxBytes} bytes allowed";
                        return FileReadStatus.Refused;
                    }

                    Array.Resize(ref data, (int)Math.Min(maxBytes + 1, (long)data.Length * 2));
                }

                var read = stream.Read(data, total, data.Length - total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            bytes = total == data.Length ? data : data[..total];
            return FileReadStatus.Read;
        }
        catch (FileNotFoundException)
        {
            problem = "it is missing";
            return FileReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileReadStatus.Refused;
        }
    }

    /// <summary>
    /// Removes whatever file or link is at <paramref name="path"/> and creates a fresh file there, so the bytes never
    /// land in a file a link points at. A folder in the way is an <see cref="IOException"/>.
    /// </summary>
    public static void WriteFresh(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        RemoveEntry(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        if (flushToDisk)
        {
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> as a whole: a fresh "path.tmp" flushed to disk, renamed over the file (a
    /// link there is replaced, not followed), then the folder synced so the rename survives a power cut. A failure
    /// leaves the old file as it was and removes the temporary file.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            WriteFresh(temp, bytes, flushToDisk: true);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryRemove(temp);
            throw;
        }

        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Removes a file or a link (never what it points at); a missing entry is fine, a folder is an error.</summary>
    public static void RemoveEntry(string path)
    {
        var kind = KindOf(path, followLinks: false);
        if (kind == FileKind.Missing)
        {
            return;
        }

        if (kind == FileKind.Directory)
        {
            throw new IOException($"{path} is a folder");
        }

        File.Delete(path);
    }

    /// <summary>
    /// A name for a file kept aside: <paramref name="path"/> itself when nothing or a removable entry is there,
    /// else the first of "path.1", "path.2", ... that is.
    /// </summary>
    public static string FreeName(string path)
    {
        var candidate = path;
        for (var i = 1; KindOf(candidate, followLinks: false) == FileKind.Directory && i < 100; i++)
        {
            candidate = path + "." + i;
        }

        return candidate;
    }

    /// <summary>Flushes a folder's entries (renames, creations) to disk. Best effort where the system has no such call.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var fd = Open(directory, OpenReadOnlyCloseOnExec);
        if (fd < 0)
        {
            throw new IOException($"Cannot open the folder {directory} to sync it (error {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"Cannot sync the folder {directory} (error {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>The kind in words: "a folder", "a named pipe", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Fifo => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    private static void TryRemove(string path)
    {
        try
        {
            RemoveEntry(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static FileKind Statx(string path, bool followLinks, Span<byte> buffer, out long size)
    {
        size = 0;
        if (StatxCall(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            // Missing, a dangling link, a path through a file, or a name too long: there is nothing to read.
            return FileKind.Missing;
        }

        var mode = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        size = BitConverter.ToInt64(buffer[40..48]);
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private static FileKind PortableKindOf(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null)
        {
            return FileKind.Missing;
        }

        if (info.LinkTarget != null)
        {
            if (!followLinks)
            {
                return FileKind.Link;
            }

            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is not { Exists: true } ? FileKind.Missing : target is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
        }

        return Directory.Exists(path) ? FileKind.Directory : FileKind.Regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxCall(int dirfd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
