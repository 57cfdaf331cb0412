/*
 * Feeds scripted mouse and touch input to the provider and checks which pointer, tap and drag
 * events come out, and in what order. Input set on world.Input takes effect with the next
 * world.Step, so a press and a release need separate steps to be seen apart. The world records
 * events as text in Events and the drag data in Drags.
 */
using Engine.Input;
using static Ostrega.Input.Tests.InputWorld;

namespace Ostrega.Input.Tests;

public sealed class InputProviderTests : IDisposable
{
    private readonly InputWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(3, true)] // released 0.15 s after the press
    [InlineData(5, false)] // 0.25 s: a long touch
    public void A_touch_raises_down_drag_up_and_a_tap_only_when_released_within_the_tap_time(int framesHeld, bool tap)
    {
        world.Input.TouchDown(V(10, 20));
        // A frame lasts 0.05 s here, so 3 frames are 0.15 s and 5 are 0.25 s. The tap limit has to
        // lie between the two.
        world.Step(framesHeld);
        world.Input.TouchMove(V(10, 20)).TouchUp();
        world.Step();

        string[] expected = tap
            ? ["move (10, 20)", "down (10, 20)", "drag start", "tap (10, 20)", "up (10, 20)", "drag end"]
            : ["move (10, 20)", "down (10, 20)", "drag start", "up (10, 20)", "drag end"];
        Assert.Equal(expected, world.Events);
        // The first record is the start of the drag, which has a position but no movement yet.
        var start = world.Drags[0].Drag;
        Assert.Equal((V(10, 20), V(0, 0)), (start.StartPosition, start.Delta));
    }

    [Fact]
    public void A_touch_released_elsewhere_ends_its_drag_at_the_release_position()
    {
        world.Input.TouchDown(V(10, 20));
        world.Step();
        world.Input.TouchMove(V(40, 20));
        world.Step();
        world.Input.TouchUp();
        world.Step();

        var end = world.Drags[^1];
        Assert.Equal("end", end.Kind);
        // The finger moved in an earlier step, so the end brings no movement of its own: previous
        // and current position are both (40, 20) and the delta is zero.
        Assert.Equal((V(10, 20), V(40, 20), V(40, 20), V(0, 0)), (end.Drag.StartPosition, end.Drag.PreviousPosition, end.Drag.CurrentPosition, end.Drag.Delta));
    }

    [Fact]
    public void A_left_click_taps_at_the_press()
    {
        world.Input.PressMouseAt(V(5, 6));
        world.Step();
        // A mouse tap fires on the press, even before the down event, while a touch has to wait
        // for its release to know whether it was short enough.
        Assert.Equal(["move (5, 6)", "tap (5, 6)", "down (5, 6)", "drag start"], world.Events);

        world.Input.ReleaseMouse();
        world.Step();
        // The first four events were checked above, and only those added by the release are
        // compared.
        Assert.Equal(["up (5, 6)", "drag end"], world.Events[4..]);
    }

    [Fact]
    public void Moving_without_a_press_is_a_pointer_move_only()
    {
        world.Input.MoveMouse(V(1, 1));
        world.Step();
        world.Input.MoveMouse(V(2, 3));
        world.Step();

        Assert.Equal(["move (1, 1)", "move (2, 3)"], world.Events);
        Assert.Empty(world.Drags);
    }

    [Fact]
    public void Each_drag_step_starts_where_the_step_before_ended()
    {
        world.Input.PressMouseAt(V(0, 0));
        world.Step();
        foreach (var x in new[] { 10f, 25f, 45f })
        {
            world.Input.MoveMouse(V(x, 0));
            world.Step();
        }

        world.Input.ReleaseMouse();
        world.Step();

        var steps = world.Drags.Where(d => d.Kind != "start").Select(d => (d.Kind, d.Drag.PreviousPosition.X, d.Drag.CurrentPosition.X, d.Drag.Delta.X));
        // Each previous position equals the current one of the step before, so the deltas 10, 15
        // and 20 add up to the overall 45 with no gap or overlap.
        Assert.Equal([("drag", 0f, 10f, 10f), ("drag", 10f, 25f, 15f), ("drag", 25f, 45f, 20f), ("end", 45f, 45f, 0f)], steps);
        Assert.All(world.Drags, d => Assert.Equal(V(0, 0), d.Drag.StartPosition));
        Assert.Equal(V(45, 0), world.Drags[^1].Drag.OverallDelta);
    }

    [Fact]
    public void Disabled_the_provider_raises_nothing_but_still_reads_the_pointer()
    {
        world.Provider.Disable();
        world.Input.PressMouseAt(V(7, 8));
        world.Step();
        world.Input.MoveMouse(V(9, 9)).ReleaseMouse();
        world.Step();

        Assert.Empty(world.Events);
        // The position follows the pointer even while no events are raised, so after enabling, the
        // next press starts at the right place.
        Assert.Equal(V(9, 9), world.Provider.PointerPosition);

        world.Provider.Enable();
        world.Input.PressMouse();
        world.Step();
        // No move event comes first: the pointer has stayed at (9, 9) since it was last read.
        Assert.Equal(["tap (9, 9)", "down (9, 9)", "drag start"], world.Events);
    }

    [Fact]
    public void A_press_ended_by_a_pointer_down_listener_gets_no_drag()
    {
        // Disabling from inside the listener ends the press before the provider has started its
        // drag.
        world.Provider.OnPointerDown += _ => world.Provider.Disable();
        world.Input.PressMouseAt(V(3, 3));
        world.Step();
        world.Provider.Enable();
        // The mouse button was never released, but enabling must not revive the old press: the
        // motion counts as a plain move.
        world.Input.MoveMouse(V(8, 3));
        world.Step();

        // The release came inside the press (the input layer ends a disabled press), while no drag was stored.
        Assert.Equal(["move (3, 3)", "tap (3, 3)", "down (3, 3)", "up (3, 3)", "move (8, 3)"], world.Events);
        Assert.Empty(world.Drags);
        Assert.False(world.Provider.IsHolding);
    }

    [Fact]
    public void The_most_recently_used_pointer_gives_the_position()
    {
        world.Input.MoveMouse(V(100, 100));
        world.Step();
        // The mouse still rests at (100, 100). The touch takes over because it moved last, and the
        // mouse takes the position back by moving again.
        world.Input.TouchMove(V(5, 5));
        world.Step();
        Assert.Equal(V(5, 5), world.Provider.PointerPosition);

        world.Input.MoveMouse(V(120, 100));
        world.Step();
        Assert.Equal(V(120, 100), world.Provider.PointerPosition);
    }

    [Fact]
    public void A_failing_listener_does_not_break_the_drag()
    {
        // The exception is thrown between the release and the end of the drag. It must end up in
        // the log, and the drag must still end and clear IsHolding.
        world.Provider.OnPointerUp += _ => throw new InvalidOperationException("listener fault");
        world.Input.PressMouseAt(V(1, 1));
        world.Step();
        world.Input.ReleaseMouse();
        world.Step();

        Assert.Equal("end", world.Drags[^1].Kind);
        Assert.False(world.Provider.IsHolding);
        Assert.Contains(world.Logs, l => l.Message.Contains("listener fault", StringComparison.Ordinal));
    }

    [Fact]
    public void The_action_set_has_the_gameplay_map_and_both_schemes()
    {
        var actions = world.Provider.Actions!;
        Assert.Equal("InputActions", actions.Asset.Name);
        Assert.Equal(["PointerMove", "Tap", "Hold"], actions.Select(a => a.Name));
        Assert.True(actions.Gameplay.Enabled);
        Assert.Equal(["Touchscreen"], actions.TouchscreenScheme.Devices.Select(d => d.Layout));
        Assert.Equal(["Keyboard", "Mouse"], actions.KeyboardmouseScheme.Devices.Select(d => d.Layout));
        // With no mask and no device list, neither scheme is filtered out, so touch and mouse both
        // work within the same session.
        Assert.Null(actions.BindingMask);
        Assert.Null(actions.Devices);
    }
}
