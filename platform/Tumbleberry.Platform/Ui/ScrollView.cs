using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging or the wheel, kept within bounds. Put a
/// <see cref="ClipArea"/> on the viewport to clip the content. Normalised positions run 0 (bottom, left) to 1 (top, right).
/// </summary>
public sealed class ScrollView : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IWheelReceiver
{
    private Vector2 _velocity;
    private bool _dragging;

    public LayoutRect? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public LayoutRect? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Coasts { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float CoastKeep { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public float VerticalScroll
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public float HorizontalScroll
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    private LayoutRect View => Viewport ?? SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>Lays the canvas out now, so content sizes read right before positions are set.</summary>
    public void RebuildLayout() => CanvasSystem.Of(Engine).UpdateLayout();

    public void Stop() => _velocity = Vector2.Zero;

    public void OnDragStart(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        var delta = ScreenDeltaToCanvas(e.Delta);
        MoveBy(delta);
        var dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        }
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnWheel(PointerEvent e)
    {
        // The wheel moves content up when turned towards the user, as on a page.
        MoveBy(new Vector2(0, -e.Wheel.Y * WheelStep));
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || !Coasts || _velocity == Vector2.Zero)
        {
            _velocity = _dragging ? _velocity : Vector2.Zero;
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        _velocity *= MathF.Pow(CoastKeep, dt);
        if (_velocity.Length() < 1f)
        {
            _velocity = Vector2.Zero;
        }

        if (!MoveBy(_velocity * dt))
        {
            _velocity = Vector2.Zero;
        }
    }

    private Vector2 ScreenDeltaToCanvas(Vector2 screenDelta)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var s = canvas?.Root.PixelsPerUnit ?? 1f;
        return new Vector2(screenDelta.X / s, -screenDelta.Y / s);
    }

    /// <summary>Moves the content by a canvas-space delta within bounds; false when it could not move at all.</summary>
    private bool MoveBy(Vector2 canvasDelta)
    {
        if (Content is null)
        {
            return false;
        }

        if (!Horizontal)
        {
            canvasDelta.X = 0;
        }

        if (!Vertical)
        {
            canvasDelta.Y = 0;
        }

        var (lo, hi) = Limits();
        var clamped = Vector2.Clamp(canvasDelta, lo, hi);
        if (clamped == Vector2.Zero)
        {
            return false;
        }

        var scale = Content.Transform.Parent?.LossyScale ?? Vector3.One;
        Content.AnchoredPosition += new Vector2(clamped.X / NonZero(scale.X), clamped.Y / NonZero(scale.Y));
        OnValueChanged.Invoke(new Vector2(HorizontalScroll, VerticalScroll));
        return true;
    }

    /// <summary>How far the content may move each way (canvas units) while it keeps covering the viewport.</summary>
    private (Vector2 Lo, Vector2 Hi) Limits()
    {
        var c = Content!.CanvasRect;
        var v = View.CanvasRect;
        // Content smaller than the viewport stays pinned to the top (or left).
        Vector2 lo, hi;
        lo.Y = c.Height <= v.Height ? v.YMax - c.YMax : Math.Min(0, v.YMax - c.YMax);
        hi.Y = c.Height <= v.Height ? v.YMax - c.YMax : Math.Max(0, v.Y - c.Y);
        lo.X = c.Width <= v.Width ? v.X - c.X : Math.Min(0, v.XMax - c.XMax);
        hi.X = c.Width <= v.Width ? v.X - c.X : Math.Max(0, v.X - c.X);
        return (Vector2.Min(lo, hi), Vector2.Max(lo, hi));
    }

    private float Normalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }

        var c = Content.CanvasRect;
        var v = View.CanvasRect;
        var range = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (range <= 0)
        {
            return axis == 0 ? 0 : 1;
        }

        return Math.Clamp(axis == 0 ? (v.X - c.X) / range : (v.Y - c.Y) / range, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        var c = Content.CanvasRect;
        var v = View.CanvasRect;
        var range = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (range <= 0)
        {
            return;
        }

        // Wanted distance of the content's low edge below the viewport's low edge.
        var current = axis == 0 ? v.X - c.X : v.Y - c.Y;
        var shift = current - (value * range);
        var scale = Content.Transform.Parent?.LossyScale ?? Vector3.One;
        Content.AnchoredPosition += axis == 0 ? new Vector2(shift / NonZero(scale.X), 0) : new Vector2(0, shift / NonZero(scale.Y));
        _velocity = Vector2.Zero;
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
}
