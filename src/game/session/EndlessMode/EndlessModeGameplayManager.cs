using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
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
public sealed class EndlessModeGameplayManager : GameplayManagerBase
{
    public const float START_GAME_WAIT = GameplayManager.START_GAME_WAIT;
    public const int INFINITE_MOVES = -1;
    public const int INFINITE_ATTEMPT = 1;

    private readonly TimeService _timeService;
    private readonly ChallengeModeModel _challengeMode;

    public EndlessModeGameplayManager(SignalBus signalBus, GameplayConfigData gameplayConfig, GameConfigModel gameConfigModel, LevelLayoutFactory levelLayoutFactory,
        PlayerDataService playerDataService, GameplayModel gameplayModel, AudioService audioService, GameplayManager.Config config, TimeService timeService,
        BackToMainDataHolder backToMainDataHolder, ChallengeModeModel challengeModeModel, GameplayInitialisationStepsService initialisationSteps,
        [Injected(Optional = true)] GameEngine? engine = null)
        : base(signalBus, gameplayConfig, gameConfigModel, levelLayoutFactory, gameplayModel, backToMainDataHolder, audioService, config, initialisationSteps, engine)
    {
        // A run neither counts an attempt nor touches the record; the service is taken for the same start as a level's.
        ArgumentNullException.ThrowIfNull(playerDataService);
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _challengeMode = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
    }

    /// <summary>The running game over; nobody waits for it, tests may.</summary>
    public Task GameOver { get; private set; } = Task.CompletedTask;

    protected override string NoLevelMessage => "[Endless Mode Gameplay Manager] No endless level is loaded.";

    protected override void Subscribe(Subscriptions to)
    {
        to.On<RequestGameOverSignal>(OnRequestGameOver);
        to.On<RequestExitGameplaySignal>(OnRequestExitGameplay);
        to.On<OnObjectiveFailedSignal>(OnObjectiveFailed);
    }

    protected override void OnStarting()
    {
        GameplayModel.RemainingMoves.Value = INFINITE_MOVES;
        GameplayModel.StartTime = _timeService.GetServerTime();
    }

    private void OnRequestGameOver() => BeginGameOver();

    private void OnObjectiveFailed(OnObjectiveFailedSignal signal) => BeginGameOver();

    private void BeginGameOver()
    {
        // A second end of the same run (an overflow while the quit's game over runs) would count the day twice.
        if (GameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        GameOver = GameOverSequence();
        GameOver.Forget(nameof(EndlessModeGameplayManager));
    }

    private async Task GameOverSequence()
    {
        GameplayModel.ObjectiveFailState = ObjectiveFailType.Overflow;
        BackToMain.GameOverType = GameOverType.Victory;
        // A run the challenge model will not count (none was open) shows no day's reward.
        BackToMain.ChallengeCompleted = _challengeMode.ChallengeModeIsAvailable.Value;
        SignalBus.Fire(new OnEndlessModeCompletedSignal());
        BackToMain.RecordCurrentData();
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        GameplayModel.GameState = GameActivityState.WaitingForMatchEnd;
        // One number from here on: the screen, the stored best and the finish event all read this score.
        GameplayModel.IsScoreFrozen = true;
        var score = GameplayModel.GameScore.Value;
        GameplayModel.IsNewEndlessModeHighScore = _challengeMode.ChallengeModeHighScore.Value < score;
        if (GameplayModel.IsNewEndlessModeHighScore)
        {
            _challengeMode.SetChallengeHighScore(score).Forget("endless high score");
        }

        _challengeMode.ChallengeModeHasBeenPlayed.Value = true;
        await Engine.Async.NextFrame().ConfigureAwait(true);
        ProcessEndOfMatchAnalytics(shouldCache: false);
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.LevelComplete, null));
    }

    protected override void OnPlayerQuit()
    {
        if (GameplayModel.GameState == GameActivityState.Idle)
        {
            ProcessEndOfMatchAnalytics(shouldCache: true, quit: true);
        }
    }

    private void ProcessEndOfMatchAnalytics(bool shouldCache, bool quit = false) => FireFinishAnalytic(INFINITE_MOVES, INFINITE_ATTEMPT, shouldCache, quit);
}
