using Engine;
using Engine.Injection;
using Game.Upgrades;
using Korvane.Advertising;
using Korvane.Core;
using Korvane.Currencies;
using Korvane.Saves;
using Korvane.Ui;
using Korvane.Wallet;
using Ostrega.Input;

namespace Game.LevelBased.Tests;

/// <summary>
/// A headless world with the level and input modules installed into a started context, three area templates
/// ("a1".."a3") and level ids "L1".."L3" playing them. Configs and templates can be changed before use.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    private readonly List<LogEntry> logs = new();

    public LevelWorld()
    {
        Log.ConsoleEnabled = false;
        Log.Written += Capture;
        Host = new HeadlessHost(0.02f);
        AsyncTools.Initialize(Host.Runtime);
        NextFrameHelper.Initialize(Host.Runtime);
        Routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        Context = new Context(Routiner).Start();
        Binder.Bind<IRoutineProvider>().ToValue(Routiner);
        EngineServices.Bind(Binder, Host.Runtime);
        Binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        Binder.Bind<LevelBasedConfigs>().ToValue(Configs);
        Binder.Bind<ILevelViewProvider>().To<LevelViewProvider<TestLevelView>>().ToSingleton();
        new InputInstaller().ExecuteAfterBind(Binder, Commands);
        new LevelBasedInstaller().ExecuteAfterBind(Binder, Commands);
        new UiInstaller().ExecuteAfterBind(Binder, Commands);
        new WalletInstaller().ExecuteAfterBind(Binder, Commands);
        Binder.Bind<WalletConfig>().ToValue(new WalletConfig());
        Binder.GetInstance<MoneyFactory>().Register<Coin>();
        Binder.Bind<IncomesConfig>().ToValue(Incomes);
        Binder.Bind<CharactersSpawnCountConfig>().ToValue(new CharactersSpawnCountConfig());
        Binder.Bind<UpgradesProvider>().ToSingleton();
        Binder.Bind<IAdvertiser>().ToValue(Ads);
        WindowTemplates.CreateRoot();
        TestWindows.Register(Host.Runtime.Resources);

        Configs.LevelsOrder = new StraightLevelsOrder { MainLevelsOrder = ["L1", "L2", "L3"] };
        Configs.LevelConfigs = [Config("L1", "a1"), Config("L2", "a2"), Config("L3", "a3")];
        AddArea("a1");
        AddArea("a2");
        AddArea("a3");
        Binder.GetInstance<SaveRequested>().AddListener(() => SaveRequests++);
    }

    public HeadlessHost Host { get; }

    public RoutinerContextView Routiner { get; }

    public Context Context { get; }

    public IInjectionBinder Binder => Context.InjectionBinder;

    public ICommandBinder Commands => Context.CommandBinder;

    public LevelBasedConfigs Configs { get; } = new();

    public IncomesConfig Incomes { get; } = new();

    public ScriptedAdvertiser Ads { get; } = new();

    public IWallet Wallet => Binder.GetInstance<IWallet>();

    public double Coins => Wallet.GetAmountOf(Coin.Instance);

    public UiBuilder Ui => Binder.GetInstance<UiBuilder>();

    /// <summary>The open window of type <typeparamref name="T"/>, if one is open.</summary>
    public T? Window<T>()
        where T : Window => Ui.CurrentWindows.OfType<T>().FirstOrDefault();

    public LevelViewProvider<TestLevelView> Views => (LevelViewProvider<TestLevelView>)Binder.GetInstance<ILevelViewProvider>();

    public int SaveRequests { get; private set; }

    public IReadOnlyList<LogEntry> Logs => logs;

    public LevelStateTracker Tracker => (LevelStateTracker)Binder.GetInstance<ILevelStateProvider>();

    public LevelProvider Provider => (LevelProvider)Binder.GetInstance<ILevelProvider>();

    public static LevelConfig Config(string levelId, string areaId) => new() { LevelId = levelId, AreaId = areaId };

    /// <summary>Registers an area template at "Levels/Generated/<paramref name="resourceName"/>" whose root says <paramref name="areaId"/>.</summary>
    public void AddArea(string resourceName, string? areaId = null) =>
        Host.Runtime.Resources.RegisterTemplate(TemplateArea.Folder + "/" + resourceName, root =>
        {
            root.AddComponent<TemplateArea>().AreaId = areaId ?? resourceName;
            root.AddComponent<TestLevelView>();
            new SceneObject("Platform", root.Transform);
        });

    public T Get<T>() => Binder.GetInstance<T>();

    /// <summary>A level parent in the scene, registered with the context and started.</summary>
    public TemplateLevelParent AddLevelParent(bool forceRecreate = false)
    {
        var parent = new SceneObject("Level parent").AddComponent<TemplateLevelParent>();
        parent.ForceRecreateLevel = forceRecreate;
        Host.Step();
        return parent;
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, on the main-thread context, as the game's code runs.</summary>
    public void InFrame(Action action)
    {
        Host.Runtime.MainThread.Post(_ => action(), null);
        Host.Step();
    }

    public bool Logged(string text) => logs.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Written -= Capture;
        Host.Dispose();
    }

    private void Capture(LogEntry entry) => logs.Add(entry);
}

/// <summary>Stands in for the game's level view on the root of an area.</summary>
internal sealed class TestLevelView : Component
{
}
