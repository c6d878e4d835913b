using Game.Meta.Models;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>The project's live-ops rows: the remote game configuration and where event themes find their assets.</summary>
public sealed class LiveOpsInstaller : DiBaseInstaller
{
    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<LiveOpsConfigService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<CatalogueEventThemeAssets>().Expose<IEventThemeAssets>();
    }
}
