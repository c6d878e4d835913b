/*
 * Flattens the action lists held by board-object configurations into one list without repeats.
 * From walks each configuration's component prototypes, asks ListsOf for the lists a prototype
 * carries, and appends an action when it is first met. ActionInjectionService then injects what
 * AllActions holds, so an action left out gets no services there.
 */
namespace Tarnwell.Framework.Actions;

/// <summary>Every action asset the game uses; the ones listed here are given the scene's services.</summary>
public sealed class ActionDataContainer
{
    public List<BaseAction> AllActions { get; set; } = [];

    /// <summary>Lists every action of the configurations' prototypes once, in configuration and list order.</summary>
    public static ActionDataContainer From(IEnumerable<Game.Ecs.BoardObjectConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        // Compared by instance, not content: one action shared by three lists is added once, while
        // two separate actions with the same settings both stay, as each needs its own injection.
        var seen = new HashSet<BaseAction>(ReferenceEqualityComparer.Instance);
        var container = new ActionDataContainer();
        foreach (var config in configs)
        {
            foreach (var prototype in config.ComponentPrototypes)
            {
                foreach (var list in ListsOf(prototype))
                {
                    foreach (var action in list)
                    {
                        if (action is not null && seen.Add(action))
                        {
                            container.AllActions.Add(action);
                        }
                    }
                }
            }
        }

        return container;
    }

    private static IEnumerable<List<BaseAction>> ListsOf(object? prototype)
    {
        // The first matching case alone runs; null or a prototype of another kind yields no lists.
        // A new component kind with actions needs a case here.
        switch (prototype)
        {
            case Game.Ecs.IDropComponent drop:
                yield return drop.OnDropActions;
                break;
            case Game.Ecs.IOnSpawnComponent onSpawn:
                yield return onSpawn.OnSpawnFromMergeActions;
                yield return onSpawn.OnSpawnFromDropActions;
                break;
            case Game.Ecs.IPhysicsComponent physics:
                yield return physics.OnCollideActions;
                yield return physics.OnCollideEnterActions;
                break;
            case Game.Ecs.IMergeConfigComponent merge:
                yield return merge.OnMergeActions;
                break;
            case Game.Ecs.IMergeDetectorComponent detector:
                yield return detector.OnMergeDetectedActions;
                break;
        }
    }
}
