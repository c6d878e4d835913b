using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;

namespace Game.Session;

/// <summary>A star mark of the score bar: hidden until its score is reached, then shown with a pop.</summary>
public sealed class RewardStarUiView : Behaviour
{
    public List<SceneObject> ToggleObjects { get; } = [];

    public TweenAnimation? Animation { get; set; }

    public bool IsShown { get; private set; }

    public void Show()
    {
        IsShown = true;
        ToggleObjects.ForEach(o => o.SetActive(true));
        Animation?.Restart();
    }

    public void Hide()
    {
        IsShown = false;
        ToggleObjects.ForEach(o => o.SetActive(false));
    }
}
