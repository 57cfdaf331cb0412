namespace Engine;

/// <summary>Where a frame system runs inside the frame (see <see cref="GameRuntime.Step"/>).</summary>
public enum FramePhase
{
    /// <summary>First thing in the frame: devices are read.</summary>
    Input,

    /// <summary>Each fixed step, after the components' fixed updates (the physics step).</summary>
    FixedStep,

    /// <summary>Each fixed step, after <see cref="FixedStep"/> (trigger and collision callbacks).</summary>
    AfterFixedStep,

    /// <summary>After the components' updates (tweens, cameras).</summary>
    Update,

    /// <summary>After the components' late updates.</summary>
    LateUpdate,

    /// <summary>After the end-of-frame destroys.</summary>
    EndOfFrame,
}

/// <summary>An engine service that runs once per frame (or per fixed step) at a fixed phase.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}

/// <summary>Where the runtime keeps its files.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The shipped content folder (Configs/, Settings/, Levels/, fonts/, sounds/).</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The user's data folder (save, preferences, log). Null: a temporary folder nobody keeps.</summary>
    public string? DataDir { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>The host's real-time clock; null: the wall clock.</summary>
    public IRealtimeClock? RealtimeClock { get; init; }
}

/// <summary>
/// One running game: scenes, objects, clocks, routines, resources, the preference store and the frame loop.
/// A frame runs: input; scene loads and unloads; starts; fixed steps (fixed updates, physics, callbacks);
/// updates; routines; late updates; the main-thread context queue; end-of-frame destroys.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // The runtime a piece of code belongs to: the one stepping on this thread, else the latest made or stepped in
    // this flow of execution (it follows awaits and started tasks). Runtimes made side by side in one process, as
    // parallel tests do, never see each other.
    [ThreadStatic]
    private static GameRuntime? stepping;
    private static readonly AsyncLocal<GameRuntime?> Flow = new();

    private readonly CallbackList updates = new(static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);
    private readonly CallbackList lateUpdates = new(static c => c.LateUpdateSlot, static (c, s) => c.LateUpdateSlot = s);
    private readonly CallbackList fixedUpdates = new(static c => c.FixedUpdateSlot, static (c, s) => c.FixedUpdateSlot = s);
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<object> destroyBatch = new();
    private readonly List<IFrameSystem>[] systems;
    private double fixedAccumulator;
    private bool trimRequested;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i] = new List<IFrameSystem>();
        }

        Clock = new Clock();
        RealtimeClock = options.RealtimeClock ?? new WallClock();
        Clock.Realtime = RealtimeClock.Now;
        Scenes = new SceneSystem(this);
        Routines = new RoutineRunner(this);
        DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "pawmarch-" + Guid.NewGuid().ToString("N"));
        Resources = new ResourceStore(options.ContentRoot);
        Prefs = new PreferenceStore(Path.Combine(DataDir, "prefs.json"));
        Random = new System.Random(options.RandomSeed ?? Environment.TickCount);
        MainThread = new MainThreadContext(RealtimeClock);
        Flow.Value = this;
    }

    /// <summary>
    /// The running game of the calling code: the one stepping a frame on this thread, else the latest one created
    /// or stepped in this flow of execution.
    /// </summary>
    public static GameRuntime Current => stepping ?? Flow.Value ?? throw new InvalidOperationException("No game runtime is running.");

    public static bool HasCurrent => (stepping ?? Flow.Value) != null;

    public RuntimeOptions Options { get; }

    public Clock Clock { get; }

    /// <summary>The host's real-time clock: real-time waits and time-outs read it, never the machine's timers.</summary>
    public IRealtimeClock RealtimeClock { get; }

    public SceneSystem Scenes { get; }

    public RoutineRunner Routines { get; }

    public ResourceStore Resources { get; }

    public PreferenceStore Prefs { get; }

    public string DataDir { get; }

    /// <summary>
    /// Why the start-up cannot go on (broken or missing content), or null. The host shows it and ends the run
    /// with an error instead of leaving the player on the splash.
    /// </summary>
    public string? StartFailure { get; private set; }

    /// <summary>Reports that the start-up cannot go on; the first report is the one kept.</summary>
    public void FailStart(string message) => StartFailure ??= message;

    public System.Random Random { get; set; }

    public MainThreadContext MainThread { get; }

    /// <summary>Services that engine modules attach to the runtime (physics world, tween manager, ...).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public int UpdateCount => updates.Count;

    /// <summary>Set by <see cref="Quit"/>; hosts end their loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after this frame (the game's own "quit").</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The runtime's service of type T, made with <paramref name="create"/> on first request.</summary>
    public T GetService<T>(Func<GameRuntime, T> create)
        where T : class
    {
        // Worker threads of the game (save writers, fetchers) ask too.
        lock (Services)
        {
            if (Services.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }
        }

        var made = create(this);
        lock (Services)
        {
            if (Services.TryGetValue(typeof(T), out var raced))
            {
                return (T)raced;
            }

            Services[typeof(T)] = made;
        }

        return made;
    }

    public T? FindService<T>()
        where T : class
    {
        lock (Services)
        {
            return Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
        }
    }

    public void AddSystem(IFrameSystem system, FramePhase phase)
    {
        if (!systems[(int)phase].Contains(system))
        {
            systems[(int)phase].Add(system);
        }
    }

    public void RemoveSystem(IFrameSystem system, FramePhase phase) => systems[(int)phase].Remove(system);

    /// <summary>
    /// Asks for the registries (callback lists, routines and every <see cref="ITrimmable"/> service) to give back
    /// room a bigger scene left, at the end of this frame, after its destroys: call it when a scene or an area is
    /// replaced. Growth in play then follows the scene on the screen rather than the biggest one of the run.
    /// </summary>
    public void TrimAfterFrame() => trimRequested = true;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> seconds (the host's frame time; real-time waits read <see cref="RealtimeClock"/>).</summary>
    public void Step(float frameSeconds)
    {
        var outer = stepping;
        stepping = this;
        if (Flow.Value != this)
        {
            Flow.Value = this;
        }

        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.BindToCurrentThread();
        try
        {
            StepFrame(frameSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            stepping = outer;
        }
    }

    /// <summary>Releases the services that hold devices or files (audio device, fonts), newest first.</summary>
    public void Dispose()
    {
        foreach (var service in Services.Values.Reverse().OfType<IDisposable>().ToArray())
        {
            try
            {
                service.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception($"Releasing {service.GetType().Name} failed", e);
            }
        }

        Services.Clear();
        if (Flow.Value == this)
        {
            Flow.Value = null;
        }

        if (stepping == this)
        {
            stepping = null;
        }
    }

    internal void Invoke(Component c, Action<Component> call, string label)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception($"{label} of {c.GetType().Name} on '{c.SceneObject.Name}' failed", e);
        }
    }

    internal void Register(Component c)
    {
        var o = c.Overrides;
        if ((o & Component.Callbacks.Update) != 0)
        {
            updates.Add(c);
        }

        if ((o & Component.Callbacks.LateUpdate) != 0)
        {
            lateUpdates.Add(c);
        }

        if ((o & Component.Callbacks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(c);
        }

        if (!c.IsStarted)
        {
            pendingStarts.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
    }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    /// <summary>Destroys an object and its children at once (scene unloads).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyNow(obj.Transform.GetChild(i).SceneObject);
        }

        var list = obj.Components;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            DestroyComponentNow(list[i], detach: false);
        }

        obj.MarkDestroyed();
        if (obj.Transform.Parent != null)
        {
            obj.Transform.SetParent(null, keepWorld: false);
        }

        obj.Scene?.RemoveRoot(obj);
        Scenes.Persistent.RemoveRoot(obj);
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.Deactivate();
        c.MarkDestroyed();
        Routines.StopAll(c);
        if (c.IsAwake)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }

        if (detach)
        {
            c.SceneObject.RemoveComponent(c);
        }
    }

    private void StepFrame(float frameSeconds)
    {
        var clock = Clock;
        clock.FrameCount++;
        var unscaled = Math.Clamp(frameSeconds, 0f, clock.MaximumDeltaTime);
        clock.UnscaledDeltaTime = unscaled;
        clock.RealDeltaTime = Math.Max(0f, frameSeconds);
        clock.DeltaTime = unscaled * clock.TimeScale;
        clock.UnscaledTime += unscaled;
        var now = RealtimeClock.Now;
        clock.RealDeltaTime = (float)(now - clock.Realtime);
        clock.Realtime = now;
        clock.Time += clock.DeltaTime;

        RunSystems(FramePhase.Input);
        Scenes.ProcessQueue();
        RunStarts();

        fixedAccumulator += clock.DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= clock.FixedDeltaTime - 1e-7 && clock.FixedDeltaTime > 0)
        {
            if (steps == clock.MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }

            fixedAccumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.InFixedStep = true;
            try
            {
                fixedUpdates.Run(this, static c => c.FixedUpdate(), "FixedUpdate");
                RunSystems(FramePhase.FixedStep);
                RunSystems(FramePhase.AfterFixedStep);
            }
            finally
            {
                clock.InFixedStep = false;
            }

            steps++;
        }

        updates.Run(this, static c => c.Update(), "Update");
        RunSystems(FramePhase.Update);
        Routines.RunPass();
        lateUpdates.Run(this, static c => c.LateUpdate(), "LateUpdate");
        RunSystems(FramePhase.LateUpdate);
        MainThread.Pump();
        RunDestroys();
        RunSystems(FramePhase.EndOfFrame);
        if (trimRequested)
        {
            Trim();
        }
    }

    private void Trim()
    {
        trimRequested = false;
        updates.TrimExcess();
        lateUpdates.TrimExcess();
        fixedUpdates.TrimExcess();
        Excess.Trim(pendingStarts);
        Excess.Trim(startBatch);
        Excess.Trim(destroyQueue);
        Excess.Trim(destroyBatch);
        Routines.TrimExcess();
        object[] services;
        lock (Services)
        {
            services = Services.Values.ToArray();
        }

        foreach (var service in services)
        {
            if (service is ITrimmable trimmable)
            {
                try
                {
                    trimmable.TrimExcess();
                }
                catch (Exception e)
                {
                    Log.Exception($"Trimming {service.GetType().Name} failed", e);
                }
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception($"{list[i].GetType().Name} failed in {phase}", e);
            }
        }
    }

    private void RunStarts()
    {
        // Starts may enable further components; those start in the same pass.
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var c in startBatch)
            {
                if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.IsStarted = true;
                Invoke(c, static x => x.Start(), "Start");
            }

            startBatch.Clear();
        }
    }

    private void RunDestroys()
    {
        // Destroys requested by OnDestroy callbacks run in the same frame.
        while (destroyQueue.Count > 0)
        {
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var target in destroyBatch)
            {
                switch (target)
                {
                    case SceneObject obj:
                        DestroyNow(obj);
                        break;
                    case Component c:
                        DestroyComponentNow(c, detach: true);
                        break;
                }
            }

            destroyBatch.Clear();
        }
    }
}
