using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;

namespace Ostrega.Input;

/// <summary>The game's single source of player input: pointer, tap and drag events.</summary>
public interface IInputProvider
{
    event Action<Vector2>? OnTap;

    event Action<Vector2>? OnPointerDown;

    event Action<Vector2>? OnPointerMove;

    event Action<Vector2>? OnPointerUp;

    event Action<DragInfo>? OnDragStart;

    event Action<DragInfo>? OnDrag;

    event Action<DragInfo>? OnDragEnd;

    /// <summary>The position of the most recently used pointer, read now (also while disabled).</summary>
    Vector2 PointerPosition { get; }

    void Enable();

    /// <summary>No event is raised until <see cref="Enable"/>.</summary>
    void Disable();
}

/// <summary>
/// Turns the gameplay actions into the seven events. Every press starts a drag and every move while pressed is a
/// drag step; only the tap has a timing rule, which the input layer applies.
/// </summary>
public class InputProvider : IInputProvider
{
    private InputActions? input;
    private InputSystem? system;
    private DragInfo? drag;
    private bool isHolding;
    private bool pressEnded;

    // Field-like events swap their delegate lists lock-free, and a removal during a call leaves that call alone.
    public event Action<Vector2>? OnTap;

    [Inject]
    public InputSystem InputSystem { get; set; } = null!;

    public event Action<Vector2>? OnPointerDown;

    public event Action<Vector2>? OnPointerMove;

    public event Action<Vector2>? OnPointerUp;

    public event Action<DragInfo>? OnDragStart;

    public event Action<DragInfo>? OnDrag;

    public event Action<DragInfo>? OnDragEnd;

    public Vector2 PointerPosition => system?.CurrentPointer?.Position.Value ?? Vector2.Zero;

    public bool IsHolding => isHolding;

    /// <summary>The action set, made by <see cref="Prepare"/>.</summary>
    public InputActions? Actions => input;

    [PostConstruct]
    public void Prepare()
    {
        if (input != null)
        {
            return;
        }

        system = InputSystem;
        input = new InputActions(system);
        var gameplay = input.Gameplay;
        gameplay.Tap.Performed += _ => Raise(OnTap, PointerPosition);
        gameplay.Hold.Performed += _ =>
        {
            pressEnded = false;
            Raise(OnPointerDown, PointerPosition);
        };
        gameplay.Hold.Canceled += _ =>
        {
            pressEnded = true;
            Raise(OnPointerUp, PointerPosition);
        };
        gameplay.PointerMove.Performed += c => Raise(OnPointerMove, c.ReadValue<Vector2>());
        gameplay.Hold.Performed += _ => StartDrag(PointerPosition);
        gameplay.Hold.Canceled += _ => EndDrag(PointerPosition);
        gameplay.PointerMove.Performed += c => StepDrag(c.ReadValue<Vector2>());
        input.Enable();
    }

    public void Enable() => input?.Enable();

    public void Disable() => input?.Disable();

    private void StartDrag(Vector2 position)
    {
        // A pointer-down listener that disabled the input has already ended this press: no drag may outlive it.
        if (pressEnded)
        {
            return;
        }

        var first = DragInfo.CreateInitialDrag(position);
        drag = first;
        Raise(OnDragStart, first);
        isHolding = true;
    }

    private void StepDrag(Vector2 position)
    {
        if (!isHolding || drag is not { } last)
        {
            return;
        }

        drag = DragInfo.UpdateDrag(last, position);
        Raise(OnDrag, drag.Value);
    }

    private void EndDrag(Vector2 position)
    {
        isHolding = false;
        if (drag is not { } last)
        {
            // A release without a stored drag: the press ended before its drag could start.
            return;
        }

        drag = null;
        Raise(OnDragEnd, DragInfo.UpdateDrag(last, position));
    }

    // A failing listener is logged and must not stop the drag bookkeeping that follows it.
    private static void Raise<T>(Action<T>? listeners, T value)
    {
        if (listeners == null)
        {
            return;
        }

        try
        {
            listeners(value);
        }
        catch (Exception e)
        {
            Log.Exception("An input listener failed", e);
        }
    }
}
