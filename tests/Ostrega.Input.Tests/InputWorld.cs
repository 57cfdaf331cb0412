/*
 * Boots the engine parts the input tests share and lets a test drive them by hand. The constructor
 * starts the host, the scripted devices and the context, fills the binder, runs the installer and
 * then resolves the provider. A test scripts a device through Input, calls Step so that frames see
 * it, and reads Events, Drags or Logs. Dispose must follow, because the log capture hangs on a
 * static event.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Korvane.Core;

namespace Ostrega.Input.Tests;

/// <summary>
/// A headless world (50 ms frames) with the input module installed into a started context, a scripted mouse,
/// keyboard and touch screen, and a record of every provider event as text.
/// </summary>
internal sealed class InputWorld : IDisposable
{
    private readonly List<LogEntry> logs = new();

    /// <param name="record">False: no recording listeners (they allocate text per event).</param>
    public InputWorld(bool record = true)
    {
        Log.ConsoleEnabled = false;
        Log.Written += Capture;
        Host = new HeadlessHost(0.05f);
        Input = ScriptedInput.For(Host.Runtime, withTouchscreen: true);
        Routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        Context = new Context(Routiner).Start();
        Context.InjectionBinder.Bind<IRoutineProvider>().ToValue(Routiner);
        EngineServices.Bind(Context.InjectionBinder, Host.Runtime);
        new InputInstaller().ExecuteAfterBind(Context.InjectionBinder, Context.CommandBinder);
        // The cast reaches the concrete provider's events and throws if the installer bound
        // another class to the interface.
        Provider = (InputProvider)Get<IInputProvider>();
        if (!record)
        {
            return;
        }

        Provider.OnTap += p => Events.Add("tap " + DragInfo.Format(p));
        Provider.OnPointerDown += p => Events.Add("down " + DragInfo.Format(p));
        Provider.OnPointerMove += p => Events.Add("move " + DragInfo.Format(p));
        Provider.OnPointerUp += p => Events.Add("up " + DragInfo.Format(p));
        // Each drag event is recorded twice: in Drags with its data, and below in Events as a bare
        // word that keeps its order among the pointer events.
        Provider.OnDragStart += d => Drags.Add(("start", d));
        Provider.OnDrag += d => Drags.Add(("drag", d));
        Provider.OnDragEnd += d => Drags.Add(("end", d));
        Provider.OnDragStart += _ => Events.Add("drag start");
        Provider.OnDrag += _ => Events.Add("drag");
        Provider.OnDragEnd += _ => Events.Add("drag end");
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public RoutinerContextView Routiner { get; }

    public Context Context { get; }

    public InputProvider Provider { get; }

    public List<string> Events { get; } = new();

    public List<(string Kind, DragInfo Drag)> Drags { get; } = new();

    public IReadOnlyList<LogEntry> Logs => logs;

    public T Get<T>() => Context.InjectionBinder.GetInstance<T>();

    public void Step(int frames = 1) => Host.Step(frames);

    public static Vector2 V(float x, float y) => new(x, y);

    public void Dispose()
    {
        // Without this the static event would keep the disposed world reachable and go on filling
        // its list with later entries.
        Log.Written -= Capture;
        Host.Dispose();
    }

    private void Capture(LogEntry entry) => logs.Add(entry);
}
