using System.Globalization;
using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// Runs one attempt at a level: lays it out, starts play, waits for the end conditions and objectives, lets the
/// board settle and ends in victory (extra points, stars, coins, a life back, progress saved) or defeat (a
/// continue offer or the lost screen). Also serves retry, exit, resume after a bought continue, and pause.
/// </summary>
public partial class GameplayManager : IInitialize, IDisposable
{
    public const float START_GAME_WAIT = 0.3f;
    public const float END_EVALUATION_DELAY = 2.0f;
    public const int INDEX_OFFSET = 1;
    public const float INITIAL_WAIT = 0.05f;

    private const string EndgameEventName = "endgame";
    private const string LevelRewardType = "level_reward";

    private readonly SignalBus _signalBus;
    private readonly GameplayConfigData _gameplayConfig;
    private readonly GameConfigModel _gameConfigModel;
    private readonly PlayerDataService _playerDataService;
    private readonly GameplayModel _gameplayModel;
    private readonly BackToMainDataHolder _backToMain;
    private readonly EnergyModel _energyModel;
    private readonly CoinCurrencyModel _coins;
    private readonly StarCurrencyModel _stars;
    private readonly LevelProgressionModel _progression;
    private readonly GameEngine? _engine;
    private readonly LiveOpsEventManager? _liveOps;
    private readonly LevelSessionSteps _steps;
    private float _endOfMatchDelayTimer;
    private bool _subscribed;

    public GameplayManager(SignalBus signalBus, GameplayConfigData gameplayConfig, GameConfigModel gameConfigModel, LevelLayoutFactory levelLayoutFactory,
        PlayerDataService playerDataService, LevelConfigModel levelConfigModel, GameplayModel gameplayModel, BackToMainDataHolder backToMainDataHolder,
        AudioService audioService, Config config, EnergyModel energyModel, CoinCurrencyModel coinCurrencyModel, StarCurrencyModel starCurrencyModel,
        LevelProgressionModel levelProgressionModel, GameplayInitialisationStepsService initialisationSteps,
        [Injected(Optional = true)] GameEngine? engine = null, [Injected(Optional = true)] LiveOpsEventManager? liveOps = null)
    {
        ArgumentNullException.ThrowIfNull(levelConfigModel);
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _gameplayConfig = gameplayConfig ?? throw new ArgumentNullException(nameof(gameplayConfig));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _backToMain = backToMainDataHolder ?? throw new ArgumentNullException(nameof(backToMainDataHolder));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _coins = coinCurrencyModel ?? throw new ArgumentNullException(nameof(coinCurrencyModel));
        _stars = starCurrencyModel ?? throw new ArgumentNullException(nameof(starCurrencyModel));
        _progression = levelProgressionModel ?? throw new ArgumentNullException(nameof(levelProgressionModel));
        _engine = engine;
        _liveOps = liveOps;
        _steps = new LevelSessionSteps(signalBus, gameplayConfig, levelLayoutFactory, backToMainDataHolder, gameplayModel, audioService, config,
            initialisationSteps, () => Engine);
    }

    /// <summary>Seconds left of the settle delay.</summary>
    public float EndOfMatchDelayTimer => _endOfMatchDelayTimer;

    private GameEngine Engine => _engine ?? FrameworkEngine.Current;

    private LevelConfigData Level => _gameConfigModel.LoadedConfigData.Value ?? throw new InvalidOperationException("[Gameplay Manager] No level is loaded.");

    public void Initialize()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _signalBus.Subscribe<RequestExitGameplaySignal>(OnRequestExitGameplay);
        _signalBus.Subscribe<RequestRetryLevelSignal>(OnRequestRetryLevel);
        _signalBus.Subscribe<OnAllObjectivesPassedSignal>(OnAllObjectivesPassed);
        _signalBus.Subscribe<OnObjectiveFailedSignal>(OnObjectiveFailed);
        _signalBus.Subscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _signalBus.Subscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.Subscribe<OnMovesPurchasedSignal>(ResumeGame);
        _signalBus.Subscribe<OnTimePurchasedSignal>(ResumeTimeGame);
        _signalBus.Subscribe<PauseGameSignal>(OnPauseGame);
        _signalBus.Subscribe<OnApplicationQuitSignal>(OnPlayerQuit);
        _backToMain.ClearData();
        InitialiseLevel(INITIAL_WAIT).Forget(nameof(GameplayManager));
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _signalBus.TryUnsubscribe<RequestExitGameplaySignal>(OnRequestExitGameplay);
        _signalBus.TryUnsubscribe<RequestRetryLevelSignal>(OnRequestRetryLevel);
        _signalBus.TryUnsubscribe<OnAllObjectivesPassedSignal>(OnAllObjectivesPassed);
        _signalBus.TryUnsubscribe<OnObjectiveFailedSignal>(OnObjectiveFailed);
        _signalBus.TryUnsubscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _signalBus.TryUnsubscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.TryUnsubscribe<OnMovesPurchasedSignal>(ResumeGame);
        _signalBus.TryUnsubscribe<OnTimePurchasedSignal>(ResumeTimeGame);
        _signalBus.TryUnsubscribe<PauseGameSignal>(OnPauseGame);
        _signalBus.TryUnsubscribe<OnApplicationQuitSignal>(OnPlayerQuit);
    }

    public GameOverType GetGameOverType()
    {
        if (_gameplayModel.AreObjectivesComplete)
        {
            return GameOverType.Victory;
        }

        return _gameplayModel.ObjectiveFailState != ObjectiveFailType.None ? GameOverType.Defeat : GameOverType.None;
    }

    public void SetEndTimerToAtLeast(float minValue)
    {
        if (_endOfMatchDelayTimer < minValue)
        {
            _endOfMatchDelayTimer = minValue;
        }
    }

    /// <summary>How many entries of a star table the value reaches; the table need not be sorted.</summary>
    public static int GetStarConversion(IReadOnlyList<int> table, int value)
    {
        ArgumentNullException.ThrowIfNull(table);
        var stars = 0;
        foreach (var entry in table)
        {
            if (entry <= value)
            {
                stars++;
            }
        }

        return stars;
    }

    /// <summary>The stars of a won attempt: by time left on a timed level, else by moves left; no limit gives them all.</summary>
    public static int CalculateObtainedStars(LevelConfigData level, int remainingMoves, int remainingSeconds)
    {
        ArgumentNullException.ThrowIfNull(level);
        var end = level.EndConditionConfig;
        if (end.IsTimeLimited)
        {
            return end.TimeLimit <= 0f ? level.TimeLeftToStarTable.Length : GetStarConversion(level.TimeLeftToStarTable, remainingSeconds);
        }

        return end.MoveLimit < 1 ? level.MovesLeftToStarTable.Length : GetStarConversion(level.MovesLeftToStarTable, remainingMoves);
    }

    /// <summary>
    /// The screen a defeat opens: the continue offer once the attempts allowed before retries are used up and no
    /// continue was bought in this attempt, else the lost screen; none for an unknown reason.
    /// </summary>
    public static ScreenEnum DefeatScreen(ObjectiveFailType failType, int attempts, int attemptsAllowedBeforeRetries, bool movesPurchased, bool timePurchased)
    {
        bool Offer(bool purchased) => attemptsAllowedBeforeRetries != -1 && attempts >= attemptsAllowedBeforeRetries && !purchased;
        return failType switch
        {
            ObjectiveFailType.Moves => Offer(movesPurchased) ? ScreenEnum.OutOfMoves : ScreenEnum.LevelLost,
            ObjectiveFailType.Time => Offer(timePurchased) ? ScreenEnum.OutOfTime : ScreenEnum.LevelLost,
            ObjectiveFailType.Overflow => ScreenEnum.LevelLost,
            _ => ScreenEnum.None,
        };
    }

    private async Task InitialiseLevel(float waitTime)
    {
        await _steps.LayOut(Level, waitTime).ConfigureAwait(true);
        _playerDataService.AttemptsAtLatestUnlockedLevel = _playerDataService.AttemptsAtLatestUnlockedLevel + 1;
        _gameplayModel.AdditionalMovesPurchased = false;
        _gameplayModel.AdditionalTimePurchased = false;
        await _steps.StartGame(Level).ConfigureAwait(true);
        _signalBus.Fire(new OnLevelInitialiseCompleteSignal());
    }

    private void OnObjectDropped(OnObjectDroppedSignal signal) => ExtendSettleDelay();

    private void OnSuccessfulMerge(OnSuccessfulMergeSignal signal) => ExtendSettleDelay();

    private void ExtendSettleDelay()
    {
        if (_gameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            SetEndTimerToAtLeast(END_EVALUATION_DELAY);
        }
    }

    private void OnAllObjectivesPassed(OnAllObjectivesPassedSignal signal)
    {
        _gameplayModel.AreObjectivesComplete = true;
        if (_gameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        _signalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        EndOfMatchDelayedEvaluationTask(END_EVALUATION_DELAY).Forget(nameof(GameplayManager));
    }

    private void OnObjectiveFailed(OnObjectiveFailedSignal signal)
    {
        if (signal.FailType is not (ObjectiveFailType.Moves or ObjectiveFailType.Time or ObjectiveFailType.Overflow))
        {
            throw new ArgumentOutOfRangeException(nameof(signal), signal.FailType, "[Gameplay Manager] Not a reason to fail a level.");
        }

        if (_gameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        _gameplayModel.ObjectiveFailState = signal.FailType;
        var delay = signal.FailType == ObjectiveFailType.Moves ? END_EVALUATION_DELAY : 0f;
        EndOfMatchDelayedEvaluationTask(delay).Forget(nameof(GameplayManager));
    }

    private async Task EndOfMatchDelayedEvaluationTask(float initialDelay)
    {
        _gameplayModel.GameState = GameActivityState.WaitingForMatchEnd;
        _endOfMatchDelayTimer = initialDelay;
        var engine = Engine;
        while (_endOfMatchDelayTimer > 0f)
        {
            _endOfMatchDelayTimer -= engine.Time.DeltaTime;
            await engine.Async.NextFrame().ConfigureAwait(true);
        }

        ProcessEndOfMatch();
    }

    private void ProcessEndOfMatch()
    {
        var attempts = _playerDataService.AttemptsAtLatestUnlockedLevel;
        GameOverType outcome;
        if (_gameplayModel.AreObjectivesComplete)
        {
            ProcessBackToMainDataHolder();
            VictorySequence().Forget(nameof(GameplayManager));
            outcome = GameOverType.Victory;
        }
        else if (_gameplayModel.ObjectiveFailState != ObjectiveFailType.None)
        {
            DefeatSequence(_gameplayModel.ObjectiveFailState, attempts).Forget(nameof(GameplayManager));
            outcome = GameOverType.Defeat;
        }
        else
        {
            Logger.Global.Error("[Gameplay Manager] Reached an End-of-match evaluation with neither a\"success\" or \"failed\" state. This is a flow error.");
            outcome = GameOverType.None;
        }

        var continueBought = _gameplayModel.IsTimedLevel() ? _gameplayModel.AdditionalTimePurchased : _gameplayModel.AdditionalMovesPurchased;
        var shouldCache = outcome == GameOverType.Defeat && !continueBought;
        ProcessEndOfMatchAnalytics(outcome, attempts, shouldCache);
        _signalBus.Fire(new OnGameOverSignal(outcome));
        PhysicsWorld.Of(Engine).SimulationMode = SimulationMode2D.Off;
    }

    private void ProcessBackToMainDataHolder()
    {
        _backToMain.GameOverType = GameOverType.Victory;
        var level = Level;
        if (_gameplayModel.IsTimedLevel())
        {
            ExtraPoints(_gameplayModel.RemainingTimeSeconds.Value, level.PointsPerExtraSecond);
        }

        if (_gameplayModel.IsMovesLevel())
        {
            ExtraPoints(_gameplayModel.RemainingMoves.Value, level.PointsPerExtraMove);
        }

        _gameplayModel.StarsObtained = CalculateObtainedStars(level, _gameplayModel.RemainingMoves.Value, _gameplayModel.RemainingTimeSeconds.Value);
        _gameplayModel.SoftCurrencyAwarded = level.SoftCurrencyAwarded;
        _backToMain.CurrencyFromLevelReward = level.SoftCurrencyAwarded;
        UpdatePlayerDataOnVictory();
        _backToMain.RecordCurrentData();
    }

    private void ExtraPoints(int remaining, int pointsPerUnit)
    {
        if (remaining > 0 && pointsPerUnit > 0)
        {
            _signalBus.Fire(new AddScoreSignal(checked(remaining * pointsPerUnit)));
        }
    }

    /// <summary>
    /// The win's steps, written to the journal as one flow before the first is sent and sent in this order: the
    /// coins, the stars, the life back, the next level, then each live event's points and the claim of the milestones
    /// they complete. What they bring shows at once; a game killed between two steps goes on with the next at its next
    /// start, and a step sent again under its own id is never paid twice.
    /// </summary>
    private void UpdatePlayerDataOnVictory()
    {
        var level = Level;
        var coins = _gameplayModel.SoftCurrencyAwarded;
        var stars = _gameplayModel.StarsObtained;
        var levelNumber = _progression.LastLevelUnlockedIndex.Value + INDEX_OFFSET;
        var steps = new List<BackendChange>();
        if (coins >= 1)
        {
            steps.Add(_coins.AddChange(coins));
        }

        // The backend refuses a grant of nothing.
        if (stars != 0)
        {
            steps.Add(_stars.AddChange(stars));
        }

        steps.Add(_energyModel.AddLifeChange());
        steps.Add(_progression.IncrementLevelChange());
        steps.AddRange(_liveOps?.PrepareVictory() ?? []);
        var flow = _progression.Journal.SubmitAsync(string.Format(CultureInfo.InvariantCulture, "win of level {0}", levelNumber), steps);
        _liveOps?.VictorySubmitted(steps, flow);
        flow.Forget(nameof(GameplayManager));

        if (coins >= 1)
        {
            var coinName = _coins.ResourceName.ToLowerInvariant();
            _signalBus.Fire(new EconEarnAnalyticSignal(coinName, LevelRewardType, string.Empty, string.Empty, string.Empty, coins, string.Empty));
            _signalBus.Fire(new RewardAnalyticsSignal(level.LevelType == LevelType.Bonus ? RewardType.Bonus : RewardType.Level,
                string.Format(CultureInfo.InvariantCulture, "{0}:{1}", coinName, coins), levelNumber, level.Name));
        }

        _signalBus.Fire(new EconEarnAnalyticSignal(_stars.ResourceName.ToLowerInvariant(), LevelRewardType, string.Empty, string.Empty, string.Empty, stars, string.Empty));
        _signalBus.Fire(new LevelCompleteAnalyticSignal { Level = levelNumber });
        _playerDataService.AttemptsAtLatestUnlockedLevel = 0;
        _playerDataService.RequestSave();
    }

    private async Task VictorySequence()
    {
        _signalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        await Engine.Async.NextFrame().ConfigureAwait(true);
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LevelComplete, null));
    }

    private async Task DefeatSequence(ObjectiveFailType failType, int attempts)
    {
        _signalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        _backToMain.GameOverType = GameOverType.Defeat;
        await Engine.Async.NextFrame().ConfigureAwait(true);
        var screen = DefeatScreen(failType, attempts, _gameplayConfig.LevelAttemptsAllowedBeforeRetries,
            _gameplayModel.AdditionalMovesPurchased, _gameplayModel.AdditionalTimePurchased);
        if (screen == ScreenEnum.None)
        {
            Logger.Global.Error(string.Format(CultureInfo.InvariantCulture, "[Gameplay Manager] ObjectiveFailType {0} not supported.", failType));
            return;
        }

        _signalBus.Fire(new NavigationRequestSignal(screen, null));
    }

    private void ProcessEndOfMatchAnalytics(GameOverType outcome, int attempts, bool shouldCache)
    {
        _ = outcome;
        if (!shouldCache)
        {
            _signalBus.Fire(new ClearCachedAnalyticSignal(EndgameEventName));
        }

        _signalBus.Fire(_steps.FinishAnalytic(Level, _gameplayModel.RemainingMoves.Value, attempts, shouldCache));
    }

    private void OnPlayerQuit(OnApplicationQuitSignal signal)
    {
        if (!_gameplayModel.AreObjectivesComplete && _gameplayModel.ObjectiveFailState == ObjectiveFailType.None)
        {
            ProcessEndOfMatchAnalytics(GameOverType.Defeat, _playerDataService.AttemptsAtLatestUnlockedLevel, shouldCache: true);
        }
    }

    private void OnRequestRetryLevel(RequestRetryLevelSignal signal)
    {
        if (!_energyModel.AreLivesAvailable())
        {
            _signalBus.Fire(new OnRequestShopContextualFlowSignal());
            return;
        }

        var level = Level;
        var end = level.EndConditionConfig;
        _signalBus.Fire(new LevelStartAnalyticSignal(GameStartType.Restart, level.LevelType, level.Name, _gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET,
            true, level.IsHardLevel, _playerDataService.AttemptsAtLatestUnlockedLevel + 1, end.IsTimeLimited, LevelSessionSteps.RoundHalfEven(end.TimeLimit)));
        ReloadScene(SceneType.Gameplay).Forget(nameof(GameplayManager));
        _energyModel.ConsumeLife();
        _gameplayModel.AdditionalMovesPurchased = false;
        _gameplayModel.AdditionalTimePurchased = false;
    }

    private void OnRequestExitGameplay(RequestExitGameplaySignal signal) => ReloadScene(SceneType.MainMenu).Forget(nameof(GameplayManager));

    private Task ReloadScene(SceneType scene) => _steps.LeaveFor(scene);

    private void ResumeGame(OnMovesPurchasedSignal signal) => GameResumedSequence(true).Forget(nameof(GameplayManager));

    private void ResumeTimeGame(OnTimePurchasedSignal signal) => GameResumedSequence(false).Forget(nameof(GameplayManager));

    private async Task GameResumedSequence(bool spawnNewHeldObject)
    {
        await Engine.Async.Delay(START_GAME_WAIT).ConfigureAwait(true);
        PhysicsWorld.Of(Engine).SimulationMode = SimulationMode2D.Automatic;
        _gameplayModel.AreObjectivesComplete = false;
        _gameplayModel.GameState = GameActivityState.Idle;
        _gameplayModel.ObjectiveFailState = ObjectiveFailType.None;
        _signalBus.Fire(new OnGameResumedSignal(spawnNewHeldObject));

        // A merge that landed just after the defeat may have completed the objectives, and a complete objective
        // never reports again: without this the bought moves or seconds could only end in another defeat.
        var objectives = _gameplayModel.ActiveObjectives;
        if (objectives.Count > 0 && objectives.TrueForAll(o => o.IsComplete.Value))
        {
            OnAllObjectivesPassed(new OnAllObjectivesPassedSignal());
        }
    }

    private void OnPauseGame(PauseGameSignal signal) => Engine.Time.TimeScale = signal.IsPaused ? 0f : 1f;
}
