using Game.Ecs;
using Game.Scenes;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The endless-mode scene's context: the level scene's board, objectives, effects and power-ups, with the endless
/// session in place of the level's and no move or time limit; its signals add the game-over request and leave out
/// the moves, time and event objects.
/// </summary>
public sealed class EndlessModeSceneInstaller(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary, GameplayManager.Config managerConfig, Scene? scene = null)
    : GameplaySceneInstaller(sceneConfig, sceneBoundary, managerConfig, scene)
{
    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareEndlessModeSceneSignals(container);

    private protected override void BindEndConditions(DependencyContainer container)
    {
    }

    private protected override void BindSessionManager(DependencyContainer container) =>
        container.Single<EndlessModeGameplayManager>().ExposeInterfacesAndSelf();
}
