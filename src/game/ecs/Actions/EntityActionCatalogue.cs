/*
 * Pairs the listed action types with their class names in one fixed table, so a name can be
 * matched to a type.
 */
namespace Tarnwell.Framework.Actions;

/// <summary>The action kinds board data may name, each under its class name.</summary>
public static class EntityActionCatalogue
{
    public static readonly IReadOnlyList<(Type Kind, string Name)> Kinds =
    [
        Kind<DestroySelfAction>(),
        Kind<GenerateForceExplosionAction>(),
        Kind<PlayHapticFeedbackAction>(),
        Kind<PlaySfxAction>(),
        Kind<PlayVfxAction>(),
        Kind<SetCollisionDetectionMode>(),
        Kind<SetFaceStateAction>(),
        Kind<SpawnBoardObjectAction>(),
        Kind<SpawnObjectRandomlyAction>(),
        Kind<SpawnObjectAction>(),
        Kind<UpdateObjectiveClearAction>(),
        Kind<UpdateObjectiveCollectAction>(),
    ];

    /// <summary>
    /// The name is read from the type itself, so renaming a class also changes the name that data
    /// must use.
    /// </summary>
    private static (Type Kind, string Name) Kind<T>()
        where T : BaseAction => (typeof(T), typeof(T).Name);
}
