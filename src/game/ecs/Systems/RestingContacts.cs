using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>
/// Whether a stay record of a contact at rest is worth making. The fixed step's readers act on one only
/// when the recording object has stay actions or the pair could merge; a level that runs systems of its
/// own may read records in ways nobody can tell, so while one runs every stay is recorded. When what
/// decides this changes on an entity, its resting contacts are offered again.
/// </summary>
public static class RestingContacts
{
    private static int _levelsWithOwnSystems;

    /// <summary>True when a reader acts on a stay record of <paramref name="self"/> touching <paramref name="other"/>.</summary>
    public static bool RecordWanted(GameEntity self, GameEntity? other)
    {
        ArgumentNullException.ThrowIfNull(self);
        return Volatile.Read(ref _levelsWithOwnSystems) > 0
            || ExecuteCollisionActionSystem.HasStayActions(self)
            || MergeRequestOnCollisionSystem.IsValidPair(self, other);
    }

    /// <summary>
    /// False when no reader can act on a stay record of <paramref name="self"/> touching <paramref name="other"/>,
    /// whatever happens before the records are read: no stay actions, and a partner that is no twin by chain and
    /// level (a wall, another fruit). Locks and goals, which may change before then, are left to the readers.
    /// </summary>
    public static bool StayMayBeRead(GameEntity self, GameEntity? other)
    {
        ArgumentNullException.ThrowIfNull(self);
        return Volatile.Read(ref _levelsWithOwnSystems) > 0
            || ExecuteCollisionActionSystem.HasStayActions(self)
            || MergeRequestOnCollisionSystem.AreTwins(self, other);
    }

    /// <summary>Asks the physics world to offer the entity's resting contacts again from the next step.</summary>
    public static void Refresh(GameEntity entity)
    {
        if (entity is { hasCoreView: true } && entity.coreView.Value is { IsAlive: true } view)
        {
            view.Engine.GetExtension<PhysicsWorld>()?.RefreshContacts(view.SceneObject);
        }
    }

    internal static void LevelWithOwnSystemsStarted() => Interlocked.Increment(ref _levelsWithOwnSystems);

    internal static void LevelWithOwnSystemsEnded() => Interlocked.Decrement(ref _levelsWithOwnSystems);
}
