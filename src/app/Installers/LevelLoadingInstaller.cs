using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The scene switch and the level choice, project-wide because they outlive every scene they load. A board that
/// plays alone takes its level already chosen (<see cref="ChosenLevelInstaller"/>) and has no scenes to switch.
/// </summary>
public sealed class LevelLoadingInstaller(SceneLoadingService.Config config) : DiBaseInstaller
{
    private readonly SceneLoadingService.Config _config = config ?? throw new ArgumentNullException(nameof(config));

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(new GameConfigModel());
        container.Instance(_config);
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareLevelLoadingSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<SceneLoadingService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<LevelLoadingService>().ExposeInterfacesAndSelf().AtStart();
    }
}
