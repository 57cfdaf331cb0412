/*
 * Drives the joystick and the debug hot keys through scripted input in a headless world. The
 * constructor sets up the joystick that the world's binder hands out and turns its events into the
 * strings in stick, so a test compares a whole gesture with one list. The hot key tests register
 * counting actions, start the checks, script presses and read the counts. Steps between inputs
 * matter, since a press or release takes effect in the frames that follow it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Korvane.Core;
using static Ostrega.Input.Tests.InputWorld;

namespace Ostrega.Input.Tests;

public sealed class JoystickAndDebugTests : IDisposable
{
    private readonly InputWorld world = new();
    private readonly Joystick joystick;
    private readonly List<string> stick = new();

    public JoystickAndDebugTests()
    {
        joystick = world.Get<Joystick>();
        // With a size of 100, a pointer offset divided by 100 is the drag value, which makes the
        // expected strings easy to work out.
        joystick.Size = 100;
        joystick.Threshold = 10;
        joystick.OnStart += () => stick.Add("start");
        joystick.OnEnd += () => stick.Add("end");
        joystick.OnDrag += v => stick.Add($"drag {v.X:0.##} {v.Y:0.##}");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A frame runs after the press, the move and the release, so that each is seen apart from the
    /// others. With release false the button stays down and the drag is still open for the caller
    /// to inspect.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, bool release = true)
    {
        world.Input.PressMouseAt(from);
        world.Step();
        world.Input.MoveMouse(to);
        world.Step();
        if (release)
        {
            world.Input.ReleaseMouse();
            world.Step();
        }
    }

    /// <summary>
    /// The offset (30, 40) is 50 long, past the threshold of 10 and short of the size of 100, so
    /// the value is (0.3, 0.4). Within the threshold the value stays zero, yet the knob still moves
    /// with the pointer.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "drag 0 0", 8, 0)] // inside the dead zone
    [InlineData(10, 0, "drag 0 0", 10, 0)] // on its edge
    [InlineData(30, 40, "drag 0.3 0.4", 30, 40)]
    [InlineData(200, 0, "drag 1 0", 100, 0)] // twice the size: the knob stops at the size
    [InlineData(0, -300, "drag 0 -1", 0, -100)]
    public void The_knob_follows_the_pointer_up_to_its_size_with_a_dead_zone(float dx, float dy, string value, float knobX, float knobY)
    {
        Drag(V(500, 500), V(500 + dx, 500 + dy), release: false);

        Assert.Equal(["start", value], stick);
        Assert.Equal(V(500, 500), joystick.StartPosition);
        Assert.Equal(V(500 + knobX, 500 + knobY), joystick.Position);
        Assert.True(joystick.IsDragging);
    }

    [Fact]
    public void Disabling_during_a_drag_ends_it_once_and_silences_the_joystick_until_enabled()
    {
        // The offset of 50 gives 0.5, and Disable itself adds the one "end". The release and the
        // whole second drag then add nothing.
        Drag(V(0, 0), V(50, 0), release: false);
        joystick.Disable();
        world.Input.ReleaseMouse();
        world.Step();
        Drag(V(0, 0), V(60, 0));
        Assert.Equal(["start", "drag 0.5 0", "end"], stick);
        Assert.False(joystick.IsDragging);

        // Each enable adds one more subscription.
        joystick.Enable();
        joystick.Enable();
        stick.Clear();
        // Two subscriptions are live, as Disable took away the first one, so each event arrives
        // twice; 20 of 100 gives 0.2.
        Drag(V(0, 0), V(0, 20));
        Assert.Equal(["start", "start", "drag 0 0.2", "drag 0 0.2", "end", "end"], stick);
    }

    [Fact]
    public void A_keyboard_action_fires_once_per_press_of_its_key_with_ctrl_and_alt_held()
    {
        var hotKeys = (HotKeyDebug)world.Get<IHotKeyDebug>();
        var action = new CountingKeyAction();
        hotKeys.RegisterAction(action);
        hotKeys.StartChecking();

        world.Input.PressKey(Key.K);
        world.Step(2);
        Assert.Equal(0, action.Count);

        // K goes up and down again with no step between, now with both modifiers held. Holding it
        // for five frames still counts once, and the modifiers stay down for the second press
        // below.
        world.Input.ReleaseKey(Key.K).PressKey(Key.LeftCtrl).PressKey(Key.RightAlt).PressKey(Key.K);
        world.Step(5);
        Assert.Equal(1, action.Count);

        world.Input.ReleaseKey(Key.K);
        world.Step();
        world.Input.PressKey(Key.K);
        world.Step(3);
        Assert.Equal(2, action.Count);
    }

    [Fact]
    public void Mouse_actions_fire_on_each_press_while_their_keys_are_held()
    {
        var hotKeys = (HotKeyDebug)world.Get<IHotKeyDebug>();
        var any = new CountingClick([]);
        var shifted = new CountingClick([Key.LeftShift]);
        hotKeys.RegisterAction(any);
        hotKeys.RegisterAction(shifted);
        hotKeys.StartChecking();

        // Shift goes down only before the third click, so the action without keys counts three and
        // the shifted one counts one. Each click is held for two frames, which must not count
        // twice.
        for (var i = 0; i < 3; i++)
        {
            if (i == 2)
            {
                world.Input.PressKey(Key.LeftShift);
            }

            world.Input.PressMouse();
            world.Step(2);
            world.Input.ReleaseMouse();
            world.Step();
        }

        Assert.Equal((3, 1), (any.Count, shifted.Count));
    }

    [Fact]
    public void Registered_actions_do_not_run_until_the_checks_are_started()
    {
        var hotKeys = (HotKeyDebug)world.Get<IHotKeyDebug>();
        var action = new CountingClick([]);
        hotKeys.RegisterAction(action);
        world.Input.PressMouse();
        world.Step(2);
        Assert.Equal(0, action.Count);
        Assert.Same(action, Assert.Single(hotKeys.Actions));
    }

    [Theory]
    [InlineData(BuildType.Debug, true)]
    [InlineData(BuildType.Release, false)]
    public void Only_debug_builds_check_the_hot_keys(BuildType build, bool checking)
    {
        // The installer is created here just to obtain its initializer. Injecting from the world's
        // binder makes Prepare act on the same hot key object that the assertion resolves.
        var initializer = new InputInstaller().LogicInitializer!;
        world.Context.InjectionBinder.Inject(initializer);
        AppRoot.RunningBuild = build;
        try
        {
            initializer.Prepare();
        }
        finally
        {
            // The running build is static state, so it is put back even when Prepare throws, or
            // later tests would see this build type.
            AppRoot.RunningBuild = BuildType.Release;
        }

        // The pattern is false for null as well as for a stopped routine, so a release build may
        // leave Checking unset.
        Assert.Equal(checking, ((HotKeyDebug)world.Get<IHotKeyDebug>()).Checking is { IsRunning: true });
    }

    private sealed class CountingKeyAction : KeyboardAction
    {
        /// <summary>
        /// Names K alone; the need for ctrl and alt comes from the base class or the checker, not
        /// from here.
        /// </summary>
        public override Key Key => Key.K;

        public int Count { get; private set; }

        public override void Action() => Count++;
    }

    private sealed class CountingClick(IReadOnlyList<Key> keys) : LeftMouseClickAction
    {
        public override IReadOnlyList<Key> Keys => keys;

        public int Count { get; private set; }

        public override void Action() => Count++;
    }
}
