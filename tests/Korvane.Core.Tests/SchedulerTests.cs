/*
 * Checks when scheduled work runs by stepping a headless host frame by frame and counting what
 * ran. The tests cover the app root's update and late passes, delayed invokes, the next-frame job
 * queue, and awaits on times, threads and scene loads. The constructor starts an app root in a
 * fresh World and hands that World's runtime to AsyncTools before a test body runs. A test then
 * registers work, calls Host.Step for an exact number of frames and compares the shared tick
 * counter or a recorded order.
 */
using Engine;

namespace Korvane.Core.Tests;

public sealed class SchedulerTests : IDisposable
{
    private readonly World world = new();
    private readonly AppRoot root;
    private int ticks;

    public SchedulerTests()
    {
        root = world.StartApp();
        AsyncTools.Initialize(world.Runtime);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void An_action_registered_twice_runs_twice_and_an_equal_action_stops_one()
    {
        root.PerformOnUpdate(Tick);
        root.PerformOnUpdate(Tick);
        world.Host.Step();
        Assert.Equal(2, ticks);

        // A new delegate for the same method and receiver is equal to the registered one.
        root.StopAction(new Action(Tick));
        // One of the two registrations is left, so this frame adds a single tick to the earlier
        // two: 2 + 1 = 3.
        world.Host.Step();
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Stopping_an_action_of_the_late_pass_only_leaves_the_update_pass_alone()
    {
        // Adds 100 rather than 1 so the total tells who ran: 100 means only this action, 101 would
        // mean the stopped Tick ran as well.
        Action other = () => ticks += 100;
        root.PerformOnUpdate(other);
        root.PerformOnLateUpdate(Tick);

        root.StopAction(Tick);
        world.Host.Step();

        Assert.Equal((1, 0), (root.UpdateActionCount, root.LateUpdateActionCount));
        Assert.Equal(100, ticks);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_pass_still_runs()
    {
        root.PerformOnUpdate(() => throw new InvalidOperationException("always"));
        root.PerformOnUpdate(Tick);

        // Two frames show that a failing action stays registered: it throws and is logged once in
        // each, while Tick still counts both.
        world.Host.Step(2);

        Assert.Equal(2, ticks);
        Assert.Equal(2, world.Messages(LogLevel.Exception).Count(m => m.Contains("A scheduled update action failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_late_pass_runs_after_every_component_update()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        probe.OnUpdate = () => order.Add("update");
        root.PerformOnLateUpdate(() => order.Add("late"));
        world.Host.Step();

        Assert.Equal(new[] { "update", "late" }, order);
    }

    [Fact]
    public void The_passes_allocate_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            root.PerformOnUpdate(Tick);
            root.PerformOnLateUpdate(Tick);
        }

        // Warm-up frames let one-time allocations happen before the measurement. The byte counter
        // covers only the calling thread, so the passes have to run on the thread that calls Step.
        world.Host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 50 update and 50 late registrations make 100 ticks a frame: 1,000 from the 10 warm-up
        // frames and 10,000 from the 100 measured ones.
        Assert.Equal(100 * 100 + 10 * 100, ticks);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void A_delayed_invoke_waits_its_game_time_or_one_frame(float delay, int frames)
    {
        root.DelayedInvoke(Tick, delay);
        // At 1/60 s a frame, 0.5 s is 30 frames, so 29 must not be enough. For a zero delay this
        // is Step(0), and the single step below has to run the action.
        world.Host.Step(frames - 1);
        Assert.Equal(0, ticks);

        world.Host.Step();
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void A_delayed_invoke_without_an_action_just_ends()
    {
        var routine = root.DelayedInvoke(null, 1);
        // The one-second delay takes 60 frames; the extra one lets the routine finish.
        world.Host.Step(61);

        Assert.False(routine.IsRunning);
        Assert.Empty(world.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Next_frame_jobs_run_the_next_frame_in_queue_order()
    {
        var order = new List<string>();

        // Updates before the helper in the frame the jobs are queued in.
        var early = new SceneObject("early").AddComponent<UpdateProbe>();
        early.OnUpdate = () =>
        {
            // Clears itself so the jobs are queued in one frame only.
            early.OnUpdate = null;
            NextFrameHelper.Enqueue(() =>
            {
                order.Add("a");
                NextFrameHelper.Enqueue(() => order.Add("queued by a"));
            });
            NextFrameHelper.Enqueue(() => order.Add("b"));
        };
        NextFrameHelper.Initialize(world.Runtime);

        world.Host.Step();
        Assert.Empty(order);

        // The job queued by "a" while the queue is being run must wait for the following frame, so
        // it is absent here and appears one step later.
        world.Host.Step();
        Assert.Equal(new[] { "a", "b" }, order);

        world.Host.Step();
        Assert.Equal(new[] { "a", "b", "queued by a" }, order);
    }

    [Fact]
    public void A_zero_wait_resumes_on_the_next_frame_not_at_once()
    {
        var resumedAt = -1;
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        // An async lambda in an Action property runs inside Update up to its first await; the rest
        // resumes later. Clearing OnUpdate first keeps later frames from starting a second wait.
        probe.OnUpdate = async () =>
        {
            probe.OnUpdate = null;
            var queuedAt = Time.FrameCount;
            await 0f;
            resumedAt = Time.FrameCount - queuedAt;
        };

        world.Host.Step(3);

        Assert.Equal(1, resumedAt);
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.0009f, 1)]
    public void A_timed_wait_is_real_time_on_the_hosts_clock_even_with_game_time_paused_and_resumes_on_the_main_thread(float seconds, int frames)
    {
        world.Host.FrameTime = 0.02f;
        Time.TimeScale = 0;
        var gameTime = Time.TimeSinceStart;
        var resumedOnMain = false;
        double? waited = null;
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        probe.OnUpdate = async () =>
        {
            probe.OnUpdate = null;
            var start = world.Runtime.RealtimeClock.Now;
            await seconds;
            resumedOnMain = AsyncTools.IsMainThread();
            waited = world.Runtime.RealtimeClock.Now - start;
        };

        // The wait starts during the first of these frames, so only frames - 1 frame times have
        // passed on the clock when they end. For 0.5 s that is 24 × 0.02 = 0.48 s; the next step
        // reaches 0.5 s. The 0.0009 s wait still takes one whole frame.
        world.Host.Step(frames);
        Assert.Null(waited);

        world.Host.Step();
        Assert.Equal(frames * 0.02, waited!.Value, 1e-4);
        Assert.True(resumedOnMain);
        Assert.Equal(gameTime, Time.TimeSinceStart);
    }

    [Fact]
    public void Awaits_hop_to_the_thread_pool_and_back_and_wait_for_engine_operations()
    {
        world.Runtime.Scenes.Register("Extra", _ => { });
        var steps = new List<string>();
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        probe.OnUpdate = async () =>
        {
            probe.OnUpdate = null;
            await AsyncTools.ToThreadPool();
            steps.Add("pool:" + !AsyncTools.IsMainThread());
            await AsyncTools.ToMainThread();
            steps.Add("main:" + AsyncTools.IsMainThread());
            await SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
            steps.Add("loaded:" + (SceneManager.GetSceneByName("Extra") != null));
        };

        // Steps keep the main-thread awaits moving, and the short sleep gives the pool thread real
        // time to run. The bound of 1,000 turns a stuck await into a failed assertion instead of a
        // hang.
        for (var i = 0; i < 1000 && steps.Count < 3; i++)
        {
            world.Host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(new[] { "pool:True", "main:True", "loaded:True" }, steps);
    }

    private void Tick() => ticks++;

    public sealed class UpdateProbe : Component
    {
        public Action? OnUpdate { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }
}
