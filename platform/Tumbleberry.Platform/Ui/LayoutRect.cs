using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

/// <summary>Anchor presets: the nine corner and edge points, then the stretches.</summary>
public enum AnchorPreset
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    VerticalStretchLeft = 9,
    VerticalStretchRight = 10,
    VerticalStretchCenter = 11,
    HorizontalStretchTop = 12,
    HorizontalStretchMiddle = 13,
    HorizontalStretchBottom = 14,
    StretchAll = 15,
}

/// <summary>
/// The rectangle of a canvas element inside its parent's rectangle. Units are canvas units, y up.
/// The anchors are fractions of the parent's rectangle; <see cref="AnchoredPosition"/> places the pivot
/// relative to the anchor point the pivot picks between the anchors; <see cref="SizeOffset"/> is the size
/// beyond the anchors' span. Scale and rotation come from the object's <see cref="Engine.Transform"/>.
/// </summary>
public sealed class LayoutRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>In 0..1 of the rectangle, from the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeOffset { get; set; } = new(100, 100);

    /// <summary>The bottom-left corner relative to the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeOffset * Pivot);
        set
        {
            var max = OffsetMax;
            SizeOffset = max - value;
            AnchoredPosition = value + (SizeOffset * Pivot);
        }
    }

    /// <summary>The top-right corner relative to the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeOffset * (Vector2.One - Pivot));
        set
        {
            var min = OffsetMin;
            SizeOffset = value - min;
            AnchoredPosition = min + (SizeOffset * Pivot);
        }
    }

    /// <summary>The parent element's rect transform, or none at a root.</summary>
    public LayoutRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<LayoutRect>();

    /// <summary>The rectangle in this element's own space, whose origin is the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The laid-out size: the anchors' span of the parent plus <see cref="SizeOffset"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root)
            {
                return root;
            }

            var parent = ParentRect?.Size ?? Vector2.Zero;
            return (parent * (_anchorMax - _anchorMin)) + SizeOffset;
        }
    }

    /// <summary>Set by the canvas system on root canvases: the canvas's size in canvas units.</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>From this element's space (origin at its pivot) to the root canvas's space (origin bottom-left).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var t = Transform;
            var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(t.LocalRotation);
            if (RootSize is { } root)
            {
                return local * Matrix3x2.CreateTranslation(root * Pivot);
            }

            var parent = ParentRect;
            if (parent is null)
            {
                return local * Matrix3x2.CreateTranslation(AnchoredPosition);
            }

            var parentRect = parent.Rect;
            var anchorLo = parentRect.Min + (parentRect.Size * _anchorMin);
            var anchorHi = parentRect.Min + (parentRect.Size * _anchorMax);
            var pivotAt = Vector2.Lerp(anchorLo, anchorHi, Pivot) + AnchoredPosition;
            return local * Matrix3x2.CreateTranslation(pivotAt) * parent.LocalToCanvas;
        }
    }

    /// <summary>The bounding box of the rectangle in root canvas space.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var m = LocalToCanvas;
            var r = Rect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(LocalToCanvas, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : new Vector2(float.NaN);

    /// <summary>Whether a root-canvas point falls on the rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        var local = CanvasToLocal(canvasPoint);
        return float.IsFinite(local.X) && Rect.Contains(local);
    }

    /// <summary>Sets width and height as the anchors allow: the span stays, the size delta takes the rest.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect?.Size ?? Vector2.Zero;
        SizeOffset = size - (parent * (_anchorMax - _anchorMin));
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0)
        {
            s.X = size;
        }
        else
        {
            s.Y = size;
        }

        SetSize(s);
    }

    /// <summary>Sets the anchors of a preset and, for the nine point presets when asked, the pivot.</summary>
    public void SetAnchors(AnchorPreset preset, bool setPivot = false)
    {
        if (!TryPresetAnchors(preset, out var min, out var max))
        {
            return;
        }

        _anchorMin = min;
        _anchorMax = max;
        if (setPivot && (int)preset <= 8)
        {
            Pivot = min;
        }
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SizeOffset = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public static bool TryPresetAnchors(AnchorPreset preset, out Vector2 min, out Vector2 max)
    {
        (min, max) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.MiddleCenter => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (Vector2.Zero, Vector2.Zero),
            AnchorPreset.BottomCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.VerticalStretchLeft => (Vector2.Zero, new Vector2(0, 1)),
            AnchorPreset.VerticalStretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            AnchorPreset.VerticalStretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPreset.HorizontalStretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPreset.HorizontalStretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.HorizontalStretchBottom => (Vector2.Zero, new Vector2(1, 0)),
            AnchorPreset.StretchAll => (Vector2.Zero, Vector2.One),
            _ => (new Vector2(float.NaN), new Vector2(float.NaN)),
        };
        return float.IsFinite(min.X);
    }
}
