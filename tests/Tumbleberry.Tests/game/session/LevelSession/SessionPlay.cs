/*
 * Builds and drives a real GameplayManager for tests, so that a level attempt can be checked
 * through the signals it fires and the state its models end in. StartAsync is the way in: it
 * starts the backend fixture, lets the private constructor wire models and manager onto the
 * fixture's engine and signal bus, then steps until the level reports that it started. After that
 * a test fires signals, advances frames or waits on a condition, and reads Sent and the models.
 * Engine, clock and bus belong to the fixture, so it has to outlive the manager.
 */
using CommandSystem.Signals;
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Game.Utils;
using Tarnwell.Audio;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.PoolService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.App.PlayerData;
using Tumbleberry.Tests.GameMeta.Models;
using Tumbleberry.Tests.Persistence;
using UiSystem;

namespace Tumbleberry.Tests.GameSession.LevelSession;

/// <summary>
/// One level attempt against the local services: the manager with real wallets, lives, progress and player
/// record, a level without layout or start steps, and everything it signals recorded.
/// </summary>
internal sealed class SessionPlay : IAsyncDisposable
{
    private readonly PlayerDataHarness _records = new();

    private SessionPlay(MetaBackendFixture meta, LevelConfigData level, GameplayConfigData tuning)
    {
        Meta = meta;
        Level = level;
        Tuning = tuning;
        var bus = meta.Signals;
        // Recording is hooked up before a model or the manager is built, so signals fired while
        // they are constructed or initialised also land in Sent. Sent is filled by its own
        // initializer, which runs before this constructor body.
        foreach (var record in Recorders)
        {
            record(this, bus);
        }

        // The played level comes first and a second one named "next" follows, so finishing the
        // level has a following level to lead to. The same container serves all three settings
        // slots, which makes the segment chosen below irrelevant to the levels found.
        var levels = new LevelConfigContainer { LevelConfigs = [level, new LevelConfigData { Name = "next" }] };
        var levelConfig = new LevelConfigModel(new LevelConfigModel.Settings { LevelConfigA = levels, LevelConfigB = levels, LevelConfigC = levels },
            () => new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA), Logger.Global);
        levelConfig.Initialize();
        Coins = new CoinCurrencyModel(meta.Economy);
        Stars = new StarCurrencyModel(meta.Economy);
        Coins.Initialize();
        Stars.Initialize();
        // Each wallet is initialised first and then refreshed through the fixture, so coins and
        // stars are loaded before the manager is given them. Energy below follows the same order.
        meta.Run(Coins.Refresh);
        meta.Run(Stars.Refresh);
        Energy = new EnergyModel(meta.Energies, meta.Economy, meta.Clock);
        Energy.Initialize();
        meta.Run(Energy.Refresh);
        Progression = new LevelProgressionModel(meta.Stats, levelConfig, bus);
        Progression.Initialize();
        Game = new GameConfigModel();
        // The level under test is put straight into the game config as the loaded one, before the
        // gameplay model and the manager receive that config.
        Game.LoadedConfigData.Value = level;
        Model = new GameplayModel(bus, Game, meta.Engine.Time);
        Players = _records.Start();
        var holder = new BackToMainDataHolder(Game, Coins, Stars, new ChestCost(), Progression, new Challenge(), Energy);
        var container = new DependencyContainer();
        // The step factory has to be registered before the container resolves it for the
        // initialisation service further down.
        container.Factory<BaseAwaitableStep.Factory>().MadeBy<NoSteps>();
        var audio = new AudioService(new AudioProjectReferences(), new PoolService(meta.Engine), bus, new PersistencyService(new MemoryAdapter()), meta.Engine);
        Manager = new GameplayManager(bus, tuning, Game, new LevelLayoutFactory(container, meta.Engine), Players, levelConfig, Model, holder, audio,
            new GameplayManager.Config(), Energy, Coins, Stars, Progression,
            new GameplayInitialisationStepsService(container.Resolve<BaseAwaitableStep.Factory>(), bus), meta.Engine);
    }

    /// <summary>
    /// One closed generic method per signal type. A signal missing from this table never reaches
    /// Sent, so SentOf for it stays empty whether or not it was fired; add a type here before
    /// asserting on it.
    /// </summary>
    private static readonly Action<SessionPlay, SignalBus>[] Recorders =
    [
        Rec<OnGameStartedSignal>, Rec<OnGameOverSignal>, Rec<OnGameResumedSignal>, Rec<NavigationRequestSignal>, Rec<AddScoreSignal>,
        Rec<LevelFinishAnalyticSignal>, Rec<ClearCachedAnalyticSignal>, Rec<RequestLoadSceneSignal>, Rec<OnRequestShopContextualFlowSignal>,
        Rec<LevelStartAnalyticSignal>, Rec<RequestInputLockSignal>, Rec<EconEarnAnalyticSignal>, Rec<RewardAnalyticsSignal>,
        Rec<OnLevelInitialiseStartSignal>, Rec<OnLevelInitialiseCompleteSignal>, Rec<StartTutorialSignal>,
        Rec<RequestExitGameplaySignal>, Rec<RequestRetryLevelSignal>, Rec<OnAllObjectivesPassedSignal>, Rec<OnObjectiveFailedSignal>,
        Rec<OnObjectDroppedSignal>, Rec<OnSuccessfulMergeSignal>, Rec<OnMovesPurchasedSignal>, Rec<OnTimePurchasedSignal>,
        Rec<PauseGameSignal>, Rec<OnApplicationQuitSignal>, Rec<LevelCompleteAnalyticSignal>,
    ];

    public MetaBackendFixture Meta { get; }

    public LevelConfigData Level { get; }

    public GameplayConfigData Tuning { get; }

    public CoinCurrencyModel Coins { get; }

    public StarCurrencyModel Stars { get; }

    public EnergyModel Energy { get; }

    public LevelProgressionModel Progression { get; }

    public GameConfigModel Game { get; }

    public GameplayModel Model { get; }

    public Game.Services.PlayerDataService Players { get; }

    public GameplayManager Manager { get; }

    public List<object> Sent { get; } = [];

    /// <summary>
    /// Engine time in seconds, which moves only as frames are stepped, not with the wall clock.
    /// </summary>
    public double Seconds => Meta.Engine.Time.Time;

    /// <summary>
    /// Filters by runtime type and is evaluated lazily, so a stored result enumerated later also
    /// sees signals added since.
    /// </summary>
    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    public static async Task<SessionPlay> StartAsync(LevelConfigData level, GameplayConfigData? tuning = null)
    {
        var meta = await MetaBackendFixture.StartAsync();
        var play = new SessionPlay(meta, level, tuning ?? new GameplayConfigData());
        // Initialisation runs inside the engine's context, as Fire does for signals. It only
        // begins the start-up; the frames that carry it through are stepped by the wait below.
        using (meta.Engine.EnterContext())
        {
            play.Manager.Initialize();
        }

        Assert.True(meta.RunUntil(() => play.SentOf<OnGameStartedSignal>().Any()), "the level did not start");
        return play;
    }

    /// <summary>Fires a signal from within a frame, as the board and the screens do.</summary>
    public void Fire<T>(T signal)
    {
        using (Meta.Engine.EnterContext())
        {
            Meta.Signals.Fire(signal);
        }
    }

    /// <summary>
    /// Steps a fixed number of frames at sixty per second, so 30 frames advance half a second. Zero
    /// steps nothing.
    /// </summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Meta.Engine.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Returns the fixture's verdict instead of asserting it, so the caller has to check the result
    /// to notice a timeout.
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds = 60) => Meta.RunUntil(done, seconds);

    public bool PhysicsRuns => PhysicsWorld.Of(Meta.Engine).SimulationMode == SimulationMode2D.Automatic;

    public async ValueTask DisposeAsync()
    {
        // The manager goes first because it still holds the player records and the engine; the
        // fixture that owns the engine goes last.
        Manager.Dispose();
        _records.Dispose();
        await Meta.DisposeAsync();
    }

    private static void Rec<T>(SessionPlay play, SignalBus bus)
    {
        // The fixture's bus may already carry a declaration for this type, so only undeclared
        // signals are declared here.
        if (!bus.IsDeclared<T>())
        {
            bus.Declare<T>().AllowNoSubscribers();
        }

        bus.Subscribe<T>(s => play.Sent.Add(s!));
    }

    private sealed class NoSteps : IFactory<Type, object?, BaseAwaitableStep?>
    {
        /// <summary>
        /// Yields null for whatever step type is asked for, which is how the level comes to have no
        /// start steps.
        /// </summary>
        public BaseAwaitableStep? Create(Type param1, object? param2) => null;
    }

    private sealed class ChestCost : IStarChestCostSource
    {
        public int CurrentChestCost => 20;
    }

    private sealed class Challenge : IChallengeModeProgressSource
    {
        /// <summary>
        /// Starts at zero, as an auto-property does.
        /// </summary>
        public int ChallengeModeProgress { get; set; }
    }
}
