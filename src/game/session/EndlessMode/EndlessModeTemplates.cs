/*
 * Builds the three endless screens by adding a view component to a root object, creating the
 * controls under it and handing them to the view's properties. No listener or game data is
 * attached here; the views do that when they bind to their view models. The HUD stretches its own
 * full-screen rect, whereas the game-over and pause screens start from the panel that
 * ResultScreenTemplates makes. A property left unset here stays null in the view.
 */
using System.Numerics;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The endless run's HUD, pause panel and game-over panel, built in code from the content sprites and registered by key.</summary>
public static class EndlessModeTemplates
{
    /// <summary>
    /// The keys are literal strings equal to the view class names, so renaming a class does not
    /// change them.
    /// </summary>
    public const string GameplayKey = "EndlessModeGameplayUiView";
    public const string GameOverKey = "EndlessModeGameOverUiView";
    public const string PauseKey = "EndlessModePauseUiView";

    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);

    /// <summary>
    /// Receives the build method itself, not a finished object.
    /// </summary>
    public static Template Gameplay { get; } = new(GameplayKey, BuildGameplay);

    public static Template GameOver { get; } = new(GameOverKey, BuildGameOver);

    public static Template Pause { get; } = new(PauseKey, BuildPause);

    public static IEnumerable<Template> All => [Gameplay, GameOver, Pause];

        private static TextLabel Text(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = colour;
        return label;
    }

    /// <summary>
    /// The root itself becomes the stretched rect, so the corner and edge anchors of the HUD
    /// elements refer to the full area.
    /// </summary>
    private static LayoutRect FullScreen(SceneObject root)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        return rect;
    }

    /// <summary>The result screens' dimmed panel with its header; the dim answers a press when <paramref name="dimPressable"/>.</summary>
    private static (LayoutRect Panel, Button? Dim) Panel(SceneObject root, BaseUiView view, ScreenEnum screen, string title, bool dimPressable)
    {
        var panel = ResultScreenTemplates.Panel(root, view, screen);
        ResultScreenTemplates.Title(panel, title);
        // Looked up by name among the root's direct children, so the panel has to be built first;
        // First throws when no child is called "Dim".
        var dim = root.Transform.Children.First(child => child.SceneObject.Name == "Dim").SceneObject;
        return (panel, dimPressable ? dim.AddComponent<Button>() : null);
    }

    private static void BuildGameplay(SceneObject root)
    {
        var view = root.AddComponent<EndlessModeGameplayUiView>();
        view.Screen = ScreenEnum.GameMode;
        view.Layer = ScreenLayer.Main;
        // The HUD gives way to the pause screen and returns within one run, and its view builds
        // the power-up buttons only once per binding.
        view.ShouldCacheView = true;
        var rect = FullScreen(root);

        // Offsets run right and up from the anchor: (40, -40) moves the button 40 right and 40
        // down from the top left corner, and (-40, -40) moves the score plate inwards from the top
        // right.
        var pause = UiBuilder.Image(rect, "Pause", Color.White, new Vector2(110, 110), new Vector2(40, -40), AnchorPreset.TopLeft,
            ResultScreenTemplates.UiSprite("sprites/ui/buttons/round_blue", 120, 120));
        view.PauseButton = pause.SceneObject.AddComponent<Button>();
        // The icon lies over the button, so it must not take the pointer or it could catch presses
        // meant for the button.
        UiBuilder.Image(pause.LayoutRect, "Icon", Color.White, new Vector2(64, 64), sprite: ResultScreenTemplates.UiSprite("sprites/ui/icons/pause", 128, 128)).TakesPointer = false;

        var score = UiBuilder.Image(rect, "Score", Color.White, HudTemplates.PlateSize, new Vector2(-40, -40), AnchorPreset.TopRight,
            ResultScreenTemplates.UiSprite("sprites/ui/hud_plate", 260, 96)).LayoutRect;
        Text(score, "Caption", "Score", HudTemplates.CaptionFontSize, new Vector2(260, 42), new Vector2(0, 28), Color.FromBytes(0xFF, 0xE9, 0xB8)).Bold = true;
        var value = Text(score, "Value", "0", HudTemplates.FigureFontSize, new Vector2(270, 64), new Vector2(0, -18), Color.White);
        value.Bold = true;
        // Names only the label to write to; the view sets the formatter and the score source when
        // it binds.
        view.ScoreLabel.ReferencedComponent = value;

        var next = UiBuilder.Image(rect, "Next", Color.White, new Vector2(132, 132), new Vector2(0, -40), AnchorPreset.TopCenter, ResultScreenTemplates.UiSprite("sprites/ui/slot", 132, 132)).LayoutRect;
        // Made without a sprite, since the bound preview data supplies it.
        view.NextObjectPreview.ReferencedComponent = UiBuilder.Image(next, "Preview", Color.White, new Vector2(110, 110));

        var powerUps = UiBuilder.Element(rect, "PowerUps", AnchorPreset.BottomCenter, new Vector2(520, 150), new Vector2(0, 30));
        var row = powerUps.SceneObject.AddComponent<RowLayout>();
        row.Spacing = 40;
        row.Align = AnchorPreset.MiddleCenter;
        // Left empty on purpose: on binding, the view destroys any children of this container and
        // adds one button per power-up id, which the row then spaces.
        view.PowerUpContainer = powerUps.Transform;
        view.PowerUpButtonTemplate = HudTemplates.PowerUpButton;
    }

    private static void BuildGameOver(SceneObject root)
    {
        var view = root.AddComponent<EndlessModeGameOverUiView>();
        // The dim gets no button here, so the second value is null and a press beside the panel
        // does nothing.
        var (panel, _) = Panel(root, view, ScreenEnum.LevelComplete, "Game over", dimPressable: false);
        UiBuilder.Image(panel, "Trophy", Color.White, new Vector2(150, 150), new Vector2(0, 170), sprite: ResultScreenTemplates.UiSprite("sprites/ui/icons/trophy", 128, 128));
        view.ScoreLabel.ReferencedComponent = Text(panel, "Score", "0", 72, new Vector2(500, 90), new Vector2(0, 50), Ink);
        var best = Text(panel, "NewBest", "New best!", 40, new Vector2(400, 56), new Vector2(0, -10), new Color(0.85f, 0.3f, 0.1f, 1f));
        best.Bold = true;
        view.NewHighScoreObject = best.SceneObject;

        // The plate is the parent of the icon and the amount, so switching RewardsContainer off
        // hides all three together. Both children are made blank for the view to fill.
        var rewards = UiBuilder.Image(panel, "Reward", Color.White, new Vector2(300, 96), new Vector2(0, -100), sprite: ResultScreenTemplates.UiSprite("sprites/ui/hud_plate", 260, 96));
        view.RewardIcon = UiBuilder.Image(rewards.LayoutRect, "Icon", Color.White, new Vector2(72, 72), new Vector2(-90, 0));
        view.RewardAmountText = Text(rewards.LayoutRect, "Amount", string.Empty, 44, new Vector2(170, 80), new Vector2(40, 0), Color.White);
        view.RewardsContainer = rewards.SceneObject;
        view.ContinueButton = ResultScreenTemplates.SpriteButton(panel, "Continue", "Continue", "green", new Vector2(0, -250));
    }

    private static void BuildPause(SceneObject root)
    {
        var view = root.AddComponent<EndlessModePauseUiView>();
        view.ShouldCacheView = true;
        var (panel, dim) = Panel(root, view, ScreenEnum.Settings, "Paused", dimPressable: true);
        // The view wires the dim to RequestContinue, the same as the Continue button.
        view.BackgroundButton = dim;
        // The rows sit 110 apart at 170, 60 and -50; with boxes 80 high that leaves a gap of 30.
        // The buttons below follow in steps of 120, at -170 and -290.
        view.MusicToggle = Switch(panel, "Music", "Mute music", 170);
        view.SoundToggle = Switch(panel, "Sound", "Mute sounds", 60);
        view.HapticsToggle = Switch(panel, "Haptics", "No vibration", -50);
        view.ContinueButton = ResultScreenTemplates.SpriteButton(panel, "Continue", "Continue", "green", new Vector2(0, -170));
        view.QuitButton = ResultScreenTemplates.SpriteButton(panel, "Quit", "Quit", "grey", new Vector2(0, -290));
    }

    private static Toggle Switch(LayoutRect panel, string name, string caption, float y)
    {
        // Measured from their centres, the caption covers x from -230 to 110 and the toggle from
        // 130 to 210, so 20 stays free between them. A wider caption box would run under the
        // toggle.
        var label = Text(panel, name + "Caption", caption, 40, new Vector2(340, 80), new Vector2(-60, y), Ink);
        // Text centres its label; left alignment makes captions of different lengths start at the
        // same x.
        label.Alignment = HorizontalAlignment.Left;
        return UiBuilder.Toggle(panel, name, new Vector2(80, 80), new Vector2(170, y));
    }
}
