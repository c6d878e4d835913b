using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Scenes;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>
/// The main-menu scene's screens: the lobby with its tab strip and pages, the home page's view model, the unlock data
/// and the backend unlinking. The popups the home page opens are not built yet; their requests are refused by the
/// screen map, which logs them.
/// </summary>
public sealed class MainMenuUiInstaller(SceneConfig sceneConfig, MainMenuUiManager.Config uiConfig, MainMenuTabNavigationConfig tabNavigationConfig)
    : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(sceneConfig);
        container.Instance(uiConfig).ExposeInterfacesAndSelf();
        container.Single<MainMenuViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Transient<MainMenuTabUiViewModel>().ExposeSelf();
        container.Single<MainMenuTabRootForTabsViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<PacksPageUiViewModel>().ExposeSelf();
        container.Single<TeamsUiViewModel>().ExposeSelf();
        container.Single<ScoresPageUiViewModel>().ExposeSelf();
        container.Instance(tabNavigationConfig);

        // Stand-ins for the parts of the home page whose services have not been built.
        container.Single<InertTutorialService>().Expose<ITutorialService>();
        container.Single<InertStoreBundleSurfacingService>().Expose<IStoreBundleSurfacingService>();
        container.Single<InertBlackFridayBundleSurfacingService>().Expose<IBlackFridayBundleSurfacingService>();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareMainMenuUiSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<MainMenuUiManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();
        container.Single<ItemUnlockDataService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<MainMenuTabsViewLauncherService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<BackendLinkingService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
