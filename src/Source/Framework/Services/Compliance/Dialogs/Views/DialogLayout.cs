using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The pieces every dialog view is built from, in canvas units of the portrait reference resolution (1080×1920): a
/// white card in the middle of the dimmed screen, stacked from its top down (<see cref="Stack"/>) at the sizes of its
/// <see cref="CardStyle"/>. Texts in a fixed rectangle shrink to fit it (a German or Russian line is longer than the
/// English one); a body that may run long scrolls instead.
/// </summary>
public static class DialogLayout
{
    public const float CardWidth = 960;
    public const float ContentWidth = 840;

    /// <summary>The close cross's side and its inset from the card's top right corner.</summary>
    public const float CloseSize = 84;
    public const float CloseInset = 24;

    /// <summary>The width of a centred text in the card's top band, which it shares with the close cross: it stops short of it.</summary>
    public const float BesideCloseWidth = CardWidth - (2 * (CloseInset + CloseSize + 12));

    public static readonly Color CardColor = new(0.985f, 0.985f, 0.99f);
    public static readonly Color TitleColor = new(0.13f, 0.14f, 0.18f);
    public static readonly Color TextColor = new(0.35f, 0.37f, 0.42f);
    public static readonly Color PrimaryColor = Color.FromBytes(0x10, 0x78, 0xFC);
    public static readonly Color SecondaryColor = new(0.86f, 0.87f, 0.9f);
    public static readonly Color ErrorColor = Color.FromBytes(0xD9, 0x2D, 0x20);

    /// <summary>The card on the view's object, and the stack that fills it from its top.</summary>
    /// <param name="height">The card's fixed height; without one, <see cref="Stack.Close"/> sets it to what was stacked.</param>
    public static Stack Card(LayoutRect view, CardStyle style, float? height = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(style);
        var card = UiBuilder.Image(view, "Card", CardColor, new Vector2(CardWidth, height ?? 600)).LayoutRect;
        if (height is { } fixedHeight)
        {
            SetCardHeight(card, style, fixedHeight);
        }

        // The card takes the touches on it, so a tap beside a button does not reach the dimmed game either.
        return new Stack(card, style);
    }

    /// <summary>Places the next element below the last; <see cref="Top"/> runs down from the card's top edge.</summary>
    public sealed class Stack(LayoutRect card, CardStyle style)
    {
        public LayoutRect Card { get; } = card;

        public CardStyle Style { get; } = style;

        public float Top { get; set; } = style.Margin;

        public LayoutRect Next(string name, float height, float width = ContentWidth, float? gap = null)
        {
            var r = UiBuilder.Element(Card, name, AnchorPreset.TopCenter, new Vector2(width, height), new Vector2(0, -Top));
            Top += height + (gap ?? Style.Gap);
            return r;
        }

        /// <summary>The logo at the top of the card, inside it.</summary>
        public Image Logo(string name = "Logo")
        {
            var r = Next(name, 160, 480, 30);
            var image = r.SceneObject.AddComponent<Image>();
            image.TakesPointer = false;
            return image;
        }

        /// <summary>A title; in the card's top band it stops short of the close cross, wrapping or shrinking instead.</summary>
        public TextLabel Title(string name, float? height = null) =>
            Text(Next(name, height ?? Style.TitleHeight, Top < CloseInset + CloseSize ? BesideCloseWidth : ContentWidth), Style.TitleSize, TitleColor, HorizontalAlignment.Center, Style, bold: true);

        /// <summary>A text that shrinks until it fits its rectangle.</summary>
        public TextLabel Line(string name, float height, float? size = null, Color? color = null, HorizontalAlignment alignment = HorizontalAlignment.Center, float? gap = null) =>
            Text(Next(name, height, gap: gap), size ?? Style.TextSize, color ?? TextColor, alignment, Style);

        /// <summary>A body that scrolls when it is longer than its window; its height follows its text.</summary>
        public (ScrollView Scroll, TextLabel Body) ScrollingBody(string name, float height)
        {
            var r = Next(name + "Scroll", height);
            var scroll = UiBuilder.ScrollView(r, name + "Scroll", Vector2.Zero, preset: AnchorPreset.StretchAll);
            scroll.SceneObject.GetComponent<LayoutRect>()!.Stretch();
            scroll.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
            var body = UiBuilder.Label(scroll.Content!, name, string.Empty, null, Style.TextSize, new Vector2(ContentWidth, 10));
            body.Color = TextColor;
            body.WordWrap = true;
            body.LineSpacing = 1.15f;
            return (scroll, body);
        }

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

        public Button Button(string name, bool primary = true)
        {
            var button = DialogLayout.Button(Card, name, new Vector2(ContentWidth, Style.ButtonHeight), new Vector2(0, -Top), AnchorPreset.TopCenter, primary, Style);
            Top += Style.ButtonHeight + Style.Gap;
            return button;
        }

        /// <summary>Two buttons side by side on one row, the right one primary.</summary>
        public (Button Left, Button Right) ButtonPair(string left, string right)
        {
            var size = new Vector2((ContentWidth - 24) / 2, Style.ButtonHeight);
            var x = (size.X + 24) / 2;
            var l = DialogLayout.Button(Card, left, size, new Vector2(-x, -Top), AnchorPreset.TopCenter, false, Style);
            var r = DialogLayout.Button(Card, right, size, new Vector2(x, -Top), AnchorPreset.TopCenter, true, Style);
            Top += Style.ButtonHeight + Style.Gap;
            return (l, r);
        }

        /// <summary>Sets the card's height to what was stacked, with the bottom margin.</summary>
        public LayoutRect Close()
        {
            SetCardHeight(Card, Style, Top - Style.Gap + Style.Margin);
            return Card;
        }
    }

    /// <summary>The card's rounded shape at a height.</summary>
    public static Sprite CardSprite(CardStyle style, float height)
    {
        ArgumentNullException.ThrowIfNull(style);
        return RoundedSprite(style.Name, CardWidth, height, style.CornerRadius);
    }

    /// <summary>A rounded rectangle, made once per size.</summary>
    public static Sprite RoundedSprite(string kind, float width, float height, float radius) =>
        Sprite.FromRecipe("compliance/" + kind + "_" + (int)width + "x" + (int)height, new SpriteRecipe(SpriteShape.RoundedRectangle, (int)width / 2, (int)height / 2, Color.White, CornerRadius: radius / 2));

    /// <summary>A rounded button, its label shrinking to fit.</summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, AnchorPreset preset, bool primary, CardStyle style)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(style);
        var button = UiBuilder.Button(parent, name, string.Empty, null, size, position, primary ? PrimaryColor : SecondaryColor, preset: preset);
        button.SceneObject.GetComponent<Image>()!.Sprite = RoundedSprite("button", size.X, size.Y, size.Y / 2);
        var label = ButtonLabel(button);
        label.Color = primary ? Color.White : TitleColor;
        label.Bold = true;
        label.AutoSize = true;
        // The look's one label size, so a slim menu row reads as large as a full button; only what the row cannot hold shrinks it.
        label.MaxFontSize = Math.Min(style.ButtonFontSize, size.Y - (2 * style.ButtonInset));
        label.MinFontSize = style.ButtonMinFontSize;
        label.LayoutRect.OffsetMin = new Vector2(24, style.ButtonInset);
        label.LayoutRect.OffsetMax = new Vector2(-24, -style.ButtonInset);
        return button;
    }

    /// <summary>The plain-text label of a button: the first found on it or among its children.</summary>
    public static TextLabel ButtonLabel(Component button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)
            ?? throw new InvalidOperationException("The button '" + button.SceneObject.Name + "' has no label.");
    }

    /// <summary>A round close button at the card's top right corner, marked with a cross drawn in two bars.</summary>
    public static Button CloseButton(LayoutRect card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var size = new Vector2(CloseSize, CloseSize);
        var bg = UiBuilder.Image(card, "closeButton", SecondaryColor, size, new Vector2(-CloseInset, -CloseInset), AnchorPreset.TopRight, Sprite.FromRecipe("compliance/close", new SpriteRecipe(SpriteShape.Circle, 64, 64, Color.White)));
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

    /// <summary>The logo standing on the card's top edge, for a card that has no room for it inside.</summary>
    public static Image LogoAbove(LayoutRect card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var r = UiBuilder.Element(card, "logo", AnchorPreset.TopCenter, new Vector2(420, 140), new Vector2(0, 16));
        r.Pivot = new Vector2(0.5f, 0);
        var image = r.SceneObject.AddComponent<Image>();
        image.TakesPointer = false;
        return image;
    }

    /// <summary>A text in a fixed rectangle, shrinking until it fits.</summary>
    public static TextLabel Text(LayoutRect r, float size, Color color, HorizontalAlignment alignment, CardStyle style, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(style);
        var label = r.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.MaxFontSize = size;
        label.MinFontSize = style.MinFontSize;
        label.AutoSize = true;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = true;
        label.LineSpacing = style.LineSpacing;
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

    private static void SetCardHeight(LayoutRect card, CardStyle style, float height)
    {
        card.SizeOffset = card.SizeOffset with { Y = height };
        card.SceneObject.GetComponent<Image>()!.Sprite = CardSprite(style, height);
    }
}
