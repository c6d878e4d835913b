using CommandSystem;
using Game.Bootstrap;
using Game.Ecs;
using Game.Meta.Models;
using Game.Notifications;
using Game.Services;
using Game.Session;
using Game.Signals;
using Game.Utils;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Notifications;
using Tumbleberry.Platform.Paths;

namespace Game.Installers;

/// <summary>
/// The project context of the whole game: what lives for the whole process. Rows are in binding order (see
/// <see cref="DiBaseInstaller"/>). A board that plays alone takes <see cref="BoardProjectInstaller"/> instead.
/// </summary>
public sealed class ProjectInstaller : DiBaseInstaller
{
    public const int TargetFrameRate = 60;

    private readonly DataPaths _paths;
    private readonly DefaultPlayerData _defaultPlayerData;
    private readonly IPersistencyService _persistence;
    private readonly AudioProjectReferences _audioReferences;
    private readonly LevelConfigModel.Settings _levelSets;

    /// <param name="persistence">The framework's persistence service, handed over from the service locator.</param>
    /// <param name="levelSets">The three level sets, one per A/B segment.</param>
    public ProjectInstaller(
        DataPaths paths,
        DefaultPlayerData defaultPlayerData,
        IPersistencyService persistence,
        AudioProjectReferences audioReferences,
        LevelConfigModel.Settings levelSets)
    {
        _paths = paths ?? throw new ArgumentNullException(nameof(paths));
        _defaultPlayerData = defaultPlayerData ?? throw new ArgumentNullException(nameof(defaultPlayerData));
        _persistence = persistence ?? throw new ArgumentNullException(nameof(persistence));
        _audioReferences = audioReferences ?? throw new ArgumentNullException(nameof(audioReferences));
        _levelSets = levelSets ?? throw new ArgumentNullException(nameof(levelSets));
    }

    public GeneralProjectReferences ProjectReferences { get; init; } = new();

    public PowerUpDataProvider PowerUpData { get; init; } = new();

    public PowerUpConfigData PowerUpConfig { get; init; } = new();

    /// <summary>The local notifications set when the game loses focus; none by default.</summary>
    public AllScheduledNotificationsData Notifications { get; init; } = new();

    public LootBoxesSetup LootBoxes { get; init; } = new();

    /// <summary>The engine's app object; a project composed without the start-up entry has none.</summary>
    public TarnwellApp? App { get; init; }

    /// <summary>The tutorials' command chains and their order; none by default.</summary>
    public CommandChainDataProvider CommandChains { get; init; } = new();

    protected override void BindInstances(DependencyContainer container)
    {
        // No UI event-system object: the platform's pointer input needs none kept across scenes.
        container.InstallSignalBus();
        container.Single<FrameRateService>().WithArguments(TargetFrameRate).AtStart();
        container.Single<LogService>().ExposeInterfacesAndSelf().AtStart();
        if (App is not null)
        {
            container.Instance(App);
        }

        container.Instance(_paths);
        container.Instance(_persistence).ExposeInterfacesAndSelf();
        container.Instance(_defaultPlayerData);

        container.Instance(_audioReferences);
        container.Instance(ProjectReferences);
        container.Single<BackToMainDataHolder>().ExposeSelf();

        // The device's notification centre is the platform's; on the desktop it keeps its schedule in the data folder.
        container.Instance(LocalNotificationCentre.Open(_paths));
        container.Single<NotificationsSchedulerService>().ExposeInterfacesAndSelf().AtStart();
        container.Instance(_levelSets);

        container.Instance(LootBoxes);
        container.Instance(PowerUpData);
        container.Instance(PowerUpConfig);

        container.Instance(Notifications);
        container.Instance(CommandChains);

        // The default record; the level scene binds its own, which the project-made pop-in step never sees.
        container.Single<GameplayManager.Config>();

        // The project's ECS services reach the process-wide contexts, as the level scenes do.
        container.Instance(Contexts.sharedInstance);
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<HapticFeedbackService>().ExposeInterfacesAndSelf();
        container.Single<PoolService>().ExposeInterfacesAndSelf();
        container.Single<AudioService>().ExposeInterfacesAndSelf();
        container.Single<GeneralSfxService>().ExposeInterfacesAndSelf();

        // The popup queue holds its popups while a chain runs.
        container.Single<CommandHandlerService>().ExposeInterfacesAndSelf().AtStart();

        container.Single<TimeService>().ExposeInterfacesAndSelf();
        container.Single<OnlineTimestampFeed>().ExposeInterfacesAndSelf().AtStart();
        container.Single<PlayerDataService>().ExposeInterfacesAndSelf().AtStart();

        container.Single<GameModifierService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<LevelConfigModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<FileService>().ExposeInterfacesAndSelf();
        container.Single<PowerUpUnlockService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<EntityCreationService>().ExposeInterfacesAndSelf();
        container.Single<EntityConfigService>().ExposeInterfacesAndSelf();
        container.Single<ApplicationStateService>().ExposeInterfacesAndSelf();

        // Measuring from the start, so the first analytics payload already has its 20 s average.
        container.Single<PerformanceMonitorService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<Game.Analytics.InGameAnalyticsService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<AchievementService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<EnergyModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<MetagameInventoryService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<CoinCurrencyModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<StarCurrencyModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<StarChestModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<LevelProgressionModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<ChallengeModeModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<HammerPowerUpModel>().Expose<IPowerUpModel>().WithId(HammerPowerUpModel.Id);
        container.Single<ShakePowerUpModel>().Expose<IPowerUpModel>().WithId(ShakePowerUpModel.Id);
        container.Single<FertilizerPowerUpModel>().Expose<IPowerUpModel>().WithId(FertilizerPowerUpModel.Id);
        container.Single<CoinResourceModel>().Expose<IBaseResourceModel>().WithId(CoinResourceModel.Id);

        container.Single<DailyLoginModel>().ExposeInterfacesAndSelf().AtStart();
        container.Single<Game.Analytics.AnalyticPayloadTracker>().ExposeInterfacesAndSelf().AtStart();

        container.Single<GameplayInitialisationStepsService>().ExposeInterfacesAndSelf().AtStart();

        // After the player record, whose tutorial list it reads and saves.
        container.Single<TutorialService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<TimeScaleService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        // Each scene gets its own, so what it makes is injected with that scene's services.
        container.Single<GameObjectFactory>().InheritedByChildren();

        container.Factory<IEventModel.Factory>().MadeBy<EventModelFactory>().AtStart();
        container.Factory<BaseAwaitableStep.Factory>().MadeBy<AwaitableStepFactory>().AtStart();
    }
}
