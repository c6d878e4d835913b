using Game.Analytics;
using Game.Bootstrap;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.App.Bootstrap;

/// <summary>
/// The game started headless from its entry, with start-up on: one data folder that outlives a game (so a second
/// start is a returning player), the local backend on a free port, and the project's start-up signals recorded from
/// before the graph runs.
/// </summary>
internal sealed class StartUpWorld : IAsyncDisposable
{
    public const string ServerKey = "startupserverkey";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-startup-" + Guid.NewGuid().ToString("N"));

    private StartUpWorld(LocalServicesHost? server) => Server = server;

    public LocalServicesHost? Server { get; private set; }

    public GameEngine? Engine { get; private set; }

    public GameDriver? Game { get; private set; }

    public List<object> Sent { get; } = [];

    public DataPaths Paths => new(Path.Combine(_folder, "data"), BoardContent.RepositoryContent());

    public GameDriver Started => Game ?? throw new InvalidOperationException("No game is running.");

    public static async Task<StartUpWorld> StartAsync(bool services = true)
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        var world = new StartUpWorld(null);
        if (services)
        {
            world.Server = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = Path.Combine(world._folder, "services"),
                Backend = new BackendSettings { ServerKey = ServerKey },
            });
        }

        return world;
    }

    /// <summary>Starts a game over the world's data folder, replacing the one before.</summary>
    public GameDriver Start(Func<GameplaySceneStarter.Settings, GameplaySceneStarter.Settings>? edit = null, BackendEndpoint? backend = null)
    {
        Stop();
        Sent.Clear();
        Engine = new GameEngine();
        var settings = new GameplaySceneStarter.Settings
        {
            Backend = backend ?? (Server is { } server ? BackendEndpoint.FromUri(server.BaseUrl, ServerKey) : null),
            TimeEndpoint = Server?.TimeUrl,
            BackendTimeout = TimeSpan.FromSeconds(5),
            Assets = BoardContent.Catalogue(),
            StartUp = true,
            ProjectInstalled = Record,
        };
        Game = new GameDriver(Engine, BoardDataLoader.Load(BoardContent.Catalogue()), Paths, edit?.Invoke(settings) ?? settings);
        return Game;
    }

    public bool RunUntil(Func<bool> done, double seconds = 60) => Started.StepUntil(done, seconds);

    /// <summary>
    /// Runs frames, moving <paramref name="clock"/> by <paramref name="step"/> before each, until <paramref name="done"/>;
    /// false once the clock has gone <paramref name="seconds"/> further. Each frame leaves the peers' threads a moment.
    /// </summary>
    public bool StepClockUntil(SteppedClock clock, Func<bool> done, double step, double seconds)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var end = clock.Seconds + seconds;
        while (!done())
        {
            if (clock.Seconds > end)
            {
                return false;
            }

            clock.Advance(step);
            Started.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Runs until start-up has asked for its first scene and that scene is loaded.</summary>
    public SceneType RunToFirstScene()
    {
        Assert.True(RunUntil(() => SentOf<RequestLoadSceneSignal>().Any() && Started.CurrentScene is SceneType.Gameplay or SceneType.MainMenu),
            "start-up did not reach a first scene; it stopped at " + Started.StartUp?.LatestTaskTitle);
        return Started.CurrentScene;
    }

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    public void Stop()
    {
        Game?.Dispose();
        Engine?.Dispose();
        Game = null;
        Engine = null;
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Record(Tumbleberry.Platform.Di.DependencyContainer project)
    {
        var bus = project.InstallSignalBus();
        bus.Subscribe<LoadFunnelSignal>(s => Sent.Add(s));
        bus.Subscribe<LevelStartAnalyticSignal>(s => Sent.Add(s));
        bus.Subscribe<RequestLoadSceneSignal>(s => Sent.Add(s));
        bus.Subscribe<OnBootstrapInitialisationComplete>(s => Sent.Add(s));
        bus.Subscribe<UpdateRequiredSignal>(s => Sent.Add(s));
        bus.Subscribe<UpdatePopupAnalyticSignal>(s => Sent.Add(s));
        bus.Subscribe<OnUiNavigationApprovedSignal>(s => Sent.Add(s));
    }
}

/// <summary>The project's clock, moved only when a test says: its time stamps and its date go together.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
    private long _ticks;

    public double Seconds => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => Origin.AddTicks(Interlocked.Read(ref _ticks));
}
