/*
 * Subscribes to the static log event on construction and gathers entries under a lock until
 * disposed, so a test can inspect what was logged.
 */
using Engine;

namespace Engine.Injection.Tests;

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> lines = new();

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (lines)
            {
                // Returns a copy, so a caller can enumerate it while other threads go on logging.
                return lines.ToArray();
            }
        }
    }

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogEntry entry)
    {
        lock (lines)
        {
            lines.Add(entry);
        }
    }
}
