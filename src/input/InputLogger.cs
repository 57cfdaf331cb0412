/*
 * Subscribes to the seven events of the input provider when the view starts and unsubscribes when
 * it is destroyed. Each handler checks its switches at the time of the event, so they can be
 * changed while the game runs. Positions are written through DragInfo.Format and drags through
 * DragInfo's ToString, so the numbers look the same in every culture.
 */
using System.Numerics;
using Engine;
using Engine.Injection;

namespace Ostrega.Input;

/// <summary>Writes the input events to the log, filtered by five switches (scene data).</summary>
public class InputLogger : View
{
    /// <summary>
    /// The provider that Start hooked. OnDestroy unhooks from this one rather than from the
    /// settable InputProvider property, which could hold another instance by then.
    /// </summary>
    private IInputProvider? subscribed;

    public bool LogTap { get; set; } = true;

    public bool LogPointer { get; set; } = true;

    /// <summary>Only together with <see cref="LogPointer"/>.</summary>
    public bool LogPointerMove { get; set; } = true;

    public bool LogDrag { get; set; } = true;

    /// <summary>Only together with <see cref="LogDrag"/>.</summary>
    public bool LogDragMove { get; set; } = true;

    [Inject]
    public IInputProvider InputProvider { get; set; } = null!;

    protected override void Start()
    {
        subscribed = InputProvider;
        subscribed.OnTap += Tap;
        subscribed.OnPointerDown += PointerDown;
        subscribed.OnPointerMove += PointerMove;
        subscribed.OnPointerUp += PointerUp;
        subscribed.OnDragStart += DragStart;
        subscribed.OnDrag += Drag;
        subscribed.OnDragEnd += DragEnd;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Null when Start has not run, so there is nothing to unhook.
        if (subscribed == null)
        {
            return;
        }

        // The provider outlives the scene.
        subscribed.OnTap -= Tap;
        subscribed.OnPointerDown -= PointerDown;
        subscribed.OnPointerMove -= PointerMove;
        subscribed.OnPointerUp -= PointerUp;
        subscribed.OnDragStart -= DragStart;
        subscribed.OnDrag -= Drag;
        subscribed.OnDragEnd -= DragEnd;
        // Makes a second call return at the null check above.
        subscribed = null;
    }

    private void Tap(Vector2 p)
    {
        if (LogTap)
        {
            Log.Info("<color=green>Input:</color> Tap at position: " + DragInfo.Format(p));
        }
    }

    private void PointerDown(Vector2 p)
    {
        if (LogPointer)
        {
            Log.Info("<color=green>Input:</color> Pointer down at position: " + DragInfo.Format(p));
        }
    }

    private void PointerMove(Vector2 p)
    {
        // Moves need both switches, so turning LogPointer off silences moves as well, while
        // turning off LogPointerMove alone keeps the down and up lines.
        if (LogPointer && LogPointerMove)
        {
            Log.Info("<color=green>Input:</color> Pointer move at position: " + DragInfo.Format(p));
        }
    }

    private void PointerUp(Vector2 p)
    {
        if (LogPointer)
        {
            Log.Info("<color=green>Input:</color> Pointer up at position: " + DragInfo.Format(p));
        }
    }

    private void DragStart(DragInfo d)
    {
        if (LogDrag)
        {
            Log.Info("<color=green>Input:</color> Drag start event, info: " + d);
        }
    }

    private void Drag(DragInfo d)
    {
        // Steps can come with each pointer move, so they have a switch of their own; start and end
        // lines depend on LogDrag alone.
        if (LogDrag && LogDragMove)
        {
            Log.Info("<color=green>Input:</color> Drag event, info: " + d);
        }
    }

    private void DragEnd(DragInfo d)
    {
        if (LogDrag)
        {
            Log.Info("<color=green>Input:</color> Drag end event, info: " + d);
        }
    }
}
