using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The pieces every dialog view is built from, in canvas units of the portrait reference resolution (1080×1920): a
/// white card in the middle of the dimmed screen, stacked from its top down. Texts in a fixed rectangle shrink to fit
/// it (a German or Russian line is longer than the English one); a body that may run long scrolls instead.
/// </summary>
public static class DialogLayout
{
    public const float CardWidth = 960;
    public const float ContentWidth = 840;
    public const float Margin = 60;

    public static readonly Color CardColor = new(0.985f, 0.985f, 0.99f);
    public static readonly Color TitleColor = new(0.13f, 0.14f, 0.18f);
    public static readonly Color TextColor = new(0.35f, 0.37f, 0.42f);
    public static readonly Color PrimaryColor = Color.FromBytes(0x10, 0x78, 0xFC);
    public static readonly Color SecondaryColor = new(0.86f, 0.87f, 0.9f);

    /// <summary>The card, its height fixed per dialog; children are placed from its top with <see cref="Stack"/>.</summary>
    public static LayoutRect Card(LayoutRect view, float height)
    {
        ArgumentNullException.ThrowIfNull(view);
        var sprite = Sprite.FromRecipe("compliance/card_" + (int)height, new SpriteRecipe(SpriteShape.RoundedRectangle, (int)CardWidth / 2, (int)height / 2, Color.White, CornerRadius: 24));
        var card = UiBuilder.Image(view, "Card", CardColor, new Vector2(CardWidth, height), sprite: sprite);

        // The card takes the touches on it, so a tap beside a button does not reach the dimmed game either.
        return card.LayoutRect;
    }

    /// <summary>Places the next element below the last; <see cref="Top"/> runs down from the card's top edge.</summary>
    public abstract class CardStack(LayoutRect card, float margin, float gap)
    {
        public LayoutRect Card { get; } = card;

        public float Top { get; set; } = margin;

        /// <summary>The space below an element whose caller names none.</summary>
        protected float Gap { get; } = gap;

        public LayoutRect Next(string name, float height, float width = ContentWidth, float? gap = null)
        {
            var r = UiBuilder.Element(Card, name, AnchorPreset.TopCenter, new Vector2(width, height), new Vector2(0, -Top));
            Top += height + (gap ?? Gap);
            return r;
        }
    }

    /// <summary>The first-start dialogs' stack.</summary>
    public sealed class Stack(LayoutRect card) : CardStack(card, Margin, 24)
    {
        public Image Logo(string name = "Logo")
        {
            var r = Next(name, 160, 480, 30);
            var image = r.SceneObject.AddComponent<Image>();
            image.TakesPointer = false;
            return image;
        }

        public TextLabel Title(string name, float height = 130) => Text(Next(name, height), 58, TitleColor, HorizontalAlignment.Center, VerticalAlignment.Middle, bold: true);

        /// <summary>A text that shrinks until it fits its rectangle.</summary>
        public TextLabel Line(string name, float height, float size = 38, HorizontalAlignment alignment = HorizontalAlignment.Center, float width = ContentWidth, float gap = 24) =>
            Text(Next(name, height, width, gap), size, TextColor, alignment, VerticalAlignment.Middle);

        /// <summary>A body that scrolls when it is longer than its window; its height follows its text.</summary>
        public (ScrollView Scroll, TextLabel Body) ScrollingBody(string name, float height, float size = 38)
        {
            var r = Next(name + "Scroll", height);
            var scroll = UiBuilder.ScrollView(r, name + "Scroll", Vector2.Zero, preset: AnchorPreset.StretchAll);
            scroll.SceneObject.GetComponent<LayoutRect>()!.Stretch();
            scroll.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
            var body = UiBuilder.Label(scroll.Content!, name, string.Empty, null, size, new Vector2(ContentWidth, 10));
            body.Color = TextColor;
            body.WordWrap = true;
            body.LineSpacing = 1.15f;
            return (scroll, body);
        }

        public Button Button(string name, float height = 130, float width = ContentWidth, bool primary = true, float gap = 24)
        {
            var button = DialogLayout.Button(Card, name, new Vector2(width, height), new Vector2(0, -Top), AnchorPreset.TopCenter, primary);
            Top += height + gap;
            return button;
        }
    }

    /// <summary>A rounded rectangle, made once per size.</summary>
    public static Sprite RoundedSprite(string kind, float width, float height, float radius) =>
        Sprite.FromRecipe("compliance/" + kind + "_" + (int)width + "x" + (int)height, new SpriteRecipe(SpriteShape.RoundedRectangle, (int)width / 2, (int)height / 2, Color.White, CornerRadius: radius / 2));

    /// <summary>A rounded button, its label shrinking to fit.</summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, AnchorPreset preset, bool primary) =>
        Button(parent, name, size, position, preset, primary, 18, 8);

    /// <param name="minFontSize">The smallest the label shrinks to.</param>
    /// <param name="inset">The label's vertical inset from the button's edges; the horizontal one is 24.</param>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, AnchorPreset preset, bool primary, float minFontSize, float inset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var button = UiBuilder.Button(parent, name, string.Empty, null, size, position, primary ? PrimaryColor : SecondaryColor, preset: preset);
        button.SceneObject.GetComponent<Image>()!.Sprite = RoundedSprite("button", size.X, size.Y, size.Y / 2);
        var label = ButtonLabel(button);
        label.Color = primary ? Color.White : TitleColor;
        label.Bold = true;
        label.AutoSize = true;
        label.MaxFontSize = size.Y * 0.4f;
        label.MinFontSize = minFontSize;
        label.LayoutRect.OffsetMin = new Vector2(24, inset);
        label.LayoutRect.OffsetMax = new Vector2(-24, -inset);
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
    public static TextLabel Text(LayoutRect r, float size, Color color, HorizontalAlignment alignment, VerticalAlignment vertical, bool bold = false, float minFontSize = 16)
    {
        ArgumentNullException.ThrowIfNull(r);
        var label = r.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.MaxFontSize = size;
        label.MinFontSize = minFontSize;
        label.AutoSize = true;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.VerticalAlignment = vertical;
        label.WordWrap = true;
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

    /// <summary>Lays the canvas out and shows the body from its first line, after its text changed.</summary>
    public static void Relayout(ScrollView? scroll)
    {
        if (scroll is null || !scroll.IsAlive)
        {
            return;
        }

        scroll.RebuildLayout();
        scroll.VerticalScroll = 1;
    }
}
