using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Bootstrap;
using Game.Ecs;
using Game.Scenes;
using Game.UI;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Actions;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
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
/// The game from its entry: the start-up scene's entry object starts the app object and the framework, then runs the
/// start-up scene's context (the project context first, composed through the installers with the metagame against
/// the backend). With start-up on, the start-up graph chooses the first scene; skipped, the host chooses a level. It
/// plays a level of the player's level set to its result; retry and exit reload scenes as the session asks; the
/// main-menu scene is a placeholder until one is registered. The desktop shows it; tests and bots drive it headless
/// through the operations below.
/// </summary>
public sealed class GameplaySceneStarter : IDisposable
{
    public const string ChainName = "fruit";
    public const string LevelStartedFormat = "Gameplay scene: level {0} started";
    public const string ResultScreenFormat = "Gameplay scene: result screen {0}";
    public const string MainMenuLine = "Gameplay scene: main menu";
    public const double FrameSeconds = 1.0 / 60.0;

    private static readonly ScreenEnum[] ResultScreens = [ScreenEnum.LevelComplete, ScreenEnum.LevelLost, ScreenEnum.OutOfMoves, ScreenEnum.OutOfTime];

    private readonly GameEngine _engine;
    private readonly BoardData _data;
    private readonly Settings _settings;
    private readonly DataPaths _paths;
    private readonly SceneLoadingService.Config _sceneNames;
    private readonly SceneScopes _scopes;
    private readonly Dictionary<Scene, (BoardScenePieces Pieces, Transform Effects)> _levelScenes = [];
    private readonly Template _canvasTemplate = new("GameplayCanvasContainer", root => CanvasContainer.Build(root));
    private readonly SignalBus _signals;
    private readonly TarnwellApp _app;
    private bool _disposed;

    public GameplaySceneStarter(GameEngine engine, BoardData data, DataPaths paths, Settings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(paths);
        _engine = engine;
        _data = data;
        _settings = settings ?? new Settings();
        _paths = paths;
        _sceneNames = _settings.Scenes;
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
        engine.Scenes.Register(_sceneNames.BootstrapSceneName, BuildBootstrapScene);

        // The main-menu scene's own builder wins; this placeholder only stands where none is registered.
        if (!engine.Scenes.IsRegistered(_sceneNames.MainMenuSceneName))
        {
            engine.Scenes.Register(_sceneNames.MainMenuSceneName, BuildMainMenu);
        }

        engine.Scenes.Register(_sceneNames.GameplaySceneName, BuildLevelScene);

        // The project context is composed when the start-up scene's context runs: after the framework's tiers, whose
        // persistence and user id it takes.
        var project = new ProjectScope([new DeferredInstallers(() =>
            [.. Composition.Project(engine, data, paths, preferences, assets, _settings), new DeferredInstallers(c => _settings.ProjectInstalled?.Invoke(c))])], "Project");
        _scopes = new SceneScopes(engine, project);
        _scopes.Register(_sceneNames.BootstrapSceneName, BootstrapInstallers, runOnLoad: false);
        _scopes.Register(_sceneNames.GameplaySceneName, LevelInstallers);
        Endless = EndlessModeScene.Register(engine, _scopes, data, Chain, _sceneNames.EndlessModeSceneName);
        MainMenuScene.Register(engine, _scopes, _sceneNames.MainMenuSceneName, unlocks);
        engine.Scenes.SceneUnloading += OnSceneUnloading;
        _app = TarnwellApp.Instance(engine);
        // The process's framework start makes its tiers from the composition's table.
        TWApp.Tiers ??= new FrameworkTierTable().ToTiers();
        _app.FrameworkStart = _settings.Framework ?? new ImmediateFrameworkStart();
        _app.InitCompletedServices = InertStoreService.InitCompletedServices;
        _app.Preferences = preferences;
        _app.Paths = paths;
        _settings.App = _app;

        if (_settings.Suite is { } suite)
        {
            FrameworkServices.WriteKitContext(suite);
        }

        if (_settings.Collector is { } collector)
        {
            FrameworkServices.WriteCollectorContext(collector);
        }

        // The start scene, whose entry object starts the framework and then runs the scene's context.
        var bootstrap = engine.Scenes.Load(_sceneNames.BootstrapSceneName);
        bootstrap.RootObjects.Select(o => o.GetComponent<TWAppInit>()).First(i => i is not null)!.BootstrapSceneContext = _scopes.Get(bootstrap);
        RunEntry();
        if (!_settings.StartUp)
        {
            using var _ = engine.EnterContext();

            // Start-up skipped: its ECS configuration task, which every level needs, runs here.
            project.Container.Resolve<EntityConfigService>().Initialize(project.Container.Resolve<BoardObjectConfigProvider>());
        }

        _signals = project.Container.Resolve<SignalBus>();
        _signals.Subscribe<OnGameStartedSignal>(OnGameStarted);
        _signals.Subscribe<OnGameOverSignal>(OnGameOver);
        _signals.Subscribe<OnGameResumedSignal>(OnGameResumed);
        _signals.Subscribe<OnUiNavigationApprovedSignal>(OnNavigationApproved);
        _signals.Subscribe<OnSceneLoadedSignal>(OnSceneLoaded);
    }

    /// <summary>A screen of the level scene was approved and opens now.</summary>
    public event Action<ScreenEnum>? ScreenOpened;

    /// <summary>The challenge mode's endless scene, loaded through the scene switch like any other.</summary>
    public EndlessModeScene Endless { get; }

    public GameEngine Engine => _engine;

    public MergeChainSetupData Chain { get; }

    public DependencyContainer Project => _scopes.Project.Container;

    /// <summary>The start-up scene's context while that scene is loaded.</summary>
    public DependencyContainer? Bootstrap => _scopes.Get(_sceneNames.BootstrapSceneName)?.Container;

    /// <summary>The start-up graph while the start-up scene is loaded; none when start-up was skipped.</summary>
    public BootstrapService? StartUp => Bootstrap is { } c && c.TryResolve<BootstrapService>(out var service) ? service : null;

    public TarnwellApp App => _app;

    /// <summary>The context of the newest level scene; none outside a level.</summary>
    public DependencyContainer? Level => NewestLevelScene() is { } scene ? _scopes.Get(scene)?.Container : null;

    public GameplayModel? Model => Level?.Resolve<GameplayModel>();

    public GameplayManager? Manager => Level?.Resolve<GameplayManager>();

    public IReadOnlyList<RuntimeObjective> Objectives => Model?.ActiveObjectives ?? [];

    /// <summary>The level number (from 1) the current or last level scene plays.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>How the current attempt ended; none while it is open.</summary>
    public GameOverType? Result { get; private set; }

    /// <summary>True from the start of play to the end of the attempt.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The screen in front in the level scene.</summary>
    public ScreenEnum Screen => Level?.Resolve<UIManager>().ActiveScreen ?? ScreenEnum.None;

    public SceneType CurrentScene => Project.Resolve<SceneLoadingService>().CurrentlyLoadedScene;

    /// <summary>True once the metagame systems have started against the backend.</summary>
    public bool IsMetagameReady => Project.Resolve<MetagameSystems>().IsInitialized;

    /// <summary>The board's camera, for pointer positions.</summary>
    public Tumbleberry.Platform.Rendering.Camera? Camera => NewestLevelScene() is { } scene ? _levelScenes[scene].Pieces.Camera : null;

    /// <summary>
    /// Plays level <paramref name="number"/> (from 1) of the player's level set: chooses it, as the level choice does
    /// (flag, index, then asset), and asks for the level scene once the metagame is up or its wait has passed.
    /// </summary>
    public void LoadLevel(int number)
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
        LevelNumber = number;
        using var _ = _engine.EnterContext();
        RequestWhenReady(SceneType.Gameplay).Forget(nameof(LoadLevel));
    }

    /// <summary>Plays the level the player's progress gives, as the main menu's play button does.</summary>
    public void PlayFromProgress()
    {
        using var _ = _engine.EnterContext();
        PlayFromProgressAsync().Forget(nameof(PlayFromProgress));
    }

    /// <summary>Fires a signal from within the engine's frames, as the game's own senders do: on the level scene's bus, else the project's.</summary>
    public void Fire<T>(T signal)
    {
        using var _ = _engine.EnterContext();
        (Level?.Resolve<SignalBus>() ?? _signals).Fire(signal);
    }

    /// <summary>The screen pixel under a board point.</summary>
    public Vector2 ScreenPoint(float x, float y = 0f) =>
        (Camera ?? throw new InvalidOperationException("No level is loaded.")).WorldToScreen(new Vector3(x, y, 0f));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _signals.TryUnsubscribe<OnGameStartedSignal>(OnGameStarted);
        _signals.TryUnsubscribe<OnGameOverSignal>(OnGameOver);
        _signals.TryUnsubscribe<OnGameResumedSignal>(OnGameResumed);
        _signals.TryUnsubscribe<OnUiNavigationApprovedSignal>(OnNavigationApproved);
        _signals.TryUnsubscribe<OnSceneLoadedSignal>(OnSceneLoaded);
        _engine.Scenes.SceneUnloading -= OnSceneUnloading;

        // The views stay with the engine's scenes; unlinked now, they leave no entity behind them.
        Project.Resolve<EntityCreationService>().ClearGameEntities();
        _scopes.Dispose();
        _app.Dispose();
    }

    private IEnumerable<IInstaller> LevelInstallers(Scene scene)
    {
        var (pieces, effects) = _levelScenes[scene];
        IEnumerable<IInstaller> installers = Composition.LevelScene(_data, Chain, pieces, scene, new GameplayUiManager.Config
        {
            CanvasContainer = _canvasTemplate,
            VFXContainer = effects,
            GameplayUiView = HudTemplates.Gameplay,
            LevelCompleteUiView = ResultScreenTemplates.LevelComplete,
            LevelLostUiView = ResultScreenTemplates.LevelLost,
            LevelOutOfMovesUiView = ResultScreenTemplates.OutOfMoves,
            LevelOutOfTimeUiView = ResultScreenTemplates.OutOfTime,
        });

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
    /// Runs frames until the entry object's start has brought the project context up: at once without the framework's
    /// tiers, within frames when they wait on the compliance layer.
    /// </summary>
    private void RunEntry()
    {
        var waited = Stopwatch.StartNew();
        while (!_scopes.Project.IsRunning)
        {
            if (waited.Elapsed > _settings.EntryTimeout)
            {
                throw new InvalidOperationException("The framework did not start within " + _settings.EntryTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                    + " s; the game cannot compose without it.");
            }

            _engine.Step(FrameSeconds);
        }
    }

    private void BuildLevelScene(Scene scene)
    {
        // What the scene's context makes from now on goes with this scene, not with the one it replaces.
        _engine.Scenes.SetActiveScene(scene);
        var pieces = BoardSceneBuilder.Build(scene, withOverflowZone: true);
        _levelScenes[scene] = (pieces, scene.CreateObject("Effects").Transform);
    }

    private void BuildMainMenu(Scene scene)
    {
        _engine.Scenes.SetActiveScene(scene);
        EngineConsole.Log(MainMenuLine);
    }

    private Scene? NewestLevelScene()
    {
        for (var i = _engine.Scenes.Loaded.Count - 1; i >= 0; i--)
        {
            if (_levelScenes.ContainsKey(_engine.Scenes.Loaded[i]))
            {
                return _engine.Scenes.Loaded[i];
            }
        }

        return null;
    }

    private async Task WaitForMetagame()
    {
        // The backend answers in real time, whatever pace the frames run at.
        var waited = Stopwatch.StartNew();
        // A backend that answered with a failure is not waited for again.
        var systems = Project.Resolve<MetagameSystems>();
        while (_settings.Backend is not null && !IsMetagameReady && systems.Failure is null && waited.Elapsed < _settings.BackendTimeout)
        {
            await _engine.Async.NextFrame().ConfigureAwait(true);
        }

        if (_settings.Backend is not null && !IsMetagameReady)
        {
            EngineConsole.LogWarning("Gameplay scene: the metagame has not started; the level plays without it.");
        }
    }

    private async Task PlayFromProgressAsync()
    {
        // The progress the level choice reads comes from the backend: wait for it before choosing.
        await WaitForMetagame().ConfigureAwait(true);
        _signals.Fire(new OnRequestSetSelectedLevelIndexSignal());
        LevelNumber = Project.Resolve<GameConfigModel>().LoadedLevelIndex.Value + 1;
        await RequestWhenReady(SceneType.Gameplay).ConfigureAwait(true);
    }

    private async Task RequestWhenReady(SceneType scene)
    {
        await WaitForMetagame().ConfigureAwait(true);
        Result = null;
        IsPlaying = false;
        _signals.Fire(new RequestLoadSceneSignal(scene));
    }

    private void OnGameStarted()
    {
        // Whoever chose the level (the host, the menu's play or start-up), the level model holds it.
        LevelNumber = Project.Resolve<GameConfigModel>().LoadedLevelIndex.Value + 1;
        Result = null;
        IsPlaying = true;
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, LevelStartedFormat, LevelNumber));
    }

    private void OnGameOver(OnGameOverSignal signal)
    {
        Result = signal.GameOverType;
        IsPlaying = false;
    }

    private void OnGameResumed()
    {
        Result = null;
        IsPlaying = true;
    }

    private void OnNavigationApproved(OnUiNavigationApprovedSignal signal)
    {
        if (Array.IndexOf(ResultScreens, signal.OpeningScreen) >= 0)
        {
            EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ResultScreenFormat, signal.OpeningScreen));
        }

        ScreenOpened?.Invoke(signal.OpeningScreen);
    }

    private void OnSceneLoaded(OnSceneLoadedSignal signal)
    {
        if (signal.LoadedScene == SceneType.MainMenu && _settings.PlayOnFromMainMenu)
        {
            // The main menu's play button: the level the progress gives, then the level scene.
            PlayFromProgressAsync().Forget(nameof(OnSceneLoaded));
        }
    }

    private void OnSceneUnloading(Scene scene)
    {
        _levelScenes.Remove(scene);
    }

    /// <summary>Where the backend is and how the host waits for it; the scene names and the player's first record.</summary>
    public sealed class Settings : Composition.ProjectOptions
    {
        /// <summary>The device preferences; by default the file in the data folder.</summary>
        public DevicePreferences? Preferences { get; init; }

        /// <summary>The content catalogue; by default the data paths' content folder.</summary>
        public AssetCatalogue? Assets { get; init; }

        /// <summary>When the session leaves for the main menu, play on with the level the progress gives, as its play button would.</summary>
        public bool PlayOnFromMainMenu { get; init; }

        /// <summary>
        /// Runs the start-up graph, which chooses the first scene. Off, start-up is skipped: the host chooses the level
        /// (as a level given on the command line does).
        /// </summary>
        public bool StartUp { get; init; }

        /// <summary>How long start-up may sit on one task before the splash offers Retry.</summary>
        public double StallSeconds { get; init; } = BootstrapSettings.DefaultStallSeconds;

        /// <summary>The version the update check compares; the running build's when none is given.</summary>
        public string? AppVersion { get; init; }

        /// <summary>Called once the project's bindings are in, before anything of it starts: a host's probe subscribes here.</summary>
        public Action<DependencyContainer>? ProjectInstalled { get; init; }

        /// <summary>How long the entry may take to bring the framework and the project context up.</summary>
        public TimeSpan EntryTimeout { get; init; } = TimeSpan.FromSeconds(60);
    }
}
