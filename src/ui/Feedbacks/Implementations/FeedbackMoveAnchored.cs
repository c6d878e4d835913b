using System.Numerics;
using FeedbackSystem.Core;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Util;

namespace Game.Scripts.Feedbacks;

/// <summary>
/// Slides a canvas element's anchored position from one place to another; the canvas lays elements out by it, so
/// moving the transform would show nothing.
/// </summary>
public sealed class FeedbackMoveAnchored : FeedbackBase
{
    /// <summary>The element to slide; none takes the reference object's own rectangle.</summary>
    public LayoutRect? Target { get; set; }

    public Vector2 From { get; set; }

    public Vector2 To { get; set; }

    public bool UseTimescale { get; set; } = true;

    public override void PlayFeedback(object? payload)
    {
        var target = Target ?? ReferenceObject?.GetComponent<LayoutRect>()
            ?? throw new InvalidOperationException("The slide feedback has no rectangle to move.");
        AnimationUtils.UniMove(target, CancellationToken.None, new Vector3(From, 0f), new Vector3(To, 0f), Duration, UseTimescale)
            .Forget("[Feedback Move Anchored] slide of " + target.SceneObject.Name);
    }
}
