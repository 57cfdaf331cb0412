/*
 * Sets up the injection context, the wallet module and the recorders that the wallet tests share.
 * The constructor's order matters: bindings come first, then the configuration, the installer, the
 * currencies and the listeners, and the start of the game is announced last. Tests then act
 * through Wallet, Host and Get, and read Changes, SaveRequests and Logs.
 */
using Engine;
using Engine.Injection;
using Game.Flow;
using Korvane.Currencies;
using Korvane.Saves;

namespace Korvane.Wallet.Tests;

/// <summary>A second currency, to show that one currency's changes leave the other's views alone.</summary>
public sealed class Gem : CurrencyType<Gem>
{
    public override string Name => "Gem";
}

/// <summary>
/// A headless game with the wallet module installed (Coin and Gem registered) on the shipped content, the game
/// announced as started, and every wallet change and save request recorded.
/// </summary>
internal sealed class WalletWorld : IDisposable
{
    private readonly List<LogEntry> logs = new();

    public WalletWorld(Action<WalletConfig>? configure = null)
    {
        Log.ConsoleEnabled = false;
        // Log is static, so this handler outlives the test unless Dispose removes it. While two
        // worlds exist, both receive the entries.
        Log.Written += Capture;
        Host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = FindContent() });
        Context = new Context(new SceneObject("Context")).Start();
        Korvane.Core.EngineServices.Bind(Binder, Host.Runtime);
        Binder.Bind<SaveRequested>().ToSingleton();
        Binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        Binder.Bind<GameSceneLoaded>().ToSingleton();
        Binder.Bind<GameStartedAwaiter>().ToSingleton();
        var config = new WalletConfig();
        // Changes to the configuration must be made before it is bound and the installer runs.
        configure?.Invoke(config);
        Binder.Bind<WalletConfig>().ToValue(config);
        new WalletInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
        Factory.Register<Coin>();
        Factory.Register<Gem>();
        Get<TransactionCompleted>().AddListener(Changes.Add);
        Get<SaveRequested>().AddListener(() => SaveRequests++);
        // Asked for only so that it exists: a binding alone creates nothing, and an awaiter made
        // after the dispatch below would have missed the signal.
        Get<GameStartedAwaiter>();
        Get<GameSceneLoaded>().Dispatch();
    }

    public HeadlessHost Host { get; }

    public Context Context { get; }

    public IInjectionBinder Binder => Context.InjectionBinder;

    public MoneyFactory Factory => Get<MoneyFactory>();

    /// <summary>
    /// The cast gives tests the concrete class behind the interface and throws if the installer
    /// binds another one.
    /// </summary>
    public Wallet Wallet => (Wallet)Get<IWallet>();

    public List<AccountChangedArgs> Changes { get; } = new();

    public int SaveRequests { get; private set; }

    public IReadOnlyList<LogEntry> Logs => logs;

    public static Money Coins(double n) => new(Coin.Instance, n);

    public T Get<T>() => Binder.GetInstance<T>();

    public bool Logged(LogLevel level, string text) => logs.Exists(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Written -= Capture;
        Host.Dispose();
    }

    private static string FindContent()
    {
        // Climbs from the test's output folder to the root of the drive. A folder counts only if
        // it holds WalletIcons.json, so an unrelated one called content is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Ui", "Icons", "WalletIcons.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The shipped content folder was not found above " + AppContext.BaseDirectory);
    }

    private void Capture(LogEntry entry)
    {
        lock (logs)
        {
            logs.Add(entry);
        }
    }
}
