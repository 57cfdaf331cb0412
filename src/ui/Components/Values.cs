/*
 * Drives three small interface pieces that work independently: a label that counts to a target, a
 * badge showing a keyed sum, and a button that fires once. The counter keeps its target apart from
 * the number on screen, and a tween moves the second toward the first. The badge passes each
 * change through one visibility check, which either swaps the text or starts a scale animation.
 * The button stays spent until it is reset.
 */
using Engine;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>A number label that counts to its target over <see cref="speed"/> seconds.</summary>
public sealed class AnimatedValue : Component
{
    public int amount;
    public int curValue;
    private float speed = 1f;
    private Label? text;
    private Tween? running;

    /// <summary>Seconds a count takes, up to 5.</summary>
    public float Speed
    {
        get => speed;
        set => speed = Math.Clamp(value, 0f, 5f);
    }

    public float TimeToAnimate => speed;

    public Label? Text => text;

    /// <summary>The target; setting it counts there from the target before.</summary>
    public int Value
    {
        get => amount;
        // The difference is taken from the target, not the number on screen: with amount 10,
        // setting 25 calls Add(15) even if the label has only reached 4.
        set => Add(value - amount);
    }

    public event Action AnimationComplete = static () => { };

    /// <summary>Adds to the target; a count still running is finished at once (its completion included) first.</summary>
    public void Add(int value)
    {
        if (IsDestroyed)
        {
            return;
        }

        amount += value;
        if (running is { IsActive: true })
        {
            running.Complete();
        }

        var target = amount;
        running = Tweens.Value(curValue, target, speed, v =>
        {
            // The cast drops the fraction, so 7.9 shows as 7; the completion then writes the exact
            // target.
            curValue = (int)v;
            Show(curValue);
        }).SetEase(Ease.OutCubic).SetTarget(SceneObject).OnComplete(() =>
        {
            Show(target);
            AnimationComplete();
        });
    }

    protected override void Awake() => text = GetComponent<Label>();

    private void Show(int number)
    {
        if (text != null)
        {
            text.Text = number.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
    }
}

/// <summary>A badge with a number: the sum of values set under keys, shown while it is not zero.</summary>
public sealed class NotificationIcon : Component
{
    public Label? text;
    public bool currentValue;
    public int value;
    public readonly List<KeyValuePair<string, int>> values = new();

    public int Value
    {
        get => value;
        // Replaces only the "_" entry, so with 3 held under another key, setting 4 makes this
        // property read 7.
        set => Set("_", value);
    }

    public void Set(string key, int val)
    {
        // The key's old entry goes first, so a value replaces rather than accumulates: a=2 and b=3
        // give 5, then a=0 gives 3.
        values.RemoveAll(p => p.Key == key);
        values.Add(new KeyValuePair<string, int>(key, val));
        value = values.Sum(p => p.Value);
        SetVisibleTo(value != 0, value.ToString(System.Globalization.CultureInfo.CurrentCulture));
    }

    public void SetVisibleTo(bool visible, string msg)
    {
        // Unchanged visibility only refreshes the text, so a new count does not replay the pop
        // animation.
        if (visible == currentValue)
        {
            if (text != null && text.Text != msg)
            {
                text.Text = msg;
            }

            return;
        }

        if (visible)
        {
            Show(msg);
        }
        else
        {
            Hide();
        }
    }

    public void Show(string msg)
    {
        currentValue = true;
        if (text != null)
        {
            text.Text = msg;
        }

        SceneObject.SetActive(true);
        SceneObject.KillTweens();
        Transform.LocalScale = System.Numerics.Vector3.One;
        Transform.ScaleTo(1f, 0.2f).From(System.Numerics.Vector3.Zero).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        currentValue = false;
        SceneObject.KillTweens();
        Transform.LocalScale = System.Numerics.Vector3.One;
        // The object stays active at zero scale; currentValue, not the active state, records that
        // the badge is hidden.
        Transform.ScaleTo(0f, 0.2f);
    }

    public void QuickHide()
    {
        SceneObject.SetActive(false);
        currentValue = false;
    }

    protected override void Awake()
    {
        text ??= SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        currentValue = SceneObject.ActiveSelf;
    }
}

/// <summary>A button that passes on its first click only, until <see cref="ResetButton"/>.</summary>
public sealed class OneClickButton : Component, IPointerClickHandler
{
    private bool pressed;

    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public bool Pressed => pressed;

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void Press()
    {
        if (pressed || !Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        // Set before the listeners run, so a listener that calls Press again gets nothing, while
        // one that calls ResetButton re-arms the button.
        pressed = true;
        OnClick.Invoke();
    }

    public void ResetButton() => pressed = false;
}
