using System.Collections;
using Engine;
using Engine.Injection;
using Engine.Input;
using Korvane.Core;

namespace Ostrega.Input;

/// <summary>A developer action with a trigger condition, asked once per frame while the hot keys are checked.</summary>
public abstract class DebugAction
{
    public abstract bool IsTriggered { get; }

    public abstract void Action();

    /// <summary>The devices, given when the action is registered.</summary>
    [Inject]
    public InputSystem Input { get; set; } = null!;
}

/// <summary>Fires when Ctrl and Alt are held and <see cref="Key"/> went down in this frame.</summary>
public abstract class KeyboardAction : DebugAction
{
    public abstract Key Key { get; }

    public override bool IsTriggered =>
        Input.Keyboard is { CtrlHeld: true, AltHeld: true } keyboard && keyboard[Key].WasPressedThisFrame;
}

/// <summary>Fires when the mouse's press went down in this frame while every key of <see cref="Keys"/> is held.</summary>
public abstract class MouseClickAction : DebugAction
{
    public virtual IReadOnlyList<Key> Keys => [];

    public override bool IsTriggered => Input.Mouse is { } mouse && mouse.Press.WasPressedThisFrame && KeysHeld();

    protected bool KeysHeld()
    {
        var keyboard = Input.Keyboard;
        var keys = Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keyboard == null || !keyboard[keys[i]].IsPressed)
            {
                return false;
            }
        }

        return true;
    }
}

public abstract class LeftMouseClickAction : MouseClickAction
{
    public override bool IsTriggered => Input.Mouse is { } mouse && mouse.LeftButton.WasPressedThisFrame && base.IsTriggered;
}

public interface IHotKeyDebug
{
    /// <summary>Injects <paramref name="action"/> and adds it to the actions checked each frame.</summary>
    void RegisterAction(DebugAction action);
}

/// <summary>
/// The debug actions, in registration order. Registering does not start the checks: <see cref="StartChecking"/>
/// does, and only debug builds call it.
/// </summary>
public class HotKeyDebug : IHotKeyDebug
{
    private readonly List<DebugAction> actions = new();

    [Inject]
    public IInjectionBinder Binder { get; set; } = null!;

    [Inject]
    public LazyInject<IRoutineProvider> RoutineProvider { get; set; } = null!;

    public IReadOnlyList<DebugAction> Actions => actions;

    public Routine? Checking { get; private set; }

    public void RegisterAction(DebugAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Binder.Inject(action);
        actions.Add(action);
    }

    /// <summary>Runs the checks every frame on the frame scheduler; does nothing when they already run.</summary>
    public Routine StartChecking()
    {
        if (Checking is not { IsRunning: true })
        {
            Checking = RoutineProvider.Value.StartRoutine(CheckRoutine());
        }

        return Checking;
    }

    public IEnumerator CheckRoutine()
    {
        while (true)
        {
            Check();
            yield return null;
        }
    }

    /// <summary>One pass: runs every triggered action, in registration order.</summary>
    public void Check()
    {
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            try
            {
                if (action.IsTriggered)
                {
                    action.Action();
                }
            }
            catch (Exception e)
            {
                Log.Exception($"Debug action {action.GetType().Name} failed", e);
            }
        }
    }
}
