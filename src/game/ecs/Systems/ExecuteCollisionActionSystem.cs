using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>
/// Turns collision records into the contact actions of the object that reported them. An object at rest
/// records its stays only while it has stay actions, so new physics data offers its contacts again.
/// </summary>
public sealed class ExecuteCollisionActionSystem : IExecuteSystem, IInitializeSystem, ITearDownSystem
{
    private readonly Group<CollisionsEntity> _group;

    // The records change every frame, so a snapshot of the group would be a new array every frame.
    private readonly List<CollisionsEntity> _records = [];
    private readonly Group<GameEntity> _physics;
    private readonly GroupChanged<GameEntity> _changed = (_, entity, _, _) => RestingContacts.Refresh(entity);
    private readonly GroupUpdated<GameEntity> _updated = (_, entity, _, _, _) => RestingContacts.Refresh(entity);
    private bool _watching;

    public ExecuteCollisionActionSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);
        _physics = contexts.game.GetGroup(GameMatcher.Physics);
    }

    /// <summary>Whether a stay record of the entity runs anything.</summary>
    public static bool HasStayActions(GameEntity entity) =>
        entity is { hasPhysics: true } && entity.physics.OnCollideActions is { Count: > 0 };

    public void Initialize()
    {
        if (!_watching)
        {
            _watching = true;
            _physics.EntityAdded += _changed;
            _physics.EntityUpdated += _updated;
        }
    }

    public void TearDown()
    {
        if (_watching)
        {
            _watching = false;
            _physics.EntityAdded -= _changed;
            _physics.EntityUpdated -= _updated;
        }
    }

    public void Execute()
    {
        foreach (var record in _group.GetEntities(_records))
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

        _records.Clear();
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
