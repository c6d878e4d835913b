using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

public static class EntityExtensionMethods
{
    /// <summary>The game entity linked to the object of the other collider of the contact.</summary>
    public static bool TryGetGameEntity(this Collision2D collision, out GameEntity? gameEntity)
    {
        ArgumentNullException.ThrowIfNull(collision);
        return TryGetGameEntity(collision.Other, out gameEntity);
    }

    /// <summary>The game entity linked to the collider's object; none when it has no link or the link holds nothing.</summary>
    public static bool TryGetGameEntity(this Collider2D collider, out GameEntity? gameEntity)
    {
        gameEntity = null;
        if (collider is null || !collider.IsAlive)
        {
            return false;
        }

        return collider.SceneObject.TryGetLinkedEntity(out gameEntity);
    }

    /// <summary>Asks the next frame tick to run <paramref name="actions"/> on the entity, where its view stands now.</summary>
    public static void RequestExecuteActions(this GameEntity? entity, List<BaseAction>? actions)
    {
        if (entity is null || actions is null || actions.Count == 0 || !entity.hasCoreView)
        {
            return;
        }

        var view = entity.coreView.Value;
        if (view is null || !view.IsAlive)
        {
            return;
        }

        var target = view.SceneObject;
        Contexts.sharedInstance.actions.CreateEntity()
            .AddExecuteActionList(actions, new ActionPayload(entity, target, target.Transform.Position));
    }
}
