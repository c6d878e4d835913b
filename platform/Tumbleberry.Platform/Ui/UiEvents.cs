using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

/// <summary>What a pointer handler is told: where the pointer is, where it went down, what it pressed and dragged.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 Wheel { get; internal set; }

    /// <summary>The object under the pointer that the hit test found.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (its click handler), if any.</summary>
    public SceneObject? PressedObject { get; internal set; }

    public SceneObject? DraggedObject { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click on release: no drag handler other than the press's began a drag.</summary>
    public bool StillAClick { get; internal set; }
}

public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent e);
}

public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent e);
}

public interface IDragStartReceiver
{
    void OnDragStart(PointerEvent e);
}

public interface IDragReceiver
{
    void OnDrag(PointerEvent e);
}

public interface IDragEndReceiver
{
    void OnDragEnd(PointerEvent e);
}

public interface IWheelReceiver
{
    void OnWheel(PointerEvent e);
}

public interface ISelectReceiver
{
    void OnSelect();
}

public interface IDeselectReceiver
{
    void OnDeselect();
}

/// <summary>
/// A listener list as screens wire buttons and sliders. Listeners run in the order added, each guarded;
/// a listener added or removed while the event runs takes effect from the next invocation.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, "UI listener");
            }
        }
    }
}

/// <summary>A listener list with a value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, "UI listener");
            }
        }
    }
}
