using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// The steps a level and an endless run share: laying the board out, the start sequence that opens play, and the
/// finish event built from the gameplay model. Each session manager makes one over its own scene's services.
/// </summary>
public sealed class LevelSessionSteps
{
    private readonly SignalBus _signalBus;
    private readonly GameplayConfigData _gameplayConfig;
    private readonly LevelLayoutFactory _levelLayoutFactory;
    private readonly BackToMainDataHolder _backToMain;
    private readonly GameplayModel _gameplayModel;
    private readonly AudioService _audioService;
    private readonly GameplayManager.Config _config;
    private readonly GameplayInitialisationStepsService _initialisationSteps;
    private readonly Func<GameEngine> _engine;

    public LevelSessionSteps(SignalBus signalBus, GameplayConfigData gameplayConfig, LevelLayoutFactory levelLayoutFactory, BackToMainDataHolder backToMain,
        GameplayModel gameplayModel, AudioService audioService, GameplayManager.Config config, GameplayInitialisationStepsService initialisationSteps,
        Func<GameEngine> engine)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _gameplayConfig = gameplayConfig ?? throw new ArgumentNullException(nameof(gameplayConfig));
        _levelLayoutFactory = levelLayoutFactory ?? throw new ArgumentNullException(nameof(levelLayoutFactory));
        _backToMain = backToMain ?? throw new ArgumentNullException(nameof(backToMain));
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _initialisationSteps = initialisationSteps ?? throw new ArgumentNullException(nameof(initialisationSteps));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Lays out the level's board, waits <paramref name="waitTime"/>, announces the start and sets the gravity.</summary>
    public async Task LayOut(LevelConfigData level, float waitTime)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.LevelLayoutPrefab is { } layout)
        {
            _levelLayoutFactory.Create(layout);
        }

        var engine = _engine();
        await engine.Async.Delay(waitTime).ConfigureAwait(true);
        _signalBus.Fire(new OnLevelInitialiseStartSignal());
        PhysicsWorld.Of(engine).Gravity = _gameplayConfig.Gravity;
    }

    /// <summary>
    /// Snapshots the values before play, runs the initialisation steps with physics off, then opens play: the
    /// music, the started signal and the level's tutorial.
    /// </summary>
    public async Task StartGame(LevelConfigData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var engine = _engine();
        _backToMain.RecordCurrentDataAsPrevious();
        var physics = PhysicsWorld.Of(engine);
        physics.SimulationMode = SimulationMode2D.Off;
        await _initialisationSteps.ExecuteInitialisationSteps().ConfigureAwait(true);
        physics.SimulationMode = SimulationMode2D.Automatic;
        await engine.Async.Delay(GameplayManager.START_GAME_WAIT).ConfigureAwait(true);
        _gameplayModel.AreObjectivesComplete = false;
        _gameplayModel.GameState = GameActivityState.Idle;
        _gameplayModel.ObjectiveFailState = ObjectiveFailType.None;
        if (_config.Bgm is not null && _config.BgmTransition is { } transition)
        {
            _audioService.SetBgm(_config.Bgm, transition);
        }

        _signalBus.Fire(new OnGameStartedSignal());
        if (!string.IsNullOrEmpty(level.TutorialChain))
        {
            _signalBus.Fire(new StartTutorialSignal(level.TutorialChain, true));
        }
    }

    /// <summary>Leaves the session after a frame: the screens go back to the HUD and the scene switch loads <paramref name="scene"/>.</summary>
    public async Task LeaveFor(SceneType scene)
    {
        await _engine().Async.NextFrame().ConfigureAwait(true);
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        _signalBus.Fire(new RequestLoadSceneSignal(scene));
    }

    /// <summary>The finish event of an attempt as the model stands, with the moves left and attempts the session reports.</summary>
    public LevelFinishAnalyticSignal FinishAnalytic(LevelConfigData level, int movesLeft, int attempts, bool shouldCache)
    {
        ArgumentNullException.ThrowIfNull(level);
        var model = _gameplayModel;
        return new LevelFinishAnalyticSignal(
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
            model.RemainingTimeSeconds.Value);
    }

    /// <summary>A level's time limit as the analytics report it: whole seconds, halves to even.</summary>
    public static int RoundHalfEven(float value) => checked((int)Math.Round((double)value, MidpointRounding.ToEven));
}
