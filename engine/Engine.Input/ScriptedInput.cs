using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Drives the input system by hand: a mouse, a keyboard and (on request) a touch screen whose changes are queued
/// like a platform's and applied at the next input update. Tests and bots use it in place of a window.
/// </summary>
public sealed class ScriptedInput
{
    public ScriptedInput(InputSystem system, bool withTouchscreen = false)
    {
        System = system;
        Mouse = system.Mouse ?? system.AddDevice(new Mouse());
        Keyboard = system.Keyboard ?? system.AddDevice(new Keyboard());
        if (withTouchscreen)
        {
            Touchscreen = system.Touchscreen ?? system.AddDevice(new Touchscreen());
        }
    }

    public InputSystem System { get; }

    public Mouse Mouse { get; }

    public Keyboard Keyboard { get; }

    public Touchscreen? Touchscreen { get; }

    /// <summary>The scripted input of the current runtime's input system.</summary>
    public static ScriptedInput For(GameRuntime runtime, bool withTouchscreen = false) => new(InputSystem.Of(runtime), withTouchscreen);

    public ScriptedInput MoveMouse(Vector2 position)
    {
        System.QueueVector2(Mouse.Position, position);
        return this;
    }

    public ScriptedInput PressMouse(ButtonControl? button = null)
    {
        System.QueueButton(button ?? Mouse.LeftButton, 1f);
        return this;
    }

    public ScriptedInput ReleaseMouse(ButtonControl? button = null)
    {
        System.QueueButton(button ?? Mouse.LeftButton, 0f);
        return this;
    }

    /// <summary>Moves the mouse to <paramref name="position"/> and presses the left button there.</summary>
    public ScriptedInput PressMouseAt(Vector2 position) => MoveMouse(position).PressMouse();

    public ScriptedInput TouchDown(Vector2 position)
    {
        var t = Touchscreen ?? throw new InvalidOperationException("This scripted input has no touch screen.");
        System.QueueVector2(t.Position, position);
        System.QueueButton(t.PrimaryPress, 1f);
        return this;
    }

    public ScriptedInput TouchMove(Vector2 position)
    {
        var t = Touchscreen ?? throw new InvalidOperationException("This scripted input has no touch screen.");
        System.QueueVector2(t.Position, position);
        return this;
    }

    public ScriptedInput TouchUp()
    {
        var t = Touchscreen ?? throw new InvalidOperationException("This scripted input has no touch screen.");
        System.QueueButton(t.PrimaryPress, 0f);
        return this;
    }

    public ScriptedInput PressKey(Key key)
    {
        System.QueueButton(Keyboard[key], 1f);
        return this;
    }

    public ScriptedInput ReleaseKey(Key key)
    {
        System.QueueButton(Keyboard[key], 0f);
        return this;
    }
}
