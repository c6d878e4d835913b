using Game.Meta.Models;
using Game.Shop;
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;

namespace Game.Installers;

/// <summary>
/// Project-wide UI: the navigation and popup-queue signals, the UI configuration with the resource icons, the shop
/// both shop screens share, the popup queue and the two UI factories.
/// </summary>
public sealed class ProjectUiInstaller(ProjectUiConfig config, AllResourceTypes? allResourceTypes = null) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Instance(config.ShopCoinsIconConfig);
        container.Instance(allResourceTypes ?? new AllResourceTypes());

        // The store's stand-in until the store layer is built: its purchasing never becomes ready.
        container.Single<InertInAppPurchaseService>().Expose<IInAppPurchaseService>();
        container.Single<ShopUiViewModel>().ExposeInterfacesAndSelf();
        container.Single<PopupQueueService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectUiSignals(container);

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
