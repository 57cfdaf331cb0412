/*
 * Checks the events sent when a level starts, is won or is lost. Tests dispatch the level signals
 * on a GameWorld and compare what its platform recorded. The constructor sets only the level
 * number; each test calls Start itself, because some must first register another platform or
 * replace a binding. Two private doubles support those cases: counters that throw when read and a
 * platform with a tag of its own.
 */
using Engine;
using Game.LevelBased;
using Korvane.Analytics;

namespace Game.Analytics.Tests;

public sealed class LevelEventTests : IDisposable
{
    private readonly GameWorld world = new();

    public LevelEventTests() => world.Levels.CurrentLevelNumber = 5;

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "loose")]
    public void A_level_ended_40_seconds_after_its_start_reports_its_number_result_and_both_times(bool won, string result)
    {
        world.Start();
        world.Get<LevelStarted>().Dispatch();
        // 2000 frames of 0.02 s make the 40 seconds expected below.
        world.Host.Step(2000);
        if (won)
        {
            world.Get<LevelCompleting>().Dispatch();
        }
        else
        {
            world.Get<LevelFailing>().Dispatch();
        }

        // Runs one more second after the end. The times must still read 40, and no further event
        // may follow.
        world.Host.Step(50);

        Assert.Equal(["LevelStarted", "LevelEnded"], world.Platform.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object> { ["level"] = 5 }, world.Platform.Events[0].Parameters);
        var ended = world.Platform.Events[1].Parameters;
        Assert.Equal(["level", "result", "playTime", "totalLevelTime"], ended.Keys);
        Assert.Equal(5, Assert.IsType<int>(ended["level"]));
        Assert.Equal(result, ended["result"]);
        // Checked apart from the other values, as 2000 added float steps need a tolerance.
        Assert.Equal(40f, Assert.IsType<float>(ended["playTime"]), 1e-3f);
        Assert.Equal(40f, Assert.IsType<float>(ended["totalLevelTime"]), 1e-3f);
    }

    [Fact]
    public void Every_event_carries_the_cloud_tag()
    {
        // Registered like the recording platform but under a different tag, so it must receive
        // nothing while the "cloud" platform gets both events.
        var other = new TaggedPlatform("attribution");
        world.Get<IAnalyticsPlatformRegistry>().RegisterPlatform(other);
        world.Start();
        world.Get<LevelStarted>().Dispatch();
        world.Get<LevelFailing>().Dispatch();

        Assert.Equal(2, world.Platform.Events.Count);
        Assert.Empty(other.Events);
    }

    [Fact]
    public void A_listener_that_throws_while_the_level_completes_is_logged_and_the_level_flow_goes_on()
    {
        // Has to come before Start, which resolves the counters.
        world.Binder.Bind<ITimeCounterController>().ToValue(new BrokenCounters());
        world.Start();
        var ending = 0;
        var later = 0;
        // Both listeners are added after Start and so stand behind the module's own. LevelEnding
        // follows from LevelCompleting, so its count shows that the flow went on past the failure.
        world.Get<LevelEnding>().AddListener(() => ending++);
        world.Get<LevelCompleting>().AddListener(() => later++);

        world.Get<LevelStarted>().Dispatch();
        world.Get<LevelCompleting>().Dispatch();

        Assert.Equal((1, 1), (ending, later));
        // LevelStarted carries only the level number and is still sent; LevelEnded needs the
        // counters' times and is dropped.
        Assert.Equal(["LevelStarted"], world.Platform.Events.Select(e => e.Name));
        Assert.Contains(
            world.Log.At(LogLevel.Exception),
            e => e.Message.Contains("The analytics event LevelEnded could not be built", StringComparison.Ordinal) && e.Message.Contains("counter lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws on reading, not on construction, so the world starts normally and the failure comes
    /// only while LevelEnded is being built.
    /// </summary>
    private sealed class BrokenCounters : ITimeCounterController
    {
        public ITimeCounter GamePlayTimeCounter => throw new InvalidOperationException("counter lost");

        public ITimeCounter TotalLevelTimeCounter => throw new InvalidOperationException("counter lost");
    }

    /// <summary>
    /// Keeps names only, enough to tell whether anything arrived.
    /// </summary>
    private sealed class TaggedPlatform : IAnalyticsPlatform
    {
        public TaggedPlatform(string tag) => Tags = [tag];

        public IReadOnlyList<string> Tags { get; }

        public List<string> Events { get; } = new();

        public void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => Events.Add(eventName);
    }
}
