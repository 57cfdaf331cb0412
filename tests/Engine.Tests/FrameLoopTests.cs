/*
 * Checks the frame loop through a headless host: the order of component callbacks, the fixed-step
 * count, time scale, activation, errors, templates, scene loads and trimmed lists. Each test makes
 * objects, steps whole frames, then reads what a Probe saw. A probe keeps counters and, if
 * Probe.Sink was set when it was constructed, also writes its callbacks into that shared list. So
 * a test picks which probes are recorded by setting Sink just before making them.
 */
using Engine;

namespace Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly List<string> calls = new();

    public FrameLoopTests() => Log.ConsoleEnabled = false;

    /// <summary>
    /// Sink is static and would outlive this test, so it is cleared here; otherwise probes of the
    /// next test would write into this one's list.
    /// </summary>
    public void Dispose()
    {
        Probe.Sink = null;
        host.Dispose();
    }

    [Fact]
    public void First_frame_runs_callbacks_in_order_and_destroy_waits_for_the_frame_end()
    {
        var obj = new SceneObject("a");
        Probe.Sink = calls;
        var probe = obj.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls);

        // Matches the 0.02 s fixed step, so each frame runs one FixedUpdate. At the host's initial
        // 1/60 s the first frame would not have gathered enough time for one.
        host.FrameTime = 0.02f;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, calls);

        calls.Clear();
        // The probe destroys itself in Update yet still gets LateUpdate in that frame; OnDisable
        // and OnDestroy come after it, and the next frame is silent.
        probe.DestroySelfInUpdate = true;
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, calls);
        Assert.True(obj.IsDestroyed);

        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    /// <summary>
    /// The step is 0.02 s and the remainder carries over between frames: at 0.05 s a frame the time
    /// left gives 2, 3, 2, 3 steps, 10 in four frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)] // 50 Hz over one second of 60 Hz frames
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)] // two or three steps a frame
    [InlineData(1.0f, 1, 5)] // a stall: the frame is clamped and at most five steps run
    public void Fixed_steps_follow_the_accumulated_frame_time(float frameTime, int frames, int expectedSteps)
    {
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.FrameTime = frameTime;
        host.Step(frames);
        Assert.Equal(expectedSteps, probe.FixedCount);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time_but_not_real_time()
    {
        var probe = new SceneObject("a").AddComponent<Probe>();
        Time.TimeScale = 0;
        host.Step(30);
        Assert.Equal(0, probe.FixedCount);
        Assert.Equal(0f, Time.TimeSinceStart);
        // Thirty frames of 1/60 s make 0.5 s of real time; Update still runs once in each of them.
        Assert.Equal(0.5f, Time.UnscaledTime, 3);
        Assert.Equal(30, probe.UpdateCount);
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        // Made while Sink is null, so the spawner itself records nothing and the list holds just
        // the calls of the probe it spawns.
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            // Spawns in the first update only; without this check a further probe would appear in
            // the second frame and add its calls to the list.
            if (p.UpdateCount == 1)
            {
                Probe.Sink = calls;
                p.AddComponentToNewObject();
            }
        };

        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls);
        host.Step();
        // FixedUpdate is left out because whether one falls in this frame depends on the time
        // gathered so far, which is not what is tested.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void An_inactive_parent_silences_its_children_until_it_is_active_again()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // The parent is switched off before the component is added, so even Awake has to wait:
        // adding it to an active object would run Awake and OnEnable at once.
        parent.SetActive(false);
        Probe.Sink = calls;
        child.AddComponent<Probe>();

        host.Step(3);
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, calls.Take(3));
        Assert.Contains("Update", calls);

        calls.Clear();
        parent.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "OnDisable" }, calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_starts_when_first_enabled()
    {
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent; Start has not, as it waits for
        // a frame. Disabling here therefore holds back Start as well as the updates.
        probe.Enabled = false;
        host.Step(2);
        Assert.False(probe.IsStarted);
        Assert.Equal(0, probe.UpdateCount);

        probe.Enabled = true;
        host.Step();
        Assert.True(probe.IsStarted);
        Assert.Equal(1, probe.UpdateCount);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_does_not_stop_the_others()
    {
        var errors = new List<string>();
        // Log.Written is static, so the handler is taken off in the finally block even when an
        // assertion fails; otherwise it would go on hearing the log of later tests.
        Log.Written += OnLog;
        try
        {
            new SceneObject("bad").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
            var good = new SceneObject("good").AddComponent<Probe>();
            host.Step(2);
            Assert.Equal(2, good.UpdateCount);
            // One error for each of the two frames: the component that threw is called again in
            // the next frame, not switched off.
            Assert.Equal(2, errors.Count);
            Assert.Contains("Update of Probe on 'bad' failed", errors[0]);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Exception)
            {
                errors.Add(e.Message);
            }
        }
    }

    /// <summary>
    /// The builder runs with the tree still asleep, so a component's Awake can rely on children
    /// added after it. The sink is cleared before the inner probe is made, which keeps the expected
    /// list to the root's calls.
    /// </summary>
    [Fact]
    public void Template_components_wake_after_the_whole_tree_is_built()
    {
        Probe? inner = null;
        var template = new Template("unit", root =>
        {
            Probe.Sink = calls;
            var p = root.AddComponent<Probe>();
            Assert.False(p.IsAwake);
            Probe.Sink = null;
            inner = new SceneObject("leg", root.Transform).AddComponent<Probe>();
            calls.Add("built");
        });

        var made = template.Instantiate();
        Assert.Equal(new[] { "built", "Awake", "OnEnable" }, calls);
        Assert.True(inner!.IsAwake);
        Assert.True(made.ActiveInHierarchy);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load()
    {
        host.Runtime.Scenes.Register("One", s => new SceneObject("in one"));
        host.Runtime.Scenes.Register("Two", s => new SceneObject("in two"));
        SceneManager.LoadSceneAsync("One");
        // A requested load takes effect when the host steps, so each load is followed by a step
        // before objects are made or checked.
        host.Step();
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");

        SceneManager.LoadSceneAsync("Two");
        host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal("Two", SceneManager.ActiveScene!.Name);
        Assert.Equal(new[] { "Two" }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Lists_trimmed_after_a_big_scene_still_call_every_live_component_and_grow_again()
    {
        // One fixed step a frame again, so the three counters below rise by the same amount each
        // frame.
        host.FrameTime = 0.02f;
        var crowd = Enumerable.Range(0, 600).Select(i => new SceneObject("c" + i).AddComponent<Probe>()).ToList();
        // Lets the 600 probes start and update before most are removed, so the trim works on lists
        // already in use.
        host.Step();

        // A fifth is kept, from slots all over the list: it shrinks from 1,024 to 240.
        var kept = crowd.Where((_, i) => i % 5 == 3).ToList();
        foreach (var p in crowd.Except(kept))
        {
            SceneObject.Destroy(p.SceneObject);
        }

        host.Runtime.TrimAfterFrame();
        host.Step();
        // Counts are compared with this snapshot: a component lost in the trim would lag behind,
        // and one listed twice would run ahead.
        var before = kept.Select(p => (p.UpdateCount, p.FixedCount, p.LateCount)).ToList();
        host.Step(2);
        Assert.All(kept.Zip(before), k => Assert.Equal((k.Second.UpdateCount + 2, k.Second.FixedCount + 2, k.Second.LateCount + 2), (k.First.UpdateCount, k.First.FixedCount, k.First.LateCount)));

        // A removal after the trim lets the right one go; the lists grow again for a bigger scene.
        var gone = kept[2];
        kept.RemoveAt(2);
        SceneObject.Destroy(gone.SceneObject);
        var more = Enumerable.Range(0, 300).Select(i => new SceneObject("m" + i).AddComponent<Probe>()).ToList();
        var goneCount = gone.UpdateCount;
        host.Step(2);
        // Destroy waits for the frame end, so the removed probe gets one more update, in the first
        // of the two frames, and none in the second.
        Assert.Equal(goneCount + 1, gone.UpdateCount);
        // Four more updates: two frames before the removal and two after. Entry 2 is skipped in
        // the snapshot to keep it in line with the shortened list.
        Assert.All(kept.Zip(before.Where((_, i) => i != 2)), k => Assert.Equal(k.Second.UpdateCount + 4, k.First.UpdateCount));
        Assert.All(more, p => Assert.Equal((2, 2, 2), (p.UpdateCount, p.FixedCount, p.LateCount)));
    }

    /// <summary>
    /// Keeps counts and a call log of its own callbacks, with hooks for acting from inside Update.
    /// </summary>
    public sealed class Probe : Component
    {
        // Where the next probe made records its calls (set before AddComponent, as Awake runs inside it).
        public static List<string>? Sink { get; set; }

        /// <summary>
        /// The sink is taken once, at construction, so changing Sink later does not redirect probes
        /// that already exist.
        /// </summary>
        public Probe() => Calls = Sink;

        public List<string>? Calls { get; set; }

        public Action<Probe>? OnUpdate { get; set; }

        public bool DestroySelfInUpdate { get; set; }

        public int UpdateCount { get; private set; }

        public int FixedCount { get; private set; }

        public Probe AddComponentToNewObject() => new SceneObject("spawned").AddComponent<Probe>();

        protected override void Awake() => Calls?.Add("Awake");

        protected override void OnEnable() => Calls?.Add("OnEnable");

        protected override void Start() => Calls?.Add("Start");

        protected override void Update()
        {
            UpdateCount++;
            Calls?.Add("Update");
            // Runs after the count has risen, so a hook sees UpdateCount as 1 in the first update.
            // A hook that throws also leaves that update counted.
            OnUpdate?.Invoke(this);
            if (DestroySelfInUpdate)
            {
                SceneObject.Destroy(SceneObject);
                // Destroying only marks the object: it must still be alive for the rest of this
                // callback and for LateUpdate.
                Assert.False(SceneObject.IsDestroyed);
            }
        }

        public int LateCount { get; private set; }

        protected override void LateUpdate()
        {
            LateCount++;
            Calls?.Add("LateUpdate");
        }

        protected override void FixedUpdate()
        {
            FixedCount++;
            Calls?.Add("FixedUpdate");
        }

        protected override void OnDisable() => Calls?.Add("OnDisable");

        protected override void OnDestroy() => Calls?.Add("OnDestroy");
    }
}
