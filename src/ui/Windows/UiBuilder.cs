using Engine;
using Engine.Injection;

namespace Korvane.Ui;

/// <summary>Answers whether any window is open (shown, showing or hidden, not yet closing).</summary>
public interface IWindowsChecker
{
    bool IsAnyWindowsOpened { get; }
}

/// <summary>
/// Finds window templates ("UI/" + the window class's short name), makes windows under an interface root of the
/// loaded scenes, injects and shows them, and keeps the list of windows that have not begun to close.
/// </summary>
public class UiBuilder : IWindowsChecker
{
    public const string TemplateFolder = "UI/";
    private readonly List<Window> currentWindows = new();

    [Inject]
    public IInjectionBinder Binder { get; set; } = null!;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    /// <summary>
    /// Templates already looked up, by short class name (misses too, so a missing template is looked up again on the
    /// next request). One per builder, so each running game keeps its own.
    /// </summary>
    public Dictionary<string, Template?> Cache { get; } = new(StringComparer.Ordinal);

    public bool IsAnyWindowsOpened => Pruned().Count > 0;

    /// <summary>A copy: callers may close windows while they walk it.</summary>
    public List<Window> CurrentWindows => new(Pruned());

    public T CreateWindowWithOptions<T>(IWindowOptions? options, UiRootType rootType, bool withBackground = false)
        where T : Window => CreateWindow<T>(rootType, options, withBackground);

    public T CreateWindow<T>(UiRootType rootType, IWindowOptions? options = null, bool withBackground = false)
        where T : Window
    {
        var root = FindRoot(rootType) ?? throw new InvalidOperationException(string.Format("Can not find UiRoot of type {0}", rootType));
        var name = typeof(T).Name;
        var template = LoadTemplate(name) ?? throw new WindowNotFoundException("Can't find window template for: " + name);

        var instance = template.Instantiate(root.WindowsParent);
        if (instance.GetComponent<T>() is not { } window)
        {
            SceneObject.Destroy(instance);
            throw new WindowNotFoundException("Can't find window template for: " + name);
        }

        // Templates are builders, so whether it is a pop-up is known once it is made.
        if (window.IsPopup && root.PopUpsParent != root.WindowsParent)
        {
            instance.Transform.SetParent(root.PopUpsParent, keepWorld: false);
        }

        // Views are injected by their context when they wake; one made where no context reaches is injected here.
        if (!window.IsRegistered)
        {
            Binder.Inject(window);
        }

        if (withBackground || window.ShowBack)
        {
            AddBackground(root, window);
        }

        if (options != null)
        {
            window.ShowWithOptions(options);
        }
        else
        {
            window.Show();
        }

        // A window that took itself away while showing (a duplicate pop-up) is not an open window.
        if (window.IsDiscarded || window.IsClosing)
        {
            return window;
        }

        window.Closing += () => currentWindows.Remove(window);
        currentWindows.Add(window);
        return window;
    }

    public void ShowInfoPopUp(string text) =>
        CreateWindow<InfoPopUp>(UiRootType.Local, new InfoPopUpOptions { Text = text });

    private static void AddBackground(UiRoot root, Window window)
    {
        var background = root.SpawnBackground(window.Transform.Parent!);
        background.Transform.SiblingIndex = window.Transform.SiblingIndex;
        if (window.CloseOnBackgroundClick)
        {
            background.ClickAction = window.Close;
        }

        if (window.TransparentBack)
        {
            background.MakeTransparent();
        }

        window.Closing += () => SceneObject.Destroy(background.SceneObject);
    }

    // A window destroyed without closing (its scene unloaded under it) is gone, not open: left listed it would keep
    // IsAnyWindowsOpened true and stop the creation command from ever opening its type again.
    private List<Window> Pruned()
    {
        currentWindows.RemoveAll(static w => w.SceneObject.IsDestroyed);
        return currentWindows;
    }

    private Template? LoadTemplate(string name)
    {
        if (Cache.TryGetValue(name, out var cached) && cached != null)
        {
            return cached;
        }

        var loaded = Runtime.Resources.Load<Template>(TemplateFolder + name);
        Log.Info("loading " + TemplateFolder + name);
        Cache[name] = loaded;
        return loaded;
    }

    private UiRoot? FindRoot(UiRootType type)
    {
        foreach (var scene in Runtime.Scenes.AllScenes())
        {
            foreach (var obj in scene.RootObjects)
            {
                foreach (var root in obj.GetComponentsInChildren<UiRoot>())
                {
                    if (root.Type == type)
                    {
                        return root;
                    }
                }
            }
        }

        return null;
    }
}
