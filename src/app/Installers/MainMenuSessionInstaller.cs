using Game.Session;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The session's services of the main-menu scene: the menu manager with its settings and the unlock settings, then
/// the unlock data and the backend unlinking that the menu's UI installer binds. The scene's other rows belong to
/// the scene and UI installers.
/// </summary>
public sealed class MainMenuSessionInstaller(MainMenuManager.Config mainMenuManagerConfig, MainMenuUnlockDataProvider unlockDataProvider)
    : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(mainMenuManagerConfig);
        container.Instance(unlockDataProvider);
    }

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<MainMenuManager>().ExposeInterfacesAndSelf().AtStart();
        container.Single<ItemUnlockDataService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<BackendLinkingService>().ExposeInterfacesAndSelf().AtStart();
    }
}
