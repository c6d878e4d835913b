/*
 * Checks when AnalyticPayloadTracker registers the player's state as analytics configs. Each test
 * makes a GameAnalyticsWorld, and Compose builds a project scope over it from the game's
 * installers and hands back its SignalBus. Firing OnBootstrapInitialisationComplete on that bus
 * sets off the registration, and Registered reads the outcome from the recording adapter's
 * journal. The world has to be in _world before Registered is called, and stored preferences have
 * to be set before Compose runs.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Backend;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Actions;
using Tarnwell.UIService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>The payload tracker in the project context as the game composes it, over the framework's analytics service with a recording adapter.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AnalyticPayloadTrackerTests : IDisposable
{
    private readonly List<ProjectScope> _scopes = [];
    private GameAnalyticsWorld? _world;

    public void Dispose()
    {
        // The scopes go before the world, because their installers were handed its engine, app,
        // persistence and folder.
        foreach (var scope in _scopes)
        {
            scope.Dispose();
        }

        _world?.Dispose();
    }

    /// <summary>
    /// Keeps the AddConfig lines and cuts the prefix off, so "Recording: AddConfig cid=cid-42" is
    /// returned as "cid=cid-42".
    /// </summary>
    private List<string> Registered() => [.. _world!.Adapter.Journal.Where(l => l.StartsWith("Recording: AddConfig ", StringComparison.Ordinal))
        .Select(l => l["Recording: AddConfig ".Length..])];

    [Fact]
    public void The_players_state_is_registered_only_once_start_up_has_finished_and_again_when_it_finishes_again()
    {
        _world = new GameAnalyticsWorld();
        _world.Persistence.SetString(AnalyticPayloadTracker.CidPersistenceKey, "cid-42", false);
        var bus = Compose(_world);
        Assert.Empty(Registered());

        bus.Fire(new OnBootstrapInitialisationComplete());
        var first = Registered();
        // Comparing the text before each '=' with Keys as a sequence checks order and count too,
        // so a missing, extra or repeated key fails here.
        Assert.Equal(AnalyticPayloadTracker.Keys, first.Select(l => l[..l.IndexOf('=', StringComparison.Ordinal)]));
        Assert.Contains("cid=cid-42", first);
        Assert.Contains("level_reach=1", first);
        Assert.Contains("challenge_played=False", first);

        bus.Fire(new OnBootstrapInitialisationComplete());
        // The journal keeps the first round, so a second full registration shows as twice the
        // number of keys.
        Assert.Equal(2 * AnalyticPayloadTracker.Keys.Count, Registered().Count);
    }

    [Fact]
    public void Without_the_frameworks_analytics_service_the_tracker_says_so_and_registers_nothing()
    {
        _world = new GameAnalyticsWorld(withAnalytics: false);
        var bus = Compose(_world);
        // Capturing starts after Compose, so the line counted below comes from the signal and not
        // from the composition.
        using var console = new ConsoleCapture();

        bus.Fire(new OnBootstrapInitialisationComplete());

        Assert.Single(console.Containing(AnalyticPayloadTracker.NotAnalyticsServiceLine));
        Assert.Empty(Registered());
    }

    private SignalBus Compose(GameAnalyticsWorld world)
    {
        var folder = world.Folder;
        var preferences = new DevicePreferences(Path.Combine(folder, DevicePreferences.FileName));
        var paths = new DataPaths(folder, Path.Combine(folder, "content"));
        var set = new LevelConfigContainer { LevelConfigs = [new LevelConfigData { Name = "first" }] };
        var engine = world.Engine;
        IInstaller[] installers =
        [
            new EngineOnly(engine),
            new PlatformInstaller(engine, preferences, new AssetCatalogue(folder)),
            new ProjectInstaller(paths, new DefaultPlayerData(), world.Persistence, new AudioProjectReferences(),
                new LevelConfigModel.Settings { LevelConfigA = set, LevelConfigB = set, LevelConfigC = set }) { App = world.App },
            new ProjectDataInstaller(new GameConfigData(), new ActionDataContainer(), new GeneralSfxReferences(), new GameplayConfigData(), new VfxReferences()),
            new BoardObjectConfigInstaller(new BoardObjectConfigProvider()),
            new ProjectUiInstaller(new ProjectUiConfig()),
            new LevelLoadingInstaller(new SceneLoadingService.Config()),
            new MetagameInstaller(preferences, new MetagameAccountSources(FrameworkServices.StartUserService(preferences, world.Persistence, paths), null),
                new MetagameBackendSettings(new BackendEndpoint("http", "127.0.0.1", 9, string.Empty)) { CallbackContext = engine.SyncContext, Clock = TimeProvider.System }),
        ];
        var project = new ProjectScope(installers, "PayloadTrackerTest");
        // Recorded before Run, so Dispose also closes a scope whose start throws.
        _scopes.Add(project);
        using (engine.EnterContext())
        {
            project.Run();
        }

        // Proves the tracker is bound, so a test that sees nothing registered cannot pass merely
        // because the tracker is absent.
        Assert.NotNull(project.Container.Resolve<AnalyticPayloadTracker>());
        return project.Container.Resolve<SignalBus>();
    }

    /// <summary>
    /// Binds the engine the world already owns, so the container shares that instance with the
    /// installers that receive it directly.
    /// </summary>
    private sealed class EngineOnly(Tumbleberry.Platform.Engine.GameEngine engine) : IInstaller
    {
        public void InstallBindings(DependencyContainer container) => container.Instance(engine);
    }
}
