using Corvane.Services.CId;
using Game.Ecs;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Notifications;
using Game.Services;
using Game.Session;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.UIService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>
/// Every context's installers, in the composition table's order: the whole game's project context and level scene,
/// and the board's part of each for a board that plays alone. The scene starter, the board sandbox, the tests and
/// the bots all compose from here.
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
        var persistence = new PersistencyService(new DevicePrefsAdapter(preferences, false));
        var users = FrameworkServices.StartUserService(preferences, persistence, paths, options.RegisterFrameworkServices);
        if (options.RegisterFrameworkServices && options.KeyValueStore is { } store)
        {
            FrameworkServices.OfferRemoteConfig(store);
        }

        ICidService? cids = null;
        if (options.RegisterFrameworkServices && options.Suite is { } suite && FrameworkServices.OfferSuite(suite))
        {
            cids = ServiceLocator.Instance.GetService<ICidService>();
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
            },
            ProjectData(data),
            new BoardObjectConfigInstaller(data.BoardObjectConfigProvider),
            new ProjectUiInstaller(new ProjectUiConfig()),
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

    /// <summary>The board's part of the project context, with the level already chosen.</summary>
    public static IInstaller[] BoardProject(GameEngine engine, BoardData data, GameConfigModel chosenLevel)
    {
        ArgumentNullException.ThrowIfNull(data);
        return
        [
            PlatformInstaller.BoardOnly(engine),
            ProjectInstaller.BoardOnly(),
            ProjectData(data),
            new BoardObjectConfigInstaller(data.BoardObjectConfigProvider),
            LevelLoadingInstaller.BoardOnly(chosenLevel),
        ];
    }

    /// <summary>The board's part of a level scene: no session, no screens.</summary>
    public static IInstaller[] BoardScene(BoardData data, MergeChainSetupData chain, BoardScenePieces pieces)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pieces);
        return
        [
            GameplaySceneInstaller.BoardOnly(pieces.SceneConfig, pieces.Boundary),
            new GameplaySceneDataInstaller(chain, data.GameplayConfig),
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

    private static ProjectDataInstaller ProjectData(BoardData data) =>
        new(data.GameConfig, data.CreateActionDataContainer(), data.Audio.Sfx, data.GameplayConfig, data.VfxReferences);

    /// <summary>Where the project context's outside parties are and how long it waits for them.</summary>
    public class ProjectOptions
    {
        /// <summary>The game backend; none plays offline.</summary>
        public BackendEndpoint? Backend { get; init; }

        /// <summary>The server time endpoint; none keeps the device clock.</summary>
        public Uri? TimeEndpoint { get; init; }

        /// <summary>The live-ops configuration's key-value store; offered to the locator only with <see cref="RegisterFrameworkServices"/>.</summary>
        public KeyValueStoreEndpoint? KeyValueStore { get; init; }

        /// <summary>The service suite's gateway; offered to the locator only with <see cref="RegisterFrameworkServices"/>.</summary>
        public SuiteEndpoint? Suite { get; init; }

        /// <summary>
        /// Registers the user id (and with a store, the live-ops configuration read) in the process's service locator:
        /// for the one game of a process. Off, the game keeps its user id to itself.
        /// </summary>
        public bool RegisterFrameworkServices { get; init; }

        public TimeSpan BackendTimeout { get; init; } = TimeSpan.FromSeconds(10);

        public TimeProvider Clock { get; init; } = TimeProvider.System;

        public DefaultPlayerData DefaultPlayerData { get; init; } = new();

        public SceneLoadingService.Config Scenes { get; init; } = new();
    }
}
