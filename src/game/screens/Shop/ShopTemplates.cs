/*
 * Builds the shop's user interface in code: each static Template pairs a key with a builder, and
 * the builder fills the root object it is given. A builder adds the view or card component and a
 * layout rectangle, makes the child images, labels and buttons through the small helpers, and
 * stores the ones that change later in the view's properties. Many labels and icons start with
 * placeholders; on cards, ShopCardView.Setup and the card's Show replace them from a store item.
 * ProjectUiConfig and ResourceTypes make new configuration objects on each call, while the
 * templates they and All refer to are shared instances.
 */
using System.Numerics;
using Game.Analytics;
using Game.Meta.Models;
using Game.Store;
using Game.UiViews;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Shop;

/// <summary>
/// The shop's screens and cards and the two offer popups, built in code from the content sprites: the lobby's shop
/// page, the contextual shop, the three bundle cards, the coin-pack card, and the resource icons the cards show.
/// </summary>
public static class ShopTemplates
{
    public const string MainMenuShopKey = "ShopUiViewMainMenu";
    public const string ContextualShopKey = "ShopUiViewContextual";
    public const string BundleDefaultKey = "ShopComponentBundleViewDefault";
    public const string BundleBlueKey = "ShopComponentBundleViewBlue";
    public const string BundlePurpleKey = "ShopComponentBundleViewPurple";
    public const string ResourcePackKey = "ShopResourcePackView";
    public const string BundleSurfacingKey = "BundleSurfacingPopupUiView";
    public const string BlackFridayKey = "BlackFridaySurfacingPopupUiView";
    public const string PurchaseSuccessKey = "UiPurchaseSuccessView";
    public const string PurchaseFailedKey = "UiPurchaseFailedView";

    /// <summary>The reward slots of a bundle card, and of an offer popup.</summary>
    public const int SlotCount = 4;

    /// <summary>
    /// BuildOffer places slot i at (i - 1) * 200, which centres a row of exactly three at -200, 0
    /// and 200. Another count needs another formula, or the row sits off the middle.
    /// </summary>
    public const int OfferSlotCount = 3;

    /// <summary>The lobby's tab bar height, which the shop page keeps clear.</summary>
    public const float TabBarHeight = 190f;

    /// <summary>
    /// Static initialisers run in the order of the text, so the colours and sizes stay above the
    /// templates, whose builders read them.
    /// </summary>
    private static readonly Color Caption = Color.FromBytes(0xFF, 0xE9, 0xB8);
    private static readonly Color Rim = Color.FromBytes(0x3A, 0x1F, 0x4D);
    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);
    /// <summary>
    /// Sizes the bundle card's rectangle, preferred height and panel, and its frame with 16 added.
    /// The slots, coin and texts sit at literal offsets, so they do not follow a change made here.
    /// </summary>
    private static readonly Vector2 CardSize = new(960, 300);
    /// <summary>
    /// Shared by the pack card and the grid cell that holds it, so the two agree. The grid's width
    /// of 960 is a literal that fits three of these, so a new width here needs a new one there.
    /// </summary>
    private static readonly Vector2 PackSize = new(300, 400);

    public static Template MainMenuShop { get; } = new(MainMenuShopKey, BuildMainMenuShop);

    public static Template ContextualShop { get; } = new(ContextualShopKey, BuildContextualShop);

    /// <summary>
    /// The three bundle templates run one builder; the style passed here picks only the tints of
    /// the panel and frame. Whether the frame shows is decided later, from the item's own
    /// PanelStyle.
    /// </summary>
    public static Template BundleDefault { get; } = new(BundleDefaultKey, root => BuildBundle(root, PanelStyleType.Default));

    public static Template BundleBlue { get; } = new(BundleBlueKey, root => BuildBundle(root, PanelStyleType.Blue));

    public static Template BundlePurple { get; } = new(BundlePurpleKey, root => BuildBundle(root, PanelStyleType.Purple));

    public static Template ResourcePack { get; } = new(ResourcePackKey, BuildResourcePack);

    /// <summary>
    /// The view is added here, as an argument, because the two offer popups have different view
    /// types. BuildOffer then fills either one through their common generic base.
    /// </summary>
    public static Template BundleSurfacing { get; } = new(BundleSurfacingKey, root => BuildOffer(root, root.AddComponent<BundleSurfacingPopupUiView>(), ScreenEnum.BundleSurfacing, "Special Offer"));

    public static Template BlackFriday { get; } = new(BlackFridayKey, root => BuildOffer(root, root.AddComponent<BlackFridaySurfacingPopupUiView>(), ScreenEnum.BlackFriday, "Seasonal Sale"));

    public static Template PurchaseSuccess { get; } = new(PurchaseSuccessKey, BuildPurchaseSuccess);

    public static Template PurchaseFailed { get; } = new(PurchaseFailedKey, BuildPurchaseFailed);

    /// <summary>
    /// Listed by hand, so a new template has to be added here as well. The two offer popups appear
    /// in this list but not in ProjectUiConfig.
    /// </summary>
    public static IEnumerable<Template> All =>
        [MainMenuShop, ContextualShop, BundleDefault, BundleBlue, BundlePurple, ResourcePack, BundleSurfacing, BlackFriday, PurchaseSuccess, PurchaseFailed];

    /// <summary>The project's shared screens with the shop's templates and the cards' coin icons.</summary>
    public static ProjectUiConfig ProjectUiConfig() => new()
    {
        ShopUiViewMainMenu = MainMenuShop,
        ShopUiViewContextual = ContextualShop,
        ShopComponentBundleViewDefault = BundleDefault,
        ShopComponentBundleViewBlue = BundleBlue,
        ShopComponentBundleViewPurple = BundlePurple,
        ShopResourcePackView = ResourcePack,
        UiPurchaseSuccessView = PurchaseSuccess,
        UiPurchaseFailedView = PurchaseFailed,
        ShopCoinsIconConfig = new ShopCoinsIconConfig
        {
            CoinPackIcons = [Icon("coin"), Icon("coin"), Icon("coin")],
            BundleIcons = [Icon("coin"), Icon("chest")],
        },
    };

    /// <summary>The icon and name of every resource a card or popup shows.</summary>
    public static AllResourceTypes ResourceTypes() => new()
    {
        AllResourceTypeDatas =
        [
            new() { ResourceType = ResourceType.HEART, ItemName = "Lives", ItemIcon = Icon("heart") },
            new() { ResourceType = ResourceType.SOFT_CURRENCY, ItemName = "Coins", ItemIcon = Icon("coin") },
            new() { ResourceType = ResourceType.STAR, ItemName = "Stars", ItemIcon = Icon("star") },
            new() { ResourceType = ResourceType.HAMMER, ItemName = "Hammer", ItemIcon = Icon("hammer") },
            new() { ResourceType = ResourceType.SHAKE, ItemName = "Shake", ItemIcon = Icon("shake") },
            new() { ResourceType = ResourceType.FERTILISER, ItemName = "Fertilizer", ItemIcon = Icon("fertilizer") },
        ],
    };

    /// <summary>
    /// Takes the bare icon name and adds the folder. The 128 by 128 belongs to the sprite; the size
    /// on screen is the one given to Picture.
    /// </summary>
    private static Sprite Icon(string name) => Sprite.FromKey("sprites/ui/icons/" + name, 128, 128);

    /// <summary>
    /// Unlike Icon, this takes the whole key. The width and height describe the sprite and not the
    /// place it fills: the 132 by 132 slot is shown at 110, 136 and 170.
    /// </summary>
    private static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    /// <summary>
    /// Centred, bold and on one line unless the caller changes the returned label, which it must do
    /// after this call since these settings are written here. Text that may run long needs WordWrap
    /// turned on that way.
    /// </summary>
    private static TextLabel Text(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour,
        AnchorPreset preset = AnchorPreset.MiddleCenter, bool outlined = true)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position, preset);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Bold = true;
        label.WordWrap = false;
        label.Color = colour;
        // Light text gets a dark glow and a soft shadow 3 below it, in a material of its own per
        // label. Callers that write in Ink on a pale panel pass false.
        if (outlined)
        {
            label.Material = new TextMaterial { GlowColor = Rim, GlowWidth = 3f, UnderlayColor = Rim with { A = 0.6f }, UnderlayOffset = new Vector2(0f, -3f) };
        }

        return label;
    }

    /// <summary>
    /// Pointer input is switched off, so an icon laid over a button, such as the cross on a close
    /// button, does not catch the press meant for the button.
    /// </summary>
    private static Image Picture(LayoutRect parent, string name, Sprite sprite, Vector2 size, Vector2 position, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var image = UiBuilder.Image(parent, name, Color.White, size, position, preset, sprite);
        image.TakesPointer = false;
        return image;
    }

    /// <summary>
    /// The button is made with an empty caption; callers put their own label or icon on its
    /// LayoutRect, which gives that child its own size and outline.
    /// </summary>
    private static Button SpriteButton(LayoutRect parent, string name, string colour, Vector2 size, Vector2 position, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var button = UiBuilder.Button(parent, name, string.Empty, StandardFonts.Latin, size, position, Color.White, preset: preset);
        // The colour is both the end of the sprite key and the choice of sprite width:
        // "round_pink" gives 120 by 120, "green" gives 360 by 120. A new round sprite must
        // therefore have a name starting with "round". The Image has to be on the button's own
        // object, or this line throws.
        button.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/buttons/" + colour, colour.StartsWith("round", StringComparison.Ordinal) ? 120 : 360,
            120);
        return button;
    }

    private static Image Panel(LayoutRect parent, string name, Vector2 size, Vector2 position, Color tint, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        var panel = UiBuilder.Image(parent, name, tint, size, position, preset, UiSprite("sprites/ui/panel_small", 480, 320));
        panel.Type = ImageType.Sliced;
        // Keeps a border of 48 on each side unstretched, so the corners hold their shape at any
        // panel size while the 384 by 224 middle of the sprite stretches.
        panel.SliceBorder = new Vector4(48, 48, 48, 48);
        return panel;
    }

    /// <summary>
    /// Fills the whole parent and sets no CloseButton, unlike the contextual shop, since this is a
    /// page on the main layer and not a popup.
    /// </summary>
    private static void BuildMainMenuShop(SceneObject root)
    {
        var view = root.AddComponent<ShopUiView>();
        view.Screen = ScreenEnum.ShopTabPage;
        view.Layer = ScreenLayer.Main;
        view.ShouldCacheView = true;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        // Gives the scroll offsets of (40, 220) and (-40, -230): 190 for the tab bar plus 30 of
        // air below, and 230 above for the header, which is made afterwards.
        BuildShopContent(view, rect, top: 230, bottom: TabBarHeight + 30, sides: 40);
        UiBuilder.Image(rect, "Header", Color.White, new Vector2(640, 130), new Vector2(0, -90), AnchorPreset.TopCenter, UiSprite("sprites/ui/header", 540, 120));
        Text(rect, "Title", "Shop", 64, new Vector2(600, 110), new Vector2(0, -90), Color.White, AnchorPreset.TopCenter);
    }

    /// <summary>
    /// Dims the whole screen and places the shared shop content inside an inset frame. The header
    /// and close button hang on that frame, not on the screen, so they move with it.
    /// </summary>
    private static void BuildContextualShop(SceneObject root)
    {
        var view = root.AddComponent<ShopUiView>();
        view.Screen = ScreenEnum.ShopContextual;
        view.Layer = ScreenLayer.Popup;

        // Made anew at each opening, so it lists the contextual items current then.
        view.ShouldCacheView = false;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.6f), Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var frame = Panel(rect, "Frame", Vector2.Zero, Vector2.Zero, Color.White, AnchorPreset.StretchAll).LayoutRect;
        // The panel is made with no size and gets it from these offsets: 30 in from the left and
        // right edges of the screen, 80 in from the top and bottom.
        frame.OffsetMin = new Vector2(30, 80);
        frame.OffsetMax = new Vector2(-30, -80);
        BuildShopContent(view, frame, top: 170, bottom: 40, sides: 30);
        UiBuilder.Image(frame, "Header", Color.White, new Vector2(640, 130), new Vector2(0, 0), AnchorPreset.TopCenter, UiSprite("sprites/ui/header", 540, 120));
        Text(frame, "Title", "Shop", 64, new Vector2(600, 110), new Vector2(0, 0), Color.White, AnchorPreset.TopCenter);
        view.CloseButton = SpriteButton(frame, "Close", "round_pink", new Vector2(120, 120), new Vector2(10, 10), AnchorPreset.TopRight);
        Picture(view.CloseButton.LayoutRect, "Icon", Icon("close"), new Vector2(70, 70), Vector2.Zero);
        // Starts hidden, so it can be pressed only once its object has been activated through
        // view.CloseButton.
        view.CloseButton.SceneObject.SetActive(false);
    }

    /// <summary>The scroll of cards and the line that says what the shop is doing while it has none.</summary>
    private static void BuildShopContent(ShopUiView view, LayoutRect parent, float top, float bottom, float sides)
    {
        var scroll = UiBuilder.ScrollView(parent, "Scroll", Vector2.Zero, preset: AnchorPreset.StretchAll);
        // An alpha of 0 makes the scroll's background invisible but leaves its Image in place and
        // enabled.
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        var scrollRect = scroll.SceneObject.GetComponent<LayoutRect>()!;
        // The offsets run from the lower left and upper right corners of the parent, so the insets
        // count positive here and negative in OffsetMax.
        scrollRect.OffsetMin = new Vector2(sides, bottom);
        scrollRect.OffsetMax = new Vector2(-sides, -top);
        var content = scroll.Content!;
        var column = content.SceneObject.GetComponent<ColumnLayout>()!;
        column.Spacing = 28;
        column.Padding = new Padding(10, 10, 10, 30);
        // With both width settings off, the column leaves each child at its own width, such as 960
        // for a bundle card, and only centres it.
        column.StretchChildWidth = false;
        column.SizeChildWidth = false;
        column.Align = AnchorPreset.TopCenter;
        view.ShopContentHolder = content.Transform;

        // The column's children are made in the order they show: bundles title, coins title, pack
        // grid. Bundles get no holder of their own; the view receives the column itself and this
        // title's transform, whereas packs get the grid as their parent.
        var bundles = Text(content, "BundlesTitle", "Bundles", 52, new Vector2(900, 80), Vector2.Zero, Caption);
        view.BundleStart = bundles.Transform;
        var packsTitle = Text(content, "CoinPacksTitle", "Coins", 52, new Vector2(900, 80), Vector2.Zero, Caption);
        view.CoinPacksTitle = packsTitle.SceneObject;
        // The width is exactly three cells of 300 and two gaps of 30. The height of 0 is only a
        // start, as SizeToContent sets it from the rows: four packs make two rows, 400 + 30 + 400
        // = 830.
        var packs = UiBuilder.Element(content, "CoinPacks", AnchorPreset.TopCenter, new Vector2(960, 0));
        var grid = packs.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = PackSize;
        grid.Spacing = new Vector2(30, 30);
        grid.Shape = GridShape.Columns;
        grid.ShapeCount = 3;
        grid.Align = AnchorPreset.TopCenter;
        packs.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        view.ResourcePackParent = packs.Transform;

        // Hangs on the parent and not on the scroll's content, so it neither scrolls nor takes a
        // place in the column. It starts visible with the connecting text, and the view gets the
        // panel's object to hide it as a whole.
        var note = Panel(parent, "StatusPanel", new Vector2(820, 340), new Vector2(0, 80), Color.White);
        note.TakesPointer = false;
        var status = Text(note.LayoutRect, "Status", ShopUiView.ConnectingText, 48, new Vector2(720, 260), Vector2.Zero, Ink, outlined: false);
        status.WordWrap = true;
        status.TakesPointer = false;
        view.StatusText = status;
        view.StatusPanel = note.SceneObject;
    }

    /// <summary>
    /// The root must be fresh, because the slot lists on the card are appended to and never cleared
    /// here.
    /// </summary>
    private static void BuildBundle(SceneObject root, PanelStyleType style)
    {
        var card = root.AddComponent<ShopComponentBundleView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.TopCenter, setPivot: true);
        rect.SizeOffset = CardSize;
        // The column does not size widths, so the card's width comes from SizeOffset; the height
        // is stated again here as the preferred one for the layout.
        root.AddComponent<LayoutSize>().PreferredHeight = CardSize.Y;

        // Being 16 larger than the panel each way, the frame shows as a rim of 8 around it. The
        // default style also gets the blue colour, which is not seen for an item of the default
        // panel style because Show then hides the frame.
        var frame = UiBuilder.Image(rect, "Frame", style == PanelStyleType.Purple ? new Color(0.65f, 0.4f, 0.95f) : new Color(0.35f, 0.6f, 1f),
            CardSize + new Vector2(16, 16), Vector2.Zero);
        frame.TakesPointer = false;
        card.Frame = frame.SceneObject;
        var tint = style switch
        {
            PanelStyleType.Blue => new Color(0.8f, 0.9f, 1f),
            PanelStyleType.Purple => new Color(0.9f, 0.82f, 1f),
            _ => Color.White,
        };
        var panel = Panel(rect, "Panel", CardSize, Vector2.Zero, tint).LayoutRect;

        card.BundleName = Text(panel, "Name", string.Empty, 44, new Vector2(560, 60), new Vector2(40, -40), Color.White, AnchorPreset.TopLeft);
        card.BundleName.Alignment = HorizontalAlignment.Left;
        // Stays as the picture when Setup is passed no coin image, since Setup replaces the sprite
        // only with one that is not null.
        card.CoinImage = Picture(panel, "Coin", Icon("coin"), new Vector2(110, 110), new Vector2(-370, -10));
        card.CoinAmount = Text(panel, "Coins", "0", 46, new Vector2(200, 60), new Vector2(-370, -100), Color.White);
        for (var i = 0; i < SlotCount; i++)
        {
            // Centres fall at -235, -117, 1 and 119. The step of 118 leaves 8 between slots 110
            // wide, and 2 between the quantity texts, which are 116 wide.
            var slot = UiBuilder.Image(panel, "Slot" + (i + 1), Color.White, new Vector2(110, 110), new Vector2(-235 + (i * 118), -20),
                sprite: UiSprite("sprites/ui/slot", 132, 132));
            slot.TakesPointer = false;
            // The hammer and "x0" are placeholders: ShowInSlot writes the reward's icon and amount
            // before it activates the slot.
            card.ItemImages.Add(Picture(slot.LayoutRect, "Icon", Icon("hammer"), new Vector2(80, 80), Vector2.Zero));
            card.ItemQuantities.Add(Text(slot.LayoutRect, "Quantity", "x0", 34, new Vector2(116, 44), new Vector2(0, -70), Color.White));
            slot.SceneObject.SetActive(false);
            // Each pass adds one entry to all three lists, so one index means the same slot in
            // each. ShowInSlot relies on this: a reward of priority 3 uses index 2, the object
            // named "Slot3".
            card.Items.Add(slot.SceneObject);
        }

        card.PurchaseButton = SpriteButton(panel, "Buy", "green", new Vector2(230, 110), new Vector2(-30, -10), AnchorPreset.MiddleRight);
        card.BundlePriceText = Text(card.PurchaseButton.LayoutRect, "Price", string.Empty, 44, new Vector2(210, 80), Vector2.Zero, Color.White);
        Banner(card, panel, new Vector2(-40, 10));
    }

    /// <summary>
    /// Has no reward slots: the single amount label is filled by the card's Show, and the size
    /// matches the cell of the grid built in BuildShopContent.
    /// </summary>
    private static void BuildResourcePack(SceneObject root)
    {
        var card = root.AddComponent<ShopResourcePackView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.TopLeft, setPivot: true);
        rect.SizeOffset = PackSize;
        var panel = Panel(rect, "Panel", PackSize, Vector2.Zero, Color.White).LayoutRect;
        card.PackName = Text(panel, "Name", string.Empty, 36, new Vector2(280, 50), new Vector2(0, -50), Color.White, AnchorPreset.TopCenter);
        card.CoinImage = Picture(panel, "Coin", Icon("coin"), new Vector2(100, 100), new Vector2(0, 70));

        // Clear of the buy button's top edge, which sits 16 below the middle.
        card.CoinAmount = Text(panel, "Coins", "0", 46, new Vector2(280, 60), new Vector2(0, -12), Color.White);
        card.PurchaseButton = SpriteButton(panel, "Buy", "green", new Vector2(240, 96), new Vector2(0, 64), AnchorPreset.BottomCenter);
        card.PriceText = Text(card.PurchaseButton.LayoutRect, "Price", string.Empty, 40, new Vector2(220, 70), Vector2.Zero, Color.White);
        Banner(card, panel, new Vector2(0, 20), AnchorPreset.TopCenter);
    }

    /// <summary>
    /// Shared by both card kinds. Callers pass a positive height from the top edge, so the banner
    /// stands out above the card.
    /// </summary>
    private static void Banner(ShopCardView card, LayoutRect panel, Vector2 position, AnchorPreset preset = AnchorPreset.TopRight)
    {
        var banner = UiBuilder.Image(panel, "Banner", new Color(0.95f, 0.3f, 0.35f), new Vector2(250, 56), position, preset);
        banner.TakesPointer = false;
        card.OfferImage = banner;
        card.OfferText = Text(banner.LayoutRect, "Text", string.Empty, 32, new Vector2(240, 50), Vector2.Zero, Color.White);
        // Image and text are switched off one by one because Enabled acts on a single component,
        // not on its children. Setup turns both on for a style other than the default, so Popular
        // shows the strip with "Popular!".
        card.OfferImage.Enabled = false;
        card.OfferText.Enabled = false;
    }

    /// <summary>A popup frame of the result screens: the dim, the panel, its header and the close button.</summary>
    private static (LayoutRect Panel, Button Close) ResultPopup(SceneObject root, BaseUiView view, ScreenEnum screen, string heading, float height)
    {
        view.Screen = screen;
        view.Layer = ScreenLayer.Popup;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.6f), Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var panel = UiBuilder.Image(rect, "Panel", Color.White, new Vector2(860, height), Vector2.Zero, sprite: UiSprite("sprites/ui/panel", 600, 720)).LayoutRect;
        // Tied to the panel's height so that the header overlaps the top edge alike in both
        // popups: at 900 its centre is 400 and its top 470, which is 20 above the panel's edge at
        // 450; at 760 the values are 330, 400 and 380.
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(700, 140), new Vector2(0, (height / 2) - 50), sprite: UiSprite("sprites/ui/header", 540, 120));
        Text(panel, "Heading", heading, 56, new Vector2(640, 110), new Vector2(0, (height / 2) - 50), Color.White);
        var close = SpriteButton(panel, "Close", "round_pink", new Vector2(120, 120), new Vector2(-10, -10), AnchorPreset.TopRight);
        Picture(close.LayoutRect, "Icon", Icon("close"), new Vector2(70, 70), Vector2.Zero);
        // The close button goes back to the caller, which stores it on its own view type and
        // forwards its OK button to it.
        return (panel, close);
    }

    private static void BuildPurchaseSuccess(SceneObject root)
    {
        var view = root.AddComponent<UiPurchaseSuccessView>();
        var (panel, close) = ResultPopup(root, view, ScreenEnum.SuccessfulPurchase, "Thank you!", 900);
        view.CloseButton = close;
        Text(panel, "Title", "Purchase successful", 50, new Vector2(760, 80), new Vector2(0, 250), Ink, outlined: false);
        // Must hold a name for every type in EntryTypes, or the lookup below throws while the
        // popup is being built. The names are spelled out because they differ from the enum's:
        // FERTILISER maps to "fertilizer".
        var icons = new Dictionary<ResourceType, string>
        {
            [ResourceType.SOFT_CURRENCY] = "coin", [ResourceType.HAMMER] = "hammer", [ResourceType.SHAKE] = "shake",
            [ResourceType.FERTILISER] = "fertilizer", [ResourceType.HEART] = "heart",
        };
        // At 136 a slot with gaps of 16, five slots take 744 of the 760; a sixth would need 896.
        var rows = UiBuilder.Element(panel, "Rewards", AnchorPreset.MiddleCenter, new Vector2(760, 180), new Vector2(0, 20));
        var row = rows.SceneObject.AddComponent<RowLayout>();
        row.Spacing = 16;
        row.Align = AnchorPreset.MiddleCenter;
        foreach (var type in UiPurchaseSuccessView.EntryTypes)
        {
            var slot = UiBuilder.Image(rows, "Reward" + type, Color.White, new Vector2(136, 136), Vector2.Zero, sprite: UiSprite("sprites/ui/slot", 132, 132));
            slot.TakesPointer = false;
            slot.SceneObject.AddComponent<LayoutSize>().PreferredWidth = 136;
            Picture(slot.LayoutRect, "Icon", Icon(icons[type]), new Vector2(96, 96), Vector2.Zero);
            var amount = Text(slot.LayoutRect, "Amount", "0", 40, new Vector2(200, 56), new Vector2(0, -90), Color.White);
            slot.SceneObject.SetActive(false);
            // Entries are added in the order of EntryTypes, so the entry at an index belongs to
            // the type at that same index. The slot was hidden just before, and its object is
            // handed over so that it can be shown again.
            view.PurchasableItems.Add(new PurchasableItemUI { ItemGO = slot.SceneObject, Amount = amount });
        }

        var ok = SpriteButton(panel, "Ok", "green", new Vector2(360, 130), new Vector2(0, -300));
        Text(ok.LayoutRect, "Label", "OK", 56, new Vector2(320, 100), Vector2.Zero, Color.White);
        // Passes the press on to the close button when it happens, so OK runs whatever listeners
        // the close button has by then, and the view needs to handle only that one.
        ok.OnClick.AddListener(() => close.OnClick.Invoke());
    }

    private static void BuildPurchaseFailed(SceneObject root)
    {
        var view = root.AddComponent<UiPurchaseFailedView>();
        var (panel, close) = ResultPopup(root, view, ScreenEnum.PurchaseFailed, "Purchase", 760);
        view.CloseButton = close;
        // Both labels start with the Failed texts, so the popup is readable as built, and the view
        // holds them so that it can put other texts in their place.
        view.TitleText = Text(panel, "Title", PurchaseFailedTexts.Failed.Title, 56, new Vector2(760, 90), new Vector2(0, 170), Ink, outlined: false);
        view.BodyText = Text(panel, "Body", PurchaseFailedTexts.Failed.Body, 40, new Vector2(720, 200), new Vector2(0, 10), Ink, outlined: false);
        view.BodyText.WordWrap = true;
        view.BodyText.Bold = false;
        var ok = SpriteButton(panel, "Ok", "green", new Vector2(360, 130), new Vector2(0, -240));
        Text(ok.LayoutRect, "Label", "OK", 56, new Vector2(320, 100), Vector2.Zero, Color.White);
        ok.OnClick.AddListener(() => close.OnClick.Invoke());
    }

    /// <summary>
    /// TViewModel is inferred from the view and not used in the body; it only lets one builder
    /// accept both offer popups. The view has to be on the root already.
    /// </summary>
    private static void BuildOffer<TViewModel>(SceneObject root, OfferSurfacingPopupUiView<TViewModel> view, ScreenEnum screen, string heading)
        where TViewModel : class, IOfferSurfacingPopupUiViewModel
    {
        view.Screen = screen;
        view.Layer = ScreenLayer.Popup;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.6f), Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var panel = UiBuilder.Image(rect, "Panel", Color.White, new Vector2(900, 1080), Vector2.Zero, sprite: UiSprite("sprites/ui/panel", 600, 720)).LayoutRect;
        // The panel's top edge is at 540, so a header 150 high centred at 490 reaches 565, 25
        // above it.
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(760, 150), new Vector2(0, 490), sprite: UiSprite("sprites/ui/header", 540, 120));
        Text(panel, "Heading", heading, 60, new Vector2(700, 120), new Vector2(0, 490), Color.White);
        view.CloseButton = SpriteButton(panel, "Close", "round_pink", new Vector2(120, 120), new Vector2(-10, -10), AnchorPreset.TopRight);
        Picture(view.CloseButton.LayoutRect, "Icon", Icon("close"), new Vector2(70, 70), Vector2.Zero);

        view.TitleText = Text(panel, "Title", string.Empty, 54, new Vector2(760, 80), new Vector2(0, 360), Ink, outlined: false);
        view.SubTitleText = Text(panel, "SubTitle", string.Empty, 38, new Vector2(760, 110), new Vector2(0, 270), Ink, outlined: false);
        view.SubTitleText.WordWrap = true;
        view.SubTitleText.Bold = false;

        // The coin and its amount share one parent, handed over as CoinsReward, so an offer's coin
        // part can be hidden or shown in one step. It starts visible, unlike the reward slots.
        var coins = UiBuilder.Element(panel, "CoinsReward", AnchorPreset.MiddleCenter, new Vector2(400, 160), new Vector2(0, 110));
        Picture(coins, "Coin", Icon("coin"), new Vector2(130, 130), new Vector2(-90, 0));
        view.CoinsAmount = Text(coins, "Amount", "0", 64, new Vector2(240, 90), new Vector2(90, 0), Color.White);
        view.CoinsReward = coins.SceneObject;
        for (var i = 0; i < OfferSlotCount; i++)
        {
            // Slots 170 wide at steps of 200 leave gaps of 30. As on the bundle card, image,
            // amount and object are added in the same pass, so the three lists share their
            // indexes.
            var slot = UiBuilder.Image(panel, "Reward" + i, Color.White, new Vector2(170, 170), new Vector2((i - 1) * 200, -90), sprite: UiSprite("sprites/ui/slot", 132, 132));
            slot.TakesPointer = false;
            view.RewardItemImages.Add(Picture(slot.LayoutRect, "Icon", Icon("hammer"), new Vector2(120, 120), Vector2.Zero));
            view.RewardItemAmount.Add(Text(slot.LayoutRect, "Amount", "0", 44, new Vector2(170, 56), new Vector2(0, -100), Color.White));
            slot.SceneObject.SetActive(false);
            view.RewardItems.Add(slot.SceneObject);
        }

        var timer = UiBuilder.Element(panel, "TimeLeft", AnchorPreset.MiddleCenter, new Vector2(600, 70), new Vector2(0, -270));
        Picture(timer, "Clock", Icon("timer"), new Vector2(64, 64), new Vector2(-230, 0));
        // Hours, minutes and seconds have fixed boxes 130 wide at steps of 130, so they touch
        // without overlapping, and a change in one does not move the others.
        view.TimeLeftHours = Text(timer, "Hours", "0h", 46, new Vector2(130, 64), new Vector2(-100, 0), Ink, outlined: false);
        view.TimeLeftMinutes = Text(timer, "Minutes", "0m", 46, new Vector2(130, 64), new Vector2(30, 0), Ink, outlined: false);
        view.TimeLeftSeconds = Text(timer, "Seconds", "0s", 46, new Vector2(130, 64), new Vector2(160, 0), Ink, outlined: false);

        view.PurchaseButton = SpriteButton(panel, "Buy", "green", new Vector2(420, 140), new Vector2(0, -420));
        view.PriceAmount = Text(view.PurchaseButton.LayoutRect, "Price", string.Empty, 56, new Vector2(380, 100), Vector2.Zero, Color.White);
    }
}
