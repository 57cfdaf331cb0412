/*
 * Drives a small game frame by frame through a headless host with a fixed step of 0.1 s, and
 * checks routines, scene operations, awaits and transforms against exact frame counts and
 * positions. xUnit builds a new instance for each test, so every test has its own host and an
 * owner object whose Host component runs the routines. Local iterator functions write to captured
 * variables, which the test reads after stepping. Game time moves only through Step or RunUntil,
 * so a check placed before a step sees an operation still pending.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class RoutineAndSceneTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly Host owner;

    public RoutineAndSceneTests()
    {
        Log.ConsoleEnabled = false;
        // Field initialisers run before this body, so the host already exists and the owner is
        // created in its game.
        owner = new SceneObject("owner").AddComponent<Host>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Elapsed time after each frame is 0.1, 0.2, 0.3 and 0.4 s, so 0.35 s is first passed in frame
    /// 4, while 0.3 s is already met in frame 3.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        // What is yielded, and the frame (0.1 s each) the routine resumes in.
        { "null resumes next frame", () => null, 1 },
        { "zero seconds resumes next frame, not at once", () => new WaitForSeconds(0), 1 },
        { "0.35 s resumes in the frame that passes it", () => new WaitForSeconds(0.35f), 4 },
        { "real time", () => new WaitForSecondsRealtime(0.3f), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string name, Func<object?> wait, int frames)
    {
        // -1 means not resumed yet; RunUntil stops as soon as the body stores a real frame number,
        // or gives up at its limit.
        var resumedAt = -1;
        var startFrame = Time.FrameCount;
        owner.StartRoutine(Body());
        Assert.True(host.RunUntil(() => resumedAt >= 0, 20), name);
        Assert.Equal(frames, resumedAt - startFrame);

        IEnumerator Body()
        {
            yield return wait();
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Real_time_wait_runs_while_time_is_frozen_and_scaled_wait_does_not()
    {
        Time.TimeScale = 0;
        var real = false;
        var scaled = false;
        owner.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        owner.StartRoutine(Wait(new WaitForSeconds(0.5f), () => scaled = true));
        // Ten steps add 1 s of real time, twice the 0.5 s waited for, but no scaled time, as the
        // scale is 0.
        host.Step(10);
        Assert.True(real);
        Assert.False(scaled);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_stop_with_the_owner()
    {
        var log = new List<string>();
        var routine = owner.StartRoutine(Outer());
        host.Step(2);
        Assert.Equal(new[] { "outer", "inner 1", "inner 2" }, log);
        // Only 0.2 s have been stepped, so the routine is still inside its 10 s wait when its
        // owner is destroyed.
        SceneObject.Destroy(owner.SceneObject);
        host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain("after", log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it to its end before the parent goes on, which is why
            // both inner lines come before the long wait.
            yield return Inner();
            yield return new WaitForSeconds(10);
            log.Add("after");
        }

        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine()
    {
        var steps = 0;
        var routine = owner.StartRoutine(Forever());
        host.Step(2);
        owner.StopRoutine(routine);
        host.Step(3);
        // The body runs to its first yield inside StartRoutine, giving 1 before any step; two
        // steps make it 3, and the three steps after the stop add nothing.
        Assert.Equal(3, steps);

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Scene_loads_and_unloads_complete_on_a_later_frame_and_routines_can_wait_for_them()
    {
        var built = 0;
        host.Runtime.Scenes.Register("Game", s =>
        {
            built++;
            new SceneObject("ground");
        });

        var load = SceneManager.LoadSceneAsync("Game", LoadSceneMode.Additive);
        Assert.False(load.IsDone);
        Assert.Equal(0, built);
        var waitedFrame = -1;
        // The routine starts waiting while the load is pending, and must resume in the very frame
        // that completes it, not one later.
        owner.StartRoutine(WaitFor(load));
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1, built);
        Assert.Equal(Time.FrameCount, waitedFrame);
        var scene = SceneManager.GetSceneByName("Game")!;
        var ground = scene.RootObjects.Single();

        var unload = SceneManager.UnloadSceneAsync("Game")!;
        Assert.False(unload.IsDone);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.True(ground.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Game"));
        // Unloading a scene that is no longer loaded returns null instead of an operation, so
        // callers must check for it.
        Assert.Null(SceneManager.UnloadSceneAsync("Game"));

        IEnumerator WaitFor(AsyncOperation op)
        {
            yield return op;
            waitedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Await_in_main_thread_code_resumes_on_the_main_thread_within_the_frame_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // The owner has not been stepped yet, so setting the callback here is early enough for its
        // Start, which runs within the loop below.
        owner.OnStart = async () =>
        {
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
        };
        // The continuation needs a frame to run in, so the loop keeps stepping, and sleeps 1 ms
        // each time to give the worker thread time to finish.
        for (var i = 0; i < 5000 && resumedOn == null; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(1, 2, 3);

        // Keeping the world scale of 1 under a parent scaled by 2 forces a local scale of 0.5.
        child.Transform.SetParent(parent.Transform, keepWorld: true);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        AssertNear(Vector3.One * 0.5f, child.Transform.LocalScale);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorld: false);
        // Yaw 90 turns forward (+z) to the right (+x); scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), other.Transform.Position);
        AssertNear(new Vector3(0, 0, 1), other.Transform.LocalPosition);
        // The first child took index 0, so this one was appended at 1; setting the index to 0 then
        // moves it to the front.
        Assert.Equal(1, other.Transform.SiblingIndex);
        other.Transform.SiblingIndex = 0;
        Assert.Same(other.Transform, parent.Transform.GetChild(0));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = MathUtil.FromEulerDegrees(t.EulerAngles);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // absolute value. Comparing rotations rather than angles also accepts -20 read back as
        // 340.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.Rotation)) > 0.9999f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public sealed class Host : Component
    {
        public Func<Task>? OnStart { get; set; }

        protected override void Start() => OnStart?.Invoke();
    }
}
