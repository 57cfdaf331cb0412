/*
 * Copies raylib's mouse, touch and keyboard state into the engine's input devices, queuing an
 * event only where that state differs from the control's current value or a short press would be
 * lost. Install puts one feeder per runtime into the services and registers it with the input
 * system. Feed then handles the mouse, the touch screen and the mapped keys in that order. The
 * comparison is against the controls themselves, so the feeder keeps no copy of the previous
 * frame.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

/// <summary>
/// Feeds the input system from the open raylib window: the mouse (already in game-screen pixels thanks to the
/// host's mouse offset and scale, turned here to y up), the keyboard, and a touch screen once raylib reports a touch.
/// </summary>
public sealed class RaylibInput : IInputFeeder
{
    /// <summary>
    /// Only keys listed here are polled; a key without a pair queues nothing from this feeder.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly Mouse mouse;
    private readonly Keyboard keyboard;
    /// <summary>
    /// Taken once at construction and used to flip y for both mouse and touch.
    /// </summary>
    private readonly float screenHeight;
    /// <summary>
    /// Null until raylib first reports a touch point, then kept, so that the release after the last
    /// finger lifts can still be queued.
    /// </summary>
    private Touchscreen? touch;

    private RaylibInput(InputSystem system, float screenHeight)
    {
        this.screenHeight = screenHeight;
        // Reuses a device the system already has and adds one only when there is none.
        mouse = system.Mouse ?? system.AddDevice(new Mouse());
        keyboard = system.Keyboard ?? system.AddDevice(new Keyboard());
    }

    /// <summary>Hooks the window's devices into the runtime's input system; call once after the window opens.</summary>
    public static void Install(GameRuntime runtime)
    {
        var system = InputSystem.Of(runtime);
        // The service entry doubles as the guard: a second call returns here, where a second
        // feeder would poll the same window again.
        if (runtime.FindService<RaylibInput>() != null)
        {
            return;
        }

        var feeder = new RaylibInput(system, RaylibHost.ScreenHeight);
        runtime.Services[typeof(RaylibInput)] = feeder;
        system.AddFeeder(feeder);
    }

    public void Feed(InputSystem system)
    {
        if (!R.IsWindowReady())
        {
            return;
        }

        var m = R.GetMousePosition();
        // Raylib counts y from the top: with a screen height of 720, y 100 becomes 620.
        var position = new Vector2(m.X, screenHeight - m.Y);
        if (position != mouse.Position.Value)
        {
            system.QueueVector2(mouse.Position, position);
        }

        Button(system, mouse.LeftButton, MouseButton.Left);
        Button(system, mouse.RightButton, MouseButton.Right);
        Button(system, mouse.MiddleButton, MouseButton.Middle);
        var wheel = R.GetMouseWheelMoveV();
        // Raylib reports wheel movement per frame, so the zero after a turn also differs from the
        // stored value and is queued, which ends the scroll.
        if (wheel != mouse.Scroll.Value)
        {
            system.QueueVector2(mouse.Scroll, wheel);
        }

        FeedTouch(system);
        foreach (var (key, raylibKey) in KeyMap)
        {
            var down = R.IsKeyDown(raylibKey) ? 1f : 0f;
            var control = keyboard[key];
            if (down != control.Value)
            {
                system.QueueButton(control, down);
            }
            else if (down == 0f && RaylibHost.WasKeyPressed(raylibKey))
            {
                // Down and up between two frames: still a press.
                system.QueueButton(control, 1f);
                // Press goes before release, leaving the control at 0, in step with raylib for the
                // next comparison.
                system.QueueButton(control, 0f);
            }
        }
    }

    /// <summary>
    /// Works like the key loop: a change of state queues one event, and a click that began and
    /// ended between two frames queues a press and a release.
    /// </summary>
    private static void Button(InputSystem system, ButtonControl control, MouseButton button)
    {
        var down = R.IsMouseButtonDown(button) ? 1f : 0f;
        if (down != control.Value)
        {
            system.QueueButton(control, down);
        }
        else if (down == 0f && R.IsMouseButtonPressed(button))
        {
            system.QueueButton(control, 1f);
            system.QueueButton(control, 0f);
        }
    }

    private void FeedTouch(InputSystem system)
    {
        var count = R.GetTouchPointCount();
        if (count > 0 && touch == null)
        {
            touch = system.Touchscreen ?? system.AddDevice(new Touchscreen());
        }

        if (touch == null)
        {
            return;
        }

        // With no finger down the position is left alone, so the release keeps the last touched
        // point.
        if (count > 0)
        {
            var t = R.GetTouchPosition(0);
            var position = new Vector2(t.X, screenHeight - t.Y);
            if (position != touch.Position.Value)
            {
                system.QueueVector2(touch.Position, position);
            }
        }

        // Queued after the position, so that a new press follows the move to where the finger
        // landed.
        var pressed = count > 0 ? 1f : 0f;
        if (pressed != touch.PrimaryPress.Value)
        {
            system.QueueButton(touch.PrimaryPress, pressed);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on both enums listing the letters in the same unbroken order: Key.C is Key.A
            // + 2 and so maps to KeyboardKey.A + 2.
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        // These keys form no run shared by both enums, so each is paired by hand.
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up),
            (Key.DownArrow, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.Backquote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
