using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>Turns collision records into the contact actions of the object that reported them.</summary>
public sealed class ExecuteCollisionActionSystem : IExecuteSystem
{
    private readonly Group<CollisionsEntity> _group;

    public ExecuteCollisionActionSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);
    }

    public void Execute()
    {
        foreach (var record in _group.GetEntities())
        {
            var collision = record.entityCollision;
            var entity = collision.EntityA;
            if (entity is null || !entity.IsEnabled || !entity.hasPhysics || !entity.hasCoreView || entity.coreView.Value is not { IsAlive: true })
            {
                continue;
            }

            // A record that cannot be handled is reported; the records after it still run their actions.
            try
            {
                Request(entity, collision.CollisionType);
            }
            catch (Exception e)
            {
                Logger.Global.Error("[ExecuteCollisionActionSystem] Collision record of " + entity + " failed: " + e);
            }
        }
    }

    private static void Request(GameEntity entity, CollisionEventType collisionType)
    {
        switch (collisionType)
        {
            case CollisionEventType.OnCollisionEnter:
                entity.RequestExecuteActions(entity.physics.OnCollideEnterActions);
                break;
            case CollisionEventType.OnCollisionStay:
                entity.RequestExecuteActions(entity.physics.OnCollideActions);
                break;
            case CollisionEventType.None:
            case CollisionEventType.OnCollisionExit:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(collisionType), collisionType, "Unknown collision type.");
        }
    }
}
