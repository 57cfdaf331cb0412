using Engine;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Ui;

public sealed class InfoPopUpOptions : IWindowOptions
{
    public string? Text { get; set; }
}

/// <summary>A short message that closes itself after <see cref="lifetime"/> seconds; one per text at a time.</summary>
[WindowMeta("InfoPopUp")]
public class InfoPopUp : Window<InfoPopUpOptions>
{
    public Label? text;
    private float lifetime = 3f;

    /// <summary>Seconds of real time on screen, from 1 to 15.</summary>
    public float Lifetime
    {
        get => lifetime;
        set => lifetime = Math.Clamp(value, 1f, 15f);
    }

    public override bool IsPopup => true;

    public override InfoPopUpOptions DefaultOptions => new();

    public override void ShowWithOptions(IWindowOptions? options)
    {
        // A pop-up that says what one on screen already says is taken away before anything is shown or announced.
        if ((options ?? DefaultOptions) is InfoPopUpOptions given && IsShownElsewhere(given.Text))
        {
            Discard();
            return;
        }

        base.ShowWithOptions(options);
    }

    public override void Prepare()
    {
        if (text != null)
        {
            text.Text = Options?.Text ?? "";
        }

        Tweens.DelayedCall(lifetime, Close, realTime: true, target: SceneObject);
    }

    private bool IsShownElsewhere(string? message)
    {
        foreach (var scene in SceneObject.Runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var other in root.GetComponentsInChildren<InfoPopUp>())
                {
                    if (other != this && !other.IsClosing && other.Options is { } shown && shown.Text == message)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
