/*
 * Builds the world that the analytics tests run in. GameWorld's constructor sets up a headless
 * host and a context, binds the level, advertising and analytics modules, and registers
 * RecordingPlatform as the receiver of events. Nothing is subscribed until Start, so a test can
 * still change bindings, platforms or the level number before it. After that, tests dispatch
 * signals obtained through Get, step the Host and read Platform.Events.
 */
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Korvane.Analytics;
using Korvane.Core;

namespace Game.Analytics.Tests;

/// <summary>A platform that keeps what it receives.</summary>
internal sealed class RecordingPlatform : IAnalyticsPlatform
{
    public IReadOnlyList<string> Tags { get; } = ["cloud"];

    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

    /// <summary>
    /// Stores a copy of the parameters, so a sender that reuses or clears its dictionary cannot
    /// change what was recorded.
    /// </summary>
    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => Events.Add((eventName, new(parameters)));
}

/// <summary>
/// Supplies only a level number. Code that asks for a Level object fails with an exception instead
/// of working on a made-up one.
/// </summary>
internal sealed class FixedLevelProvider : ILevelProvider
{
    public int CurrentLevelNumber { get; set; } = 1;

    public Level CurrentLevel => throw new NotSupportedException();

    public void MoveToNext() => CurrentLevelNumber++;

    public void MoveTo(int levelNumber) => CurrentLevelNumber = levelNumber;

    public Level GetLevelByNumber(int levelNumber) => throw new NotSupportedException();
}

/// <summary>
/// A headless runtime with a started context holding the level framework's signals, sequences and time counters,
/// the analytics facade with a recording platform, and the game analytics module.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(float frameTime = 0.02f)
    {
        // Comes first, so that messages from the set-up below are captured too.
        Log = new LogCapture();
        Host = new HeadlessHost(frameTime);
        AsyncTools.Initialize(Host.Runtime);
        NextFrameHelper.Initialize(Host.Runtime);
        Routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        Context = new Context(Routiner).Start();
        Binder.Bind<IRoutineProvider>().ToValue(Routiner);
        EngineServices.Bind(Binder, Host.Runtime);
        Binder.Bind<LevelBasedConfigs>().ToValue(new LevelBasedConfigs());
        new LevelBasedInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
        // Levels and Platform are property initialisers and exist before this constructor body
        // runs.
        Binder.Bind<ILevelProvider>().ToValue(Levels);
        new Korvane.Advertising.AdvertisingInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
        new AnalyticsInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
        Binder.GetInstance<IAnalyticsPlatformRegistry>().RegisterPlatform(Platform);
        new GameAnalyticsInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
    }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public RoutinerContextView Routiner { get; }

    public Context Context { get; }

    public IInjectionBinder Binder => Context.InjectionBinder;

    public FixedLevelProvider Levels { get; } = new();

    public RecordingPlatform Platform { get; } = new();

    public T Get<T>() => Binder.GetInstance<T>();

    /// <summary>Runs the module's start step (which makes and subscribes the routers) and the level module's.</summary>
    public void Start()
    {
        // The result is dropped: resolving it makes sure the counters exist before the first level
        // signal.
        Get<ITimeCounterController>();
        var initializer = new GameAnalyticsInstaller().LogicInitializer!;
        // The initializer comes from a plain new installer, not from the container, so its
        // dependencies must be injected before Prepare uses them.
        Binder.Inject(initializer);
        initializer.Prepare();
    }

    public void Dispose()
    {
        // The host goes before the log capture, so messages from its shutdown still find the
        // capture open.
        Host.Dispose();
        Log.Dispose();
    }
}
