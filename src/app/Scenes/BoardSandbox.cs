using System.Numerics;
using Game.Ecs.View;
using Game.Installers;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// A board that plays on its own: one level's layout between two walls and a floor, the drop point, input,
/// merges and score, with the systems that turn contacts into merges. The desktop's board scene shows it;
/// tests and benchmarks drive it headless, frame by frame.
/// </summary>
public sealed class BoardSandbox : IDisposable
{
    public const string SceneName = "Board";
    public const string ViewTemplateKey = BoardSceneBuilder.ViewTemplateKey;
    public const float WallThickness = BoardSceneBuilder.WallThickness;
    public const float CameraHalfHeight = BoardSceneBuilder.CameraHalfHeight;

    /// <summary>The board's top-left corner: the drop point's height and the left wall's inner face.</summary>
    public static readonly Vector3 TopLeft = BoardSceneBuilder.TopLeft;

    /// <summary>The board's bottom-right corner: the right wall's inner face and the floor's top.</summary>
    public static readonly Vector3 BottomRight = BoardSceneBuilder.BottomRight;

    private readonly GameEngine _engine;
    private readonly BoardData _data;
    private readonly LevelConfigData _level;
    private readonly GameConfigModel _gameConfigModel = new();
    private readonly ProjectScope _project;
    private readonly SceneScopes _scopes;
    private BoardScenePieces? _pieces;
    private bool _disposed;

    public BoardSandbox(GameEngine engine, BoardData data, string levelName, string chainName = "fruit")
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        _engine = engine;
        _data = data;
        _level = data.Levels.TryGetValue(levelName, out var level) ? level : throw new ArgumentException("No level named " + levelName, nameof(levelName));
        Chain = data.MergeChains.TryGetValue(chainName, out var chain) ? chain : throw new ArgumentException("No merge chain named " + chainName, nameof(chainName));
        _gameConfigModel.LoadedConfigData.Value = _level;
        BoardSceneBuilder.RegisterBoardObjectView(engine);
        BoardPhysics.Apply(engine, data);
        _project = new ProjectScope(Composition.BoardProject(engine, data, _gameConfigModel));
        _scopes = new SceneScopes(engine, _project);
        _scopes.Register(SceneName, _ => Composition.BoardScene(data, Chain, _pieces!));
        _project.Run();
        if (!engine.Scenes.IsRegistered(SceneName))
        {
            engine.Scenes.Register(SceneName, BuildScene);
        }
    }

    public MergeChainSetupData Chain { get; }

    public LevelConfigData Level => _level;

    public GameEngine Engine => _engine;

    public DependencyContainer Container => _scopes.Get(SceneName)?.Container ?? throw new InvalidOperationException("The board is not loaded.");

    public SignalBus Signals => Container.Resolve<SignalBus>();

    public Camera Camera => _pieces?.Camera ?? throw new InvalidOperationException("The board is not loaded.");

    public SceneBoundaryData Boundary => Container.Resolve<SceneBoundaryData>();

    public DropPointService DropPoint => Container.Resolve<DropPointService>();

    public GameplayInputService Input => Container.Resolve<GameplayInputService>();

    public GameplayModel Model => Container.Resolve<GameplayModel>();

    public MergeService Merges => Container.Resolve<MergeService>();

    public DropLineHandler? DropLine { get; private set; }

    /// <summary>Loads the board scene with its services, before anything is placed.</summary>
    public void Load()
    {
        if (_scopes.Get(SceneName) is null)
        {
            // The config entities are made once, as the scene's initialiser does when it wakes.
            BoardSceneBuilder.GiveEveryObjectAView(_data.BoardObjectConfigProvider.BoardObjectConfigs);
            _project.Container.Resolve<EntityConfigService>().Initialize(_data.BoardObjectConfigProvider);
            _engine.Scenes.Load(SceneName);
        }
    }

    /// <summary>Places the level's layout and starts the game: the first object is held.</summary>
    public void Start()
    {
        // Called between frames: what it starts must resume in the engine's frames, not on the caller's context.
        using var frames = _engine.EnterContext();
        Load();
        var container = Container;
        if (_level.LevelLayoutPrefab is { } layout)
        {
            container.Resolve<LevelLayoutFactory>().Create(layout);
        }

        var signals = container.Resolve<SignalBus>();
        signals.Fire(new OnLevelInitialiseStartSignal());

        // The placed objects start with their visuals at scale 0; the level's start pops them in.
        foreach (var placed in BoardObjects())
        {
            placed.coreView.Value.ScaleNewHeld();
        }

        Model.GameState = GameActivityState.Idle;
        signals.Fire(new OnGameStartedSignal());
    }

    /// <summary>The game entities on the board: every object with a view, held or not.</summary>
    public GameEntity[] BoardObjects() => Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).GetEntities();

    /// <summary>The screen pixel under a point of the board.</summary>
    public Vector2 ScreenPoint(Vector3 world) => Camera.WorldToScreen(world);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // The views stay with the engine's scenes; unlinked now, they leave no entity behind them.
        _project.Container.Resolve<EntityCreationService>().ClearGameEntities();
        _scopes.Dispose();
    }

    private void BuildScene(Scene scene)
    {
        _pieces = BoardSceneBuilder.Build(scene);
        DropLine = _pieces.DropLine;
    }
}
