using System.Numerics;
using System.Runtime.InteropServices;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// The canvases of one engine: layout under the scaler, draw order, hit testing, pointer events, the current
/// selection and the state-tint fades. Screen positions are window pixels from the top-left; canvas positions
/// are canvas units from the root canvas's bottom-left, y up.
/// </summary>
public sealed partial class CanvasSystem : IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<CanvasGraphic> _fading = [];
    private readonly List<IDisposable> _hooks = [];
    private static readonly Comparison<ILayoutPass> PassOrder = static (a, b) => a.PassOrder.CompareTo(b.PassOrder);
    private readonly List<ILayoutPass> _passes = [];
    private readonly List<(CanvasGraphic CanvasGraphic, Matrix3x2 ToCanvas, float Alpha, bool Blocks, UiRect? Clip, Canvas Batch)> _walk = [];
    private readonly List<Canvas> _batches = [];
    private readonly List<UiDrawItem> _drawList = [];
    private readonly Comparison<Canvas> _batchOrder;
    private long _sequence;

    public CanvasSystem(GameEngine engine)
    {
        this._engine = engine;
        _batchOrder = CompareBatches;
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

    public void Dispose()
    {
        foreach (var h in _hooks)
        {
            h.Dispose();
        }

        _hooks.Clear();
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

    /// <summary>Every graphic to draw this frame, back to front, in a list this system keeps: valid until the next call.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        UpdateLayout();
        Walk();
        var items = _drawList;
        items.Clear();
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

    private void RunLayout(SceneObject node)
    {
        // The walk runs every frame over every node, so it makes nothing: a node's passes go on the end of one shared
        // list and come off again after (a nested node's sit above its parent's), and the children go by index, since
        // the read-only list would box its enumerator.
        var start = _passes.Count;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutPass pass && components[i].IsAlive)
            {
                _passes.Add(pass);
            }
        }

        var count = _passes.Count - start;
        if (count > 1)
        {
            // A span's sort takes the comparison as it is; the list's range sort would wrap its comparer in a new one.
            CollectionsMarshal.AsSpan(_passes).Slice(start, count).Sort(PassOrder);
        }

        for (var i = start; i < start + count; i++)
        {
            var c = _passes[i];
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

        _passes.RemoveRange(start, count);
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

    /// <summary>Fills <see cref="_walk"/> with every live graphic in draw order.</summary>
    private void Walk()
    {
        _walk.Clear();
        var batches = _batches;
        batches.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.IsSortingRoot && c.SceneObject.ActiveInHierarchy)
            {
                batches.Add(c);
            }
        }

        batches.Sort(_batchOrder);

        foreach (var batch in batches)
        {
            var (alpha, blocks, clip) = Inherited(batch.SceneObject);
            Visit(batch.SceneObject, batch, alpha, blocks, clip, isBatchRoot: true);
        }
    }

    private int CompareBatches(Canvas a, Canvas b)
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
}
