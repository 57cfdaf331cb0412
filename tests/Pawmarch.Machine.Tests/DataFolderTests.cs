/*
 * Starts the game on data folders it must refuse and checks that it says why and leaves with the
 * right exit code. Code 2 stands for a folder that cannot be used, 4 for one that another game
 * holds, and 0 for a normal run. The first two tests each make one unusable path and run the game
 * briefly. The last keeps one game running while others try the same folder, and counts lines in
 * the shared log to follow the runs.
 */
namespace Pawmarch.Machine.Tests;

/// <summary>Data folders the game cannot use, and two games on one folder.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Theory]
    [InlineData("a file")]
    [InlineData("an empty name")]
    [InlineData("a name too long")]
    [InlineData("XDG_DATA_HOME naming a file")]
    [InlineData("a folder under a file")]
    public void A_data_folder_that_cannot_be_used_is_named_on_one_line_and_the_run_exits_with_2(string what)
    {
        // Serves as the obstacle in several cases; its text is compared at the end to show that
        // the game did not overwrite it.
        var file = scratch.PathOf("plain-file");
        File.WriteAllText(file, "not a folder");
        Dictionary<string, string?>? environment = null;
        string[] args;
        string named;
        switch (what)
        {
            case "a file":
                (args, named) = (["--data-dir", file], file);
                break;
            case "an empty name":
                (args, named) = (["--data-dir", ""], "''");
                break;
            case "a name too long":
                // Common Linux file systems limit a name to 255 bytes, so 300 letters cannot be
                // created.
                named = new string('d', 300);
                args = ["--data-dir", Path.Combine(scratch.Root, named)];
                break;
            case "XDG_DATA_HOME naming a file":
                (args, named) = ([], file);
                environment = new() { ["XDG_DATA_HOME"] = file, ["PAWMARCH_DATA_DIR"] = null };
                break;
            default:
                // The parent is a plain file, so no folder can be created beneath it.
                named = Path.Combine(file, "data");
                args = ["--data-dir", named];
                break;
        }

        var run = GameProcess.Run(["--headless", "--frames", "5", .. args], environment);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Empty(run.StackLines);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Cannot use the data folder ", line);
        Assert.Contains(named, line);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [SkippableFact]
    public void A_missing_data_folder_on_a_read_only_mount_is_named_and_the_run_exits_with_2()
    {
        // The mount is null where the system refuses it, and the test is then skipped. On a
        // read-only mount the missing folder cannot be created.
        var mount = scratch.Mount("read-only", "ro,size=64k");
        Skip.If(mount == null, "mounting a tmpfs is refused here");
        var data = Path.Combine(mount, "missing");

        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Empty(run.StackLines);
        Assert.Contains($"Cannot use the data folder '{data}'", run.Err);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_also_through_a_link_and_the_log_keeps_every_run()
    {
        var data = scratch.PathOf("data");
        var link = scratch.PathOf("data-link");
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]).ExitCode);
        File.CreateSymbolicLink(link, data);

        // Headless without a frame count runs until it is stopped.
        using var first = GameProcess.Start(GameProcess.DotNet, [GameProcess.Dll, "--headless", "--data-dir", data], null, out _, out _);
        try
        {
            var deadline = DateTime.UtcNow + GameProcess.Timeout;
            // The short run above left one "Save read:" line, so a second one shows that the
            // background game has started and is using the folder. The loop also ends at the
            // deadline or if that game exits, which the next assertion catches.
            while (Scratch.Count(Scratch.ReadLog(data), "Save read:") < 2 && DateTime.UtcNow < deadline && !first.HasExited)
            {
                Thread.Sleep(50);
            }

            Assert.False(first.HasExited);
            foreach (var folder in new[] { data, link })
            {
                var second = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", folder]);
                Assert.True(second.ExitCode == 4, second.ToString());
                // The message repeats the folder as it was passed, so for the link it shows the
                // link's path and not its target.
                Assert.Equal($"Pawmarch is already running with the data folder {folder}\n", second.Err);
            }
        }
        finally
        {
            // This game has no frame limit, so it is killed even when an assertion fails, and
            // waited for so that it is gone before the last run.
            first.Kill();
            first.WaitForExit();
        }

        // The lock went with the killed process; the log is appended to, never started over.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]).ExitCode);
        // Three reads come from the first short run, the killed game and the last run; the two
        // refused games add none.
        Assert.Equal(3, Scratch.Count(Scratch.ReadLog(data), "Save read:"));
    }
}
