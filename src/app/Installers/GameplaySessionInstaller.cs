using Game.Session;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The session's services of a level or endless-mode scene, in the order the scene's composition lists them
/// among the board's: end conditions (levels only), the gameplay effects, the objectives and the gameplay sounds.
/// The scene's other rows (board services, session manager, factories) belong to the scene installer.
/// </summary>
public sealed class GameplaySessionInstaller(bool isEndlessMode) : DiBaseInstaller
{
    protected override void InstallServices(DependencyContainer container)
    {
        // An endless run has no move or time limit: it ends by overflow or on request.
        if (!isEndlessMode)
        {
            container.Single<EndConditionService>().ExposeInterfacesAndSelf();
        }

        container.Single<GameplayVfxService>().ExposeInterfacesAndSelf();
        container.Single<ObjectiveService>().ExposeInterfacesAndSelf();
        container.Single<GameplaySfxService>().ExposeInterfacesAndSelf();
    }
}
