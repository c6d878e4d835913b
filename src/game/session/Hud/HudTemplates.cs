/*
 * Builds the HUD's object trees in code. Each Template pairs a key with a build method that
 * receives a root, adds the view component and its children, and stores the parts in the view's
 * properties, so the view needn't search the tree. BuildGameplay makes the main screen and hands
 * it the Objective, PowerUpButton and RewardStar templates, from which entries can be created
 * later inside its containers. Small helpers such as Centred, Rimmed, Plate and Row keep texts,
 * plates and rows alike. Positions are offsets with y growing upwards.
 */
using System.Numerics;
using CommandSystem;
using FeedbackSystem.Core;
using Game.Scripts.Feedbacks;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

/// <summary>
/// The level's HUD with its objective entry, power-up button, score-bar star and live-ops counter, built in code
/// from the content sprites and registered by key.
/// </summary>
public static class HudTemplates
{
    public const string GameplayKey = "GameplayUiView";
    public const string ObjectiveKey = "ObjectiveComponentUiView";
    public const string PowerUpButtonKey = "PowerUpComponentUiView";
    public const string RewardStarKey = "RewardStarUiView";
    public const string EventScoreKey = "EventHudScoreView";

    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);

    // The plates are deep plum glass: their words are cream and their figures white, each with a plum rim so
    // they stay sharp at half size and over the sky behind.
    private static readonly Color Caption = Color.FromBytes(0xFF, 0xE9, 0xB8);
    private static readonly Color Rim = Color.FromBytes(0x3A, 0x1F, 0x4D);
    private static readonly Color Cream = Color.FromBytes(0xFF, 0xF3, 0xE0);
    private static readonly Color DarkPlate = new(0.8f, 0.8f, 0.8f, 1f);

    public const float CaptionFontSize = 34f;
    public const float FigureFontSize = 56f;
    public static readonly Vector2 PlateSize = new(300, 128);

    /// <summary>The limit plate's figure for a level with neither a move nor a time limit.</summary>
    public const string InfinityFigure = "\u221e";

    public static Template Gameplay { get; } = new(GameplayKey, BuildGameplay);

    public static Template Objective { get; } = new(ObjectiveKey, BuildObjective);

    public static Template PowerUpButton { get; } = new(PowerUpButtonKey, BuildPowerUpButton);

    public static Template RewardStar { get; } = new(RewardStarKey, BuildRewardStar);

    /// <summary>A live-ops event's counter for events whose HUD asset brings none of its own.</summary>
    public static Template EventScore { get; } = new(EventScoreKey, BuildEventScore);

    /// <summary>
    /// A template added to this class has to be listed here too, or code that walks this list won't
    /// see it.
    /// </summary>
    public static IEnumerable<Template> All => [Gameplay, Objective, PowerUpButton, RewardStar, EventScore];

    private static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    private static TextLabel Centred(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Ink;
        return label;
    }

    /// <summary>
    /// The offset is taken from the anchor, so (40, -40) at the top left and (-40, -40) at the top
    /// right both move the plate inwards by 40.
    /// </summary>
    private static LayoutRect Plate(LayoutRect parent, string name, Vector2 position, AnchorPreset preset) =>
        UiBuilder.Image(parent, name, Color.White, PlateSize, position, preset, UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;

    /// <summary>A light text with a dark rim, for the plates, the counts and the badges.</summary>
    private static TextLabel Rimmed(TextLabel label, Color colour, float rim)
    {
        // Changes the label it is given and returns the same one, so it can wrap Centred in a
        // single expression. The rim colour is used twice: as a glow around the letters and as a
        // fainter underlay 3 units lower.
        label.Color = colour;
        label.Bold = true;
        label.WordWrap = false;
        label.Material = new TextMaterial { GlowColor = Rim, GlowWidth = rim, UnderlayColor = Rim with { A = 0.6f }, UnderlayOffset = new Vector2(0f, -3f) };
        return label;
    }

    private static TextLabel PlateCaption(LayoutRect plate, string text, float width, float x) =>
        Rimmed(Centred(plate, "Caption", text, CaptionFontSize, new Vector2(width, 42), new Vector2(x, 28)), Caption, 3f);

    private static TextLabel PlateFigure(LayoutRect plate, string name, string text, float width, float x) =>
        Rimmed(Centred(plate, name, text, FigureFontSize, new Vector2(width, 64), new Vector2(x, -18)), Color.White, 4f);

    private static void BuildGameplay(SceneObject root)
    {
        // GameplayUiView skips a container, template or toast part that is null without an error,
        // so a forgotten assignment below shows only as something absent from the screen.
        var view = root.AddComponent<GameplayUiView>();
        view.Screen = ScreenEnum.GameMode;
        view.Layer = ScreenLayer.Main;
        view.ShouldCacheView = true;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();

        var limit = Plate(rect, "Limit", new Vector2(40, -40), AnchorPreset.TopLeft);
        UiBuilder.Image(limit, "Icon", Color.White, new Vector2(80, 80), new Vector2(-98, 0), sprite: UiSprite("sprites/ui/icons/moves", 128, 128));
        // The default suits a level limited by moves; the view swaps in TimeCaption for a timed
        // level.
        view.EndConditionCaptionLabel = PlateCaption(limit, "Moves", 190, 34);
        // Moves, Timer and Infinity use the same width and offset, so they lie on top of one
        // another. GameplayUiView activates one of the three at binding, so they don't show
        // together.
        view.MovesLabel.ReferencedComponent = PlateFigure(limit, "Moves", "0", 190, 34);
        view.TimerLabel.ReferencedComponent = PlateFigure(limit, "Timer", string.Empty, 190, 34);
        // The flash starts red and fades within half a second to white, the figure's normal
        // colour, so the timer ends as it began. The view supplies a time condition when it binds
        // the label.
        view.TimerLabel.PostUpdateFeedbacks = new FeedbacksClass([new FeedbackSetUiColour
        {
            Duration = 0.5f,
            ColourGradient = new Gradient(
                [new GradientColorKey(new Color(1f, 0.32f, 0.3f), 0f), new GradientColorKey(Color.White, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]),
        }]);
        view.InfinityImage = PlateFigure(limit, "Infinity", InfinityFigure, 190, 34).SceneObject;

        var score = Plate(rect, "Score", new Vector2(-40, -40), AnchorPreset.TopRight);
        PlateCaption(score, "Score", 260, 0);
        view.ScoreLabel.ReferencedComponent = PlateFigure(score, "Value", "0", 270, 0);
        view.ScoreLabel.SetFormatter(new UiSystem.StringFormatterCommaSeparatedInt());
        BuildScoreBar(view, rect);

        var next = UiBuilder.Image(rect, "Next", Color.White, new Vector2(132, 132), new Vector2(0, -40), AnchorPreset.TopCenter, UiSprite("sprites/ui/slot", 132, 132)).LayoutRect;
        // BindableFruitPreview scales the image's parent. This extra frame takes that scale; were
        // the image a direct child of the slot, the slot would change size with each object's
        // ImageScale.
        var frame = UiBuilder.Element(next, "Frame", AnchorPreset.MiddleCenter, new Vector2(110, 110));
        view.NextObjectPreview.ReferencedComponent = UiBuilder.Image(frame, "Preview", Color.White, new Vector2(110, 110));
        // Both feedbacks use a straight curve from 0 to 1. Reversed, it shrinks the old preview to
        // nothing in 0.15 seconds; the post-update one plays it forwards and grows the new preview
        // in 0.2 seconds.
        view.NextObjectPreview.PreUpdateFeedbacks = new FeedbacksClass([new FeedbackSetUniformScale
        {
            Duration = 0.15f,
            IsReversed = true,
            ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
        }]);
        view.NextObjectPreview.PostUpdateFeedbacks = new FeedbacksClass([new FeedbackSetUniformScale
        {
            Duration = 0.2f,
            ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
        }]);

        // Entries are 120 wide with 12 between them, so four take 4 x 120 + 3 x 12 = 516 of the
        // 520 units and a fifth would need 648.
        view.ObjectivesContainer = Row(rect, "Objectives", AnchorPreset.TopCenter, new Vector2(520, 120), new Vector2(0, -190), 12).Transform;
        view.ObjectiveTemplate = Objective;
        view.PowerUpContainer = Row(rect, "PowerUps", AnchorPreset.BottomCenter, new Vector2(520, 150), new Vector2(0, 30), 40).Transform;
        view.PowerUpButtonTemplate = PowerUpButton;
        var liveOps = UiBuilder.Element(rect, "LiveOps", AnchorPreset.TopRight, new Vector2(160, 300), new Vector2(-20, -150));
        // Counters built from EventScore are 60 high; with gaps of 8, four take 264 of the 300
        // units, stacked from the top right corner.
        var column = liveOps.SceneObject.AddComponent<ColumnLayout>();
        column.Spacing = 8;
        column.Align = AnchorPreset.TopRight;
        view.LiveOpsContainer = liveOps.Transform;

        var toast = UiBuilder.Image(rect, "Toast", Color.White, new Vector2(480, 320), Vector2.Zero, sprite: UiSprite("sprites/ui/panel_small", 480, 320)).LayoutRect;
        // Scale zero hides the toast until it is played, while the object stays active.
        toast.Transform.LocalScale = Vector3.Zero;
        view.ToastNumberLabel = Centred(toast, "Number", string.Empty, 96, new Vector2(400, 130), new Vector2(0, 40));
        view.ToastNumberLabel.Color = new Color(0.85f, 0.1f, 0.1f);
        view.ToastCaptionLabel = Centred(toast, "Caption", "moves left!", 40, new Vector2(440, 60), new Vector2(0, -70));
        var pop = toast.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        pop.Value = Vector3.One;
        pop.Duration = 0.6f;
        // Two yoyo loops run from zero to full size and back, so the toast ends hidden. An odd
        // count would leave it standing over the board at full size.
        pop.Loops = 2;
        pop.LoopMode = LoopMode.Yoyo;
        // Otherwise the toast would pop up as the HUD opens; ShowToast restarts it when needed.
        pop.PlayOnEnable = false;
        view.ToastAnimation = pop;
    }

    private static LayoutRect Row(LayoutRect parent, string name, AnchorPreset preset, Vector2 size, Vector2 position, float spacing)
    {
        var element = UiBuilder.Element(parent, name, preset, size, position);
        var row = element.SceneObject.AddComponent<RowLayout>();
        row.Spacing = spacing;
        row.Align = AnchorPreset.MiddleCenter;
        return element;
    }

    // The bar's stars sit on a shallow arc over the track, so the curve's direction tilts the outer ones.
    private static void BuildScoreBar(GameplayUiView view, LayoutRect parent)
    {
        var container = UiBuilder.Element(parent, "ScoreBar", AnchorPreset.TopCenter, new Vector2(400, 80), new Vector2(0, -160));
        var slider = UiBuilder.Slider(container, "Track", new Vector2(400, 44), new Vector2(0, -18), 0f);
        // These lookups rely on UiBuilder.Slider putting an Image on the track and on the fill;
        // without one the build stops with a null reference.
        slider.SceneObject.GetComponent<Image>()!.Sprite = UiSprite("sprites/ui/bar_back", 400, 44);
        slider.SceneObject.GetComponent<Image>()!.Color = Color.White;
        var fill = slider.Fill!.SceneObject.GetComponent<Image>()!;
        fill.Sprite = UiSprite("sprites/ui/bar_fill", 400, 44);
        fill.Color = Color.White;
        slider.Handle!.SceneObject.SetActive(false);
        slider.Interactable = false;
        var animated = slider.SceneObject.AddComponent<UiSystem.AnimatedSlider>();
        animated.SliderComponent = slider;
        view.ScoreBar.ReferencedComponent = animated;

        var stars = UiBuilder.Element(container, "Stars", AnchorPreset.MiddleCenter, new Vector2(400, 80));
        var curve = stars.SceneObject.AddComponent<Tarnwell.Framework.BezierCurve>();
        // The ends lie at x -200 and 200, matching the 400-wide track, and the middle two points
        // are raised by 14. If the track's width changes, these must change with it.
        curve.Points = [new Vector3(-200, 0, 0), new Vector3(-70, 14, 0), new Vector3(70, 14, 0), new Vector3(200, 0, 0)];
        view.ScoreBar.Curve = curve;
        view.ScoreBar.StarsParent = stars.Transform;
        view.ScoreBar.StarTemplate = RewardStar;
        view.ScoreBarContainer = container.SceneObject;
    }

    private static void BuildRewardStar(SceneObject root)
    {
        var star = root.AddComponent<RewardStarUiView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(48, 48);
        UiBuilder.Image(rect, "Empty", Color.White, new Vector2(48, 48), sprite: UiSprite("sprites/ui/icons/star_empty", 128, 128));
        // The lit star covers the empty one at the same place and size. Only it goes into
        // ToggleObjects, so switching it off uncovers the empty star.
        var lit = UiBuilder.Image(rect, "Lit", Color.White, new Vector2(48, 48), sprite: UiSprite("sprites/ui/icons/star", 128, 128));
        star.ToggleObjects.Add(lit.SceneObject);
        var pop = lit.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.PunchScale;
        pop.Value = new Vector3(0.4f, 0.4f, 0f);
        pop.Duration = 0.4f;
        pop.PlayOnEnable = false;
        star.Animation = pop;
    }

    // The count sits in the stock badge; with none left a plus badge invites a purchase instead.
    private static void BuildPowerUpButton(SceneObject root)
    {
        var view = root.AddComponent<PowerUpComponentUiView>();
        root.AddComponent<TutorialMaskComponent>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(130, 140);
        view.Canvas = root.AddComponent<Canvas>();
        // The face carries the Button and is the part meant to take the tap. The icon, badges and
        // lock drawn over it have TakesPointer switched off, since they could otherwise catch the
        // pointer first.
        var face = UiBuilder.Image(rect, "Button", Color.White, new Vector2(120, 120), new Vector2(0, 6), sprite: UiSprite("sprites/ui/buttons/round_blue", 120, 120));
        view.Button = face.SceneObject.AddComponent<Button>();
        view.PowerUpImage = UiBuilder.Image(face.LayoutRect, "Icon", Color.White, new Vector2(84, 84));
        view.PowerUpImage.TakesPointer = false;

        // The view hides the count on a locked button; the green badge goes with it, so a locked button with
        // stock shows no empty badge.
        var stock = UiBuilder.Element(rect, "Stock", AnchorPreset.MiddleCenter, new Vector2(60, 60), new Vector2(44, -40));
        var badge = UiBuilder.Image(stock, "Badge", Color.White, new Vector2(60, 60), sprite: UiSprite("sprites/ui/buttons/round_green", 120, 120));
        badge.TakesPointer = false;
        view.CountText = Rimmed(Centred(stock, "Count", "0", 38, new Vector2(60, 60), Vector2.Zero), Color.White, 3f);
        view.StockNotification = stock.SceneObject;
        // The follower is attached to the stock group, not to the badge it switches, so hiding the
        // badge doesn't hide the follower too.
        var follow = stock.SceneObject.AddComponent<ShownWith>();
        follow.Shown = badge.SceneObject;
        follow.Leader = view.CountText.SceneObject;

        // Same offset as the stock group, because the two badges stand in for each other: one with
        // stock left, the other with none.
        var buy = UiBuilder.Image(rect, "Buy", Color.White, new Vector2(60, 60), new Vector2(44, -40), sprite: UiSprite("sprites/ui/buttons/round_orange", 120, 120));
        buy.TakesPointer = false;
        UiBuilder.Image(buy.LayoutRect, "Plus", Color.White, new Vector2(34, 34), sprite: UiSprite("sprites/ui/icons/plus", 128, 128)).TakesPointer = false;
        view.PurchaseNotification = buy.SceneObject;

        // Added last and at the face's own offset of (0, 6), so the lock lies over the middle of
        // the button.
        var locked = UiBuilder.Image(rect, "Lock", new Color(1f, 1f, 1f, 0.95f), new Vector2(64, 64), new Vector2(0, 6), sprite: UiSprite("sprites/ui/icons/lock", 128, 128));
        locked.TakesPointer = false;
        view.ProgressionLock = locked.SceneObject;
    }

    private static void BuildEventScore(SceneObject root)
    {
        // Must sit on the root: GameplayViewModel looks for it there and destroys the object when
        // it isn't found.
        var counter = root.AddComponent<EventHudScoreView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(150, 60);
        // A shade darker than the other plates, so its light stripe stays dark enough under the white count.
        var plate = UiBuilder.Image(rect, "Plate", DarkPlate, new Vector2(150, 60), sprite: UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;
        var icon = UiBuilder.Image(plate, "Icon", Color.White, new Vector2(44, 44), new Vector2(-46, 0), sprite: UiSprite("sprites/ui/icons/trophy", 128, 128));
        counter.ParticleAttractionPoint = icon.Transform;
        counter.ScoreText = Rimmed(Centred(plate, "Score", "0", 30, new Vector2(80, 44), new Vector2(20, 0)), Color.White, 3f);
    }

    private static void BuildObjective(SceneObject root)
    {
        var entry = root.AddComponent<ObjectiveComponentUiView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(120, 120);
        UiBuilder.Image(rect, "Slot", Color.White, new Vector2(120, 120), sprite: UiSprite("sprites/ui/slot", 132, 132));
        entry.ObjectiveTypeImage = UiBuilder.Image(rect, "Type", Color.White, new Vector2(72, 72), new Vector2(0, 16));

        // Dark on the slot's cream ring, below the goal's icon rather than over it.
        entry.CounterText = Centred(rect, "Counter", string.Empty, 36, new Vector2(96, 34), new Vector2(0, -40));
        // The reverse of Rimmed, with dark figures in a cream glow, so the properties are set here
        // by hand; Rimmed would force the plum rim.
        entry.CounterText.Color = Rim;
        entry.CounterText.Bold = true;
        entry.CounterText.WordWrap = false;
        entry.CounterText.Material = new TextMaterial { GlowColor = Cream, GlowWidth = 4f };
        entry.CompletionCheckMark = UiBuilder.Image(rect, "Done", Color.White, new Vector2(56, 56), new Vector2(34, -34), sprite: UiSprite("sprites/ui/icons/star", 128, 128)).SceneObject;
        // Starts hidden, so a new entry doesn't look completed before its view turns the mark on.
        entry.CompletionCheckMark.SetActive(false);
        entry.ParticleAttractionPoint = entry.ObjectiveTypeImage.Transform;
    }
}
