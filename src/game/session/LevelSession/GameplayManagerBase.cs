using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// The start and finish a level and an endless run share: the subscriptions made at start and removed at the end,
/// laying the board out, the start sequence that opens play, pause, leaving for a scene and the finish event built
/// from the gameplay model. Each session manager adds its own signals and its own end.
/// </summary>
public abstract class GameplayManagerBase : IInitialize, IDisposable
{
    private readonly LevelLayoutFactory _levelLayoutFactory;
    private readonly AudioService _audioService;
    private readonly GameplayManager.Config _config;
    private readonly GameplayInitialisationStepsService _initialisationSteps;
    private readonly GameEngine? _engine;
    private bool _subscribed;

    protected GameplayManagerBase(SignalBus signalBus, GameplayConfigData gameplayConfig, GameConfigModel gameConfigModel, LevelLayoutFactory levelLayoutFactory,
        GameplayModel gameplayModel, BackToMainDataHolder backToMain, AudioService audioService, GameplayManager.Config config,
        GameplayInitialisationStepsService initialisationSteps, GameEngine? engine)
    {
        SignalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        GameplayConfig = gameplayConfig ?? throw new ArgumentNullException(nameof(gameplayConfig));
        GameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _levelLayoutFactory = levelLayoutFactory ?? throw new ArgumentNullException(nameof(levelLayoutFactory));
        GameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        BackToMain = backToMain ?? throw new ArgumentNullException(nameof(backToMain));
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _initialisationSteps = initialisationSteps ?? throw new ArgumentNullException(nameof(initialisationSteps));
        _engine = engine;
    }

    protected SignalBus SignalBus { get; }

    protected GameplayConfigData GameplayConfig { get; }

    protected GameConfigModel GameConfigModel { get; }

    protected GameplayModel GameplayModel { get; }

    protected BackToMainDataHolder BackToMain { get; }

    protected GameEngine Engine => _engine ?? FrameworkEngine.Current;

    protected LevelConfigData Level => GameConfigModel.LoadedConfigData.Value ?? throw new InvalidOperationException(NoLevelMessage);

    /// <summary>The error text when the scene starts with no level loaded.</summary>
    protected abstract string NoLevelMessage { get; }

    private string Name => GetType().Name;

    public void Initialize()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        SubscribeAll(new Subscriptions(SignalBus, add: true));
        OnStarting();
        BackToMain.ClearData();
        InitialiseRun(GameplayManager.INITIAL_WAIT).Forget(Name);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        SubscribeAll(new Subscriptions(SignalBus, add: false));
    }

    /// <summary>The manager's own subscriptions, in their order; pause and quit follow them.</summary>
    protected abstract void Subscribe(Subscriptions to);

    /// <summary>Runs after the subscriptions and before the carried values are cleared.</summary>
    protected virtual void OnStarting()
    {
    }

    /// <summary>Runs once the board is laid out and the start announced, before the start sequence.</summary>
    protected virtual void OnLaidOut()
    {
    }

    /// <summary>The application quits while the scene runs.</summary>
    protected abstract void OnPlayerQuit();

    private void SubscribeAll(Subscriptions to)
    {
        Subscribe(to);
        to.On<PauseGameSignal>(OnPauseGame);
        to.On<OnApplicationQuitSignal>(OnPlayerQuit);
    }

    private async Task InitialiseRun(float waitTime)
    {
        var level = Level;
        await LayOut(level, waitTime).ConfigureAwait(true);
        OnLaidOut();
        GameplayModel.AdditionalMovesPurchased = false;
        GameplayModel.AdditionalTimePurchased = false;
        await StartGame(level).ConfigureAwait(true);
        SignalBus.Fire(new OnLevelInitialiseCompleteSignal());
    }

    /// <summary>Lays out the level's board, waits <paramref name="waitTime"/>, announces the start and sets the gravity.</summary>
    private async Task LayOut(LevelConfigData level, float waitTime)
    {
        if (level.LevelLayoutPrefab is { } layout)
        {
            _levelLayoutFactory.Create(layout);
        }

        var engine = Engine;
        await engine.Async.Delay(waitTime).ConfigureAwait(true);
        SignalBus.Fire(new OnLevelInitialiseStartSignal());
        PhysicsWorld.Of(engine).Gravity = GameplayConfig.Gravity;
    }

    /// <summary>
    /// Snapshots the values before play, runs the initialisation steps with physics off, then opens play: the
    /// music, the started signal and the level's tutorial.
    /// </summary>
    private async Task StartGame(LevelConfigData level)
    {
        var engine = Engine;
        BackToMain.RecordCurrentDataAsPrevious();
        var physics = PhysicsWorld.Of(engine);
        physics.SimulationMode = SimulationMode2D.Off;
        await _initialisationSteps.ExecuteInitialisationSteps().ConfigureAwait(true);
        physics.SimulationMode = SimulationMode2D.Automatic;
        await engine.Async.Delay(GameplayManager.START_GAME_WAIT).ConfigureAwait(true);
        GameplayModel.AreObjectivesComplete = false;
        GameplayModel.GameState = GameActivityState.Idle;
        GameplayModel.ObjectiveFailState = ObjectiveFailType.None;
        if (_config.Bgm is not null && _config.BgmTransition is { } transition)
        {
            _audioService.SetBgm(_config.Bgm, transition);
        }

        SignalBus.Fire(new OnGameStartedSignal());
        if (!string.IsNullOrEmpty(level.TutorialChain))
        {
            SignalBus.Fire(new StartTutorialSignal(level.TutorialChain, true));
        }
    }

    private void OnPauseGame(PauseGameSignal signal) => Engine.Time.TimeScale = signal.IsPaused ? 0f : 1f;

    protected void OnRequestExitGameplay() => LeaveFor(SceneType.MainMenu).Forget(Name);

    /// <summary>Leaves the session after a frame: the screens go back to the HUD and the scene switch loads <paramref name="scene"/>.</summary>
    protected async Task LeaveFor(SceneType scene)
    {
        await Engine.Async.NextFrame().ConfigureAwait(true);
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        SignalBus.Fire(new RequestLoadSceneSignal(scene));
    }

    /// <summary>
    /// Sends the finish event of an attempt as the model stands, with the moves left and attempts the session reports;
    /// <paramref name="quit"/> when the player left it unfinished, which is reported as such and never as a win.
    /// </summary>
    protected void FireFinishAnalytic(int movesLeft, int attempts, bool shouldCache, bool quit = false)
    {
        var level = Level;
        var model = GameplayModel;
        SignalBus.Fire(new LevelFinishAnalyticSignal(
            movesLeft,
            model.MoveCounter,
            model.AdditionalMovesPurchased,
            model.AdditionalTimePurchased,
            attempts,
            model.GameScore.Value,
            model.StarsObtained,
            shouldCache,
            model.HammersUsed,
            model.FertilisersUsed,
            model.ShakesUsed,
            model.ObjectiveFailState,
            model.IsTimedLevel(),
            RoundHalfEven(level.EndConditionConfig.TimeLimit),
            model.RemainingTimeSeconds.Value) { Quit = quit });
    }

    /// <summary>A level's time limit as the analytics report it: whole seconds, halves to even.</summary>
    public static int RoundHalfEven(float value) => checked((int)Math.Round((double)value, MidpointRounding.ToEven));

    /// <summary>
    /// Adds, or on dispose removes, each of a manager's subscriptions, so that one list serves both and the
    /// dispose takes away exactly what the start added; a subscription already gone is passed over.
    /// </summary>
    protected readonly struct Subscriptions(SignalBus bus, bool add)
    {
        public void On<T>(Action<T> handler)
        {
            if (add)
            {
                bus.Subscribe(handler);
            }
            else
            {
                bus.TryUnsubscribe(handler);
            }
        }

        public void On<T>(Action handler)
        {
            if (add)
            {
                bus.Subscribe<T>(handler);
            }
            else
            {
                bus.TryUnsubscribe<T>(handler);
            }
        }
    }
}
