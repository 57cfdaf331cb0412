/*
 * Runs the save start-up end to end against a real folder and checks what the saveables hold
 * afterwards. A test prepares the folder, either through an earlier Run or by writing save.dat
 * itself, then builds a Run, calls Start and reads the outcome, the calls recorded by the
 * saveables and the captured log. Two Runs on one folder stand for two launches of the game. The
 * last test leaves the folder alone and checks SaveHolder directly.
 */
using System.Text;
using Engine;
using Engine.Injection;

namespace Korvane.Saves.Tests;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Only a name so far: the folder is not created here, so a test that writes into it directly
    /// must create it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "saves-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The SaveHolder test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>One run of the game's save start-up: the module installed, its saveables made, the three commands run.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string dataDir)
        {
            World = new SavesWorld(dataDir);
            World.StartModule();
            // The saveables have to exist before Start, as the commands hand the loaded components
            // to the ones already made.
            Level = World.Saveable<LevelSaveable>();
            Upgrade = World.Saveable<UpgradeSaveable>();
            Ads = World.Saveable<AdsSaveable>();
            var binding = World.Commands.Bind<Boot>()
                .To<StartProcessingSavesCommand>().To<WaitAndApplySaveCommand>().To<TryUnblockSavesCommand>();
            // Subscribed before Boot is dispatched, so the end of the sequence cannot be missed.
            binding.RunEnded += r => Outcome = r.Outcome;
        }

        public SavesWorld World { get; }

        public LevelSaveable Level { get; }

        public UpgradeSaveable Upgrade { get; }

        public AdsSaveable Ads { get; }

        public SequenceOutcome Outcome { get; private set; } = SequenceOutcome.Running;

        public void Start()
        {
            World.Get<Boot>().Dispatch();
            // Outcome leaves Running only through RunEnded, so the wait ends on a failed sequence
            // as well as a completed one. The limit of 100 turns a start-up that hangs into a
            // failed assertion.
            Assert.True(World.Host.RunUntil(() => Outcome != SequenceOutcome.Running, 100));
        }

        public void Dispose() => World.Dispose();
    }

    private sealed class Boot : Signal
    {
    }

    [Fact]
    public void The_second_run_applies_the_save_the_first_one_wrote()
    {
        using var log = new LogCapture();
        // The block disposes the first world before the second one opens the same folder.
        using (var first = new Run(dataDir))
        {
            first.Start();
            Assert.True(log.Has(LogLevel.Information, "<color=green>Save read: BothEmpty, starting from the initial state"));
            Assert.False(File.Exists(Path.Combine(dataDir, "save.dat")));

            // The order matters: the level changes, a frame lets the save be taken, and the flush
            // waits for the file before the world is disposed. The second run then reads level 2,
            // where a fresh start would give 1.
            first.Level.Advance();
            first.World.Host.Step();
            first.World.FlushWrites();
        }

        Assert.True(File.Exists(Path.Combine(dataDir, "save.dat")));
        using var second = new Run(dataDir);
        second.Start();

        Assert.Equal(SequenceOutcome.Completed, second.Outcome);
        Assert.Equal(2, second.Level.State!.Level);
        // No PrepareInitial here, so the state came from the file and not from a fresh start.
        Assert.Equal(new[] { "Deserialize", "OnPostLoad" }, second.Level.Calls);
        Assert.True(log.Has(LogLevel.Information, "<color=green>Save read: Solved"));
        Assert.Contains(log.Entries, e => e.Message.Contains("applied: 3 components to 3 saveables"));
        Assert.False(second.World.Get<SaveScheduler>().IsBlocked);
        Assert.False(File.Exists(Path.Combine(dataDir, StartProcessingSavesCommand.DumpFileName)));
    }

    [Fact]
    public async Task A_development_build_dumps_the_loaded_save_as_text()
    {
        // Puts a level 6 save on disk through the packer and worker directly, so no earlier run is
        // needed.
        await new LocalSaveWorker(dataDir).Write(new SavePacker(TestKeys.Settings).Pack(new SaveParser().ToJson(Saves.FourComponents(level: 6))), null);
        using (var run = new Run(dataDir))
        {
            // Set after the world is built and before Start, so that it is in force when the
            // commands run.
            Korvane.Core.AppRoot.RunningBuild = Korvane.Core.BuildType.Debug;
            run.Start();
        }

        var dump = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(dataDir, StartProcessingSavesCommand.DumpFileName)));
        Assert.Equal(6, (int)dump["LevelSave"]!["Level"]!);
    }

    /// <summary>
    /// The two texts fail differently. The first is no JSON and counts as corrupted; the second
    /// parses, but its version 3 is too old, so it counts as empty and its level 5 is ignored in
    /// favour of the initial 1.
    /// </summary>
    [Theory]
    [InlineData("not a save at all", "BothCorrupted")]
    [InlineData("{\"header\":{\"serializationVersion\":3},\"LevelSave\":{\"Level\":5}}", "BothEmpty")]
    public void An_unreadable_or_too_old_save_starts_from_the_initial_state(string fileText, string status)
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(dataDir);
        // Bypasses the packer and writes plain UTF-16 text without a byte order mark. The reader
        // accepts this form, since the second case gets as far as its version.
        File.WriteAllBytes(Path.Combine(dataDir, "save.dat"), Encoding.Unicode.GetBytes(fileText));
        using var run = new Run(dataDir);

        run.Start();

        Assert.Equal(SequenceOutcome.Completed, run.Outcome);
        Assert.True(log.Has(LogLevel.Information, $"<color=green>Save read: {status}, starting from the initial state"));
        Assert.Equal(1, run.Level.State!.Level);
        Assert.Equal(new[] { "PrepareInitial", "Deserialize" }, run.Ads.Calls);
    }

    [Fact]
    public async Task A_failure_while_applying_starts_only_that_saveable_fresh_keeps_the_file_aside_and_lets_the_start_up_go_on()
    {
        using var log = new LogCapture();
        var worker = new LocalSaveWorker(dataDir);
        var bytes = new SavePacker(TestKeys.Settings).Pack(new SaveParser().ToJson(Saves.FourComponents(level: 6)));
        await worker.Write(bytes, null);
        using var run = new Run(dataDir);
        // Makes only the upgrade saveable fail; the level and ads saveables must still get their
        // data.
        run.Upgrade.FailDeserialize = true;

        run.Start();

        Assert.Equal(SequenceOutcome.Completed, run.Outcome);
        Assert.True(log.Has(LogLevel.Error, "Error during deserializing: "));
        Assert.True(log.Has(LogLevel.Error, "Critical error occured during save applying"));
        Assert.Equal(6, run.Level.State!.Level);
        Assert.Equal(new[] { "Deserialize", "OnPostLoad" }, run.Level.Calls);
        // Counted from the end, so calls recorded by the failed attempt do not matter: the fresh
        // start adds PrepareInitial and then one more call.
        Assert.Equal("PrepareInitial", run.Upgrade.Calls[^2]);

        // Registered after the failing one, it still gets its own part of the save.
        Assert.Equal(new[] { "Deserialize", "OnPostLoad" }, run.Ads.Calls);
        Assert.True(run.Ads.State!.ShouldDisable);
        // The copy must equal the original bytes, so that nothing of the component that failed is
        // lost when the next save replaces the file.
        Assert.Equal(bytes, File.ReadAllBytes(worker.Filename + LocalSaveWorker.UnappliedSuffix));
        Assert.False(run.World.Get<SaveScheduler>().IsBlocked);
    }

    [Fact]
    public void A_component_that_cannot_be_read_starts_its_saveable_fresh_and_the_file_is_kept_beside_an_older_aside_copy()
    {
        using var log = new LogCapture();
        var worker = new LocalSaveWorker(dataDir);
        var json = new SaveParser().ToJson(Saves.FourComponents(level: 6));
        // A fraction cannot be read as a whole-number level, so LevelSave fails while the document
        // stays valid and the other components remain readable.
        json["LevelSave"]!["Level"] = 2.5;
        var bytes = new SavePacker(TestKeys.Settings).Pack(json);
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(worker.Filename, bytes);
        var older = worker.Filename + LocalSaveWorker.UnappliedSuffix;
        // Occupies the usual aside name, which forces the new copy to take the suffix .1 instead
        // of overwriting this one.
        File.WriteAllText(older, "kept by an earlier run");
        using var run = new Run(dataDir);

        run.Start();

        Assert.Equal(SequenceOutcome.Completed, run.Outcome);
        Assert.Equal(1, run.Level.State!.Level);
        Assert.True(run.Ads.State!.ShouldDisable);
        Assert.Equal("kept by an earlier run", File.ReadAllText(older));
        Assert.Equal(bytes, File.ReadAllBytes(older + ".1"));
        var kept = Assert.Single(log.At(LogLevel.Warning), e => e.Message.StartsWith("The save has components that could not be read (LevelSave)", StringComparison.Ordinal));
        Assert.EndsWith("it is kept as " + older + ".1", kept.Message);
        // An unreadable component must give its own warning only, not the one for a save that
        // failed while being applied.
        Assert.DoesNotContain(log.At(LogLevel.Warning), e => e.Message.Contains("could not be applied whole", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Restoring_without_a_snapshot_fails_and_a_snapshot_is_handed_in_once()
    {
        var holder = new SaveHolder();
        Assert.Equal("Trying to restore null snapshot!", Assert.Throws<InvalidOperationException>(holder.RestoreSnapshot).Message);

        var save = new LocalSaveData(Saves.FourComponents());
        holder.MakeSnapshot(save);
        holder.RestoreSnapshot();

        Assert.Same(save, await holder.RetreiveAsync());
        // The first restore used the snapshot up, so the holder now behaves as one that never had
        // any.
        Assert.Throws<InvalidOperationException>(holder.RestoreSnapshot);
    }
}
