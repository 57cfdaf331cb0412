using System.Numerics;
using Engine.Injection;

namespace Ostrega.Input;

/// <summary>
/// A virtual stick on the drag events: each drag opens it at the press position; the knob follows the pointer up
/// to <see cref="Size"/> pixels from the origin; inside <see cref="Threshold"/> there is no direction.
/// </summary>
public class Joystick
{
    private bool isDragging;

    /// <summary>The largest distance of the knob from the origin, in pixels.</summary>
    public float Size { get; set; } = 100f;

    /// <summary>The dead zone, in pixels.</summary>
    public float Threshold { get; set; } = 10f;

    public Vector2 StartPosition { get; set; }

    public Vector2 Position { get; set; }

    public bool IsDragging => isDragging;

    public float Distance => (Position - StartPosition).Length();

    public Vector2 Direction => Distance <= Threshold ? Vector2.Zero : Vector2.Normalize(Position - StartPosition);

    [Inject]
    public IInputProvider InputProvider { get; set; } = null!;

    public event Action? OnStart;

    public event Action? OnEnd;

    /// <summary>The direction scaled by the knob's distance over <see cref="Size"/>: 0 in the dead zone, at most 1.</summary>
    public event Action<Vector2>? OnDrag;

    [PostConstruct]
    public void Subscribe() => Enable();

    /// <summary>Listens to the drags again; each call adds one more subscription.</summary>
    public void Enable()
    {
        InputProvider.OnDragStart += DragStart;
        InputProvider.OnDrag += DragStep;
        InputProvider.OnDragEnd += DragEnd;
    }

    /// <summary>Ends a drag in progress, then stops listening to the drags.</summary>
    public void Disable()
    {
        if (isDragging)
        {
            EndDrag();
        }

        InputProvider.OnDragStart -= DragStart;
        InputProvider.OnDrag -= DragStep;
        InputProvider.OnDragEnd -= DragEnd;
    }

    public void EndDrag()
    {
        isDragging = false;
        OnEnd?.Invoke();
    }

    private void DragStart(DragInfo drag)
    {
        isDragging = true;
        StartPosition = Position = drag.StartPosition;
        OnStart?.Invoke();
    }

    private void DragStep(DragInfo drag)
    {
        var offset = drag.CurrentPosition - StartPosition;
        var size = Math.Max(Size, 0f);
        if (offset.Length() > size)
        {
            offset = size > 0 ? Vector2.Normalize(offset) * size : Vector2.Zero;
        }

        Position = StartPosition + offset;
        if (OnDrag != null)
        {
            OnDrag(size > 0 ? Direction * Distance / size : Vector2.Zero);
        }
    }

    private void DragEnd(DragInfo drag) => EndDrag();
}
