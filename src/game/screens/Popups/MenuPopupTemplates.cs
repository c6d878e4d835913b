/*
 * Builds the main menu's popups as scene objects and hands their parts to the views that drive
 * them. Each template pairs a key with a build method; that method adds the view to the root,
 * calls Popup for the common frame, then places texts, icons and buttons and stores them in the
 * view's fields. The loot box reward is the exception: it is a small tile without a frame, which
 * the star chest's view receives as a template. Positions are offsets from the parent's centre
 * with y pointing up, so a change of panel size moves the header and close cross but not the rest.
 */
using System.Numerics;
using Game.UI;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>
/// The main menu's popups, built in code from the content sprites: a dimmed screen with a panel, its header and its
/// buttons, in the lobby's 1080-wide layout.
/// </summary>
public static class MenuPopupTemplates
{
    /// <summary>
    /// The keys follow the names of the view types, which need not match the template's own name:
    /// DailyChallenge, for one, uses UnlockedFeatureUiView.
    /// </summary>
    public const string OutOfLivesKey = "OutOfLivesUiView";
    public const string StarChestIncompleteKey = "StarChestIncompleteUiView";
    public const string StarChestKey = "StarChestUiView";
    public const string LootBoxRewardKey = "ComponentLootBoxRewardView";
    public const string SettingsKey = "MainMenuSettingsUiView";
    public const string ContentUnlockKey = "ContentUnlockUiView";
    public const string DailyChallengeKey = "UnlockedFeatureUiView";
    public const string DailyLoginBonusKey = "DailyLoginBonusView";
    public const string EndOfContentKey = "EndOfContentUiView";

    /// <summary>How long the chest shakes and opens before it shows what it gave.</summary>
    public const float ChestOpeningSeconds = 1.5f;

    /// <summary>The daily login strip's tiles: one per day of the streak.</summary>
    public const int DailyLoginTiles = 7;

    /// <summary>
    /// Body text on the light panel uses this ink; headings and button labels are white, and
    /// notices use the warning red.
    /// </summary>
    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);
    private static readonly Color Warning = new(0.8f, 0.1f, 0.1f, 1f);
    /// <summary>
    /// Used by SpriteButton when its caller gives no size.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(440, 140);

    /// <summary>
    /// The build method is handed over as a delegate, so a builder may refer to another template,
    /// as the star chest does, whatever the order of these properties.
    /// </summary>
    public static Template OutOfLives { get; } = new(OutOfLivesKey, BuildOutOfLives);

    public static Template StarChestIncomplete { get; } = new(StarChestIncompleteKey, BuildStarChestIncomplete);

    public static Template StarChest { get; } = new(StarChestKey, BuildStarChest);

    public static Template LootBoxReward { get; } = new(LootBoxRewardKey, BuildLootBoxReward);

    public static Template Settings { get; } = new(SettingsKey, BuildSettings);

    public static Template ContentUnlock { get; } = new(ContentUnlockKey, BuildContentUnlock);

    public static Template DailyChallenge { get; } = new(DailyChallengeKey, BuildDailyChallenge);

    public static Template DailyLoginBonus { get; } = new(DailyLoginBonusKey, BuildDailyLoginBonus);

    public static Template EndOfContent { get; } = new(EndOfContentKey, BuildEndOfContent);

    /// <summary>
    /// Written out by hand and put together anew on each read: a template added above must be added
    /// here too, or it is missing from this list. The reward tile is included although it is not a
    /// popup.
    /// </summary>
    public static IEnumerable<Template> All => [OutOfLives, StarChestIncomplete, StarChest, LootBoxReward, Settings, ContentUnlock, DailyChallenge, DailyLoginBonus, EndOfContent];

    /// <summary>The frame of a day's tile.</summary>
    private static Sprite Frame => UiSprite("sprites/ui/panel_small", 480, 320);

    /// <summary>
    /// The width and height describe the sprite, not the space it is drawn in: the slot is 132
    /// square here but is drawn at 170 in the reward tile and at 280 in the content popup.
    /// </summary>
    private static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    private static Sprite IconSprite(string name) => UiSprite("sprites/ui/icons/" + name, 128, 128);

    /// <summary>The dimmed screen, the panel of <paramref name="size"/> and its header with <paramref name="title"/>.</summary>
    private static (LayoutRect Panel, SceneObject Dim, TextLabel Title) Popup(SceneObject root, BaseUiView view, ScreenEnum screen, string title, Vector2 size)
    {
        view.Screen = screen;
        view.Layer = ScreenLayer.Popup;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        // Made before the panel, so it comes first among the root's children and lies behind it.
        var dim = UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.6f), Vector2.Zero, preset: AnchorPreset.StretchAll);
        dim.LayoutRect.Stretch();
        var panel = UiBuilder.Image(rect, "Panel", Color.White, size, sprite: UiSprite("sprites/ui/panel", 600, 720)).LayoutRect;
        // The header's centre sits 40 below the panel's top edge. With a height of 940 that is 470
        // - 40 = 430; the header is 140 high, so it reaches 500 and stands 30 above the panel.
        var top = (size.Y / 2f) - 40f;
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(size.X - 80f, 140), new Vector2(0, top), sprite: UiSprite("sprites/ui/header", 540, 120));
        var heading = Text(panel, "Title", title, 60, new Vector2(size.X - 160f, 120), new Vector2(0, top), Color.White);
        heading.Bold = true;
        // The dim object is returned for popups that react to a press outside the panel; the
        // settings popup puts a button on it.
        return (panel, dim.SceneObject, heading);
    }

    /// <summary>
    /// Centres the text both ways in its box, so position is the middle of the text; callers that
    /// want another alignment change it on the returned label.
    /// </summary>
    private static TextLabel Text(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = colour;
        return label;
    }

    /// <summary>
    /// Body text in a fixed size and ink that wraps inside its box. Longer text needs a taller box,
    /// since nothing here resizes it.
    /// </summary>
    private static TextLabel Paragraph(LayoutRect parent, string name, string text, Vector2 box, Vector2 position)
    {
        var label = Text(parent, name, text, 42, box, position, Ink);
        label.WordWrap = true;
        return label;
    }

    private static Button SpriteButton(LayoutRect parent, string name, string text, string colour, Vector2 position, Vector2? size = null)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, size ?? ButtonSize, position, Color.White);
        // Relies on UiBuilder.Button putting an Image on the button's own object and a TextLabel
        // below it; the null-forgiving marks turn a change there into an exception while the popup
        // is built. The colour is the last part of the sprite's key, so it must name an existing
        // sprite.
        button.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/buttons/" + colour, 360, 120);
        // Inactive children are searched too, so the label is found even when its object is
        // switched off.
        var label = button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        label.Bold = true;
        label.Color = Color.White;
        return button;
    }

    /// <summary>The round close button at the panel's top right corner.</summary>
    private static Button CloseCross(LayoutRect panel, Vector2 panelSize)
    {
        var button = UiBuilder.Button(panel, "Close", string.Empty, StandardFonts.Latin, new Vector2(110, 110),
            new Vector2((panelSize.X / 2f) - 30f, (panelSize.Y / 2f) - 30f), Color.White);
        button.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/buttons/round_grey", 120, 120);
        Icon(button.LayoutRect, "Icon", "close", 60, Vector2.Zero);
        return button;
    }

    private static Image Icon(LayoutRect parent, string name, string icon, float size, Vector2 position)
    {
        var image = UiBuilder.Image(parent, name, Color.White, new Vector2(size, size), position, sprite: IconSprite(icon));
        // Icons let the pointer through, so one placed on a button, such as the coin or the cross,
        // does not take the press meant for that button.
        image.TakesPointer = false;
        return image;
    }

    private static Toggle Switch(LayoutRect panel, string name, string caption, float y)
    {
        // The caption's box runs from -320 to 140 and the toggle from 198 to 302, so a caption
        // wider than 460 does not fit beside it.
        var label = Text(panel, name + "Caption", caption, 46, new Vector2(460, 90), new Vector2(-90, y), Ink);
        label.Alignment = HorizontalAlignment.Left;
        // A round button face as the rest of the art has, with a green knob while on.
        var toggle = UiBuilder.Toggle(panel, name, new Vector2(104, 104), new Vector2(250, y));
        var face = toggle.SceneObject.GetComponent<Image>()!;
        face.Sprite = UiSprite("sprites/ui/buttons/round_grey", 120, 120);
        face.Color = Color.White;
        // A check that is missing or is not an Image keeps the look the builder gave it.
        if (toggle.Check is Image knob)
        {
            knob.Sprite = UiSprite("sprites/ui/buttons/round_green", 120, 120);
            // Only red, green and blue are set to white; the alpha is kept as the toggle has it.
            knob.Color = knob.Color with { R = 1f, G = 1f, B = 1f };
        }

        return toggle;
    }

    private static void BuildOutOfLives(SceneObject root)
    {
        var view = root.AddComponent<OutOfLivesUiView>();

        // Kept while the contextual shop it asks for is in front, so closing the shop comes back to it.
        view.ShouldCacheView = true;
        var size = new Vector2(780, 940);
        var (panel, _, title) = Popup(root, view, ScreenEnum.OutOfLives, "Out of lives", size);
        view.TitleText = title;
        view.CloseButton = CloseCross(panel, size);
        view.IconImage = Icon(panel, "Heart", "heart", 200, new Vector2(0, 200));
        // Shares the heart's centre and is added after it, so the number of lives stands on top of
        // the heart.
        view.QuantityText = Text(panel, "Quantity", "0", 64, new Vector2(200, 90), new Vector2(0, 200), Color.White);
        view.QuantityText.Bold = true;
        Text(panel, "Caption", "Next life in", 44, new Vector2(600, 70), new Vector2(0, 50), Ink);
        var timer = Text(panel, "Timer", string.Empty, 56, new Vector2(600, 80), new Vector2(0, -20), Ink);
        timer.Bold = true;
        // The view refers to this label through a reference holder instead of a plain field, so
        // the holder's ReferencedComponent is what must be filled; the notice below works the same
        // way.
        view.TimerLabel.ReferencedComponent = timer;
        Text(panel, "Offer", "Refill all lives", 42, new Vector2(600, 70), new Vector2(0, -110), Ink);
        // The button's own label stays empty because the price is drawn by two children: the coin
        // from -152 to -68 and the cost from -60 to 160, inside a button that reaches 220 to each
        // side.
        view.PurchaseButton = SpriteButton(panel, "Purchase", string.Empty, "green", new Vector2(0, -220));
        Icon(view.PurchaseButton.LayoutRect, "Coin", "coin", 84, new Vector2(-110, 0));
        view.PurchaseCostText = Text(view.PurchaseButton.LayoutRect, "Cost", "0", 60, new Vector2(220, 100), new Vector2(50, 0), Color.White);
        view.PurchaseCostText.Bold = true;
        var notice = Text(panel, "Notice", string.Empty, 36, new Vector2(680, 60), new Vector2(0, -340), Warning);
        view.NoticeLabel.ReferencedComponent = notice;
    }

    private static void BuildStarChestIncomplete(SceneObject root)
    {
        var view = root.AddComponent<StarChestIncompleteUiView>();
        var size = new Vector2(780, 900);
        var (panel, _, title) = Popup(root, view, ScreenEnum.StarChestIncomplete, "Star chest", size);
        view.TitleText = title;
        Icon(panel, "Chest", "chest", 230, new Vector2(0, 190));
        view.DescriptionText = Paragraph(panel, "Description", "Win levels to earn stars. A full chest opens with rewards.", new Vector2(640, 150), new Vector2(0, 10));
        var bar = UiBuilder.Slider(panel, "Bar", new Vector2(560, 56), new Vector2(30, -110), 0f);
        // The slider serves as a progress bar: the player cannot drag it, and its handle is hidden
        // below.
        bar.Interactable = false;
        bar.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/bar_back", 400, 44);
        bar.SceneObject.GetComponent<Image>()!.Color = Color.White;
        // The fill is optional; without one, or without an Image on it, the bar keeps the
        // builder's look.
        if (bar.Fill?.SceneObject.GetComponent<Image>() is { } fill)
        {
            fill.Sprite = UiSprite("sprites/ui/bar_fill", 400, 44);
            fill.Color = Color.White;
        }

        bar.Handle?.SceneObject.SetActive(false);
        view.FilledBarImage = bar;
        Icon(panel, "Star", "star", 100, new Vector2(-290, -110));
        // Centred on the bar and added after it, so the count reads on top of the fill.
        var amount = Text(panel, "Amount", "0 / 0", 46, new Vector2(400, 70), new Vector2(30, -110), Color.White);
        amount.Bold = true;
        view.ChestsAmountText = amount;
        // This popup has no cross: the OK button takes the view's close role.
        view.CloseButton = SpriteButton(panel, "Ok", "OK", "green", new Vector2(0, -280));
    }

    private static void BuildStarChest(SceneObject root)
    {
        var view = root.AddComponent<StarChestUiView>();
        var size = new Vector2(860, 1000);
        var (panel, _, _) = Popup(root, view, ScreenEnum.LootBox, "Star chest", size);
        // The chest and its glow share this container, and the animator and its event listener are
        // put on the same object.
        var container = UiBuilder.Element(panel, "LootBox", AnchorPreset.MiddleCenter, new Vector2(320, 320), new Vector2(0, 180));
        view.LootBoxContainer = container.SceneObject;
        var chest = Icon(container, "Chest", "chest", 280, Vector2.Zero);
        // Starts with zero alpha, so it stays invisible until the animation raises it.
        var glow = UiBuilder.Image(container, "Glow", new Color(1f, 0.95f, 0.6f, 0f), new Vector2(420, 420), Vector2.Zero, sprite: UiSprite("sprites/effects/burst", 320, 320));
        glow.TakesPointer = false;
        // The glow was added after the chest, so it is moved to the front of the child list to lie
        // behind it.
        glow.Transform.SiblingIndex = 0;

        // The chest shakes faster and faster, then swells with its glow; the end reveals the rewards.
        var animator = container.SceneObject.AddComponent<Animator>();
        // Unscaled time keeps the opening going while game time is slowed or stopped; otherwise
        // the end event that reveals the rewards could be held back.
        animator.UnscaledTime = true;
        var clip = new AnimationClip
        {
            Name = "standard_lootbox_unlock",
            Length = ChestOpeningSeconds,
            Sample = t =>
            {
                // The formulas take t = 1 as the end. Up to 0.7 the chest shakes: squaring t makes
                // the swings come faster, and the last factor widens them, from a reach of 0.06 at
                // t = 0.35 to almost 0.12 just before 0.7. After that the rotation is set to 0, so
                // the chest stands straight.
                var shake = t < 0.7f ? MathF.Sin(t * t * 120f) * 0.12f * (t / 0.7f) : 0f;
                chest.Transform.LocalRotation = shake;
                // Half a sine wave over the last 0.3: the scale is 1 at t = 0.7, peaks at 1.25 at
                // t = 0.85 and is back at 1 at t = 1, so the chest ends at its normal size.
                var swell = t < 0.7f ? 1f : 1f + (0.25f * MathF.Sin((t - 0.7f) / 0.3f * MathF.PI));
                chest.Transform.LocalScale = new Vector3(swell, swell, 1f);
                // The glow rises in a straight line over the same stretch, to 0.4 at t = 0.85 and
                // 0.8 at t = 1. It does not fade again, so it stays lit after the clip.
                glow.Color = glow.Color with { A = t < 0.7f ? 0f : Math.Min(1f, (t - 0.7f) / 0.3f) * 0.8f };
            },
        };
        // Placed exactly at the clip's length by using the same constant; a separate number could
        // put the event beyond the end or before the swell is over.
        clip.Events.Add(new AnimationEvent(ChestOpeningSeconds, StarChestUiView.STANDARD_LOOTBOX_ANIMATION_ENDED_EVENT));
        animator.Clip = clip;
        view.StandardLootBoxAnimator = animator;
        view.StandardLootBoxAnimationEventListener = container.SceneObject.AddComponent<AnimationEventListener>();

        var rewards = UiBuilder.Element(panel, "Rewards", AnchorPreset.MiddleCenter, new Vector2(780, 260), new Vector2(0, -120));
        var row = rewards.SceneObject.AddComponent<RowLayout>();
        // Four reward tiles of 180 with three gaps of 20 take 720 + 60 = 780, the full width of
        // the rewards element; a fifth would not fit.
        row.Spacing = 20;
        row.Align = AnchorPreset.MiddleCenter;
        view.LootBoxRewardParent = rewards.Transform;
        // No reward is built here: the view gets the template for a tile and the parent to put
        // tiles under.
        view.LootBoxRewardPrefab = LootBoxReward;
        // Has the same centre as the rewards row, so the two are meant to be seen one at a time.
        view.PendingLabel = Paragraph(panel, "Pending", StarChestUiView.OnItsWayText, new Vector2(720, 200), new Vector2(0, -120));

        var confetti = UiBuilder.Element(panel, "Confetti", AnchorPreset.MiddleCenter, new Vector2(10, 10), new Vector2(0, 180)).SceneObject.AddComponent<UiParticleSystem>();
        confetti.Sprite = UiSprite("sprites/effects/sparkle", 96, 96);
        // Nothing is emitted by itself at a rate of zero; particles appear only when something
        // asks for them. They start at the chest's centre and fall.
        confetti.RateOverTime = 0f;
        confetti.UseUnscaledTime = true;
        confetti.Gravity = new Vector2(0, -600);
        confetti.TakesPointer = false;
        view.ConfettiParticles = confetti;

        view.CurrencyLootboxCloseButton = SpriteButton(panel, "Close", "Collect", "green", new Vector2(0, -360));
    }

    private static void BuildLootBoxReward(SceneObject root)
    {
        // Built without Popup: the tile has no screen, layer or dim of its own and must add its
        // LayoutRect itself.
        var view = root.AddComponent<ComponentLootBoxRewardView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(180, 240);
        var slot = UiBuilder.Image(rect, "Slot", Color.White, new Vector2(170, 170), new Vector2(0, 30), sprite: UiSprite("sprites/ui/slot", 132, 132));
        slot.TakesPointer = false;
        view.Image = UiBuilder.Image(slot.LayoutRect, "Icon", Color.White, new Vector2(120, 120));
        view.Image.TakesPointer = false;
        // Placed relative to the slot, which is 30 above the tile's centre, so -50 here is -20 in
        // the tile.
        view.AmountLabel = Text(slot.LayoutRect, "Amount", "0", 40, new Vector2(120, 44), new Vector2(0, -50), Ink);
        view.AmountLabel.Bold = true;
        view.ItemNameLabel = Text(rect, "Name", string.Empty, 32, new Vector2(180, 50), new Vector2(0, -90), Ink);
    }

    private static void BuildSettings(SceneObject root)
    {
        var view = root.AddComponent<MainMenuSettingsUiView>();
        var size = new Vector2(780, 1080);
        var (panel, dim, _) = Popup(root, view, ScreenEnum.Settings, "Settings", size);
        // The dim covers the whole screen, so this button turns a press beside the panel into one
        // the view can listen to.
        view.BackgroundButton = dim.AddComponent<Button>();
        view.CloseButton = CloseCross(panel, size);
        // The switches are phrased as negatives, as the view model's properties are: on, with the
        // green knob, means muted or no vibration. Rewording a caption to a positive would turn
        // its meaning round.
        view.MuteBgmToggle = Switch(panel, "Music", "Mute music", 280);
        view.MuteSfxToggle = Switch(panel, "Sound", "Mute sounds", 150);
        view.DisableHapticsToggle = Switch(panel, "Haptics", "No vibration", 20);
        view.ShowPrivacySettingsButton = SpriteButton(panel, "Privacy", "Privacy", "blue", new Vector2(0, -120));
        view.HelpshiftSupportButton = SpriteButton(panel, "Support", "Support", "blue", new Vector2(0, -280));
        view.NoticeLabel.ReferencedComponent = Text(panel, "Notice", string.Empty, 34, new Vector2(680, 56), new Vector2(0, -380), Warning);
        // Large enough to read out to support: the id wraps below its caption.
        var playerId = Text(panel, "PlayerId", string.Empty, 36, new Vector2(700, 96), new Vector2(0, -440), Ink);
        playerId.WordWrap = true;
        view.PlayerIdLabel.ReferencedComponent = playerId;
    }

    private static void BuildContentUnlock(SceneObject root)
    {
        var view = root.AddComponent<ContentUnlockUiView>();
        var size = new Vector2(780, 960);
        var (panel, _, title) = Popup(root, view, ScreenEnum.ContentUnlocked, "New on the board!", size);
        view.TitleLabel = title;
        view.TitleTextItem = title.SceneObject;
        // A second heading in the same place as the first, repeating Popup's sums: 620 is 780 -
        // 160, and the height is half the panel less 40. If Popup's header layout changes, this
        // must follow.
        var boost = Text(panel, "BoostTitle", "New power-up!", 60, new Vector2(620, 120), new Vector2(0, (size.Y / 2f) - 40f), Color.White);
        boost.Bold = true;
        // Starts hidden so the two headings do not overlap; the view gets both objects and can
        // show either one.
        boost.SceneObject.SetActive(false);
        view.TitleTextBoost = boost.SceneObject;
        view.CloseButton = CloseCross(panel, size);
        var slot = UiBuilder.Image(panel, "Slot", Color.White, new Vector2(280, 280), new Vector2(0, 170), sprite: UiSprite("sprites/ui/slot", 132, 132));
        slot.TakesPointer = false;
        view.ItemSprite = UiBuilder.Image(slot.LayoutRect, "Item", Color.White, new Vector2(220, 220));
        view.ItemSprite.TakesPointer = false;
        view.ItemName = Text(panel, "Name", string.Empty, 56, new Vector2(640, 80), new Vector2(0, -20), Ink);
        view.ItemName.Bold = true;
        view.ItemDescription = Paragraph(panel, "Description", string.Empty, new Vector2(640, 150), new Vector2(0, -130));
        view.ContinueButton = SpriteButton(panel, "Continue", "Continue", "green", new Vector2(0, -320));
    }

    private static void BuildDailyChallenge(SceneObject root)
    {
        var view = root.AddComponent<UnlockedFeatureUiView>();
        var size = new Vector2(860, 1060);
        var (panel, _, _) = Popup(root, view, ScreenEnum.FeatureUnlocked, "Daily challenge", size);
        view.CloseButton = CloseCross(panel, size);
        Icon(panel, "Trophy", "trophy", 150, new Vector2(-150, 290));
        Text(panel, "BestCaption", "Best", 40, new Vector2(200, 60), new Vector2(60, 320), Ink);
        var best = Text(panel, "Best", "0", 64, new Vector2(260, 80), new Vector2(60, 260), Ink);
        best.Bold = true;
        view.Highscore.ReferencedComponent = best;

        // Days count from 0 in the view's arrays and from 1 in names and captions. Each of the
        // three arrays needs room for three entries.
        for (var day = 0; day < 3; day++)
        {
            // Centres the three columns: days 0, 1 and 2 land at -240, 0 and 240.
            var x = (day - 1) * 240f;
            // Added before the day's slot and 24 larger each way, so it shows as a border 12 wide
            // around it.
            var highlight = UiBuilder.Image(panel, "Selection" + (day + 1), new Color(1f, 0.75f, 0.2f, 1f), new Vector2(214, 254), new Vector2(x, 40), sprite: Frame);
            highlight.TakesPointer = false;
            view.SelectionDays[day] = highlight.SceneObject;
            var slot = UiBuilder.Image(panel, "Day" + (day + 1), Color.White, new Vector2(190, 230), new Vector2(x, 40), sprite: Frame);
            slot.TakesPointer = false;
            Text(slot.LayoutRect, "Caption", "Day " + (day + 1), 38, new Vector2(180, 50), new Vector2(0, 80), Ink);
            var icon = UiBuilder.Image(slot.LayoutRect, "Reward", Color.White, new Vector2(110, 110), new Vector2(0, -10));
            icon.TakesPointer = false;
            view.RewardIconDays[day] = icon;
            var tick = UiBuilder.Image(slot.LayoutRect, "Tick", Color.White, new Vector2(80, 80), new Vector2(60, -80), sprite: UiSprite("sprites/ui/buttons/round_green", 120, 120));
            tick.TakesPointer = false;
            Icon(tick.LayoutRect, "Star", "star", 50, Vector2.Zero);
            view.TickDays[day] = tick.SceneObject;
        }

        // This text and the waiting text below cover the same area and both start active; the view
        // gets their objects so that one can be hidden.
        view.AvailableText = Paragraph(panel, "OpenText", "Today's challenge is open: play to win its reward!", new Vector2(700, 110), new Vector2(0, -170)).SceneObject;
        view.UnavailableText = Text(panel, "WaitText", "Next challenge in", 44, new Vector2(700, 70), new Vector2(0, -150), Ink).SceneObject;
        // Groups the three time labels, so the whole countdown can be switched through one object.
        var timer = UiBuilder.Element(panel, "Timer", AnchorPreset.MiddleCenter, new Vector2(420, 80), new Vector2(0, -220));
        view.HoursLabel.ReferencedComponent = Text(timer, "Hours", "0h", 56, new Vector2(140, 80), new Vector2(-130, 0), Ink);
        view.MinutesLabel.ReferencedComponent = Text(timer, "Minutes", "0m", 56, new Vector2(120, 80), Vector2.Zero, Ink);
        view.SecondsLabel.ReferencedComponent = Text(timer, "Seconds", "0s", 56, new Vector2(120, 80), new Vector2(130, 0), Ink);
        view.Timer = timer.SceneObject;

        view.PlayButton = SpriteButton(panel, "Play", "Play", "green", new Vector2(0, -360));
        view.AvailableButton = view.PlayButton.SceneObject;
        // Sits exactly where the play button is and cannot be pressed; it takes that button's
        // place while there is nothing to play. Both are active as built, so one has to be
        // switched off.
        var waiting = SpriteButton(panel, "Played", "Played", "grey", new Vector2(0, -360));
        waiting.Interactable = false;
        view.UnavailableButton = waiting.SceneObject;
    }

    private static void BuildDailyLoginBonus(SceneObject root)
    {
        var view = root.AddComponent<DailyLoginBonusView>();
        var size = new Vector2(900, 1200);
        var (panel, _, title) = Popup(root, view, ScreenEnum.DailyLoginBonus, "Daily bonus", size);
        view.TitleLabel.ReferencedComponent = title;
        view.CloseButton = CloseCross(panel, size);
        view.DescriptionText.ReferencedComponent = Paragraph(panel, "Description", "Come back every day for a bigger reward!", new Vector2(760, 110), new Vector2(0, 370));
        for (var i = 0; i < DailyLoginTiles; i++)
        {
            // Four days on the first row, three under them.
            var (rowIndex, column, count) = i < 4 ? (0, i, 4) : (1, i - 4, 3);
            // Each row is centred by its own count: the first puts tiles at -285, -95, 95 and 285
            // with y = 150, the second at -190, 0 and 190 with y = -140. Tiles are 180 by 270,
            // which leaves gaps of 10 across and 20 between the rows.
            var position = new Vector2((column - ((count - 1) / 2f)) * 190f, 150f - (rowIndex * 290f));
            // Added in day order, so the position in the list is the day's index.
            view.RewardComponents.Add(DayTile(panel, i, position));
        }

        view.CollectButton = SpriteButton(panel, "Collect", "Collect", "green", new Vector2(0, -440));
    }

    /// <summary>
    /// Builds one day and returns its view for the caller to store. Day text and amount start
    /// empty, and the highlight and tick are both active until the view's state is applied.
    /// </summary>
    private static DailyLoginRewardComponentView DayTile(LayoutRect panel, int index, Vector2 position)
    {
        var tile = UiBuilder.Element(panel, "Day" + (index + 1), AnchorPreset.MiddleCenter, new Vector2(180, 270), position);
        var view = tile.SceneObject.AddComponent<DailyLoginRewardComponentView>();
        // The group sits on the tile's root, above all its parts, so the day can be handled as a
        // whole.
        view.CanvasGroup = tile.SceneObject.AddComponent<UiGroup>();
        // Comes before the slot and is 24 larger each way, leaving a border 12 wide around the
        // day.
        var highlight = UiBuilder.Image(tile, "Selected", new Color(1f, 0.75f, 0.2f, 1f), new Vector2(184, 274), Vector2.Zero, sprite: Frame);
        highlight.TakesPointer = false;
        view.SelectedHighlight = highlight.SceneObject;
        var slot = UiBuilder.Image(tile, "Slot", Color.White, new Vector2(160, 250), Vector2.Zero, sprite: Frame);
        slot.TakesPointer = false;
        view.DayLabel = Text(tile, "Day", string.Empty, 34, new Vector2(170, 50), new Vector2(0, 90), Ink);
        view.DayLabel.Bold = true;
        view.RewardImage = UiBuilder.Image(tile, "Reward", Color.White, new Vector2(100, 100), new Vector2(0, 0));
        view.RewardImage.TakesPointer = false;
        view.RewardAmount = Text(tile, "Amount", string.Empty, 38, new Vector2(170, 50), new Vector2(0, -85), Ink);
        var tick = UiBuilder.Image(tile, "Collected", Color.White, new Vector2(70, 70), new Vector2(55, 55), sprite: UiSprite("sprites/ui/buttons/round_green", 120, 120));
        tick.TakesPointer = false;
        Icon(tick.LayoutRect, "Star", "star", 44, Vector2.Zero);
        view.CollectedTick = tick.SceneObject;
        return view;
    }

    private static void BuildEndOfContent(SceneObject root)
    {
        var view = root.AddComponent<EndOfContentUiView>();
        var (panel, _, _) = Popup(root, view, ScreenEnum.EndOfContent, "Well done!", new Vector2(780, 820));
        Icon(panel, "Trophy", "trophy", 200, new Vector2(0, 160));
        Paragraph(panel, "Text", "You have played every level there is. New levels are on their way!", new Vector2(640, 180), new Vector2(0, -40));
        // The only button in this popup: there is no cross, and the dim has no button on it.
        view.OkButton = SpriteButton(panel, "Ok", "OK", "green", new Vector2(0, -250));
    }
}
