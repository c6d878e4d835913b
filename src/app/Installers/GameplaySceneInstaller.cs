using Game.Ecs;
using Game.Ecs.View;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The level scene's context: the board, the session and their factories, rows in the composition table's order.
/// </summary>
/// <param name="managerConfig">The scene's own session settings, which shadow the project's default record.</param>
/// <param name="scene">The scene whose context this is; what the context makes goes into it.</param>
public sealed class GameplaySceneInstaller(
    SceneConfig sceneConfig,
    SceneBoundaryData.Config sceneBoundary,
    GameplayManager.Config managerConfig,
    Scene? scene = null) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(sceneConfig);
        if (sceneConfig.BoardObjectContainer is { } boardObjects)
        {
            container.Instance(boardObjects).WithId(BoardObjectFactory.BoardObjectContainerId);
        }

        if (scene is not null)
        {
            container.Instance(scene);
        }

        container.Instance(managerConfig);
        container.Instance(new SceneBoundaryData(sceneBoundary));
        container.Single<GameplayModel>().ExposeInterfacesAndSelf();
        container.Single<Contexts>().From(_ => Contexts.sharedInstance).ExposeSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplaySceneSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
        container.Single<EndConditionService>().ExposeInterfacesAndSelf();
        container.Single<IndexQueueService>().ExposeInterfacesAndSelf();
        container.Single<GameplayInputService>().ExposeInterfacesAndSelf();
        container.Single<DropPointService>().ExposeInterfacesAndSelf();
        container.Single<MergeService>().ExposeInterfacesAndSelf();
        container.Single<GameplayVfxService>().ExposeInterfacesAndSelf();
        container.Single<ScoreService>().ExposeInterfacesAndSelf();
        container.Single<GameplayManager>().ExposeInterfacesAndSelf();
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
