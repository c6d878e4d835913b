using Game.Services;
using Tarnwell.Framework.Tutorial;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>The level scene's screens: the HUD, the result and offer screens, the power-up screens, their navigation and the toasts.</summary>
public sealed class GameplayUiInstaller(GameplayUiManager.Config config) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Instance(new ToastNotificationHandler.Config { DefaultToastNotificationPrefab = ToastTemplates.Default });

        // What the result screens read of the wallet, the lives and the attempts.
        container.Single<CoinCurrencyWallet>().ExposeInterfacesAndSelf();
        container.Single<PlayerAttemptFacts>().ExposeInterfacesAndSelf();

        container.Single<GameplayViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<LevelCompleteViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<LevelLostViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<OutOfMovesViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<OutOfTimeViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<PowerUpPurchaseViewModel>().ExposeInterfacesAndSelf();
        container.Single<ActivatePowerUpViewModel>().ExposeInterfacesAndSelf();

        // One per button: as a transient it takes no start or dispose role, which would make a stray one at start.
        container.Transient<PowerUpComponentViewModel>().Expose<IPowerUpComponentViewModel>().ExposeSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplayUiSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<GameplayUiManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();
        container.Single<ToastNotificationHandler>().ExposeInterfacesAndSelf().AtStart();

        // After the UI manager, whose canvas container holds the tutorial canvas.
        container.Single<TutorialOverlaySpawner>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
