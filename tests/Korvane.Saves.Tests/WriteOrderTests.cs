/*
 * Checks that a slow older save cannot overwrite a newer one. Two WriteSaveCommands, for levels 1
 * and 2, share one SaveWrites and one packer that holds level 1 back. Level 2 is written first,
 * then level 1 is released, and both recording workers must end with the level 2 write alone. The
 * workers keep their bytes in memory, so no files are involved.
 */
using Engine.Injection;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves.Tests;

public class WriteOrderTests
{
    [Fact]
    public async Task An_older_save_whose_packing_ends_last_never_replaces_the_newer_one()
    {
        var packer = new GatedPacker();
        var offline = new RecordingWorker();
        var online = new RecordingWorker();
        var writes = new SaveWrites();
        var binder = new InjectionBinder();
        // One instance for both commands: it is what they have in common, and its Pending tells
        // the test when they are done.
        binder.Bind<SaveWrites>().ToValue(writes);
        binder.Bind<ISavePacker>().ToValue(packer);
        binder.Bind<ISaveParser>().ToValue(new SaveParser());
        binder.Bind<ISaveIoWorker>().ToValue(offline).ToName(SaveOrigin.Local);
        binder.Bind<ISaveIoWorker>().ToValue(online).ToName(SaveOrigin.Remote);

        // Off the test's context, as packing continues on whatever thread ends it.
        await Task.Run(() =>
        {
            // The order of execution sets the age: level 1 is the older save, level 2 the newer.
            foreach (var level in new[] { 1, 2 })
            {
                var command = (WriteSaveCommand)binder.Create(typeof(WriteSaveCommand), [new LocalSaveData(Saves.FourComponents(level))]);
                command.Execute();
            }
        });

        // Must come before the release; otherwise level 1 could finish first and the case under
        // test would not arise.
        Assert.True(SpinWait.SpinUntil(() => online.Writes.Count == 1, TimeSpan.FromSeconds(30)));
        packer.ReleaseFirst.Set();
        // With nothing pending, a late level 1 write would already be in the recorded lists.
        Assert.True(SpinWait.SpinUntil(() => writes.Pending == 0, TimeSpan.FromSeconds(30)));

        Assert.Equal(new[] { 2 }, offline.Writes.Select(b => (int)b[0]));
        Assert.Equal(new[] { 2 }, online.Writes.Select(b => (int)b[0]));
    }

    /// <summary>Packs a save as one byte, its level; the level-1 save waits until released.</summary>
    private sealed class GatedPacker : ISavePacker
    {
        public ManualResetEventSlim ReleaseFirst { get; } = new();

        public byte[] Pack(JObject document)
        {
            var level = (int)document["LevelSave"]!["Level"]!;
            if (level == 1)
            {
                // The limit keeps a failed test from blocking a thread for good.
                ReleaseFirst.Wait(TimeSpan.FromSeconds(30));
            }

            return [(byte)level];
        }

        public JObject? Unpack(byte[]? bytes) => throw new NotSupportedException();
    }

    private sealed class RecordingWorker : ISaveIoWorker
    {
        private readonly Lock gate = new();
        private readonly List<byte[]> writes = new();

        public List<byte[]> Writes
        {
            get
            {
                lock (gate)
                {
                    // Returns a copy, because the test polls from its own thread while a write may
                    // be adding to the list.
                    return writes.ToList();
                }
            }
        }

        public Task<byte[]?> Read(string? key) => Task.FromResult<byte[]?>(null);

        public Task<bool> Write(byte[] bytes, string? key)
        {
            lock (gate)
            {
                writes.Add(bytes);
            }

            return Task.FromResult(true);
        }
    }
}
