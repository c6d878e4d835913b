using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// A marker in a level's layout for a board object that is on the board when the level starts. It hides at
/// once and, when the level's initialisation begins, spawns the object in its place and goes away.
/// </summary>
public sealed class EntityCreator : Behaviour
{
    private CoreView.Factory? _coreViewFactory;
    private EntityConfigService? _entityConfigService;
    private SignalBus? _signalBus;
    private bool _awake;
    private bool _subscribed;

    public BoardObjectConfig? BoardObjectConfig { get; set; }

    [Injected]
    public void Construct(CoreView.Factory coreViewFactory, EntityConfigService entityConfigService, SignalBus signalBus)
    {
        _coreViewFactory = coreViewFactory;
        _entityConfigService = entityConfigService;
        _signalBus = signalBus;
        Subscribe();
    }

    public void OnLevelInitialized()
    {
        var config = BoardObjectConfig is null ? null : _entityConfigService?.GetConfigEntity(BoardObjectConfig.Id);
        var request = new BoardObjectSpawnRequestData(
            Config: config,
            SpawnPosition: Transform.Position,
            SpawnRotation: Transform.Rotation,
            IsVisibleOnSpawn: false,
            PoolName: null,
            IsCheckingObjective: false,
            OnSpawnType: SpawnType.NONE,
            IsTappable: true);
        try
        {
            _coreViewFactory?.Create(request);
        }
        finally
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void Awake()
    {
        _awake = true;

        // Scene objects may wake before the scene's container fills them; whichever comes second subscribes.
        Subscribe();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _signalBus?.TryUnsubscribe<OnLevelInitialiseStartSignal>(OnLevelInitialized);
            _subscribed = false;
        }
    }

    private void Subscribe()
    {
        if (_awake && !_subscribed && _signalBus is not null)
        {
            _signalBus.Subscribe<OnLevelInitialiseStartSignal>(OnLevelInitialized);
            _subscribed = true;
        }
    }
}
