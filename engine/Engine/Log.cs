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
    private static string? filePath;

    // Listeners hear the lines of their own flow of execution: the code that subscribed and what it goes on to
    // call, await and start. Games run side by side in one process (parallel tests) do not hear each other.
    private static readonly AsyncLocal<object?> Scope = new();
    private static readonly Lock listenersGate = new();
    private static (Action<LogEntry> Listener, object Scope, bool Quiet)[] listeners = [];

    /// <summary>Raised for every line of the subscriber's flow of execution, on the thread that wrote it. Tests listen here.</summary>
    public static event Action<LogEntry>? Written
    {
        add => Listen(value, quiet: false);

        remove
        {
            lock (listenersGate)
            {
                var at = Array.FindLastIndex(listeners, l => l.Listener == value);
                if (at >= 0)
                {
                    listeners = [.. listeners[..at], .. listeners[(at + 1)..]];
                }
            }
        }
    }

    /// <summary>When false nothing reaches the console (tests keep their output readable).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Adds a listener of the calling flow; a quiet one also keeps that flow's lines off the console.</summary>
    internal static void Listen(Action<LogEntry>? listener, bool quiet)
    {
        if (listener == null)
        {
            return;
        }

        var scope = Scope.Value ??= new object();
        lock (listenersGate)
        {
            listeners = [.. listeners, (listener, scope, quiet)];
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, context + Environment.NewLine + exception);

    /// <summary>An error whose <paramref name="details"/> (e.g. a stack trace) go to the log file only.</summary>
    public static void Error(string message, string details) => Write(LogLevel.Error, message, details);

    /// <summary>A warning whose <paramref name="details"/> (e.g. a stack trace) go to the log file only.</summary>
    public static void Warning(string message, string details) => Write(LogLevel.Warning, message, details);

    /// <summary>Also writes every line to <paramref name="path"/> (appending); null stops the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Closing a file on a full disk: nothing more to write there anyway.
            }

            file = null;
            if (path == null)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

                // Appending never goes through a link, and a pipe in its place would block the first line.
                switch (SafeFiles.KindOf(path, followLinks: false))
                {
                    case FileKind.Link:
                        SafeFiles.RemoveEntry(path);
                        break;
                    case not (FileKind.Missing or FileKind.Regular) and var kind:
                        throw new IOException($"it is {SafeFiles.Describe(kind)}");
                }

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

            filePath = path;
        }
    }

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    /// <summary>A line for the log file and the listeners only: details the console does not need.</summary>
    public static void Quiet(LogLevel level, string message) => Write(level, message, null, toConsole: false);

    /// <summary>Writes a line; <paramref name="details"/>, when given, follow it in the log file and nowhere else.</summary>
    public static void Write(LogLevel level, string message, string? details, bool toConsole = true)
    {
        var prefix = level switch
        {
            LogLevel.Information => "[info] ",
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[exception] ",
        };
        var heard = Volatile.Read(ref listeners);
        var scope = Scope.Value;
        lock (gate)
        {
            if (ConsoleEnabled && toConsole && !IsQuiet(heard, scope))
            {
                (level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(prefix + message);
            }

            WriteToFile(DateTime.UtcNow.ToString("HH:mm:ss.fff ") + prefix + message, details);
        }

        if (heard.Length == 0 || scope == null)
        {
            return;
        }

        var entry = new LogEntry(level, message);
        foreach (var (listener, own, _) in heard)
        {
            if (own == scope)
            {
                listener(entry);
            }
        }
    }

    private static bool IsQuiet((Action<LogEntry> Listener, object Scope, bool Quiet)[] heard, object? scope)
    {
        if (scope == null)
        {
            return false;
        }

        foreach (var l in heard)
        {
            if (l.Quiet && l.Scope == scope)
            {
                return true;
            }
        }

        return false;
    }

    // A log file that cannot take a line (full disk, lost mount) is dropped with one warning: the game goes on.
    private static void WriteToFile(string line, string? details)
    {
        if (file == null)
        {
            return;
        }

        try
        {
            file.WriteLine(details == null ? line : line + Environment.NewLine + details);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = file;
            file = null;
            try
            {
                broken.Dispose();
            }
            catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException)
            {
                // The buffered rest cannot be written either.
            }

            Console.Error.WriteLine($"[warning] the log file {filePath} cannot be written ({e.Message}); logging to the console only.");
        }
    }
}
