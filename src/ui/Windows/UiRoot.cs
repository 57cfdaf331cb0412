using Engine;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>Which interface root a window goes to; every window this system opens goes to a local root.</summary>
public enum UiRootType
{
    Global = 0,
    Local = 1,
}

/// <summary>
/// An interface root of a scene: the parents that receive windows and pop-ups, and the background template spawned
/// behind windows that ask for one. Its fields are set where the scene is built.
/// </summary>
public sealed class UiRoot : Component
{
    public Transform? windowsParent;
    public Transform? popUpsParent;
    public UiRootType type = UiRootType.Local;
    public Template? back;

    public Transform WindowsParent => windowsParent ?? Transform;

    public Transform PopUpsParent => popUpsParent ?? WindowsParent;

    public UiRootType Type => type;

    /// <summary>A background under <paramref name="parent"/>, keeping the template's own placement.</summary>
    public UiBackground SpawnBackground(Transform parent)
    {
        if (back == null)
        {
            throw new InvalidOperationException($"UiRoot '{Name}' has no background template");
        }

        var obj = back.Instantiate(parent);
        return obj.GetComponent<UiBackground>()
            ?? throw new InvalidOperationException($"The background template of UiRoot '{Name}' has no UiBackground");
    }
}

/// <summary>
/// The click-catching shade behind a window. It reacts to its first click only, so a double click cannot close a
/// window (or start what closing starts) twice.
/// </summary>
public sealed class UiBackground : Component
{
    private Button? button;
    private Image? image;
    private bool clicked;

    public Action? ClickAction { get; set; }

    public bool Clicked => clicked;

    public Image? Image => image;

    public void MakeTransparent()
    {
        if (image != null)
        {
            image.Color = new Color(0, 0, 0, 0);
        }
    }

    public void Click()
    {
        if (clicked)
        {
            return;
        }

        clicked = true;
        ClickAction?.Invoke();
    }

    protected override void Awake()
    {
        image = GetComponent<Image>() ?? AddComponent<Image>();
        button = GetComponent<Button>() ?? AddComponent<Button>();
        button.OnClick.AddListener(Click);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Click);
}
