using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Engine;

// Signals every context sees. Value signals are copied into each handler; object signals are one shared record.
namespace Game.Signals;

public readonly record struct EventIsOverSignal(string EventId);

/// <summary>Pushes board objects away from a point.</summary>
public readonly record struct GenerateExplosiveForceSignal(Vector3 ExplosionPosition, float ExplosionForce, float ExplosionRadius);

/// <summary>Points a merge earned, with where it happened for the floating score.</summary>
public readonly record struct MergeScoreSignal(int ScoreToAdd, Vector3 MergePosition);

public sealed record MetagameInstantiatedSignal;

public readonly record struct OnApplicationFocusSignal(bool HasFocus);

public readonly record struct OnApplicationPauseSignal(bool IsPaused);

public readonly record struct OnApplicationQuitSignal;

/// <summary>The start-up task graph is done; sent once, before the first scene is requested.</summary>
public readonly record struct OnBootstrapInitialisationComplete;

public sealed record OnCoreAppInitCompleteSignal;

/// <summary>The ECS runner is creating its systems; listeners may request custom systems while it is handled.</summary>
public readonly record struct OnEcsSystemCreationStartedSignal;

public readonly record struct OnEndlessModeCompletedSignal;

public readonly record struct OnGameOverSignal(GameOverType GameOverType);

/// <summary>Play resumed after a continue.</summary>
public readonly record struct OnGameResumedSignal(bool SpawnNewHeldObject);

public readonly record struct OnGameStartedSignal;

public readonly record struct OnLevelInitialiseCompleteSignal;

public readonly record struct OnLevelInitialiseStartSignal;

public readonly record struct OnLifeChangedSignal(int NewLives);

public readonly record struct OnMainMenuInitialisedSignal;

public readonly record struct OnRequestShopContextualFlowSignal;

public readonly record struct OnSceneLoadedSignal(SceneType LoadedScene);

/// <summary>Asks every holder of local player data to drop it.</summary>
public readonly record struct RemoveAllPlayerDataSignal;

/// <summary>Adds a custom ECS system of <see cref="SystemType"/> to the tick phase <see cref="ExecuteType"/>.</summary>
public sealed record RequestAddEcsSystemSignal(Type SystemType, EcsSystemExecuteType ExecuteType);

public readonly record struct RequestInputLockSignal(InputLockType Type);

/// <summary>Lets the held object fall where it waits, as a tap on the board does: a tutorial's tap on its lane drops.</summary>
public readonly record struct RequestDropHeldObjectSignal;

public readonly record struct UpdateObjectiveClearSignal(int Amount, int Id, ObjectiveClearType ObjectiveClearType, SceneObject ClearedObject);

public readonly record struct UpdateObjectiveCollectSignal(
    int Amount,
    int Id,
    SceneObject CollectedObject,
    ObjectiveCollectType ObjectiveCollectType,
    SceneObject DooberPrefab,
    float DooberLifeTime);

/// <summary>
/// The app needs an update. <see cref="ToVersion"/> is the minimum version for a hard update and the
/// soft-update start version for a soft one.
/// </summary>
public readonly record struct UpdateRequiredSignal(UpdateTypeNeeded UpdateTypeNeeded, string ToVersion);

/// <summary>Selects the level to play again.</summary>
public readonly record struct OnRequestSetSelectedLevelIndexSignal;

public readonly record struct RequestLoadSceneSignal(SceneType SceneToLoad);

/// <summary>A scene request that will not end in <see cref="OnSceneLoadedSignal"/>: its scene cannot be loaded.</summary>
public readonly record struct OnSceneLoadRefusedSignal(SceneType SceneToLoad);
