/*
 * Turns changes of device controls into started, performed and canceled callbacks. An InputAction
 * owns InputBindings, each with a path and a parsed Interaction; Enable ties the action to an
 * InputSystem, and Resolve matches the paths against its devices to fill each binding's control
 * list. OnControlChanged then finds the binding of a changed control and moves the phase, while
 * Tick ends taps held too long. Both report through Raise, which sets the phase before it calls
 * the handlers. A handler may disable or re-enable the action, so OnControlChanged checks the
 * state again before it goes on.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Input;

/// <summary>
/// Picks the branch OnControlChanged takes: Value ignores press points and tap times, while Button
/// reacts only to a ButtonControl.
/// </summary>
public enum InputActionType
{
    /// <summary>A continuous value (a position): performed on every change.</summary>
    Value,

    /// <summary>A press: its interactions decide when it starts, performs and cancels.</summary>
    Button,
}

public enum InputActionPhase
{
    /// <summary>
    /// Enabled is derived from this phase alone, so every other phase counts as enabled.
    /// </summary>
    Disabled,
    Waiting,
    /// <summary>
    /// A tap stays here from the press until its release or timeout; with other interactions
    /// Performed follows within the same call.
    /// </summary>
    Started,
    /// <summary>
    /// A held button or a value action that has changed stays here; a completed tap goes back to
    /// Waiting at once.
    /// </summary>
    Performed,
    /// <summary>
    /// Seen only in callback contexts: Raise stores Waiting in the action instead, so
    /// InputAction.Phase never reads Canceled.
    /// </summary>
    Canceled,
}

/// <summary>What an action callback is told: the action, the phase, the control and the times.</summary>
public readonly struct InputCallbackContext
{
    internal InputCallbackContext(InputAction action, InputActionPhase phase, InputControl? control, double time, double startTime, string? interaction)
    {
        Action = action;
        Phase = phase;
        Control = control;
        Time = time;
        StartTime = startTime;
        Interaction = interaction;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    public InputControl? Control { get; }

    public double Time { get; }

    /// <summary>
    /// Time of the press for a button. For a value action it is the first change after enabling, so
    /// Duration grows with each later callback.
    /// </summary>
    public double StartTime { get; }

    /// <summary>Seconds from the start of the interaction to this callback.</summary>
    public double Duration => Time - StartTime;

    /// <summary>"press", "tap", or null for an action without interactions.</summary>
    public string? Interaction { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>
    /// Reads the action's value at the moment of the call, not a snapshot; a context kept after its
    /// callback returns later values. On a button's release the float is already 0.
    /// </summary>
    public T ReadValue<T>()
        where T : struct => Action.ReadValue<T>();
}

/// <summary>One control path an action listens to, with its interaction and the control schemes it belongs to.</summary>
public sealed class InputBinding
{
    /// <summary>
    /// Rebuilt by InputAction.Resolve and searched by FindBinding; it stays empty while the mask,
    /// the device list or the path rules the binding out.
    /// </summary>
    internal readonly List<InputControl> Controls = new();

    public InputBinding(string path, string? interactions = null, string? groups = null)
    {
        Path = path;
        Interactions = interactions ?? "";
        Groups = groups ?? "";
        // Parsed once here, so a malformed interaction throws FormatException when the binding is
        // made rather than at the first press.
        Interaction = Input.Interaction.Parse(Interactions);
    }

    /// <summary>"&lt;Layout&gt;/control", e.g. "&lt;Pointer&gt;/position", "&lt;Mouse&gt;/leftButton", "&lt;Keyboard&gt;/space".</summary>
    public string Path { get; }

    /// <summary>"press", "tap", with optional parameters: "tap(duration=0.3,pressPoint=0.6)".</summary>
    public string Interactions { get; }

    /// <summary>Binding groups (control schemes) separated by ';'.</summary>
    public string Groups { get; }

    internal Interaction Interaction { get; }

    /// <summary>
    /// Compares whole group names, ignoring case and surrounding spaces: "Touch; Gamepad" is in
    /// "gamepad" but not in "Game". A binding without groups is in no named group, so a named mask
    /// turns it off.
    /// </summary>
    public bool IsInGroup(string group)
    {
        // Split yields ranges into the same span, so no substrings are allocated.
        foreach (var range in Groups.AsSpan().Split(';'))
        {
            if (Groups.AsSpan()[range].Trim().Equals(group, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => Path;
}

/// <summary>
/// Only Tap changes the flow in InputAction; Default and Press run the same way and differ just in
/// the name reported to callbacks.
/// </summary>
internal enum InteractionKind
{
    Default,
    Press,
    Tap,
}

/// <summary>How a button binding turns presses into phases.</summary>
internal readonly record struct Interaction(InteractionKind Kind, float PressPoint, double Duration)
{
    /// <summary>The input layer's default tap time: press and release within it.</summary>
    public const double DefaultTapTime = 0.2;

    public string? Name => Kind switch
    {
        InteractionKind.Press => "press",
        InteractionKind.Tap => "tap",
        _ => null,
    };

    /// <summary>
    /// Turns text such as "tap(duration=0.3,pressPoint=0.6)" into kind Tap, press point 0.6 and
    /// duration 0.3. Names ignore case, omitted parameters keep their defaults, and blank text
    /// gives Default. Unknown names and malformed parameters throw FormatException.
    /// </summary>
    public static Interaction Parse(string text)
    {
        var t = text.Trim();
        if (t.Length == 0)
        {
            return new Interaction(InteractionKind.Default, ButtonControl.DefaultPressPoint, DefaultTapTime);
        }

        var open = t.IndexOf('(');
        var name = (open < 0 ? t : t[..open]).Trim();
        var kind = name.ToLowerInvariant() switch
        {
            "press" => InteractionKind.Press,
            "tap" => InteractionKind.Tap,
            _ => throw new FormatException($"Unknown input interaction '{name}' (known: press, tap)."),
        };
        var pressPoint = ButtonControl.DefaultPressPoint;
        var duration = DefaultTapTime;
        if (open >= 0)
        {
            var close = t.LastIndexOf(')');
            // Also catches a missing parenthesis, since LastIndexOf then returns -1, which is
            // below any valid open index.
            if (close < open)
            {
                throw new FormatException($"Input interaction '{t}' lacks its closing parenthesis.");
            }

            // Empty pieces are dropped, so "tap()" is accepted and keeps the defaults.
            foreach (var part in t[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = part.IndexOf('=');
                // The invariant culture keeps "0.3" readable on systems that write a decimal
                // comma. Zero is refused because a press point of 0 would count a resting button
                // as pressed.
                if (eq < 0 || !float.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0)
                {
                    throw new FormatException($"Input interaction parameter '{part}' is not name=positive number.");
                }

                switch (part[..eq].Trim().ToLowerInvariant())
                {
                    case "presspoint":
                        // Button values run from 0 to 1, so a larger press point could never be
                        // reached; 1.5 becomes 1.
                        pressPoint = Math.Min(v, 1f);
                        break;
                    case "duration":
                        duration = v;
                        break;
                    default:
                        throw new FormatException($"Unknown parameter '{part[..eq]}' of input interaction '{name}'.");
                }
            }
        }

        return new Interaction(kind, pressPoint, duration);
    }
}

/// <summary>
/// A named input action bound to controls. Button actions run their bindings' interactions: press (started and
/// performed when pressed past the press point, canceled on release) or tap (started on the press, performed on a
/// release within the tap time, canceled when held longer). Value actions are performed on every change of a bound
/// control and carry the value of the control that changed last.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = new();
    /// <summary>
    /// Null until the first Enable and kept after Disable, so the parameterless Enable returns to
    /// the same system.
    /// </summary>
    private InputSystem? system;
    /// <summary>
    /// Device version the control lists were built for; -1 marks them stale, and OnControlChanged
    /// rebuilds them on a mismatch.
    /// </summary>
    private int resolvedVersion = -1;
    /// <summary>
    /// Binding and control of the button press in progress, set and cleared together. Value actions
    /// leave both null.
    /// </summary>
    private InputBinding? driving;
    private InputControl? drivingControl;
    /// <summary>
    /// Set when Tick has canceled a tap whose button is still down; the coming release must then
    /// end the press without another callback.
    /// </summary>
    private bool awaitingRelease;
    private double startTime;
    /// <summary>
    /// Vector and float values are stored apart, so reading the type that no bound control has
    /// written gives zero rather than an error.
    /// </summary>
    private Vector2 vectorValue;
    private float floatValue;
    /// <summary>
    /// Update count at the last Performed, compared with the system's current count by
    /// WasPerformedThisFrame.
    /// </summary>
    private int performedUpdate = -1;

    public InputAction(string name, InputActionType type = InputActionType.Button, string? expectedControlType = null)
    {
        Name = name;
        Type = type;
        ExpectedControlType = expectedControlType ?? (type == InputActionType.Button ? "Button" : "Vector2");
    }

    public event Action<InputCallbackContext>? Started;

    public event Action<InputCallbackContext>? Performed;

    public event Action<InputCallbackContext>? Canceled;

    public string Name { get; }

    public InputActionType Type { get; }

    /// <summary>"Button", "Vector2" or "Axis".</summary>
    public string ExpectedControlType { get; }

    public InputActionMap? Map { get; internal set; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The control that drives the action now (the pressed one, or the one that changed last).</summary>
    public InputControl? ActiveControl { get; private set; }

    /// <summary>True when the action was performed during the current input update.</summary>
    public bool WasPerformedThisFrame => system != null && performedUpdate == system.UpdateCount;

    public InputAction AddBinding(string path, string? interactions = null, string? groups = null)
    {
        bindings.Add(new InputBinding(path, interactions, groups));
        // Makes the next control change resolve again, so a binding added to an enabled action
        // takes effect without re-enabling.
        resolvedVersion = -1;
        return this;
    }

    /// <summary>True while a button action's driving control is held.</summary>
    public bool IsPressed() => drivingControl is ButtonControl { IsPressed: true } && !awaitingRelease;

    /// <summary>The current value: a <see cref="Vector2"/> for value actions, a float (0..1) for buttons.</summary>
    public T ReadValue<T>()
        where T : struct
    {
        // The type check guarantees that T is exactly Vector2, which makes the reinterpretation
        // below valid and avoids boxing.
        if (typeof(T) == typeof(Vector2))
        {
            var v = vectorValue;
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var f = floatValue;
            return Unsafe.As<float, T>(ref f);
        }

        throw new InvalidOperationException($"Action {Name} has no value of type {typeof(T).Name}.");
    }

    /// <summary>Enables the action on the runtime's input system (or the one it was last enabled on).</summary>
    public void Enable() => Enable(system ?? InputSystem.Of(GameRuntime.Current));

    public void Enable(InputSystem on)
    {
        // Repeated enabling on the same system must not reset a press in progress.
        if (Enabled && on == system)
        {
            return;
        }

        // Moving to another system first cancels the action and unregisters it from the old one.
        if (Enabled)
        {
            Disable();
        }

        system = on;
        Phase = InputActionPhase.Waiting;
        driving = null;
        drivingControl = null;
        awaitingRelease = false;
        on.OnActionEnabled(this);
        Resolve();
    }

    /// <summary>Disables the action; one in progress is canceled first, so nobody stays "held".</summary>
    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }

        // A timed-out tap is already back in Waiting, so it gets no second cancel here.
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            // Raised before driving is cleared, so the context can still name the interaction in
            // progress.
            Raise(InputActionPhase.Canceled, ActiveControl, system!.Time);
        }

        Phase = InputActionPhase.Disabled;
        driving = null;
        drivingControl = null;
        system!.OnActionDisabled(this);
    }

    public override string ToString() => Map == null ? Name : Map.Name + "/" + Name;

    /// <summary>
    /// Requires an earlier Enable, because it dereferences system. A value action reports every
    /// change; a button action follows one control from press to release and ignores its other
    /// controls meanwhile.
    /// </summary>
    internal void OnControlChanged(InputControl control, double time)
    {
        if (resolvedVersion != system!.DeviceVersion)
        {
            Resolve();
        }

        var binding = FindBinding(control);
        if (binding == null)
        {
            return;
        }

        if (Type == InputActionType.Value)
        {
            StoreValue(control);
            ActiveControl = control;
            // Only the first change after enabling raises Started, because Performed then stays
            // the phase until Disable.
            if (Phase == InputActionPhase.Waiting)
            {
                startTime = time;
                Raise(InputActionPhase.Started, control, time);
                // The Started handler may have disabled the action; going on would set the phase
                // to Performed and make it look enabled again.
                if (!Enabled)
                {
                    return;
                }
            }

            Raise(InputActionPhase.Performed, control, time);
            return;
        }

        if (control is not ButtonControl button)
        {
            return;
        }

        var interaction = binding.Interaction;
        // The press point comes from the binding, not the control: with pressPoint=0.6 a value of
        // 0.5 is not yet a press.
        var pressed = button.Value >= interaction.PressPoint;
        if (drivingControl == null)
        {
            if (!pressed)
            {
                return;
            }

            // State is set before the callbacks so that handlers see the new control, value and
            // start time.
            driving = binding;
            drivingControl = control;
            ActiveControl = control;
            awaitingRelease = false;
            startTime = time;
            floatValue = button.Value;
            Raise(InputActionPhase.Started, control, time);
            // A tap waits for its release. The drivingControl check covers a handler that disabled
            // and re-enabled the action, which stays Enabled but drops this press.
            if (Enabled && interaction.Kind != InteractionKind.Tap && drivingControl == control)
            {
                Raise(InputActionPhase.Performed, control, time);
            }

            return;
        }

        // While one control drives, a second bound button neither restarts nor ends the action,
        // and further changes above the press point raise nothing.
        if (drivingControl != control || pressed)
        {
            return;
        }

        // The driving control was released.
        floatValue = 0;
        // Copied before the reset below, which readies the action for a new press before any
        // handler runs.
        var wasAwaiting = awaitingRelease;
        drivingControl = null;
        driving = null;
        awaitingRelease = false;
        if (wasAwaiting)
        {
            return;
        }

        if (interaction.Kind == InteractionKind.Tap)
        {
            // The tiny margin absorbs rounding, so a release right at the limit still counts. Tick
            // uses the same margin, so both agree on where a tap ends.
            if (time - startTime <= interaction.Duration + 1e-9)
            {
                Raise(InputActionPhase.Performed, control, time);
                // Left in Performed, a finished tap would get a false Canceled from Disable. If
                // the handler disabled the action, writing Waiting would enable it again.
                if (Enabled)
                {
                    Phase = InputActionPhase.Waiting;
                }
            }
            else
            {
                Raise(InputActionPhase.Canceled, control, time);
            }

            return;
        }

        Raise(InputActionPhase.Canceled, control, time);
    }

    // A tap held past its time is canceled at once, not at the release.
    internal void Tick(double time)
    {
        // With a tap time of 0.2 and a press at 5.0, a tick at 5.1 does nothing and one at 5.3
        // cancels.
        if (driving is { Interaction.Kind: InteractionKind.Tap } && !awaitingRelease && Phase == InputActionPhase.Started &&
            time - startTime > driving.Interaction.Duration + 1e-9)
        {
            // Set before the callback so that IsPressed already reads false there. The driving
            // control is kept, so its release can still be recognised.
            awaitingRelease = true;
            Raise(InputActionPhase.Canceled, drivingControl, time);
        }
    }

    /// <summary>
    /// Rebuilds each binding's controls from the system's devices. An action outside a set has
    /// neither mask nor device list, so all its bindings and devices count. Phase and values are
    /// left alone.
    /// </summary>
    internal void Resolve()
    {
        if (system == null)
        {
            return;
        }

        resolvedVersion = system.DeviceVersion;
        var mask = Map?.Set?.BindingMask;
        var allowed = Map?.Set?.Devices;
        foreach (var b in bindings)
        {
            // Cleared before the filters, so a binding that is now masked out loses its old
            // controls.
            b.Controls.Clear();
            if (mask != null && !b.IsInGroup(mask))
            {
                continue;
            }

            if (!ControlPath.TrySplit(b.Path, out var layout, out var controlName))
            {
                continue;
            }

            foreach (var device in system.Devices)
            {
                // Layout and name matching can yield several controls: "<Pointer>/press" finds the
                // mouse's left button through its alias and the touch screen's press.
                if ((allowed == null || allowed.Contains(device)) && device.IsOfLayout(layout) && device.Resolve(controlName) is { } c)
                {
                    b.Controls.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Bindings are searched in the order they were added. When "&lt;Pointer&gt;/press" and
    /// "&lt;Mouse&gt;/leftButton" both resolve to the left button, the earlier one's interaction
    /// applies.
    /// </summary>
    private InputBinding? FindBinding(InputControl control)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            var list = bindings[i].Controls;
            for (var j = 0; j < list.Count; j++)
            {
                if (list[j] == control)
                {
                    return bindings[i];
                }
            }
        }

        return null;
    }

    private void StoreValue(InputControl control)
    {
        switch (control)
        {
            case Vector2Control v:
                vectorValue = v.Value;
                break;
            case ButtonControl b:
                floatValue = b.Value;
                break;
        }
    }

    private void Raise(InputActionPhase phase, InputControl? control, double time)
    {
        // The phase changes even without subscribers, so code that polls Phase or
        // WasPerformedThisFrame needs no event handler.
        Phase = phase == InputActionPhase.Canceled ? InputActionPhase.Waiting : phase;
        if (phase == InputActionPhase.Performed)
        {
            performedUpdate = system!.UpdateCount;
        }

        var handler = phase switch
        {
            InputActionPhase.Started => Started,
            InputActionPhase.Performed => Performed,
            _ => Canceled,
        };
        if (handler == null)
        {
            return;
        }

        // Without a driving binding, as in value actions, the first binding supplies the
        // interaction name.
        var context = new InputCallbackContext(this, phase, control, time, startTime, driving?.Interaction.Name ?? FirstInteractionName());
        try
        {
            handler(context);
        }
        catch (Exception e)
        {
            // A failing handler is logged and does not stop input processing, but later
            // subscribers of the same event are skipped for this callback.
            Log.Exception($"A {phase} callback of input action {this} failed", e);
        }
    }

    private string? FirstInteractionName() => bindings.Count > 0 ? bindings[0].Interaction.Name : null;
}

internal static class ControlPath
{
    /// <summary>
    /// Splits "&lt;Mouse&gt;/leftButton" at the first slash, here index 7, into "Mouse" and
    /// "leftButton". Returns false instead of throwing for other forms, including an empty layout
    /// or control name.
    /// </summary>
    public static bool TrySplit(string path, out string layout, out string control)
    {
        layout = control = "";
        var p = path.Trim();
        var slash = p.IndexOf('/');
        // The order matters: the length test guards p[0], and the '<' and slash tests ensure that
        // p[slash - 1] is inside the string.
        if (p.Length < 4 || p[0] != '<' || slash < 0 || p[slash - 1] != '>')
        {
            return false;
        }

        layout = p[1..(slash - 1)];
        control = p[(slash + 1)..];
        return layout.Length > 0 && control.Length > 0;
    }
}
