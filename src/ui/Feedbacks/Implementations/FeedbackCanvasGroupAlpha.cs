/*
 * Starts one fade per listed canvas group when played, from StartValue to EndValue over the
 * inherited Duration, and returns without waiting for the fades to finish.
 */
using FeedbackSystem.Core;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Game.Scripts.Feedbacks;

/// <summary>Fades canvas groups from one alpha to another.</summary>
public sealed class FeedbackCanvasGroupAlpha : FeedbackBase
{
    public float StartValue { get; set; }

    public float EndValue { get; set; } = 1f;

    public bool UseTimescale { get; set; } = true;

    public UiGroup[]? ReferenceObjects { get; set; }

    public override void PlayFeedback(object? payload)
    {
        // A null and an empty array both end here; the reference object only gives the warning its
        // name and is not faded in their place.
        if (ReferenceObjects is not { Length: > 0 })
        {
            Logger.Global.Warn("[Feedback Canvas Group Alpha] No CanvasGroups referenced by " + ReferenceObject?.Name + "; skipping.", ReferenceObject);
            return;
        }

        foreach (var group in ReferenceObjects)
        {
            AnimationUtils.UniFade(group, CancellationToken.None, StartValue, EndValue, Duration, UseTimescale).Forget();
        }
    }
}
