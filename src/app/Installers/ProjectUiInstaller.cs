using CommandSystem;
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>Project-wide UI: the navigation and popup-queue signals, the UI configuration and the popup queue.</summary>
public sealed class ProjectUiInstaller(ProjectUiConfig config) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Single<PopupQueueService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectUiSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        // Inert until the command system lands: no tutorial is ever running, so popups are never held for one.
        container.Single<InertCommandHandlerService>().ExposeInterfacesAndSelf();
    }
}
