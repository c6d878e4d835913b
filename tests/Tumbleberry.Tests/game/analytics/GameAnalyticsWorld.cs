using Game.Analytics;
using Game.Bootstrap;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Analytics;
using Tumbleberry.Tests.Compliance;
using Tumbleberry.Tests.Framework.Core.App;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>
/// The in-game analytics service over the framework's analytics service with a recording adapter, reached through the
/// app object as the game reaches it, and a data folder of its own. <see cref="Start"/> is one app start: a new project
/// bus and a new service over the same folder. The locator and the context store are process-wide, so the tests that use
/// this run in the framework globals collection.
/// </summary>
internal sealed class GameAnalyticsWorld : IDisposable
{
    public static readonly DateTime LevelStart = new(2026, 12, 28, 9, 0, 0, DateTimeKind.Utc);

    private readonly ComplianceWorld _world = new();
    private readonly List<DependencyContainer> _projects = [];

    public GameAnalyticsWorld(bool withAnalytics = true)
    {
        Folder = Directory.CreateTempSubdirectory("tb-game-analytics-").FullName;
        Files = new FileService(new DataPaths(Folder, Path.Combine(Folder, "content")));
        _world.StartCore();
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IUserService)] = StartWorld.Users() });
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyAttributionImplementationId, "AppsFlyer", true);
        if (withAnalytics)
        {
            Analytics = new AnalyticsService([Adapter], _world.Locator);
            Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IAnalyticsService)] = Analytics }));
        }

        App = TarnwellApp.Instance(_world.Engine);
        App.FrameworkStart = new StartedFramework(_world.Locator);
        var client = new BackendClient(new BackendEndpoint("http", "127.0.0.1", 9, string.Empty), TimeProvider.System);
        var backend = new BackendSystem(client, _ => Task.FromException<BackendSession>(new InvalidOperationException("offline in this test")));
        Energy = new EnergyModel(new EnergiesSystem(backend), new EconomySystem(backend, StoreKind.Desktop), TimeProvider.System);
    }

    public string Folder { get; }

    public FileService Files { get; }

    public RecordingAdapter Adapter { get; } = new("Recording");

    public AnalyticsService? Analytics { get; }

    public TarnwellApp App { get; }

    public Tumbleberry.Platform.Engine.GameEngine Engine => _world.Engine;

    /// <summary>The framework's persistence in the world's locator.</summary>
    public Tarnwell.Framework.Services.Persistence.PersistencyService Persistence => _world.Persistence;

    public EnergyModel Energy { get; }

    public ServerClock Clock { get; } = new() { Now = LevelStart };

    public string CachePath => Path.Combine(Folder, AnalyticsCache.FileName);

    public string? CacheText => File.Exists(CachePath) ? File.ReadAllText(CachePath) : null;

    /// <summary>The events the adapter was given, each as its name and its parameters "key=value" in order.</summary>
    public List<(string Name, List<string> Data)> Events =>
        [.. Adapter.Events.Select(e => (e.Name, e.Data?.Select(p => p.Key + "=" + p.Value).ToList() ?? []))];

    public SignalBus Bus { get; private set; } = null!;

    public PlayerDataService Player { get; private set; } = null!;

    public InGameAnalyticsService Service { get; private set; } = null!;

    /// <summary>One app start: a fresh project bus, player record and service over the same folder, initialised as the container does.</summary>
    public InGameAnalyticsService Start()
    {
        var project = new DependencyContainer();
        _projects.Add(project);
        Bus = project.InstallSignalBus();
        SignalCatalogue.DeclareProjectSignals(project);
        Player = new PlayerDataService(Files, Clock, new DefaultPlayerData(), Bus);
        Player.Initialize();
        Service = new InGameAnalyticsService(Files, Bus, Clock, Player, Energy, App);
        Service.Initialize();
        return Service;
    }

    public void Fire<T>(T signal) => Bus.Fire(signal);

    public void Dispose()
    {
        Service?.Dispose();
        foreach (var project in _projects)
        {
            project.Resolve<SignalBus>().Dispose();
        }

        App.Dispose();
        _world.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>The server clock, moved by hand.</summary>
    internal sealed class ServerClock : ITimeService
    {
        public DateTime Now { get; set; }

        public DateTime GetServerTime() => Now;
    }

    private sealed class StartedFramework(ServiceLocator locator) : IFrameworkStart
    {
        public event EventHandler? OnInitCompleted
        {
            add { }
            remove { }
        }

        public bool Initialized => true;

        public ServiceLocator? Locator => locator;

        public void Init(TWAppConfig appConfig)
        {
        }
    }
}
