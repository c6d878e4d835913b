using System.Numerics;
using FeedbackSystem.Core;
using Game.Scripts.Feedbacks;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

/// <summary>The level's HUD and its objective entry, built in code from the content sprites and registered by key.</summary>
public static class HudTemplates
{
    public const string GameplayKey = "GameplayUiView";
    public const string ObjectiveKey = "ObjectiveComponentUiView";

    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);

    public static Template Gameplay { get; } = new(GameplayKey, BuildGameplay);

    public static Template Objective { get; } = new(ObjectiveKey, BuildObjective);

    public static IEnumerable<Template> All => [Gameplay, Objective];

    private static Sprite UiSprite(string key, int width, int height) => Sprite.FromKey(key, width, height);

    private static TextLabel Centred(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Ink;
        return label;
    }

    private static LayoutRect Plate(LayoutRect parent, string name, Vector2 position, AnchorPreset preset) =>
        UiBuilder.Image(parent, name, Color.White, new Vector2(260, 96), position, preset, UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;

    private static void BuildGameplay(SceneObject root)
    {
        var view = root.AddComponent<GameplayUiView>();
        view.Screen = ScreenEnum.GameMode;
        view.Layer = ScreenLayer.Main;
        view.ShouldCacheView = true;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();

        var limit = Plate(rect, "Limit", new Vector2(40, -40), AnchorPreset.TopLeft);
        UiBuilder.Image(limit, "Icon", Color.White, new Vector2(64, 64), new Vector2(-90, 0), sprite: UiSprite("sprites/ui/icons/moves", 128, 128));
        view.EndConditionCaptionLabel = Centred(limit, "Caption", "Moves", 22, new Vector2(150, 30), new Vector2(20, 28));
        view.MovesLabel.ReferencedComponent = Centred(limit, "Moves", "0", 40, new Vector2(150, 54), new Vector2(20, -12));
        view.TimerLabel.ReferencedComponent = Centred(limit, "Timer", string.Empty, 40, new Vector2(150, 54), new Vector2(20, -12));
        view.TimerLabel.PostUpdateFeedbacks = new FeedbacksClass([new FeedbackSetUiColour
        {
            Duration = 0.5f,
            ColourGradient = new Gradient(
                [new GradientColorKey(new Color(0.9f, 0.1f, 0.1f), 0f), new GradientColorKey(Ink, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]),
        }]);
        view.InfinityImage = Centred(limit, "Infinity", "\u221e", 48, new Vector2(150, 54), new Vector2(20, -12)).SceneObject;

        var score = Plate(rect, "Score", new Vector2(-40, -40), AnchorPreset.TopRight);
        Centred(score, "Caption", "Score", 22, new Vector2(200, 30), new Vector2(0, 28));
        view.ScoreLabel.ReferencedComponent = Centred(score, "Value", "0", 40, new Vector2(220, 54), new Vector2(0, -12));
        view.ScoreLabel.SetFormatter(new UiSystem.StringFormatterCommaSeparatedInt());
        view.ScoreBarContainer = UiBuilder.Slider(rect, "ScoreBar", new Vector2(400, 44), new Vector2(0, -160), 0f, AnchorPreset.TopCenter).SceneObject;

        var next = UiBuilder.Image(rect, "Next", Color.White, new Vector2(132, 132), new Vector2(0, -40), AnchorPreset.TopCenter, UiSprite("sprites/ui/slot", 132, 132)).LayoutRect;
        var frame = UiBuilder.Element(next, "Frame", AnchorPreset.MiddleCenter, new Vector2(110, 110));
        view.NextObjectPreview.ReferencedComponent = UiBuilder.Image(frame, "Preview", Color.White, new Vector2(110, 110));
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

        view.ObjectivesContainer = UiBuilder.Element(rect, "Objectives", AnchorPreset.TopCenter, new Vector2(520, 120), new Vector2(0, -190)).Transform;
        view.ObjectiveTemplate = Objective;
        view.PowerUpContainer = UiBuilder.Element(rect, "PowerUps", AnchorPreset.BottomCenter, new Vector2(520, 140), new Vector2(0, 40)).Transform;
        view.LiveOpsContainer = UiBuilder.Element(rect, "LiveOps", AnchorPreset.TopRight, new Vector2(160, 300), new Vector2(-20, -160)).Transform;

        var toast = UiBuilder.Image(rect, "Toast", Color.White, new Vector2(480, 320), Vector2.Zero, sprite: UiSprite("sprites/ui/panel_small", 480, 320)).LayoutRect;
        toast.Transform.LocalScale = Vector3.Zero;
        view.ToastNumberLabel = Centred(toast, "Number", string.Empty, 96, new Vector2(400, 130), new Vector2(0, 40));
        view.ToastNumberLabel.Color = new Color(0.85f, 0.1f, 0.1f);
        view.ToastCaptionLabel = Centred(toast, "Caption", "moves left!", 40, new Vector2(440, 60), new Vector2(0, -70));
        var pop = toast.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        pop.Value = Vector3.One;
        pop.Duration = 0.6f;
        pop.Loops = 2;
        pop.LoopMode = LoopMode.Yoyo;
        pop.PlayOnEnable = false;
        view.ToastAnimation = pop;
    }

    private static void BuildObjective(SceneObject root)
    {
        var entry = root.AddComponent<ObjectiveComponentUiView>();
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(120, 120);
        UiBuilder.Image(rect, "Slot", Color.White, new Vector2(120, 120), sprite: UiSprite("sprites/ui/slot", 132, 132));
        entry.ObjectiveTypeImage = UiBuilder.Image(rect, "Type", Color.White, new Vector2(84, 84), new Vector2(0, 10));
        entry.CounterText = Centred(rect, "Counter", string.Empty, 34, new Vector2(100, 40), new Vector2(0, -42));
        entry.CompletionCheckMark = UiBuilder.Image(rect, "Done", Color.White, new Vector2(56, 56), new Vector2(34, -34), sprite: UiSprite("sprites/ui/icons/star", 128, 128)).SceneObject;
        entry.CompletionCheckMark.SetActive(false);
        entry.ParticleAttractionPoint = entry.ObjectiveTypeImage.Transform;
    }
}
