using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// The scene switch and the level choice, project-wide because they outlive every scene they load. The board's
/// part alone (<see cref="BoardOnly"/>) is a level already chosen, with no scenes to switch.
/// </summary>
public sealed class LevelLoadingInstaller : DiBaseInstaller
{
    private readonly SceneLoadingService.Config? config;
    private readonly GameConfigModel gameConfigModel;

    public LevelLoadingInstaller(SceneLoadingService.Config config)
        : this(config ?? throw new ArgumentNullException(nameof(config)), new GameConfigModel())
    {
    }

    private LevelLoadingInstaller(SceneLoadingService.Config? config, GameConfigModel gameConfigModel)
    {
        this.config = config;
        this.gameConfigModel = gameConfigModel;
    }

    public static LevelLoadingInstaller BoardOnly(GameConfigModel chosenLevel) =>
        new(null, chosenLevel ?? throw new ArgumentNullException(nameof(chosenLevel)));

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(gameConfigModel);
        if (config is not null)
        {
            container.Instance(config);
        }
    }

    protected override void BindSignals(DependencyContainer container)
    {
        if (config is not null)
        {
            SignalCatalogue.DeclareLevelLoadingSignals(container);
        }
    }

    protected override void InstallServices(DependencyContainer container)
    {
        if (config is not null)
        {
            container.Single<SceneLoadingService>().ExposeInterfacesAndSelf().AtStart();
            container.Single<LevelLoadingService>().ExposeInterfacesAndSelf().AtStart();
        }
    }
}
