/*
 * Runs the built game headless on data folders whose save, backup or preferences are broken,
 * missing or blocked, then checks its exit code, its console text and the files left behind. A
 * test first prepares the folder through ShippedSaves and Scratch, then starts the game with Play
 * or GameProcess.Run, which return only after the process has ended, so the files can be read
 * straight away. The test of a failing save write drives LocalSaveWorker inside the test process
 * instead. xUnit makes a new instance for each test case, so no two cases share a scratch folder.
 */
using System.Text;

namespace Pawmarch.Machine.Tests;

/// <summary>The save, its backup and the files beside them, as a user or a broken disk can leave them.</summary>
public sealed class SaveFileTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Reading this path creates nothing. A test that puts something there makes the folder first,
    /// and the frame count test depends on it being absent.
    /// </summary>
    private string Data => scratch.PathOf("data");

    /// <summary>
    /// The frame limit makes the game end by itself, and extra arguments go after the data folder.
    /// </summary>
    private GameRun Play(params string[] more) =>
        GameProcess.Run(["--headless", "--frames", "120", "--data-dir", Data, .. more]);

    [SkippableFact]
    public void A_full_disk_turns_the_log_off_with_one_warning_and_leaves_the_files_on_disk_alone()
    {
        // The 64k file system of its own can be filled without touching the real disk. Mount
        // returns null where mounting is refused, and the test is then skipped.
        var disk = scratch.Mount("full", "size=64k");
        Skip.If(disk == null, "mounting a tmpfs is refused here");
        var save = ShippedSaves.AtLevel(3);
        var prefs = Encoding.UTF8.GetBytes("{ \"kept\": { \"i\": 5 } }");
        // Both files have to be written before Fill, which leaves no room for them.
        ShippedSaves.Write(disk, "save.dat", save);
        ShippedSaves.Write(disk, "prefs.json", prefs);
        Scratch.Fill(disk);

        var run = GameProcess.Run(["--headless", "--frames", "300", "--data-dir", disk]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.StackLines);
        // Exactly one match over 300 frames shows that the failure is not reported again later in
        // the run.
        Assert.Equal(1, Scratch.Count(run.Console, "pawmarch.log cannot be written"));
        Assert.Contains("Loading level 3 ", run.Out);
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(disk, "save.dat")));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(disk, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(disk, "prefs.json.tmp")));
    }

    [SkippableFact]
    public async Task A_save_write_on_a_full_disk_fails_with_an_error_touches_nothing_and_the_next_one_goes_through()
    {
        var disk = scratch.Mount("full-save", "size=64k");
        Skip.If(disk == null, "mounting a tmpfs is refused here");
        var worker = new Korvane.Saves.LocalSaveWorker(disk);
        var first = ShippedSaves.AtLevel(3);
        // This write supplies the save.dat that the failing write below must leave as it is.
        Assert.True(await worker.Write(first, null));
        Scratch.Fill(disk);
        using var log = new Engine.LogCapture();

        // 16 << 10 is 16384 bytes, a quarter of the whole mount, so it cannot fit once the filler
        // has taken the free space.
        Assert.False(await worker.Write(new byte[16 << 10], null));

        Assert.True(log.Has(Engine.LogLevel.Error, "Could not write save to " + worker.Filename));
        Assert.Equal(first, File.ReadAllBytes(worker.Filename));
        // The names are sorted because GetFiles promises no order. Exactly these two means that
        // the failed write left neither a temporary file nor a backup.
        Assert.Equal(new[] { "filler", "save.dat" }, Directory.GetFiles(disk).Select(Path.GetFileName).Order());

        // Removing the filler frees the space again. The next write then puts level 4 in save.dat
        // and leaves the level 3 save as the backup.
        File.Delete(Path.Combine(disk, "filler"));
        var next = ShippedSaves.AtLevel(4);
        Assert.True(await worker.Write(next, null));
        Assert.Equal(next, File.ReadAllBytes(worker.Filename));
        Assert.Equal(first, File.ReadAllBytes(worker.BackupFilename));
    }

    [Fact]
    public void An_unreadable_save_is_read_from_its_backup_once_with_one_warning_and_no_stack_trace()
    {
        ShippedSaves.Write(Data, "save.dat", Encoding.UTF8.GetBytes("garbage where the save was"));
        ShippedSaves.Write(Data, "save.dat.bak", ShippedSaves.AtLevel(7));

        var run = Play();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.StackLines);
        // Assert.Single fails on no match as well as on two, so this also checks that the warning
        // comes once.
        var warning = Assert.Single(run.Console.Split('\n'), l => l.Contains("is unreadable", StringComparison.Ordinal));
        Assert.EndsWith("reading the backup save.dat.bak", warning);
        Assert.Contains("Loading level 7 ", run.Out);
        // The stack trace belongs in the log only: StackLines searches the console and must be
        // empty, while the log must hold the "   at " lines.
        var log = Scratch.ReadLog(Data);
        Assert.Equal(1, Scratch.Count(log, "Error while processing save by"));
        Assert.Contains("   at ", log);
        Assert.True(File.Exists(Path.Combine(Data, "save.dat.bak")));
    }

    /// <summary>
    /// Each text selects a case in the switch below and names it in the failure message. A new text
    /// without a case of its own falls to the default and is tested as a folder.
    /// </summary>
    public static TheoryData<string> UnreadableSaves => ["larger than any save", "a link to /dev/zero", "a pipe", "a folder"];

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void A_save_that_is_not_a_small_regular_file_is_not_read_and_the_backup_is_used(string what)
    {
        var save = Path.Combine(Data, "save.dat");
        // This also creates the data folder, which must exist before anything can be put at
        // save.dat.
        ShippedSaves.Write(Data, "save.dat.bak", ShippedSaves.AtLevel(4));
        switch (what)
        {
            case "larger than any save":
                using (var huge = new FileStream(save, FileMode.CreateNew))
                {
                    // 1536L << 20 is 1,610,612,736 bytes, or 1.5 GiB. SetLength sets the size
                    // without the test having to write that much data.
                    huge.SetLength(1536L << 20);
                }

                break;
            case "a link to /dev/zero":
                // /dev/zero never reaches an end, so reading it to the end would not finish.
                File.CreateSymbolicLink(save, "/dev/zero");
                break;
            case "a pipe":
                // Opening a pipe to read normally blocks until a writer appears, and here none
                // does.
                Scratch.MakeFifo(save);
                break;
            default:
                Directory.CreateDirectory(save);
                break;
        }

        var run = Play();

        // A hung run is killed after GameProcess.Timeout and gets exit code -1, so this check
        // comes first to name the hang and its cause.
        Assert.False(run.TimedOut, "the game hung on " + what);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.StackLines);
        Assert.Contains("reading the backup save.dat.bak", run.Console);
        Assert.Contains("Loading level 4 ", run.Out);
    }

    [Fact]
    public void A_pipe_in_place_of_the_preferences_does_not_hang_the_game()
    {
        Directory.CreateDirectory(Data);
        Scratch.MakeFifo(Path.Combine(Data, "prefs.json"));

        var run = Play();

        Assert.False(run.TimedOut, "the game hung on the preferences pipe");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The preferences file " + Path.Combine(Data, "prefs.json") + " cannot be read", run.Console);
    }

    /// <summary>
    /// Each row gives the name where the link is planted, the text of prefs.json (null for no such
    /// file) and the file to inspect afterwards. The last differs for prefs.json.tmp, where the
    /// result is looked for under prefs.json. The "{ broken" text is there so that the game sets
    /// the preferences aside as prefs.json.bad.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.bad", "{ broken", "prefs.json.bad")]
    [InlineData("savefile.loaded.json", null, "savefile.loaded.json")]
    [InlineData("prefs.json.tmp", null, "prefs.json")]
    [InlineData("prefs.json", null, "prefs.json")]
    [InlineData("pawmarch.log", null, "pawmarch.log")]
    public void Files_the_game_writes_beside_the_save_replace_a_link_there_instead_of_writing_through_it(string link, string? prefs, string written)
    {
        var victim = scratch.Victim();
        ShippedSaves.Write(Data, "save.dat", ShippedSaves.AtLevel(2));
        if (prefs != null)
        {
            ShippedSaves.Write(Data, "prefs.json", Encoding.UTF8.GetBytes(prefs));
        }

        // The link comes after the writes above, since they create the folder it is placed in.
        File.CreateSymbolicLink(Path.Combine(Data, link), victim);

        var run = Play("--debug");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Writing through the link would have changed this text. The null LinkTarget below shows
        // that the link itself was replaced by an ordinary file.
        Assert.Equal(Scratch.VictimText, File.ReadAllText(victim));
        var file = new FileInfo(Path.Combine(Data, written));
        Assert.Null(file.LinkTarget);
        Assert.True(file.Length > 0);
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
    }

    [Fact]
    public void A_broken_preferences_file_beside_a_folder_named_like_its_aside_copy_takes_the_next_name_and_bad_entries_go_alone()
    {
        // The folder occupies the first aside name, so the broken file has to go to
        // prefs.json.bad.1.
        Directory.CreateDirectory(Path.Combine(Data, "prefs.json.bad"));
        ShippedSaves.Write(Data, "prefs.json", Encoding.UTF8.GetBytes("{ not json"));

        var first = Play();

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(Data, "prefs.json.bad.1")));

        // One entry of the wrong kind: it alone is dropped, with its key named.
        ShippedSaves.Write(Data, "prefs.json", Encoding.UTF8.GetBytes("{ \"wrong\": { \"f\": 1.5 }, \"kept\": { \"i\": 5 } }"));
        var second = Play();

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("The preference 'wrong' in ", second.Console);
        Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(Data, "prefs.json")));
        // prefs.json.bad and prefs.json.bad.1 are both taken by now, so a second file set aside
        // would show up as .bad.2. Its absence means that one bad entry does not condemn the whole
        // file.
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json.bad.2")));
    }

    [Fact]
    public void A_level_that_is_not_a_whole_number_starts_that_part_fresh_and_keeps_the_file_aside()
    {
        // The save packs normally with 2.5 as its level, so only the LevelSave part is at fault.
        var bytes = ShippedSaves.AtLevel(2.5);
        ShippedSaves.Write(Data, "save.dat", bytes);

        var run = Play();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The saved component LevelSave is corrupted", run.Console);
        Assert.Contains("Loading level 1 ", run.Out);
        // The document holds two components, Wallet and LevelSave. With LevelSave dropped, one is
        // left to apply.
        Assert.Contains(" applied: 1 components to 4 saveables", run.Out);
        Assert.Contains("it is kept as " + Path.Combine(Data, "save.dat.unapplied"), run.Console);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Data, "save.dat.unapplied")));
    }

    [Fact]
    public void A_saveable_that_throws_on_its_part_starts_fresh_alone_and_the_file_is_kept_aside()
    {
        // Level 0 is refused by the level provider, the first saveable registered.
        var bytes = ShippedSaves.AtLevel(0);
        ShippedSaves.Write(Data, "save.dat", bytes);

        var run = Play();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Critical error occured during save applying: Could not insert into Game.LevelBased.LevelProvider", run.Console);
        Assert.Contains("1 saveable(s) start from their initial state after the failed load", run.Console);
        Assert.Contains("Loading level 1 ", run.Out);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Data, "save.dat.unapplied")));
    }

    [Fact]
    public void A_reset_that_cannot_delete_a_save_file_says_so_and_starts_nothing()
    {
        ShippedSaves.Write(Data, "save.dat.bak", ShippedSaves.AtLevel(5));
        // A folder with something in it cannot be deleted as a file, so the reset fails on
        // save.dat.
        Directory.CreateDirectory(Path.Combine(Data, "save.dat", "inside"));

        var run = Play("--reset-save");

        Assert.True(run.ExitCode == 6, run.ToString());
        Assert.Contains("Could not delete save file " + Path.Combine(Data, "save.dat"), run.Console);
        // The count is 1 although save.dat.bak exists too, because only the folder resists
        // deletion.
        Assert.Contains("--reset-save could not delete 1 save file(s)", run.Err);
        Assert.DoesNotContain("No save files to delete", run.Console);
        // Without this line in the output, the game stopped before it read a save.
        Assert.DoesNotContain("Save read:", run.Console);
    }

    [Fact]
    public void A_reset_deletes_the_save_files_and_the_game_starts_from_the_beginning()
    {
        foreach (var name in new[] { "save.dat", "save.dat.bak", "save.dat.tmp" })
        {
            ShippedSaves.Write(Data, name, ShippedSaves.AtLevel(5));
        }

        var run = Play("--reset-save");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(3, Scratch.Count(run.Console, "Deleted save file "));
        Assert.Contains("Save read: BothEmpty", run.Console);
        // The pattern covers the backup and the temporary file as well as save.dat.
        Assert.Empty(Directory.GetFiles(Data, "save.dat*"));
    }

    /// <summary>
    /// "abc" and "2.5" fail as whole numbers, while "0" is one but fails the range check, hence its
    /// different message.
    /// </summary>
    [Theory]
    [InlineData("abc", "--frames takes a whole number of frames, got 'abc'.")]
    [InlineData("2.5", "--frames takes a whole number of frames, got '2.5'.")]
    [InlineData("0", "--frames must be a positive number of frames.")]
    public void A_frame_count_that_is_not_a_whole_positive_number_is_refused_in_words(string frames, string message)
    {
        // Play is not used here because it passes a --frames of its own.
        var run = GameProcess.Run(["--headless", "--frames", frames, "--data-dir", Data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith(message + "\n", run.Err);
        Assert.DoesNotContain("System.", run.Err);
        // The refusal must come before the game creates its data folder.
        Assert.False(Directory.Exists(Data));
    }
}
