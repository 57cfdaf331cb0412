/*
 * Runs the start-up sequence with a small set of installers, three hand-made scenes and a probe
 * module, to check the order of its steps. Each probe adds a name to StartUpRecorder when its step
 * reaches it, and two steps that touch no probe are recognised by their log lines in OnLog. The
 * test loads only the Splash scene, steps frames until RemoveSplash is recorded, then compares the
 * record with the expected order. It runs once with good configuration and once with a broken
 * file, which must not change that order.
 */
using Engine;
using Engine.Injection;
using Game.Flow;
using Korvane.Configs;
using Korvane.Core;
using Korvane.Saves;
using AppContext = Korvane.Core.AppContext;

namespace Pawmarch.Tests.StartUp;

public sealed class ProbeSettings
{
    public float LevelCompleteDelay { get; set; }
}

/// <summary>A config class of the probe module, read by the probe's saveable while the save is applied.</summary>
[AutoConfigurable]
public sealed class StartUpProbeConfig : IPostProcessable
{
    [ConfigJsonProperty("levels_settings")]
    public ProbeSettings? Settings { get; set; }

    [ConfigJsonProperty("incomes")]
    public object? Incomes { get; set; }

    /// <summary>
    /// Recorded from the post-processing hook, so the entry marks the moment this config is
    /// processed rather than the start of the command.
    /// </summary>
    public void PostProcess() => StartUpRecorder.Add("ApplyFetchedConfigs");
}

[SaveComponent("StartUpProbe")]
public sealed class StartUpProbeSave : ISaveComponent
{
}

public sealed class ProbeSaveable : SaveableComponent<StartUpProbeSave>
{
    [Inject]
    public StartUpProbeConfig Config { get; set; } = null!;

    [Inject]
    public SaveScheduler Scheduler { get; set; } = null!;

    public bool ConfiguredWhenApplied { get; private set; }

    public override StartUpProbeSave Serialize() => new();

    public override void Deserialize(StartUpProbeSave save, DateTime lastSaveTime)
    {
        // Incomes is null until configuration fills it, so it shows whether that came before the
        // save. Settings would not do, since it stays null in the malformed case.
        ConfiguredWhenApplied = Config.Incomes != null;
        // The save has to be applied while saving is still blocked; if it were open, the different
        // name would break the comparison of steps.
        StartUpRecorder.Add(Scheduler.IsBlocked ? "ApplySave" : "ApplySave(saving open)");
    }
}

/// <summary>A module whose start step makes the probe saveable, so it takes part in the save.</summary>
public sealed class StartUpProbeInstaller : ModuleInstaller
{
    public override string Name => "Test.StartUpProbe";

    public override IModuleInitializer LogicInitializer { get; } = new Initializer();

    /// <summary>
    /// A singleton, so the instance injected into the initializer, the one that takes part in the
    /// save and the one the test asks about are the same.
    /// </summary>
    protected override void ExecuteAfterBind() => InjectionBinder!.Bind<ProbeSaveable>().ToSingleton();

    public sealed class Initializer : IModuleInitializer
    {
        /// <summary>
        /// Injecting the saveable here is what gets it created; nothing else in the module asks for
        /// it.
        /// </summary>
        [Inject]
        public ProbeSaveable Saveable { get; set; } = null!;

        public void Prepare() => StartUpRecorder.Add("StartModules");
    }
}

public sealed class RecordingSplash : SplashView
{
    public override void Init() => StartUpRecorder.Add("InitSplash");

    /// <summary>
    /// Completes at once instead of after the duration, so the sequence does not wait for an
    /// animation.
    /// </summary>
    public override void Show(Action onComplete, float duration) => onComplete();

    /// <summary>
    /// Records the step before onComplete lets the sequence go on. This is the last entry, and the
    /// test's wait ends on it.
    /// </summary>
    public override void Remove(Action onComplete, float duration)
    {
        StartUpRecorder.Add("RemoveSplash");
        SceneObject.SetActive(false);
        onComplete();
    }
}

public sealed class GameSceneProbe : Component
{
    /// <summary>
    /// Stands for two steps that have no entry of their own: it runs only once the game scene is
    /// loaded, and gives the plain name only if saves were unblocked before that.
    /// </summary>
    protected override void Start()
    {
        var scheduler = Context.Main!.InjectionBinder.GetInstance<SaveScheduler>();
        StartUpRecorder.Add(scheduler.IsBlocked ? "GameScene(saving blocked)" : "GameScene");
    }
}

/// <summary>
/// The steps the probe module saw, kept per test (its flow of execution): other tests' boots configure the probe
/// too and must not land here.
/// </summary>
public static class StartUpRecorder
{
    /// <summary>
    /// The value follows the flow of execution into work started from it, and that work shares the
    /// same list, so steps added on other threads still reach their test. A flow that never called
    /// Clear sees null.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> Steps = new();

    public static IReadOnlyList<string> All
    {
        get
        {
            var steps = Steps.Value;
            if (steps == null)
            {
                return [];
            }

            // Hands out a copy made under the lock, because the test polls this while other
            // threads may be adding.
            lock (steps)
            {
                return [.. steps];
            }
        }
    }

    /// <summary>Starts a fresh record for the calling test.</summary>
    public static void Clear() => Steps.Value = [];

    /// <summary>
    /// Without a record in the current flow the step is dropped, which is how boots of other tests
    /// are ignored.
    /// </summary>
    public static void Add(string step)
    {
        if (Steps.Value is { } steps)
        {
            lock (steps)
            {
                steps.Add(step);
            }
        }
    }
}

public sealed class StartUpTests : IDisposable
{
    private readonly string content;
    private readonly string data;
    private readonly List<LogEntry> log = [];

    public StartUpTests()
    {
        Log.ConsoleEnabled = false;
        // The event is static and would keep this instance subscribed after the test, so Dispose
        // removes the handler.
        Log.Written += OnLog;
        StartUpRecorder.Clear();
        content = Directory.CreateTempSubdirectory("startup-content-").FullName;
        data = Directory.CreateTempSubdirectory("startup-data-").FullName;
        // Copies the configuration into a folder of the test's own, so that the malformed case can
        // overwrite a file without harming the shipped content.
        foreach (var file in Directory.EnumerateFiles(ShippedContent(), "*", SearchOption.AllDirectories)
                     .Where(f => f.Contains("Configs") || f.Contains("Settings")))
        {
            var target = Path.Combine(content, Path.GetRelativePath(ShippedContent(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_start_runs_the_nine_steps_in_order_and_applies_configuration_before_the_save(bool oneConfigMalformed)
    {
        if (oneConfigMalformed)
        {
            // The JSON breaks off before its value, so this one key cannot be read while the other
            // files stay intact.
            File.WriteAllText(Path.Combine(content, "Configs", "levels_settings.json"), "{\"LevelCompleteDelay\": ");
        }

        using var host = new HeadlessHost(options: new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = 1 });
        AppContext? context = null;
        // The lambda runs only when the Loader scene's AppRoot uses it, so context stays null
        // until the boot has got that far.
        DefineScenes(host.Runtime.Scenes, root => context = new AppContext(
            root,
            [new CoreInstaller(), new ConfigsModuleInstaller(), new SavesInstaller(), new GameFlowInstaller(), new StartUpProbeInstaller()],
            BuildType.Release));
        host.Runtime.Scenes.LoadSceneAsync(Scenes.Splash, LoadSceneMode.Single);

        Assert.True(host.RunUntil(() => StartUpRecorder.All.Contains("RemoveSplash"), maxFrames: 2000), string.Join("\n", log.Select(l => l.Message)));

        Assert.Equal(
            [
                typeof(InitSplashCommand), typeof(InitConfigsFetchingCommand), typeof(StartProcessingSavesCommand),
                typeof(StartModulesCommand), typeof(ApplyFetchedConfigsCommand), typeof(WaitAndApplySaveCommand),
                typeof(TryUnblockSavesCommand), typeof(SwitchToGameCommand), typeof(RemoveSplashCommand),
            ],
            context!.InjectionBinder.GetInstance<StartUpSequence>().Commands);
        // Eight entries for nine commands: TryUnblockSaves and SwitchToGame are both covered by
        // "GameScene".
        Assert.Equal(
            ["InitSplash", "InitConfigsFetching", "StartProcessingSaves", "StartModules", "ApplyFetchedConfigs", "ApplySave", "GameScene", "RemoveSplash"],
            StartUpRecorder.All);
        // The last step is recorded from inside its command, so this also checks that the sequence
        // itself has finished.
        Assert.Empty(context.CommandBinder.GetBinding(typeof(StartApp))!.Running);
        Assert.DoesNotContain(log, l => l.Message.StartsWith("Sequence of", StringComparison.Ordinal));
        Assert.Equal(Scenes.Game, host.Runtime.Scenes.ActiveScene?.Name);

        var saveable = context.InjectionBinder.GetInstance<ProbeSaveable>();
        var config = context.InjectionBinder.GetInstance<StartUpProbeConfig>();
        Assert.True(saveable.ConfiguredWhenApplied);
        // The broken file costs only its own property, with a logged exception; Incomes was still
        // filled, as ConfiguredWhenApplied has just shown.
        if (oneConfigMalformed)
        {
            Assert.Null(config.Settings);
            Assert.Contains(log, l => l.Level == LogLevel.Exception && l.Message.Contains("Failed to fill property with key \"levels_settings\"", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(config.Settings!.LevelCompleteDelay > 0);
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Directory.Delete(content, true);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Registers builders only; each scene's objects are made when that scene is loaded. The
    /// AppRoot gets its context factory here, so the test decides which installers run.
    /// </summary>
    private static void DefineScenes(SceneSystem scenes, Func<AppRoot, AppContext> createContext)
    {
        scenes.Register(Scenes.Splash, _ => new SceneObject("InitialSplash").AddComponent<InitialSplash>());
        scenes.Register(Scenes.Loader, _ =>
        {
            new SceneObject("AppRoot").AddComponent<AppRoot>().CreateContext = createContext;
            new SceneObject("Splash").AddComponent<RecordingSplash>();
        });
        scenes.Register(Scenes.Game, _ =>
        {
            new SceneObject("GameSceneChecker").AddComponent<GameSceneChecker>();
            new SceneObject("Probe").AddComponent<GameSceneProbe>();
        });
    }

    private static string ShippedContent() => Path.Combine(System.AppContext.BaseDirectory, "content");

    private void OnLog(LogEntry entry)
    {
        // Log lines can come from background work such as reading the save, so adding to the list
        // is guarded.
        lock (log)
        {
            log.Add(entry);
        }

        // These two steps are known only by their log text; if the wording changes, their entries
        // go missing from the record.
        if (entry.Message == "Init config fetching command")
        {
            StartUpRecorder.Add("InitConfigsFetching");
        }
        else if (entry.Message.StartsWith("<color=green>Save read:", StringComparison.Ordinal))
        {
            StartUpRecorder.Add("StartProcessingSaves");
        }
    }
}
