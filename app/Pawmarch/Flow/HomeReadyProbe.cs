using System.Diagnostics;
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Korvane.Core;
using Korvane.Ui;

namespace Pawmarch.Flow;

/// <summary>
/// Quits the run on the first frame the home window takes taps (<c>--quit-at-home</c>): the window has faded in
/// and the start-up, splash included, is over. Logs the time since the process started, for timing the start-up.
/// </summary>
public sealed class HomeReadyProbe : View
{
    private bool opened;
    private WindowOpened? listened;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public WindowOpened WindowOpened { get; set; } = null!;

    [Inject]
    public ICommandBinder CommandBinder { get; set; } = null!;

    public static HomeReadyProbe Create()
    {
        var obj = new SceneObject("Home ready probe");
        SceneObject.DontDestroyOnLoad(obj);
        obj.SetActive(false);
        var probe = obj.AddComponent<HomeReadyProbe>();
        obj.SetActive(true);
        return probe;
    }

    protected override void Update()
    {
        // Made before the context exists: it is injected once the context has started.
        if (listened == null && IsRegistered)
        {
            listened = WindowOpened;
            listened.AddListener(OnOpened);
        }

        if (!opened || CommandBinder.GetBinding(typeof(StartApp)) is { Running.Count: > 0 })
        {
            return;
        }

        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Home window interactive {0:0} ms after the process started", since.TotalMilliseconds));
        opened = false;
        Runtime.Quit();
    }

    protected override void OnDestroy()
    {
        listened?.RemoveListener(OnOpened);
        base.OnDestroy();
    }

    private void OnOpened(Window window) => opened |= window is HomeWindow;
}
