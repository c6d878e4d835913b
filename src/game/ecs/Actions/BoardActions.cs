using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Tarnwell.Framework.Actions;

/// <summary>Takes the object off the board at the next destroy pass.</summary>
public sealed class DestroySelfAction : BaseAction
{
    public override void Execute(ActionPayload payload)
    {
        if (payload.GameEntity is { IsEnabled: true } entity && !entity.isDestroyable)
        {
            entity.isDestroyable = true;
        }
    }
}

/// <summary>Switches how the object's body detects contacts.</summary>
public sealed class SetCollisionDetectionMode : BaseAction
{
    public CollisionDetectionMode2D CollisionDetectionMode { get; set; }

    public override void Execute(ActionPayload payload)
    {
        if (payload.GameEntity is { IsEnabled: true, hasPhysics: true } entity && entity.physics.Rigidbody2D is { IsAlive: true } body)
        {
            body.CollisionDetection = CollisionDetectionMode;
        }
    }
}

/// <summary>Shows another face; replacing the component lets the face view hear it.</summary>
public sealed class SetFaceStateAction : BaseAction
{
    public FaceState FaceState { get; set; }

    public override void Execute(ActionPayload payload)
    {
        if (payload.GameEntity is not { IsEnabled: true, hasFace: true } entity)
        {
            return;
        }

        var f = entity.face;
        entity.ReplaceFace(f.FaceScale, f.FaceOffset, f.IdleFaceSprite, f.FallingFaceSprite, f.HitFaceSprite, f.BeforeDropFaceSprite, FaceState);
    }
}

/// <summary>Reports that the object cleared some of a clear objective.</summary>
public sealed class UpdateObjectiveClearAction : BaseAction
{
    [Injected(Optional = true)]
    private SignalBus? _signalBus { get; set; }

    public int Amount { get; set; }

    public int Id { get; set; }

    public ObjectiveClearType ClearType { get; set; }

    /// <summary>Kept with the data; the objectives tell clear objectives apart by <see cref="ClearType"/>.</summary>
    public ObjectiveType ObjectiveType { get; set; } = ObjectiveType.ClearObject;

    public override void Execute(ActionPayload payload) =>
        _signalBus?.Fire(new UpdateObjectiveClearSignal(Amount, Id, ClearType, payload.ActionTargetGameObject));
}

/// <summary>Reports that the object was collected for a collect objective, with the reward flyer to show.</summary>
public sealed class UpdateObjectiveCollectAction : BaseAction
{
    [Injected(Optional = true)]
    private SignalBus? _signalBus { get; set; }

    public int Amount { get; set; }

    public ObjectiveCollectType CollectType { get; set; }

    public int Id { get; set; }

    /// <summary>The reward flyer; scene data, not board data.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public SceneObject? DooberPrefab { get; set; }

    public float DooberLifeTime { get; set; }

    public override void Execute(ActionPayload payload) =>
        _signalBus?.Fire(new UpdateObjectiveCollectSignal(Amount, Id, payload.ActionTargetGameObject, CollectType, DooberPrefab!, DooberLifeTime));
}
