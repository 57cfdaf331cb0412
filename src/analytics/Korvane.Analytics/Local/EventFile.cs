/*
 * Appends lines to a size-capped log and keeps numbered older files beside it. Append checks the
 * size first, rotates if the new line would not fit, then opens, writes and closes the file, so no
 * handle stays open between calls. FilesOldestFirst is the reading side and relies on the names
 * that Numbered builds.
 */
using Engine;

namespace Korvane.Analytics.Local;

/// <summary>
/// A JSON-lines file that grows to a size cap and then rotates: "name.jsonl" is the newest, "name.1.jsonl" the one
/// before, up to <see cref="KeptFiles"/> older files. Write failures give one warning per failure streak and drop
/// the line; nothing is thrown.
/// </summary>
public sealed class EventFile
{
    private bool failing;

    public EventFile(string path, long maxBytes, int keptFiles)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        KeptFiles = Math.Max(0, keptFiles);
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The files of this log, oldest first (those that exist).</summary>
    public static IReadOnlyList<string> FilesOldestFirst(string path)
    {
        var found = new List<(int Index, string File)>();
        var folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var extension = System.IO.Path.GetExtension(path);
        // The wildcard also matches names like "events_old.jsonl", so the checks below accept only
        // the stem itself or the stem, a dot and a positive number: "events.2.jsonl" gets index 2.
        foreach (var file in Directory.EnumerateFiles(folder, stem + "*" + extension))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            if (name == stem)
            {
                found.Add((0, file));
            }
            else if (name.StartsWith(stem + ".", StringComparison.Ordinal) && int.TryParse(name.AsSpan(stem.Length + 1), out var n) && n > 0)
            {
                found.Add((n, file));
            }
        }

        // Higher numbers are older, so descending order puts the current file, index 0, last.
        // Comparing numbers keeps 10 ahead of 9.
        found.Sort((a, b) => b.Index.CompareTo(a.Index));
        return found.ConvertAll(f => f.File);
    }

    public bool Append(string line)
    {
        try
        {
            // The extra byte is the newline written after the line.
            var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            var info = new FileInfo(Path);
            // With a cap of 1024 and 1000 bytes present, 24 more still fit and 25 rotate. An empty
            // file is never rotated, so a line longer than the cap is still written whole.
            if (info.Exists && info.Length > 0 && info.Length + bytes > MaxBytes)
            {
                Rotate();
            }

            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using (var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(line);
                writer.Write('\n');
            }

            // Ends the failure streak, so the next failure warns again.
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!failing)
            {
                Log.Warning($"Analytics events cannot be written to {Path}: {e.Message}. Events are dropped until it works again.");
            }

            failing = true;
            return false;
        }
    }

    private string Numbered(int n) =>
        System.IO.Path.Combine(
            System.IO.Path.GetDirectoryName(Path) ?? ".",
            System.IO.Path.GetFileNameWithoutExtension(Path) + "." + n + System.IO.Path.GetExtension(Path));

    private void Rotate()
    {
        if (KeptFiles == 0)
        {
            File.Delete(Path);
            return;
        }

        // Frees the last name, because File.Move throws when its target exists.
        File.Delete(Numbered(KeptFiles));
        // Runs from the highest number down so that each target is already vacant. With three kept
        // files, 3 is deleted, 2 becomes 3, 1 becomes 2, and the current file then becomes 1.
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }

        File.Move(Path, Numbered(1));
    }
}
