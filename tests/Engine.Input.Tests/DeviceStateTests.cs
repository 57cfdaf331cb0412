/*
 * Feeds scripted key and mouse events to a headless host and checks the state they leave on the
 * controls. Each test sends its events, steps the host one frame and then reads flags, delta or
 * action results, so events sent between two steps share a frame.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Input.Tests;

public sealed class DeviceStateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedInput input;

    public DeviceStateTests() => input = ScriptedInput.For(host.Runtime);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_key_went_down_only_in_the_frame_of_its_press()
    {
        var space = input.Keyboard[Key.Space];
        input.PressKey(Key.Space);
        host.Step();
        Assert.True(space.WasPressedThisFrame);
        Assert.True(space.IsPressed);

        host.Step();
        Assert.False(space.WasPressedThisFrame);
        Assert.True(space.IsPressed);

        input.ReleaseKey(Key.Space);
        host.Step();
        Assert.True(space.WasReleasedThisFrame);
        Assert.False(space.IsPressed);
    }

    [Fact]
    public void A_click_within_one_frame_is_seen_as_down_and_up()
    {
        // Both edges fall into one frame, so both flags are set while IsPressed shows only the
        // final state.
        input.PressMouse().ReleaseMouse();
        host.Step();

        Assert.True(input.Mouse.LeftButton.WasPressedThisFrame);
        Assert.True(input.Mouse.LeftButton.WasReleasedThisFrame);
        Assert.False(input.Mouse.LeftButton.IsPressed);
    }

    [Fact]
    public void Pointer_delta_sums_the_moves_of_one_frame_and_resets()
    {
        input.MoveMouse(new Vector2(10, 10));
        host.Step();
        // Positions are absolute. From (10, 10) the moves add (5, 0) and (5, -6), which sums to
        // (10, -6).
        input.MoveMouse(new Vector2(15, 10)).MoveMouse(new Vector2(20, 4));
        host.Step();
        Assert.Equal(new Vector2(10, -6), input.Mouse.Delta.Value);

        host.Step();
        Assert.Equal(Vector2.Zero, input.Mouse.Delta.Value);
    }

    [Fact]
    public void A_bound_key_runs_a_button_action()
    {
        var jump = new InputAction("Jump").AddBinding("<Keyboard>/space");
        var performed = 0;
        jump.Performed += _ => performed++;
        jump.Enable(input.System);

        // A is not bound, so a count above 1 would mean the action also heard the wrong key.
        input.PressKey(Key.A);
        host.Step();
        input.PressKey(Key.Space);
        host.Step();

        Assert.Equal(1, performed);
        Assert.True(jump.WasPerformedThisFrame);
    }
}
