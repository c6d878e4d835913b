/*
 * Builds the splash and the update popup as object trees and connects their parts to the view
 * components that drive them. Each template holds a build method that receives the root object,
 * adds the view, passes it through Root for its screen, layer and full-size rectangle, and then
 * adds the children. Look draws the part of the splash that BuildOpening shows too, so both stay
 * alike. The views fill in texts and switch parts on or off later, through the properties set
 * here.
 */
using System.Numerics;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UI;

/// <summary>The start-up scene's screens, built in code from the content sprites: the splash and the update popup.</summary>
public static class StartupScreenTemplates
{
    public const string SplashKey = "BootstrapSplashScreenView";
    public const string UpdatePopupKey = "UpdateAppPopupView";
    public const string Title = "Tumbleberry";
    public const string LoadingText = "Loading…";
    public const string RetryText = "Retry";
    public const string UpdateTitle = "Update available";
    public const string UpdateBody = "A new version of Tumbleberry is ready.";

    private static readonly Color Backdrop = new(0.42f, 0.22f, 0.45f, 1f);
    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);
    /// <summary>
    /// Matches the 360 by 120 given to the sprite in SpriteButton; change both together.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(360, 120);

    /// <summary>
    /// The build method is handed over here, not called.
    /// </summary>
    public static Template Splash { get; } = new(SplashKey, BuildSplash);

    public static Template UpdatePopup { get; } = new(UpdatePopupKey, BuildUpdatePopup);

    /// <summary>
    /// Gives the view its screen and layer and makes the root fill its parent; the returned
    /// rectangle is the parent for the screen's content.
    /// </summary>
    private static LayoutRect Root(SceneObject root, BaseUiView view, ScreenEnum screen, ScreenLayer layer)
    {
        view.Screen = screen;
        view.Layer = layer;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        return rect;
    }

    private static TextLabel Centred(LayoutRect parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, box, position);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = colour;
        return label;
    }

    private static Button SpriteButton(LayoutRect parent, string name, string text, string colour, Vector2 position)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, ButtonSize, position, Color.White);
        // The colour is the last part of the sprite key, so "green" reads
        // sprites/ui/buttons/green. The lookup counts on UiBuilder.Button putting an Image on the
        // button's own object.
        button.SceneObject.GetComponent<Image>()!.Sprite = Sprite.FromKey("sprites/ui/buttons/" + colour, 360, 120);
        return button;
    }

    /// <summary>
    /// The splash's look with nothing behind it, in a canvas like the scene's on an engine of its own: what the window
    /// shows while the game is composed, before the splash's view and its context exist.
    /// </summary>
    public static void BuildOpening(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var container = CanvasContainer.Build(engine.CreateObject("Opening"));
        // Repeats the layout steps of Root, which can't be used here because it needs a view to
        // give a screen and layer to.
        var rect = container.MainLayer.SceneObject.CreateChild("Splash").AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();
        Look(rect);
    }

    /// <summary>
    /// Shared by BuildOpening and BuildSplash, so it takes only a rectangle and touches no view.
    /// </summary>
    private static void Look(LayoutRect rect)
    {
        UiBuilder.Image(rect, "Backdrop", Backdrop, Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var title = Centred(rect, "Title", Title, 96, new Vector2(900, 160), new Vector2(0, 220), Color.White);
        title.Bold = true;
        Centred(rect, "Loading", LoadingText, 44, new Vector2(700, 80), new Vector2(0, -40), Color.White);
    }

    private static void BuildSplash(SceneObject root)
    {
        var view = root.AddComponent<BootstrapSplashScreenView>();
        // A second view on the same root: it follows the end of start-up, while the splash view
        // handles the stalled message and Retry.
        root.AddComponent<BootstrapSceneUiView>();
        var rect = Root(root, view, ScreenEnum.BootstrapSceneView, ScreenLayer.Main);
        Look(rect);

        var panel = UiBuilder.Image(rect, "Stalled", Color.White, new Vector2(600, 480), new Vector2(0, -80), sprite: Sprite.FromKey("sprites/ui/panel", 600, 720));
        // The view writes the message into the label and shows the panel while that message is not
        // empty, so all three references must be set for a stop to be visible and Retry to work.
        view.StalledPanel = panel.SceneObject;
        view.StalledLabel = Centred(panel.LayoutRect, "Message", string.Empty, 34, new Vector2(520, 220), new Vector2(0, 70), Ink);
        view.RetryButton = SpriteButton(panel.LayoutRect, "Retry", RetryText, "green", new Vector2(0, -140));
        // Starts hidden, as start-up has not stopped yet; the whole panel is switched, so its
        // label and button go with it.
        panel.SceneObject.SetActive(false);
    }

    private static void BuildUpdatePopup(SceneObject root)
    {
        var view = root.AddComponent<UpdateAppPopupView>();
        var rect = Root(root, view, ScreenEnum.UpdatePopupView, ScreenLayer.Popup);
        // Black at 55 percent opacity over the full screen, leaving what lies behind the popup
        // partly visible.
        UiBuilder.Image(rect, "Dim", new Color(0f, 0f, 0f, 0.55f), Vector2.Zero, preset: AnchorPreset.StretchAll).LayoutRect.Stretch();
        var panel = UiBuilder.Image(rect, "Panel", Color.White, new Vector2(600, 720), sprite: Sprite.FromKey("sprites/ui/panel", 600, 720)).LayoutRect;
        // Centred 330 up in a panel 720 high, the 120 high header reaches 390 and so stands 30
        // above the panel's top edge at 360.
        UiBuilder.Image(panel, "Header", Color.White, new Vector2(540, 120), new Vector2(0, 330), sprite: Sprite.FromKey("sprites/ui/header", 540, 120));
        var title = Centred(panel, "Title", UpdateTitle, 48, new Vector2(500, 100), new Vector2(0, 330), Color.White);
        title.Bold = true;
        Centred(panel, "Body", UpdateBody, 36, new Vector2(520, 220), new Vector2(0, 120), Ink);
        view.UpdateButton = SpriteButton(panel, "Update", "Update", "green", new Vector2(0, -110));
        // The button centres are 140 apart and each is 120 high, which leaves a gap of 20.
        view.CloseButton = SpriteButton(panel, "Close", "Later", "grey", new Vector2(0, -250));
        // The view deactivates this object for a hard update, so a forced update shows only the
        // Update button.
        view.CloseButtonObject = view.CloseButton.SceneObject;
    }
}
