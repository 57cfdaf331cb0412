/*
 * Runs one JSON action set against scripted mouse and touch input and checks which events its
 * actions raise, in what order, and what they read. The constructor loads the set, subscribes to
 * its actions and only then enables it, so the shared events list holds everything from the first
 * frame on. Tests send input, step the host and compare the list, clearing it first where earlier
 * events would be in the way. The last test needs no input: it loads broken definitions and checks
 * the reason given.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Input.Tests;

public sealed class InputActionTests : IDisposable
{
    // A pointer game's action set: a move value, a tap (touch: tap, mouse: press) and a hold on any pointer.
    private const string GameplayJson = """
        {
          "name": "InputActions",
          "maps": [{
            "name": "Gameplay",
            "actions": [
              { "name": "PointerMove", "type": "Value", "expectedControlType": "Vector2" },
              { "name": "Tap", "type": "Button" },
              { "name": "Hold", "type": "Button" }
            ],
            "bindings": [
              { "path": "<Pointer>/position", "action": "PointerMove", "groups": "Touchscreen;Keyboard&mouse" },
              { "path": "<Touchscreen>/press", "action": "Tap", "interactions": "tap", "groups": "Touchscreen" },
              { "path": "<Mouse>/leftButton", "action": "Tap", "interactions": "press", "groups": "Keyboard&mouse" },
              { "path": "<Pointer>/press", "action": "Hold", "interactions": "press", "groups": "Touchscreen;Keyboard&mouse" }
            ]
          }],
          "controlSchemes": [
            { "name": "Touchscreen", "bindingGroup": "Touchscreen", "devices": [{ "devicePath": "<Touchscreen>" }] },
            { "name": "Keyboard&mouse", "bindingGroup": "Keyboard&mouse",
              "devices": [{ "devicePath": "<Keyboard>" }, { "devicePath": "<Mouse>" }] }
          ]
        }
        """;

    /// <summary>
    /// With frames of 0.01 s, a number of steps reads directly as hundredths of a second.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.01f);
    private readonly ScriptedInput input;
    private readonly InputActionSet set;
    /// <summary>
    /// Filled in the order the events are raised, so comparing the whole list also checks the order
    /// across actions.
    /// </summary>
    private readonly List<string> events = new();

    public InputActionTests()
    {
        input = ScriptedInput.For(host.Runtime, withTouchscreen: true);
        set = InputActionSet.FromJson(GameplayJson);
        foreach (var action in set.AllActions)
        {
            action.Started += c => events.Add($"{c.Action.Name} started");
            action.Performed += c => events.Add($"{c.Action.Name} performed");
            action.Canceled += c => events.Add($"{c.Action.Name} canceled");
        }

        set.Enable(input.System);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(19, true)]
    [InlineData(21, false)]
    public void Touch_tap_needs_release_within_the_tap_time(int heldHundredths, bool tapped)
    {
        input.TouchDown(new Vector2(100, 200));
        host.Step();
        // The press took one step already and the release takes the next, so release follows press
        // by heldHundredths frames: for 19, 18 steps here plus the release step make 0.19 s. The
        // rows 19 and 21 put the tap limit between them.
        host.Step(heldHundredths - 1);
        input.TouchUp();
        host.Step();

        // A touch also drives PointerMove and Hold through their pointer bindings, so only the Tap
        // events are kept.
        var tap = events.Where(e => e.StartsWith("Tap", StringComparison.Ordinal)).ToList();
        Assert.Equal(tapped ? new[] { "Tap started", "Tap performed" } : new[] { "Tap started", "Tap canceled" }, tap);
    }

    [Fact]
    public void Press_interaction_performs_on_the_press_and_cancels_on_the_release()
    {
        input.PressMouseAt(new Vector2(10, 10));
        host.Step();
        // One press reaches three actions: the new position moves PointerMove, and the button
        // matches both the mouse binding of Tap and the pointer binding of Hold. The events come
        // in the order the JSON declares the actions.
        Assert.Equal(new[] { "PointerMove started", "PointerMove performed", "Tap started", "Tap performed", "Hold started", "Hold performed" }, events);
        Assert.True(set.FindAction("Gameplay/Hold")!.IsPressed());

        events.Clear();
        // A long hold must add nothing: the list was just cleared, so any repeat during these 30
        // frames would show up beside the two cancels.
        host.Step(30);
        input.ReleaseMouse();
        host.Step();
        Assert.Equal(new[] { "Tap canceled", "Hold canceled" }, events);
    }

    [Fact]
    public void A_pointer_move_without_a_press_performs_only_the_move_action()
    {
        var move = set.FindAction("PointerMove")!;
        input.MoveMouse(new Vector2(5, 6));
        host.Step();
        input.MoveMouse(new Vector2(7, 8));
        host.Step();

        // The second move performs again without a second start, as the value action is still
        // under way.
        Assert.Equal(new[] { "PointerMove started", "PointerMove performed", "PointerMove performed" }, events);
        Assert.Equal(new Vector2(7, 8), move.ReadValue<Vector2>());
    }

    [Fact]
    public void A_disabled_map_raises_nothing_while_the_pointer_still_reads()
    {
        set.FindMap("Gameplay")!.Disable();
        input.PressMouseAt(new Vector2(40, 50));
        host.Step();
        input.MoveMouse(new Vector2(60, 70)).ReleaseMouse();
        host.Step();

        Assert.Empty(events);
        // The position is read from the device, not through an action, so disabling the map does
        // not freeze it.
        Assert.Equal(new Vector2(60, 70), input.System.CurrentPointer!.Position.Value);

        set.Enable(input.System);
        // The button was released while the map was off, so this is a fresh press that the enabled
        // actions can see.
        input.PressMouse();
        host.Step();
        Assert.Contains("Hold performed", events);
    }

    [Fact]
    public void Disabling_a_held_action_cancels_it_once()
    {
        input.PressMouse();
        host.Step();
        events.Clear();

        set.Disable();
        // Released after the set is disabled, so a second cancel caused by the release would
        // appear as an extra entry.
        input.ReleaseMouse();
        host.Step();

        Assert.Equal(new[] { "Tap canceled", "Hold canceled" }, events);
    }

    [Fact]
    public void The_most_recently_used_pointer_drives_the_position()
    {
        var move = set.FindAction("PointerMove")!;
        input.TouchDown(new Vector2(1, 1));
        host.Step();
        // The finger is still down here: the latest use decides the current pointer, not which one
        // is pressed.
        input.MoveMouse(new Vector2(300, 400));
        host.Step();
        Assert.Same(input.Mouse, input.System.CurrentPointer);
        Assert.Equal(new Vector2(300, 400), move.ReadValue<Vector2>());

        input.TouchMove(new Vector2(2, 3));
        host.Step();
        Assert.Same(input.Touchscreen, input.System.CurrentPointer);
        Assert.Equal(new Vector2(2, 3), move.ReadValue<Vector2>());
    }

    [Fact]
    public void A_binding_mask_keeps_only_that_schemes_bindings()
    {
        // The mask is matched against the groups of each binding. Tap loses its mouse binding,
        // while Hold still answers the mouse because its single binding lists both groups.
        set.BindingMask = "Touchscreen";
        input.PressMouse();
        host.Step();
        Assert.DoesNotContain("Tap performed", events);
        Assert.Contains("Hold performed", events);

        var scheme = set.ControlSchemes[set.FindControlSchemeIndex("Touchscreen")];
        Assert.True(scheme.SupportsDevices(input.System.Devices));
        Assert.False(scheme.SupportsDevices(new InputDevice[] { input.Mouse }));
        // The mouse alone is enough to find this scheme, although it lists a keyboard too.
        Assert.Equal("Keyboard&mouse", set.ControlSchemeFor(input.Mouse)?.Name);
        Assert.Equal("Touchscreen", set.ControlSchemeFor(input.Touchscreen)?.Name);
    }

    /// <summary>
    /// Each row breaks one rule and names a piece of the message expected for it. The row with A
    /// and a shows that action names clash even when they differ only in case.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{"maps":[{"name":"M","actions":[{"name":"A"},{"name":"a"}]}]}""", "two actions named a")]
    [InlineData("""{"maps":[{"name":"M","actions":[{"name":"A","type":"Wiggle"}]}]}""", "unknown type 'Wiggle'")]
    [InlineData("""{"maps":[{"name":"M","actions":[{"name":"A"}],"bindings":[{"path":"<Mouse>/x","action":"B"}]}]}""", "unknown action 'B'")]
    [InlineData("""{"maps":[{"name":"M","actions":[{"name":"A"}],"bindings":[{"path":"mouse","action":"A"}]}]}""", "<Layout>/control")]
    [InlineData("""{"maps":[{"name":"M","actions":[{"name":"A"}],"bindings":[{"path":"<Mouse>/leftButton","action":"A","interactions":"tap(speed=2)"}]}]}""", "Unknown parameter")]
    public void A_broken_definition_is_refused_with_a_reason(string json, string reason)
    {
        // Assert.Throws accepts exactly FormatException, not a derived type, so a JSON parser's
        // own exception must not come through for the first row.
        var e = Assert.Throws<FormatException>(() => InputActionSet.FromJson(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
