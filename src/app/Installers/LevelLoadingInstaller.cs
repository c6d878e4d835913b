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
    private readonly SceneLoadingService.Config? _config;
    private readonly GameConfigModel _gameConfigModel;

    public LevelLoadingInstaller(SceneLoadingService.Config config)
        : this(config ?? throw new ArgumentNullException(nameof(config)), new GameConfigModel())
    {
    }

    private LevelLoadingInstaller(SceneLoadingService.Config? config, GameConfigModel gameConfigModel)
    {
        this._config = config;
        this._gameConfigModel = gameConfigModel;
    }

    public static LevelLoadingInstaller BoardOnly(GameConfigModel chosenLevel) =>
        new(null, chosenLevel ?? throw new ArgumentNullException(nameof(chosenLevel)));

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(_gameConfigModel);
        if (_config is not null)
        {
            container.Instance(_config);
        }
    }

    protected override void BindSignals(DependencyContainer container)
    {
        if (_config is not null)
        {
            SignalCatalogue.DeclareLevelLoadingSignals(container);
        }
    }

    protected override void InstallServices(DependencyContainer container)
    {
        if (_config is not null)
        {
            container.Single<SceneLoadingService>().ExposeInterfacesAndSelf().AtStart();
            container.Single<LevelLoadingService>().ExposeInterfacesAndSelf().AtStart();
        }
    }
}
