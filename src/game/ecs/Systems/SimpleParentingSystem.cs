/*
 * Each Execute walks the entities that have a SimpleParent and either marks a child destroyable or
 * copies its parent's position and rotation onto it.
 */
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>Keeps child objects on their parents and takes them off the board with them.</summary>
public sealed class SimpleParentingSystem : IExecuteSystem
{
    private readonly Group<GameEntity> _group;
    private readonly GameContext _game;

    public SimpleParentingSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _game = contexts.game;
        _group = contexts.game.GetGroup(GameMatcher.SimpleParent);
    }

    public void Execute()
    {
        foreach (var child in _group.GetEntities())
        {
            var parent = child.simpleParent.ParentEntity;
            // A parent only marked destroyable already counts as gone, so its child is marked too.
            // In a chain, a grandchild visited before its own parent is marked follows on a later
            // Execute.
            if (parent is null || !parent.IsEnabled || !_game.HasEntity(parent) || parent.isDestroyable)
            {
                child.isDestroyable = true;
                continue;
            }

            if (child.hasCoreView && parent.hasCoreView)
            {
                var from = parent.coreView.Value.Transform;
                var to = child.coreView.Value.Transform;
                to.Position = from.Position;
                to.Rotation = from.Rotation;
            }
        }
    }
}
