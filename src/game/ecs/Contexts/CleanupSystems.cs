using Tumbleberry.Platform.Ecs;

/// <summary>
/// Destroys, in the clean-up pass, the entities that were in the group when its execute step ran, and
/// only those. It must come right after the systems that read the entities: what they read dies at the
/// end of the pass, while an entity made later in the same pass (by a later system or a view listener)
/// lives on to be read by the next pass instead of vanishing unread.
/// </summary>
public abstract class HandledEntitiesCleanupSystem<TEntity> : IExecuteSystem, ICleanupSystem
    where TEntity : Entity
{
    private readonly Group<TEntity> _group;

    // Retained until the clean-up, so a handled entity destroyed early is not reused as a fresh one in between.
    private readonly List<TEntity> _buffer = [];

    // The group read without a snapshot of it: its members change every pass, and each snapshot would be an array.
    private readonly List<TEntity> _members = [];

    protected HandledEntitiesCleanupSystem(Group<TEntity> group)
    {
        ArgumentNullException.ThrowIfNull(group);
        _group = group;
    }

    public void Execute()
    {
        // A pass that failed before its clean-up leaves its snapshot behind; those entities are still in the group.
        ReleaseBuffer();
        foreach (var entity in _group.GetEntities(_members))
        {
            entity.Retain(this);
            _buffer.Add(entity);
        }

        _members.Clear();
    }

    public void Cleanup()
    {
        try
        {
            foreach (var entity in _buffer)
            {
                if (entity.IsEnabled)
                {
                    entity.Destroy();
                }
            }
        }
        finally
        {
            ReleaseBuffer();
        }
    }

    private void ReleaseBuffer()
    {
        foreach (var entity in _buffer)
        {
            entity.Release(this);
        }

        _buffer.Clear();
    }
}

/// <summary>Destroys the action requests that the pass's action runner has seen.</summary>
public sealed class DestroyExecuteActionListActionsSystem : HandledEntitiesCleanupSystem<ActionsEntity>
{
    public DestroyExecuteActionListActionsSystem(Contexts contexts)
        : base(GroupOf(contexts))
    {
    }

    private static Group<ActionsEntity> GroupOf(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.actions.GetGroup(ActionsMatcher.ExecuteActionList);
    }
}

/// <summary>Destroys the collision records that the step's collision readers have seen.</summary>
public sealed class DestroyEntityCollisionCollisionsSystem : HandledEntitiesCleanupSystem<CollisionsEntity>
{
    public DestroyEntityCollisionCollisionsSystem(Contexts contexts)
        : base(GroupOf(contexts))
    {
    }

    private static Group<CollisionsEntity> GroupOf(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision);
    }
}

/// <summary>The clean-up of the Actions context; goes right after the action runner in the frame tick.</summary>
public sealed class ActionsCleanupSystems : Feature
{
    public ActionsCleanupSystems(Contexts contexts)
    {
        Add(new DestroyExecuteActionListActionsSystem(contexts));
    }
}

/// <summary>The clean-up of the Collisions context; goes right after the collision readers in the fixed step.</summary>
public sealed class CollisionsCleanupSystems : Feature
{
    public CollisionsCleanupSystems(Contexts contexts)
    {
        Add(new DestroyEntityCollisionCollisionsSystem(contexts));
    }
}
