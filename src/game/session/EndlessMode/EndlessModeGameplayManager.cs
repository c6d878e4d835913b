using CommandSystem.Signals;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// Runs one endless run of the challenge mode: the board starts as a level does, with no move or time limit and no
/// life spent, and plays until it overflows or the player quits from the pause screen. The end counts the
/// challenge day once, keeps a better score as the high score and opens the game-over screen.
/// </summary>
public sealed class EndlessModeGameplayManager : IInitialize, IDisposable
{
    public const float START_GAME_WAIT = GameplayManager.START_GAME_WAIT;
    public const int INFINITE_MOVES = -1;
    public const int INFINITE_ATTEMPT = 1;

    private readonly SignalBus _signalBus;
    private readonly GameConfigModel _gameConfigModel;
    private readonly GameplayModel _gameplayModel;
    private readonly TimeService _timeService;
    private readonly BackToMainDataHolder _backToMain;
    private readonly ChallengeModeModel _challengeMode;
    private readonly GameEngine? _engine;
    private readonly LevelSessionSteps _steps;
    private bool _subscribed;

    public EndlessModeGameplayManager(SignalBus signalBus, GameplayConfigData gameplayConfig, GameConfigModel gameConfigModel, LevelLayoutFactory levelLayoutFactory,
        PlayerDataService playerDataService, GameplayModel gameplayModel, AudioService audioService, GameplayManager.Config config, TimeService timeService,
        BackToMainDataHolder backToMainDataHolder, ChallengeModeModel challengeModeModel, GameplayInitialisationStepsService initialisationSteps,
        [Injected(Optional = true)] GameEngine? engine = null)
    {
        // A run neither counts an attempt nor touches the record; the service is taken for the same start as a level's.
        ArgumentNullException.ThrowIfNull(playerDataService);
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _backToMain = backToMainDataHolder ?? throw new ArgumentNullException(nameof(backToMainDataHolder));
        _challengeMode = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
        _engine = engine;
        _steps = new LevelSessionSteps(signalBus, gameplayConfig, levelLayoutFactory, backToMainDataHolder, gameplayModel, audioService, config,
            initialisationSteps, () => Engine);
    }

    /// <summary>The running game over; nobody waits for it, tests may.</summary>
    public Task GameOver { get; private set; } = Task.CompletedTask;

    private GameEngine Engine => _engine ?? FrameworkEngine.Current;

    private LevelConfigData Level => _gameConfigModel.LoadedConfigData.Value ?? throw new InvalidOperationException("[Endless Mode Gameplay Manager] No endless level is loaded.");

    public void Initialize()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _signalBus.Subscribe<RequestGameOverSignal>(OnRequestGameOver);
        _signalBus.Subscribe<RequestExitGameplaySignal>(OnRequestExitGameplay);
        _signalBus.Subscribe<OnObjectiveFailedSignal>(OnObjectiveFailed);
        _signalBus.Subscribe<PauseGameSignal>(OnPauseGame);
        _signalBus.Subscribe<OnApplicationQuitSignal>(OnPlayerQuit);
        _gameplayModel.RemainingMoves.Value = INFINITE_MOVES;
        _gameplayModel.StartTime = _timeService.GetServerTime();
        _backToMain.ClearData();
        InitialiseRun(GameplayManager.INITIAL_WAIT).Forget(nameof(EndlessModeGameplayManager));
    }

    public void Dispose()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _signalBus.TryUnsubscribe<RequestGameOverSignal>(OnRequestGameOver);
        _signalBus.TryUnsubscribe<RequestExitGameplaySignal>(OnRequestExitGameplay);
        _signalBus.TryUnsubscribe<OnObjectiveFailedSignal>(OnObjectiveFailed);
        _signalBus.TryUnsubscribe<PauseGameSignal>(OnPauseGame);
        _signalBus.TryUnsubscribe<OnApplicationQuitSignal>(OnPlayerQuit);
    }

    private async Task InitialiseRun(float waitTime)
    {
        var level = Level;
        await _steps.LayOut(level, waitTime).ConfigureAwait(true);
        _gameplayModel.AdditionalMovesPurchased = false;
        _gameplayModel.AdditionalTimePurchased = false;
        await _steps.StartGame(level).ConfigureAwait(true);
        _signalBus.Fire(new OnLevelInitialiseCompleteSignal());
    }

    private void OnRequestGameOver() => BeginGameOver();

    private void OnObjectiveFailed(OnObjectiveFailedSignal signal) => BeginGameOver();

    private void BeginGameOver()
    {
        // A second end of the same run (an overflow while the quit's game over runs) would count the day twice.
        if (_gameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        GameOver = GameOverSequence();
        GameOver.Forget(nameof(EndlessModeGameplayManager));
    }

    private async Task GameOverSequence()
    {
        _gameplayModel.ObjectiveFailState = ObjectiveFailType.Overflow;
        _backToMain.GameOverType = GameOverType.Victory;
        // A run the challenge model will not count (none was open) shows no day's reward.
        _backToMain.ChallengeCompleted = _challengeMode.ChallengeModeIsAvailable.Value;
        _signalBus.Fire(new OnEndlessModeCompletedSignal());
        _backToMain.RecordCurrentData();
        _signalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        _gameplayModel.GameState = GameActivityState.WaitingForMatchEnd;
        var score = _gameplayModel.GameScore.Value;
        _gameplayModel.IsNewEndlessModeHighScore = _challengeMode.ChallengeModeHighScore.Value < score;
        if (_gameplayModel.IsNewEndlessModeHighScore)
        {
            _challengeMode.SetChallengeHighScore(score).Forget("endless high score");
        }

        _challengeMode.ChallengeModeHasBeenPlayed.Value = true;
        await Engine.Async.NextFrame().ConfigureAwait(true);
        ProcessEndOfMatchAnalytics(shouldCache: false);
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LevelComplete, null));
    }

    private void OnRequestExitGameplay() => _steps.LeaveFor(SceneType.MainMenu).Forget(nameof(EndlessModeGameplayManager));

    private void OnPauseGame(PauseGameSignal signal) => Engine.Time.TimeScale = signal.IsPaused ? 0f : 1f;

    private void OnPlayerQuit()
    {
        if (_gameplayModel.GameState == GameActivityState.Idle)
        {
            ProcessEndOfMatchAnalytics(shouldCache: true);
        }
    }

    private void ProcessEndOfMatchAnalytics(bool shouldCache) =>
        _signalBus.Fire(_steps.FinishAnalytic(Level, INFINITE_MOVES, INFINITE_ATTEMPT, shouldCache));
}
