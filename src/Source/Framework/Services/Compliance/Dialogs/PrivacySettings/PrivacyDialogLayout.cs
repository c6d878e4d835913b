using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The pieces of the privacy menu, the personal-data steps and the two notices, in canvas units of the portrait
/// reference resolution (1080×1920): a white card in the middle of the dimmed screen, filled from its top down. Texts
/// shrink to fit their rectangle, since a German or Russian line is longer than the English one.
/// </summary>
public static class PrivacyDialogLayout
{
    public const float CardWidth = 960;
    public const float ContentWidth = 840;
    public const float Margin = 56;

    public static readonly Color CardColor = new(0.985f, 0.985f, 0.99f);
    public static readonly Color TitleColor = new(0.13f, 0.14f, 0.18f);
    public static readonly Color TextColor = new(0.35f, 0.37f, 0.42f);
    public static readonly Color ErrorColor = Color.FromBytes(0xD9, 0x2D, 0x20);
    public static readonly Color PrimaryColor = Color.FromBytes(0x10, 0x78, 0xFC);
    public static readonly Color SecondaryColor = new(0.86f, 0.87f, 0.9f);

    /// <summary>The card on the view's object; it takes the touches on it, so a tap beside a button reaches nothing.</summary>
    /// <remarks>Its height is set by <see cref="Stack.Close"/> once the content is stacked.</remarks>
    public static LayoutRect Card(LayoutRect view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var card = UiBuilder.Image(view, "Card", CardColor, new Vector2(CardWidth, 600));
        return card.LayoutRect;
    }

    /// <summary>A rounded rectangle, made once per size.</summary>
    public static Sprite RoundedSprite(string kind, float width, float height, float radius) =>
        Sprite.FromRecipe("compliance/" + kind + "_" + (int)width + "x" + (int)height, new SpriteRecipe(SpriteShape.RoundedRectangle, (int)width / 2, (int)height / 2, Color.White, CornerRadius: radius / 2));

    /// <summary>A rounded button whose label shrinks to fit.</summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, AnchorPreset preset, bool primary = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var button = UiBuilder.Button(parent, name, string.Empty, null, size, position, primary ? PrimaryColor : SecondaryColor, preset: preset);
        button.SceneObject.GetComponent<Image>()!.Sprite = RoundedSprite("button", size.X, size.Y, size.Y / 2);
        var label = ButtonLabel(button);
        label.Color = primary ? Color.White : TitleColor;
        label.Bold = true;
        label.AutoSize = true;
        label.MaxFontSize = size.Y * 0.4f;
        label.MinFontSize = 16;
        label.LayoutRect.OffsetMin = new Vector2(24, 6);
        label.LayoutRect.OffsetMax = new Vector2(-24, -6);
        return button;
    }

    /// <summary>A round close button at the card's top right corner, marked with a cross drawn in two bars.</summary>
    public static Button CloseButton(LayoutRect card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var size = new Vector2(84, 84);
        var bg = UiBuilder.Image(card, "closeButton", SecondaryColor, size, new Vector2(-24, -24), AnchorPreset.TopRight, Sprite.FromRecipe("compliance/close", new SpriteRecipe(SpriteShape.Circle, 64, 64, Color.White)));
        bg.LayoutRect.Pivot = new Vector2(1, 1);
        var button = bg.SceneObject.AddComponent<Button>();
        foreach (var (bar, angle) in new[] { ("Bar1", 45f), ("Bar2", -45f) })
        {
            var line = UiBuilder.Image(bg, bar, TitleColor, new Vector2(44, 7));
            line.TakesPointer = false;
            line.Transform.LocalRotationDegrees = angle;
        }

        return button;
    }

    /// <summary>The plain-text label of a button: the first found on it or among its children.</summary>
    public static TextLabel ButtonLabel(Component button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)
            ?? throw new InvalidOperationException("The button '" + button.SceneObject.Name + "' has no label.");
    }

    /// <summary>A text in a fixed rectangle, shrinking until it fits.</summary>
    public static TextLabel Text(LayoutRect r, float size, Color color, HorizontalAlignment alignment = HorizontalAlignment.Center, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(r);
        var label = r.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.MaxFontSize = size;
        label.MinFontSize = 14;
        label.AutoSize = true;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = true;
        label.LineSpacing = 1.1f;
        label.TakesPointer = false;
        return label;
    }

    /// <summary>Lets a text's links be tapped: the label takes the pointer and its clicks go to the link handler.</summary>
    public static void Linkable(TextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.TakesPointer = true;
        label.SceneObject.AddComponent<TextClickHandler>();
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
    public sealed class Stack(LayoutRect card)
    {
        public LayoutRect Card { get; } = card;

        public float Top { get; set; } = Margin;

        public LayoutRect Next(string name, float height, float width = ContentWidth, float gap = 20)
        {
            var r = UiBuilder.Element(Card, name, AnchorPreset.TopCenter, new Vector2(width, height), new Vector2(0, -Top));
            r.Pivot = new Vector2(0.5f, 1);
            Top += height + gap;
            return r;
        }

        public TextLabel Title(string name, float height = 110) => Text(Next(name, height), 54, TitleColor, bold: true);

        public TextLabel Body(string name, float height, float size = 36) => Text(Next(name, height), size, TextColor);

        public TextLabel Line(string name, float height = 56, float size = 34, Color? color = null, HorizontalAlignment alignment = HorizontalAlignment.Left, float gap = 20) =>
            Text(Next(name, height, gap: gap), size, color ?? TitleColor, alignment);

        public TextInput Field(string name, float height = 96)
        {
            var r = Next(name, height);
            var field = UiBuilder.TextInput(r, name, null, new Vector2(ContentWidth, height), preset: AnchorPreset.StretchAll);
            field.LayoutRect.Stretch();
            var bg = field.SceneObject.GetComponent<Image>()!;
            bg.Sprite = RoundedSprite("field", ContentWidth, height, 20);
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
            Top += height + 20;
            return (l, r);
        }

        /// <summary>Sets the card's height to what was stacked, with the bottom margin.</summary>
        public LayoutRect Close()
        {
            var height = Top - 20 + Margin;
            Card.SizeOffset = Card.SizeOffset with { Y = height };
            Card.SceneObject.GetComponent<Image>()!.Sprite = RoundedSprite("card", CardWidth, height, 24);
            return Card;
        }
    }
}
