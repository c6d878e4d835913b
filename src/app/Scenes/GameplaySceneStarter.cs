using System.Globalization;
using Game.Bootstrap;
using Game.Ecs;
using Game.Meta.Models;
using Game.Scenes;
using Game.Services;
using Game.Session;
using Game.Signals;
using Game.UI;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;

namespace Game.Installers;

/// <summary>
/// Starts the game from its entry: registers the game's scenes (<see cref="RegisterScenes"/>, the one place they are
/// registered), then the start-up scene's entry object starts the app object and the framework, and once that is up
/// the starter runs the project context (composed then through <see cref="Composition.Project"/>, with the metagame
/// against the backend) and the start-up scene's context, each in a frame of its own. With start-up on, the start-up
/// graph chooses the first scene; skipped, the level the settings name plays, as a level given on the command line
/// does, or the game waits in the start-up scene for its host.
/// It logs each level's start and result screen for the hosts that read the log. The desktop shows it; the tests, the
/// benchmarks and the bot drive it through Tumbleberry.Testing's driver.
/// </summary>
public sealed class GameplaySceneStarter : IDisposable
{
    public const string ChainName = "fruit";
    public const string LevelStartedFormat = "Gameplay scene: level {0} started";
    public const string ResultScreenFormat = "Gameplay scene: result screen {0}";
    public const double FrameSeconds = 1.0 / 60.0;

    private static readonly ScreenEnum[] ResultScreens = [ScreenEnum.LevelComplete, ScreenEnum.LevelLost, ScreenEnum.OutOfMoves, ScreenEnum.OutOfTime];

    private readonly GameEngine _engine;
    private readonly Settings _settings;
    private readonly DataPaths _paths;
    private readonly SceneScopes _scopes;
    private readonly LevelScene _level;
    private readonly Template _canvasTemplate = new("GameplayCanvasContainer", root => CanvasContainer.Build(root));
    private SignalBus? _signals;
    private bool _contextsUp;
    private readonly TarnwellApp _app;
    private bool _disposed;
    private IDisposable? _startBackKey;

    /// <exception cref="ArgumentOutOfRangeException">The player's level set has no level of the number the settings name.</exception>
    public GameplaySceneStarter(GameEngine engine, BoardData data, DataPaths paths, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(settings);
        var framework = settings.Framework ?? throw new ArgumentException(
            "The settings name no framework start: the desktop's is the process's (TWApp.Process); a test's, one of its own.", nameof(settings));
        if (settings.StartUp && settings.Level is not null)
        {
            throw new ArgumentException("A level to play at once skips start-up; the settings ask for both.", nameof(settings));
        }

        _engine = engine;
        _settings = settings;
        _paths = paths;
        Chain = data.MergeChains.TryGetValue(ChainName, out var chain) ? chain : throw new ArgumentException("The board data has no merge chain named " + ChainName, nameof(data));
        paths.EnsureCreated();
        var preferences = _settings.Preferences ?? DevicePreferences.Open(paths);
        var assets = _settings.Assets ?? new AssetCatalogue(paths.ContentPath);

        // Read before anything is set up, so a broken file is told at start rather than when the menu first opens.
        var unlocks = MainMenuUnlockDataLoader.Load(assets);

        // The layers and gravity come first: every body made from here on is made in this world.
        BoardPhysics.Apply(engine, data);
        data.Audio.RouteTo(AudioSystem.Of(engine).Mixer);
        EffectTemplates.Register(engine.Templates);
        BoardSceneBuilder.RegisterBoardObjectView(engine);
        BoardSceneBuilder.GiveEveryObjectAView(data.BoardObjectConfigProvider.BoardObjectConfigs);

        // The project context is composed when the start-up scene's context runs: after the framework's tiers, whose
        // persistence and user id it takes.
        var project = new ProjectScope([new DeferredInstallers(() =>
            [.. Composition.Project(engine, data, paths, preferences, assets, _settings), new DeferredInstallers(c => _settings.ProjectInstalled?.Invoke(c))])], "Project");
        _scopes = new SceneScopes(engine, project);
        _level = new LevelScene(engine, _scopes, data, Chain);
        Endless = new EndlessModeScene(engine, _scopes, data, Chain);
        RegisterScenes(new MainMenuScene(engine, _scopes, unlocks));
        _app = TarnwellApp.Instance(engine);
        // The process's framework start makes its tiers from the composition's table.
        TWApp.Tiers ??= (_settings.ABTests is { } abTests ? new FrameworkTierTable().WithRestABTests(abTests) : new FrameworkTierTable()).ToTiers();
        _app.FrameworkStart = framework;
        _app.InitCompletedServices = FrameworkServices.InitCompletedServices;
        if (_settings.WebStore is { } webStore)
        {
            WebStoreSetup.WriteContext(webStore);
            _app.InitCompletedServices = WebStoreSetup.WithWebStore(_app.InitCompletedServices, webStore, () => _scopes.Project.IsRunning ? Project : null, engine);
        }

        _app.Preferences = preferences;
        _app.Paths = paths;
        _settings.App = _app;

        if (_settings.Suite is { } suite)
        {
            FrameworkServices.WriteSuiteContext(suite);
        }

        if (_settings.SandboxStore is { } store)
        {
            FrameworkServices.UseSandboxStore(engine, store, () => preferences.GetString(PersistencyServiceConsts.BackendAuthTokenKey, string.Empty));
        }

        if (_settings.Collector is { } collector)
        {
            FrameworkServices.WriteCollectorContext(collector);
        }

        FrameworkServices.WriteAnalyticsClock(_settings.Clock);

        if (_settings.Consent is { } consent)
        {
            FrameworkServices.WriteConsentContext(consent);
        }

        if (_settings.Attribution is { } attribution)
        {
            AttributionSetup.UseService(engine, attribution);
        }

        if (_settings.ConsentPlatform is { } consentPlatform)
        {
            ConsentPlatformInstaller.UseServices(engine, consentPlatform, paths, _settings.Clock);
        }

        // The framework's start may hold on a compliance dialog before any screen's navigation takes the back key.
        _startBackKey = ComplianceDialogBackKey.ListenAtStart(engine);

        // The start scene, whose entry object starts the framework and then runs the scene's context.
        var bootstrap = engine.Scenes.Load(_settings.Scenes.BootstrapSceneName);
        // The starter, not the entry object, runs the start-up scene's context: in frames of its own (RunContextsInTurn).
        using (_engine.EnterContext())
        {
            RunContextsInTurn(_scopes.Get(bootstrap)!).Forget(nameof(RunContextsInTurn));
        }

        if (!_settings.EntryAcrossFrames)
        {
            RunEntry();
        }
    }

    /// <summary>True once the entry has brought the project context up and the game's own start has followed.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// With <see cref="Settings.EntryAcrossFrames"/>, the host's frames run the entry: this finishes the start once the
    /// project context is up. Call it between frames, or at the end of one.
    /// </summary>
    /// <returns>True once started.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The player's level set has no level of the number the settings name.</exception>
    public bool TryFinishEntry()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsStarted && _contextsUp)
        {
            FinishEntry();
        }

        return IsStarted;
    }

    private void FinishEntry()
    {
        IsStarted = true;
        // The start-up scene's navigation has the back key now, and asks the dialogs first.
        _startBackKey?.Dispose();
        _startBackKey = null;
        if (!_settings.StartUp)
        {
            using var _ = _engine.EnterContext();

            // Start-up skipped: its ECS configuration task, which every level needs, runs here.
            Project.Resolve<EntityConfigService>().Initialize(Project.Resolve<BoardObjectConfigProvider>());
        }

        _signals = Project.Resolve<SignalBus>();
        _signals.Subscribe<OnGameStartedSignal>(OnGameStarted);
        _signals.Subscribe<OnUiNavigationApprovedSignal>(OnNavigationApproved);
        if (_settings.Level is { } number)
        {
            PlayAtOnce(number);
        }
    }

    /// <summary>The challenge mode's endless scene, loaded through the scene switch like any other.</summary>
    public EndlessModeScene Endless { get; }

    public GameEngine Engine => _engine;

    public MergeChainSetupData Chain { get; }

    public DependencyContainer Project => _scopes.Project.Container;

    /// <summary>The start-up scene's context while that scene is loaded.</summary>
    public DependencyContainer? Bootstrap => _scopes.Get(_settings.Scenes.BootstrapSceneName)?.Container;

    /// <summary>The start-up graph while the start-up scene is loaded; none when start-up was skipped.</summary>
    public BootstrapService? StartUp => Bootstrap is { } c && c.TryResolve<BootstrapService>(out var service) ? service : null;

    public TarnwellApp App => _app;

    /// <summary>The context of the newest level scene; none outside a level.</summary>
    public DependencyContainer? Level => _level.Container;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _startBackKey?.Dispose();
        _signals?.TryUnsubscribe<OnGameStartedSignal>(OnGameStarted);
        _signals?.TryUnsubscribe<OnUiNavigationApprovedSignal>(OnNavigationApproved);
        _level.Dispose();
        Endless.Dispose();

        // The views stay with the engine's scenes; unlinked now, they leave no entity behind them. A window closed
        // while the framework still started (on the terms, say) has no project yet.
        if (_scopes.Project.IsRunning)
        {
            Project.Resolve<EntityCreationService>().ClearGameEntities();
        }

        _scopes.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// Every scene of the game, by the name the scene switch loads it under: how the engine builds it and the
    /// installers of the context it gets each time it loads.
    /// </summary>
    private void RegisterScenes(MainMenuScene mainMenu)
    {
        var names = _settings.Scenes;

        // The start-up scene's context runs once the entry object has started the framework, not on load.
        Register(names.BootstrapSceneName, BuildBootstrapScene, BootstrapInstallers, runOnLoad: false);
        Register(names.MainMenuSceneName, mainMenu.Build, mainMenu.Installers);
        Register(names.GameplaySceneName, _level.Build, LevelInstallers);
        Register(names.EndlessModeSceneName, Endless.Build, Endless.Installers);

        void Register(string name, Action<Scene> build, Func<Scene, IEnumerable<IInstaller>> installers, bool runOnLoad = true)
        {
            _engine.Scenes.Register(name, build);
            _scopes.Register(name, installers, runOnLoad);
        }
    }

    private IEnumerable<IInstaller> LevelInstallers(Scene scene)
    {
        var installers = _level.Installers(scene);

        // Without start-up, the level is the debug scene's: the level the host chose.
        return _settings.StartUp ? installers : [new DebugSceneInstaller(Project.Resolve<GameConfigModel>().LoadedConfigData.Value), .. installers];
    }

    private IEnumerable<IInstaller> BootstrapInstallers(Scene scene) => _settings.StartUp
        ? Composition.BootstrapScene(new BootstrapSettings { StallSeconds = _settings.StallSeconds, AppVersion = _settings.AppVersion, MetagameWait = _settings.BackendTimeout }, new SceneConfig(),
            new BootstrapUiManager.Config
            {
                CanvasContainer = _canvasTemplate,
                BootstrapSplashScreenView = StartupScreenTemplates.Splash,
                UpdateAppPopupView = StartupScreenTemplates.UpdatePopup,
            }, _paths, _settings)
        : [];

    private void BuildBootstrapScene(Scene scene)
    {
        _engine.Scenes.SetActiveScene(scene);
        scene.CreateObject(nameof(TWAppInit)).AddComponent<TWAppInit>();
    }

    /// <summary>
    /// Once the framework is up, the project context composes and starts in a frame of its own, and the start-up
    /// scene's context in the next: with the framework's last tiers, run in the frame of the tap that let them go
    /// (the terms' ACCEPT), that was one frame long enough for a player to see the game freeze.
    /// </summary>
    private async Task RunContextsInTurn(SceneScope bootstrap)
    {
        while (!_app.IsInitialised)
        {
            await _engine.Async.NextFrame().ConfigureAwait(true);
        }

        await _engine.Async.NextFrame().ConfigureAwait(true);
        if (_disposed || bootstrap.IsDisposed)
        {
            return;
        }

        _scopes.Project.Run();
        await _engine.Async.NextFrame().ConfigureAwait(true);
        if (_disposed || bootstrap.IsDisposed)
        {
            return;
        }

        bootstrap.Run();
        _contextsUp = true;
    }

    /// <summary>
    /// Runs frames until the entry object's start has brought the project context up: at once without the framework's
    /// tiers, within frames when they wait on the compliance layer.
    /// </summary>
    private void RunEntry()
    {
        var started = _settings.Clock.GetTimestamp();
        while (!_contextsUp)
        {
            if (_settings.Clock.GetElapsedTime(started) > _settings.EntryTimeout)
            {
                throw new InvalidOperationException("The framework did not start within " + _settings.EntryTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                    + " s; the game cannot compose without it.");
            }

            _engine.Step(FrameSeconds);
        }

        try
        {
            FinishEntry();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Plays level <paramref name="number"/> (from 1) of the player's level set, start-up skipped: chooses it, as the
    /// level choice does (flag, index, then asset), and asks for the level scene once the metagame is up or its wait
    /// has passed.
    /// </summary>
    private void PlayAtOnce(int number)
    {
        var levels = Project.Resolve<LevelConfigModel>();
        if (number < 1 || levels[number - 1] is not { } level)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, $"The player's level set has {levels.LevelCount} levels.");
        }

        var game = Project.Resolve<GameConfigModel>();
        game.IsBonusLevel.Value = false;
        game.LoadedLevelIndex.Value = number - 1;
        game.LoadedConfigData.Value = level;
        using var _ = _engine.EnterContext();
        RequestLevelWhenReady().Forget(nameof(PlayAtOnce));
    }

    private async Task RequestLevelWhenReady()
    {
        // The backend answers in the project clock's time, whatever pace the frames run at.
        var started = _settings.Clock.GetTimestamp();
        // A backend that answered with a failure is not waited for again.
        var systems = Project.Resolve<MetagameSystems>();
        while (_settings.Backend is not null && !systems.IsInitialized && systems.Failure is null && _settings.Clock.GetElapsedTime(started) < _settings.BackendTimeout)
        {
            await _engine.Async.NextFrame().ConfigureAwait(true);
        }

        if (_settings.Backend is not null && !systems.IsInitialized)
        {
            EngineConsole.LogWarning("Gameplay scene: the metagame has not started; the level plays without it.");
        }

        _signals!.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
    }

    private void OnGameStarted()
    {
        // Whoever chose the level (the command line, the menu's play or start-up), the level model holds it.
        var number = Project.Resolve<GameConfigModel>().LoadedLevelIndex.Value + 1;
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, LevelStartedFormat, number));
    }

    private void OnNavigationApproved(OnUiNavigationApprovedSignal signal)
    {
        if (Array.IndexOf(ResultScreens, signal.OpeningScreen) >= 0)
        {
            EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ResultScreenFormat, signal.OpeningScreen));
        }
    }

    /// <summary>Where the backend is and how the host waits for it; the scene names and the player's first record.</summary>
    public sealed class Settings : Composition.ProjectOptions
    {
        /// <summary>The device preferences; by default the file in the data folder.</summary>
        public DevicePreferences? Preferences { get; init; }

        /// <summary>The content catalogue; by default the data paths' content folder.</summary>
        public AssetCatalogue? Assets { get; init; }

        /// <summary>
        /// Runs the start-up graph, which chooses the first scene. Off, start-up is skipped: the level <see cref="Level"/>
        /// names plays, or none until the host asks for a scene.
        /// </summary>
        public bool StartUp { get; init; }

        /// <summary>
        /// With start-up off, the level (from 1) of the player's level set that plays at once, as a level given on the
        /// command line does: chosen by its number rather than by the progress, and no life is spent on it.
        /// </summary>
        public int? Level { get; init; }

        /// <summary>How long start-up may sit on one task before the splash offers Retry.</summary>
        public double StallSeconds { get; init; } = BootstrapSettings.DefaultStallSeconds;

        /// <summary>The version the update check compares; the running build's when none is given.</summary>
        public string? AppVersion { get; init; }

        /// <summary>Called once the project's bindings are in, before anything of it starts: a host's probe subscribes here.</summary>
        public Action<DependencyContainer>? ProjectInstalled { get; init; }

        /// <summary>How long the entry may take, on <see cref="Composition.ProjectOptions.Clock"/>, to bring the framework and the project context up, when the starter steps it.</summary>
        public TimeSpan EntryTimeout { get; init; } = TimeSpan.FromSeconds(60);

        /// <summary>
        /// The host's own frames run the entry, drawn, so a dialog the framework's start shows (the terms, consent) is
        /// on screen and waits for the player as long as it takes; the host then calls
        /// <see cref="TryFinishEntry"/> each frame. Off, the constructor steps the entry undrawn within
        /// <see cref="EntryTimeout"/>.
        /// </summary>
        public bool EntryAcrossFrames { get; init; }

        /// <summary>The root of the services the consent platform reads its settings from; none leaves the platform unset up.</summary>
        public Uri? ConsentPlatform { get; init; }

        /// <summary>The attribution service the attribution SDK reports to ("/attribution/v1"); none leaves the SDK without one.</summary>
        public Uri? Attribution { get; init; }
    }
}
