using FeedbackSystem.Core;
using Tumbleberry.Platform.Tween;

namespace Game.Scripts.Feedbacks;

/// <summary>Plays a configured tween; its length is its own, the duration only weighs in the list's wait.</summary>
public sealed class FeedbackPlayTweenAnimation : FeedbackBase
{
    public TweenAnimation? TweenAnimation { get; set; }

    public override void PlayFeedback(object? payload) => TweenAnimation?.Play();
}
