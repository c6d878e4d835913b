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
/// own, a local backend on a free port with a signed-in player, and every signal of the project's bus recorded.
/// </summary>
internal sealed class ComposedLevel : IAsyncDisposable
{
    public const string ServerKey = "composedlevelkey";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-composed-" + Guid.NewGuid().ToString("N"));

    private readonly bool _playOnFromMainMenu;

    private readonly string _servicesFolder;

    private ComposedLevel(LocalServicesHost server, string servicesFolder, BoardData data, GameEngine engine, bool playOnFromMainMenu)
    {
        Server = server;
        _servicesFolder = servicesFolder;
        Data = data;
        Engine = engine;
        _playOnFromMainMenu = playOnFromMainMenu;
        Starter = Launch();
        PlayerFile = Path.Combine(_folder, "data", PlayerDataService.FileName);
    }

    private static readonly Action<ComposedLevel, SignalBus>[] ProjectRecorders =
    [
        Rec<OnGameStartedSignal>, Rec<OnGameOverSignal>, Rec<OnGameResumedSignal>, Rec<NavigationRequestSignal>, Rec<OnUiNavigationApprovedSignal>,
        Rec<RequestLoadSceneSignal>, Rec<OnSceneLoadedSignal>, Rec<LevelFinishAnalyticSignal>, Rec<LevelStartAnalyticSignal>,
        Rec<LevelCompleteAnalyticSignal>, Rec<EconEarnAnalyticSignal>, Rec<RequestInputLockSignal>, Rec<OnRequestShopContextualFlowSignal>,
    ];

    private static void Rec<T>(ComposedLevel level, SignalBus bus) => bus.Subscribe<T>(s => level.Sent.Add(s!));

    /// <summary>Records a signal of the loaded level scene's own bus from now on.</summary>
    public void RecordInLevel<T>() => Starter.Level!.Resolve<SignalBus>().Subscribe<T>(s => Sent.Add(s!));

    /// <summary>The local backend; after <see cref="StopServicesAsync"/> the stopped one, at an address nothing answers.</summary>
    public LocalServicesHost Server { get; private set; }

    public BoardData Data { get; }

    public GameEngine Engine { get; private set; }

    public GameplaySceneStarter Starter { get; private set; }

    public string PlayerFile { get; }

    public List<object> Sent { get; } = [];

    public GameplayModel Model => Starter.Model ?? throw new InvalidOperationException("No level scene is loaded.");

    public double Seconds => Engine.Time.Time;

    public CoinCurrencyModel Coins => Starter.Project.Resolve<CoinCurrencyModel>();

    public StarCurrencyModel Stars => Starter.Project.Resolve<StarCurrencyModel>();

    public EnergyModel Lives => Starter.Project.Resolve<EnergyModel>();

    public LevelProgressionModel Progression => Starter.Project.Resolve<LevelProgressionModel>();

    public PlayerDataService Players => Starter.Project.Resolve<PlayerDataService>();

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    /// <summary>Starts the game with <paramref name="levels"/> as every segment's level set, once the metagame is up.</summary>
    public static async Task<ComposedLevel> StartAsync(LevelConfigData[] levels, Action<BoardData>? editData = null, bool playOnFromMainMenu = false)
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
        var level = new ComposedLevel(server, services, data, new GameEngine(), playOnFromMainMenu);
        Assert.True(level.Starter.StepUntil(() => level.Starter.IsMetagameReady, double.MaxValue), "the metagame did not start against the local backend");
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
        Starter.Dispose();
        Engine.Dispose();
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        Sent.Clear();
        Engine = new GameEngine();
        Starter = Launch();
        if (!online)
        {
            var systems = Starter.Project.Resolve<MetagameSystems>();
            Assert.True(Starter.StepUntil(() => systems.Failure is not null, 60), "the metagame's start did not give up on a stopped backend");
            return;
        }

        Assert.True(Starter.StepUntil(() => Starter.IsMetagameReady, double.MaxValue), "the metagame did not start again against the local backend");
    }

    /// <summary>Loads level <paramref name="number"/> and plays frames until its start sequence has run.</summary>
    public void Play(int number = 1)
    {
        Starter.LoadLevel(number);
        Assert.True(Starter.StepUntil(() => Starter.IsPlaying), $"level {number} did not start");
    }

    public void DropAt(float x) => Starter.DropAt(x);

    public bool RunUntil(Func<bool> done, double seconds = 30) => Starter.StepUntil(done, seconds);

    public void RunSeconds(double seconds)
    {
        var end = Engine.Time.UnscaledTime + seconds;
        Starter.StepUntil(() => Engine.Time.UnscaledTime >= end, seconds + 1);
    }

    /// <summary>The view in front of the level scene, as the screen id it was opened under.</summary>
    public T ActiveView<T>()
        where T : BaseUiView =>
        Starter.Level!.Resolve<UIManager>().ActiveView as T ?? throw new InvalidOperationException($"The screen in front is {Starter.Screen}, not a {typeof(T).Name}.");

    /// <summary>Board objects with a view, the held one included.</summary>
    public GameEntity[] BoardObjects() => Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).GetEntities();

    private GameplaySceneStarter Launch()
    {
        var paths = new DataPaths(Path.Combine(_folder, "data"), BoardContent.RepositoryContent());
        var options = new GameplaySceneStarter.Settings
        {
            Backend = BackendEndpoint.FromUri(Server.BaseUrl, ServerKey),
            TimeEndpoint = Server.TimeUrl,
            BackendTimeout = TimeSpan.FromSeconds(5),
            Assets = BoardContent.Catalogue(),
            PlayOnFromMainMenu = _playOnFromMainMenu,
        };
        var starter = new GameplaySceneStarter(Engine, Data, paths, options);
        var bus = starter.Project.Resolve<SignalBus>();
        foreach (var record in ProjectRecorders)
        {
            record(this, bus);
        }

        return starter;
    }

    public async ValueTask DisposeAsync()
    {
        Starter.Dispose();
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
