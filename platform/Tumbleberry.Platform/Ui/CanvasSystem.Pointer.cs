using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;

namespace Tumbleberry.Platform.Ui;

// Once a frame, at the canvas dispatch, the pointer's state becomes events: enter and exit along the hovered
// chain, down, click, drag and wheel to the nearest live handler at or above the top hit, and the keyboard
// to the selection. A handler that throws is logged and the dispatch goes on.
public sealed partial class CanvasSystem
{
    /// <summary>Screen pixels the pointer travels before a press turns into a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly PointerEvent _pointer = new();
    private List<SceneObject> _hovered = [];
    private List<SceneObject> _hoverSpare = [];
    private Vector2 _lastPosition;

    /// <summary>Whether the pointer was over a hit-testable element at this frame's dispatch.</summary>
    public bool IsPointerOverUi { get; private set; }

    public SceneObject? Selected { get; private set; }

    /// <summary>Makes an object the selection, telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (ReferenceEquals(Selected, target))
        {
            return;
        }

        var old = Selected;
        Selected = target;
        if (old is { IsAlive: true })
        {
            foreach (var h in old.GetComponents<IDeselectReceiver>())
            {
                Guard(() => h.OnDeselect(), "OnDeselect");
            }
        }

        if (target is { IsAlive: true })
        {
            foreach (var h in target.GetComponents<ISelectReceiver>())
            {
                Guard(() => h.OnSelect(), "OnSelect");
            }
        }
    }

    private void Dispatch()
    {
        var state = _engine.Pointer;
        var input = _engine.GetExtension<InputHub>();
        var position = state.Position;
        var top = TopHit(position)?.SceneObject;
        IsPointerOverUi = top is not null;

        _pointer.Delta = position - _lastPosition;
        _lastPosition = position;
        _pointer.Position = position;
        _pointer.Hovered = top;
        UpdateHover(top);

        if (state.PressedThisFrame)
        {
            Press(top);
        }

        if (_pointer.DraggedObject is not null || (_pointer.PressedObject is not null && state.IsPressed))
        {
            Drag();
        }

        if (state.ReleasedThisFrame)
        {
            Release(top);
        }

        if (input is not null && input.ScrollWheel != 0 && Find<IWheelReceiver>(top) is { } scroll)
        {
            _pointer.Wheel = new Vector2(0, input.ScrollWheel);
            foreach (var h in scroll.Handlers)
            {
                Guard(() => h.OnWheel(_pointer), "OnWheel");
            }
        }

        if (input is not null && Selected is { IsAlive: true } selected && selected.ActiveInHierarchy)
        {
            // Every frame while something is selected: by index and guarded in place, so it makes nothing.
            var components = selected.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IKeyboardReceiver r && components[i].IsAlive)
                {
                    try
                    {
                        r.OnKeyboard(input.Keyboard);
                    }
                    catch (Exception e)
                    {
                        EngineConsole.LogException(e, "keyboard");
                    }
                }
            }
        }
        else if (Selected is { } gone && (!gone.IsAlive || !gone.ActiveInHierarchy))
        {
            SetSelected(null);
        }
    }

    private void UpdateHover(SceneObject? top)
    {
        // The chain is built in the spare list and the two swap, so hovering makes no list per frame.
        var chain = _hoverSpare;
        chain.Clear();
        for (var t = top?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        foreach (var old in _hovered)
        {
            if (!chain.Contains(old) && old.IsAlive)
            {
                foreach (var h in old.GetComponents<IPointerExitReceiver>())
                {
                    Guard(() => h.OnPointerExit(_pointer), "OnPointerExit");
                }
            }
        }

        foreach (var o in chain)
        {
            if (!_hovered.Contains(o))
            {
                foreach (var h in o.GetComponents<IPointerEnterReceiver>())
                {
                    Guard(() => h.OnPointerEnter(_pointer), "OnPointerEnter");
                }
            }
        }

        _hoverSpare = _hovered;
        _hovered = chain;
    }

    private void Press(SceneObject? top)
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.Dragging = false;
        _pointer.StillAClick = true;

        // Pressing anything that cannot be selected clears the selection.
        var selectable = Find<ISelectReceiver>(top)?.Target;
        if (!ReferenceEquals(selectable, Selected))
        {
            SetSelected(null);
        }

        var down = Find<IPointerDownReceiver>(top);
        if (down is not null)
        {
            foreach (var h in down.Value.Handlers)
            {
                Guard(() => h.OnPointerDown(_pointer), "OnPointerDown");
            }
        }

        _pointer.PressedObject = Find<IPointerClickReceiver>(top)?.Target ?? down?.Target;
        _pointer.DraggedObject = Find<IDragReceiver>(top)?.Target;
    }

    private void Drag()
    {
        if (_pointer.DraggedObject is not { IsAlive: true } target)
        {
            return;
        }

        if (!_pointer.Dragging)
        {
            if (Vector2.Distance(_pointer.Position, _pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            _pointer.Dragging = true;
            if (!ReferenceEquals(target, _pointer.PressedObject))
            {
                _pointer.StillAClick = false;
            }

            foreach (var h in target.GetComponents<IDragStartReceiver>())
            {
                Guard(() => h.OnDragStart(_pointer), "OnDragStart");
            }
        }

        foreach (var h in target.GetComponents<IDragReceiver>())
        {
            Guard(() => h.OnDrag(_pointer), "OnDrag");
        }
    }

    private void Release(SceneObject? top)
    {
        var press = _pointer.PressedObject;
        if (press is { IsAlive: true })
        {
            foreach (var h in press.GetComponents<IPointerUpReceiver>())
            {
                Guard(() => h.OnPointerUp(_pointer), "OnPointerUp");
            }

            var clickTarget = Find<IPointerClickReceiver>(top)?.Target;
            if (_pointer.StillAClick && ReferenceEquals(clickTarget, press))
            {
                foreach (var h in press.GetComponents<IPointerClickReceiver>())
                {
                    Guard(() => h.OnPointerClick(_pointer), "OnPointerClick");
                }
            }
        }

        if (_pointer.Dragging && _pointer.DraggedObject is { IsAlive: true } drag)
        {
            foreach (var h in drag.GetComponents<IDragEndReceiver>())
            {
                Guard(() => h.OnDragEnd(_pointer), "OnDragEnd");
            }
        }

        _pointer.PressedObject = null;
        _pointer.DraggedObject = null;
        _pointer.Dragging = false;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with a live handler of the kind.</summary>
    private static (SceneObject Target, List<T> Handlers)? Find<T>(SceneObject? from)
        where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var handlers = t.SceneObject.GetComponents<T>();
            handlers.RemoveAll(h => h is Behaviour { IsActiveAndEnabled: false });
            if (handlers.Count > 0)
            {
                return (t.SceneObject, handlers);
            }
        }

        return null;
    }
}
