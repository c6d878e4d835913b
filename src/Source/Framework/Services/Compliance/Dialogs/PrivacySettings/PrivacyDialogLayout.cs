using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The pieces of the privacy menu, the personal-data steps and the two notices, in canvas units of the portrait
/// reference resolution (1080×1920): a white card in the middle of the dimmed screen, filled from its top down. Texts
/// shrink to fit their rectangle, since a German or Russian line is longer than the English one. The colours, the
/// rounded shapes and the button labels are the first-start dialogs' (<see cref="DialogLayout"/>); the metrics are
/// its own.
/// </summary>
public static class PrivacyDialogLayout
{
    public const float CardWidth = 960;
    public const float ContentWidth = 840;
    public const float Margin = 56;

    public static readonly Color ErrorColor = Color.FromBytes(0xD9, 0x2D, 0x20);

    /// <summary>The card on the view's object; it takes the touches on it, so a tap beside a button reaches nothing.</summary>
    /// <remarks>Its height is set by <see cref="Stack.Close"/> once the content is stacked.</remarks>
    public static LayoutRect Card(LayoutRect view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var card = UiBuilder.Image(view, "Card", DialogLayout.CardColor, new Vector2(CardWidth, 600));
        return card.LayoutRect;
    }

    /// <summary>A rounded button whose label shrinks to fit, a little smaller and closer to its edges than a first-start one's.</summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, AnchorPreset preset, bool primary = true) =>
        DialogLayout.Button(parent, name, size, position, preset, primary, 16, 6);

    /// <summary>A round close button at the card's top right corner, marked with a cross drawn in two bars.</summary>
    public static Button CloseButton(LayoutRect card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var size = new Vector2(84, 84);
        var bg = UiBuilder.Image(card, "closeButton", DialogLayout.SecondaryColor, size, new Vector2(-24, -24), AnchorPreset.TopRight, Sprite.FromRecipe("compliance/close", new SpriteRecipe(SpriteShape.Circle, 64, 64, Color.White)));
        bg.LayoutRect.Pivot = new Vector2(1, 1);
        var button = bg.SceneObject.AddComponent<Button>();
        foreach (var (bar, angle) in new[] { ("Bar1", 45f), ("Bar2", -45f) })
        {
            var line = UiBuilder.Image(bg, bar, DialogLayout.TitleColor, new Vector2(44, 7));
            line.TakesPointer = false;
            line.Transform.LocalRotationDegrees = angle;
        }

        return button;
    }

    /// <summary>A text in a fixed rectangle, shrinking until it fits; its lines a little apart.</summary>
    public static TextLabel Text(LayoutRect r, float size, Color color, HorizontalAlignment alignment = HorizontalAlignment.Center, bool bold = false)
    {
        var label = DialogLayout.Text(r, size, color, alignment, VerticalAlignment.Middle, bold, 14);
        label.LineSpacing = 1.1f;
        return label;
    }

    /// <summary>The logo above the card's top edge.</summary>
    public static Image Logo(LayoutRect card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var r = UiBuilder.Element(card, "logo", AnchorPreset.TopCenter, new Vector2(420, 140), new Vector2(0, 16));
        r.Pivot = new Vector2(0.5f, 0);
        var image = r.SceneObject.AddComponent<Image>();
        image.TakesPointer = false;
        return image;
    }

    /// <summary>Places elements from the card's top edge down, each below the last.</summary>
    public sealed class Stack(LayoutRect card) : DialogLayout.CardStack(card, Margin, 20)
    {
        public TextLabel Title(string name, float height = 110) => Text(Next(name, height), 54, DialogLayout.TitleColor, bold: true);

        public TextLabel Body(string name, float height, float size = 36) => Text(Next(name, height), size, DialogLayout.TextColor);

        public TextLabel Line(string name, float height = 56, float size = 34, Color? color = null, HorizontalAlignment alignment = HorizontalAlignment.Left, float gap = 20) =>
            Text(Next(name, height, gap: gap), size, color ?? DialogLayout.TitleColor, alignment);

        public TextInput Field(string name, float height = 96)
        {
            var r = Next(name, height);
            var field = UiBuilder.TextInput(r, name, null, new Vector2(ContentWidth, height), preset: AnchorPreset.StretchAll);
            field.LayoutRect.Stretch();
            var bg = field.SceneObject.GetComponent<Image>()!;
            bg.Sprite = DialogLayout.RoundedSprite("field", ContentWidth, height, 20);
            bg.Color = new Color(0.93f, 0.94f, 0.96f);
            return field;
        }

        public Button Button(string name, float height = 112, float width = ContentWidth, bool primary = true, float gap = 20)
        {
            var button = PrivacyDialogLayout.Button(Card, name, new Vector2(width, height), new Vector2(0, -Top - (height / 2)), AnchorPreset.TopCenter, primary);
            button.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
            Top += height + gap;
            return button;
        }

        /// <summary>Two buttons side by side on one row.</summary>
        public (Button Left, Button Right) ButtonPair(string left, string right, float height = 112, bool leftPrimary = false, bool rightPrimary = true)
        {
            var width = (ContentWidth - 24) / 2;
            var y = -Top - (height / 2);
            var l = PrivacyDialogLayout.Button(Card, left, new Vector2(width, height), new Vector2(-(width + 24) / 2, y), AnchorPreset.TopCenter, leftPrimary);
            var r = PrivacyDialogLayout.Button(Card, right, new Vector2(width, height), new Vector2((width + 24) / 2, y), AnchorPreset.TopCenter, rightPrimary);
            l.LayoutRect.Pivot = r.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
            Top += height + Gap;
            return (l, r);
        }

        /// <summary>Sets the card's height to what was stacked, with the bottom margin.</summary>
        public LayoutRect Close()
        {
            var height = Top - Gap + Margin;
            Card.SizeOffset = Card.SizeOffset with { Y = height };
            Card.SceneObject.GetComponent<Image>()!.Sprite = DialogLayout.RoundedSprite("card", CardWidth, height, 24);
            return Card;
        }
    }
}
