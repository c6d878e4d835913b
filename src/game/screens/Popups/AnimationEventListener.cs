using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;

namespace Game.UI;

/// <summary>Hands the animation events of its object's animator on to whoever listens, with their names.</summary>
public sealed class AnimationEventListener : Behaviour, IAnimationEventReceiver
{
    public event Action<string>? OnAnimationEvent;

    public void AnimationEvent(string eventName) => OnAnimationEvent?.Invoke(eventName);
}
