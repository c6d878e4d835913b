/*
 * Holds an editable string and a caret index, and mirrors them onto a label, a hint and a caret
 * image that the caller supplies. Keyboard input arrives through OnKeyboard, code sets the string
 * through Text or SetQuietly, and these paths end in Refresh or PlaceCaret, which push the state
 * to the visuals. The caret is a UTF-16 index kept between 0 and the text's length, while
 * deletion, arrow keys and the length limit step in text elements. Selection decides whether an
 * edit is running.
 */
using System.Globalization;
using System.Numerics;
using Tumbleberry.Platform.Input;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// A single-line text entry. Pressing it selects it; while selected it takes typed characters, Backspace,
/// Delete, the arrows, Home and End at its caret; Enter or losing the selection ends the edit.
/// </summary>
public sealed class TextInput : InteractiveElement, IKeyboardReceiver
{
    private string _text = string.Empty;
    private int _caret;
    /// <summary>
    /// Unscaled time the blink is counted from; resetting it shows the caret for the next half
    /// second.
    /// </summary>
    private double _blinkStart;

    /// <summary>Shows the text; rich text is turned off on it so typed angle brackets stay as typed.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public CanvasGraphic? Hint { get; set; }

    /// <summary>A thin bar the field places at the caret while editing.</summary>
    public Image? Caret { get; set; }

    /// <summary>0 for no limit; counted in text elements, so an accented or wide character counts once.</summary>
    public int MaxLength { get; set; }

    /// <summary>
    /// Raised after the visuals are refreshed, by the Text setter and by key edits that change the
    /// text.
    /// </summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> EditEnded { get; } = new();

    public bool IsEditing => IsSelected;

    public int CaretIndex => _caret;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? string.Empty);
            _caret = Math.Min(_caret, v.Length);
            // Equal text keeps the caret's place and raises no event; different text sends the
            // caret to the end.
            if (v == _text)
            {
                Refresh();
                return;
            }

            _text = v;
            _caret = v.Length;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Loads a value without raising OnValueChanged; null becomes empty and MaxLength still cuts
    /// it.
    /// </summary>
    public void SetQuietly(string value)
    {
        _text = Limit(value ?? string.Empty);
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>
    /// Deletions run first, then caret moves, then typed characters, so an insertion lands where
    /// the earlier keys left the caret. However many edits one call makes, OnValueChanged is raised
    /// once.
    /// </summary>
    public void OnKeyboard(KeyboardState keyboard)
    {
        if (!CanInteract())
        {
            return;
        }

        var changed = false;
        if (keyboard.WentDownOrRepeated(Key.Backspace) && _caret > 0)
        {
            var start = PreviousBoundary(_caret);
            _text = _text.Remove(start, _caret - start);
            _caret = start;
            changed = true;
        }

        if (keyboard.WentDownOrRepeated(Key.Delete) && _caret < _text.Length)
        {
            var end = NextBoundary(_caret);
            _text = _text.Remove(_caret, end - _caret);
            changed = true;
        }

        if (keyboard.WentDownOrRepeated(Key.Left))
        {
            _caret = PreviousBoundary(_caret);
        }

        if (keyboard.WentDownOrRepeated(Key.Right))
        {
            _caret = NextBoundary(_caret);
        }

        if (keyboard.WentDownOrRepeated(Key.Home))
        {
            _caret = 0;
        }

        if (keyboard.WentDownOrRepeated(Key.End))
        {
            _caret = _text.Length;
        }

        if (keyboard.Typed.Length > 0)
        {
            // Typed text is cut to the room left: with MaxLength 5 and "abc" held, typing "xyz"
            // inserts "xy". A full field inserts nothing.
            var room = MaxLength > 0 ? MaxLength - new StringInfo(_text).LengthInTextElements : int.MaxValue;
            var typed = keyboard.Typed;
            if (room < new StringInfo(typed).LengthInTextElements)
            {
                typed = room <= 0 ? string.Empty : new StringInfo(typed).SubstringByTextElements(0, room);
            }

            if (typed.Length > 0)
            {
                _text = _text.Insert(_caret, typed);
                _caret += typed.Length;
                changed = true;
            }
        }

        if (changed)
        {
            _blinkStart = Engine.Time.UnscaledTime;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        else
        {
            PlaceCaret();
        }

        // Comes after the insertion, so characters typed in the same call are already in the text
        // that EditEnded reports.
        if (keyboard.WentDown(Key.Enter))
        {
            CanvasSystem.Of(Engine).SetSelected(null);
        }
    }

    public override void OnSelect()
    {
        base.OnSelect();
        _caret = _text.Length;
        _blinkStart = Engine.Time.UnscaledTime;
        PlaceCaret();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        PlaceCaret();
        EditEnded.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void Update()
    {
        base.Update();
        PlaceCaret();
    }

    private string Limit(string value)
    {
        if (MaxLength <= 0)
        {
            return value;
        }

        var info = new StringInfo(value);
        return info.LengthInTextElements <= MaxLength ? value : info.SubstringByTextElements(0, MaxLength);
    }

    /// <summary>
    /// Start of the text element before the index, or 0 at the beginning. For "a", "e" plus a
    /// combining accent, then "b", elements start at 0, 1 and 3, so index 3 gives 1 and Backspace
    /// removes letter and accent together.
    /// </summary>
    private int PreviousBoundary(int index)
    {
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < index)
        {
            last = e.ElementIndex;
        }

        return last;
    }

    /// <summary>
    /// Start of the next text element, or the text's length when the index is in the last one.
    /// </summary>
    private int NextBoundary(int index)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex > index)
            {
                return e.ElementIndex;
            }
        }

        return _text.Length;
    }

    private void Refresh()
    {
        if (Label is not null)
        {
            Label.RichText = false;
            Label.Text = _text;
        }

        if (Hint is not null)
        {
            Hint.Enabled = _text.Length == 0;
        }

        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (Caret is null || !IsAlive)
        {
            return;
        }

        // On for the first half of each second: 1.3 seconds after the start leaves 0.3 and shows,
        // 1.7 leaves 0.7 and hides.
        var blinkOn = ((Engine.Time.UnscaledTime - _blinkStart) % 1.0) < 0.5;
        var show = IsEditing && blinkOn && Label is not null;
        Caret.Enabled = show;
        if (!show)
        {
            return;
        }

        var label = Label!;
        var layout = label.GetLayout();
        var rect = label.LayoutRect.Rect;
        // Glyphs are looked up by rune count, not by the UTF-16 caret index, because a surrogate
        // pair is two chars but one rune. Past the last glyph, the caret stands at that glyph's
        // right edge.
        var runesBefore = _text[.._caret].EnumerateRunes().Count();
        var x = 0f;
        var lineHeight = layout.Lines.Count > 0 ? layout.Lines[0].Height : label.FontSize;
        if (layout.Glyphs.Count > 0)
        {
            x = runesBefore < layout.Glyphs.Count ? layout.Glyphs[runesBefore].X : layout.Glyphs[^1].X + layout.Glyphs[^1].Metrics.Advance;
        }
        else
        {
            // With no glyph to measure from, the caret stands where the alignment would start the
            // text.
            x = label.Alignment switch
            {
                HorizontalAlignment.Center => rect.Width / 2,
                HorizontalAlignment.Right => rect.Width,
                _ => 0,
            };
        }

        // The caret lives in the label's parent space; place it by canvas position through the label.
        var top = label.VerticalAlignment switch
        {
            VerticalAlignment.Middle => rect.YMax - ((rect.Height - layout.Height) / 2),
            VerticalAlignment.Bottom => rect.Y + layout.Height,
            _ => rect.YMax,
        };
        // The point is the vertical middle of the first line, matching the caret's left-middle
        // pivot set below.
        var canvasPoint = Vector2.Transform(new Vector2(rect.X + x, top - (lineHeight / 2)), label.LayoutRect.LocalToCanvas);
        var caretRect = Caret.LayoutRect;
        caretRect.AnchorMin = caretRect.AnchorMax = new Vector2(0.5f, 0.5f);
        caretRect.Pivot = new Vector2(0, 0.5f);
        caretRect.SizeOffset = new Vector2(Math.Max(2, label.FontSize / 12), lineHeight * 0.9f);
        // Zeroed first so that LocalToCanvas gives the caret's resting origin. The gap to the
        // target, divided by the parent's scale, is then the offset: target 300, origin 100 and
        // scale 2 give 100. A zero scale divides by 1 instead.
        caretRect.AnchoredPosition = Vector2.Zero;
        var at = caretRect.LocalToCanvas;
        var origin = new Vector2(at.M31, at.M32);
        var scale = caretRect.Transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
        caretRect.AnchoredPosition = new Vector2((canvasPoint.X - origin.X) / (scale.X == 0 ? 1 : scale.X), (canvasPoint.Y - origin.Y) / (scale.Y == 0 ? 1 : scale.Y));
    }
}
