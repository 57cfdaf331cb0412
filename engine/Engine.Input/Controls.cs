using System.Numerics;

namespace Engine.Input;

/// <summary>One readable part of a device: a button, an axis or a 2D position.</summary>
public abstract class InputControl
{
    protected InputControl(InputDevice device, string name)
    {
        Device = device;
        Name = name;
    }

    public InputDevice Device { get; }

    /// <summary>The control's name on its device ("leftButton", "position", "a").</summary>
    public string Name { get; }

    /// <summary>"&lt;Device&gt;/name", as bindings spell it.</summary>
    public string Path => "<" + Device.Layout + ">/" + Name;

    /// <summary>Input-system time (seconds) of the last change.</summary>
    public double LastChangeTime { get; internal set; }

    /// <summary>How far the control is actuated (0 at rest); decides which of several bound controls drives an action.</summary>
    public abstract float Magnitude { get; }

    public override string ToString() => Path;
}

/// <summary>A pressable control with a value in [0, 1]; pressed at or above the press point.</summary>
public sealed class ButtonControl : InputControl
{
    /// <summary>The input layer's default press point (half of full actuation).</summary>
    public const float DefaultPressPoint = 0.5f;

    private int pressedInUpdate = -1;
    private int releasedInUpdate = -1;

    internal ButtonControl(InputDevice device, string name)
        : base(device, name)
    {
    }

    public float Value { get; private set; }

    public bool IsPressed => Value >= DefaultPressPoint;

    /// <summary>True when the button went down during the current input update.</summary>
    public bool WasPressedThisFrame => Device.System != null && pressedInUpdate == Device.System.UpdateCount;

    /// <summary>True when the button went up during the current input update.</summary>
    public bool WasReleasedThisFrame => Device.System != null && releasedInUpdate == Device.System.UpdateCount;

    public override float Magnitude => Value;

    internal void Apply(float value, int update)
    {
        var was = IsPressed;
        Value = Math.Clamp(value, 0f, 1f);
        if (!was && IsPressed)
        {
            pressedInUpdate = update;
        }
        else if (was && !IsPressed)
        {
            releasedInUpdate = update;
        }
    }
}

/// <summary>A 2D control (a pointer position, a scroll delta).</summary>
public sealed class Vector2Control : InputControl
{
    internal Vector2Control(InputDevice device, string name)
        : base(device, name)
    {
    }

    public Vector2 Value { get; private set; }

    public override float Magnitude => Value.Length();

    internal void Apply(Vector2 value) => Value = value;
}
