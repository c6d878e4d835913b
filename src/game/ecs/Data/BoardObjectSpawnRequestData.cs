using System.Numerics;

namespace Game.Ecs;

/// <summary>Kind of spawn, which decides the spawn actions that run.</summary>
public enum SpawnType
{
    NONE = 0,
    DROP = 1,
    MERGE = 2,
}

/// <summary>
/// A request for one board object. <paramref name="SpawnRotation"/> is the world rotation about z in
/// radians, the engine's own form; the default 0 leaves the object upright. A <paramref name="PoolName"/>
/// of none takes the view from the default board-object pool.
/// </summary>
public readonly record struct BoardObjectSpawnRequestData(
    ConfigEntity? Config,
    Vector3 SpawnPosition,
    float SpawnRotation,
    bool IsVisibleOnSpawn,
    string? PoolName,
    bool IsCheckingObjective,
    SpawnType OnSpawnType,
    bool IsTappable);
