using Tumbleberry.Platform.Engine;

namespace Game.Ecs.View
{
    /// <summary>The scene view of one entity.</summary>
    public abstract class EngineView : Behaviour
    {
        public GameEntity? linkedEntity;

        public abstract void Initialize(GameEntity entity);

        public abstract void CleanUpAndUnlinkView(bool disableView);
    }

    /// <summary>The view of a board object. Its behaviour comes with the board-object views.</summary>
    public abstract partial class CoreView : EngineView
    {
    }
}

namespace Game.Ecs
{
    /// <summary>One part of a board object's view that follows some of its entity's components.</summary>
    public abstract class ViewListener : Behaviour
    {
        public abstract void Initialize(GameEntity entity);

        public abstract void CleanUp(GameEntity entity);
    }
}
