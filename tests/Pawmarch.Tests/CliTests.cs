/*
 * Drives the command line in-process through Cli.Run and checks its exit codes, its error text,
 * its log lines and the files it leaves in a data folder. xUnit builds a new instance for each
 * case, so the constructor points Console.Error at a writer the tests read, and Dispose restores
 * the old one and removes the folder. Console.Error, Console.Out and Log.Written belong to the
 * whole process, so whatever a test attaches must be detached again even when an assertion throws.
 */
using Engine;

namespace Pawmarch.Tests;

public sealed class CliTests : IDisposable
{
    /// <summary>
    /// Only a path: the fixture does not create the folder, so a test that needs files in it
    /// beforehand must do so. The GUID keeps cases from reading each other's saves, logs or events.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pawmarch-cli-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer that was in
    /// place before the redirection.
    /// </summary>
    private readonly TextWriter originalError = Console.Error;
    private readonly StringWriter error = new();

    public CliTests()
    {
        Log.ConsoleEnabled = false;
        Console.SetError(error);
    }

    public void Dispose()
    {
        Console.SetError(originalError);
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Each row is one whole argument list. Some fail on a value, others on a combination, such as
    /// --headless with --screenshot; in "3,-3@40,0@20" the numbers after @ fall from 40 to 20.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--demo", "nothing-like-it")]
    [InlineData("--demo", "crowd", "lots")]
    [InlineData("--demo", "crowd", "0")]
    [InlineData("--demo", "shapes", "12")]
    [InlineData("--scripted-play", "0")]
    [InlineData("--scripted-play", "some")]
    [InlineData("--steer", "left")]
    [InlineData("--steer", "3,-3@40,0@20")]
    [InlineData("--steer", "3@")]
    [InlineData("--steer", "NaN")]
    public void Wrong_flags_print_a_message_and_exit_2(params string[] args)
    {
        Assert.Equal(Cli.ExitUsage, Cli.Run(args));
        Assert.NotEqual("", error.ToString().Trim());
    }

    [Fact]
    public void A_demo_takes_its_value_after_its_name()
    {
        // 25 must be taken as the demo's own value; "lots" and "0" in the same place are refused
        // above.
        Assert.Equal(Cli.ExitOk, Cli.Run(new[] { "--headless", "--frames", "3", "--data-dir", dataDir, "--demo", "crowd", "25" }));
        Assert.Equal("", error.ToString().Trim());
    }

    [Fact]
    public void A_headless_run_steps_the_frames_and_reports_them_in_the_log_file()
    {
        var lines = new List<string>();
        // A named local function, so that the -= in the finally block removes the same handler
        // that += added.
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.Written += OnLog;
        try
        {
            Assert.Equal(Cli.ExitOk, Cli.Run(new[] { "--headless", "--frames", "120", "--data-dir", dataDir, "--demo", "shapes" }));
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Contains(lines, l => l.StartsWith("Ran 120 frames headless, mean frame time ", StringComparison.Ordinal));
        // The file is read once Run has returned, so the line must have reached the disk by then.
        Assert.Contains("Ran 120 frames headless", File.ReadAllText(Path.Combine(dataDir, "pawmarch.log")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_asked_to_quit_at_home_quits_once_the_home_window_takes_taps(bool realtime)
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.Written += OnLog;
        try
        {
            string[] args = ["--headless", "--quit-at-home", "--frames", "300000", "--data-dir", dataDir];
            Assert.Equal(Cli.ExitOk, Cli.Run(realtime ? [.. args, "--realtime"] : args));
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Single(lines, l => l.StartsWith("Home window interactive ", StringComparison.Ordinal));
        Assert.True(lines.IndexOf("loading UI/HomeWindow") < lines.FindIndex(l => l.StartsWith("Home window interactive ", StringComparison.Ordinal)));
        // Reaching the frame cap also returns ExitOk, as the 120-frame run shows, so the absence
        // of this line is what tells an early quit from a run that used up its frames.
        Assert.DoesNotContain(lines, l => l.StartsWith("Ran 300000 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripted_headless_run_ends_by_itself_after_its_levels_and_the_report_reads_their_events()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.Written += OnLog;
        try
        {
            // Loading runs on worker threads while headless frames spin at a fraction of a millisecond: the frame
            // cap leaves a loaded machine seconds of wall time, and a run that works quits long before it.
            Assert.Equal(Cli.ExitOk, Cli.Run(new[] { "--headless", "--scripted-play", "2", "--frames", "300000", "--data-dir", dataDir }));
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.True(lines.Contains("Scripted play: 2/2 levels ended"), string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.StartsWith("Ran 300000 frames", StringComparison.Ordinal));
        var events = File.ReadAllLines(Path.Combine(dataDir, "analytics", "events.jsonl"));
        // The file holds one event per line, so counting matching lines counts ended levels: two,
        // as --scripted-play asked.
        Assert.Equal(2, events.Count(l => l.Contains("\"event\":\"LevelEnded\"", StringComparison.Ordinal)));

        var output = new StringWriter();
        var originalOutput = Console.Out;
        Console.SetOut(output);
        try
        {
            // A second run on the same data folder: it reports on the events the first run wrote,
            // so the two calls cannot be swapped or given separate folders.
            Assert.Equal(Cli.ExitOk, Cli.Run(new[] { "--data-dir", dataDir, "--analytics-report" }));
        }
        finally
        {
            Console.SetOut(originalOutput);
        }

        Assert.Contains("levels played to an end: 2", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dataDir, "analytics", "analytics-report.png")));
    }

    [Fact]
    public void The_report_of_a_data_folder_that_was_never_played_says_so_and_exits_1()
    {
        // Nothing has created dataDir at this point, so the report has to cope with a missing
        // folder.
        Assert.Equal(Cli.ExitFailed, Cli.Run(new[] { "--data-dir", dataDir, "--analytics-report" }));
        Assert.Contains("No analytics events in", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_save_deletes_the_save_and_its_backup_before_start_up_and_keeps_other_files()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "save.dat"), "x");
        File.WriteAllText(Path.Combine(dataDir, "save.dat.bak"), "x");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{}");

        Assert.Equal(Cli.ExitOk, Cli.Run(new[] { "--headless", "--frames", "1", "--data-dir", dataDir, "--demo", "shapes", "--reset-save" }));

        // Checked after the whole run, so this also requires that one frame of the demo writes no
        // new save.
        Assert.False(File.Exists(Path.Combine(dataDir, "save.dat")));
        Assert.False(File.Exists(Path.Combine(dataDir, "save.dat.bak")));
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
    }
}
