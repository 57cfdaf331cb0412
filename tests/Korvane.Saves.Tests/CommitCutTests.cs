/*
 * Checks that a save folder still yields a committed save after a write is stopped at any step.
 * Prepare puts the folder into one of four starting states with levels 1 and 2, CutWorker tries to
 * commit level 3 and throws at the chosen step, and a fresh worker then reads what is on disk. Two
 * further tests damage the data itself: one the save file, the other a single component's value.
 * Files are real and live in a unique temporary folder that Dispose removes.
 */
using Engine;

namespace Korvane.Saves.Tests;

/// <summary>A commit stopped dead at each of its points, from every state a data folder can be in.</summary>
public sealed class CommitCutTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; a test creates the folder, which is why Dispose checks that it
    /// exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "saves-cut-" + Guid.NewGuid().ToString("N"));

    public enum Start
    {
        None,
        SaveOnly,
        SaveAndBackup,
        BackupOnly,
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<Start, CommitStep?> Cuts()
    {
        var data = new TheoryData<Start, CommitStep?>();
        foreach (var start in Enum.GetValues<Start>())
        {
            // A null cut is the control case, a commit that runs to its end. Each start state gets
            // it plus one case for every CommitStep value, so a new step is covered without
            // changes here.
            data.Add(start, null);
            foreach (var step in Enum.GetValues<CommitStep>())
            {
                data.Add(start, step);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_commit_cut_anywhere_leaves_the_newest_committed_save_or_the_new_one(Start start, CommitStep? cut)
    {
        using var log = new LogCapture();
        var newest = await Prepare(start);

        var writer = new CutWorker(dir, cut);
        var written = await writer.Write(Pack(3), null);

        // A new worker stands for a restarted program: it knows only what the files hold, nothing
        // from the cut writer.
        var read = await Saves.Pipeline().GetSaveModelAsync(new LocalSaveWorker(dir), null);
        Assert.False(read.HasErrors);
        var level = read.SaveModel?.Get<TestLevelSave>().Level;
        // From SaveAndBackup, 2 and 3 pass but 1 fails, as falling back to it would lose a
        // committed save. From None, an early cut leaves no level, and null matches the null
        // newest.
        Assert.True(level == 3 || level == newest, $"read level {level?.ToString() ?? "none"}, newest committed {newest?.ToString() ?? "none"}");
        // The cut must come back as a false result from Write, not as an exception.
        Assert.Equal(!writer.WasCut, written);
        if (!writer.WasCut)
        {
            Assert.Equal(3, level);
        }

        // The cut is repaired by the next commit: the new save is read and the one before it is the backup.
        Assert.True(await new LocalSaveWorker(dir).Write(Pack(4), null));
        var after = new LocalSaveWorker(dir);
        Assert.Equal(4, (await Saves.Pipeline().GetSaveModelAsync(after, null)).SaveModel!.Get<TestLevelSave>().Level);
    }

    [Fact]
    public async Task An_unreadable_save_is_read_from_the_backup_and_the_next_commit_keeps_that_backup()
    {
        using var log = new LogCapture();
        await Prepare(Start.SaveAndBackup);
        var worker = new LocalSaveWorker(dir);
        // Prepare left level 2 in this file and level 1 in the backup, so reading level 1 below
        // proves the backup was used.
        File.WriteAllText(worker.Filename, "not a save");

        var read = await Saves.Pipeline().GetSaveModelAsync(worker, null);

        Assert.Contains(log.At(LogLevel.Warning), e => e.Message.EndsWith("reading the backup save.dat.bak", StringComparison.Ordinal));
        Assert.Equal(1, read.SaveModel!.Get<TestLevelSave>().Level);
        Assert.True(await worker.Write(Pack(5), null));
        // Compares the length only; the read below, which goes straight to the backup file, checks
        // that it still holds level 1.
        Assert.Equal(Pack(1).Length, File.ReadAllBytes(worker.BackupFilename).Length);
        var backup = await Saves.Pipeline().GetSaveModelAsync(new BackupOnlyReader(worker.BackupFilename), null);
        Assert.Equal(1, backup.SaveModel!.Get<TestLevelSave>().Level);
    }

    /// <summary>
    /// Two fractions, two values that are no finite number, and 1e30, which is whole but far beyond
    /// the range of an int.
    /// </summary>
    [Theory]
    [InlineData(2.5)]
    [InlineData(-0.5)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    [InlineData(1e30)]
    public async Task A_level_that_is_not_a_whole_number_leaves_that_component_out_and_the_others_in(double level)
    {
        using var log = new LogCapture();
        var json = new SaveParser().ToJson(Saves.FourComponents(level: 6));
        json["LevelSave"]!["Level"] = level;
        var worker = new LocalSaveWorker(dir);
        Directory.CreateDirectory(dir);
        // Written directly rather than committed, so there is no backup that a read could fall
        // back on.
        File.WriteAllBytes(worker.Filename, new SavePacker(TestKeys.Settings).Pack(json));

        var model = (await Saves.Pipeline().GetSaveModelAsync(worker, null)).SaveModel!;

        Assert.DoesNotContain(model.Components, c => c is TestLevelSave);
        Assert.Equal(new[] { "LevelSave" }, model.UnreadComponents);
        Assert.True(model.Get<TestAdsSave>().ShouldDisable);
        Assert.True(log.Has(LogLevel.Error, "The saved component LevelSave is corrupted"));
    }

    private static byte[] Pack(int level) => new SavePacker(TestKeys.Settings).Pack(new SaveParser().ToJson(Saves.FourComponents(level)));

    /// <summary>Leaves the folder in <paramref name="start"/>; returns the level of the newest committed save.</summary>
    private async Task<int?> Prepare(Start start)
    {
        Directory.CreateDirectory(dir);
        var worker = new LocalSaveWorker(dir);
        switch (start)
        {
            case Start.None:
                return null;
            case Start.SaveOnly:
                Assert.True(await worker.Write(Pack(1), null));
                return 1;
            case Start.SaveAndBackup:
                Assert.True(await worker.Write(Pack(1), null));
                // The second commit moves level 1 into the backup and makes level 2 the current
                // save.
                Assert.True(await worker.Write(Pack(2), null));
                return 2;
            default:
                // What a commit cut between its renames leaves: the newest save under the backup's name alone.
                Assert.True(await worker.Write(Pack(1), null));
                Assert.True(await worker.Write(Pack(2), null));
                // Overwrites the level 1 backup with level 2, leaving no file under the main name.
                File.Move(worker.Filename, worker.BackupFilename, overwrite: true);
                return 2;
        }
    }

    /// <summary>Stops dead at one point of the commit, as a kill would: nothing after it runs.</summary>
    private sealed class CutWorker(string dir, CommitStep? cut) : LocalSaveWorker(dir)
    {
        public bool WasCut { get; private set; }

        protected override void Step(CommitStep step)
        {
            // Never true when cut is null, so the control case passes through every step.
            if (step == cut)
            {
                WasCut = true;
                throw new OperationCanceledException("cut at " + step);
            }
        }
    }

    private sealed class BackupOnlyReader(string path) : ISaveIoReader
    {
        public Task<byte[]?> Read(string? key) => Task.FromResult<byte[]?>(File.ReadAllBytes(path));
    }
}
