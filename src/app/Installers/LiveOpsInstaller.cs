using Game.Meta.Models;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>The project's live-ops rows: the remote game configuration, where event themes find their assets, and the owner of the running events.</summary>
public sealed class LiveOpsInstaller : DiBaseInstaller
{
    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<LiveOpsConfigService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<CatalogueEventThemeAssets>().Expose<IEventThemeAssets>();

        // Created with the project, so a document that arrives during start-up finds it listening.
        container.Single<LiveOpsEventManager>().ExposeInterfacesAndSelf().AtStart();
    }
}
