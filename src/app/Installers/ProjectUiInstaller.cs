using Game.Meta.Models;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;

namespace Game.Installers;

/// <summary>
/// Project-wide UI: the navigation and popup-queue signals, the UI configuration with the resource icons, the store layer with
/// its purchase result screens, the shop both shop screens share, the popup queue and the two UI factories.
/// </summary>
public sealed class ProjectUiInstaller(ProjectUiConfig config, AllResourceTypes? allResourceTypes = null) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Instance(config.ShopCoinsIconConfig);
        container.Instance(allResourceTypes ?? new AllResourceTypes());

        // Non-lazy: it initialises the store as soon as the economy has a catalogue, and grants what an earlier run left unconfirmed.
        container.Single<InAppPurchaseService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<PurchaseResults>();
        container.Single<UiPurchaseSuccessViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<UiPurchaseFailedViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<ShopUiViewModel>().ExposeInterfacesAndSelf();
        container.Single<PopupQueueService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<ComplianceDialogBackKey>().Expose<IModalBackKey>();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectUiSignals(container);

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
