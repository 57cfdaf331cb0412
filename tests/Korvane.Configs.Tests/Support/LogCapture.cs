/*
 * Turns console logging off and queues the entries raised through the static Log.Written event
 * until Dispose, so that tests can assert on them. Each read copies the queue, so a list already
 * taken doesn't grow while other threads go on logging.
 */
using System.Collections.Concurrent;
using Engine;

namespace Korvane.Configs.Tests;

/// <summary>Collects the log lines written while it is alive; the fetcher writes from worker threads.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogEntry> Entries => [.. entries];

    public IReadOnlyList<string> Messages => [.. entries.Select(e => e.Message)];

    public IReadOnlyList<LogEntry> At(LogLevel level) => [.. entries.Where(e => e.Level == level)];

    public int IndexOf(Func<LogEntry, bool> match)
    {
        // One snapshot serves the whole search, so the index stays valid against a fixed list; no
        // match gives -1.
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

    /// <summary>
    /// The event is static, so without this it would keep the object alive and go on filling it.
    /// </summary>
    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogEntry entry) => entries.Enqueue(entry);
}
