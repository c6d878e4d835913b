using System.Numerics;
using Game.Analytics;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tarnwell.UIService;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tumbleberry.Tests.GameSession.LevelSession;

/// <summary>
/// The whole game composed around one level scene, headless: the content's board objects with levels of the test's
/// own, a local backend on a free port with a signed-in player, and the signals of the project's bus recorded, but for
/// those the main menu sends while <see cref="Play"/> passes through it.
/// </summary>
internal sealed class ComposedLevel : IAsyncDisposable
{
    public const string ServerKey = "composedlevelkey";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-composed-" + Guid.NewGuid().ToString("N"));

    private readonly bool _playOnFromMainMenu;

    private readonly string _servicesFolder;

    private bool _recording = true;

    private ComposedLevel(LocalServicesHost server, string servicesFolder, BoardData data, GameEngine engine, bool playOnFromMainMenu)
    {
        Server = server;
        _servicesFolder = servicesFolder;
        Data = data;
        Engine = engine;
        _playOnFromMainMenu = playOnFromMainMenu;
        Driver = Launch();
        PlayerFile = Path.Combine(_folder, "data", PlayerDataService.FileName);
    }

    private static readonly Action<ComposedLevel, SignalBus>[] ProjectRecorders =
    [
        Rec<OnGameStartedSignal>, Rec<OnGameOverSignal>, Rec<OnGameResumedSignal>, Rec<NavigationRequestSignal>, Rec<OnUiNavigationApprovedSignal>,
        Rec<RequestLoadSceneSignal>, Rec<OnSceneLoadedSignal>, Rec<LevelFinishAnalyticSignal>, Rec<LevelStartAnalyticSignal>,
        Rec<LevelCompleteAnalyticSignal>, Rec<EconEarnAnalyticSignal>, Rec<RequestInputLockSignal>, Rec<OnRequestShopContextualFlowSignal>,
    ];

    private static void Rec<T>(ComposedLevel level, SignalBus bus) => bus.Subscribe<T>(s =>
    {
        if (level._recording)
        {
            level.Sent.Add(s!);
        }
    });

    /// <summary>Records a signal of the loaded level scene's own bus from now on.</summary>
    public void RecordInLevel<T>() => Driver.Level!.Resolve<SignalBus>().Subscribe<T>(s => Sent.Add(s!));

    /// <summary>The local backend; after <see cref="StopServicesAsync"/> the stopped one, at an address nothing answers.</summary>
    public LocalServicesHost Server { get; private set; }

    public BoardData Data { get; }

    public GameEngine Engine { get; private set; }

    public GameDriver Driver { get; private set; }

    public string PlayerFile { get; }

    public List<object> Sent { get; } = [];

    public GameplayModel Model => Driver.Model ?? throw new InvalidOperationException("No level scene is loaded.");

    public double Seconds => Engine.Time.Time;

    public CoinCurrencyModel Coins => Driver.Project.Resolve<CoinCurrencyModel>();

    public StarCurrencyModel Stars => Driver.Project.Resolve<StarCurrencyModel>();

    public EnergyModel Lives => Driver.Project.Resolve<EnergyModel>();

    public LevelProgressionModel Progression => Driver.Project.Resolve<LevelProgressionModel>();

    public PlayerDataService Players => Driver.Project.Resolve<PlayerDataService>();

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    /// <summary>Starts the game with <paramref name="levels"/> as every segment's level set, once the metagame is up.</summary>
    /// <param name="offline">True: a new player whose backend never answers (its address is closed before the first start), played once its start has given up on it.</param>
    public static async Task<ComposedLevel> StartAsync(LevelConfigData[] levels, Action<BoardData>? editData = null, bool playOnFromMainMenu = false, bool offline = false)
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        var data = BoardDataLoader.Load(BoardContent.Catalogue());
        var set = new LevelConfigContainer { LevelConfigs = levels };
        data.LevelSets.LevelConfigA = set;
        data.LevelSets.LevelConfigB = set;
        data.LevelSets.LevelConfigC = set;
        editData?.Invoke(data);
        var services = Path.Combine(Path.GetTempPath(), "tb-composed-services-" + Guid.NewGuid().ToString("N"));
        var server = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = services,
            Backend = new BackendSettings { ServerKey = ServerKey },
        });
        if (offline)
        {
            await server.DisposeAsync();
            var away = new ComposedLevel(server, services, data, new GameEngine(), playOnFromMainMenu);
            var systems = away.Driver.Project.Resolve<MetagameSystems>();
            Assert.True(away.Driver.StepUntil(() => systems.Failure is not null, 60), "the metagame's start did not give up on a closed address");
            return away;
        }

        var level = new ComposedLevel(server, services, data, new GameEngine(), playOnFromMainMenu);
        Assert.True(level.Driver.StepUntil(() => level.Driver.IsMetagameReady, double.MaxValue), "the metagame did not start against the local backend");
        return level;
    }

    /// <summary>Stops the local backend: the game's requests find nothing at its address from now on.</summary>
    public async Task StopServicesAsync() => await Server.DisposeAsync();

    /// <summary>Starts the local backend again over the same folder (at a new port a game started from now on uses).</summary>
    public async Task RestartServicesAsync()
    {
        await Server.DisposeAsync();
        Server = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _servicesFolder,
            Backend = new BackendSettings { ServerKey = ServerKey },
        });
    }

    /// <summary>
    /// Closes the game and starts it again on the same data folder and backend, as a player who comes back later:
    /// what the first run kept in its files is all the second one has. Plays until the metagame is up again, or with
    /// <paramref name="online"/> false (the backend stopped) until its start has given up on it.
    /// </summary>
    public void Restart(bool online = true)
    {
        Driver.Dispose();
        Engine.Dispose();
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        Sent.Clear();
        Engine = new GameEngine();
        Driver = Launch();
        if (!online)
        {
            var systems = Driver.Project.Resolve<MetagameSystems>();
            Assert.True(Driver.StepUntil(() => systems.Failure is not null, 60), "the metagame's start did not give up on a stopped backend");
            return;
        }

        Assert.True(Driver.StepUntil(() => Driver.IsMetagameReady, double.MaxValue), "the metagame did not start again against the local backend");
    }

    /// <summary>
    /// Plays the level the player's progress gives as the player does, from the main menu's play button: the lives
    /// check, the level scene, and a life spent once it is up. Plays frames until the level's start sequence has run
    /// and the life is spent. What the menu sends on the way, its press included, is left out of the record.
    /// </summary>
    public void Play()
    {
        var lives = Lives.CurrentLivesAmount.Value;
        _recording = false;
        try
        {
            Driver.PressPlay(Driver.OpenMainMenu());
        }
        finally
        {
            _recording = true;
        }

        Assert.True(Driver.StepUntil(() => Driver.IsPlaying), "the level did not start");
        Assert.True(RunUntil(() => Lives.CurrentLivesAmount.Value == lives - 1), "the level's life was not spent");
    }

    public void DropAt(float x) => Driver.DropAt(x);

    public bool RunUntil(Func<bool> done, double seconds = 30) => Driver.StepUntil(done, seconds);

    public void RunSeconds(double seconds)
    {
        var end = Engine.Time.UnscaledTime + seconds;
        Driver.StepUntil(() => Engine.Time.UnscaledTime >= end, seconds + 1);
    }

    /// <summary>The view in front of the level scene, as the screen id it was opened under.</summary>
    public T ActiveView<T>()
        where T : BaseUiView =>
        Driver.Level!.Resolve<UIManager>().ActiveView as T ?? throw new InvalidOperationException($"The screen in front is {Driver.Screen}, not a {typeof(T).Name}.");

    /// <summary>Board objects with a view, the held one included.</summary>
    public GameEntity[] BoardObjects() => Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).GetEntities();

    private GameDriver Launch()
    {
        var paths = new DataPaths(Path.Combine(_folder, "data"), BoardContent.RepositoryContent());
        var options = new GameplaySceneStarter.Settings
        {
            Backend = BackendEndpoint.FromUri(Server.BaseUrl, ServerKey),
            TimeEndpoint = Server.TimeUrl,
            BackendTimeout = TimeSpan.FromSeconds(5),
            Assets = BoardContent.Catalogue(),
        };
        var driver = new GameDriver(Engine, Data, paths, options) { PlayOnFromMainMenu = _playOnFromMainMenu };
        var bus = driver.Project.Resolve<SignalBus>();
        foreach (var record in ProjectRecorders)
        {
            record(this, bus);
        }

        return driver;
    }

    public async ValueTask DisposeAsync()
    {
        Driver.Dispose();
        Engine.Dispose();
        await Server.DisposeAsync();
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A level of the test's own: the content's fruit, one kind dropped, a move or time limit and make objectives.</summary>
    public static LevelConfigData Level(
        BoardData data,
        string name,
        int moveLimit = 10,
        float timeLimit = -1f,
        string drop = "blueberry",
        params BaseObjective[] objectives)
    {
        var level = new LevelConfigData
        {
            Name = name,
            IndexQueueConfig = new IndexQueueService.Config
            {
                IndexProvider = new IndexProviderLinearBag { Configs = [data.BoardObjects[drop]] },
                QueueCapacity = 2,
            },
            EndConditionConfig = new EndConditionService.Config
            {
                IsMovesLimited = timeLimit < 0f && moveLimit >= 0,
                MoveLimit = timeLimit < 0f ? moveLimit : -1,
                IsTimeLimited = timeLimit >= 0f,
                TimeLimit = timeLimit,
            },
            LevelObjectives = new LevelObjectiveData { WinObjectives = objectives },
        };
        return level;
    }

    public static ObjectiveMake Make(int chainLevel, int quantity = 1, bool destroyOnMake = false) =>
        new() { TargetIndex = chainLevel, TargetQuantity = quantity, DestroyOnMake = destroyOnMake };

    public static EntityCreatorData Placed(BoardObjectConfig config, float x, float y) => new() { BoardObjectConfig = config, Position = new Vector2(x, y) };
}
