using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Turns a collision record of two objects that may merge into a merge request, locking both. Resting pairs
/// are recorded only while they could merge, so whatever may make a pair mergeable offers its contacts again.
/// </summary>
public sealed class MergeRequestOnCollisionSystem : IExecuteSystem, IInitializeSystem, ITearDownSystem
{
    private readonly Group<CollisionsEntity> _group;

    // The records change every frame, so a snapshot of the group would be a new array every frame.
    private readonly List<CollisionsEntity> _records = [];
    private readonly SignalBus _signalBus;
    private readonly Group<GameEntity> _locked;
    private readonly Group<GameEntity> _objectives;
    private readonly Group<GameEntity> _mergeConfigs;
    private readonly Group<GameEntity> _tags;
    private readonly GroupChanged<GameEntity> _changed = (_, entity, _, _) => RestingContacts.Refresh(entity);
    private readonly GroupUpdated<GameEntity> _updated = (_, entity, _, _, _) => RestingContacts.Refresh(entity);
    private bool _watching;

    public MergeRequestOnCollisionSystem(Contexts contexts, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(signalBus);
        _group = contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);
        _signalBus = signalBus;
        _locked = contexts.game.GetGroup(GameMatcher.LockedForMerge);
        _objectives = contexts.game.GetGroup(GameMatcher.Objective);
        _mergeConfigs = contexts.game.GetGroup(GameMatcher.MergeConfig);
        _tags = contexts.game.GetGroup(GameMatcher.ObjectTag);
    }

    public void Initialize()
    {
        if (_watching)
        {
            return;
        }

        _watching = true;
        _locked.EntityRemoved += _changed;
        _objectives.EntityRemoved += _changed;
        _mergeConfigs.EntityAdded += _changed;
        _mergeConfigs.EntityUpdated += _updated;
        _tags.EntityAdded += _changed;
        _tags.EntityUpdated += _updated;
    }

    public void TearDown()
    {
        if (!_watching)
        {
            return;
        }

        _watching = false;
        _locked.EntityRemoved -= _changed;
        _objectives.EntityRemoved -= _changed;
        _mergeConfigs.EntityAdded -= _changed;
        _mergeConfigs.EntityUpdated -= _updated;
        _tags.EntityAdded -= _changed;
        _tags.EntityUpdated -= _updated;
    }

    public void Execute()
    {
        foreach (var record in _group.GetEntities(_records))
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

        _records.Clear();
    }

    /// <summary>
    /// Both present and free, same chain and level, and not both collectibles: a collectible merges only with a
    /// partner that is not one. The tag is checked on both sides, so which twin record is read first does not matter.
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

        return AreTwins(a, b) && !(IsCollectible(a) && IsCollectible(b));
    }

    /// <summary>Both of the same chain and level.</summary>
    public static bool AreTwins(GameEntity a, GameEntity? b) =>
        b is not null && a.hasMergeConfig && b.hasMergeConfig && a.mergeConfig.Level == b.mergeConfig.Level
        && string.Equals(a.mergeConfig.ChainId, b.mergeConfig.ChainId, StringComparison.Ordinal);

    private static bool IsCollectible(GameEntity entity) =>
        entity.hasObjectTag && Array.IndexOf(entity.objectTag.Tags, ObjectTagType.COLLECTIBLE) >= 0;
}
