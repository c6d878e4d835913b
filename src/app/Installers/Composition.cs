using Game.Bootstrap;
using Corvane.Services.CId;
using CommandSystem;
using Game.Ecs;
using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Notifications;
using Game.Scenes;
using Game.Services;
using Game.Session;
using Game.UiViews;
using Game.Shop;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Services.User;
using Tarnwell.UIService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>
/// Every context's installers, one list per mode, each in binding order (which fixes the initialise, tick and dispose
/// order; see <see cref="DiBaseInstaller"/>). The whole game: its project context and the contexts of its scenes,
/// which the scene starter registers (<see cref="GameplaySceneStarter"/>). A board that plays alone, in the board
/// sandbox: <see cref="BoardProject"/> and <see cref="BoardScene"/>, whose installers hold the board's rows only
/// (BoardInstallers.cs). An installer both lists name serves both unchanged.
/// </summary>
public static class Composition
{
    /// <summary>The project context of the whole game.</summary>
    public static List<IInstaller> Project(
        GameEngine engine, BoardData data, DataPaths paths, DevicePreferences preferences, AssetCatalogue assets, ProjectOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        // With the framework's tiers, persistence and the user id are theirs; without, the game keeps its own.
        var locator = options.Framework?.Locator;
        IPersistencyService persistence;
        IUserService users;
        if (locator is not null && locator.HasService<IPersistencyService>() && locator.HasService<IUserService>())
        {
            persistence = locator.GetService<IPersistencyService>();
            users = locator.GetService<IUserService>();
        }
        else
        {
            persistence = new PersistencyService(new DevicePrefsAdapter(preferences, false));
            users = FrameworkServices.StartUserService(preferences, persistence, paths);
        }

        if (locator is not null && options.KeyValueStore is { } store)
        {
            FrameworkServices.WriteRemoteConfigContext(store);
        }

        ICidService? cids = null;
        if (locator is not null && options.Suite is { } suite && FrameworkServices.OfferSuite(locator, suite))
        {
            cids = locator.GetService<ICidService>();
        }

        var installers = new List<IInstaller>
        {
            new PlatformInstaller(engine, preferences, assets, options.TimeEndpoint is { } time
                ? new TimeServiceSettings { Endpoint = time, DeviceClock = options.Clock, Engine = engine }
                : null),
            new ProjectInstaller(paths, options.DefaultPlayerData, persistence,
                data.Audio.ProjectReferences, data.LevelSets)
            {
                PowerUpConfig = data.PowerUpConfig,
                PowerUpData = data.PowerUps,
                Notifications = ScheduledNotificationsLoader.Load(assets),
                LootBoxes = LootBoxesSetupLoader.Load(assets),
                App = options.App,
                CommandChains = CommandChainLoader.Load(assets),
            },
            ProjectData(data),
            new BoardObjectConfigInstaller(data.BoardObjectConfigProvider),
            new ProjectUiInstaller(ShopTemplates.ProjectUiConfig(), ShopTemplates.ResourceTypes()),
            new LevelLoadingInstaller(options.Scenes),
        };

        // Without a backend the metagame never starts; the level still plays, and its rewards go nowhere.
        var endpoint = options.Backend ?? new BackendEndpoint("http", "127.0.0.1", 9, string.Empty);
        installers.Add(new MetagameInstaller(preferences, new MetagameAccountSources(users, cids), new MetagameBackendSettings(endpoint)
        {
            CallbackContext = engine.SyncContext,
            Clock = options.Clock,
            Timeout = options.BackendTimeout,
        }));
        installers.Add(new LiveOpsInstaller());
        return installers;
    }

    /// <summary>
    /// The rainbow trail's width per unit of a fruit's scale. A fruit's scale is small beside its drawn size, so the
    /// service's default would draw a hairline; this draws a ribbon a good part of the fruit's width.
    /// </summary>
    public const float RainbowTrailScale = 1.5f;

    /// <summary>A level scene: board, session and screens.</summary>
    public static IInstaller[] LevelScene(BoardData data, MergeChainSetupData chain, BoardScenePieces pieces, Scene scene, GameplayUiManager.Config ui)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pieces);
        return SessionScene(data, chain, new GameplaySceneInstaller(pieces.SceneConfig, pieces.Boundary, SessionConfig(data), scene), new GameplayUiInstaller(ui));
    }

    /// <summary>The chain the home page's star-chest first-time flow runs.</summary>
    public const string StarChestTutorialChain = "tutorial-star-chest";

    /// <summary>The chain the home page's challenge-mode first-time flow runs.</summary>
    public const string ChallengeModeTutorialChain = "tutorial-challenge-mode";

    /// <summary>
    /// The main-menu scene: the lobby with its pages and the home page, whose first-time flows run the catalogue's
    /// chains of those names (a chain the content lacks is logged, and its flow never starts); <paramref name="unlocks"/>
    /// names the content it announces.
    /// </summary>
    public static IInstaller[] MainMenuScene(SceneConfig sceneConfig, Scene scene, CommandChainDataProvider chains, MainMenuUnlockDataProvider unlocks)
    {
        ArgumentNullException.ThrowIfNull(sceneConfig);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(chains);
        ArgumentNullException.ThrowIfNull(unlocks);
        var menu = new MainMenuManager.Config
        {
            StarChestTutorialChain = chains.GetCommandChain(StarChestTutorialChain),
            ChallengeModeTutorialChain = chains.GetCommandChain(ChallengeModeTutorialChain),
        };
        return
        [
            new MainMenuSceneInstaller(menu, unlocks),
            new MainMenuUiInstaller(sceneConfig, new MainMenuUiManager.Config
            {
                CanvasContainer = new Template("MainMenuCanvasContainer", root => CanvasContainer.Build(root)),
                VFXContainer = scene.CreateObject("Effects").Transform,
                MainMenuRootForTabsView = MainMenuTemplates.Lobby,
                MainMenuTabUiView = MainMenuTemplates.TabHolder,
                MainMenuUiView = MainMenuTemplates.Home,
                PacksPageUiView = MainMenuTemplates.Packs,
                TeamsUiView = MainMenuTemplates.Team,
                ScoresPageUiView = MainMenuTemplates.Scores,
                OutOfLivesUiView = MenuPopupTemplates.OutOfLives,
                StarChestIncompleteUiView = MenuPopupTemplates.StarChestIncomplete,
                StarChestUiView = MenuPopupTemplates.StarChest,
                MainMenuSettingsUiView = MenuPopupTemplates.Settings,
                ContentUnlockUiView = MenuPopupTemplates.ContentUnlock,
                UnlockedFeatureUiView = MenuPopupTemplates.DailyChallenge,
                DailyLoginBonusView = MenuPopupTemplates.DailyLoginBonus,
                EndOfContentUiView = MenuPopupTemplates.EndOfContent,
                BundleSurfacingPopupUiView = ShopTemplates.BundleSurfacing,
                BlackFridaySurfacingPopupUiView = ShopTemplates.BlackFriday,
                LiveOpsEventUIView = LiveOpsTemplates.EventScreen,
                RewardTrackerPopupView = LiveOpsTemplates.RewardTracker,
                EventStartPopupView = LiveOpsTemplates.EventStart,
                EventEndedPopupView = LiveOpsTemplates.EventEnded,
            }, new MainMenuTabNavigationConfig()),
        ];
    }

    /// <summary>The endless-mode scene: the board with its overflow, the endless session and its screens.</summary>
    public static IInstaller[] EndlessModeScene(BoardData data, MergeChainSetupData chain, BoardScenePieces pieces, Scene scene, EndlessModeUiManager.Config ui)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pieces);
        return SessionScene(data, chain, new EndlessModeSceneInstaller(pieces.SceneConfig, pieces.Boundary, SessionConfig(data), scene), new EndlessModeUiInstaller(ui));
    }

    private static GameplayManager.Config SessionConfig(BoardData data) => new()
    {
        Bgm = data.Audio.Music,
        BgmTransition = data.Audio.MusicTransition,
    };

    /// <summary>A scene with a session: its board and session, the merge chain's data, its screens and the modifiers.</summary>
    private static IInstaller[] SessionScene(BoardData data, MergeChainSetupData chain, IInstaller session, IInstaller ui) =>
    [
        session,
        new GameplaySceneDataInstaller(chain, data.GameplayConfig),
        ui,
        new GameplayModifierInstaller(new RainbowDropModifierService.Config { ScalingFactor = RainbowTrailScale }),
    ];

    /// <summary>
    /// The start-up scene: its graph and its screens. With the framework's tiers and a key-value store, start-up offers
    /// the store and the live-ops configuration read to the tiers' locator.
    /// </summary>
    public static IInstaller[] BootstrapScene(BootstrapSettings settings, SceneConfig sceneConfig, BootstrapUiManager.Config ui, DataPaths paths, ProjectOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var liveOps = options.Framework?.Locator is { } locator && options.KeyValueStore is not null
            ? new LiveOpsReadSetup(locator, FrameworkServices.RemoteConfigServices)
            : null;
        return
        [
            new BootstrapInstaller(settings, liveOps, options.BundledConfig ?? BundledGameConfig.Load(BundledConfigPath(paths), FrameworkServices.GameNamespace)),
            new BootstrapUiInstaller(sceneConfig, ui),
        ];
    }

    /// <summary>The bundled copy of the live-ops configuration in the content folder.</summary>
    public static string BundledConfigPath(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return Path.Combine(paths.ContentPath, "backend", BundledGameConfig.FileName);
    }

    /// <summary>The project context of a board that plays alone, with the level already chosen.</summary>
    public static IInstaller[] BoardProject(GameEngine engine, BoardData data, GameConfigModel chosenLevel)
    {
        ArgumentNullException.ThrowIfNull(data);
        return
        [
            new BoardPlatformInstaller(engine),
            new BoardProjectInstaller(),
            ProjectData(data),
            new BoardObjectConfigInstaller(data.BoardObjectConfigProvider),
            new ChosenLevelInstaller(chosenLevel),
        ];
    }

    /// <summary>The scene of a board that plays alone: no session, no screens.</summary>
    public static IInstaller[] BoardScene(BoardData data, MergeChainSetupData chain, BoardScenePieces pieces)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pieces);
        return
        [
            new BoardSceneInstaller(pieces.SceneConfig, pieces.Boundary),
            new GameplaySceneDataInstaller(chain, data.GameplayConfig),
        ];
    }

    private static ProjectDataInstaller ProjectData(BoardData data) =>
        new(data.GameConfig, data.CreateActionDataContainer(), data.Audio.Sfx, data.GameplayConfig, data.VfxReferences);

    /// <summary>Where the project context's outside parties are and how long it waits for them.</summary>
    public class ProjectOptions
    {
        /// <summary>The game backend; none plays offline.</summary>
        public BackendEndpoint? Backend { get; init; }

        /// <summary>The server time endpoint; none keeps the device clock.</summary>
        public Uri? TimeEndpoint { get; init; }

        /// <summary>The live-ops configuration's key-value store; read through the framework's locator, so only with <see cref="Framework"/>.</summary>
        public KeyValueStoreEndpoint? KeyValueStore { get; init; }

        /// <summary>The service suite's gateway; offered to the framework's locator, so only with <see cref="Framework"/>.</summary>
        public SuiteEndpoint? Suite { get; init; }

        /// <summary>The sandbox store the platform's purchasing buys from; none leaves purchasing unavailable.</summary>
        public Uri? SandboxStore { get; init; }

        /// <summary>The analytics collector's base address (ending with "/"), written into the start-up settings before the framework starts.</summary>
        public Uri? Collector { get; init; }

        /// <summary>The consent backend's base address (its path ends in "/v2"), written into the start-up settings before the framework starts.</summary>
        public Uri? Consent { get; init; }

        /// <summary>The A/B backend (its path ends in "/ab/v2"); given, the framework's tier 4 runs the full A/B client instead of the stand-by service.</summary>
        public Uri? ABTests { get; init; }

        /// <summary>The web store hand-off; none leaves the web store service unregistered, as a build without one is.</summary>
        public WebStoreSettings? WebStore { get; init; }

        /// <summary>
        /// The framework start whose tiers supply persistence and the user id, and take the live-ops configuration read:
        /// the process's for the one game of a process. None, or a start without tiers (no locator): the game keeps its
        /// services to itself. The scene starter's entry drives it, so the starter needs one.
        /// </summary>
        public IFrameworkStart? Framework { get; set; }

        /// <summary>The app object, bound for the services that reach the framework through it.</summary>
        public TarnwellApp? App { get; set; }

        /// <summary>The live-ops configuration used when the remote one cannot be read; the content's copy when none is given.</summary>
        public BundledGameConfig? BundledConfig { get; init; }

        public TimeSpan BackendTimeout { get; init; } = TimeSpan.FromSeconds(10);

        /// <summary>The project's clock, which every composed service and the starter's waits read; a test hands one it steps.</summary>
        public TimeProvider Clock { get; init; } = ProcessClock.Current;

        public DefaultPlayerData DefaultPlayerData { get; init; } = new();

        public SceneLoadingService.Config Scenes { get; init; } = new();
    }
}
