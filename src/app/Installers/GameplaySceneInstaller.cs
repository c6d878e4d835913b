using Game.Ecs.View;
using Game.Ecs;
using Game.Scenes;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The level scene's context: the board, the session and their factories, rows in the composition table's order.
/// The board's part alone (<see cref="BoardOnly"/>) keeps the rows of the drop, the merges, the score and the ECS
/// and leaves out the session's, for a board that plays without goals.
/// </summary>
public class GameplaySceneInstaller : DiBaseInstaller
{
    private readonly SceneConfig _sceneConfig;
    private readonly SceneBoundaryData.Config _sceneBoundary;
    private readonly GameplayManager.Config? _managerConfig;
    private readonly Scene? _scene;

    /// <param name="managerConfig">The scene's own session settings, which shadow the project's default record.</param>
    /// <param name="scene">The scene whose context this is; what the context makes goes into it.</param>
    public GameplaySceneInstaller(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary, GameplayManager.Config managerConfig, Scene? scene = null)
        : this(sceneConfig, sceneBoundary, scene, managerConfig ?? throw new ArgumentNullException(nameof(managerConfig)))
    {
    }

    private protected GameplaySceneInstaller(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary, Scene? scene, GameplayManager.Config? managerConfig)
    {
        this._sceneConfig = sceneConfig ?? throw new ArgumentNullException(nameof(sceneConfig));
        this._sceneBoundary = sceneBoundary ?? throw new ArgumentNullException(nameof(sceneBoundary));
        this._scene = scene;
        this._managerConfig = managerConfig;
    }

    /// <summary>The board's rows alone: no session, no objectives, no effects, no power-ups.</summary>
    public static GameplaySceneInstaller BoardOnly(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary, Scene? scene = null) =>
        new(sceneConfig, sceneBoundary, scene, managerConfig: null);

    private protected bool WithSession => _managerConfig is not null;

    /// <summary>Whether the scene's session plays to a move or time limit.</summary>
    private protected virtual bool WithEndConditions => WithSession;

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(_sceneConfig);
        if (_sceneConfig.BoardObjectContainer is { } boardObjects)
        {
            container.Instance(boardObjects).WithId(BoardObjectFactory.BoardObjectContainerId);
        }

        if (_scene is not null)
        {
            container.Instance(_scene);
        }

        if (_managerConfig is not null)
        {
            container.Instance(_managerConfig);
        }

        container.Instance(new SceneBoundaryData(_sceneBoundary));
        container.Single<GameplayModel>().ExposeInterfacesAndSelf();
        container.Single<Contexts>().From(_ => Contexts.sharedInstance).ExposeSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplaySceneSignals(container);

    /// <summary>The scene's session manager, bound where the composition table puts it.</summary>
    private protected virtual void BindSessionManager(DependencyContainer container) => container.Single<GameplayManager>().ExposeInterfacesAndSelf();

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
        if (WithEndConditions)
        {
            container.Single<EndConditionService>().ExposeInterfacesAndSelf();
        }

        container.Single<IndexQueueService>().ExposeInterfacesAndSelf();
        container.Single<GameplayInputService>().ExposeInterfacesAndSelf();
        container.Single<DropPointService>().ExposeInterfacesAndSelf();
        container.Single<MergeService>().ExposeInterfacesAndSelf();
        if (WithSession)
        {
            container.Single<GameplayVfxService>().ExposeInterfacesAndSelf();
        }

        container.Single<ScoreService>().ExposeInterfacesAndSelf();
        if (WithSession)
        {
            BindSessionManager(container);
            container.Single<ObjectiveService>().ExposeInterfacesAndSelf();
        }

        container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();
        if (WithSession)
        {
            container.Single<EntityObjectTagService>().ExposeInterfacesAndSelf();
            container.Single<GameplaySfxService>().ExposeInterfacesAndSelf();
            container.Single<PowerUpService>().ExposeInterfacesAndSelf();
        }

        container.Single<SpawnBoardObjectService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CoreView.Factory>().MadeBy<BoardObjectFactory>();
        container.Single<LevelLayoutFactory>().AtStart();
        if (WithSession)
        {
            container.Single<ObjectiveComponentUiViewFactory>().AtStart();
            container.Single<PowerUpComponentUiViewFactory>().AtStart();
        }

        container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>().AtStart();
    }
}
