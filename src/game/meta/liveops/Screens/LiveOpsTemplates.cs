/*
 * Builds the live event's user interface in code. A Template pairs a key with a private build
 * method, which takes a bare scene object, adds the view component, lays out the children and
 * hands the view references to the parts it will drive. The popup screens go through Popup for
 * their backdrop, panel and header, and small helpers create the recurring labels, icons and
 * buttons. Bar is public, so other screens can put the same progress bar under their own parent.
 * Texts set here are fixed captions or starting values that a view can overwrite once it has data.
 */
using System.Numerics;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Meta.Models;

/// <summary>
/// The live event's screens of the main menu, built in code from the content sprites: the reward tracker (25) with
/// its rows, the start (26) and end (27) popups, the event screen (23) with its sub-achievement rows, and the event
/// bar they share with the home page.
/// </summary>
public static class LiveOpsTemplates
{
    public const string RewardTrackerKey = "RewardTrackerPopupView";
    public const string RewardTrackerRowKey = "RewardTrackerItemComponentView";
    public const string EventStartKey = "EventStartPopupView";
    public const string EventEndedKey = "EventEndedPopupView";
    public const string EventScreenKey = "LiveOpsEventUIView";
    public const string SubAchievementRowKey = "SubAchievementItemUI";

    public const string StartTitle = "Collect event";
    /// <summary>
    /// The line breaks are part of the text. BuildEventStart also turns word wrap on, so a line too
    /// wide for its 640 unit box breaks again instead of running out of it.
    /// </summary>
    public const string StartBody = "A new event is live!\nClear the pieces that carry a token\nin your levels to fill the track\nand win its rewards.";
    public const string EndTitle = "Event over";
    public const string TrackerTitle = "Event rewards";

    /// <summary>The height of one tracker row.</summary>
    public const float RowHeight = 120f;

    /// <summary>
    /// Goes with labels built with outlined set to false, which get no glow or shadow and so depend
    /// on this dark colour alone to be readable.
    /// </summary>
    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);
    private static readonly Color Rim = Color.FromBytes(0x3A, 0x1F, 0x4D);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Done, Open and Current tell a tracker row's states apart. The achieved dot and plate use
    /// Done and the plate in progress uses Current, while Open serves the unachieved dot and plate
    /// and both halves of the line.
    /// </summary>
    private static readonly Color Done = new(0.55f, 0.85f, 0.4f, 1f);
    private static readonly Color Open = new(0.75f, 0.7f, 0.65f, 1f);
    private static readonly Color Current = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>
    /// The initialiser only hands over the build method as a delegate and makes no scene object.
    /// The method works on whatever root it is given, so it must build everything it needs from
    /// there and keep nothing between runs.
    /// </summary>
    public static Template RewardTracker { get; } = new(RewardTrackerKey, BuildRewardTracker);

    public static Template RewardTrackerRow { get; } = new(RewardTrackerRowKey, BuildRewardTrackerRow);

    public static Template EventStart { get; } = new(EventStartKey, BuildEventStart);

    public static Template EventEnded { get; } = new(EventEndedKey, BuildEventEnded);

    public static Template EventScreen { get; } = new(EventScreenKey, BuildEventScreen);

    public static Template SubAchievementRow { get; } = new(SubAchievementRowKey, BuildSubAchievementRow);

    /// <summary>
    /// The list is put together at each read but holds the same Template instances as the
    /// properties above. A new template has to be added here too, or code that walks this list will
    /// miss it.
    /// </summary>
    public static IEnumerable<Template> All => [RewardTracker, RewardTrackerRow, EventStart, EventEnded, EventScreen, SubAchievementRow];

    /// <summary>The event bar: back, fill, "achieved/total" text, the event's trophy at the left and the goal's reward at the right.</summary>
    public static EventProgressBarViewComponent Bar(LayoutRect parent, string name, Vector2 size, Vector2 position, AnchorPreset preset = AnchorPreset.MiddleCenter)
    {
        // The root is wider than the bar to make room for the icons, and at least 100 high so the
        // 90 unit trophy fits. A bar of 440 by 50 gets a root of 640 by 100.
        var root = UiBuilder.Element(parent, name, preset, new Vector2(size.X + 200, Math.Max(size.Y, 100)), position);
        var bar = root.SceneObject.AddComponent<EventProgressBarViewComponent>();
        bar.Speed = 0.8f;
        // The back takes the pointer, so a button on the bar's parent hears a click on it.
        var back = UiBuilder.Image(root, "Back", Color.White, size, Vector2.Zero, sprite: Sprite.FromKey("sprites/ui/bar_back", 400, 44));
        // The fill covers the whole back, and FillAmount decides how much of it shows from 0 to 1.
        // It starts at 0, so nothing shows until the component is updated. It ignores the pointer,
        // leaving clicks to the back underneath.
        var fill = UiBuilder.Image(back.LayoutRect, "Fill", Color.White, Vector2.Zero, preset: AnchorPreset.StretchAll, sprite: Sprite.FromKey("sprites/ui/bar_fill", 400, 44));
        fill.LayoutRect.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.TakesPointer = false;
        bar.ProgressBar = fill;
        // The font follows the bar's height, so a bar 50 high gets text of size 37.5 in a box as
        // large as the bar.
        bar.ProgressText = Text(back.LayoutRect, "Progress", "0/0", size.Y * 0.75f, new Vector2(size.X, size.Y), Vector2.Zero, Color.White);
        // Offsets are taken from half the bar's width, so the icons keep to the ends at any size.
        // For a width of 440 the trophy is centred at -260 and spans -305 to -215, just touching
        // the bar's left end at -220.
        bar.FirstIcon = Icon(root, "Event", "sprites/ui/icons/trophy", 90, new Vector2(-(size.X / 2) - 40, 0));
        // The amount stands right of the goal's icon, clear of it and of the countdown under the bar.
        bar.GoalIcon = Icon(root, "Goal", "sprites/ui/icons/coin", 70, new Vector2((size.X / 2) + 45, 8));
        // For a width of 440 the goal's icon spans 230 to 300 and this box 305 to 385, which
        // leaves 5 units between them. Changing either size or offset means checking the other.
        bar.GoalQuantity = Text(root, "Quantity", string.Empty, 28, new Vector2(80, 34), new Vector2((size.X / 2) + 125, 8), Color.White);
        return bar;
    }

    private static TextLabel Text(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour, bool outlined = true)
    {
        // Wrapping is switched off here, so a caller with a long text must turn it on afterwards,
        // as the two popups with body text do. Labels also ignore the pointer, so one lying over a
        // button does not swallow its clicks.
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Bold = outlined;
        label.WordWrap = false;
        label.Color = colour;
        label.TakesPointer = false;
        if (outlined)
        {
            // Each outlined label gets a material of its own, so changing the glow or shadow on
            // one label leaves the others alone.
            label.Material = new TextMaterial { GlowColor = Rim, GlowWidth = 3f, UnderlayColor = Rim with { A = 0.6f }, UnderlayOffset = new Vector2(0f, -3f) };
        }

        return label;
    }

    private static Image Icon(LayoutRect parent, string name, string sprite, float size, Vector2 position)
    {
        // One number gives both sides, so the icon is square. It ignores the pointer, which lets
        // the cross sit on top of the close button without blocking it.
        var icon = UiBuilder.Image(parent, name, Color.White, new Vector2(size, size), position, sprite: Sprite.FromKey(sprite, 128, 128));
        icon.TakesPointer = false;
        return icon;
    }

    private static Button SpriteButton(LayoutRect parent, string name, string text, string sprite, Vector2 size, Vector2 position, int width = 360, int height = 120)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, size, position, Color.White);
        // The null-forgiving operator relies on UiBuilder.Button putting an Image on the button's
        // own scene object; without one this line throws. The width and height describe the
        // sprite, not the button, so the 180 by 90 claim button still uses the 360 by 120
        // defaults.
        button.SceneObject.GetComponent<Image>()!.Sprite = Sprite.FromKey(sprite, width, height);
        return button;
    }

    private static Button CloseButton(LayoutRect panel, Vector2 position)
    {
        // The round sprite is square, so its 120 by 120 replaces SpriteButton's wider defaults.
        // The caption stays empty because the cross is a separate icon.
        var close = SpriteButton(panel, "Close", string.Empty, "sprites/ui/buttons/round_pink", new Vector2(100, 100), position, 120, 120);
        Icon(close.LayoutRect, "Cross", "sprites/ui/icons/close", 56, Vector2.Zero);
        return close;
    }

    private static LayoutRect Popup(SceneObject root, BaseUiView view, ScreenEnum screen, Vector2 panelSize, string title)
    {
        // The caller adds the view first and passes it in, so that Screen and Layer are set in one
        // place for the popups. The panel is returned, not the root, because the callers position
        // their content relative to the panel.
        view.Screen = screen;
        view.Layer = ScreenLayer.Popup;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        // The backdrop stretches over the full root, so it covers the area around the panel
        // whatever the screen's size.
        UiBuilder.Image(rect, "Dim", Dim, Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var panel = UiBuilder.Image(rect, "Panel", Color.White, panelSize, sprite: Sprite.FromKey("sprites/ui/panel", 600, 720)).LayoutRect;
        // The header's centre lies 30 below the panel's top edge. With a panel 1340 high the edge
        // is at 670 and the centre at 640, so the header, 130 high, spans 575 to 705 and stands 35
        // above the panel. Content below it should stay under 575.
        var top = (panelSize.Y / 2) - 30;
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(panelSize.X - 80, 130), new Vector2(0, top), sprite: Sprite.FromKey("sprites/ui/header", 540, 120));
        Text(panel, "Title", title, 56, new Vector2(panelSize.X - 140, 110), new Vector2(0, top), Color.White);
        return panel;
    }

    private static void BuildRewardTracker(SceneObject root)
    {
        var view = root.AddComponent<RewardTrackerPopupView>();
        // Heights are measured from the panel's centre, upwards positive. The event name takes 490
        // to 550, the clock 420 to 480, the bar's root 300 to 400 and the track -470 to 250.
        // Moving one block means checking these spans against its neighbours.
        var panel = Popup(root, view, ScreenEnum.LiveOpsEventRewardTracker, new Vector2(860, 1340), TrackerTitle);
        view.UiPanel = panel.SceneObject;
        view.TitleText = Text(panel, "EventName", string.Empty, 44, new Vector2(700, 60), new Vector2(0, 520), Ink, outlined: false);
        view.CloseButton = CloseButton(panel, new Vector2(380, 630));

        // The time left, days to seconds.
        var clock = UiBuilder.Element(panel, "TimeLeft", AnchorPreset.MiddleCenter, new Vector2(600, 60), new Vector2(0, 450));
        Icon(clock, "Timer", "sprites/ui/icons/timer", 56, new Vector2(-250, 0));
        // The four boxes are 110 wide and their centres 110 apart, so they join without a gap from
        // -205 to 235. A wider box needs a wider step too.
        view.TimeLeftDays = Text(clock, "Days", "0d", 40, new Vector2(110, 56), new Vector2(-150, 0), Ink, outlined: false);
        view.TimeLeftHours = Text(clock, "Hours", "0h", 40, new Vector2(110, 56), new Vector2(-40, 0), Ink, outlined: false);
        view.TimeLeftMinutes = Text(clock, "Minutes", "0m", 40, new Vector2(110, 56), new Vector2(70, 0), Ink, outlined: false);
        view.TimeLeftSeconds = Text(clock, "Seconds", "0s", 40, new Vector2(110, 56), new Vector2(180, 0), Ink, outlined: false);

        view.EventProgressBarViewComponent = Bar(panel, "Bar", new Vector2(440, 50), new Vector2(-10, 350));

        // The track, first milestone at the bottom.
        var track = UiBuilder.Image(panel, "Track", new Color(0.3f, 0.2f, 0.1f, 0.12f), new Vector2(720, 720), new Vector2(0, -110));
        var scroll = track.SceneObject.AddComponent<ScrollView>();
        var viewport = UiBuilder.Element(track.LayoutRect, "Viewport", AnchorPreset.StretchAll);
        viewport.Stretch();
        // The viewport limits what shows of the rows to the track's area. Its own graphic is kept
        // from being drawn, so the track's tint stays visible behind the rows.
        viewport.SceneObject.AddComponent<ClipArea>().DrawsOwnGraphic = false;
        viewport.SceneObject.AddComponent<Image>();
        // Anchors and pivot both sit at the bottom, so when the view sets the content's height it
        // grows upwards, and a position of zero shows the first milestone. With a pivot at the top
        // the rows would start from the wrong end.
        var content = UiBuilder.Element(viewport, "Content", AnchorPreset.HorizontalStretchBottom);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeOffset = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport;
        view.ContentTransform = content;
        view.ItemTrackerElement = RewardTrackerRow;
        // The view spaces its rows by ItemHeight, whose own default is 100. It has to equal the
        // height the row template gives itself, or rows overlap or drift apart.
        view.ItemHeight = RowHeight;
    }

    private static void BuildRewardTrackerRow(SceneObject root)
    {
        var row = root.AddComponent<RewardTrackerItemComponentView>();
        var rect = root.AddComponent<LayoutRect>();
        // A horizontal size offset of 0 makes the row as wide as the content it is put in. The
        // vertical place is left to RewardTrackerPopupView, which sets it after instantiating the
        // row.
        rect.SetAnchors(AnchorPreset.HorizontalStretchBottom);
        rect.SizeOffset = new Vector2(0, RowHeight);
        row.Root = rect;

        // The line through the milestones' numbers, in two halves so the ends can drop theirs.
        var line = UiBuilder.Element(rect, "Line", AnchorPreset.MiddleLeft, new Vector2(16, RowHeight), new Vector2(80, 0));
        // Each half is 60 high and centred a quarter row from the middle, at 30 and -30. Together
        // they fill the row from -60 to 60, so the lines of neighbouring rows meet at the edge.
        row.UpperLineLeftImage = UiBuilder.Image(line, "Upper", Open, new Vector2(16, RowHeight / 2), new Vector2(0, RowHeight / 4)).SceneObject;
        row.LowerLineLeftImage = UiBuilder.Image(line, "Lower", Open, new Vector2(16, RowHeight / 2), new Vector2(0, -RowHeight / 4)).SceneObject;
        // The two dots share one spot, and the row's Setup leaves one of them active. Each has its
        // own number label as a child, which is hidden along with its dot, so the number must be
        // written to both.
        var achievedDot = UiBuilder.Image(rect, "DotAchieved", Done, new Vector2(76, 76), new Vector2(80, 0), AnchorPreset.MiddleLeft, Sprite.FromKey("sprites/ui/slot", 132, 132));
        row.LeftSideAchieved = achievedDot.SceneObject;
        var openDot = UiBuilder.Image(rect, "DotOpen", Open, new Vector2(76, 76), new Vector2(80, 0), AnchorPreset.MiddleLeft, Sprite.FromKey("sprites/ui/slot", 132, 132));
        row.LeftSideUnachieved = openDot.SceneObject;
        row.NumberLabel = Text(achievedDot.LayoutRect, "Number", "1", 36, new Vector2(70, 60), Vector2.Zero, Color.White);
        row.NumberLabel2 = Text(openDot.LayoutRect, "Number", "1", 36, new Vector2(70, 60), Vector2.Zero, Color.White);

        // The reward's plate: green once reached, gold while worked on, grey ahead.
        var plate = UiBuilder.Element(rect, "Reward", AnchorPreset.MiddleCenter, new Vector2(460, 100), new Vector2(60, 0));
        // The three plates lie on top of each other and are all created active, so a row looks
        // right only after Setup has picked one. The icon and amount hang on the common parent and
        // stay visible whichever plate is chosen.
        row.AchievedReward = UiBuilder.Image(plate, "Achieved", Done, new Vector2(460, 100), Vector2.Zero, sprite: Sprite.FromKey("sprites/ui/panel_small", 300, 120)).SceneObject;
        row.InProgressReward = UiBuilder.Image(plate, "InProgress", Current, new Vector2(460, 100), Vector2.Zero, sprite: Sprite.FromKey("sprites/ui/panel_small", 300, 120)).SceneObject;
        row.UnachievedReward = UiBuilder.Image(plate, "Unachieved", Open, new Vector2(460, 100), Vector2.Zero, sprite: Sprite.FromKey("sprites/ui/panel_small", 300, 120)).SceneObject;
        // No sprite is given here; Setup supplies it once the milestone's reward is known.
        var image = UiBuilder.Image(plate, "Icon", Color.White, new Vector2(76, 76), new Vector2(-120, 0));
        image.TakesPointer = false;
        row.RewardImage = image;
        row.RewardAmount = Text(plate, "Amount", string.Empty, 44, new Vector2(200, 60), new Vector2(40, 0), Color.White);
    }

    private static void BuildEventStart(SceneObject root)
    {
        var view = root.AddComponent<EventStartPopupView>();
        var panel = Popup(root, view, ScreenEnum.EventStartPopup, new Vector2(720, 900), StartTitle);
        Icon(panel, "Trophy", "sprites/ui/icons/trophy", 200, new Vector2(0, 200));
        var body = Text(panel, "Body", StartBody, 36, new Vector2(640, 260), new Vector2(0, -40), Ink, outlined: false);
        body.WordWrap = true;
        view.PlayButton = SpriteButton(panel, "Play", "Play", "sprites/ui/buttons/green", new Vector2(360, 120), new Vector2(0, -300));
    }

    private static void BuildEventEnded(SceneObject root)
    {
        var view = root.AddComponent<EventEndedPopupView>();
        var panel = Popup(root, view, ScreenEnum.EventEndPopup, new Vector2(760, 860), EndTitle);
        view.BottomText = Text(panel, "Bottom", EventEndedPopupViewModel.DefaultBottomText, 34, new Vector2(660, 240), new Vector2(0, 130), Ink, outlined: false);
        view.BottomText.WordWrap = true;
        view.EventProgressBarViewComponent = Bar(panel, "Bar", new Vector2(420, 50), new Vector2(-10, -80));
        // The OK button fills the view's CloseButton slot, so this popup needs no cross in the
        // corner.
        view.CloseButton = SpriteButton(panel, "Ok", "OK", "sprites/ui/buttons/green", new Vector2(360, 120), new Vector2(0, -290));
    }

    private static void BuildEventScreen(SceneObject root)
    {
        var view = root.AddComponent<LiveOpsEventUIView>();
        var panel = Popup(root, view, ScreenEnum.LiveOpsEvent, new Vector2(860, 1300), TrackerTitle);
        view.EventTitle = Text(panel, "EventName", string.Empty, 44, new Vector2(700, 60), new Vector2(0, 500), Ink, outlined: false);
        view.CloseButton = CloseButton(panel, new Vector2(380, 610));
        var slider = UiBuilder.Slider(panel, "Claimed", new Vector2(560, 44), new Vector2(-40, 420), 0f);
        // The slider only displays a value: input is off and the handle, if there is one, is
        // hidden.
        slider.Interactable = false;
        slider.Handle?.SceneObject.SetActive(false);
        view.EventSlider = slider;
        view.EventSliderText = Text(panel, "ClaimedCount", "0", 40, new Vector2(100, 56), new Vector2(300, 420), Ink, outlined: false);
        view.EventGrid = UiBuilder.Element(panel, "Grid", AnchorPreset.MiddleCenter, new Vector2(720, 900), new Vector2(0, 380));
        view.SubAchievementItemPrefab = SubAchievementRow;
    }

    private static void BuildSubAchievementRow(SceneObject root)
    {
        var item = root.AddComponent<SubAchievementItemUI>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.TopCenter);
        // With anchor and pivot at the top, a row's position refers to its upper edge, so rows can
        // be stacked downwards by their height. The background is 120 high in a row of 130, which
        // leaves 10 units between stacked backgrounds.
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeOffset = new Vector2(700, 130);
        item.BackgroundImage = UiBuilder.Image(rect, "Background", Color.White, new Vector2(700, 120), Vector2.Zero, sprite: Sprite.FromKey("sprites/ui/panel_small", 300, 120));
        item.Icon = Icon(rect, "Icon", "sprites/ui/icons/coin", 70, new Vector2(-290, 0));
        // Both sprites are handed over in advance so the item can switch its icon without knowing
        // any keys. The icon starts with the same coin as CountSprite.
        item.CountSprite = Sprite.FromKey("sprites/ui/icons/coin", 128, 128);
        item.WinsSprite = Sprite.FromKey("sprites/ui/icons/trophy", 128, 128);
        item.DescriptionLabel = Text(rect, "Description", string.Empty, 32, new Vector2(380, 60), new Vector2(-40, 0), Ink, outlined: false);
        item.CounterLabel = Text(rect, "Counter", string.Empty, 36, new Vector2(180, 60), new Vector2(240, 0), Ink, outlined: false);
        // The button has the same centre and width as the counter label, so the two cover each
        // other when both are active.
        item.ClaimButton = SpriteButton(rect, "Claim", SubAchievementItemUI.ClaimText, "sprites/ui/buttons/green", new Vector2(180, 90), new Vector2(240, 0));
    }
}
