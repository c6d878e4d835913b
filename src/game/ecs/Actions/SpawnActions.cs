using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Actions;

/// <summary>Spawns a board object where the acting object stands now.</summary>
public sealed class SpawnBoardObjectAction : BaseAction
{
    [Injected(Optional = true)]
    private CoreView.Factory? _coreViewFactory { get; set; }

    [Injected(Optional = true)]
    private EntityConfigService? _entityConfigService { get; set; }

    public BoardObjectConfig? ObjectToSpawn { get; set; }

    /// <summary>Pool of the new view; empty for the default board-object pool.</summary>
    public string? PoolId { get; set; }

    public override void Execute(ActionPayload payload) =>
        SpawnAt.Create(_coreViewFactory, _entityConfigService, ObjectToSpawn, payload, string.IsNullOrEmpty(PoolId) ? null : PoolId);
}

/// <summary>Spawns one board object drawn uniformly from a list where the acting object stands now.</summary>
public sealed class SpawnObjectRandomlyAction : BaseAction
{
    [Injected(Optional = true)]
    private CoreView.Factory? _coreViewFactory { get; set; }

    [Injected(Optional = true)]
    private EntityConfigService? _entityConfigService { get; set; }

    [Injected(Optional = true)]
    private GameEngine? _engine { get; set; }

    public List<BoardObjectConfig> ObjectsToSpawn { get; set; } = [];

    public override void Execute(ActionPayload payload)
    {
        if (ObjectsToSpawn.Count == 0 || _engine is null)
        {
            return;
        }

        var index = _engine.Random.Range(0, ObjectsToSpawn.Count);
        SpawnAt.Create(_coreViewFactory, _entityConfigService, ObjectsToSpawn[index], payload, poolName: null);
    }
}

/// <summary>Makes a scene object from a template beside the acting object, under the same parent.</summary>
public sealed class SpawnObjectAction : BaseAction
{
    [Injected(Optional = true)]
    private DependencyContainer? _container { get; set; }

    /// <summary>The registered template key.</summary>
    public string? ObjectToSpawn { get; set; }

    public override void Execute(ActionPayload payload)
    {
        var target = payload.ActionTargetGameObject;
        if (_container is null || string.IsNullOrEmpty(ObjectToSpawn) || target is not { IsAlive: true })
        {
            return;
        }

        _container.InstantiateTemplate(ObjectToSpawn, target.Transform.Position, 0f, target.Transform.Parent);
    }
}

internal static class SpawnAt
{
    public static void Create(CoreView.Factory? factory, EntityConfigService? configs, BoardObjectConfig? config, ActionPayload payload, string? poolName)
    {
        if (factory is null)
        {
            return;
        }

        // Where the object stands when the action runs, not when it was requested.
        var target = payload.ActionTargetGameObject;
        var alive = target is { IsAlive: true };
        var position = alive ? target!.Transform.Position : payload.ActionTargetPosition;
        var rotation = alive ? target!.Transform.Rotation : 0f;
        factory.Create(new BoardObjectSpawnRequestData(
            Config: configs?.GetConfigEntity(config?.Id),
            SpawnPosition: position,
            SpawnRotation: rotation,
            IsVisibleOnSpawn: true,
            PoolName: poolName,
            IsCheckingObjective: false,
            OnSpawnType: SpawnType.NONE,
            IsTappable: true));
    }

    public static Vector3 PositionNow(ActionPayload payload) =>
        payload.ActionTargetGameObject is { IsAlive: true } target ? target.Transform.Position : payload.ActionTargetPosition;
}
