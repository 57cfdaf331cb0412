/*
 * Parses an embedded JSON definition into an action set and exposes its actions as typed members,
 * so callers need no name lookups. The constructor parses and looks up but does not call Enable;
 * InputProvider hooks its handlers first and enables the set afterwards. Handlers can subscribe to
 * an action's own events, as InputProvider does, or go through SetCallbacks, which hooks one
 * object to the three gameplay actions. The nested GameplayActions holds no input system of its
 * own and borrows its owner's when the map is enabled.
 */
using System.Collections;
using Engine;
using Engine.Input;

namespace Ostrega.Input;

/// <summary>What <see cref="InputActions.GameplayActions.SetCallbacks"/> routes the gameplay actions' phases to.</summary>
public interface IGameplayActions
{
    /// <summary>
    /// Called for the started, performed and canceled phases alike, so an implementation must tell
    /// them apart through the context.
    /// </summary>
    void OnPointerMove(InputCallbackContext context);

    /// <summary>
    /// A left click also matches the binding of Hold, so one click can reach both this method and
    /// OnHold.
    /// </summary>
    void OnTap(InputCallbackContext context);

    /// <summary>
    /// InputProvider reads this action's performed phase as pointer down and its canceled phase as
    /// pointer up.
    /// </summary>
    void OnHold(InputCallbackContext context);
}

/// <summary>
/// The game's action set "InputActions": one map "Gameplay" with the pointer position, a tap (a quick touch, or a
/// left click on its press) and a hold (any pointer press). No binding mask and no device list are set, so every
/// binding is live on whatever devices are present.
/// </summary>
public sealed class InputActions : IDisposable, IEnumerable<InputAction>
{
    /// <summary>The definition in the input layer's action-set format.</summary>
    public const string Definition = """
        {
          "name": "InputActions",
          "maps": [
            {
              "name": "Gameplay",
              "actions": [
                { "name": "PointerMove", "type": "Value", "expectedControlType": "Vector2" },
                { "name": "Tap", "type": "Button" },
                { "name": "Hold", "type": "Button" }
              ],
              "bindings": [
                { "path": "<Pointer>/position", "action": "PointerMove", "groups": "Touchscreen;Keyboard&mouse" },
                { "path": "<Touchscreen>/press", "action": "Tap", "interactions": "Tap", "groups": "Touchscreen" },
                { "path": "<Mouse>/leftButton", "action": "Tap", "interactions": "Press", "groups": "Keyboard&mouse" },
                { "path": "<Pointer>/press", "action": "Hold", "interactions": "Press", "groups": "Touchscreen;Keyboard&mouse" }
              ]
            }
          ],
          "controlSchemes": [
            { "name": "Touchscreen", "bindingGroup": "Touchscreen", "devices": [ { "devicePath": "<Touchscreen>" } ] },
            { "name": "Keyboard&mouse", "bindingGroup": "Keyboard&mouse", "devices": [ { "devicePath": "<Keyboard>" }, { "devicePath": "<Mouse>" } ] }
          ]
        }
        """;

    private readonly InputSystem system;
    /// <summary>
    /// -1 means not looked up yet; Scheme writes the found index here.
    /// </summary>
    private int touchscreenSchemeIndex = -1;
    private int keyboardmouseSchemeIndex = -1;

    public InputActions(InputSystem system)
    {
        this.system = system;
        Asset = InputActionSet.FromJson(Definition);
        // The map name and the three action names read in GameplayActions must match Definition
        // exactly; rename them in both places together.
        Gameplay = new GameplayActions(this, Asset.FindMap("Gameplay")!);
    }

    public InputActionSet Asset { get; }

    public GameplayActions Gameplay { get; }

    /// <summary>
    /// Passed straight through to the action set; the group names used by the bindings are
    /// "Touchscreen" and "Keyboard&amp;mouse".
    /// </summary>
    public string? BindingMask
    {
        get => Asset.BindingMask;
        set => Asset.BindingMask = value;
    }

    public IReadOnlyList<InputDevice>? Devices
    {
        get => Asset.Devices;
        set => Asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> ControlSchemes => Asset.ControlSchemes;

    public InputControlScheme TouchscreenScheme => Scheme(ref touchscreenSchemeIndex, "Touchscreen");

    public InputControlScheme KeyboardmouseScheme => Scheme(ref keyboardmouseSchemeIndex, "Keyboard&mouse");

    public bool Enabled => Asset.Enabled;

    public void Enable() => Asset.Enable(system);

    public void Disable() => Asset.Disable();

    public bool Contains(InputAction action) => Asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => Asset.AllActions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose() => Asset.Dispose();

    /// <summary>
    /// The index is passed by ref so that the first call stores its result in the caller's field;
    /// later calls skip the search by name. The name must be one of the controlSchemes in
    /// Definition.
    /// </summary>
    private InputControlScheme Scheme(ref int index, string name)
    {
        if (index == -1)
        {
            index = Asset.FindControlSchemeIndex(name);
        }

        return Asset.ControlSchemes[index];
    }

    public sealed class GameplayActions
    {
        private readonly InputActions owner;
        /// <summary>
        /// The object hooked at present, kept so that the next SetCallbacks call can unhook it;
        /// null when there is none.
        /// </summary>
        private IGameplayActions? callbacks;

        internal GameplayActions(InputActions owner, InputActionMap map)
        {
            this.owner = owner;
            Map = map;
            PointerMove = map["PointerMove"];
            Tap = map["Tap"];
            Hold = map["Hold"];
        }

        public InputActionMap Map { get; }

        public InputAction PointerMove { get; }

        public InputAction Tap { get; }

        public InputAction Hold { get; }

        public bool Enabled => Map.Enabled;

        /// <summary>
        /// Enables this one map, whereas InputActions.Enable works on the whole set.
        /// </summary>
        public void Enable() => Map.Enable(owner.system);

        public void Disable() => Map.Disable();

        /// <summary>Routes the three actions' phases to <paramref name="instance"/>, unhooking an earlier one first.</summary>
        public void SetCallbacks(IGameplayActions? instance)
        {
            // Without this step the earlier object would go on receiving events beside the new
            // one. Passing null therefore only unhooks, and passing the same object twice leaves
            // it hooked once.
            if (callbacks != null)
            {
                Hook(callbacks, false);
            }

            callbacks = instance;
            if (instance != null)
            {
                Hook(instance, true);
            }
        }

        private void Hook(IGameplayActions target, bool add)
        {
            // Each method group makes a new delegate here, yet removal still works, because
            // delegates with the same target and method compare equal.
            Hook(PointerMove, target.OnPointerMove, add);
            Hook(Tap, target.OnTap, add);
            Hook(Hold, target.OnHold, add);
        }

        /// <summary>
        /// One handler goes on all three phases; adding and removing must cover the same events, or
        /// a replaced object would stay partly hooked.
        /// </summary>
        private static void Hook(InputAction action, Action<InputCallbackContext> handler, bool add)
        {
            if (add)
            {
                action.Started += handler;
                action.Performed += handler;
                action.Canceled += handler;
            }
            else
            {
                action.Started -= handler;
                action.Performed -= handler;
                action.Canceled -= handler;
            }
        }
    }
}
