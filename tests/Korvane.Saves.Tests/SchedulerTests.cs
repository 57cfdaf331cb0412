/*
 * Checks when a save request becomes a save, by stepping a headless SavesWorld frame by frame and
 * counting SaveReady signals. xUnit creates a new instance for each test, so worlds, blocks and
 * counts are not shared. A fresh scheduler is blocked by the Initial context, and a test that
 * expects a save has to lift that block first. Change and Request only dispatch signals; Host.Step
 * then runs the frame in which the scheduler acts on them.
 */
using Engine;

namespace Korvane.Saves.Tests;

public sealed class SchedulerTests : IDisposable
{
    private readonly SavesWorld world = new();
    private readonly SaveScheduler scheduler;
    private int saves;

    public SchedulerTests()
    {
        scheduler = world.StartModule();
        world.Get<SaveReady>().AddListener(_ => saves++);
    }

    public void Dispose() => world.Dispose();

    private void Request(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            world.Get<SaveRequested>().Dispatch();
        }
    }

    private void Change(SaveBehaviour behaviour, SaveBlockingContext context) =>
        world.Get<ChangeSaveBehaviour>().Dispatch(behaviour, context);

    [Fact]
    public void Requests_of_one_frame_give_one_save_at_its_late_update()
    {
        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        var probe = new SceneObject("probe").AddComponent<OnUpdate>();
        // Starts at -1 so that the later check for 0 also proves that the probe ran.
        var savesAfterRequests = -1;
        probe.Action = () =>
        {
            Request(3);
            savesAfterRequests = saves;
        };

        world.Host.Step();
        Assert.Equal(0, savesAfterRequests);
        Assert.Equal(1, saves);

        // Otherwise the probe would request again in each of the next three frames.
        probe.Action = null;
        world.Host.Step(3);
        Assert.Equal(1, saves);
    }

    [Fact]
    public void A_request_while_blocked_at_start_is_dropped_and_not_replayed_after_the_block_lifts()
    {
        Request();
        world.Host.Step();
        Assert.Equal(0, saves);

        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        world.Host.Step(2);
        Assert.Equal(0, saves);

        Request();
        world.Host.Step();
        Assert.Equal(1, saves);
    }

    [Fact]
    public void Two_blocks_of_one_context_need_two_unblocks()
    {
        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        Change(SaveBehaviour.SaveDisabled, SaveBlockingContext.Tutorial);
        Change(SaveBehaviour.SaveDisabled, SaveBlockingContext.Tutorial);

        // Blocks are counted per context: two blocks less one unblock leave Tutorial blocking, so
        // this request gives no save. The second unblock brings the count to zero.
        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Tutorial);
        Request();
        world.Host.Step();
        Assert.Equal(0, saves);

        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Tutorial);
        Request();
        world.Host.Step();
        Assert.Equal(1, saves);
    }

    [Fact]
    public void Unblocking_a_context_that_was_not_blocking_logs_an_error_and_changes_nothing()
    {
        using var log = new LogCapture();

        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Reloading);

        Assert.True(log.Has(LogLevel.Error, "trying to remove Reloading blocking context when it wasn't blocking!"));
        // The start-up block must still be there, alone, after the refused unblock.
        Assert.Equal(new[] { SaveBlockingContext.Initial }, scheduler.Blockers);
    }

    [Fact]
    public void Frames_without_requests_allocate_nothing_in_the_check()
    {
        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        // Runs the check beforehand, so that allocations of its first use fall outside the
        // measurement.
        world.Host.Step(2);
        // This counter covers the current thread only, so the checks must run on it too.
        var before = GC.GetAllocatedBytesForCurrentThread();

        for (var i = 0; i < 1000; i++)
        {
            scheduler.CheckSave();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_saveable_that_returns_nothing_ends_that_save_without_a_write()
    {
        using var log = new LogCapture();
        Change(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        world.Saveable<NullSaveable>();

        Request();
        world.Host.Step();

        Assert.Equal(0, saves);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Null came from NullSaveable"));
    }

    public sealed class NullSaveable : SaveableComponent<TestAdsSave>
    {
        public override TestAdsSave Serialize() => null!;

        public override void Deserialize(TestAdsSave save, DateTime lastSaveTime)
        {
        }

        /// <summary>
        /// Gives the bare class name; the default would add the namespace and the enclosing class.
        /// </summary>
        public override string ToString() => nameof(NullSaveable);
    }

    private sealed class OnUpdate : Component
    {
        public Action? Action { get; set; }

        protected override void Update() => Action?.Invoke();
    }
}
