/*
 * Sets up a playable board on an engine passed in by the caller. The constructor checks the names,
 * registers the view template and the scene, and runs the project container; Load then prepares
 * the configurations and loads the scene; Start places the layout and fires the start signals.
 * BuildScene fills the scene fields that the scene's installers and the Camera and Boundary
 * properties read, so those are usable only after loading. The service properties resolve from the
 * scene's container on each call. Game entities live in the static shared context, not in this
 * object.
 */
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
    /// <summary>
    /// Serves both as the key the template is registered under and as the prefab name written into
    /// configurations, so the two must stay equal.
    /// </summary>
    public const string ViewTemplateKey = "boardObject";
    /// <summary>
    /// Walls and floor are shifted outwards by half of this, which keeps their inner faces on the
    /// board's corners when the thickness changes.
    /// </summary>
    public const float WallThickness = 2f;
    /// <summary>
    /// With the camera at height 0 the view spans -4.8 to 4.8, which holds the board's -3.7 to 2.9
    /// with room above and below.
    /// </summary>
    public const float CameraHalfHeight = 4.8f;

    /// <summary>The board's top-left corner: the drop point's height and the left wall's inner face.</summary>
    public static readonly Vector3 TopLeft = new(-2.5f, 2.9f, 0f);

    /// <summary>The board's bottom-right corner: the right wall's inner face and the floor's top.</summary>
    public static readonly Vector3 BottomRight = new(2.5f, -3.7f, 0f);

    private readonly GameEngine _engine;
    private readonly BoardData _data;
    private readonly LevelConfigData _level;
    private readonly GameConfigModel _gameConfigModel = new();
    private readonly ProjectScope _project;
    private readonly SceneScopes _scopes;
    /// <summary>
    /// This field and the two below stay null until BuildScene runs; the installers read them with
    /// a null-forgiving operator, so they must not be created earlier.
    /// </summary>
    private SceneConfig? _sceneConfig;
    private SceneBoundaryData? _boundary;
    private Transform? _boardObjectContainer;

    public BoardSandbox(GameEngine engine, BoardData data, string levelName, string chainName = "fruit")
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        _engine = engine;
        _data = data;
        // Unknown level or chain names throw here, before anything has been registered on the
        // engine.
        _level = data.Levels.TryGetValue(levelName, out var level) ? level : throw new ArgumentException("No level named " + levelName, nameof(levelName));
        Chain = data.MergeChains.TryGetValue(chainName, out var chain) ? chain : throw new ArgumentException("No merge chain named " + chainName, nameof(chainName));
        // The project container hands out this same model, so the level is in it before any
        // service can ask for it.
        _gameConfigModel.LoadedConfigData.Value = _level;
        // The template belongs to the engine and may already be there from an earlier board; the
        // builder is static and holds no board's state, so sharing it works.
        if (!engine.Templates.TryGet(ViewTemplateKey, out _))
        {
            engine.Templates.Register(ViewTemplateKey, BuildBoardObjectView);
        }

        BoardPhysics.Apply(engine, data);
        // ProjectRows reads this board's data, config model and engine when it installs, so those
        // fields have to be set by the time Run is called.
        _project = new ProjectScope([new ProjectRows(this)]);
        _scopes = new SceneScopes(engine, _project);
        // The lambda defers the reads: at this point the scene config and boundary are still null,
        // and they get their values when BuildScene runs.
        _scopes.Register(SceneName, scene => [
            new GameplaySceneInstaller(_sceneConfig!, _boundary!),
            new GameplaySceneDataInstaller(Chain, data.GameplayConfig),
            new SceneRows(this),
        ]);
        // Load resolves EntityConfigService from the project container, so the container has to be
        // filled by the end of the constructor.
        _project.Run();
        if (!engine.Scenes.IsRegistered(SceneName))
        {
            engine.Scenes.Register(SceneName, BuildScene);
        }
    }

    public MergeChainSetupData Chain { get; }

    public LevelConfigData Level => _level;

    public GameEngine Engine => _engine;

    /// <summary>
    /// The scope is looked up on each call rather than cached. The properties that resolve through
    /// it throw the same exception while no board is loaded.
    /// </summary>
    public DependencyContainer Container => _scopes.Get(SceneName)?.Container ?? throw new InvalidOperationException("The board is not loaded.");

    public SignalBus Signals => Container.Resolve<SignalBus>();

    public Camera Camera => _sceneConfig?.MainCamera ?? throw new InvalidOperationException("The board is not loaded.");

    public SceneBoundaryData Boundary => _boundary ?? throw new InvalidOperationException("The board is not loaded.");

    public DropPointService DropPoint => Container.Resolve<DropPointService>();

    public GameplayInputService Input => Container.Resolve<GameplayInputService>();

    public GameplayModel Model => Container.Resolve<GameplayModel>();

    public MergeService Merges => Container.Resolve<MergeService>();

    /// <summary>
    /// Null until BuildScene has made the line; unlike Camera and Boundary it does not throw before
    /// that.
    /// </summary>
    public DropLineHandler? DropLine { get; private set; }

    /// <summary>Loads the board scene with its services, before anything is placed.</summary>
    public void Load()
    {
        // An existing scope means the board is loaded, so a repeated call does nothing. Start
        // relies on this when the caller has already called Load.
        if (_scopes.Get(SceneName) is null)
        {
            // The config entities are made once, as the scene's initialiser does when it wakes.
            GiveEveryObjectAView(_data.BoardObjectConfigProvider.BoardObjectConfigs);
            // Runs after the views are added, so the configurations already carry their prefab
            // prototype when the service takes them in.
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
            // A level without a layout skips this and starts with no placed objects.
            container.Resolve<LevelLayoutFactory>().Create(layout);
        }

        var signals = container.Resolve<SignalBus>();
        // Fired once the layout stands, so listeners can find the placed objects.
        signals.Fire(new OnLevelInitialiseStartSignal());

        // The placed objects start with their visuals at scale 0; the level's start pops them in.
        foreach (var placed in BoardObjects())
        {
            placed.coreView.Value.ScaleNewHeld();
        }

        // Set before the signal goes out, so listeners to the game's start already read Idle.
        Model.GameState = GameActivityState.Idle;
        signals.Fire(new OnGameStartedSignal());
    }

    /// <summary>The game entities on the board: every object with a view, held or not.</summary>
    public GameEntity[] BoardObjects() => Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).GetEntities();

    /// <summary>The screen pixel under a point of the board.</summary>
    public Vector2 ScreenPoint(Vector3 world) => Camera.WorldToScreen(world);

    /// <summary>
    /// Ends the scene scopes only; the engine was passed in and is left to the caller.
    /// </summary>
    public void Dispose() => _scopes.Dispose();

    /// <summary>
    /// Changes the configurations in place. Running it twice over the same data adds nothing,
    /// because the first pass leaves a prefab prototype that the check then finds.
    /// </summary>
    private static void GiveEveryObjectAView(IEnumerable<BoardObjectConfig> configs)
    {
        foreach (var config in configs)
        {
            if (config.ComponentPrototypes.OfType<PrefabComponentPrototype>().Any())
            {
                continue;
            }

            config.ComponentPrototypes.Add(new PrefabComponentPrototype { PrefabName = ViewTemplateKey });
            // The prototype list has just changed, so the configuration is validated and its
            // dictionaries are filled again; without this they would not reflect the added
            // prototype.
            config.ValidateAndPopulateDictionaries();
        }
    }

    /// <summary>
    /// Builds the object that the template key stands for. The root carries the body and the views,
    /// while the sprites hang under a separate Visuals child, so the pictures can be changed apart
    /// from the physics body.
    /// </summary>
    private static void BuildBoardObjectView(SceneObject root)
    {
        root.AddComponent<RigidBody2D>();
        var view = root.AddComponent<CoreView>();
        var visuals = root.CreateChild("Visuals");
        view.Visuals = visuals;
        var sprite = visuals.AddComponent<SpriteRenderer>();
        // Orders 1, 2 and 3 stack the main sprite, the additional one and the face, all in front
        // of the scenery, whose orders are negative.
        sprite.SortingOrder = 1;
        var additional = visuals.CreateChild("Additional").AddComponent<SpriteRenderer>();
        additional.SortingOrder = 2;
        var face = visuals.CreateChild("Face").AddComponent<SpriteRenderer>();
        face.SortingOrder = 3;
        // A view takes part as a listener only if it is in this list; adding the component to the
        // root is not enough, so a new view needs both steps.
        view.ListenerViews.Add(root.AddComponent<CollisionView>());
        view.ListenerViews.Add(root.AddComponent<PhysicsView>());
        view.ListenerViews.Add(root.AddComponent<MergeDetectorView>());
        var faceView = root.AddComponent<FaceView>();
        faceView.FaceSpriteRenderer = face;
        view.ListenerViews.Add(faceView);
        var colourView = root.AddComponent<SpriteColourView>();
        // The colour view and the sprite view share this renderer: one object's main picture is
        // driven by both.
        colourView.SpriteRenderer = sprite;
        view.ListenerViews.Add(colourView);
        var spriteView = root.AddComponent<SpriteView>();
        spriteView.SpriteRenderer = sprite;
        spriteView.AdditionalSpriteRenderer = additional;
        view.ListenerViews.Add(spriteView);
        view.ListenerViews.Add(root.AddComponent<ScaleView>());
        var highlight = root.AddComponent<HighlightView>();
        // The group sits on the root, above the three renderers, so the highlight can act on the
        // object's sprites together.
        highlight.SortingGroup = root.AddComponent<SortingGroup>();
        view.ListenerViews.Add(highlight);
    }

    /// <summary>
    /// Runs when the engine builds the scene and leaves its results in fields, from which the
    /// installers and public properties take them.
    /// </summary>
    private void BuildScene(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraHalfHeight;

        var topLeft = scene.CreateObject("Top Left Corner");
        topLeft.Transform.Position = TopLeft;
        var bottomRight = scene.CreateObject("Bottom Right Corner");
        bottomRight.Transform.Position = BottomRight;
        // The boundary gets the marker transforms, not the constant vectors, so both markers are
        // positioned first.
        _boundary = new SceneBoundaryData(topLeft.Transform, bottomRight.Transform);
        _boardObjectContainer = scene.CreateObject("Board Objects").Transform;
        _sceneConfig = new SceneConfig { MainCamera = camera, BoardObjectContainer = _boardObjectContainer };

        // The corners give a width of 2.5 + 2.5 = 5 and a height of 2.9 + 3.7 = 6.6.
        var width = BottomRight.X - TopLeft.X;
        var height = TopLeft.Y - BottomRight.Y;
        Picture(scene, "Screen", Sprite.FromKey("sprites/screens/background", 540, 960), Vector3.Zero, -30);
        // The middle lies at (2.9 - 3.7) / 2 = -0.4, since the board sits slightly below the
        // camera's centre.
        Picture(scene, "Board", Sprite.FromKey("sprites/board/background", 500, 660), new Vector3(0f, (TopLeft.Y + BottomRight.Y) / 2f, 0f), -20);
        Picture(scene, "Frame", Sprite.FromKey("sprites/board/frame", 548, 713), new Vector3(0f, ((TopLeft.Y + BottomRight.Y) / 2f) - 0.015f, 0f), -15);

        // Thick bodies behind the thin painted frame, so a crowded pile cannot push a fruit through.
        Wall(scene, "Left Wall", new Vector2(TopLeft.X - (WallThickness / 2f), (TopLeft.Y + BottomRight.Y) / 2f), new Vector2(WallThickness, height + 6f));
        // Centred at x = 2.5 + 1 = 3.5, it covers 2.5 to 4.5. Its height of 6.6 + 6 = 12.6 around
        // -0.4 runs from -6.7 to 5.9, three units past the floor's top and the drop height.
        Wall(scene, "Right Wall", new Vector2(BottomRight.X + (WallThickness / 2f), (TopLeft.Y + BottomRight.Y) / 2f), new Vector2(WallThickness, height + 6f));
        // The width of 5 + 4 = 9 runs under both walls and leaves no gap in the corners; the
        // centre at -3.7 - 1 = -4.7 puts the top face at -3.7.
        Wall(scene, "Floor", new Vector2(0f, BottomRight.Y - (WallThickness / 2f)), new Vector2(width + (2f * WallThickness), WallThickness));

        var line = scene.CreateObject("Drop Line");
        var lineSprite = line.CreateChild("Line").AddComponent<SpriteRenderer>();
        lineSprite.Sprite = Sprite.FromKey("sprites/lines/drop", 50, 512, pivot: new Vector2(0.5f, 1f));
        // In front of the painted scenery at -15 and lower, but behind the board objects, which
        // start at 1.
        lineSprite.SortingOrder = -5;
        DropLine = line.AddComponent<DropLineHandler>();
        DropLine.LineRenderer = lineSprite;
    }

    /// <summary>
    /// Takes the centre and full size, not corners, and adds a collider without a RigidBody2D.
    /// </summary>
    private static void Wall(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var wall = scene.CreateObject(name);
        wall.Transform.Position = new Vector3(centre, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    private static void Picture(Scene scene, string name, Sprite sprite, Vector3 position, int sortingOrder)
    {
        var renderer = scene.CreateObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = sortingOrder;
        renderer.Transform.Position = position;
    }

    // What the whole game keeps in its project context, as far as the board needs it.
    private sealed class ProjectRows(BoardSandbox sandbox) : DiBaseInstaller
    {
        protected override void BindInstances(DependencyContainer container)
        {
            container.InstallSignalBus();
            container.Instance(sandbox._data.GameplayConfig);
            // Bound separately from the config that contains it, so a service can ask for the drop
            // point's settings alone.
            container.Instance(sandbox._data.GameplayConfig.DropPointConfig);
            container.Instance(ActionDataContainer.From(sandbox._data.BoardObjectConfigProvider.BoardObjectConfigs));
            container.Instance(sandbox._gameConfigModel);
            container.Instance(sandbox._engine.Time);
            // This must be the same context that BoardObjects queries, or entities made by the
            // services would not show up there.
            container.Instance(Contexts.sharedInstance);
        }

        protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectSignals(container);

        protected override void InstallServices(DependencyContainer container)
        {
            container.Single<PoolService>().ExposeInterfacesAndSelf();
            container.Single<EntityCreationService>().ExposeInterfacesAndSelf();
            // Load initialises this instance, and being single it is the one other services
            // receive, configurations included.
            container.Single<EntityConfigService>().ExposeInterfacesAndSelf();
        }
    }

    // The level scene's rows whose services are not in its installer yet.
    private sealed class SceneRows(BoardSandbox sandbox) : DiBaseInstaller
    {
        protected override void BindInstances(DependencyContainer container)
        {
            container.Single<GameplayModel>().ExposeInterfacesAndSelf();
            // Read only after BuildScene has made the container object; the id tells this
            // transform apart from others that may be bound.
            container.Instance(sandbox._boardObjectContainer!).WithId(BoardObjectFactory.BoardObjectContainerId);
        }

        protected override void InstallServices(DependencyContainer container)
        {
            container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
            container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();
            container.Single<SpawnBoardObjectService>().ExposeInterfacesAndSelf().AtStart();
        }

        protected override void BindFactories(DependencyContainer container)
        {
            // Requests made through CoreView.Factory, such as those of the spawn actions, end up
            // in BoardObjectFactory.
            container.Factory<CoreView.Factory>().MadeBy<BoardObjectFactory>();
            // Start resolves this to place the level's layout.
            container.Single<LevelLayoutFactory>();
            container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>().AtStart();
        }
    }
}
