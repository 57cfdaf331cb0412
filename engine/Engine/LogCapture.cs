namespace Engine;

/// <summary>
/// Collects the log lines its flow of execution writes while it lives (from any thread) and keeps them off the
/// console: for tests and tools that read what the game said.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = new();
    // Quiet for its own flow only: turning the process-wide console switch off and back on would race with
    // captures of other flows (parallel tests).
    public LogCapture() => Log.Listen(OnWritten, quiet: true);

    /// <summary>A copy of the lines so far, in the order written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<LogEntry> At(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    /// <summary>Index of the first line that matches, or -1.</summary>
    public int IndexOf(Func<LogEntry, bool> match)
    {
        var list = Entries;
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when a line of <paramref name="level"/> starts with <paramref name="start"/>.</summary>
    public bool Has(LogLevel level, string start) =>
        Entries.Any(e => e.Level == level && e.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>True when any line contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Written -= OnWritten;
    }

    private void OnWritten(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }
}
