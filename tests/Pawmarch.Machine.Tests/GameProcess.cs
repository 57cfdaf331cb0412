using System.Diagnostics;
using System.Text;

namespace Pawmarch.Machine.Tests;

/// <summary>What one run of the built game printed and how it ended.</summary>
public sealed record GameRun(int ExitCode, string Out, string Err, bool TimedOut)
{
    public string Console => Out + Err;

    /// <summary>Lines that look like a .NET stack trace or an unhandled exception report.</summary>
    public IEnumerable<string> StackLines => Console.Split('\n')
        .Where(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));

    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (killed: timed out)" : "")}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>Starts the built game (or another built tool) as a child process.</summary>
public static class GameProcess
{
    /// <summary>Far above a normal headless run (well under a second): a run that takes this long is hung.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The game under test: the build next to these tests, or the one PAWMARCH_GAME names.</summary>
    public static string Dll => Environment.GetEnvironmentVariable("PAWMARCH_GAME") is { Length: > 0 } game
        ? Path.GetFullPath(game)
        : Path.Combine(AppContext.BaseDirectory, "Pawmarch.dll");

    /// <summary>The shipped content folder next to the game.</summary>
    public static string Content => Path.Combine(Path.GetDirectoryName(Dll)!, "content");

    public static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs the game headless-or-not as <paramref name="args"/> say, and waits for it.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        RunCommand(DotNet, [Dll, .. args], environment);

    /// <summary>Runs the game in a window on a virtual display of its own.</summary>
    public static GameRun RunWindowed(IEnumerable<string> args, string serverArgs = "-screen 0 1280x1024x24") =>
        RunCommand("xvfb-run", [.. VirtualDisplay(serverArgs), DotNet, Dll, .. args], null);

    /// <summary>
    /// The xvfb-run flags for a display of its own: the free-number search starts at a random number, because two
    /// searches from the same start at once can pick the same display, and one run then talks to the other's server.
    /// </summary>
    public static string[] VirtualDisplay(string serverArgs = "-screen 0 1280x1024x24") =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serverArgs];

    public static GameRun RunCommand(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        using var process = Start(program, args, environment, out var output, out var errors);
        var timedOut = !process.WaitForExit(Timeout);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return new GameRun(timedOut ? -1 : process.ExitCode, output.ToString(), errors.ToString(), timedOut);
    }

    /// <summary>Starts a process without waiting for it; its output collects in the two builders.</summary>
    public static Process Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, out StringBuilder output, out StringBuilder errors)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start };
        var o = new StringBuilder();
        var e = new StringBuilder();
        process.OutputDataReceived += (_, line) => Append(o, line.Data);
        process.ErrorDataReceived += (_, line) => Append(e, line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        output = o;
        errors = e;
        return process;
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (to)
        {
            to.Append(line).Append('\n');
        }
    }
}
