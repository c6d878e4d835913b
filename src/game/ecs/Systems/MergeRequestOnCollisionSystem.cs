using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>Turns a collision record of two objects that may merge into a merge request, locking both.</summary>
public sealed class MergeRequestOnCollisionSystem : IExecuteSystem
{
    private readonly Group<CollisionsEntity> _group;
    private readonly SignalBus _signalBus;

    public MergeRequestOnCollisionSystem(Contexts contexts, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(signalBus);
        _group = contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);
        _signalBus = signalBus;
    }

    public void Execute()
    {
        foreach (var record in _group.GetEntities())
        {
            var collision = record.entityCollision;
            var a = collision.EntityA;
            var b = collision.EntityB;
            if (!IsValidPair(a, b))
            {
                continue;
            }

            a.isLockedForMerge = true;
            b!.isLockedForMerge = true;
            _signalBus.Fire(new RequestMergeSignal(a, b));
        }
    }

    /// <summary>
    /// Both present and free, same chain and level, and neither a collectible. Collectibles never merge,
    /// so the tag is checked on both sides: which of the two twin records is read first must not matter.
    /// </summary>
    public static bool IsValidPair(GameEntity? a, GameEntity? b)
    {
        if (a is null || b is null || !a.IsEnabled || !b.IsEnabled)
        {
            return false;
        }

        if (a.isLockedForMerge || b.isLockedForMerge || a.isObjective || b.isObjective)
        {
            return false;
        }

        if (!a.hasMergeConfig || !b.hasMergeConfig)
        {
            return false;
        }

        if (!string.Equals(a.mergeConfig.ChainId, b.mergeConfig.ChainId, StringComparison.Ordinal) || a.mergeConfig.Level != b.mergeConfig.Level)
        {
            return false;
        }

        return !IsCollectible(a) && !IsCollectible(b);
    }

    private static bool IsCollectible(GameEntity entity) =>
        entity.hasObjectTag && Array.IndexOf(entity.objectTag.Tags, ObjectTagType.COLLECTIBLE) >= 0;
}
