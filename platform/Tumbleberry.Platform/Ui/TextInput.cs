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
    private string text = string.Empty;
    private int caret;
    private double blinkStart;

    /// <summary>Shows the text; rich text is turned off on it so typed angle brackets stay as typed.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public CanvasGraphic? Hint { get; set; }

    /// <summary>A thin bar the field places at the caret while editing.</summary>
    public Image? Caret { get; set; }

    /// <summary>0 for no limit; counted in text elements, so an accented or wide character counts once.</summary>
    public int MaxLength { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> EditEnded { get; } = new();

    public bool IsEditing => IsSelected;

    public int CaretIndex => caret;

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? string.Empty);
            caret = Math.Min(caret, v.Length);
            if (v == text)
            {
                Refresh();
                return;
            }

            text = v;
            caret = v.Length;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetQuietly(string value)
    {
        text = Limit(value ?? string.Empty);
        caret = text.Length;
        Refresh();
    }

    public void OnKeyboard(KeyboardState keyboard)
    {
        if (!CanInteract())
        {
            return;
        }

        var changed = false;
        if (keyboard.WentDown(Key.Backspace) && caret > 0)
        {
            var start = PreviousBoundary(caret);
            text = text.Remove(start, caret - start);
            caret = start;
            changed = true;
        }

        if (keyboard.WentDown(Key.Delete) && caret < text.Length)
        {
            var end = NextBoundary(caret);
            text = text.Remove(caret, end - caret);
            changed = true;
        }

        if (keyboard.WentDown(Key.Left))
        {
            caret = PreviousBoundary(caret);
        }

        if (keyboard.WentDown(Key.Right))
        {
            caret = NextBoundary(caret);
        }

        if (keyboard.WentDown(Key.Home))
        {
            caret = 0;
        }

        if (keyboard.WentDown(Key.End))
        {
            caret = text.Length;
        }

        if (keyboard.Typed.Length > 0)
        {
            var room = MaxLength > 0 ? MaxLength - new StringInfo(text).LengthInTextElements : int.MaxValue;
            var typed = keyboard.Typed;
            if (room < new StringInfo(typed).LengthInTextElements)
            {
                typed = room <= 0 ? string.Empty : new StringInfo(typed).SubstringByTextElements(0, room);
            }

            if (typed.Length > 0)
            {
                text = text.Insert(caret, typed);
                caret += typed.Length;
                changed = true;
            }
        }

        if (changed)
        {
            blinkStart = Engine.Time.UnscaledTime;
            Refresh();
            OnValueChanged.Invoke(text);
        }
        else
        {
            PlaceCaret();
        }

        if (keyboard.WentDown(Key.Enter))
        {
            CanvasSystem.Of(Engine).SetSelected(null);
        }
    }

    public override void OnSelect()
    {
        base.OnSelect();
        caret = text.Length;
        blinkStart = Engine.Time.UnscaledTime;
        PlaceCaret();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        PlaceCaret();
        EditEnded.Invoke(text);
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

    private int PreviousBoundary(int index)
    {
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && e.ElementIndex < index)
        {
            last = e.ElementIndex;
        }

        return last;
    }

    private int NextBoundary(int index)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (e.ElementIndex > index)
            {
                return e.ElementIndex;
            }
        }

        return text.Length;
    }

    private void Refresh()
    {
        if (Label is not null)
        {
            Label.RichText = false;
            Label.Text = text;
        }

        if (Hint is not null)
        {
            Hint.Enabled = text.Length == 0;
        }

        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (Caret is null || !IsAlive)
        {
            return;
        }

        var blinkOn = ((Engine.Time.UnscaledTime - blinkStart) % 1.0) < 0.5;
        var show = IsEditing && blinkOn && Label is not null;
        Caret.Enabled = show;
        if (!show)
        {
            return;
        }

        var label = Label!;
        var layout = label.GetLayout();
        var rect = label.LayoutRect.Rect;
        var runesBefore = text[..caret].EnumerateRunes().Count();
        var x = 0f;
        var lineHeight = layout.Lines.Count > 0 ? layout.Lines[0].Height : label.FontSize;
        if (layout.Glyphs.Count > 0)
        {
            x = runesBefore < layout.Glyphs.Count ? layout.Glyphs[runesBefore].X : layout.Glyphs[^1].X + layout.Glyphs[^1].Metrics.Advance;
        }
        else
        {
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
        var canvasPoint = Vector2.Transform(new Vector2(rect.X + x, top - (lineHeight / 2)), label.LayoutRect.LocalToCanvas);
        var caretRect = Caret.LayoutRect;
        caretRect.AnchorMin = caretRect.AnchorMax = new Vector2(0.5f, 0.5f);
        caretRect.Pivot = new Vector2(0, 0.5f);
        caretRect.SizeOffset = new Vector2(Math.Max(2, label.FontSize / 12), lineHeight * 0.9f);
        caretRect.AnchoredPosition = Vector2.Zero;
        var at = caretRect.LocalToCanvas;
        var origin = new Vector2(at.M31, at.M32);
        var scale = caretRect.Transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
        caretRect.AnchoredPosition = new Vector2((canvasPoint.X - origin.X) / (scale.X == 0 ? 1 : scale.X), (canvasPoint.Y - origin.Y) / (scale.Y == 0 ? 1 : scale.Y));
    }
}
