using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Meta.Models;
using Game.Scenes;
using Game.Services;
using Game.Session;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Game.UI;
using Game.UiViews;
using Tarnwell.Framework.Tutorial;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>
/// The main-menu scene's screens: the lobby with its tab strip and pages, the home page's view model, the popups the
/// home page opens with the offer popups, the unlock data and the backend unlinking.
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
        container.Single<BundleSurfacingPopupUiViewModel>().ExposeInterfacesAndSelf();
        container.Single<BlackFridaySurfacingPopupUiViewModel>().ExposeInterfacesAndSelf();
        container.Instance(tabNavigationConfig);

        // The menu's popups: one view model each, reused by every opening.
        container.Single<FeatureUnlockedViewModel>().ExposeInterfacesAndSelf();
        container.Transient<ContentTelegraphViewModel>().ExposeSelf();
        container.Single<ContentUnlockViewModel>().ExposeSelf();
        container.Single<OutOfLivesViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<StarChestViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<DailyLoginBonusViewModel>().ExposeSelf();
        container.Single<MainMenuSettingsViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<EndOfContentViewModel>().ExposeSelf();

        // The live event's tracker, screen and popups; the popups decide themselves when they are due.
        container.Single<RewardTrackerPopupViewModel>().ExposeInterfacesAndSelf();
        container.Single<LiveOpsEventUIViewModel>().ExposeInterfacesAndSelf();
        container.Single<EventStartPopupViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<EventEndedPopupViewModel>().ExposeInterfacesAndSelf().AtStart();

        // The timed offers: each decides at every level change whether its button shows and its popup is forced.
        container.Single<StoreBundleSurfacingService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<BlackFridayBundleSurfacingService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareMainMenuUiSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<MainMenuUiManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();
        container.Single<ItemUnlockDataService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<MainMenuTabsViewLauncherService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<BackendLinkingService>().ExposeInterfacesAndSelf().AtStart();

        // After the UI manager, whose canvas container holds the tutorial canvas.
        container.Single<TutorialOverlaySpawner>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
