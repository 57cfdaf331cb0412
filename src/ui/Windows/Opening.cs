using Engine.Injection;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>Opens a window of type <typeparamref name="T"/> unless one is already open; completes at once.</summary>
public sealed class WindowCreationWrapper<T> : Command
    where T : Window
{
    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    public override void Execute()
    {
        foreach (var window in UiBuilder.CurrentWindows)
        {
            if (window is T)
            {
                return;
            }
        }

        UiBuilder.CreateWindow<T>(UiRootType.Local);
    }
}

/// <summary>Placed on a button: each click opens a window of type <typeparamref name="T"/>.</summary>
public abstract class WindowOpener<T> : View
    where T : Window
{
    private Button? button;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    public virtual IWindowOptions? Options => null;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Open);
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(Open);
        base.OnDestroy();
    }

    private void Open()
    {
        if (Options is { } options)
        {
            UiBuilder.CreateWindowWithOptions<T>(options, UiRootType.Local);
        }
        else
        {
            UiBuilder.CreateWindow<T>(UiRootType.Local);
        }
    }
}
