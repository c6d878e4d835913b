/*
 * Turns pointer positions, fractions and plain assignments into one stored number and mirrors it
 * in the anchors of the fill and the handle. Presses and drags become a fraction of the track,
 * which the Fraction setter converts to a value. Every change of value, bound or stepping ends in
 * Set, which fits the number to the range and redraws; only Value and Fraction let it raise
 * OnValueChanged.
 */
using System.Numerics;

namespace Tumbleberry.Platform.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle. The fill
/// rectangle's anchors span 0..value and the handle's anchors sit at the value, so both follow any size.
/// </summary>
public sealed class Slider : InteractiveElement, IDragReceiver, IDragStartReceiver
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public LayoutRect? Fill { get; set; }

    public LayoutRect? Handle { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Minimum
    {
        get => _min;
        set
        {
            _min = value;
            // Refits the value at once against the bounds as they stand, so the order of
            // assignments matters. From 0..1 with value 0, Minimum = 5 makes the span 1..5 and the
            // value 1; Maximum = 10 then makes it 5.
            Set(this._value, notify: false);
        }
    }

    public float Maximum
    {
        get => _max;
        set
        {
            _max = value;
            Set(this._value, notify: false);
        }
    }

    public bool WholeSteps
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(this._value, notify: false);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Holds for inverted bounds too: with _min 10, _max 0 and value 7 it is -3 / -10 = 0.3. Equal
    /// bounds give 0 instead of a division by zero.
    /// </summary>
    public float Fraction
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetQuietly(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (CanInteract())
        {
            SetFromPointer(e.Position);
        }
    }

    /// <summary>
    /// Empty because OnDrag works from the absolute pointer position and needs no starting point.
    /// </summary>
    public void OnDragStart(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        if (CanInteract())
        {
            SetFromPointer(e.Position);
        }
    }

    /// <summary>
    /// Fill, Handle and Direction redraw nothing when assigned, so what was set before enabling is
    /// applied here.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the handle's parent when there is a handle (it keeps the handle inside), else the slider.
        var track = Handle?.ParentRect ?? Fill?.ParentRect ?? LayoutRect;
        if (!CanvasSystem.Of(Engine).ScreenToLocal(track, screen, out var local))
        {
            return;
        }

        var r = track.Rect;
        var t = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        // The fraction is measured from the left or bottom edge, so a press at 0.2 means 0.8 on a
        // reversed slider.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1 - t;
        }

        Fraction = t;
    }

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        // NaN and both infinities become the lower bound; Math.Clamp alone would let NaN through.
        v = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        // An unchanged value may still need new anchors: 5 sits at 0.5 in 0..10 but at 0.25 once
        // Maximum is 20.
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        // Stored before the event is raised, so listeners that read Value see the new one.
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = Fraction;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (Fill is not null)
        {
            var lo = Vector2.Zero;
            var hi = Vector2.One;
            if (horizontal)
            {
                (lo.X, hi.X) = reversed ? (1 - n, 1f) : (0f, n);
            }
            else
            {
                (lo.Y, hi.Y) = reversed ? (1 - n, 1f) : (0f, n);
            }

            Fill.AnchorMin = lo;
            Fill.AnchorMax = hi;
        }

        if (Handle is not null)
        {
            var at = reversed ? 1 - n : n;
            var lo = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            var hi = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
            Handle.AnchorMin = lo;
            Handle.AnchorMax = hi;
        }
    }
}
