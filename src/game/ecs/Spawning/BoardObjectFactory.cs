/*
 * Turns a spawn request into a live board object, made of a pooled view and a linked game entity.
 * Create resolves the view template from the config entity, takes a view from the pool, parents
 * and injects it, and has CreateEntity build the entity. Only then does it initialise and place
 * the view, queue the spawn actions and fire the created signal. CreateEntity copies just the
 * components the config entity has, so the config's has-flags decide what an object can do. A null
 * config, an unresolved template or a pool that yields no view ends in a null result before any
 * entity is made.
 */
using System.Numerics;
using Game.Ecs.View;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Makes a board object from a spawn request: a pooled view and a game entity copied from the request's
/// config entity. The copy shares what the config entity's components hold (action lists, tags, sprites),
/// so one prototype's data is never duplicated per object.
/// </summary>
public sealed class BoardObjectFactory : IFactory<BoardObjectSpawnRequestData, CoreView?>
{
    /// <summary>Id of the transform that board objects are parented under, bound by the level scenes.</summary>
    public const string BoardObjectContainerId = "BoardObjectContainer";

    private readonly DependencyContainer _container;
    private readonly PoolService _poolService;
    private readonly EntityCreationService _entityCreationService;
    /// <summary>
    /// Null is allowed: new objects are then not highlighted, and tappable ones start with
    /// TapActionType.NONE.
    /// </summary>
    private readonly GameplayModel? _gameplayModel;
    /// <summary>
    /// Null is allowed: no object is then flagged as an objective, even when the request asks for
    /// the check.
    /// </summary>
    private readonly Game.Session.ObjectiveService? _objectiveService;
    private readonly Transform? _boardObjectContainer;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;

    public BoardObjectFactory(
        DependencyContainer container,
        PoolService poolService,
        EntityCreationService entityCreationService,
        SignalBus signalBus,
        GameEngine engine,
        [Injected(Optional = true)] GameplayModel? gameplayModel = null,
        [Injected(Optional = true)] Game.Session.ObjectiveService? objectiveService = null,
        [Injected(BoardObjectContainerId, Optional = true)] Transform? boardObjectContainer = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(poolService);
        ArgumentNullException.ThrowIfNull(entityCreationService);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(engine);
        _container = container;
        _poolService = poolService;
        _entityCreationService = entityCreationService;
        _signalBus = signalBus;
        _engine = engine;
        _gameplayModel = gameplayModel;
        _objectiveService = objectiveService;
        _boardObjectContainer = boardObjectContainer;
    }

    public CoreView? Create(BoardObjectSpawnRequestData request)
    {
        if (request.Config is not { } config)
        {
            Logger.Global.Error("[BoardObjectFactory] Receiving a null ConfigEntity");
            return null;
        }

        // Resolved before the pool is touched, so a config without a usable template leaves no
        // spawned view behind.
        var template = TemplateOf(config);
        if (template is null)
        {
            Logger.Global.Error("[BoardObjectFactory] Config entity [" + IdOf(config) + "] names no registered view template.");
            return null;
        }

        var view = _poolService.Pools[request.PoolName ?? PoolService.BoardObjectPoolId].SpawnObject<CoreView>(template);
        if (view is null)
        {
            return null;
        }

        var sceneObject = view.SceneObject;
        // The container is checked for life on each spawn, as this factory may still hold it after
        // it is destroyed. Without a live one the object keeps the parent it came with.
        if (_boardObjectContainer is { SceneObject.IsAlive: true } parent)
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        // The view and its listeners are injected on every spawn, reused or not, and before
        // Initialize, so their services are in place when they receive the entity.
        _container.Inject(view);
        foreach (var listener in view.ListenerViews)
        {
            _container.Inject(listener);
        }

        sceneObject.Name = IdOf(config);
        var entity = CreateEntity(config, sceneObject, request);
        view.Initialize(entity);
        // Placement must come before the spawn actions below: RequestExecuteActions stores the
        // transform's position in the payload at the moment of the call, so moving the object
        // later would run them at the old spot.
        sceneObject.Transform.Position = request.SpawnPosition;
        sceneObject.Transform.Rotation = request.SpawnRotation;
        // Hides the object by zeroing only the scale of its visuals; the entity's own scale keeps
        // its value. This follows Initialize, so sizing done there cannot undo it.
        if (!request.IsVisibleOnSpawn && view.Visuals is { } visuals)
        {
            visuals.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }

        // These calls only queue a request, which ExecuteActionListSystem runs later. A null or
        // empty list queues nothing, so a prototype may define actions for just one way of
        // spawning.
        if (entity.hasOnSpawn)
        {
            var onSpawn = entity.onSpawn;
            switch (request.OnSpawnType)
            {
                case SpawnType.NONE:
                    break;
                case SpawnType.DROP:
                    entity.RequestExecuteActions(onSpawn.OnSpawnFromDropActions);
                    break;
                case SpawnType.MERGE:
                    entity.RequestExecuteActions(onSpawn.OnSpawnFromMergeActions);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(request), request.OnSpawnType, "Unknown spawn type.");
            }
        }

        // Fired last, so subscribers receive a view that is already linked, initialised and
        // placed.
        _signalBus.Fire(new OnBoardObjectCreatedSignal(view));
        return view;
    }

    /// <summary>Copies the prototype into a new game entity linked to <paramref name="sceneObject"/>, adding the colliders it describes.</summary>
    public GameEntity CreateEntity(ConfigEntity config, SceneObject sceneObject, BoardObjectSpawnRequestData request)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(sceneObject);
        var entity = _entityCreationService.CreateGameEntity();
        entity.AddId(IdOf(config));

        // Read once at spawn, so an object created while a power-up is selected starts highlighted
        // and with that power-up's tap action.
        var selected = _gameplayModel?.SelectedPowerUp.Value;
        entity.isHighlight = selected is not null;
        if (request.IsTappable)
        {
            entity.AddTappable(selected is not null, false, selected?.ActionType ?? TapActionType.NONE);
        }

        if (config.hasObjectTag)
        {
            entity.AddObjectTag(config.objectTag.Tags);
        }

        // The scene object must carry a CoreView; a caller passing one without it gets a null
        // reference failure here. RequestExecuteActions ignores entities without this component,
        // so spawn and collision actions depend on it too.
        var view = sceneObject.GetComponent<CoreView>()!;
        entity.AddCoreView(view);
        if (view.Visuals is { } visuals)
        {
            entity.AddVisual(visuals);
        }

        if (config.hasPhysics)
        {
            var p = config.physics;
            entity.AddPhysics(p.BodyType2D, p.Bounciness, p.InitialTorqueMin, p.InitialTorqueMax, p.Mass, p.Drag, p.GravityScale, p.OnCollideActions, p.OnCollideEnterActions, null);
        }

        AddColliders(config, sceneObject, entity);

        if (config.hasDrop)
        {
            entity.AddDrop(config.drop.OnDropActions);
        }

        if (config.hasOnSpawn)
        {
            // Merge actions come first and drop actions second. Both are action lists, so swapping
            // them would still compile but run the wrong set.
            entity.AddOnSpawn(config.onSpawn.OnSpawnFromMergeActions, config.onSpawn.OnSpawnFromDropActions);
        }

        if (config.hasMergeConfig)
        {
            var merge = config.mergeConfig;
            // An entity flagged here is refused by MergeRequestOnCollisionSystem.IsValidPair, so
            // contact no longer merges it.
            if (request.IsCheckingObjective && _objectiveService?.IsDestroyableMakeObjective(merge.Level) == true)
            {
                entity.isObjective = true;
            }

            entity.AddMergeConfig(merge.ChainId, merge.Level, merge.OnMergeCreatedObject, merge.OnMergeActions);
        }

        if (config.hasMergeDetector)
        {
            entity.AddMergeDetector(config.mergeDetector.OnMergeDetectedScore, config.mergeDetector.OnMergeDetectedActions);
        }

        if (config.hasScale)
        {
            entity.AddScale(config.scale.UniformScale);
        }

        if (config.hasSprite)
        {
            var sprite = config.sprite;
            // Missing scale data counts as 1. The factor multiplies the prototype's scale, so that
            // must be copied first: a uniform scale of 2 with a unitary scale of 0.5 gives 1,
            // while no prototype scale gives 0.5. Only the entity's number changes, not the
            // config's.
            var unitary = sprite.AssignedSpriteScaleData?.UnitaryScale ?? 1f;

            // The view sizes itself by the scale, so a prototype that forgot one still shows at its sprite's size.
            if (entity.hasScale)
            {
                entity.scale.UniformScale *= unitary;
            }
            else
            {
                entity.AddScale(unitary);
            }

            entity.AddSprite(sprite.AssignedSpriteScaleData, sprite.AdditionalSprite, sprite.AdditionalSpriteScale, sprite.AdditionalSpriteOffset, sprite.AdditionalSpriteSortOrder);
        }

        // Covers prototypes with neither scale nor sprite, so every entity leaves this method with
        // a scale.
        if (!entity.hasScale)
        {
            entity.AddScale(1f);
        }

        if (config.hasSpriteColour)
        {
            entity.AddSpriteColour(config.spriteColour.SpriteColor, config.spriteColour.AdditionalSpriteColor);
        }

        if (config.hasFace)
        {
            var f = config.face;
            entity.AddFace(f.FaceScale, f.FaceOffset, f.IdleFaceSprite, f.FallingFaceSprite, f.HitFaceSprite, f.BeforeDropFaceSprite, f.CurrentFaceState);
        }

        entity.isFrozen = config.isFrozen;
        entity.isMagnetic = config.isMagnetic;

        if (config.hasBoxMagnet)
        {
            var m = config.boxMagnet;
            entity.AddBoxMagnet(m.BoxMagnetSize, m.BoxMagnetOffset, m.BoxMagnetStrength, m.BoxMagnetTargetLayerMask);
        }

        if (config.hasCircleMagnet)
        {
            var m = config.circleMagnet;
            entity.AddCircleMagnet(m.CircleMagnetRange, m.CircleMagnetOffset, m.CircleMagnetStrength, m.CircleMagnetTargetLayerMask);
        }

        // Linked last, so whoever finds the entity through the object, as TryGetGameEntity does
        // from a collider, sees all its components.
        _entityCreationService.LinkEntity(sceneObject, entity);
        return entity;
    }

    /// <summary>
    /// Each collider is added to the pooled object and its reference kept on the entity.
    /// DestroyEntitySystem destroys colliders through those references before the view goes back;
    /// one added here without being recorded would stay on the view and pile up with reuse.
    /// </summary>
    private static void AddColliders(ConfigEntity config, SceneObject sceneObject, GameEntity entity)
    {
        if (config.hasBoxCollider2D)
        {
            var c = config.boxCollider2D;
            var box = AddBox(sceneObject, isTrigger: false, c.BoxColliderOffset, c.BoxColliderSize, c.BoxColliderEdgeRadius);
            // Offset, size and radius are read back from the collider, so the entity records what
            // the collider holds rather than what the config asked for.
            entity.AddBoxCollider2D(box, box.Offset, box.Size, box.EdgeRadius);
        }

        if (config.hasBoxCollider2DTrigger)
        {
            var c = config.boxCollider2DTrigger;
            var trigger = AddBox(sceneObject, isTrigger: true, c.BoxTriggerOffset, c.BoxTriggerSize, c.BoxTriggerEdgeRadius);
            entity.AddBoxCollider2DTrigger(trigger, trigger.Offset, trigger.Size, trigger.EdgeRadius);
        }

        if (config.hasCircleCollider2D)
        {
            var c = config.circleCollider2D;
            var circle = sceneObject.AddComponent<CircleCollider2D>();
            circle.Offset = c.CircleColliderOffset;
            circle.Radius = c.CircleColliderRadius;
            entity.AddCircleCollider2D(circle, circle.Offset, circle.Radius);
        }

        if (config.hasPolygonCollider2D)
        {
            var polygon = sceneObject.AddComponent<PolygonCollider2D>();
            polygon.SetPoints(config.polygonCollider2D.PolygonPoints);
            // The spread makes a new collection, so the entity does not share the collider's own
            // point list.
            entity.AddPolygonCollider2D(polygon, [.. polygon.Points]);
        }
    }

    private static BoxCollider2D AddBox(SceneObject sceneObject, bool isTrigger, Vector2 offset, Vector2 size, float edgeRadius)
    {
        var box = sceneObject.AddComponent<BoxCollider2D>();
        if (isTrigger)
        {
            box.IsTrigger = true;
        }

        box.Offset = offset;
        box.Size = size;
        box.EdgeRadius = edgeRadius;
        return box;
    }

    private static string IdOf(ConfigEntity config) => config.hasId ? config.id.Id : string.Empty;

    /// <summary>
    /// A registered PrefabName wins. If the name is empty or unknown, the template of the live
    /// prefab instance is used, so a misspelt name still spawns when an instance is set. Null means
    /// neither route worked.
    /// </summary>
    private Template? TemplateOf(ConfigEntity config)
    {
        if (!config.hasPrefab)
        {
            return null;
        }

        var prefab = config.prefab;
        if (!string.IsNullOrEmpty(prefab.PrefabName) && _engine.Templates.TryGet(prefab.PrefabName, out var named))
        {
            return named;
        }

        return prefab.Prefab is { IsAlive: true } instance ? instance.SceneObject.Template : null;
    }
}
