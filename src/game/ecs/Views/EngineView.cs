using Tumbleberry.Platform.Engine;

namespace Game.Ecs.View;

/// <summary>The scene view of one entity.</summary>
public abstract class EngineView : Behaviour
{
    public GameEntity? linkedEntity;

    public abstract void Initialize(GameEntity entity);

    public abstract void CleanUpAndUnlinkView(bool disableView);
}
