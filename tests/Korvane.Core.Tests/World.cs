/*
 * Gives tests a headless game runtime to step by hand, together with fixtures for the app's
 * start-up. World owns the host, collects log entries from its construction until Dispose, and
 * builds app roots or whole scene sets from the installers a test passes in. RecordingSplash,
 * TestInstaller and TestInitializer are plugged into that start-up and record what was called and
 * when, or fail on request. World must be disposed, as it subscribes to the static log event.
 */
using Engine;
using Engine.Injection;
using Game.Flow;

namespace Korvane.Core.Tests;

/// <summary>A headless runtime with a clean container state and the log captured.</summary>
public sealed class World : IDisposable
{
    private readonly List<LogEntry> lines = new();

    public World(string? contentRoot = null)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { ContentRoot = contentRoot });
        // Subscribed after the host is built, so entries written during its construction are not
        // captured.
        Log.Written += OnWritten;
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (lines)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while other
                // threads go on logging.
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>An app root in a scene of its own whose context installs <paramref name="installers"/>.</summary>
    public AppRoot StartApp(params IModuleInstaller[] installers)
    {
        var root = MakeRoot(installers);
        // One frame is run so that the root has started when the caller gets it.
        Host.Step();
        return root;
    }

    public AppRoot MakeRoot(IModuleInstaller[] installers, string name = "AppRoot")
    {
        var obj = new SceneObject(name);
        // The object stays inactive while the component is added, so CreateContext is already set
        // when activation lets the root start. Adding it to an active object could start it
        // without the test's installers.
        obj.SetActive(false);
        var root = obj.AddComponent<AppRoot>();
        root.CreateContext = r => new AppContext(r, installers, AppRoot.RunningBuild);
        obj.SetActive(true);
        return root;
    }

    /// <summary>Defines "Splash", "Loader" and "Game" as the app does, with the given installers in the loader's root.</summary>
    public void DefineScenes(IModuleInstaller[] installers, Action<Scene>? game = null)
    {
        Runtime.Scenes.Register(Scenes.Splash, _ => new SceneObject("InitialSplash").AddComponent<InitialSplash>());
        Runtime.Scenes.Register(Scenes.Loader, _ =>
        {
            // Uses MakeRoot because StartApp would step the host from inside the building of a
            // scene.
            MakeRoot(installers);
            new SceneObject("Splash").AddComponent<RecordingSplash>();
        });
        Runtime.Scenes.Register(Scenes.Game, scene =>
        {
            new SceneObject("GameSceneChecker").AddComponent<GameSceneChecker>();
            game?.Invoke(scene);
        });
    }

    public void Dispose()
    {
        // The event is static: without this, later tests' entries would still reach this World and
        // keep it in memory. Entries written while the host shuts down are not captured.
        Log.Written -= OnWritten;
        Host.Dispose();
    }

    private void OnWritten(LogEntry entry)
    {
        lock (lines)
        {
            lines.Add(entry);
        }
    }
}

/// <summary>A simple splash that notes what was loaded when it was removed.</summary>
public sealed class RecordingSplash : SimpleSplash
{
    public bool GameLoadedAtRemoval { get; private set; }

    public int Removals { get; private set; }

    public override void Remove(Action onComplete, float duration)
    {
        Removals++;
        // Looked up before the base call, so it shows the state at the moment removal was asked
        // for.
        GameLoadedAtRemoval = Engine.SceneManager.GetSceneByName(Scenes.Game) != null;
        base.Remove(onComplete, duration);
    }
}

/// <summary>An installer whose every part a test can set.</summary>
public sealed class TestInstaller : ModuleInstaller
{
    private readonly string name;

    public TestInstaller(string name, Priority priority = Priority.Simple, BuildType build = BuildType.Any)
    {
        this.name = name;
        Priority = priority;
        SupportedBuildType = build;
    }

    public override string Name => name;

    public override Priority Priority { get; }

    public override BuildType SupportedBuildType { get; }

    public List<string> Errors { get; } = new();

    public bool NullContextInstaller { get; set; }

    public Exception? ThrowOnBind { get; set; }

    public Action<IInjectionBinder, ICommandBinder>? OnBind { get; set; }

    public TestInitializer? Initializer { get; set; }

    public int Verifications { get; private set; }

    public bool Bound { get; private set; }

    /// <summary>
    /// The installer serves as its own context installer unless a test asks for null.
    /// </summary>
    public override IContextInstaller? ContextInstaller => NullContextInstaller ? null : this;

    public override IModuleInitializer? LogicInitializer => Initializer;

    public override ModuleVerificationResult Verify()
    {
        Verifications++;
        return base.Verify();
    }

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        // A passing result comes first, so one entry in Errors gives two results and the caller
        // has to look beyond the first.
        yield return ModuleVerificationResult.Verified;
        foreach (var e in Errors)
        {
            yield return ModuleVerificationResult.HasError(e);
        }
    }

    protected override void ExecuteAfterBind()
    {
        // Set before the callback and the throw, so Bound is true and the bindings from OnBind
        // exist even when ThrowOnBind makes the step fail.
        Bound = true;
        OnBind?.Invoke(InjectionBinder!, CommandBinder!);
        if (ThrowOnBind != null)
        {
            throw ThrowOnBind;
        }
    }
}

public sealed class TestInitializer(List<string> journal, string name, bool fail = false) : IModuleInitializer
{
    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    public void Prepare()
    {
        // The name is noted before the failure, so the journal also lists initializers that threw.
        journal.Add(name);
        if (fail)
        {
            throw new InvalidOperationException(name + " cannot start");
        }
    }
}
