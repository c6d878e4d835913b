using System.Numerics;
using CommandSystem.Signals;
using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Plays a merge: both objects stop, slide together while they shrink away, the next object of the chain
/// grows in where they met and, half its grow-in later, drops into play as a normal object. Until then the result
/// is no power-up's target: it takes taps only once it plays.
/// </summary>
public sealed class MergeService : IInitialize
{
    public const string MergingPoolName = "MERGING";

    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly CoreView.Factory _coreViewFactory;
    private readonly MergeSequenceConfigData _mergeSequenceConfig;
    private readonly EntityConfigService _entityConfigService;
    private readonly int _mergingLayer;
    private readonly int _mergedLayer;
    private readonly int _interactiveLayer;
    private uint _mergedFruit;

    public MergeService(
        SignalBus signalBus,
        GameEngine engine,
        CoreView.Factory coreViewFactory,
        MergeSequenceConfigData mergeSequenceConfig,
        EntityConfigService entityConfigService)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(coreViewFactory);
        ArgumentNullException.ThrowIfNull(mergeSequenceConfig);
        ArgumentNullException.ThrowIfNull(entityConfigService);
        _signalBus = signalBus;
        _engine = engine;
        _coreViewFactory = coreViewFactory;
        _mergeSequenceConfig = mergeSequenceConfig;
        _entityConfigService = entityConfigService;
        var physics = PhysicsWorld.Of(engine);
        _mergingLayer = physics.NameToLayer(PhysicsLayers.Merging);
        _mergedLayer = physics.NameToLayer(PhysicsLayers.Merged);
        _interactiveLayer = physics.NameToLayer(PhysicsLayers.Interactive);
    }

    /// <summary>Merges played in this scene.</summary>
    public uint MergedCount => _mergedFruit;

    // The scene's bus goes with the scene, and this service with it.
    public void Initialize() => _signalBus.Subscribe<RequestMergeSignal>(OnRequestMerge);

    public void OnRequestMerge(RequestMergeSignal signal) => MergeTask(signal.EntityA, signal.EntityB).Forget(nameof(MergeService));

    private async Task MergeTask(GameEntity a, GameEntity b)
    {
        var viewA = a.coreView.Value;
        var viewB = b.coreView.Value;
        var startA = viewA.Transform.Position;
        var startB = viewB.Transform.Position;
        var mergePoint = (startA + startB) * 0.5f;
        _signalBus.Fire(new OnAcceptedMergeSignal(a, b, mergePoint));

        var objectA = viewA.SceneObject;
        var objectB = viewB.SceneObject;
        var partnerA = new Partner(a, viewA, Hold(objectA));
        var partnerB = new Partner(b, viewB, Hold(objectB));

        var isSpawning = a.mergeConfig.OnMergeCreatedObject is not null && b.mergeConfig.OnMergeCreatedObject is not null;
        CoreView? result = null;
        RigidBody2D? resultBody = null;
        if (isSpawning)
        {
            (result, resultBody) = SpawnResult(a.mergeConfig.OnMergeCreatedObject!, mergePoint);
        }

        viewA.ScaleOutro();
        viewB.ScaleOutro();

        var outroTime = _mergeSequenceConfig.MergeableHideTime;
        var desired = result?.linkedEntity is { hasScale: true } resultEntity ? Vector3.One * resultEntity.scale.UniformScale : Vector3.One;
        var half = desired * 0.5f;
        var levelA = a.mergeConfig.Level;
        var timer = 0f;

        // The first pass runs at once, inside the physics step of the request; each pass ends with a frame's wait.
        while (timer < outroTime)
        {
            if (!partnerA.IsOnBoard || !partnerB.IsOnBoard)
            {
                Cancel(partnerA, partnerB, result);
                return;
            }

            var t = Math.Clamp(timer / outroTime, 0f, 1f);
            SlideVisual(a, startA, mergePoint, t);
            SlideVisual(b, startB, mergePoint, t);
            timer += _engine.Time.DeltaTime;
            if (result?.linkedEntity is { IsEnabled: true } growing)
            {
                growing.ReplaceScale(half.X + (t * (desired.X - half.X)));
            }

            await _engine.Async.NextFrame();
        }

        // Taken off the board during the outro's last frame (a hammer, a scene change).
        if (!partnerA.IsOnBoard || !partnerB.IsOnBoard)
        {
            Cancel(partnerA, partnerB, result);
            return;
        }

        if (a.hasCoreView)
        {
            a.coreView.Value.RaiseMerged();
        }

        if (b.hasCoreView)
        {
            b.coreView.Value.RaiseMerged();
        }

        if (a.hasMergeConfig)
        {
            a.RequestExecuteActions(a.mergeConfig.OnMergeActions);
        }

        if (b.hasMergeConfig)
        {
            b.RequestExecuteActions(b.mergeConfig.OnMergeActions);
        }

        if (result?.linkedEntity is { IsEnabled: true } grown && result.IsAlive)
        {
            grown.ReplaceScale(desired.X);
            result.ScaleIntro();
        }

        objectA.Layer = _interactiveLayer;
        objectB.Layer = _interactiveLayer;
        MarkDestroyable(a);
        MarkDestroyable(b);

        var index = a.hasMergeConfig ? a.mergeConfig.Level : levelA;
        _signalBus.Fire(new OnSuccessfulMergeSignal(index, a, b, result, mergePoint));
        _mergedFruit++;
        _signalBus.Fire(new SendTriggerSignal<int>((int)_mergedFruit, null));

        if (result is null)
        {
            return;
        }

        await _engine.Async.Delay(_mergeSequenceConfig.MergeableShowTime * 0.5f);
        Release(result, resultBody);
    }

    private (CoreView? View, RigidBody2D? Body) SpawnResult(BoardObjectConfig resultConfig, Vector3 mergePoint)
    {
        var prototype = _entityConfigService.GetConfigEntity(resultConfig.Id);
        var request = new BoardObjectSpawnRequestData(
            Config: prototype,
            SpawnPosition: mergePoint,
            SpawnRotation: 0f,
            IsVisibleOnSpawn: false,
            PoolName: MergingPoolName,
            IsCheckingObjective: true,
            OnSpawnType: SpawnType.MERGE,
            IsTappable: false);
        var view = _coreViewFactory.Create(request);
        if (view?.linkedEntity is not { } entity)
        {
            return (null, null);
        }

        var body = view.SceneObject.GetComponent<RigidBody2D>();
        SetBodyType(body, entity, BodyType2D.Kinematic);
        view.SceneObject.Layer = _mergedLayer;
        entity.isLockedForMerge = true;
        return (view, body);
    }

    private BodyState? Hold(SceneObject sceneObject)
    {
        sceneObject.Layer = _mergingLayer;
        if (sceneObject.GetComponent<RigidBody2D>() is not { } body)
        {
            return null;
        }

        var before = new BodyState(body, body.BodyType, body.Constraints);
        body.BodyType = BodyType2D.Kinematic;
        body.Constraints = BodyConstraints2D.FreezeAll;
        return before;
    }

    /// <summary>
    /// A partner that left the board mid-merge ends the merge: the other plays on as it was, the waiting result
    /// goes, and nothing is scored. A view that went back to its pool is not touched: it may show another object.
    /// </summary>
    private void Cancel(Partner a, Partner b, CoreView? result)
    {
        foreach (var partner in new[] { a, b })
        {
            if (partner.IsOnBoard)
            {
                Restore(partner);
            }
        }

        if (result?.linkedEntity is { IsEnabled: true } waiting && result.IsAlive)
        {
            MarkDestroyable(waiting);
        }
    }

    private void Restore(Partner partner)
    {
        var view = partner.View;
        view.SceneObject.Layer = _interactiveLayer;
        if (partner.Body is { } state && state.Body.IsAlive)
        {
            state.Body.BodyType = state.BodyType;
            state.Body.Constraints = state.Constraints;
        }

        if (view.Visuals is { IsAlive: true } visuals)
        {
            visuals.Transform.LocalPosition = Vector3.Zero;
        }

        // Grows back from its shrink; the outro, started first, ends first, so this one has the last word.
        view.ScaleIntro();
        partner.Entity.isLockedForMerge = false;
    }

    private static void SlideVisual(GameEntity entity, Vector3 from, Vector3 to, float t)
    {
        if (entity.isFrozen || !entity.hasVisual || entity.visual.VisualGameObject is not { IsAlive: true } visual)
        {
            return;
        }

        visual.Transform.Position = Vector3.Lerp(from, to, t);
    }

    private static void MarkDestroyable(GameEntity entity)
    {
        if (!entity.isDestroyable && entity.IsEnabled)
        {
            entity.isDestroyable = true;
        }
    }

    private void Release(CoreView result, RigidBody2D? body)
    {
        // The result may have gone during the wait (a power-up, a scene change); a pooled view then shows another object.
        if (result.linkedEntity is not { IsEnabled: true } entity || !result.IsAlive)
        {
            return;
        }

        SetBodyType(body, entity, BodyType2D.Dynamic);
        result.SceneObject.Layer = _interactiveLayer;
        entity.isLockedForMerge = false;
        entity.isOutOfBounds = false;
        if (!entity.hasTappable)
        {
            entity.AddTappable(false, false, TapActionType.NONE);
        }
    }

    private readonly record struct BodyState(RigidBody2D Body, BodyType2D BodyType, BodyConstraints2D Constraints);

    /// <summary>One side of a merge, as it was when the merge began; a pooled entity shown again is another object.</summary>
    private readonly record struct Partner(GameEntity Entity, CoreView View, BodyState? Body)
    {
        private readonly int _creation = Entity.CreationIndex;

        public bool IsOnBoard => Entity.IsEnabled && Entity.CreationIndex == _creation && !Entity.isDestroyable
            && View.IsAlive && ReferenceEquals(View.linkedEntity, Entity);
    }

    // In place, so the physics listener does not apply the body type again.
    private static void SetBodyType(RigidBody2D? body, GameEntity entity, BodyType2D bodyType)
    {
        if (body is not null)
        {
            body.BodyType = bodyType;
        }

        if (entity.hasPhysics)
        {
            entity.physics.BodyType2D = bodyType;
        }
    }
}
