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
/// The level scene's context: the board, the session and their factories, rows in binding order (see
/// <see cref="DiBaseInstaller"/>). The endless scene's installer derives from it and replaces the session manager
/// and the end conditions; a board that plays alone takes <see cref="BoardSceneInstaller"/> instead.
/// </summary>
public class GameplaySceneInstaller : DiBaseInstaller
{
    private readonly SceneConfig _sceneConfig;
    private readonly SceneBoundaryData.Config _sceneBoundary;
    private readonly GameplayManager.Config _managerConfig;
    private readonly Scene? _scene;

    /// <param name="managerConfig">The scene's own session settings, which shadow the project's default record.</param>
    /// <param name="scene">The scene whose context this is; what the context makes goes into it.</param>
    public GameplaySceneInstaller(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary, GameplayManager.Config managerConfig, Scene? scene = null)
    {
        this._sceneConfig = sceneConfig ?? throw new ArgumentNullException(nameof(sceneConfig));
        this._sceneBoundary = sceneBoundary ?? throw new ArgumentNullException(nameof(sceneBoundary));
        this._managerConfig = managerConfig ?? throw new ArgumentNullException(nameof(managerConfig));
        this._scene = scene;
    }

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

        container.Instance(_managerConfig);
        container.Instance(new SceneBoundaryData(_sceneBoundary));
        container.Single<GameplayModel>().ExposeInterfacesAndSelf();
        container.Single<Contexts>().From(_ => Contexts.sharedInstance).ExposeSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplaySceneSignals(container);

    /// <summary>The move or time limit, bound first among the scene's services.</summary>
    private protected virtual void BindEndConditions(DependencyContainer container) => container.Single<EndConditionService>().ExposeInterfacesAndSelf();

    /// <summary>The scene's session manager, bound after the score and before the objectives.</summary>
    private protected virtual void BindSessionManager(DependencyContainer container) => container.Single<GameplayManager>().ExposeInterfacesAndSelf();

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
        BindEndConditions(container);
        container.Single<IndexQueueService>().ExposeInterfacesAndSelf();
        container.Single<GameplayInputService>().ExposeInterfacesAndSelf();
        container.Single<DropPointService>().ExposeInterfacesAndSelf();
        container.Single<MergeService>().ExposeInterfacesAndSelf();
        container.Single<GameplayVfxService>().ExposeInterfacesAndSelf();
        container.Single<ScoreService>().ExposeInterfacesAndSelf();
        BindSessionManager(container);
        container.Single<ObjectiveService>().ExposeInterfacesAndSelf();
        container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();
        container.Single<EntityObjectTagService>().ExposeInterfacesAndSelf();
        container.Single<GameplaySfxService>().ExposeInterfacesAndSelf();
        container.Single<PowerUpService>().ExposeInterfacesAndSelf();
        container.Single<SpawnBoardObjectService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CoreView.Factory>().MadeBy<BoardObjectFactory>();
        container.Single<LevelLayoutFactory>().AtStart();
        container.Single<ObjectiveComponentUiViewFactory>().AtStart();
        container.Single<PowerUpComponentUiViewFactory>().AtStart();
        container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>().AtStart();
    }
}
