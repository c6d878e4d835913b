/*
 * Starts one gradient sweep per target graphic on play and returns without waiting for them; no
 * curve is passed, only the gradient, the inherited Duration and the time-scale choice.
 */
using FeedbackSystem.Core;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Game.Scripts.Feedbacks;

/// <summary>Sweeps UI graphics through a colour gradient.</summary>
public sealed class FeedbackSetUiColour : FeedbackBase
{
    public Gradient ColourGradient { get; set; } = new();

    public bool UseTimeScale { get; set; } = true;

    /// <summary>
    /// Null or empty falls back to the single CanvasGraphic on the reference object.
    /// </summary>
    public CanvasGraphic[]? CustomObjects { get; set; }

    public override void PlayFeedback(object? payload)
    {
        foreach (var graphic in FeedbackGraphicTargets.Resolve(CustomObjects, ReferenceObject, "[Feedback Set UI Colour]"))
        {
            AnimationUtils.UniColourUiGradient(graphic, CancellationToken.None, ColourGradient, Duration, UseTimeScale).Forget();
        }
    }
}
