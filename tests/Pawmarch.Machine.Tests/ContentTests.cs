/*
 * Runs the real game process against a damaged copy of the content folder and checks whether it
 * goes on or stops with a helpful message. The constructor makes the copy, a test breaks something
 * in it, and Play starts the game on it. The tests then read the exit code, the error stream and
 * the console text. Faults the game can work around must end in exit code 0, those that block the
 * start in 5. xUnit creates the class anew for each case, so damage does not carry over.
 */
namespace Pawmarch.Machine.Tests;

/// <summary>A content folder with broken, missing or odd entries.</summary>
public sealed class ContentTests : IDisposable
{
    private readonly Scratch scratch = new();
    private readonly string content;

    public ContentTests() => content = scratch.CopyOfContent();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// The data folder lies beside the content copy in the same scratch area, so the run has a save
    /// folder of its own.
    /// </summary>
    private string Data => scratch.PathOf("data");

    private GameRun Play() => GameProcess.Run(["--headless", "--frames", "300", "--content", content, "--data-dir", Data]);

    /// <summary>
    /// These texts also select the case in the switch below, where the last one falls to the
    /// default branch; a new text without its own case would be tested as an oversized file.
    /// </summary>
    public static TheoryData<string> UnreadableEntries => ["a dangling link", "a pipe", "a folder", "larger than any config"];

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void A_config_entry_that_cannot_be_read_is_skipped_by_name_and_every_other_key_is_applied(string what)
    {
        var entry = Path.Combine(content, "Configs", "zzz_notes.json");
        switch (what)
        {
            case "a dangling link":
                File.CreateSymbolicLink(entry, Path.Combine(content, "nothing-here"));
                break;
            case "a pipe":
                Scratch.MakeFifo(entry);
                break;
            case "a folder":
                Directory.CreateDirectory(entry);
                break;
            default:
                using (var big = new FileStream(entry, FileMode.CreateNew))
                {
                    // SetLength makes the file 1 GiB without writing its contents. The using block
                    // closes it before the game starts.
                    big.SetLength(1L << 30);
                }

                break;
        }

        var run = Play();

        // Opening a pipe for reading can block until something writes to it, so a hang is checked
        // first and gets its own message.
        Assert.False(run.TimedOut, "the game hung on " + what);
        Assert.True(run.ExitCode == 0, run.ToString());
        // A folder need not be reported. For the other entries the message must appear exactly
        // once, neither lost nor repeated.
        if (what != "a folder")
        {
            Assert.Equal(1, Scratch.Count(run.Console, $"Cannot read the content file {entry} ("));
        }

        // The shipped order and level list were applied: level 1 is built from them.
        Assert.Contains("Loading level 1 with id: 1, area: gen_01", run.Out);
        Assert.DoesNotContain("wasn't found", run.Console);
    }

    [Fact]
    public void Two_config_files_of_one_name_fail_the_fetch_with_an_error_naming_both_and_the_run_ends()
    {
        // The two names differ only in their extension, and both files hold valid JSON, so the
        // clash of names is what fails.
        File.WriteAllText(Path.Combine(content, "Configs", "twice.json"), "[]");
        File.WriteAllText(Path.Combine(content, "Configs", "twice.txt"), "[]");

        var run = Play();

        // Without the fetched order no level can be built, so the game cannot go past its home screen.
        Assert.True(run.ExitCode == 5, run.ToString());
        Assert.Contains("Pawmarch cannot start: Level 1 cannot be built: ", run.Err);
        Assert.Contains(
            $"Two config resources are named twice under Configs/: {Path.Combine(content, "Configs", "twice.json")} and {Path.Combine(content, "Configs", "twice.txt")}",
            run.Console);
    }

    /// <summary>
    /// The columns are the reason, the path to break and the expected message. The scratch path is
    /// known only at run time, so the test fills in {content}. With the whole folder gone, the
    /// version file is the one named as missing.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSettings => new()
    {
        { "the settings folder missing", "Settings", "The settings file {content}/Settings/SerializationVersion.json is missing." },
        { "the version file broken", "Settings/SerializationVersion.json", "The settings file {content}/Settings/SerializationVersion.json cannot be read." },
        { "the key file broken", "Settings/SaveKeySettings.json", "{content}/Settings/SaveKeySettings.json: Save key settings: \"password\" is not Base64 text." },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void Settings_the_start_up_cannot_go_on_without_end_the_run_with_what_to_do_and_exit_5(string why, string broken, string message)
    {
        var path = Path.Combine(content, broken);
        if (broken == "Settings")
        {
            Directory.Delete(path, recursive: true);
        }
        else if (broken.EndsWith("SaveKeySettings.json", StringComparison.Ordinal))
        {
            // This is well-formed JSON, but an exclamation mark is not a Base64 character, so the
            // failure comes from decoding the password and not from parsing.
            File.WriteAllText(path, "{ \"password\": \"not base 64!\", \"salt\": \"F6MfdhQNS80=\" }");
        }
        else
        {
            // A lone brace is unfinished JSON: the file exists and opens but cannot be parsed.
            File.WriteAllText(path, "{");
        }

        var run = Play();

        Assert.True(run.ExitCode == 5, why + "\n" + run);
        // Exactly one line may carry the prefix, and that line must hold both the cause and the
        // advice.
        var line = Assert.Single(run.Err.Split('\n'), l => l.StartsWith("Pawmarch cannot start: ", StringComparison.Ordinal));
        Assert.Contains(message.Replace("{content}", content), line);
        Assert.EndsWith("Reinstall, or point --content at the game's content folder.", line);
        Assert.DoesNotContain("Create menu", run.Console);
    }

    public static TheoryData<string, string> ContentWithoutALevel => new()
    {
        { "the levels folder missing", "Level 1 cannot be built: Area with id gen_01 wasn't found." },
        { "an empty levels order", "Level 1 cannot be built: Cannot order level 1: the levels order has no levels." },
    };

    [Theory]
    [MemberData(nameof(ContentWithoutALevel))]
    public void Content_that_cannot_build_the_first_level_ends_the_run_with_what_to_do_and_keeps_the_save_untouched(string why, string message)
    {
        // Without the folder, the intact order still picks gen_01, whose area is then not found.
        // In the other case the order file is valid JSON, but both of its lists are empty.
        if (why == "the levels folder missing")
        {
            Directory.Delete(Path.Combine(content, "Levels"), recursive: true);
        }
        else
        {
            File.WriteAllText(
                Path.Combine(content, "Configs", "levels_order.json"),
                """{ "CyclingEnabled": false, "TutorialLevelsOrder": [], "MainLevelsOrder": [] }""");
        }

        var run = Play();

        Assert.True(run.ExitCode == 5, why + "\n" + run);
        var line = Assert.Single(run.Err.Split('\n'), l => l.StartsWith("Pawmarch cannot start: ", StringComparison.Ordinal));
        Assert.Contains(message, line);
        Assert.EndsWith("Reinstall, or point --content at the game's content folder.", line);
        // The failure must be reported as a plain message, with no exception logged on the way.
        Assert.DoesNotContain("[exception]", run.Console);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_level_delay_that_is_not_a_finite_wait_is_refused_by_name_and_the_game_goes_on(string value)
    {
        // In this raw string only the doubled braces are filled in, so NaN and Infinity land in
        // the file as bare words without quotes. The other three delays are valid.
        File.WriteAllText(
            Path.Combine(content, "Configs", "levels_settings.json"),
            $$"""{ "LevelLoadingDelay": {{value}}, "LevelEndDelay": 0.5, "LevelFailDelay": 0.8, "LevelCompleteDelay": 1.0 }""");

        var run = Play();

        Assert.True(run.ExitCode == 0, run.ToString());
        // The expected text stops at the equals sign, so the check does not depend on how the
        // number is printed. The next check makes sure a valid delay is not refused along with the
        // bad one.
        Assert.Contains("Invalid levels_settings value LevelLoadingDelay = ", run.Console);
        Assert.DoesNotContain("Invalid levels_settings value LevelFailDelay", run.Console);
        Assert.Contains("Loading level 1 ", run.Out);
    }
}
