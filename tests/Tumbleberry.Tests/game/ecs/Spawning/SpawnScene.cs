/*
 * Builds a small headless game for spawning tests and tears it down again. The constructor resets
 * the static contexts, creates the engine, physics and board, then runs a project scope whose
 * Installer binds the services, and finally resolves those services into properties. Tests make a
 * configuration with Config, pass it to the constructor, and call Spawn, which looks the
 * configuration up by id and hands a request to the view factory. Views announced by signal are
 * collected in Created. Because the contexts are static, two instances must not be alive at once,
 * and each one has to be disposed.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameEcs.Spawning;

/// <summary>Counts the lives of one listener part of a view.</summary>
internal sealed class LifeListener : ViewListener
{
    /// <summary>
    /// One entry per call, in call order, so a view that is initialised again shows each life
    /// separately.
    /// </summary>
    public List<GameEntity> Initialized { get; } = [];

    public List<GameEntity> CleanedUp { get; } = [];

    public override void Initialize(GameEntity entity) => Initialized.Add(entity);

    public override void CleanUp(GameEntity entity) => CleanedUp.Add(entity);
}

/// <summary>
/// A headless level scene that spawns board objects through the real factory: a registered view template
/// (body, view, visuals, one listener), the project's pools, the config entities and the system runner.
/// </summary>
internal sealed class SpawnScene : IDisposable
{
    public const string ViewTemplate = "test-board-view";
    /// <summary>
    /// 0.02 seconds, or 50 frames per second. The engine receives it as its manual frame length, so
    /// game time does not depend on the speed of the test machine.
    /// </summary>
    public const double Frame = 1.0 / 50.0;

    private readonly ProjectScope _project;
    private readonly SceneScopes _scopes;
    private readonly List<BoardObjectConfig> _configs = [];
    private readonly List<BaseAction> _actions = [];

    public SpawnScene(Action<DependencyContainer>? install = null, IEnumerable<BoardObjectConfig>? configs = null, IEnumerable<BaseAction>? actions = null)
    {
        // The contexts outlive a test, so entities left by an earlier one would otherwise show up
        // in this scene's groups and counts.
        Contexts = Contexts.sharedInstance;
        foreach (var context in Contexts.allContexts)
        {
            context.Reset();
        }

        Engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame });
        Physics = PhysicsWorld.Of(Engine);
        // Together with the template's GravityScale of 0, this keeps spawned bodies from falling,
        // so positions can be compared exactly after a frame.
        Physics.Gravity = Vector2.Zero;
        // Registered before any spawn, because Config names this template as the prefab of every
        // configuration it makes.
        Engine.Templates.Register(ViewTemplate, BuildView);
        // Board and both lists must be ready before the project scope is built and run, since the
        // Installer reads them from this object while binding.
        Board = Engine.CreateObject("Board");
        _configs.AddRange(configs ?? []);
        _actions.AddRange(actions ?? []);
        _project = new ProjectScope([new Installer(this, install)]);
        _scopes = new SceneScopes(Engine, _project);
        _project.Run();
        // The container and the services below are taken after Run, when the Installer has made
        // its bindings.
        Container = _project.Container;
        Signals = Container.Resolve<SignalBus>();
        Factory = Container.Resolve<CoreView.Factory>();
        Creation = Container.Resolve<EntityCreationService>();
        Configs = Container.Resolve<EntityConfigService>();
        Pools = Container.Resolve<PoolService>();
        Runner = Container.Resolve<SystemInitializerService>();
    }

    public GameEngine Engine { get; }

    public PhysicsWorld Physics { get; }

    public Contexts Contexts { get; }

    public SceneObject Board { get; }

    public DependencyContainer Container { get; }

    public SignalBus Signals { get; }

    public CoreView.Factory Factory { get; }

    public EntityCreationService Creation { get; }

    public EntityConfigService Configs { get; }

    public PoolService Pools { get; }

    public SystemInitializerService Runner { get; }

    /// <summary>
    /// Filled by the Installer's signal subscription. Nothing in this class removes entries, so
    /// views destroyed later are still listed.
    /// </summary>
    public List<CoreView> Created { get; } = [];

    /// <summary>How many views the template has built, pooled or not.</summary>
    public int ViewsBuilt { get; private set; }

    /// <summary>A configuration that the fixture's view template shows, with the given prototypes.</summary>
    public static BoardObjectConfig Config(string id, params BaseComponentPrototype[] prototypes)
    {
        // The prefab prototype is added here, so callers pass just the other prototypes. The
        // dictionaries are populated before the configuration is returned, which spares each test
        // that step.
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [new PrefabComponentPrototype { PrefabName = ViewTemplate }, .. prototypes] };
        config.ValidateAndPopulateDictionaries();
        return config;
    }

    /// <summary>
    /// The constructor takes checkingObjective before spawnType and tappable, unlike the parameter
    /// list here. Both flags are bool, so swapping them would still compile.
    /// </summary>
    public static BoardObjectSpawnRequestData Request(ConfigEntity? config, Vector3 position = default, float rotation = 0f, bool visible = true,
        string? pool = null, SpawnType spawnType = SpawnType.NONE, bool tappable = false, bool checkingObjective = false) =>
        new(config, position, rotation, visible, pool, checkingObjective, spawnType, tappable);

    /// <summary>
    /// Turns a null from the factory into an exception that names the id, so a failed spawn stops
    /// the test here and not at a later use of the view.
    /// </summary>
    public CoreView Spawn(string id, Vector3 position = default, string? pool = null) =>
        Factory.Create(Request(Configs.GetConfigEntity(id), position, pool: pool)) ?? throw new InvalidOperationException("no view for " + id);

    /// <summary>One frame: its fixed steps, the frame tick and the end-of-frame destruction of scene objects.</summary>
    public void Frames(int count = 1) => Engine.RunFrames(count);

    /// <summary>
    /// Entities in the actions context that hold an action list at the moment of the call.
    /// </summary>
    public ActionsEntity[] Requests() => Contexts.actions.GetGroup(ActionsMatcher.ExecuteActionList).GetEntities();

    public void Dispose()
    {
        // The scopes were built on the engine, so they go first. The contexts are reset last,
        // which also clears entities that remain after the engine is gone.
        _scopes.Dispose();
        Engine.Dispose();
        foreach (var context in Contexts.allContexts)
        {
            context.Reset();
        }
    }

    private void BuildView(SceneObject root)
    {
        // Counts template builds, not spawns: a view reused from a pool leaves the number
        // unchanged, which is how a test can tell reuse from a new build.
        ViewsBuilt++;
        var body = root.AddComponent<RigidBody2D>();
        body.GravityScale = 0f;
        var view = root.AddComponent<CoreView>();
        view.Visuals = root.CreateChild("Visuals");
        // Listeners are put in the view's list by hand; adding the component alone would not enter
        // it there.
        view.ListenerViews.Add(root.AddComponent<LifeListener>());
        view.ListenerViews.Add(root.AddComponent<PhysicsView>());
    }

    private sealed class Installer(SpawnScene scene, Action<DependencyContainer>? install) : IInstaller
    {
        public void InstallBindings(DependencyContainer container)
        {
            container.DeclareSignal<OnEcsSystemCreationStartedSignal>().AllowNoSubscribers();
            container.DeclareSignal<RequestAddEcsSystemSignal>().AllowNoSubscribers();
            container.DeclareSignal<OnBoardObjectCreatedSignal>().AllowNoSubscribers();
            // Declared without AllowNoSubscribers, unlike the other signals here, so firing it
            // counts on a subscriber being present.
            container.DeclareSignal<RequestSpawnBoardObjectSignal>();
            container.DeclareSignal<RequestMergeSignal>().AllowNoSubscribers();
            container.DeclareSignal<OnObjectiveFailedSignal>().AllowNoSubscribers();
            container.DeclareSignal<UpdateObjectiveClearSignal>().AllowNoSubscribers();
            container.DeclareSignal<UpdateObjectiveCollectSignal>().AllowNoSubscribers();
            container.DeclareSignal<GenerateExplosiveForceSignal>().AllowNoSubscribers();
            container.DeclareSignal<OnLevelInitialiseStartSignal>().AllowNoSubscribers();
            container.Instance(Contexts.sharedInstance);
            container.Instance(new GameplayConfigData());
            // Bound under an id, so a plain request for a Transform is not answered with the board
            // by accident.
            container.Instance(scene.Board.Transform).WithId(BoardObjectFactory.BoardObjectContainerId);
            container.Single<PoolService>();
            container.Single<EntityCreationService>().ExposeInterfacesAndSelf();
            container.Single<EntityConfigService>();
            container.Factory<CoreView.Factory>().MadeBy<BoardObjectFactory>();
            container.Single<SpawnBoardObjectService>().ExposeInterfacesAndSelf();
            container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>();
            // A test's own bindings join here, after the core services and before the action
            // injection and the system runner are bound.
            install?.Invoke(container);
            container.Instance(new ActionDataContainer { AllActions = scene._actions });
            container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
            container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();

            var bus = container.Resolve<SignalBus>();
            bus.Subscribe<OnBoardObjectCreatedSignal>(s => scene.Created.Add(s.EntityView));
            // Hands over the scene's own list, which the constructor has already filled, so
            // configurations are known before the first Spawn.
            container.Resolve<EntityConfigService>().Initialize(new BoardObjectConfigProvider { BoardObjectConfigs = scene._configs });
        }
    }
}
