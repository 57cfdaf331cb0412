using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>Marker of the option objects a window can be shown with.</summary>
public interface IWindowOptions
{
}

/// <summary>A window is starting to show (before its fade-in).</summary>
public sealed class WindowOpening : Signal<Window>
{
}

/// <summary>A window's fade-in has finished.</summary>
public sealed class WindowOpened : Signal<Window>
{
}

/// <summary>A window has started to close (before its fade-out).</summary>
public sealed class WindowClosing : Signal<Window>
{
}

/// <summary>A window's fade-out has finished; the window is destroyed right after.</summary>
public sealed class WindowClosed : Signal<Window>
{
}

/// <summary>
/// The base of interface views: injected by the context when it wakes. A click that reaches it but lies outside
/// every graphic of its subtree is logged, which finds invisible click catchers.
/// </summary>
public abstract class UiElement : View, IPointerClickHandler
{
    public bool IsHidden { get; protected set; }

    /// <summary>Whether the element stops drags on the game behind it.</summary>
    public virtual bool IsBlockingDrag => true;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>())
        {
            if (UiGeometry.RectangleContainsScreenPoint(graphic.RectTransform, eventData.Position))
            {
                return;
            }
        }

        Log.Info(string.Format("Click outside of {0}", this));
    }

    public override string ToString() => Name;
}

/// <summary>
/// A screen-sized panel made from a template under "UI/" + its class name, shown and hidden through its fader and
/// destroyed when it closes. The lifecycle signals go out in this order: <see cref="WindowOpening"/> when
/// <see cref="Show"/> starts, <see cref="WindowOpened"/> when the fade-in ends, <see cref="WindowClosing"/> when
/// <see cref="Close"/> starts, <see cref="WindowClosed"/> when the fade-out ends.
/// </summary>
public abstract class Window : UiElement
{
    public bool showBackground;
    private bool closing;

    [Inject]
    public WindowClosed WindowClosed { get; set; } = null!;

    [Inject]
    public WindowClosing WindowClosing { get; set; } = null!;

    [Inject]
    public WindowOpened WindowOpened { get; set; } = null!;

    [Inject]
    public WindowOpening WindowOpening { get; set; } = null!;

    public bool ShowBack => showBackground;

    public UiFader Fader { get; private set; } = null!;

    /// <summary>True once <see cref="Close"/> has begun; later calls are ignored.</summary>
    public bool IsClosing => closing;

    /// <summary>True when the window took itself away while showing (a duplicate pop-up); the builder does not list it.</summary>
    public bool IsDiscarded { get; protected set; }

    public virtual bool CloseOnBackgroundClick => false;

    public virtual bool TransparentBack => false;

    public virtual bool IsStatic => false;

    public virtual bool IsPopup => false;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public event Action Closing = static () => { };

    public event Action Closed = static () => { };

    public event Action Opened = static () => { };

    public virtual void OnBackPressed()
    {
    }

    public virtual void OnWindowOpened()
    {
    }

    /// <summary>
    /// Fades the window out and deactivates it; it stays current and <see cref="Show"/> brings it back. Ignored once
    /// the window closes, so the close's own fade reaches its end.
    /// </summary>
    public virtual void Hide()
    {
        if (closing)
        {
            return;
        }

        IsHidden = true;
        Fader.FadeOut(() =>
        {
            if (!SceneObject.IsDestroyed)
            {
                SceneObject.SetActive(false);
            }
        });
    }

    public virtual void BeforeClosing()
    {
    }

    public virtual void ShowWithOptions(IWindowOptions options) =>
        Log.Error(string.Format("Window {0} can not parse any options, use Window<T> instead", this));

    /// <summary>Fades the window in. Ignored once the window closes: a closing window always reaches its closed signal.</summary>
    public void Show()
    {
        if (closing)
        {
            return;
        }

        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        WindowOpening.Dispatch(this);
        Fader.FadeIn(() =>
        {
            IsHidden = false;
            Opened();
            OnWindowOpened();
            WindowOpened.Dispatch(this);
        });
    }

    /// <summary>Closes the window once: a second call while it closes (a double click) does nothing.</summary>
    public void Close()
    {
        if (IsStatic || closing || SceneObject.IsDestroyed)
        {
            return;
        }

        closing = true;
        BeforeClosing();
        WindowClosing.Dispatch(this);
        Closing();
        Fader.FadeOut(() =>
        {
            Closed();
            WindowClosed.Dispatch(this);
            SceneObject.Destroy(SceneObject);
        });
    }

    /// <summary>Places the window over a point of the world, as seen by the main camera.</summary>
    public void AnchorToPoint(Vector3 worldPoint)
    {
        if (Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent
            && UiGeometry.WorldToLocalPointInRectangle(parent, Camera.Main, worldPoint, out var local))
        {
            RectTransform.AnchoredPosition = local;
        }
    }

    protected override void OnAwake() => Fader = GetComponent<UiFader>() ?? AddComponent<DefaultFader>();

    /// <summary>Removes the window at the end of the frame without any closing signal.</summary>
    protected void Discard()
    {
        IsDiscarded = true;
        closing = true;
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>A window shown with an options object of type <typeparamref name="TOptions"/>.</summary>
public abstract class Window<TOptions> : Window
    where TOptions : class, IWindowOptions, new()
{
    public TOptions? Options { get; private set; }

    public virtual TOptions DefaultOptions => new();

    public virtual bool ViewModelRequired => true;

    /// <summary>Runs after the options are set and the window has started to show.</summary>
    public abstract void Prepare();

    public override void ShowWithOptions(IWindowOptions? options)
    {
        var given = options ?? DefaultOptions;
        if (given is not TOptions typed)
        {
            Log.Error(string.Format(
                "Error while opening window {0}: options must have type {1} but have {2}", this, typeof(TOptions), given.GetType()));
            return;
        }

        Options = typed;
        Show();
        Prepare();
    }
}

/// <summary>Names a window class (kept for tools; the builder finds templates by class name).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class WindowMetaAttribute : Attribute
{
    public string Id;

    public WindowMetaAttribute(string id) => Id = id;
}

/// <summary>No window template is stored for a window class.</summary>
public sealed class WindowNotFoundException : Exception
{
    public WindowNotFoundException(string message)
        : base(message)
    {
    }
}
