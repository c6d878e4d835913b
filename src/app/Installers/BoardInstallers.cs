using Game.Ecs;
using Game.Ecs.View;
using Game.Scenes;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

// A board that plays alone (Composition.BoardProject and BoardScene): each installer here holds the rows of its
// whole-game counterpart that such a board needs, in that counterpart's order, and nothing of the session, the
// meta-game, the device or the screens.

/// <summary>The engine's clock, nothing of the device: <see cref="PlatformInstaller"/>'s first row.</summary>
public sealed class BoardPlatformInstaller(GameEngine engine) : IInstaller
{
    private readonly GameEngine _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(_engine.Time);
    }
}

/// <summary><see cref="ProjectInstaller"/>'s board rows: the signal bus, the ECS contexts, the pools and the entity services.</summary>
public sealed class BoardProjectInstaller : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.InstallSignalBus();

        // The project's ECS services reach the process-wide contexts, as the board scene does.
        container.Instance(Contexts.sharedInstance);
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<PoolService>().ExposeInterfacesAndSelf();
        container.Single<EntityCreationService>().ExposeInterfacesAndSelf();
        container.Single<EntityConfigService>().ExposeInterfacesAndSelf();
    }
}

/// <summary>The level already chosen, with no scenes to switch: what <see cref="LevelLoadingInstaller"/> chooses for the whole game.</summary>
public sealed class ChosenLevelInstaller(GameConfigModel chosenLevel) : DiBaseInstaller
{
    private readonly GameConfigModel _chosenLevel = chosenLevel ?? throw new ArgumentNullException(nameof(chosenLevel));

    protected override void BindInstances(DependencyContainer container) => container.Instance(_chosenLevel);
}

/// <summary>
/// <see cref="GameplaySceneInstaller"/>'s board rows: the drop, the merges, the score and the ECS, with no session,
/// no objectives, no effects and no power-ups, for a board that plays without goals.
/// </summary>
public sealed class BoardSceneInstaller : DiBaseInstaller
{
    private readonly SceneConfig _sceneConfig;
    private readonly SceneBoundaryData.Config _sceneBoundary;

    public BoardSceneInstaller(SceneConfig sceneConfig, SceneBoundaryData.Config sceneBoundary)
    {
        _sceneConfig = sceneConfig ?? throw new ArgumentNullException(nameof(sceneConfig));
        _sceneBoundary = sceneBoundary ?? throw new ArgumentNullException(nameof(sceneBoundary));
    }

    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(_sceneConfig);
        if (_sceneConfig.BoardObjectContainer is { } boardObjects)
        {
            container.Instance(boardObjects).WithId(BoardObjectFactory.BoardObjectContainerId);
        }

        container.Instance(new SceneBoundaryData(_sceneBoundary));
        container.Single<GameplayModel>().ExposeInterfacesAndSelf();
        container.Single<Contexts>().From(_ => Contexts.sharedInstance).ExposeSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareGameplaySceneSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<ActionInjectionService>().ExposeInterfacesAndSelf();
        container.Single<IndexQueueService>().ExposeInterfacesAndSelf();
        container.Single<GameplayInputService>().ExposeInterfacesAndSelf();
        container.Single<DropPointService>().ExposeInterfacesAndSelf();
        container.Single<MergeService>().ExposeInterfacesAndSelf();
        container.Single<ScoreService>().ExposeInterfacesAndSelf();
        container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();
        container.Single<SpawnBoardObjectService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CoreView.Factory>().MadeBy<BoardObjectFactory>();
        container.Single<LevelLayoutFactory>().AtStart();
        container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>().AtStart();
    }
}
