/*
 * Checks that each game keeps its own runtime, objects, frame count and log listeners when several
 * live in one process. The first test runs two hosts in lockstep on two threads, the second
 * alternates two hosts on one thread, and the third follows log lines across tasks. The first two
 * rely on CurrentProbe, a component that records which runtime is current in each frame it is
 * updated. The threads hand their findings back through an array with one slot each, read only
 * after both have been joined.
 */
namespace Engine.Tests;

/// <summary>Games run side by side in one process (as parallel tests do) never see each other's state.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Two_games_on_two_threads_each_see_their_own_runtime_objects_and_frames()
    {
        // Every wait has a time limit, so a thread whose partner has failed goes on after 30 s
        // instead of hanging.
        using var bothMade = new Barrier(2);
        var results = new (GameRuntime Made, GameRuntime? SeenOutside, bool AllSeenInFrames, int Frames, int Objects)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();

            // Both games exist before either builds anything: "the latest one made" would be the other one for one of them.
            bothMade.SignalAndWait(TimeSpan.FromSeconds(30));
            var probe = new SceneObject("probe " + i).AddComponent<CurrentProbe>();
            // Thread 0 runs 50 frames and thread 1 runs 75, so a frame counter shared between the
            // games could not give both expected totals.
            for (var f = 0; f < 50 + (i * 25); f++)
            {
                host.Step();
                bothMade.SignalAndWait(TimeSpan.FromSeconds(30));
            }

            results[i] = (host.Runtime, GameRuntime.Current, probe.Seen.All(r => r == host.Runtime), Time.FrameCount, SceneObject.FindObjectsOfType<CurrentProbe>().Count);
            // Thread 0 finishes 25 frames early and must leave the barrier, or thread 1 would wait
            // out the limit in each remaining frame.
            bothMade.RemoveParticipant();
        })).ToArray();

        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        }

        Assert.NotSame(results[0].Made, results[1].Made);
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(results[i].Made, results[i].SeenOutside);
            Assert.True(results[i].AllSeenInFrames);
            Assert.Equal(50 + (i * 25), results[i].Frames);
            Assert.Equal(1, results[i].Objects);
        }
    }

    [Fact]
    public void A_frame_of_one_game_belongs_to_it_even_when_another_was_made_later_on_the_same_thread()
    {
        using var first = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<CurrentProbe>();
        using var second = new HeadlessHost();
        Assert.Same(second.Runtime, GameRuntime.Current);

        // Making the second host made its runtime current; stepping the first must switch back
        // before Update runs, and the first stays current afterwards.
        first.Step(3);

        Assert.Equal(3, probe.Seen.Count);
        Assert.All(probe.Seen, r => Assert.Same(first.Runtime, r));
        Assert.Same(first.Runtime, GameRuntime.Current);
        Assert.Empty(second.Runtime.Scenes.AllScenes().SelectMany(s => s.RootObjects));
    }

    [Fact]
    public async Task A_log_listener_hears_its_own_flow_and_what_it_starts_but_not_code_started_elsewhere()
    {
        // The task is held here until the listener exists, so its line is logged while someone is
        // listening, yet from a flow begun earlier.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Started before anyone here listens: code of another test or game.
        var elsewhere = Task.Run(async () =>
        {
            await release.Task;
            Log.Error("a line of another game");
        });
        using var log = new LogCapture();
        Log.Error("a line of this test");
        await Task.Run(() => Log.Warning("a line of a worker this test started"));
        release.SetResult();
        // Waiting for the other flow ensures its line has already been logged when the messages
        // are compared.
        await elsewhere;

        Assert.Equal(new[] { "a line of this test", "a line of a worker this test started" }, log.Messages);
    }

    private sealed class CurrentProbe : Component
    {
        public List<GameRuntime> Seen { get; } = new();

        protected override void Update() => Seen.Add(GameRuntime.Current);
    }
}
