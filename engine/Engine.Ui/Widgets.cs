using System.Numerics;

namespace Engine.Ui;

/// <summary>Tints of a widget's graphic for its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the widgets: interactable or not (also through canvas groups), and tints its target graphic for the
/// normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? target;
    private bool targetSearched;
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshVisual();
        }
    }

    /// <summary>The graphic tinted for the state: the first graphic on the widget's object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (target == null && !targetSearched)
            {
                targetSearched = true;
                target = SceneObject.GetComponent<Graphic>();
            }

            return target;
        }

        set => target = value;
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>True when clicks act: the widget is on, interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && (SceneObject.GetComponent<RectTransform>()?.GroupInteractable ?? true);

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = IsInteractable;
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        RefreshVisual();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        IsHovered = true;
        RefreshVisual();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        RefreshVisual();
    }

    /// <summary>Applies the state tint; the canvas also calls it while laying out (canvas groups may have changed).</summary>
    internal void RefreshVisual()
    {
        if (TargetGraphic is not { } g)
        {
            return;
        }

        g.Tint = !IsInteractable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered ? Colors.Highlighted : Colors.Normal;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}

/// <summary>A clickable button: a press and release on it calls its click listeners, unless it is not interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Raised before the click listeners, for looks (a bump, a sound).</summary>
    public event Action<Button>? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (a key press); does nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable)
        {
            return;
        }

        Clicked?.Invoke(this);
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it and tells the change listeners; its check graphic shows the state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowState();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable)
        {
            IsOn = !IsOn;
        }
    }

    private void ShowState()
    {
        if (checkmark != null)
        {
            checkmark.Enabled = isOn;
        }
    }
}

/// <summary>
/// A horizontal slider: pressing or dragging on it sets the value from the pointer's place along its rectangle; the
/// fill rectangle stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float min;
    private float max = 1f;
    private float value;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => min;
        set
        {
            min = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + ((max - min) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Stretched from the left edge of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            ShowValue();
        }
    }

    /// <summary>Anchored at the value along its parent.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            ShowValue();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable)
        {
            FollowPointer(eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable)
        {
            FollowPointer(eventData.Position);
        }
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = (fillRect?.Transform.Parent ?? handleRect?.Transform.Parent)?.SceneObject.GetComponent<RectTransform>() ?? RectTransform;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(area, screen, out var local))
        {
            return;
        }

        var r = area.Rect;
        NormalizedValue = r.Width <= 0 ? 0 : (local.X - r.X) / r.Width;
    }

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            ShowValue();
            return;
        }

        value = v;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void ShowValue()
    {
        var n = NormalizedValue;
        if (fillRect != null)
        {
            fillRect.AnchorMin = new Vector2(0, 0);
            fillRect.AnchorMax = new Vector2(n, 1);
        }

        if (handleRect != null)
        {
            handleRect.AnchorMin = new Vector2(n, 0);
            handleRect.AnchorMax = new Vector2(n, 1);
        }
    }
}
