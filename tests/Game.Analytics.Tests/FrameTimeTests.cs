/*
 * Checks the frame time report that FPSCounter triggers and the analytics module sends as the FPS
 * event. The constructor starts the world, counts report signals and then adds the counter, so
 * sampling begins with the first step of a test. Tests set Host.FrameTime and step the host to
 * feed it known durations.
 */
using Engine;

namespace Game.Analytics.Tests;

public sealed class FrameTimeTests : IDisposable
{
    private readonly GameWorld world = new();
    private readonly FPSCounter counter;
    private int reports;

    public FrameTimeTests()
    {
        world.Start();
        world.Get<FPSCounterSignal>().AddListener(() => reports++);
        counter = new SceneObject("FPSCounter").AddComponent<FPSCounter>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A period has 1200 slots, 1199 durations and one zero. With k + 1 ms per frame the sorted
    /// slots hold 0 to 1199, so slot 600 is the median, slot 960 the 80th and slot 1140 the 95th
    /// percentile; the mean is 719400 / 1200 = 599.5.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Periods => new()
    {
        // frame durations of one period; mean, longest, median, 80th and 95th percentile (ms)
        { "every frame 20 ms", 1199 * 20f / 1200, 20, 20, 20, 20 },
        { "frame k takes k + 1 ms", 599.5f, 1199, 600, 960, 1140 },
        { "16 ms with one 250 ms stall", (1198 * 16f + 250) / 1200, 250, 16, 16, 16 },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_report_comes_on_the_1200th_frame_from_1199_real_unclamped_durations_and_the_empty_slot(
        string period, float mean, float longest, float median, float p80, float p95)
    {
        for (var k = 0; k < 1199; k++)
        {
            world.Host.FrameTime = period switch
            {
                "every frame 20 ms" => 0.02f,
                "frame k takes k + 1 ms" => (k + 1) / 1000f,
                _ => k == 700 ? 0.25f : 0.016f,
            };
            world.Host.Step();
        }

        Assert.Equal(0, reports);
        world.Host.Step();
        Assert.Equal(1, reports);

        var (name, sent) = Assert.Single(world.Platform.Events, e => e.Name == "FPS");
        // The order of the keys matters, because the values are compared by position below.
        Assert.Equal(["avgFrameLength", "maxFrameLenght", "medFrameLenght", "percentile_80", "percentile_95"], sent.Keys);
        var expected = new[] { mean, longest, median, p80, p95 };
        var actual = sent.Values.Cast<float>().ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            // The tolerance is relative, one part in ten thousand, since the expected values run
            // from 16 to 1199.
            Assert.Equal(expected[i], actual[i], expected[i] * 1e-4f);
        }

        Assert.Equal("FPS", name);

        // The report frame's own duration opens the next period.
        Assert.Equal(1, counter.currentFrame);
    }

    [Fact]
    public void Each_later_report_comes_1199_frames_after_the_one_before()
    {
        // The first report takes 1200 frames and already fills one slot of the next period, so
        // 1199 more are needed; this stops one short.
        world.Host.Step(1200 + 1198);
        Assert.Equal(1, reports);
        world.Host.Step();
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Sampling_frames_and_counting_level_time_allocate_nothing_between_reports()
    {
        world.Get<Game.LevelBased.LevelStarted>().Dispatch();
        // Warm-up, so that allocations on first use stay out of the measurement.
        world.Host.Step(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Ends at frame 1000, before the report on frame 1200, which may allocate. At 0.02 s a
        // frame the level time is then 20 s.
        world.Host.Step(900);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, counter.currentFrame);
        Assert.Equal(20f, world.Get<Game.LevelBased.ITimeCounterController>().GamePlayTimeCounter.Time, 0.01f);
    }
}
