using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A source of input: a keyboard, a mouse or a touch screen. Its state changes only through events queued on the
/// <see cref="InputSystem"/> (by a platform feeder or a scripted device), applied at the start of each frame.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> controls = new();

    protected InputDevice(string name) => Name = name;

    public string Name { get; }

    /// <summary>The device's layout name as bindings spell it ("Mouse", "Touchscreen", "Keyboard").</summary>
    public abstract string Layout { get; }

    public InputSystem? System { get; internal set; }

    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>Input-system time of the device's last event; the most recent pointer wins.</summary>
    public double LastUpdateTime { get; internal set; } = double.NegativeInfinity;

    /// <summary>True when a binding written for <paramref name="layout"/> applies to this device.</summary>
    public virtual bool IsOfLayout(string layout) => string.Equals(layout, Layout, StringComparison.OrdinalIgnoreCase);

    public InputControl? TryGetControl(string name)
    {
        foreach (var c in controls)
        {
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return c;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    protected ButtonControl AddButton(string name)
    {
        var c = new ButtonControl(this, name);
        controls.Add(c);
        return c;
    }

    protected Vector2Control AddVector2(string name)
    {
        var c = new Vector2Control(this, name);
        controls.Add(c);
        return c;
    }

    /// <summary>Lets a derived device answer a control under a second name ("press" on a mouse is its left button).</summary>
    protected void AddAlias(InputControl control, string alias) => aliases.Add((alias, control));

    private readonly List<(string Alias, InputControl Control)> aliases = new();

    internal InputControl? Resolve(string name)
    {
        foreach (var (alias, control) in aliases)
        {
            if (string.Equals(alias, name, StringComparison.OrdinalIgnoreCase))
            {
                return control;
            }
        }

        return TryGetControl(name);
    }
}

/// <summary>A device with a screen position and a main press: a mouse or a touch screen.</summary>
public abstract class Pointer : InputDevice
{
    protected Pointer(string name)
        : base(name)
    {
        Position = AddVector2("position");
        Delta = AddVector2("delta");
    }

    /// <summary>Position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2Control Position { get; }

    /// <summary>Movement since the previous input update.</summary>
    public Vector2Control Delta { get; }

    /// <summary>The main press (left mouse button, primary touch).</summary>
    public abstract ButtonControl Press { get; }

    /// <summary>The most recently used pointer of the current runtime, or null when there is none.</summary>
    public static Pointer? Current => GameRuntime.HasCurrent ? InputSystem.Current.CurrentPointer : null;

    public override bool IsOfLayout(string layout) =>
        base.IsOfLayout(layout) || string.Equals(layout, "Pointer", StringComparison.OrdinalIgnoreCase);
}

public sealed class Mouse : Pointer
{
    public Mouse(string name = "Mouse")
        : base(name)
    {
        LeftButton = AddButton("leftButton");
        RightButton = AddButton("rightButton");
        MiddleButton = AddButton("middleButton");
        Scroll = AddVector2("scroll");
        AddAlias(LeftButton, "press");
    }

    public override string Layout => "Mouse";

    /// <summary>The current runtime's mouse, or null when there is none.</summary>
    public static new Mouse? Current => GameRuntime.HasCurrent ? InputSystem.Current.Mouse : null;

    public ButtonControl LeftButton { get; }

    public ButtonControl RightButton { get; }

    public ButtonControl MiddleButton { get; }

    public Vector2Control Scroll { get; }

    public override ButtonControl Press => LeftButton;
}

/// <summary>A touch screen reduced to its primary touch.</summary>
public sealed class Touchscreen : Pointer
{
    public Touchscreen(string name = "Touchscreen")
        : base(name)
    {
        PrimaryPress = AddButton("press");
    }

    public override string Layout => "Touchscreen";

    /// <summary>The current runtime's touch screen, or null when there is none.</summary>
    public static new Touchscreen? Current => GameRuntime.HasCurrent ? InputSystem.Current.Touchscreen : null;

    public ButtonControl PrimaryPress { get; }

    public override ButtonControl Press => PrimaryPress;
}

public sealed class Keyboard : InputDevice
{
    private readonly ButtonControl[] keys;

    public Keyboard(string name = "Keyboard")
        : base(name)
    {
        var all = Enum.GetValues<Key>();
        keys = new ButtonControl[all.Length];
        foreach (var key in all)
        {
            keys[(int)key] = AddButton(KeyNames.Of(key));
        }
    }

    public override string Layout => "Keyboard";

    /// <summary>The current runtime's keyboard, or null when there is none.</summary>
    public static Keyboard? Current => GameRuntime.HasCurrent ? InputSystem.Current.Keyboard : null;

    public ButtonControl this[Key key] => keys[(int)key];

    public bool CtrlHeld => this[Key.LeftCtrl].IsPressed || this[Key.RightCtrl].IsPressed;

    public bool AltHeld => this[Key.LeftAlt].IsPressed || this[Key.RightAlt].IsPressed;

    public bool ShiftHeld => this[Key.LeftShift].IsPressed || this[Key.RightShift].IsPressed;

    /// <summary>Any key that went down in this frame.</summary>
    public bool AnyKeyPressedThisFrame
    {
        get
        {
            foreach (var k in keys)
            {
                if (k.WasPressedThisFrame)
                {
                    return true;
                }
            }

            return false;
        }
    }
}

public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Backquote,
}

/// <summary>Control names of keys as bindings spell them ("&lt;Keyboard&gt;/a", "&lt;Keyboard&gt;/space", "&lt;Keyboard&gt;/1").</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('a' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => char.ToLowerInvariant(key.ToString()[0]) + key.ToString()[1..],
    };
}
