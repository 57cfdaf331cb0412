/*
 * Exercises EventFile on a real temporary folder: rotation by size, and recovery after failed
 * writes. Each test works in its own folder, which must exist by the time Dispose deletes it.
 */
using Engine;
using Korvane.Analytics.Local;

namespace Korvane.Analytics.Tests;

public sealed class EventFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pawmarch-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Past_its_cap_the_file_rotates_keeping_the_newest_lines_without_a_gap()
    {
        var file = new EventFile(Path.Combine(folder, "events.jsonl"), maxBytes: 1024, keptFiles: 2);
        // A line with a two-digit number is 97 characters before any line ending, so about ten fit
        // in 1024 bytes and a hundred force several rotations.
        for (var i = 0; i < 100; i++)
        {
            Assert.True(file.Append($"{{\"n\":{i},\"pad\":\"{new string('x', 80)}\"}}"));
        }

        var files = EventFile.FilesOldestFirst(file.Path);
        Assert.Equal(["events.2.jsonl", "events.1.jsonl", "events.jsonl"], files.Select(Path.GetFileName));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        // Skips the five characters before the number and reads up to the first comma, so the line
        // written for 42 gives 42.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l[5..l.IndexOf(',')])).ToList();
        Assert.Equal(Enumerable.Range(100 - kept.Count, kept.Count), kept);
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_lines_with_one_warning_and_works_again_once_it_can()
    {
        var path = Path.Combine(folder, "events.jsonl");
        // A directory standing at the file's own path makes appending fail; deleting it later lets
        // the same instance write again.
        Directory.CreateDirectory(path);
        var file = new EventFile(path, 4096, 1);
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal))
            {
                warnings.Add(e.Message);
            }
        }

        Log.Written += OnLog;
        try
        {
            Assert.False(file.Append("{\"n\":1}"));
            Assert.False(file.Append("{\"n\":2}"));
            Directory.Delete(path);
            Assert.True(file.Append("{\"n\":3}"));
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Single(warnings);
        Assert.Equal(["{\"n\":3}"], File.ReadAllLines(path));
    }
}
