using Game.Services;
using Game.Session;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>The endless-mode scene's screens: the HUD, pause and game-over panels, the power-up screens and their navigation.</summary>
public sealed class EndlessModeUiInstaller(EndlessModeUiManager.Config config) : DiBaseInstaller
{
    private readonly EndlessModeUiManager.Config _config = config ?? throw new ArgumentNullException(nameof(config));

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(_config).ExposeInterfacesAndSelf();
        container.Single<EndlessModeGameplayViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<EndlessModeGameOverViewModel>().ExposeInterfacesAndSelf();
        container.Single<EndlessModePauseViewModel>().ExposeInterfacesAndSelf();
        container.Single<PowerUpPurchaseViewModel>().ExposeInterfacesAndSelf();
        container.Single<ActivatePowerUpViewModel>().ExposeInterfacesAndSelf();

        // One per button: as a transient it takes no start or dispose role, which would make a stray one at start.
        container.Transient<PowerUpComponentViewModel>().Expose<IPowerUpComponentViewModel>().ExposeInterfacesAndSelf();
    }

    protected override void InstallServices(DependencyContainer container) =>
        container.Single<EndlessModeUiManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
