using System.Numerics;
using FeedbackSystem.Core;
using Game.Scripts.Feedbacks;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

/// <summary>The level's toast: a plum plate with one line of text that slides down from above the screen and back.</summary>
public static class ToastTemplates
{
    public const string DefaultKey = "DefaultToastNotification";

    /// <summary>Where the plate rests: below the HUD and the held object, over the top of the board.</summary>
    public static readonly Vector2 RestPosition = new(0, -480);

    public static readonly Vector2 PlateSize = new(900, 120);

    // Above the top edge, so the slide starts and ends out of sight.
    private static readonly Vector2 OutOfSight = new(0, 160);
    private static readonly Color Plate = new(0.23f, 0.12f, 0.3f, 0.92f);

    public static Template Default { get; } = new(DefaultKey, BuildDefault);

    private static void BuildDefault(SceneObject root)
    {
        var view = root.AddComponent<BaseToastNotificationUiView>();
        view.Screen = ScreenEnum.None;
        view.Layer = ScreenLayer.Alert;
        var rect = root.AddComponent<LayoutRect>();
        rect.SetAnchors(AnchorPreset.StretchAll, setPivot: true);
        rect.Stretch();

        var plate = UiBuilder.Image(rect, "Plate", Plate, PlateSize, OutOfSight, AnchorPreset.TopCenter);
        var text = UiBuilder.Label(plate.LayoutRect, "Text", string.Empty, StandardFonts.Latin, 48, PlateSize - new Vector2(40, 0));
        text.Alignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.Color = Color.White;
        view.TextField = text;

        view.ShowFeedbacks = new FeedbacksClass([new FeedbackMoveAnchored { Target = plate.LayoutRect, From = OutOfSight, To = RestPosition, Duration = 0.35f }]);
        view.HideFeedbacks = new FeedbacksClass([new FeedbackMoveAnchored { Target = plate.LayoutRect, From = RestPosition, To = OutOfSight, Duration = 0.3f }]);
    }
}
