using System.Numerics;
using Game.Bootstrap;
using Game.Ecs;
using Game.Installers;
using Game.MainMenu;
using Game.Scenes;
using Game.Services;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tumbleberry.Testing;

/// <summary>
/// Drives the game a <see cref="GameplaySceneStarter"/> starts, headless, through the game's own buttons and flows:
/// it asks the scene switch for the main menu and presses the home page's play button, so the lives check, the level
/// the progress gives and the life spent once the level is up are the game's; and it reads the level scene's session.
/// A game whose settings name no framework start gets one without tiers (<see cref="ImmediateFrameworkStart"/>).
/// Tests, benchmarks and the level bot play through it and <see cref="ScriptedPlay"/>.
/// </summary>
public sealed class GameDriver : IDisposable
{
    private readonly SignalBus _signals;
    private int _menuVisits;
    private int _pressedOnVisit = -1;
    private bool _opening;
    private bool _disposed;

    public GameDriver(GameEngine engine, BoardData data, DataPaths paths, GameplaySceneStarter.Settings? settings = null)
    {
        settings ??= new GameplaySceneStarter.Settings();
        settings.Framework ??= new ImmediateFrameworkStart();
        Starter = new GameplaySceneStarter(engine, data, paths, settings);
        _signals = Starter.Project.Resolve<SignalBus>();
        _signals.Subscribe<RequestLoadSceneSignal>(OnSceneRequested);
        _signals.Subscribe<OnSceneLoadedSignal>(OnSceneLoaded);
        _signals.Subscribe<OnGameStartedSignal>(OnGameStarted);
        _signals.Subscribe<OnGameOverSignal>(OnGameOver);
        _signals.Subscribe<OnGameResumedSignal>(OnGameResumed);
    }

    public GameplaySceneStarter Starter { get; }

    public GameEngine Engine => Starter.Engine;

    public MergeChainSetupData Chain => Starter.Chain;

    public DependencyContainer Project => Starter.Project;

    /// <summary>The start-up scene's context while that scene is loaded.</summary>
    public DependencyContainer? Bootstrap => Starter.Bootstrap;

    /// <summary>The start-up graph while the start-up scene is loaded; none when start-up was skipped.</summary>
    public BootstrapService? StartUp => Starter.StartUp;

    public TarnwellApp App => Starter.App;

    public EndlessModeScene Endless => Starter.Endless;

    /// <summary>The context of the newest level scene; none outside a level.</summary>
    public DependencyContainer? Level => Starter.Level;

    public GameplayModel? Model => Level?.Resolve<GameplayModel>();

    public IReadOnlyList<RuntimeObjective> Objectives => Model?.ActiveObjectives ?? [];

    /// <summary>The level number (from 1) the current or last level scene plays.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>How the current attempt ended; none while it is open, and none again once a scene is asked for.</summary>
    public GameOverType? Result { get; private set; }

    /// <summary>True from the start of play to the end of the attempt.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The screen in front in the level scene.</summary>
    public ScreenEnum Screen => Level?.Resolve<UIManager>().ActiveScreen ?? ScreenEnum.None;

    public SceneType CurrentScene => Project.Resolve<SceneLoadingService>().CurrentlyLoadedScene;

    /// <summary>True once the metagame systems have started against the backend.</summary>
    public bool IsMetagameReady => Project.Resolve<MetagameSystems>().IsInitialized;

    /// <summary>The level scene's camera, for pointer positions.</summary>
    public Tumbleberry.Platform.Rendering.Camera? Camera => Level?.Resolve<SceneConfig>().MainCamera;

    /// <summary>
    /// When the game itself loads the main menu (a level's continue or exit), presses its play button once the home
    /// page shows and its return from the level has played out, as a player who plays on would.
    /// </summary>
    public bool PlayOnFromMainMenu { get; set; }

    /// <summary>The main menu's home page while it shows.</summary>
    public MainMenuUiView? HomePage => Engine.Scenes.FindComponent<MainMenuUiView>() is { IsActiveAndEnabled: true } home ? home : null;

    /// <summary>Fires a signal from within the engine's frames, as the game's own senders do: on the level scene's bus, else the project's.</summary>
    public void Fire<T>(T signal)
    {
        using var _ = Engine.EnterContext();
        (Level?.Resolve<SignalBus>() ?? _signals).Fire(signal);
    }

    /// <summary>The screen pixel under a board point.</summary>
    public Vector2 ScreenPoint(float x, float y = 0f) =>
        (Camera ?? throw new InvalidOperationException("No level is loaded.")).WorldToScreen(new Vector3(x, y, 0f));

    /// <summary>
    /// Asks the scene switch for the main menu unless it is loaded, as start-up does for a returning player, and plays
    /// frames until its home page shows.
    /// </summary>
    public MainMenuUiView OpenMainMenu()
    {
        _opening = true;
        try
        {
            if (CurrentScene != SceneType.MainMenu)
            {
                Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
            }

            if (!this.StepUntil(() => HomePage is not null))
            {
                throw new InvalidOperationException("The main menu's home page did not open.");
            }

            return HomePage!;
        }
        finally
        {
            _opening = false;
        }
    }

    /// <summary>
    /// Presses the home page's play button within the engine's frames, as a tap does: with lives, the level the
    /// progress gives loads and a life is spent once it is up; without, the out-of-lives popup opens.
    /// </summary>
    public void PressPlay(MainMenuUiView home)
    {
        ArgumentNullException.ThrowIfNull(home);
        var play = home.PlayButton ?? throw new InvalidOperationException("The home page has no play button.");
        _pressedOnVisit = _menuVisits;
        using var _ = Engine.EnterContext();
        play.OnClick.Invoke();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _signals.TryUnsubscribe<RequestLoadSceneSignal>(OnSceneRequested);
        _signals.TryUnsubscribe<OnSceneLoadedSignal>(OnSceneLoaded);
        _signals.TryUnsubscribe<OnGameStartedSignal>(OnGameStarted);
        _signals.TryUnsubscribe<OnGameOverSignal>(OnGameOver);
        _signals.TryUnsubscribe<OnGameResumedSignal>(OnGameResumed);
        Starter.Dispose();
    }

    private async Task PlayOnWhenShown(int visit)
    {
        await Engine.Async.WaitUntil(() => visit != _menuVisits || HomePage is { IsPlayingSequence: false, LastSequence: null or { IsCompleted: true } }).ConfigureAwait(true);

        // Not when the menu was left meanwhile or its play was pressed already.
        if (visit == _menuVisits && _pressedOnVisit != visit && HomePage is { } home)
        {
            PressPlay(home);
        }
    }

    private void OnSceneRequested()
    {
        // Whichever scene comes next, the attempt played so far is over.
        Result = null;
        IsPlaying = false;
    }

    private void OnSceneLoaded(OnSceneLoadedSignal signal)
    {
        if (signal.LoadedScene != SceneType.MainMenu)
        {
            return;
        }

        _menuVisits++;
        if (PlayOnFromMainMenu && !_opening)
        {
            PlayOnWhenShown(_menuVisits).Forget(nameof(PlayOnFromMainMenu));
        }
    }

    private void OnGameStarted()
    {
        // Whoever chose the level (the command line, the menu's play or start-up), the level model holds it.
        LevelNumber = Project.Resolve<GameConfigModel>().LoadedLevelIndex.Value + 1;
        Result = null;
        IsPlaying = true;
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
}
