using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>One graphic to draw: its mesh, the matrix from its own space to screen pixels, the alpha of its groups and its clip.</summary>
public readonly record struct UiDrawItem(CanvasGraphic CanvasGraphic, UiMesh Mesh, Matrix3x2 ToScreen, float Alpha, UiRect? ScreenClip, Canvas Canvas);

/// <summary>A graphic under a screen point, front first.</summary>
public readonly record struct UiHit(CanvasGraphic CanvasGraphic, Vector2 CanvasPoint);

/// <summary>Components that size or place elements in the layout pass: fitters, then groups, parents before children.</summary>
public interface ILayoutPass
{
    /// <summary>Lower runs first on the same object.</summary>
    int PassOrder { get; }

    void Arrange();
}

/// <summary>Receives the keyboard while its object is the selection (text fields).</summary>
public interface IKeyboardReceiver
{
    void OnKeyboard(KeyboardState keyboard);
}

/// <summary>
/// The canvases of one engine: layout under the scaler, draw order, hit testing, pointer events, the current
/// selection and the state-tint fades. Screen positions are window pixels from the top-left; canvas positions
/// are canvas units from the root canvas's bottom-left, y up.
/// </summary>
public sealed class CanvasSystem : IDisposable
{
    /// <summary>Screen pixels the pointer travels before a press turns into a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<CanvasGraphic> _fading = [];
    private readonly List<IDisposable> _hooks = [];
    private readonly List<(CanvasGraphic CanvasGraphic, Matrix3x2 ToCanvas, float Alpha, bool Blocks, UiRect? Clip, Canvas Batch)> _walk = [];
    private readonly PointerEvent _pointer = new();
    private List<SceneObject> _hovered = [];
    private Vector2 _lastPosition;
    private long _sequence;

    public CanvasSystem(GameEngine engine)
    {
        this._engine = engine;
        _hooks.Add(engine.Loop.Add(FrameOrder.CanvasDispatch, Dispatch));
        _hooks.Add(engine.Loop.Add(FrameOrder.CanvasFades, StepFades));
    }

    public static CanvasSystem Of(GameEngine engine) => engine.GetOrAddExtension(e => new CanvasSystem(e));

    /// <summary>The window's size in pixels; the driver sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The part of the screen free of notches and bars, in pixels from the top-left; the whole screen on desktop.</summary>
    public UiRect? SafeAreaOverride { get; set; }

    public UiRect SafeArea => SafeAreaOverride ?? new UiRect(0, 0, ScreenSize.X, ScreenSize.Y);

    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Whether the pointer was over a hit-testable element at this frame's dispatch.</summary>
    public bool IsPointerOverUi { get; private set; }

    public SceneObject? Selected { get; private set; }

    public void Dispose()
    {
        foreach (var h in _hooks)
        {
            h.Dispose();
        }

        _hooks.Clear();
    }

    /// <summary>Whether a screen point falls on a hit-testable element (the board asks before it takes a tap).</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint).Count > 0;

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

    public float PixelsPerUnitOf(Canvas canvas) => canvas.Root.PixelsPerUnit;

    public Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        var s = PixelsPerUnitOf(canvas);
        return new Vector2(screen.X / s, (ScreenSize.Y - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Canvas canvas, Vector2 canvasPoint)
    {
        var s = PixelsPerUnitOf(canvas);
        return new Vector2(canvasPoint.X * s, ScreenSize.Y - (canvasPoint.Y * s));
    }

    /// <summary>A screen point in an element's own space (origin at its pivot); false when the element is on no canvas.</summary>
    public bool ScreenToLocal(LayoutRect rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return false;
        }

        local = rect.CanvasToLocal(ScreenToCanvas(canvas, screen));
        return float.IsFinite(local.X);
    }

    public Vector2 LocalToScreen(LayoutRect rect, Vector2 local)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        var c = Vector2.Transform(local, rect.LocalToCanvas);
        return canvas is null ? c : CanvasToScreen(canvas, c);
    }

    /// <summary>Sizes root canvases from their scalers, then runs the fitters and layout groups.</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRoot)
            {
                continue;
            }

            var scaler = canvas.SceneObject.GetComponent<ReferenceScaler>();
            var s = scaler?.ScaleFor(ScreenSize) ?? 1f;
            canvas.PixelsPerUnit = s > 0 && float.IsFinite(s) ? s : 1f;
            canvas.LayoutRect.RootSize = ScreenSize / canvas.PixelsPerUnit;
        }

        // Preferred sizes read the children's current sizes, so a second pass settles nested fitters and groups.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var canvas in _canvases)
            {
                if (canvas.IsRoot && canvas.SceneObject.ActiveInHierarchy)
                {
                    RunLayout(canvas.SceneObject);
                }
            }
        }
    }

    /// <summary>Every graphic to draw this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        UpdateLayout();
        Walk();
        var items = new List<UiDrawItem>(_walk.Count);
        foreach (var w in _walk)
        {
            if (w.Alpha <= 0)
            {
                continue;
            }

            var s = w.Batch.Root.PixelsPerUnit;
            var toScreen = w.ToCanvas * new Matrix3x2(s, 0, 0, -s, 0, ScreenSize.Y);
            UiRect? clip = w.Clip is { } c ? new UiRect(c.X * s, ScreenSize.Y - (c.YMax * s), c.Width * s, c.Height * s) : null;
            items.Add(new UiDrawItem(w.CanvasGraphic, w.CanvasGraphic.GetMesh(), toScreen, w.Alpha, clip, w.Batch));
        }

        return items;
    }

    /// <summary>The hit-testable graphics under a screen point, front first.</summary>
    public List<UiHit> HitTest(Vector2 screen)
    {
        UpdateLayout();
        Walk();
        var hits = new List<UiHit>();
        for (var i = _walk.Count - 1; i >= 0; i--)
        {
            var w = _walk[i];
            if (!w.Blocks || !w.CanvasGraphic.TakesPointer || !ReceiverEnabled(w.Batch))
            {
                continue;
            }

            var p = ScreenToCanvas(w.Batch, screen);
            if (w.Clip is { } clip && !clip.Contains(p))
            {
                continue;
            }

            if (!Matrix3x2.Invert(w.ToCanvas, out var inverse))
            {
                continue;
            }

            var local = Vector2.Transform(p, inverse);
            if (w.CanvasGraphic.LayoutRect.Rect.Contains(local) && w.CanvasGraphic.HitsAt(local))
            {
                hits.Add(new UiHit(w.CanvasGraphic, p));
            }
        }

        return hits;
    }

    /// <summary>Whether the groups above an object leave it interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (var g in t.SceneObject.GetComponents<UiGroup>())
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoresParents)
                {
                    return true;
                }
            }
        }

        return true;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = _sequence++;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void TrackFade(CanvasGraphic g)
    {
        if (!_fading.Contains(g))
        {
            _fading.Add(g);
        }
    }

    private static bool ReceiverEnabled(Canvas batch)
    {
        for (Canvas? c = batch; c is not null; c = c.ParentCanvas)
        {
            if (c.GetComponent<PointerReceiver>() is { } r)
            {
                return r.Enabled && r.IsActiveAndEnabled;
            }
        }

        return false;
    }

    private static void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, what);
        }
    }

    private static void RunLayout(SceneObject node)
    {
        // The walk runs every frame over every node: lists are made only for nodes that lay anything out, and the
        // children go by index, since the read-only list would box its enumerator.
        if (Has<ILayoutPass>(node))
        {
            var controllers = node.GetComponents<ILayoutPass>();
            if (controllers.Count > 1)
            {
                controllers.Sort((a, b) => a.PassOrder.CompareTo(b.PassOrder));
            }

            foreach (var c in controllers)
            {
                if (c is not Behaviour b || b.IsActiveAndEnabled)
                {
                    // Guarded here rather than through Guard, which would take a new delegate and name each frame.
                    try
                    {
                        c.Arrange();
                    }
                    catch (Exception e)
                    {
                        EngineConsole.LogException(e, "layout of " + node.Name);
                    }
                }
            }
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy)
            {
                RunLayout(child);
            }
        }
    }

    private static bool Has<T>(SceneObject node)
        where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsAlive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fills <see cref="_walk"/> with every live graphic in draw order.</summary>
    private void Walk()
    {
        _walk.Clear();
        var batches = _canvases.Where(c => c.IsActiveAndEnabled && c.IsSortingRoot && c.SceneObject.ActiveInHierarchy).ToList();
        batches.Sort((a, b) =>
        {
            var ra = a.Root;
            var rb = b.Root;
            var c = (ra.Placement == CanvasPlacement.OverScreen).CompareTo(rb.Placement == CanvasPlacement.OverScreen);
            if (c != 0)
            {
                return c;
            }

            c = _engine.SortingLayers.IndexOf(a.SortingLayer).CompareTo(_engine.SortingLayers.IndexOf(b.SortingLayer));
            if (c != 0)
            {
                return c;
            }

            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });

        foreach (var batch in batches)
        {
            var (alpha, blocks, clip) = Inherited(batch.SceneObject);
            Visit(batch.SceneObject, batch, alpha, blocks, clip, isBatchRoot: true);
        }
    }

    /// <summary>What the groups and masks above a nested batch root give it.</summary>
    private static (float Alpha, bool Blocks, UiRect? Clip) Inherited(SceneObject root)
    {
        float alpha = 1;
        var blocks = true;
        UiRect? clip = null;
        var stopGroups = false;
        for (var t = root.Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!stopGroups)
            {
                var components = o.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is UiGroup { IsAlive: true } g)
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksPointer;
                        stopGroups |= g.IgnoresParents;
                    }
                }
            }

            if (o.GetComponent<ClipArea>() is { IsActiveAndEnabled: true } m)
            {
                var r = m.LayoutRect.CanvasRect;
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }

        return (alpha, blocks, clip);
    }

    private void Visit(SceneObject node, Canvas batch, float alpha, bool blocks, UiRect? clip, bool isBatchRoot)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (!isBatchRoot && node.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true })
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGroup { IsAlive: true } g)
            {
                alpha = g.IgnoresParents ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoresParents ? g.BlocksPointer : blocks && g.BlocksPointer;
            }
        }

        var rect = node.GetComponent<LayoutRect>();
        var mask = node.GetComponent<ClipArea>();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGraphic { IsActiveAndEnabled: true } graphic && rect is not null && (mask is not { IsActiveAndEnabled: true } || mask.DrawsOwnGraphic))
            {
                _walk.Add((graphic, rect.LocalToCanvas, alpha, blocks, clip, batch));
            }
        }

        if (mask is { IsActiveAndEnabled: true } && rect is not null)
        {
            var r = rect.CanvasRect;
            clip = clip is { } c ? c.Intersect(r) : r;
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, batch, alpha, blocks, clip, isBatchRoot: false);
        }
    }

    private void StepFades()
    {
        var t = _engine.Time;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (!g.IsAlive || !g.StepFade(t.DeltaTime, t.UnscaledDeltaTime))
            {
                _fading.RemoveAt(i);
            }
        }
    }

    private void Dispatch()
    {
        var state = _engine.Pointer;
        var input = _engine.GetExtension<InputHub>();
        var position = state.Position;
        var hits = HitTest(position);
        var top = hits.Count > 0 ? hits[0].CanvasGraphic.SceneObject : null;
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
            foreach (var r in selected.GetComponents<IKeyboardReceiver>())
            {
                Guard(() => r.OnKeyboard(input.Keyboard), "keyboard");
            }
        }
        else if (Selected is { } gone && (!gone.IsAlive || !gone.ActiveInHierarchy))
        {
            SetSelected(null);
        }
    }

    private void UpdateHover(SceneObject? top)
    {
        var chain = new List<SceneObject>();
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
