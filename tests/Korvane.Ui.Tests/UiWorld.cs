/*
 * Builds the shared set-up for the interface tests: a headless host at 0.02 s per frame, an
 * injection context with the window module, an interface root and one template per test window.
 * Signal listeners and the windows' own hooks write to the same Events list, through the injected
 * EventLog, so a test can compare their order. Tests create windows through Builder, advance time
 * with Run or Host.Step, then read Events, Logs or the windows. Dispose must be called at the end,
 * because the log subscription is static.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Ui;

namespace Korvane.Ui.Tests;

/// <summary>
/// A headless game with the window module installed, one local interface root, and test window templates. It
/// records the window signals (and each window's own events) in order.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    private readonly List<LogEntry> logs = new();

    public UiWorld()
    {
        Log.ConsoleEnabled = false;
        // Subscribed before the host is created, so messages written during set-up are captured
        // too.
        Log.Written += Capture;
        Host = new HeadlessHost(0.02f);
        Input = ScriptedInput.For(Host.Runtime);
        UiSystem.Of(Host.Runtime);
        Context = new Context(new SceneObject("Context")).Start();
        Korvane.Core.EngineServices.Bind(Binder, Host.Runtime);
        // Wraps the very list that the signal listeners fill. Property initialisers run before the
        // constructor body, so Events already exists here.
        Binder.Bind<EventLog>().ToValue(new EventLog(Events));
        // The engine services and the event log are bound before the installer runs; the signals
        // fetched below are available only after it.
        new UiInstaller().ExecuteAfterBind(Binder, Context.CommandBinder);
        Root = WindowTemplates.CreateRoot();
        Get<WindowOpening>().AddListener(w => Events.Add("Opening " + w.Name));
        Get<WindowOpened>().AddListener(w => Events.Add("Opened " + w.Name));
        Get<WindowClosing>().AddListener(w => Events.Add("Closing " + w.Name));
        Get<WindowClosed>().AddListener(w => Events.Add("Closed " + w.Name));
        RegisterTestWindows(Host.Runtime.Resources);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public Context Context { get; }

    public IInjectionBinder Binder => Context.InjectionBinder;

    public UiRoot Root { get; }

    public UiBuilder Builder => Get<UiBuilder>();

    public List<string> Events { get; } = new();

    public IReadOnlyList<LogEntry> Logs => logs;

    public T Get<T>() => Binder.GetInstance<T>();

    /// <summary>
    /// Counts the log entries that contain the text, not its occurrences: an entry that holds it
    /// twice counts once.
    /// </summary>
    public int Count(string logText) => logs.Count(l => l.Message.Contains(logText, StringComparison.Ordinal));

    /// <summary>Steps frames for <paramref name="seconds"/> of game (and host real) time.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameTime));

    /// <summary>Presses and releases the mouse at a screen point (pixels of the 540 × 960 screen).</summary>
    public void Click(Vector2 screen)
    {
        Input.PressMouseAt(screen);
        // Press and release get a frame each, so the interface sees the button go down before it
        // goes up.
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
    }

    public void Dispose()
    {
        // The event is static: without this the finished world would stay referenced and go on
        // collecting the messages of later ones.
        Log.Written -= Capture;
        Host.Dispose();
    }

    private static void RegisterTestWindows(ResourceStore store)
    {
        WindowTemplates.Register<PlainWindow>(store, (_, _) => { });
        WindowTemplates.Register<BackWindow>(store, (_, w) => w.showBackground = true);
        // Has the same background as BackWindow; the two differ only in the TransparentBack
        // override of the window class.
        WindowTemplates.Register<ClearBackWindow>(store, (_, w) => w.showBackground = true);
        WindowTemplates.Register<OptionsWindow>(store, (_, _) => { });
        // Place runs first and returns the root, so the fader is added to an object that already
        // has the resting pose it must come back to.
        WindowTemplates.Register<SlideUpWindow>(store, (root, _) => Place(root).AddComponent<BottomUpFader>().delta = 300);
        WindowTemplates.Register<SlideSideWindow>(store, (root, _) => Place(root).AddComponent<RightLeftFader>().delta = 400);
        WindowTemplates.Register<BumpWindow>(store, (root, _) => Place(root).AddComponent<BumpCrossFader>());
        WindowTemplates.Register<CloudsWindow>(store, (root, _) => root.AddComponent<CloudsFader>());
    }

    /// <summary>The animated windows rest off centre and enlarged, so a fader that loses the rest pose shows it.</summary>
    public static readonly Vector2 RestPosition = new(20, 40);
    public static readonly Vector3 RestScale = new(1.5f);

    private static SceneObject Place(SceneObject root)
    {
        root.GetComponent<RectTransform>()!.AnchoredPosition = RestPosition;
        root.Transform.LocalScale = RestScale;
        return root;
    }

    private void Capture(LogEntry entry) => logs.Add(entry);
}

/// <summary>Records its own events beside the signals, and counts how often closing began.</summary>
internal abstract class RecordingWindow : Window
{
    public int BeforeClosingCalls { get; private set; }

    [Inject]
    public EventLog EventLog { get; set; } = null!;

    /// <summary>
    /// Null until the log has been injected; the callers use ?. and so drop their record instead of
    /// throwing.
    /// </summary>
    private List<string>? Events => EventLog?.Lines;

    public override void BeforeClosing() => BeforeClosingCalls++;

    public override void OnWindowOpened() => Events?.Add("OnWindowOpened " + Name);

    protected override void OnAwake()
    {
        base.OnAwake();
        // The lambda reads Events when the event is raised, not now, so the log may be injected
        // after OnAwake.
        Opened += () => Events?.Add("Opened event " + Name);
        Closed += () => Events?.Add("Closed event " + Name);
    }
}

/// <summary>Where the test windows write their own events, shared with the signal records.</summary>
internal sealed class EventLog(List<string> lines)
{
    public List<string> Lines { get; } = lines;
}

internal sealed class PlainWindow : RecordingWindow
{
}

internal sealed class BackWindow : RecordingWindow
{
    public override bool CloseOnBackgroundClick => true;
}

internal sealed class ClearBackWindow : RecordingWindow
{
    public override bool CloseOnBackgroundClick => true;

    public override bool TransparentBack => true;
}

internal sealed class SlideUpWindow : RecordingWindow
{
}

internal sealed class SlideSideWindow : RecordingWindow
{
}

internal sealed class BumpWindow : RecordingWindow
{
}

internal sealed class CloudsWindow : RecordingWindow
{
}

internal sealed class TestOptions : IWindowOptions
{
    public string Title { get; set; } = "";
}

/// <summary>
/// A second options type, which does not match the TestOptions that OptionsWindow is declared with.
/// </summary>
internal sealed class OtherOptions : IWindowOptions
{
}

internal sealed class OptionsWindow : Window<TestOptions>
{
    public int Prepared { get; private set; }

    /// <summary>
    /// Counts the calls, so a test can tell whether and how often the window was prepared.
    /// </summary>
    public override void Prepare() => Prepared++;
}
