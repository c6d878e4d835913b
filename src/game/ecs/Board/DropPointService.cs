/*
 * Runs the cycle of aiming, dropping and refilling. A start or resume signal takes a configuration
 * from IndexQueueService and spawns it as a kinematic held object; Tick moves it while
 * GameplayInputService reports a press; a release or a drop request turns it dynamic, counts the
 * move and, after a delay, spawns the next. The handlers share _heldObject, _canDrop and
 * _isMoving, which decide whether an aim or a drop may go ahead. The index queue must be filled
 * before the start signal comes, or dropping does not begin.
 */
using System.Numerics;
using Game.Analytics;
using Game.Ecs.View;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Holds the next object to drop at the top of the board, moves it with the pointer while the player aims,
/// lets it fall when the pointer comes up, counts the move and brings the next one after a short wait.
/// </summary>
public sealed partial class DropPointService : IInitialize, ITick, IDisposable
{
    /// <summary>Half a fruit's body in local units: a held object of uniform scale s keeps s times this from either wall.</summary>
    public const float SPRITE_SIZE_UNITS_FACTOR = 2.25f;

    private readonly SignalBus _signalBus;
    private readonly SceneBoundaryData _sceneBoundaryData;
    private readonly GameEngine _engine;
    private readonly Config _config;
    private readonly IndexQueueService _indexQueueService;
    private readonly EntityConfigService _entityConfigService;
    private readonly CoreView.Factory _coreViewFactory;
    private readonly GameplayInputService _gameplayInputService;
    private readonly GameplayModel _gameplayModel;
    private readonly int _noCollisionsLayer;
    private readonly int _interactiveLayer;
    /// <summary>
    /// Written only through CurrentDropPointPosition, which leaves Z alone, so Z stays 0 whatever
    /// depth a caller passes.
    /// </summary>
    private Vector3 _currentDropPointPosition;
    /// <summary>
    /// Null from a drop until the refill; Tick and both drop handlers return while it is null,
    /// which keeps a second drop out of the wait.
    /// </summary>
    private CoreView? _heldObject;
    /// <summary>
    /// Raised by StartDropping and lowered only by game over, so it stays true through the wait
    /// between two objects.
    /// </summary>
    private bool _canDrop;
    private bool _isMoving;
    /// <summary>
    /// Not reset in this class, so with ShowToastOnce the notice goes out once in the life of the
    /// service.
    /// </summary>
    private bool _lowMovesNoticeShown;
    private Vector3 _lastInputPosition;
    /// <summary>
    /// Both limits are 0 until the first held object is generated, so a write to the drop point
    /// before that puts x at 0.
    /// </summary>
    private float _minX;
    private float _maxX;
    private bool _subscribed;

    public DropPointService(
        SignalBus signalBus,
        SceneBoundaryData sceneBoundaryData,
        GameEngine engine,
        Config config,
        IndexQueueService indexQueueService,
        EntityConfigService entityConfigService,
        CoreView.Factory coreViewFactory,
        GameplayInputService gameplayInputService,
        GameplayModel gameplayModel)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(sceneBoundaryData);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(indexQueueService);
        ArgumentNullException.ThrowIfNull(entityConfigService);
        ArgumentNullException.ThrowIfNull(coreViewFactory);
        ArgumentNullException.ThrowIfNull(gameplayInputService);
        ArgumentNullException.ThrowIfNull(gameplayModel);
        _signalBus = signalBus;
        _sceneBoundaryData = sceneBoundaryData;
        _engine = engine;
        _config = config;
        _indexQueueService = indexQueueService;
        _entityConfigService = entityConfigService;
        _coreViewFactory = coreViewFactory;
        _gameplayInputService = gameplayInputService;
        _gameplayModel = gameplayModel;
        var physics = PhysicsWorld.Of(engine);
        _noCollisionsLayer = physics.NameToLayer(PhysicsLayers.NoCollisions);
        _interactiveLayer = physics.NameToLayer(PhysicsLayers.Interactive);
    }

    /// <summary>Where the next object waits. A write keeps x within the held object's limits and y at the drop height.</summary>
    public Vector3 CurrentDropPointPosition
    {
        get => _currentDropPointPosition;
        set
        {
            // The minimum wins, so limits that cross (an object wider than the board) leave it at the minimum.
            var x = MathF.Max(_minX, MathF.Min(value.X, _maxX));
            _currentDropPointPosition.X = x;
            _currentDropPointPosition.Y = _sceneBoundaryData.DropPointHeight;
        }
    }

    public CoreView? HeldObject => _heldObject;

    public bool CanDrop => _canDrop;

    public bool IsMoving => _isMoving;

    public void Initialize()
    {
        // Written once so the first held object appears at the drop height, not at the board's origin.
        ResetToCenter();
        _signalBus.Subscribe<OnGameStartedSignal>(OnGameStarted);
        _signalBus.Subscribe<OnGameResumedSignal>(OnGameResumed);
        _signalBus.Subscribe<OnTapReleasedSignal>(OnTapReleased);
        _signalBus.Subscribe<RequestDropHeldObjectSignal>(OnRequestDrop);
        _signalBus.Subscribe<OnGameOverSignal>(OnGameOver);
        _subscribed = true;
    }

    public void Dispose()
    {
        // Without Initialize, or on a second call, there is nothing to remove.
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnGameStartedSignal>(OnGameStarted);
            _signalBus.TryUnsubscribe<OnGameResumedSignal>(OnGameResumed);
            _signalBus.TryUnsubscribe<OnTapReleasedSignal>(OnTapReleased);
            _signalBus.TryUnsubscribe<RequestDropHeldObjectSignal>(OnRequestDrop);
            _signalBus.TryUnsubscribe<OnGameOverSignal>(OnGameOver);
            _subscribed = false;
        }
    }

    public void Tick()
    {
        if (_engine.Time.TimeScale == 0f || !_gameplayInputService.IsValidInputInitiated || _heldObject is null
            || !_gameplayInputService.TryGetMouseWorldPosition(out var pointer, isClampedX: true))
        {
            return;
        }

        if (!_isMoving)
        {
            // The pointer's first point is the origin for the deltas, so the first delta is 0 and
            // the object does not jump to the pointer.
            _lastInputPosition = pointer;
            if (_config.UseInputDeltaScaling && _config.RetainTapPositioningWithInputDeltaScaling)
            {
                CurrentDropPointPosition = pointer;
            }

            _isMoving = true;
            // Goes out once per aim; DropLineHandler starts its show delay on it.
            _signalBus.Fire(new OnDropPointActivityStartedSignal());
        }

        if (_config.UseInputDeltaScaling)
        {
            // With DeltaScaling 1.5, a pointer going from x 1 to 1.4 moves the drop point by 0.6.
            // The raw pointer is stored afterwards, so each tick adds only its own travel, and
            // travel past a limit is lost: moving back moves the object at once.
            var delta = (pointer.X - _lastInputPosition.X) * _config.DeltaScaling;
            CurrentDropPointPosition = new Vector3(_currentDropPointPosition.X + delta, _currentDropPointPosition.Y, 0f);
            _lastInputPosition = pointer;
        }
        else
        {
            CurrentDropPointPosition = pointer;
        }

        if (_heldObject is { IsAlive: true })
        {
            _heldObject.Transform.Position = _currentDropPointPosition;
        }
    }

    /// <summary>Moves the drop point to the middle of the board and forgets the held object.</summary>
    public void CleanUp()
    {
        ResetToCenter();
        // Only the reference goes; nothing here removes the object from the scene.
        _heldObject = null;
    }

    public void ResetToCenter() =>
        CurrentDropPointPosition = new Vector3((_sceneBoundaryData.TopLeftCorner.X + _sceneBoundaryData.BottomRightCorner.X) / 2f, _sceneBoundaryData.DropPointHeight, 0f);

    private void OnGameStarted() => StartDropping(spawnHeldObject: true);

    private void OnGameResumed(OnGameResumedSignal signal) => StartDropping(signal.SpawnNewHeldObject);

    /// <summary>
    /// Stops both ways to drop until StartDropping allows them again; a held object stays where it
    /// is.
    /// </summary>
    private void OnGameOver() => _canDrop = false;

    private void StartDropping(bool spawnHeldObject)
    {
        // Checked first because taking from an empty queue throws; _canDrop is then left as it
        // was.
        if (_indexQueueService.QueueIsEmpty)
        {
            Logger.Global.Error("[Drop Point Service] Index queue is empty at start of game! Check execution order and/or data config.");
            return;
        }

        _canDrop = true;
        // With false, drops are allowed again and an object already held stays in use.
        if (spawnHeldObject)
        {
            GenerateHeldObject();
        }
    }

    private void GenerateHeldObject()
    {
        // The entry is used up here even if the factory then returns no view; in that case
        // _heldObject keeps its earlier value and no signal goes out.
        var next = _indexQueueService.GetNextIndexFromQueue();
        var prototype = _entityConfigService.GetDroppableConfigByBoardObjectConfig(next);
        var request = new BoardObjectSpawnRequestData(
            Config: prototype,
            SpawnPosition: _currentDropPointPosition,
            SpawnRotation: 0f,
            IsVisibleOnSpawn: true,
            PoolName: null,
            IsCheckingObjective: false,
            OnSpawnType: SpawnType.DROP,
            IsTappable: false);
        var view = _coreViewFactory.Create(request);
        if (view?.linkedEntity is not { } entity)
        {
            // The factory has said why; without a view there is nothing to hold.
            return;
        }

        // On this layer, and kinematic, the object hangs at the drop point instead of falling;
        // ReleaseHeldObject reverses both.
        view.SceneObject.Layer = _noCollisionsLayer;
        SetBodyType(view, entity, BodyType2D.Kinematic);
        if (entity.hasFace)
        {
            var face = entity.face;
            // The component is replaced as a whole, so the current values are passed back in and
            // only the state changes.
            entity.ReplaceFace(face.FaceScale, face.FaceOffset, face.IdleFaceSprite, face.FallingFaceSprite, face.HitFaceSprite, face.BeforeDropFaceSprite, FaceState.BEFORE_DROP);
        }

        // Keeps the waiting object out of merges until ReleaseHeldObject clears it.
        entity.isLockedForMerge = true;
        view.ScaleNewHeld();
        _heldObject = view;
        view.Transform.Position = _currentDropPointPosition;

        // The limits depend on this object's size, so they are worked out anew for each one, after
        // ScaleNewHeld. On a board from -5 to 5, scale 1 gives -2.75 to 2.75 and scale 0.4 gives
        // -4.1 to 4.1. They bind from the next write to the drop point.
        var scale = view.Transform.LocalScale.X;
        _minX = _sceneBoundaryData.TopLeftCorner.X + (scale * SPRITE_SIZE_UNITS_FACTOR);
        _maxX = _sceneBoundaryData.BottomRightCorner.X - (scale * SPRITE_SIZE_UNITS_FACTOR);
        // Peek is read after the take, so the signal carries the object now held and the one that
        // follows it.
        _signalBus.Fire(new OnNextDropGeneratedSignal(next, _indexQueueService.Peek!));
    }

    private void OnTapReleased(OnTapReleasedSignal signal)
    {
        // _isMoving needs one Tick with the press held, not any pointer travel. The signal's own
        // point is not used: the object falls from where the last Tick put it.
        if (_engine.Time.TimeScale == 0f || !_canDrop || !_isMoving || _heldObject is null)
        {
            return;
        }

        DropAndRefill().Forget(nameof(DropPointService));
    }

    // The held object falls where it waits, as on a tap without a move; a drop that cannot be made now is not kept for later.
    private void OnRequestDrop()
    {
        // Unlike a release, a request needs no aim, so _isMoving is not asked for.
        if (_engine.Time.TimeScale == 0f || !_canDrop || _heldObject is not { IsAlive: true })
        {
            return;
        }

        DropAndRefill().Forget(nameof(DropPointService));
    }

    private async Task DropAndRefill()
    {
        // Runs before the first await, so _heldObject is already null when the signal handler
        // returns.
        ReleaseHeldObject();
        // Read after the move has been counted, so the drop that brings the count to NO_MORE_MOVES
        // gets no refill.
        if (_indexQueueService.QueueIsEmpty || _gameplayModel.RemainingMoves.Value == GameplayModel.NO_MORE_MOVES)
        {
            return;
        }

        await _engine.Async.Delay(_config.NewDropSpawnDelay);
        GenerateHeldObject();
    }

    private void ReleaseHeldObject()
    {
        // Both callers have checked for null. The local keeps the view in reach after the field is
        // cleared below.
        var view = _heldObject!;
        var entity = view.linkedEntity;
        // Without an entity the physics and merge steps are skipped, but the move still counts and
        // the signals still go out.
        if (entity is not null)
        {
            // Comes before the torque below, which turns only a dynamic body.
            SetBodyType(view, entity, BodyType2D.Dynamic);
            if (entity.hasDrop)
            {
                entity.RequestExecuteActions(entity.drop.OnDropActions);
            }

            view.SceneObject.Layer = _interactiveLayer;
            entity.isLockedForMerge = false;
            if (entity.hasPhysics && view.SceneObject.GetComponent<RigidBody2D>() is { } body)
            {
                // A 2D body turns about z alone, so only that axis of the draw is used.
                body.AddTorque(RandomTorque(entity.physics.InitialTorqueMin, entity.physics.InitialTorqueMax).Z, ForceMode2D.Force);
            }

            if (!entity.hasTappable)
            {
                entity.AddTappable(false, false, TapActionType.NONE);
            }
        }

        // Counts every drop, timed level or not; CountDownMoves decides separately whether
        // RemainingMoves changes.
        _gameplayModel.MoveCounter++;
        CountDownMoves();
        // Cleared before the two signals below, so a listener that asks for a drop in reply finds
        // nothing held.
        _heldObject = null;
        _signalBus.Fire(new PopulateObjectsMovesCounterAnalyticSignal(entity is { hasId: true } ? entity.id.Id : view.SceneObject.Name));
        _signalBus.Fire(new OnObjectDroppedSignal());
        // When off, the next object appears where this one was let go.
        if (_config.ResetToCenterAfterDrop)
        {
            ResetToCenter();
        }

        // If a request made the drop while the pointer is still down, the first Tick after the
        // refill begins a new aim and fires its signal again.
        _isMoving = false;
    }

    // Zero or negative (no limit) remaining moves are left alone, and a timed level counts no moves down.
    private void CountDownMoves()
    {
        if (_gameplayModel.IsTimedLevel() || _gameplayModel.RemainingMoves.Value <= 0)
        {
            return;
        }

        var remaining = _gameplayModel.RemainingMoves.Value - 1;
        _gameplayModel.RemainingMoves.Value = remaining;
        if (_config.ShowToastOnce && _lowMovesNoticeShown)
        {
            return;
        }

        // The threshold is inclusive: with 10, the drop from 11 to 10 sends 10. With ShowToastOnce
        // off, the drops to 9, 8 and so on send it too.
        if (remaining <= _config.LowMovesThreshold)
        {
            _signalBus.Fire(new OnLowMovesSignal(remaining));
            _lowMovesNoticeShown = true;
        }
    }

    private Vector3 RandomTorque(Vector3 min, Vector3 max)
    {
        var random = _engine.Random;
        // Sorting the ends lets a setting be given either way round: 3 and -3 draw from -3 to 3.
        float Axis(float a, float b) => random.Range(MathF.Min(a, b), MathF.Max(a, b));
        // The draws for x and y also advance the engine's generator, which IndexQueueService hands
        // to its provider, so leaving them out would change the later sequence for a given seed.
        var x = Axis(min.X, max.X);
        var y = Axis(min.Y, max.Y);
        var z = Axis(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    // The entity's setting is written in place so its physics listener does not apply the body type again.
    private static void SetBodyType(CoreView view, GameEntity entity, BodyType2D bodyType)
    {
        // The live body and the entity's setting are each written if present, so an object with
        // only one of them still works.
        if (view.SceneObject.GetComponent<RigidBody2D>() is { } body)
        {
            body.BodyType = bodyType;
        }

        if (entity.hasPhysics)
        {
            entity.physics.BodyType2D = bodyType;
        }
    }
}
