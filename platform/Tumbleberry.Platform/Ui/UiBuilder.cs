/*
 * Builds ready-wired element trees and returns the component on the root of each, so callers can
 * go on adjusting it. Canvas makes the root object; the other builders hang their elements under a
 * given parent through Element, which sets anchors, pivot, size and offset. The composite controls
 * are assembled from Image, Label and Stretched, then have their parts assigned to the control
 * component. Nothing is kept between calls, and proportions inside a control are derived from the
 * size passed in.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>Makes the usual element trees in code: a screen canvas, panels, labels, buttons, toggles, sliders, scroll views, fields.</summary>
public static class UiBuilder
{
    /// <summary>A root canvas scaled to the portrait reference resolution, taking the pointer.</summary>
    public static Canvas Canvas(GameEngine engine, string name, int sortingOrder = 0, float matchWidthOrHeight = 0, Scene? scene = null)
    {
        var o = engine.CreateObject(name, scene);
        o.AddComponent<LayoutRect>();
        var scaler = o.AddComponent<ReferenceScaler>();
        scaler.MatchHeight = matchWidthOrHeight;
        o.AddComponent<PointerReceiver>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element under a parent, placed by preset, size and offset.</summary>
    public static LayoutRect Element(Component parent, string name, AnchorPreset preset = AnchorPreset.MiddleCenter, Vector2? size = null, Vector2? position = null)
    {
        var o = parent.SceneObject.CreateChild(name);
        var r = o.AddComponent<LayoutRect>();
        r.SetAnchors(preset, setPivot: true);
        // Relies on the numeric order of AnchorPreset: values from 9 up are treated as stretches,
        // so reordering that enum would change which branch runs. Without a size, a stretch gets a
        // zero SizeOffset, while a fixed preset gets 100 by 100.
        if ((int)preset >= 9)
        {
            // A stretch hangs from the edge it runs along.
            r.Pivot = preset switch
            {
                AnchorPreset.HorizontalStretchTop => new Vector2(0.5f, 1),
                AnchorPreset.HorizontalStretchBottom => new Vector2(0.5f, 0),
                AnchorPreset.VerticalStretchLeft => new Vector2(0, 0.5f),
                AnchorPreset.VerticalStretchRight => new Vector2(1, 0.5f),
                _ => new Vector2(0.5f, 0.5f),
            };
            r.SizeOffset = size ?? Vector2.Zero;
        }
        else
        {
            r.SizeOffset = size ?? new Vector2(100, 100);
        }

        r.AnchoredPosition = position ?? Vector2.Zero;
        return r;
    }

    /// <summary>An element filling its parent.</summary>
    public static LayoutRect Stretched(Component parent, string name)
    {
        var r = Element(parent, name, AnchorPreset.StretchAll);
        // Callers that pass AnchorPreset.StretchAll to Image or Label follow it with the same
        // Stretch call.
        r.Stretch();
        return r;
    }

    public static Image Image(Component parent, string name, Color color, Vector2 size, Vector2? position = null, AnchorPreset preset = AnchorPreset.MiddleCenter, Sprite? sprite = null)
    {
        var img = Element(parent, name, preset, size, position).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static TextLabel Label(Component parent, string name, string text, UiFont? font, float fontSize, Vector2 size, Vector2? position = null, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var label = Element(parent, name, preset, size, position).SceneObject.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = fontSize;
        label.Text = text;
        // Labels let the pointer through, so a press on a button's caption reaches the image
        // behind it. Set this to true on the returned label if it must take presses itself.
        label.TakesPointer = false;
        return label;
    }

    /// <summary>A button: a background image with a centred label; the image takes the pointer and the tint.</summary>
    public static Button Button(Component parent, string name, string text, UiFont? font, Vector2 size, Vector2? position = null, Color? color = null, Action? onClick = null, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var bg = Image(parent, name, color ?? new Color(0.2f, 0.45f, 0.9f), size, position, preset);
        var button = bg.SceneObject.AddComponent<Button>();
        // Text is sized at 45% of the button's height, so a height of 80 gives a font size of 36.
        // A long caption stays on one line because wrapping is off.
        var label = Label(bg, "Label", text, font, size.Y * 0.45f, Vector2.Zero, null, AnchorPreset.StretchAll);
        label.LayoutRect.Stretch();
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = false;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A horizontal slider: a track, a fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, Vector2 size, Vector2? position = null, float value = 0.5f, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var track = Image(parent, name, new Color(0.25f, 0.25f, 0.3f), size, position, preset);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fillArea = Stretched(track, "Fill Area");
        var fill = Image(fillArea, "Fill", new Color(0.3f, 0.8f, 0.45f), Vector2.Zero, null, AnchorPreset.StretchAll);
        fill.LayoutRect.Stretch();
        var handleArea = Stretched(track, "Handle Slide Area");
        // Insets the handle's travel by half the track's height at each end: a 400 by 40 track
        // leaves 360 units for the handle's centre.
        handleArea.OffsetMin = new Vector2(size.Y / 2, 0);
        handleArea.OffsetMax = new Vector2(-size.Y / 2, 0);
        var handle = Image(handleArea, "Handle", Color.White, new Vector2(size.Y * 1.4f, 0), null, AnchorPreset.VerticalStretchLeft);
        // Replaces the left-edge pivot that Element gives this preset, so the handle is centred on
        // its anchor.
        handle.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        // The handle stretches vertically, so its height is the track's plus this offset: for a
        // height of 40, 40 + 16 = 56, equal to the width of 40 * 1.4.
        handle.LayoutRect.SizeOffset = new Vector2(size.Y * 1.4f, size.Y * 0.4f);
        slider.Fill = fill.LayoutRect;
        slider.Handle = handle.LayoutRect;
        slider.Tinted = handle;
        // Set after the fill and handle are assigned, so they are there to show the starting
        // value.
        slider.Value = value;
        return slider;
    }

    public static Toggle Toggle(Component parent, string name, Vector2 size, Vector2? position = null, bool isOn = false, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var box = Image(parent, name, new Color(0.9f, 0.9f, 0.9f), size, position, preset);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = Image(box, "Check", new Color(0.15f, 0.6f, 0.25f), size * 0.6f);
        toggle.Check = check;
        // The starting state is set without notifying, and the check's alpha is then set to match
        // it: 1 for on, 0 for off.
        toggle.SetQuietly(isOn);
        check.FadeTintAlpha(isOn ? 1 : 0, 0, true);
        return toggle;
    }

    /// <summary>A vertical scroll view: a clipped viewport and a content element that grows with a vertical layout.</summary>
    public static ScrollView ScrollView(Component parent, string name, Vector2 size, Vector2? position = null, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var bg = Image(parent, name, new Color(0, 0, 0, 0.25f), size, position, preset);
        var scroll = bg.SceneObject.AddComponent<ScrollView>();
        var viewport = Stretched(bg, "Viewport");
        // The clip area and the image share the viewport object; the image supplies the clip's
        // graphic, which is itself not drawn.
        viewport.SceneObject.AddComponent<ClipArea>().DrawsOwnGraphic = false;
        viewport.SceneObject.AddComponent<Image>();
        var content = Element(viewport, "Content", AnchorPreset.HorizontalStretchTop, Vector2.Zero);
        // Anchored and pivoted at the top, so the content's extra height extends downwards as rows
        // are added.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeOffset = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<ColumnLayout>();
        column.SizeChildWidth = true;
        column.StretchChildWidth = true;
        column.SizeChildHeight = true;
        // Takes the height from what the column lays out, so callers add rows under the scroll
        // view's Content and need not size it.
        content.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        scroll.Content = content;
        scroll.Viewport = viewport;
        return scroll;
    }

    public static TextInput TextInput(Component parent, string name, UiFont? font, Vector2 size, Vector2? position = null, string placeholder = "", AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var bg = Image(parent, name, Color.White, size, position, preset);
        var field = bg.SceneObject.AddComponent<TextInput>();
        var area = Stretched(bg, "Text Area");
        // Keeps text off the border: a 400 by 60 field leaves an area of 368 by 48.
        area.OffsetMin = new Vector2(16, 6);
        area.OffsetMax = new Vector2(-16, -6);
        var hint = Label(area, "Hint", placeholder, font, size.Y * 0.45f, Vector2.Zero, null, AnchorPreset.StretchAll);
        hint.LayoutRect.Stretch();
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        hint.VerticalAlignment = VerticalAlignment.Middle;
        hint.WordWrap = false;
        var text = Label(area, "Text", string.Empty, font, size.Y * 0.45f, Vector2.Zero, null, AnchorPreset.StretchAll);
        text.LayoutRect.Stretch();
        text.Color = Color.Black;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.WordWrap = false;
        // Sits in the same area as the text label. The size given here lasts only until the field
        // first shows the caret, when PlaceCaret sets anchors, pivot, size and position from the
        // label's font and layout.
        var caret = Image(area, "Caret", Color.Black, new Vector2(3, size.Y * 0.5f));
        caret.TakesPointer = false;
        // Assigning these parts refreshes nothing by itself: the hint follows the text from the
        // field's next Refresh, and the caret from its next PlaceCaret.
        field.Label = text;
        field.Hint = hint;
        field.Caret = caret;
        return field;
    }
}
