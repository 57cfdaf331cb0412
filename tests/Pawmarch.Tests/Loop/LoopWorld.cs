using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Ui;
using Game.LevelBased;
using Game.Pawmarch;
using Game.Upgrades;
using Korvane.Currencies;
using Korvane.Ui;
using Korvane.Wallet;
using Pawmarch.Flow;

namespace Pawmarch.Tests.Loop;

/// <summary>
/// The shipped game started headless on a copy of the content and a data folder that outlives a run, so a test
/// can quit and start again. It is played through scripted keys and mouse clicks, as a player would.
/// </summary>
public sealed class LoopWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string content = Directory.CreateTempSubdirectory("loop-content-").FullName;
    private readonly string data = Directory.CreateTempSubdirectory("loop-data-").FullName;
    private readonly List<LogEntry> log = [];
    private HeadlessHost? host;

    /// <summary>A world whose content copy has <paramref name="configs"/> (key → JSON) written over the shipped configs.</summary>
    public LoopWorld(int startingCoins = 0, IReadOnlyDictionary<string, string>? configs = null)
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        var shipped = Path.Combine(System.AppContext.BaseDirectory, "content");
        foreach (var dir in Directory.GetDirectories(shipped, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(shipped, dir)));
        }

        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(shipped, file)));
        }

        File.WriteAllText(Path.Combine(content, "Configs", "wallet_defaults.json"), $$"""{ "currencies": { "Coin": {{startingCoins}} } }""");

        // Level 1 plays the hand-made area_01, whose winning road the tests steer, whatever the shipped tables order.
        var levels = Path.Combine(content, "Configs", "level_1.json");
        var records = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(levels));
        records[0]["AreaId"] = "area_01";
        File.WriteAllText(levels, records.ToString());
        foreach (var (key, json) in configs ?? new Dictionary<string, string>())
        {
            File.WriteAllText(Path.Combine(content, "Configs", key + ".json"), json);
        }
    }

    public HeadlessHost Host => host ?? throw new InvalidOperationException("The game is not running");

    public IInjectionBinder Binder => Context.Main!.InjectionBinder;

    public ScriptedInput Input => ScriptedInput.For(Host.Runtime);

    public LevelState State => Binder.GetInstance<ILevelStateProvider>().CurrentState;

    public int LevelNumber => Binder.GetInstance<ILevelProvider>().CurrentLevelNumber;

    public double Coins => Binder.GetInstance<IWallet>().GetAmountOf(Coin.Instance);

    public UpgradesProvider Upgrades => Binder.GetInstance<UpgradesProvider>();

    public string SavePath => Path.Combine(data, "save.dat");

    public IEnumerable<string> Errors
    {
        get
        {
            lock (log)
            {
                return log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
            }
        }
    }

    /// <summary>Starts the game and waits for its home window, ready for a tap.</summary>
    public void Launch(Engine.HouseAds.HouseAdAutoMode ads = Engine.HouseAds.HouseAdAutoMode.Watch)
    {
        host = new HeadlessHost(FrameTime, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = 3 });

        // As the headless game runs them: a house advertisement plays to its end by itself (or is closed at once).
        Engine.HouseAds.HouseAdNetwork.Of(host.Runtime).AutoModeOverride = ads;
        GameBoot.Start(host.Runtime, debug: false);
        WaitFor(() => Context.Main != null && Window<HomeWindow>() != null && State == LevelState.Prepared, "the home window");
        host.Step(5);
    }

    /// <summary>Quits the game once the last change has reached the save file.</summary>
    public void Quit()
    {
        host?.Dispose();
        host = null;
    }

    public T? Window<T>()
        where T : Window =>
        Context.Main?.InjectionBinder.GetInstance<UiBuilder>().CurrentWindows.OfType<T>().FirstOrDefault(w => !w.IsClosing);

    public void WaitFor(Func<bool> condition, string what, int frames = 3000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Host.Step();
            if (i % 16 == 0)
            {
                Thread.Sleep(1);
            }
        }

        throw new InvalidOperationException($"Never reached {what}:\n" + Dump());
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Host.Step();
        Input.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>Moves the mouse to the middle of <paramref name="button"/> and clicks there.</summary>
    public void Click(Button button)
    {
        var rect = button.RectTransform;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var at = (corners[0] + corners[2]) / 2f * rect.RootCanvas!.ScaleFactor;
        Assert.True(UiGeometry.RectangleContainsScreenPoint(rect, at), $"{button.Name} is not at {at}");
        Input.MoveMouse(at);
        Host.Step();
        Input.PressMouse();
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
    }

    /// <summary>Runs on until the save file has changed from what it was when <paramref name="change"/> began.</summary>
    public void Saved(Action change)
    {
        var before = File.Exists(SavePath) ? File.ReadAllBytes(SavePath) : [];
        change();
        WaitFor(() => File.Exists(SavePath) && !File.ReadAllBytes(SavePath).AsSpan().SequenceEqual(before), "a new save", 600);
        Host.Step(10);
    }

    public string Dump()
    {
        lock (log)
        {
            return string.Join("\n", log.Select(l => l.Message));
        }
    }

    public void Dispose()
    {
        Quit();
        Log.Written -= OnLog;
        Directory.Delete(content, true);
        Directory.Delete(data, true);
    }

    private void OnLog(LogEntry entry)
    {
        lock (log)
        {
            log.Add(entry);
        }
    }
}
