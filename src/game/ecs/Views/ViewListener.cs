using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>One part of a board object's view that follows some of its entity's components.</summary>
public abstract class ViewListener : Behaviour
{
    public abstract void Initialize(GameEntity entity);

    public abstract void CleanUp(GameEntity entity);
}
