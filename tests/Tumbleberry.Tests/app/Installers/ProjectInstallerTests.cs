/*
 * Composes the project container from the game's installers against a local backend and checks
 * what its services have done once started. Each test makes an engine and calls Compose, which
 * runs a named scope and fails on faults logged under that name; results that depend on the
 * backend are then awaited by stepping the engine. xunit makes a new instance for each test, so
 * the folder, server and scopes are never shared between tests.
 */
using Game.Ecs;
using Game.Installers;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Services;
using Tarnwell.Audio;
using Tarnwell.Framework.Actions;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Tests.App.Installers;

/// <summary>The project context as the game composes it, against a local backend.</summary>
[Collection(Tumbleberry.Tests.Ui.Haptics.PublishedHaptics.Name)]
public sealed class ProjectInstallerTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both the server and the endpoint the metagame uses; the two have to match.
    /// </summary>
    private const string ServerKey = "projectinstaller";

    private readonly string _folder = Directory.CreateTempSubdirectory("tb-installer-").FullName;

    private readonly List<ProjectScope> _scopes = [];

    /// <summary>
    /// Kept in a field so that a test can check by reference that the chosen level is this very
    /// object.
    /// </summary>
    private readonly LevelConfigData _first = new() { Name = "first" };

    private LocalServicesHost _server = null!;

    /// <summary>
    /// Has to finish before Compose is called, because the installers read the server's address.
    /// </summary>
    public async Task InitializeAsync() => _server = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = Path.Combine(_folder, "services"),
        Backend = new BackendSettings { ServerKey = ServerKey },
    });

    public async Task DisposeAsync()
    {
        // Scopes go first, while the backend their services talk to is still up; the folder goes
        // last because the server keeps its data in it.
        foreach (var scope in _scopes)
        {
            scope.Dispose();
        }

        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Project_context_composes_and_starts_the_player_record()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "PlayerInstallerTest");

        var record = container.Resolve<PlayerDataService>();
        Assert.NotNull(record.GetCurrentPlayerData());
        // No frame has been stepped yet, so the file must have been written during the start
        // itself. It lies directly in the test folder because that is the data folder given to the
        // paths.
        Assert.True(File.Exists(Path.Combine(_folder, "player.dat")));
        Assert.Same(record, container.Resolve<PlayerDataService>());
        Assert.NotNull(container.Resolve<AudioService>());
    }

    [Fact]
    public void Project_ui_context_starts_the_popup_queue()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "UiInstallerTest");

        // Nothing has been queued, so a started queue has no active screen.
        Assert.Equal(ScreenEnum.None, container.Resolve<PopupQueueService>().ActivePopupScreen);
    }

    [Fact]
    public void At_start_the_level_choice_takes_the_first_level_and_the_wallet_and_lives_follow_the_backend()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "MetaInstallerTest");

        // The level choice runs at start, after the level sets were assigned from the player's segment.
        Assert.Same(_first, container.Resolve<GameConfigModel>().LoadedConfigData.Value);
        // Index 0 is "first" in a list of "first" and "second".
        Assert.Equal(0, container.Resolve<GameConfigModel>().LoadedLevelIndex.Value);

        var systems = container.Resolve<MetagameSystems>();
        // Waiting for the start on its own gives a clear message when the backend can't be
        // reached; the amounts are polled separately below.
        Assert.True(RunUntil(engine, () => systems.IsInitialized), "the metagame did not start");
        var coins = container.Resolve<CoinCurrencyModel>();
        var lives = container.Resolve<EnergyModel>();
        Assert.True(RunUntil(engine, () => coins.CurrentAmount.Value > 0 && lives.CurrentLivesAmount.Value > 0));
    }

    [Fact]
    public void The_project_context_ticks_the_daily_login_bonus_and_binds_the_unlock_announcements_event_counter_and_loot_boxes()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "DailyLoginInstallerTest");

        var daily = container.Resolve<DailyLoginModel>();
        // The ticked object and the resolved one must be the same, or the bonus would advance on
        // one object while its readers watched another.
        Assert.Contains(daily, container.ResolveAll<ITick>());
        Assert.Same(daily, container.Resolve<DailyLoginModel>());
        Assert.NotNull(container.Resolve<PowerUpUnlockService>());
        Assert.NotNull(container.Resolve<AchievementService>());
        Assert.NotNull(container.Resolve<LootBoxesSetup>());
    }

    /// <summary>Runs a project scope, failing on anything its services logged as a fault while starting.</summary>
    private DependencyContainer Compose(GameEngine engine, string name)
    {
        // The quotes are part of the mark, so a container whose name merely contains this one
        // isn't matched. The mark is needed because the console is shared, and other containers
        // may log to it.
        var faults = new FaultSink($"'{name}'");
        EngineConsole.AddSink(faults);
        try
        {
            var project = new ProjectScope([new EngineOnly(engine), .. Installers(engine)], name);
            // Listed before it runs, so a scope that throws while starting is still disposed after
            // the test.
            _scopes.Add(project);
            // Makes the engine's context current while the services start, so work they begin
            // there can come back to the engine's frames.
            using (engine.EnterContext())
            {
                project.Run();
            }
        }
        finally
        {
            // Removed even when the start throws, as the shared console would otherwise go on
            // feeding this sink.
            EngineConsole.RemoveSink(faults);
        }

        // The container logs what a service throws at start; a composition that logs is a broken one.
        Assert.Empty(faults.Entries);
        return _scopes[^1].Container;
    }

    /// <summary>
    /// Builds the installers with empty or minimal data, and with paths that stay inside the test's
    /// folder.
    /// </summary>
    private IInstaller[] Installers(GameEngine engine)
    {
        var preferences = new DevicePreferences(Path.Combine(_folder, DevicePreferences.FileName));
        // Held in memory and shared by the project installer and the user service, so both see one
        // store that starts empty for each composition.
        var persistence = new PersistencyService(new MemoryStore());
        var paths = new DataPaths(_folder, Path.Combine(_folder, "content"));
        // One set serves all three segments, so the first level is the same whichever segment the
        // player falls into.
        var set = new LevelConfigContainer { LevelConfigs = [_first, new LevelConfigData { Name = "second" }] };
        var gameplay = new GameplayConfigData();
        return
        [
            new PlatformInstaller(engine, preferences, new AssetCatalogue(_folder)),
            new ProjectInstaller(
                paths,
                new DefaultPlayerData(),
                persistence,
                new AudioProjectReferences(),
                new LevelConfigModel.Settings { LevelConfigA = set, LevelConfigB = set, LevelConfigC = set }),
            new ProjectDataInstaller(new GameConfigData(), new ActionDataContainer(), new GeneralSfxReferences(), gameplay, new VfxReferences()),
            new BoardObjectConfigInstaller(new BoardObjectConfigProvider()),
            new ProjectUiInstaller(new ProjectUiConfig()),
            new LevelLoadingInstaller(new SceneLoadingService.Config()),
            new MetagameInstaller(preferences, new MetagameAccountSources(FrameworkServices.StartUserService(preferences, persistence, paths), null), new MetagameBackendSettings(BackendEndpoint.FromUri(_server.BaseUrl, ServerKey))
            {
                CallbackContext = engine.SyncContext,
                Clock = TimeProvider.System,
                Timeout = TimeSpan.FromSeconds(5),
            }),
        ];
    }

    /// <summary>
    /// Steps frames until the condition holds, or returns false after 15 seconds of real time.
    /// Waiting without stepping wouldn't do: the metagame is given the engine's context for its
    /// callbacks.
    /// </summary>
    private static bool RunUntil(GameEngine engine, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 15)
            {
                return false;
            }

            engine.Step(1 / 60.0);
            // Leaves the server's and the requests' threads a moment between frames, so the loop
            // doesn't spin.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>What the scene contexts' host binds in the project before the installers run.</summary>
    private sealed class EngineOnly(GameEngine engine) : IInstaller
    {
        public void InstallBindings(DependencyContainer container) => container.Instance(engine);
    }

    private sealed class MemoryStore : Tumbleberry.Tests.Persistence.MemoryAdapter
    {
    }

    /// <summary>
    /// Collects the errors and exceptions that mention one container. The list is locked because
    /// services may log from other threads while a test reads it.
    /// </summary>
    private sealed class FaultSink(string containerMark) : IConsoleSink
    {
        private readonly List<string> _entries = [];

        public IReadOnlyList<string> Entries
        {
            get
            {
                lock (_entries)
                {
                    // Returns a copy, so the caller can go through it while another thread adds an
                    // entry.
                    return [.. _entries];
                }
            }
        }

        public void Write(ConsoleEntryKind kind, string text, Exception? exception)
        {
            // The "or" belongs to the pattern, so the text check applies to both kinds: a warning
            // naming the container is dropped, and so is an exception naming another one.
            if (kind is ConsoleEntryKind.Exception or ConsoleEntryKind.Error && text.Contains(containerMark, StringComparison.Ordinal))
            {
                lock (_entries)
                {
                    _entries.Add(text);
                }
            }
        }
    }
}
