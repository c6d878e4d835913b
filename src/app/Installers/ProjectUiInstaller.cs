using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using UiSystem;

namespace Game.Installers;

/// <summary>
/// Project-wide UI: the navigation and popup-queue signals, the UI configuration, the popup queue and the two UI
/// factories.
/// </summary>
public sealed class ProjectUiInstaller(ProjectUiConfig config) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Instance(config.ShopCoinsIconConfig);
        container.Single<PopupQueueService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectUiSignals(container);

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}
