using System.Text;

namespace Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the log as it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log: information, warning, error and exception lines to the console and to a file in the data
/// folder. Messages keep their rich-text colour tags as they stand.
/// </summary>
public static class Log
{
    private static readonly Lock gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that wrote it. Tests listen here.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>When false nothing reaches the console (tests keep their output readable).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, context + Environment.NewLine + exception);

    /// <summary>Also writes every line to <paramref name="path"/> (appending); null stops the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[warning] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Information => "[info] ",
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[exception] ",
        };
        lock (gate)
        {
            if (ConsoleEnabled)
            {
                (level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(prefix + message);
            }

            file?.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ") + prefix + message);
        }

        Written?.Invoke(new LogEntry(level, message));
    }
}
