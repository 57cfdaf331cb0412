/*
 * Starts the game in a window under xvfb-run and judges it by its exit code, its output and, for
 * broken content, a screenshot. Tests that need the display check HasVirtualDisplay first and are
 * skipped without it. RunWindowed gives a run its own X server, while the repeated starts share
 * one through a shell loop. The wrapping test needs no display and calls TextWrap directly.
 */
namespace Pawmarch.Machine.Tests;

/// <summary>Windowed starts on a virtual display: one that works, one without OpenGL, and broken content.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// The shell's command -v exits with 0 only if it finds the tool. Each read of this property
    /// starts a new process.
    /// </summary>
    private static bool HasVirtualDisplay => GameProcess.RunCommand("sh", ["-c", "command -v xvfb-run"], null).ExitCode == 0;

    [SkippableFact]
    public void A_window_opens_runs_its_frames_and_exits_0()
    {
        Skip.IfNot(HasVirtualDisplay, "xvfb-run is not installed");

        var run = GameProcess.RunWindowed(["--frames", "10", "--data-dir", scratch.PathOf("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 10 frames", run.Out);
    }

    [SkippableFact]
    public void Starts_one_after_another_on_one_display_never_crash_while_it_resets_between_them()
    {
        Skip.IfNot(HasVirtualDisplay, "xvfb-run is not installed");
        const int starts = 15;

        // Each start is the display's only client: when it leaves, the server resets and refuses for a moment.
        var loop = $"for i in $(seq {starts}); do \"$0\" \"$1\" --frames 5 --data-dir \"$2/$i\" >/dev/null 2>&1; echo \"exit $?\"; done";
        // The arguments after the script become $0, $1 and $2: the dotnet host, the game and the
        // data path, under which each start gets its own numbered folder. All the starts together
        // share the one GameProcess.Timeout.
        var run = GameProcess.RunCommand(
            "xvfb-run",
            [.. GameProcess.VirtualDisplay(), "sh", "-c", loop, GameProcess.DotNet, GameProcess.Dll, scratch.PathOf("data")],
            null);

        // The game's own output is discarded, so only the echoed exit codes arrive. Comparing the
        // whole list catches a missing start as well as a failed one.
        Assert.Equal(Enumerable.Repeat("exit 0", starts), run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void A_display_without_opengl_is_refused_before_the_window_instead_of_crashing()
    {
        Skip.IfNot(HasVirtualDisplay, "xvfb-run is not installed");

        // These server arguments replace the default ones, so the screen is repeated beside the
        // switch that turns GLX off.
        var run = GameProcess.RunWindowed(["--frames", "10", "--data-dir", scratch.PathOf("data")], "-screen 0 1280x1024x24 -extension GLX");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Cannot open the game window: ", run.Err);
        Assert.Contains("has no OpenGL support", run.Err);
    }

    [SkippableFact]
    public void Broken_content_in_a_window_is_shown_then_the_counted_run_ends_with_5()
    {
        Skip.IfNot(HasVirtualDisplay, "xvfb-run is not installed");
        var content = scratch.CopyOfContent();
        // Only the copy loses its settings; the shipped content stays whole for other tests.
        Directory.Delete(Path.Combine(content, "Settings"), recursive: true);
        var shot = scratch.PathOf("failure.png");

        var run = GameProcess.RunWindowed(["--frames", "20", "--screenshot", shot, "--content", content, "--data-dir", scratch.PathOf("data")]);

        Assert.True(run.ExitCode == 5, run.ToString());
        Assert.Contains("Pawmarch cannot start: The settings file ", run.Err);
        // Length throws if the file does not exist, so this also fails when no screenshot was
        // made.
        Assert.True(new FileInfo(shot).Length > 0);
    }

    /// <summary>
    /// In the first row "The settings" fills the 12 characters exactly. In the last, the 21-letter
    /// word is cut into 8, 8 and 5, and the remaining "gword" still has room for " y" within 8.
    /// </summary>
    [Theory]
    [InlineData("The settings file is missing.", 12, new[] { "The settings", "file is", "missing." })]
    [InlineData("file /tmp/abc/Settings/Version.json is missing", 14, new[] { "file /tmp/abc/", "Settings/", "Version.json", "is missing" })]
    [InlineData("x averyveryverylongword y", 8, new[] { "x", "averyver", "yverylon", "gword y" })]
    public void The_failure_message_is_wrapped_so_every_line_fits_and_paths_break_after_a_slash(string text, int width, string[] lines)
    {
        var wrapped = Engine.Raylib.TextWrap.Lines(text, l => l.Length <= width);

        Assert.Equal(lines, wrapped);
        // Spaces are removed from both sides because a break swallows the space it falls on. Every
        // other character must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
    }
}
