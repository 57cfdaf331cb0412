/*
 * Tests how LocalSaveWorker puts bytes on disk, using real files in a temporary folder. A write
 * goes to a temporary file first and is then committed by renames: save to backup, temporary to
 * save. The tests check the files after normal writes, with links in their place, and with that
 * commit broken off at different points, and then what a read returns. FailingRenameWorker injects
 * a failure at the last rename, while the cut commit is staged by moving files by hand.
 */
using Engine;

namespace Korvane.Saves.Tests;

public sealed class WorkerTests : IDisposable
{
    /// <summary>
    /// Left uncreated, so the first write also shows that the worker makes its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "saves-worker-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task First_write_creates_the_save_alone_and_the_next_keeps_the_previous_as_backup()
    {
        var worker = new LocalSaveWorker(dir);

        Assert.Null(await worker.Read(null));
        Assert.True(await worker.Write([1, 2, 3], null));
        // Neither a backup nor a temporary file may remain, as there was no earlier save to keep.
        Assert.Equal(new[] { "save.dat" }, Directory.GetFiles(dir).Select(Path.GetFileName));

        Assert.True(await worker.Write([4, 5], null));
        Assert.Equal(new byte[] { 4, 5 }, await worker.Read(null));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(worker.BackupFilename));
        Assert.False(File.Exists(worker.TempFilename));
    }

    [Theory]
    [InlineData("save.dat.tmp")]
    [InlineData("save.dat")]
    [InlineData("save.dat.bak")]
    public async Task A_link_among_the_save_files_is_replaced_and_never_written_through(string name)
    {
        var worker = new LocalSaveWorker(dir);
        Assert.True(await worker.Write([1, 2, 3], null));
        var victim = Path.Combine(dir, "victim");
        File.WriteAllText(victim, "precious");
        var link = Path.Combine(dir, name);
        // A link cannot be created over an existing file. For save.dat.tmp there is nothing to
        // delete, which File.Delete accepts silently.
        File.Delete(link);
        File.CreateSymbolicLink(link, victim);

        Assert.True(await worker.Write([4, 5], null));
        // One write is not enough: a link at save.dat can be renamed to the backup name by the
        // first write, and only the second one pushes it out. The files then hold 6 and, as
        // backup, 4 and 5.
        Assert.True(await worker.Write([6], null));

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(worker.Filename));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(worker.BackupFilename));
        Assert.Null(new FileInfo(worker.Filename).LinkTarget);
        Assert.Null(new FileInfo(worker.BackupFilename).LinkTarget);
    }

    [Fact]
    public async Task A_failure_at_the_final_rename_leaves_the_previous_save_readable()
    {
        using var log = new LogCapture();
        var packer = new SavePacker(TestKeys.Settings);
        var previous = packer.Pack(new SaveParser().ToJson(Saves.FourComponents(level: 3)));
        var worker = new FailingRenameWorker(dir);
        Assert.True(await worker.Write(previous, null));

        // Switched on only now, so that the level 3 save is properly committed before the level 4
        // write fails.
        worker.Fail = true;
        var written = await worker.Write(packer.Pack(new SaveParser().ToJson(Saves.FourComponents(level: 4))), null);

        Assert.False(written);
        Assert.True(log.Has(LogLevel.Error, "Could not write save to "));
        Assert.Equal(previous, File.ReadAllBytes(worker.Filename));
        // Equal bytes are not the whole claim: the full reading pipeline must also get level 3
        // back out of them.
        var read = await Saves.Pipeline().GetSaveModelAsync(worker, null);
        Assert.Equal(3, read.SaveModel!.Get<TestLevelSave>().Level);
    }

    [Fact]
    public async Task A_commit_cut_between_its_renames_is_read_from_the_backup()
    {
        using var log = new LogCapture();
        var worker = new LocalSaveWorker(dir);
        Assert.True(await worker.Write([1, 2, 3], null));
        Assert.True(await worker.Write([4, 5], null));

        // As after a kill between "save → backup" and "temporary → save".
        File.Delete(worker.BackupFilename);
        // The old backup had to go first, because File.Move throws when its target exists. Now the
        // last committed save, 4 and 5, is under the backup name, and the uncommitted 6 is in the
        // temporary file.
        File.Move(worker.Filename, worker.BackupFilename);
        File.WriteAllBytes(worker.TempFilename, [6]);

        // The temporary file is newer but was never committed, so the read must not return its 6.
        Assert.Equal(new byte[] { 4, 5 }, await worker.Read(null));
        Assert.True(log.Has(LogLevel.Warning, "save.dat is missing; reading the backup"));
    }

    [Theory]
    [InlineData("", "b", "sourceFileName is null")]
    [InlineData("a", "", "destinationFileName is null")]
    public void Commit_checks_its_names_first(string source, string destination, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new LocalSaveWorker(dir).Commit(source, destination));
        // Only the beginning is compared, since ArgumentException appends the parameter name to
        // its message when it has one.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public async Task Deleting_the_save_files_removes_save_and_backup_and_says_so()
    {
        using var log = new LogCapture();
        var worker = new LocalSaveWorker(dir);
        await worker.Write([1], null);
        await worker.Write([2], null);

        Assert.Equal((2, 0), SaveFiles.Delete(dir));

        Assert.Empty(Directory.GetFiles(dir));
        Assert.Null(await worker.Read(null));
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("Deleted save file")));
        // A repeated call finds nothing and reports zero instead of failing.
        Assert.Equal((0, 0), SaveFiles.Delete(dir));
    }

    private sealed class FailingRenameWorker(string dir) : LocalSaveWorker(dir)
    {
        public bool Fail { get; set; }

        protected override void Move(string source, string destination)
        {
            // Lets every other move through, so the failure strikes only when the finished
            // temporary file is about to become the save.
            if (Fail && source == TempFilename)
            {
                throw new IOException("injected rename failure");
            }

            base.Move(source, destination);
        }
    }
}
