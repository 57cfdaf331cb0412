/*
 * Checks the gameplay and total level time counters against short scripted stories of signals and
 * frames. Each word of a story is run in turn on a fresh LevelWorld, then both times are compared
 * with the expected seconds. A direct test covers the paused mark.
 */
using Engine;

namespace Game.LevelBased.Tests;

public sealed class TimeCounterTests : IDisposable
{
    private readonly LevelWorld world = new();

    public void Dispose() => world.Dispose();

    // A story of level signals and frames of 0.02 s ("hitch": one frame of 0.5 s; "frozen": game time stopped),
    // and the gameplay and total seconds it leaves on the counters.
    [Theory]
    [InlineData("start 10 ending 5 ended 5", 0.2, 0.3)]
    [InlineData("start 10 fail 5 revive 10 ending 5 ended 5", 0.4, 0.6)]
    [InlineData("start 10 ending 5 start 10", 0.2, 0.2)]
    [InlineData("start 10 start 10 revive 10", 0.4, 0.4)]
    [InlineData("frozen start 10 ending", 0.2, 0.2)]
    [InlineData("start hitch ending ended", 0.5, 0.5)]
    [InlineData("ending 10", 0, 0)]
    public void The_counters_follow_the_level_signals_in_real_seconds_and_never_count_twice(string story, double gameplay, double total)
    {
        // Take the story with a fail as an example. Gameplay counts the 10 frames before the fail
        // and the 10 after the revive, 20 x 0.02 = 0.4 s. The total runs through the fail and on
        // to the ended signal, 30 frames = 0.6 s.
        var counters = world.Get<ITimeCounterController>();
        foreach (var step in story.Split(' '))
        {
            switch (step)
            {
                case "start":
                    world.Get<LevelStarted>().Dispatch();
                    break;
                case "fail":
                    world.Get<ProcessFail>().Dispatch();
                    break;
                case "revive":
                    // A revive is played as a direct resume of the gameplay counter, not as a
                    // signal.
                    counters.GamePlayTimeCounter.Resume();
                    break;
                case "ending":
                    world.Get<LevelEnding>().Dispatch();
                    break;
                case "ended":
                    world.Get<LevelEnded>().Dispatch();
                    break;
                case "frozen":
                    world.Host.Runtime.Clock.TimeScale = 0;
                    break;
                case "hitch":
                    // The frame time is put back after one step, so later frames in the story last
                    // 0.02 s again.
                    world.Host.FrameTime = 0.5f;
                    world.Host.Step();
                    world.Host.FrameTime = 0.02f;
                    break;
                default:
                    // Any other word has to be a whole number of frames; a mistyped one throws in
                    // Parse.
                    world.Host.Step(int.Parse(step));
                    break;
            }
        }

        Assert.Equal(gameplay, counters.GamePlayTimeCounter.Time, 1e-4);
        Assert.Equal(total, counters.TotalLevelTimeCounter.Time, 1e-4);
    }

    [Fact]
    public void A_pause_marks_the_counter_paused_and_a_resume_clears_it()
    {
        var counter = world.Get<ITimeCounterController>().GamePlayTimeCounter;
        world.Get<LevelStarted>().Dispatch();
        world.Get<ProcessFail>().Dispatch();
        Assert.True(counter.IsPaused);

        counter.Resume();
        // The second resume must change nothing: 5 frames give 0.1 s, while counting twice would
        // give 0.2 s.
        counter.Resume();
        world.Host.Step(5);

        Assert.False(counter.IsPaused);
        Assert.Equal(0.1, counter.Time, 1e-4);
    }
}
