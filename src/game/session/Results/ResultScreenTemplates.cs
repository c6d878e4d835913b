/*
 * Builds the four result and offer screens as object trees in code. Each Template pairs a key with
 * a build method that adds the view component to the root, calls Panel for the dimmed background
 * and frame, then creates the widgets and stores them in the view's properties. The views later
 * fill, show and hide those widgets, so a widget that is not assigned is simply left alone by
 * them. Positions are offsets inside the panel, with y growing upwards.
 */
using System.Numerics;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The level's result and offer screens, built in code from the content sprites and registered by key.</summary>
public static class ResultScreenTemplates
{
    public const string LevelCompleteKey = "LevelCompleteUiView";
    public const string LevelLostKey = "LevelLostUiView";
    public const string OutOfMovesKey = "LevelOutOfMovesUiView";
    public const string OutOfTimeKey = "LevelOutOfTimeUiView";

    private static readonly Vector2 PanelSize = new(600, 720);
    private static readonly Vector2 ButtonSize = new(360, 120);
    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);
    private static readonly Color GreenCaption = Color.FromBytes(0x12, 0x3D, 0x10);
    private static readonly Color GreyCaption = Color.FromBytes(0x2B, 0x26, 0x38);

    public static Template LevelComplete { get; } = new(LevelCompleteKey, BuildLevelComplete);

    public static Template LevelLost { get; } = new(LevelLostKey, BuildLevelLost);

    /// <summary>
    /// The lambda adds the concrete view itself, which lets the generic BuildOffer serve both
    /// offers.
    /// </summary>
    public static Template OutOfMoves { get; } = new(OutOfMovesKey, root => BuildOffer(root, root.AddComponent<LevelOutOfMovesUiView>(), ScreenEnum.OutOfMoves, "Out of moves!", "sprites/ui/icons/moves"));

    public static Template OutOfTime { get; } = new(OutOfTimeKey, root => BuildOffer(root, root.AddComponent<LevelOutOfTimeUiView>(), ScreenEnum.OutOfTime, "Out of time!", "sprites/ui/icons/timer"));

    /// <summary>
    /// Each read makes a new collection around the same four templates.
    /// </summary>
    public static IEnumerable<Template> All => [LevelComplete, LevelLost, OutOfMoves, OutOfTime];

    public static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    /// <summary>
    /// Prepares the view and root shared by the screens and returns the panel's rectangle, which
    /// callers use as the parent for their widgets.
    /// </summary>
    internal static LayoutRect Panel(SceneObject root, BaseUiView view, ScreenEnum screen)
    {
        view.Screen = screen;
        view.Layer = ScreenLayer.Popup;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        // The size is zero because Stretch makes the dimmer span the whole root.
        UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.55f), Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        return UiBuilder.Image(rect, "Panel", Color.White, PanelSize, sprite: UiSprite("sprites/ui/panel", 600, 720)).LayoutRect;
    }

    internal static TextLabel Title(LayoutRect panel, string text)
    {
        // The panel is 720 high, so its top edge is at 360. A header 120 high centred at 330
        // reaches 390 and stands 30 above the frame.
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(540, 120), new Vector2(0, 330), sprite: UiSprite("sprites/ui/header", 540, 120));
        // Shares the header's centre and is 40 narrower, which leaves 20 free on each side.
        var title = UiBuilder.Label(panel, "Title", text, StandardFonts.Latin, 52, new Vector2(500, 100), new Vector2(0, 330));
        title.Alignment = HorizontalAlignment.Center;
        title.VerticalAlignment = VerticalAlignment.Middle;
        title.Bold = true;
        title.Color = Color.White;
        return title;
    }

    /// <summary>A sprite button whose caption is dark on the light green and grey faces, so it reads at AA contrast.</summary>
    internal static Button SpriteButton(LayoutRect parent, string name, string text, string colour, Vector2 position)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, ButtonSize, position, Color.White);
        // The colour word completes the sprite key, so "green" loads "sprites/ui/buttons/green".
        // It must name an existing button sprite, and it also selects the caption colour below.
        button.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/buttons/" + colour, 360, 120);
        ButtonLabel(button).Color = CaptionOn(colour);
        return button;
    }

    /// <summary>The caption colour for a button face: a deep shade of the face, white where the face is dark.</summary>
    internal static Color CaptionOn(string colour) => colour switch
    {
        "green" => GreenCaption,
        "grey" => GreyCaption,
        _ => Color.White,
    };

    /// <summary>
    /// Searches inactive children too, so a hidden caption is still found. It relies on the button
    /// having a label among its children.
    /// </summary>
    private static TextLabel ButtonLabel(Button button) => button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;

    private static void BuildLevelComplete(SceneObject root)
    {
        var view = root.AddComponent<LevelCompleteUiView>();
        var panel = Panel(root, view, ScreenEnum.LevelComplete);

        // Kept while a purchase result that waited for the level's end is in front, so closing it comes back here.
        view.ShouldCacheView = true;
        view.Title = Title(panel, "Level complete!");
        view.RaysAnimation = UiBuilder.Image(panel, "Rays", new Color(1f, 0.9f, 0.5f, 0.35f), new Vector2(560, 560), new Vector2(0, 120)).SceneObject;
        // Adds an effect and a star in each pass, which keeps both lists in step for the reveal's
        // shared index.
        for (var i = 0; i < 3; i++)
        {
            // Gives (-170, 140), (0, 170) and (170, 140): a row with the middle star raised by 30.
            var position = new Vector2((i - 1) * 170, i == 1 ? 170 : 140);
            // The empty slot is not handed to the view, so it stays visible while the star over it
            // is hidden.
            UiBuilder.Image(panel, "StarSlot" + i, Color.White, new Vector2(150, 150), position, sprite: UiSprite("sprites/ui/icons/star_empty", 128, 128));
            view.StarEffects.Add(UiBuilder.Image(panel, "StarEffect" + i, new Color(1f, 0.95f, 0.6f, 0.8f), new Vector2(190, 190), position,
                sprite: UiSprite("sprites/effects/sparkle", 96, 96)).SceneObject);
            view.Stars.Add(UiBuilder.Image(panel, "Star" + i, Color.White, new Vector2(150, 150), position, sprite: UiSprite("sprites/ui/icons/star", 128, 128)).SceneObject);
        }

        view.Fireworks = UiBuilder.Image(panel, "Fireworks", new Color(1f, 0.8f, 0.3f, 0.6f), new Vector2(520, 300), new Vector2(0, 170),
            sprite: UiSprite("sprites/effects/burst", 320, 320)).SceneObject;
        // The plate spans -130 to 130 across, and the coin inside it, centred at -80 and 72 wide,
        // ends at -44.
        var reward = UiBuilder.Image(panel, "Reward", Color.White, new Vector2(260, 96), new Vector2(0, -40), sprite: UiSprite("sprites/ui/hud_plate", 260, 96));
        UiBuilder.Image(reward.LayoutRect, "Coin", Color.White, new Vector2(72, 72), new Vector2(-80, 0), sprite: UiSprite("sprites/ui/icons/coin", 128, 128));
        // Covers the plate and its coin only. The amount label is a child of the panel, which is
        // why the reveal switches both.
        view.RewardSection = reward.SceneObject;
        // Centred in the bar's room right of the coin, which the label's box spans; white, as the figures on the
        // HUD's plum plates are.
        view.CoinsLabel = UiBuilder.Label(panel, "Coins", "0", StandardFonts.Latin, 44, new Vector2(140, 80), new Vector2(30, -40));
        view.CoinsLabel.Alignment = HorizontalAlignment.Center;
        view.CoinsLabel.VerticalAlignment = VerticalAlignment.Middle;
        view.CoinsLabel.Color = Color.White;
        // Stays clickable from here until RunReveal hides it at the first showing and brings it
        // back at the end.
        view.ContinueButton = SpriteButton(panel, "Continue", "Continue", "green", new Vector2(0, -250));
    }

    private static void BuildLevelLost(SceneObject root)
    {
        var view = root.AddComponent<LevelLostUiView>();
        var panel = Panel(root, view, ScreenEnum.LevelLost);

        // Kept while the contextual shop a retry without lives opens is in front, so closing the shop comes back here.
        view.ShouldCacheView = true;
        view.Title = Title(panel, "Level failed");
        UiBuilder.Image(panel, "Heart", Color.White, new Vector2(180, 180), new Vector2(0, 120), sprite: UiSprite("sprites/ui/icons/heart", 128, 128));
        // The two buttons are 150 apart and 120 high, which leaves a gap of 30.
        view.RetryButton = SpriteButton(panel, "Retry", "Retry", "green", new Vector2(0, -90));
        // Captioned "Exit" though the property is ContinueButton; its handler requests leaving
        // gameplay.
        view.ContinueButton = SpriteButton(panel, "Continue", "Exit", "grey", new Vector2(0, -240));
    }

    private static void BuildOffer<TViewModel>(SceneObject root, ContinueOfferUiView<TViewModel> view, ScreenEnum screen, string title, string icon)
        where TViewModel : class, IContinueOfferViewModel
    {
        var panel = Panel(root, view, screen);

        // Kept while the contextual shop it opens is in front, so closing the shop comes back to the offer.
        view.ShouldCacheView = true;
        view.Title = Title(panel, title);
        UiBuilder.Image(panel, "Icon", Color.White, new Vector2(150, 150), new Vector2(0, 170), sprite: UiSprite(icon, 128, 128));
        // Left empty because Toggle writes the amount at each showing.
        view.AmountLabel = UiBuilder.Label(panel, "Amount", string.Empty, StandardFonts.Latin, 56, new Vector2(500, 90), new Vector2(0, 40));
        view.AmountLabel.Alignment = HorizontalAlignment.Center;
        view.AmountLabel.Color = Ink;
        // The caption starts empty; Toggle writes the price into it through PurchaseButtonLabel.
        view.PurchaseButton = SpriteButton(panel, "Purchase", string.Empty, "green", new Vector2(0, -110));
        view.PurchaseButtonLabel = ButtonLabel(view.PurchaseButton);
        // A child of the button, so it moves and hides with it. It spans -142 to -78, inside the
        // button's left edge at -180.
        UiBuilder.Image(view.PurchaseButton.LayoutRect, "Coin", Color.White, new Vector2(64, 64), new Vector2(-110, 0), sprite: UiSprite("sprites/ui/icons/coin", 128, 128));
        view.GiveUpButton = SpriteButton(panel, "GiveUp", "Give up", "grey", new Vector2(0, -250));
        // Placed between the amount, whose box ends at -5, and the purchase button centred at
        // -110.
        view.FailureLabel = UiBuilder.Label(panel, "Failure", string.Empty, StandardFonts.Latin, 30, new Vector2(520, 50), new Vector2(0, -30));
        view.FailureLabel.Alignment = HorizontalAlignment.Center;
        view.FailureLabel.Color = new Color(0.8f, 0.1f, 0.1f, 1f);
        // Hidden until OnPurchaseFailed shows it; Toggle hides it again at the next showing.
        view.FailureLabel.SceneObject.SetActive(false);
    }
}
