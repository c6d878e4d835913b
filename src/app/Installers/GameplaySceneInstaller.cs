using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The level scene's context. Rows follow the composition table's order; a service whose part has not landed
/// is absent, so the scenes that need it add it beside this installer until it does.
/// </summary>
public sealed class GameplaySceneInstaller(SceneConfig sceneConfig, SceneBoundaryData sceneBoundaryData) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(sceneConfig);
        container.Instance(sceneBoundaryData);
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplaySceneSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<IndexQueueService>().ExposeInterfacesAndSelf();
        container.Single<GameplayInputService>().ExposeInterfacesAndSelf();
        container.Single<DropPointService>().ExposeInterfacesAndSelf();
        container.Single<MergeService>().ExposeInterfacesAndSelf();
        container.Single<ScoreService>().ExposeInterfacesAndSelf();
    }
}
