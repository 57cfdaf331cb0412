using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Listeners called in the order added. Adding or removing during a call is safe: the call under way keeps the
/// list it started with. A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception("An interface listener failed", e);
            }
        }
    }
}

/// <summary>An event with one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception("An interface listener failed", e);
            }
        }
    }
}

/// <summary>What a pointer handler is told. One object per interface system, reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin lower-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The graphic under the pointer (null when none).</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The graphic under the press.</summary>
    public Graphic? PressHit { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
