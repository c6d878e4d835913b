/*
 * Two feedbacks that run a colour sweep, one on UI graphics and one on text labels. On play, each
 * asks FeedbackGraphicTargets for its targets, which are the custom objects if there are any and
 * otherwise the one component found on the reference object, and starts one unawaited animation
 * per target. With no target the helper logs a warning and returns an empty list, so the loop body
 * does not run.
 */
using FeedbackSystem.Core;
using Game.Scripts.Feedbacks;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Feedbacks.Implementations;

/// <summary>Sweeps UI graphics through a gradient at the times a curve picks.</summary>
public sealed class FeedbackUIColorGradientAnimation : FeedbackBase
{
    public AnimationCurve? AnimationCurve { get; set; }

    public Gradient ColourGradient { get; set; } = new();

    public bool UseTimeScale { get; set; } = true;

    public CanvasGraphic[]? CustomObjects { get; set; }

    public override void PlayFeedback(object? payload)
    {
        foreach (var graphic in FeedbackGraphicTargets.Resolve(CustomObjects, ReferenceObject, "[Feedback Set UI Colour]"))
        {
            AnimationUtils.UniColourUiGradientCurve(graphic, CancellationToken.None, AnimationCurve, ColourGradient, Duration, UseTimeScale).Forget();
        }
    }
}

/// <summary>Sweeps text colour gradients at the times a curve picks.</summary>
public sealed class FeedbackTextGradientColorGradientAnimation : FeedbackBase
{
    public AnimationCurve? AnimationCurve { get; set; }

    public Gradient ColourGradient { get; set; } = new();

    public bool UseTimeScale { get; set; } = true;

    /// <summary>
    /// Goes only to the text animation; the graphic sweep takes no such flag.
    /// </summary>
    public bool PreserveExistingGradient { get; set; } = true;

    public TextLabel[]? CustomObjects { get; set; }

    public override void PlayFeedback(object? payload)
    {
        // The log prefix matches the one used for graphics; the type name in the message,
        // TextLabel, tells the two apart.
        foreach (var text in FeedbackGraphicTargets.Resolve(CustomObjects, ReferenceObject, "[Feedback Set UI Colour]"))
        {
            AnimationUtils.UniColourTextGradientCurve(text, CancellationToken.None, AnimationCurve, ColourGradient, Duration, UseTimeScale,
                PreserveExistingGradient).Forget();
        }
    }
}
