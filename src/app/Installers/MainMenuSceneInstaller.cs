using Game.Services;
using Game.Session;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>The main-menu scene's services: the menu manager with its settings, the unlock settings and the effects service the page's reward flights go through.</summary>
public sealed class MainMenuSceneInstaller(MainMenuManager.Config mainMenuManagerConfig, MainMenuUnlockDataProvider unlockDataProvider)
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
        container.Single<VfxService>().ExposeInterfacesAndSelf().AtStart();
    }
}
