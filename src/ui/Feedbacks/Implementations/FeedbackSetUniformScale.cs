using FeedbackSystem.Core;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Util;

namespace Game.Scripts.Feedbacks;

/// <summary>Scales transforms uniformly along a curve, always in scaled time.</summary>
public sealed class FeedbackSetUniformScale : FeedbackBase
{
    public AnimationCurve? ScaleCurve { get; set; }

    public bool IsReversed { get; set; }

    public Transform[]? CustomObjects { get; set; }

    public override void PlayFeedback(object? payload)
    {
        // No list of one for the usual single target: the preview plays this at every drop.
        var reference = CustomObjects is { Length: > 0 } ? null : (ReferenceObject ?? throw new InvalidOperationException("The scale feedback has no reference object.")).Transform;
        var (from, to) = IsReversed ? (1f, 0f) : (0f, 1f);
        if (reference is not null)
        {
            Play(reference, from, to);
            return;
        }

        foreach (var target in CustomObjects!)
        {
            Play(target, from, to);
        }
    }

    private void Play(Transform target, float from, float to) =>
        AnimationUtils.UniScaleCurve(target, CancellationToken.None, ScaleCurve, from, to, Duration, useTimescale: true).Forget();
}
