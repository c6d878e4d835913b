/*
 * Assembles the main menu's scene objects in code, pairing a string key with a builder in each
 * Template. A builder receives an empty root, adds the view component, and for everything but the
 * tab holder passes it to Screen, which marks the view and stretches the root. It then creates
 * children with UiBuilder and the small helpers here, and hands the ones the view must drive to
 * that view's members, so a builder is mostly wiring. Children are added back to front, because
 * later siblings draw over earlier ones. Positions are laid out for a page 1080 wide and 1920
 * high, with y growing upwards.
 */
using System.Numerics;
using CommandSystem;
using CommandSystem.Utils;
using Game.MainMenuTabs;
using Game.Meta.Models;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.MainMenu;

/// <summary>The lobby of the main menu, built in code from the content sprites: the strip with its tab bar, the page holder, the home page and the placeholder pages.</summary>
public static class MainMenuTemplates
{
    /// <summary>
    /// The six keys equal the names of the view classes their builders add. They are plain
    /// literals, so renaming a class does not change its key.
    /// </summary>
    public const string LobbyKey = "MainMenuRootForTabsView";
    public const string TabHolderKey = "MainMenuTabUiView";
    public const string HomeKey = "MainMenuUiView";
    public const string PacksKey = "PacksPageUiView";
    public const string TeamKey = "TeamsUiView";
    public const string ScoresKey = "ScoresPageUiView";

    /// <summary>The tab bar's height; the pages keep their own content above it.</summary>
    public const float TabBarHeight = 190f;

    /// <summary>How far the tab slots keep from either end of the bar: its rounded end's radius.</summary>
    public const float TabBarEndInset = TabBarHeight / 2f;

    /// <summary>
    /// Leaves 16 units around the 84-unit icon. Centred at TabIconY the circle spans -30 to 86 from
    /// the bar's middle, so it stays under the bar's top edge at 95.
    /// </summary>
    public const float TabHighlightSize = 116f;
    public const float TabIconY = 28f;
    /// <summary>
    /// With its 40-unit box the caption spans -80 to -40, which leaves 10 units between it and the
    /// lower edge of the highlight circle.
    /// </summary>
    public const float TabCaptionY = -60f;

    /// <summary>
    /// The order sets the tab index used for the icon, the slot and the button, and each caption
    /// also names its button object. BuildLobby loops over this array but divides the bar, and
    /// sizes the page strip, by a literal 5, so a change in the number of tabs has to be made there
    /// as well.
    /// </summary>
    public static readonly string[] TabCaptions = ["Shop", "Packs", "Home", "Team", "Scores"];

    /// <summary>
    /// Matched to TabCaptions by index; with fewer entries than captions, BuildLobby would fail
    /// with an index out of range.
    /// </summary>
    private static readonly string[] TabIcons = ["sprites/ui/icons/coin", "sprites/ui/icons/chest", "sprites/ui/icons/play", "sprites/ui/icons/heart", "sprites/ui/icons/trophy"];
    private static readonly Color Caption = Color.FromBytes(0xFF, 0xE9, 0xB8);
    /// <summary>
    /// Dark edge and drop shadow that Text puts around its light letters.
    /// </summary>
    private static readonly Color Rim = Color.FromBytes(0x3A, 0x1F, 0x4D);
    /// <summary>
    /// Wide enough for an icon and a count side by side: on the lives plate the 84-unit icon at
    /// -100 ends at -58 and the 170-unit text box at 35 begins at -50.
    /// </summary>
    private static readonly Vector2 PlateSize = new(300, 110);

    public static Template Lobby { get; } = new(LobbyKey, BuildLobby);

    public static Template TabHolder { get; } = new(TabHolderKey, BuildTabHolder);

    public static Template Home { get; } = new(HomeKey, BuildHome);

    /// <summary>
    /// The lambda adds the page's own view type, because BuildPlaceholder only knows the base type.
    /// The argument is evaluated first, so the view is on the root before its layout is added.
    /// </summary>
    public static Template Packs { get; } = new(PacksKey, root => BuildPlaceholder(root, root.AddComponent<PacksPageUiView>(), ScreenEnum.PacksTabPage, "Packs"));

    public static Template Team { get; } = new(TeamKey, root => BuildPlaceholder(root, root.AddComponent<TeamsUiView>(), ScreenEnum.TeamTabPage, "Team"));

    public static Template Scores { get; } = new(ScoresKey, root => BuildPlaceholder(root, root.AddComponent<ScoresPageUiView>(), ScreenEnum.ScoreTabPage, "Scores"));

    /// <summary>
    /// Each read makes a new sequence over the same six Template instances. A new page needs its
    /// own entry here besides its property.
    /// </summary>
    public static IEnumerable<Template> All => [Lobby, TabHolder, Home, Packs, Team, Scores];

    /// <summary>
    /// Width and height belong to the sprite key, not to the drawn size: the plate sprite is given
    /// as 260 by 96 wherever it is used, yet is drawn at 300 by 110 for a counter and as the whole
    /// tab bar.
    /// </summary>
    private static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    /// <summary>
    /// Shared start of the full-screen views. The caller must have added the view already, but not
    /// a LayoutRect: this adds it, stretches it over the parent and returns it as the parent for
    /// the page's content.
    /// </summary>
    private static LayoutRect Screen(SceneObject root, BaseUiView view, ScreenEnum screen)
    {
        view.Screen = screen;
        view.Layer = ScreenLayer.Main;
        view.ShouldCacheView = true;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Makes a centred, bold, single-line label with a dark rim, for light text. A caller that
    /// needs several lines turns WordWrap back on afterwards, as the teaser does.
    /// </summary>
    private static TextLabel Text(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position, preset);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Bold = true;
        label.WordWrap = false;
        label.Color = colour;
        // Each label gets a material of its own, so restyling one leaves the others alone. The
        // with expression copies Rim at 60% opacity without changing Rim, and the negative y puts
        // the shadow below the letters.
        label.Material = new TextMaterial { GlowColor = Rim, GlowWidth = 3f, UnderlayColor = Rim with { A = 0.6f }, UnderlayOffset = new Vector2(0f, -3f) };
        return label;
    }

    /// <summary>
    /// Builds a button whose face is a sprite; the white tint leaves the sprite's colours as they
    /// are. The sprite size defaults to 120 by 120, so other artwork, such as the chest or the wide
    /// play button, must pass its own.
    /// </summary>
    private static Button SpriteButton(LayoutRect parent, string name, string sprite, Vector2 size, Vector2 position, AnchorPreset preset = AnchorPreset.MiddleCenter,
        string text = "", int spriteWidth = 120, int spriteHeight = 120)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, size, position, Color.White, preset: preset);
        // Relies on UiBuilder.Button putting an Image on the button's own object; without one this
        // line would throw.
        button.SceneObject.GetComponent<Image>()!.Sprite = UiSprite(sprite, spriteWidth, spriteHeight);
        return button;
    }

    /// <summary>
    /// Square picture that ignores the pointer, so a press on it reaches the button or plate it
    /// decorates.
    /// </summary>
    private static Image Icon(LayoutRect parent, string name, string sprite, float size, Vector2 position)
    {
        var icon = UiBuilder.Image(parent, name, Color.White, new Vector2(size, size), position, sprite: UiSprite(sprite, 128, 128));
        icon.TakesPointer = false;
        return icon;
    }

    private static void BuildLobby(SceneObject root)
    {
        var view = root.AddComponent<MainMenuRootForTabsView>();
        var rect = Screen(root, view, ScreenEnum.Lobby);
        // Five pages of 1080 side by side make a strip 5400 wide. It is created before the bar, so
        // the bar draws over the pages.
        view.ContainerRect = UiBuilder.Element(rect, "Pages", AnchorPreset.BottomLeft, new Vector2(1080 * 5, 1920));

        // The width is an offset from the stretched anchors, so 0 means exactly as wide as the
        // parent.
        var bar = UiBuilder.Image(rect, "TabBar", Color.White, new Vector2(0, TabBarHeight), Vector2.Zero, AnchorPreset.HorizontalStretchBottom,
            UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;
        // A round highlight behind the selected tab's icon, clear of its caption; the slots keep clear of the bar's
        // rounded ends, so the highlight of an end tab stays on the bar.
        // The selection moves along the bar's middle; its circle sits on the icon within it.
        var highlight = UiBuilder.Element(bar, "Selection", AnchorPreset.MiddleCenter, new Vector2(TabHighlightSize, TabBarHeight), Vector2.Zero);
        UiBuilder.Image(highlight, "Circle", new Color(1f, 0.85f, 0.45f, 0.9f), new Vector2(TabHighlightSize, TabHighlightSize),
            new Vector2(0, TabIconY), sprite: UiSprite("sprites/ui/slot", 132, 132)).TakesPointer = false;
        view.BackgroundImageSelection = highlight.Transform;
        // Turns the inset into a fraction of the 1080-wide layout, 95 / 1080 or about 0.088,
        // because the slots are placed by anchors.
        var inset = TabBarEndInset / 1080f;
        for (var i = 0; i < TabCaptions.Length; i++)
        {
            // Five equal slots across the bar inside its ends; the anchors keep them spread at any width.
            var slot = UiBuilder.Element(bar, "Slot" + i, AnchorPreset.StretchAll);
            // Slot i covers the i-th fifth of the span between the insets. Slot 0 runs from about
            // 0.088 to 0.253 and slot 4 ends at 0.912. At a width of 1080 each slot is 178 wide,
            // so the first is centred at 184 and its highlight begins at 126, inside the inset of
            // 95.
            slot.AnchorMin = new Vector2(inset + ((1f - (2f * inset)) * i / 5f), 0f);
            slot.AnchorMax = new Vector2(inset + ((1f - (2f * inset)) * (i + 1) / 5f), 1f);
            // With zero size offset and zero position the slot fills its anchors exactly, so this
            // has to hold once the anchors are set.
            slot.SizeOffset = Vector2.Zero;
            slot.AnchoredPosition = Vector2.Zero;
            // Filled in the same pass as NavigationButtons, so entry i of both lists belongs to
            // tab i. Skipping a tab in one list would pair buttons with the wrong slots.
            view.PerButtonSelectionPositionsReferences.Add(slot.Transform);
            // The button's face is fully transparent: it only gives the tab a press area, while
            // the icon and rimmed caption are drawn by its children.
            var button = UiBuilder.Button(slot, TabCaptions[i], string.Empty, StandardFonts.Latin, new Vector2(190, 170), Vector2.Zero, new Color(1f, 1f, 1f, 0f));
            Icon(button.LayoutRect, "Icon", TabIcons[i], 84, new Vector2(0, TabIconY));
            Text(button.LayoutRect, "Caption", TabCaptions[i], 34, new Vector2(170, 40), new Vector2(0, TabCaptionY), Caption);
            view.NavigationButtons.Add(button);
        }

        // Under the buttons; the first selection, of the default tab, puts it in place.
        highlight.Transform.SiblingIndex = 0;
    }

    /// <summary>
    /// Frame for a single page. It does not go through Screen, so it gets no screen, layer or cache
    /// setting, and it has a fixed size instead of stretching. Anchor and pivot are both at the
    /// bottom left, like the lobby's page strip, so a holder's position is that of its left edge.
    /// </summary>
    private static void BuildTabHolder(SceneObject root)
    {
        root.AddComponent<MainMenuTabUiView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.BottomLeft, setPivot: true);
        rect.SizeOffset = new Vector2(1080, 1920);
    }

    /// <summary>
    /// Common body of the Packs, Team and Scores pages, which differ only in view type, screen and
    /// title.
    /// </summary>
    private static void BuildPlaceholder(SceneObject root, BaseUiView view, ScreenEnum screen, string title)
    {
        var rect = Screen(root, view, screen);
        var panel = UiBuilder.Image(rect, "Panel", Color.White, new Vector2(760, 560), new Vector2(0, 120), sprite: UiSprite("sprites/ui/panel", 600, 720)).LayoutRect;
        // Centred 250 above the panel's middle and 130 high, the header reaches 315 while the
        // panel ends at 280, so it overhangs the top edge by 35. The title takes the same position
        // and is added afterwards to draw over it.
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(640, 130), new Vector2(0, 250), sprite: UiSprite("sprites/ui/header", 540, 120));
        Text(panel, "Title", title, 60, new Vector2(600, 110), new Vector2(0, 250), Color.White);
        // Dark text on the light panel, so it is built directly with UiBuilder and has none of the
        // rim that Text adds.
        var soon = UiBuilder.Label(panel, "Soon", "Coming soon", StandardFonts.Latin, 48, new Vector2(640, 90), Vector2.Zero);
        soon.Alignment = HorizontalAlignment.Center;
        soon.VerticalAlignment = VerticalAlignment.Middle;
        soon.Color = new Color(0.25f, 0.16f, 0.1f, 1f);
    }

    /// <summary>
    /// Background for a counter. It returns the layout rather than the image, so callers can parent
    /// content to it and, for lives and coins, add a Button to the same object.
    /// </summary>
    private static LayoutRect Plate(LayoutRect parent, string name, Vector2 position, AnchorPreset preset) =>
        UiBuilder.Image(parent, name, Color.White, PlateSize, position, preset, UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;

    /// <summary>
    /// Builds the home page from top to bottom and hands each part to the view. Some steps depend
    /// on earlier ones: the level number reads its size from the view, and the flights at the end
    /// need the basket, the coin icon and the chest to exist.
    /// </summary>
    private static void BuildHome(SceneObject root)
    {
        var view = root.AddComponent<MainMenuUiView>();
        var rect = Screen(root, view, ScreenEnum.MainMenuTabPage);
        // Must be set before the play button is built, since its number label takes its size from
        // here.
        view.LevelNumberTextSize = 120f;
        view.LevelMaxTextSize = 96f;

        // Lives, with the refill countdown under the count; the plate opens the shop.
        var lives = Plate(rect, "Lives", new Vector2(40, -50), AnchorPreset.TopLeft);
        view.LivesButton = lives.SceneObject.AddComponent<Button>();
        Icon(lives, "Heart", "sprites/ui/icons/heart", 84, new Vector2(-100, 0));
        // The view already owns the label holders; only the component inside is supplied here. The
        // text is a starting value until the view writes the real count.
        view.CurrentLivesLabel.ReferencedComponent = Text(lives, "Count", "0", 50, new Vector2(170, 56), new Vector2(35, 16), Color.White);
        view.CurrentLivesReplenishTimer.ReferencedComponent = Text(lives, "Refill", string.Empty, 32, new Vector2(170, 40), new Vector2(35, -30), Caption);

        var coins = Plate(rect, "Coins", new Vector2(0, -50), AnchorPreset.TopCenter);
        view.CoinButton = coins.SceneObject.AddComponent<Button>();
        // Kept in a local because it is also where the coin flight ends.
        var coinIcon = Icon(coins, "Coin", "sprites/ui/icons/coin", 84, new Vector2(-100, 0));
        view.CurrentCoinsLabel.ReferencedComponent = Text(coins, "Count", "0", 50, new Vector2(190, 64), new Vector2(35, 0), Color.White);
        Icon(coins, "Plus", "sprites/ui/icons/plus", 44, new Vector2(130, -34));

        view.SettingsButton = SpriteButton(rect, "Settings", "sprites/ui/buttons/round_blue", new Vector2(120, 120), new Vector2(-40, -45), AnchorPreset.TopRight);
        Icon(view.SettingsButton.LayoutRect, "Icon", "sprites/ui/icons/settings", 76, Vector2.Zero);

        // The live event's bar and countdown, shown only while an event runs.
        var eventBar = UiBuilder.Element(rect, "Event", AnchorPreset.TopCenter, new Vector2(640, 110), new Vector2(0, -190));
        view.EventProgressBarViewComponent = LiveOpsTemplates.Bar(eventBar, "Bar", new Vector2(400, 44), new Vector2(0, 10));
        view.ProgressBarAsButton = eventBar.SceneObject.AddComponent<Button>();
        // The four countdown labels stand 110 apart, and EventCountdown rewrites them about once a
        // second while the event runs.
        view.TimeLeftDays = Text(eventBar, "Days", "0d", 30, new Vector2(100, 40), new Vector2(-110, -36), Caption);
        view.TimeLeftHours = Text(eventBar, "Hours", "0h", 30, new Vector2(100, 40), new Vector2(0, -36), Caption);
        view.TimeLeftMinutes = Text(eventBar, "Minutes", "0m", 30, new Vector2(100, 40), new Vector2(110, -36), Caption);
        view.TimeLeftSeconds = Text(eventBar, "Seconds", "0s", 30, new Vector2(100, 40), new Vector2(220, -36), Caption);
        // OnEventLiveChanged switches this one object, so the bar, its button and the countdown
        // appear and vanish together.
        view.EventProgression = eventBar.SceneObject;
        eventBar.SceneObject.SetActive(false);

        // The star chest on the left, the stars it needs under it.
        view.StarChestButton = SpriteButton(rect, "StarChest", "sprites/ui/icons/chest", new Vector2(210, 210), new Vector2(-300, 260), spriteWidth: 128, spriteHeight: 128);
        var sparkle = UiBuilder.Image(view.StarChestButton.LayoutRect, "Sparkle", new Color(1f, 0.95f, 0.6f, 0.85f), new Vector2(260, 260), Vector2.Zero,
            sprite: UiSprite("sprites/effects/sparkle", 96, 96));
        // The sparkle is 260 wide on a 210 button; ignoring the pointer keeps the 25 units that
        // stick out on each side from catching presses.
        sparkle.TakesPointer = false;
        sparkle.Transform.SiblingIndex = 0;
        view.StarChestParticleEffects = sparkle.SceneObject;
        view.StarChestButton.SceneObject.AddComponent<TutorialMaskComponent>().SetTagType(TutorialUITagType.StarChest);
        var stars = Plate(rect, "Stars", new Vector2(-300, 100), AnchorPreset.MiddleCenter);
        Icon(stars, "Star", "sprites/ui/icons/star", 76, new Vector2(-100, 0));
        view.CurrentStarsLabel.ReferencedComponent = Text(stars, "Count", "0/0", 46, new Vector2(190, 60), new Vector2(35, 0), Color.White);

        // The challenge on the right: its label, or its cool-down once played today.
        view.FeatureSurfacingButton = SpriteButton(rect, "Challenge", "sprites/ui/buttons/round_pink", new Vector2(210, 210), new Vector2(300, 260));
        Icon(view.FeatureSurfacingButton.LayoutRect, "Trophy", "sprites/ui/icons/trophy", 110, new Vector2(0, 12));
        view.FeatureSurfacingButton.SceneObject.AddComponent<TutorialMaskComponent>().SetTagType(TutorialUITagType.ChallengeMode);
        var heart = Icon(view.FeatureSurfacingButton.LayoutRect, "Heart", "sprites/ui/icons/heart", 56, new Vector2(70, -70));
        view.FeatureSurfaceHeart = heart;
        // A child of the heart, so hiding the heart's object hides the cost with it.
        view.FeatureSurfacingHeartCost = Text(heart.LayoutRect, "Cost", "1", 30, new Vector2(56, 56), Vector2.Zero, Color.White);
        // The captions under the buttons stand on plates of their own: light text on the light sky did not read.
        var challengeCaption = UiBuilder.Element(rect, "ChallengeCaption", AnchorPreset.MiddleCenter, new Vector2(300, 130), new Vector2(300, 90));
        // Added before the label and the timer so that both draw over the plate.
        CaptionPlate(challengeCaption, new Vector2(290, 120));
        view.FeatureSurfacingLabel = Text(challengeCaption, "Label", MainMenuUiView.ChallengeUnlockedText, 38, new Vector2(300, 110), Vector2.Zero, Color.White);
        view.FeatureEnabledColor = Color.White;
        view.FeatureDisabledColor = Caption;
        // The label and the timer share the same centre on the plate, so only one of them should
        // be active at a time. Both are handed over as whole objects to be switched, and the timer
        // starts inactive so that the label shows first.
        view.ChallengeLabel = view.FeatureSurfacingLabel.SceneObject;
        var timer = UiBuilder.Element(challengeCaption, "Timer", AnchorPreset.MiddleCenter, new Vector2(300, 60), Vector2.Zero);
        view.HoursLabel.ReferencedComponent = Text(timer, "Hours", "0h", 38, new Vector2(100, 56), new Vector2(-95, 0), Color.White);
        view.MinutesLabel.ReferencedComponent = Text(timer, "Minutes", "0m", 38, new Vector2(90, 56), new Vector2(0, 0), Color.White);
        view.SecondsLabel.ReferencedComponent = Text(timer, "Seconds", "0s", 38, new Vector2(90, 56), new Vector2(95, 0), Color.White);
        view.Timer = timer.SceneObject;
        timer.SceneObject.SetActive(false);

        // Between the chest and the challenge, what the coming levels bring: one teaser per place, the next unlock first.
        var teasers = UiBuilder.Element(rect, "Teasers", AnchorPreset.MiddleCenter, new Vector2(220, 300), new Vector2(0, 210));
        // The holder's only child, so its sibling index is 0, the number for which
        // GetNextPlayerUnlocks returns the next unlock.
        var teaserRect = UiBuilder.Element(teasers, "Teaser", AnchorPreset.MiddleCenter, new Vector2(220, 300), Vector2.Zero);
        var teaser = teaserRect.SceneObject.AddComponent<ContentTelegraphView>();
        var slot = UiBuilder.Image(teaserRect, "Slot", Color.White, new Vector2(170, 170), new Vector2(0, 50), sprite: UiSprite("sprites/ui/slot", 132, 132));
        slot.TakesPointer = false;
        // Has no sprite yet; it is the teaser's picture to fill once the content is known.
        teaser.ImageComponent = UiBuilder.Image(slot.LayoutRect, "Content", Color.White, new Vector2(120, 120), Vector2.Zero);
        teaser.ImageComponent.TakesPointer = false;
        CaptionPlate(teaserRect, new Vector2(230, 104), new Vector2(0, -120));
        teaser.Text = Text(teaserRect, "Level", string.Empty, 34, new Vector2(220, 90), new Vector2(0, -120), Color.White);
        // Overrides the single line set by Text; the box is 90 high, room for two lines at size
        // 34.
        teaser.Text.WordWrap = true;

        // The basket and the level button below it, with the level's kind on a badge.
        var basket = UiBuilder.Image(rect, "Basket", Color.White, new Vector2(360, 300), new Vector2(0, -170), sprite: UiSprite("sprites/objects/fruit_basket", 256, 256));
        basket.TakesPointer = false;
        var transition = basket.SceneObject.AddComponent<TweenAnimation>();
        transition.Kind = TweenAnimationKind.PunchScale;
        transition.Value = new Vector3(0.25f, 0.25f, 0f);
        transition.Duration = 0.5f;
        // The punch must wait until it is started, instead of running whenever the page is
        // enabled.
        transition.PlayOnEnable = false;
        view.BasketTransition = transition;
        // ShowMainEventProgressDoobersToBar starts the event tokens here; without it they would
        // start at the bar itself.
        view.CentralDooberStartPosition = basket.Transform;

        view.PlayButton = SpriteButton(rect, "Play", "sprites/ui/buttons/green", new Vector2(520, 200), new Vector2(0, -440), spriteWidth: 360, spriteHeight: 120);
        Text(view.PlayButton.LayoutRect, "Caption", "Level", 44, new Vector2(300, 56), new Vector2(0, 58), Caption);
        var number = Text(view.PlayButton.LayoutRect, "Number", "1", view.LevelNumberTextSize, new Vector2(480, 130), new Vector2(0, -22), Color.White);
        view.CurrentLevelText.ReferencedComponent = number;
        // The three badges share one position, so they are meant to be shown one at a time. Each
        // goes into the view's list for its kind.
        Badge(view.PlayButton.LayoutRect, "Hard", "sprites/ui/badge_hard", view.HardLabelObjects);
        Badge(view.PlayButton.LayoutRect, "Bonus", "sprites/ui/badge_bonus", view.BonusLabelObjects);
        Badge(view.PlayButton.LayoutRect, "New", "sprites/ui/badge_new", view.NewLabelObjects);

        // The offers' badges, each with the time its offer has left.
        view.OfferBundleButton = OfferBadge(rect, "StarterPack", new Vector2(-40, -230), AnchorPreset.TopRight, out var offerLabel);
        view.OfferBundleLabel = offerLabel;
        view.StoreBundleOfferRoot = view.OfferBundleButton.SceneObject;
        view.BlackFridayBundleButton = OfferBadge(rect, "SeasonalBundle", new Vector2(40, -230), AnchorPreset.TopLeft, out var seasonalLabel);
        view.BlackFridayBundleLabel = seasonalLabel;
        view.BlackFridayBundleOfferRoot = view.BlackFridayBundleButton.SceneObject;

        // Coins fly from the basket to the coin counter's icon, and stars from the basket to the
        // chest.
        view.CoinDoober = Doober(root, "CoinDoober", basket.SceneObject, coinIcon.SceneObject);
        view.StarDoober = Doober(root, "StarDoober", basket.SceneObject, view.StarChestButton.SceneObject);
    }

    // A shade darker than the counters' plates, so the plate's light stripe stays dark under the caption.
    private static void CaptionPlate(LayoutRect parent, Vector2 size, Vector2? position = null) =>
        UiBuilder.Image(parent, "Plate", new Color(0.72f, 0.72f, 0.72f, 1f), size, position ?? Vector2.Zero, sprite: UiSprite("sprites/ui/hud_plate", 260, 96)).TakesPointer = false;

    /// <summary>
    /// Adds a level-kind badge over the button's top right corner, inactive, and appends it to the
    /// list it is given, which must already exist.
    /// </summary>
    private static void Badge(LayoutRect parent, string name, string sprite, List<SceneObject> objects)
    {
        var badge = UiBuilder.Image(parent, name, Color.White, new Vector2(170, 84), new Vector2(220, 90), sprite: UiSprite(sprite, 200, 100));
        badge.TakesPointer = false;
        badge.SceneObject.SetActive(false);
        objects.Add(badge.SceneObject);
    }

    /// <summary>
    /// Returns the badge inactive, so an offer stays hidden until its root is switched on. The time
    /// label is a child of the button and hides with it.
    /// </summary>
    private static Button OfferBadge(LayoutRect parent, string name, Vector2 position, AnchorPreset preset, out TextLabel label)
    {
        var button = SpriteButton(parent, name, "sprites/ui/buttons/round_orange", new Vector2(150, 150), position, preset);
        Icon(button.LayoutRect, "Chest", "sprites/ui/icons/chest", 80, new Vector2(0, 16));
        label = Text(button.LayoutRect, "Time", "0h 0m", 30, new Vector2(170, 40), new Vector2(0, -52), Color.White);
        button.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Each flight gets a child object of its own under the page's root. Both ends are references
    /// to scene objects, so they must be built before this is called.
    /// </summary>
    private static UIVFXDoober Doober(SceneObject root, string name, SceneObject origin, SceneObject destination)
    {
        var doober = root.CreateChild(name).AddComponent<UIVFXDoober>();
        doober.Origin = origin;
        doober.Destination = destination;
        return doober;
    }
}
