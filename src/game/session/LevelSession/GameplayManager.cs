/*
 * Decides how an attempt at a level ends and what follows, driven by signals from the bus. The
 * base class subscribes the handlers, lays out the board and opens play; from then on an
 * objectives-passed or objective-failed signal starts a single settle countdown, and
 * ProcessEndOfMatch reads the gameplay model when it runs out. GameState guards this path: while
 * it is WaitingForMatchEnd no second countdown starts, and resuming after a purchase sets it back
 * to Idle. The outcome lives in two model values, AreObjectivesComplete and ObjectiveFailState,
 * and completion wins when both are set.
 */
using System.Globalization;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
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
public partial class GameplayManager : GameplayManagerBase
{
    /// <summary>
    /// Waited by the base class before play opens and by GameResumedSequence before play goes on,
    /// so changing it alters both.
    /// </summary>
    public const float START_GAME_WAIT = 0.3f;
    public const float END_EVALUATION_DELAY = 2.0f;
    /// <summary>
    /// Turns a zero-based level index into the level number that analytics and the journal use:
    /// index 4 is level 5.
    /// </summary>
    public const int INDEX_OFFSET = 1;
    public const float INITIAL_WAIT = 0.05f;

    /// <summary>
    /// Names the cached analytics event that ProcessEndOfMatchAnalytics clears when a finish is not
    /// to be cached.
    /// </summary>
    private const string EndgameEventName = "endgame";
    private const string LevelRewardType = "level_reward";

    private readonly PlayerDataService _playerDataService;
    private readonly EnergyModel _energyModel;
    private readonly CoinCurrencyModel _coins;
    private readonly StarCurrencyModel _stars;
    private readonly LevelProgressionModel _progression;
    private readonly LiveOpsEventManager? _liveOps;
    /// <summary>
    /// Shared between the countdown loop, which lowers it, and the drop and merge handlers, which
    /// can raise it while the loop waits.
    /// </summary>
    private float _endOfMatchDelayTimer;

    /// <summary>
    /// The two optional services may be null: without an engine the base class uses
    /// FrameworkEngine.Current, and without live events a win simply has no event steps. The
    /// constructor subscribes to nothing; that happens in Initialize.
    /// </summary>
    public GameplayManager(SignalBus signalBus, GameplayConfigData gameplayConfig, GameConfigModel gameConfigModel, LevelLayoutFactory levelLayoutFactory,
        PlayerDataService playerDataService, LevelConfigModel levelConfigModel, GameplayModel gameplayModel, BackToMainDataHolder backToMainDataHolder,
        AudioService audioService, Config config, EnergyModel energyModel, CoinCurrencyModel coinCurrencyModel, StarCurrencyModel starCurrencyModel,
        LevelProgressionModel levelProgressionModel, GameplayInitialisationStepsService initialisationSteps,
        [Injected(Optional = true)] GameEngine? engine = null, [Injected(Optional = true)] LiveOpsEventManager? liveOps = null)
        : base(signalBus, gameplayConfig, gameConfigModel, levelLayoutFactory, gameplayModel, backToMainDataHolder, audioService, config, initialisationSteps, engine)
    {
        ArgumentNullException.ThrowIfNull(levelConfigModel);
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _coins = coinCurrencyModel ?? throw new ArgumentNullException(nameof(coinCurrencyModel));
        _stars = starCurrencyModel ?? throw new ArgumentNullException(nameof(starCurrencyModel));
        _progression = levelProgressionModel ?? throw new ArgumentNullException(nameof(levelProgressionModel));
        _liveOps = liveOps;
    }

    /// <summary>Seconds left of the settle delay.</summary>
    public float EndOfMatchDelayTimer => _endOfMatchDelayTimer;

    protected override string NoLevelMessage => "[Gameplay Manager] No level is loaded.";

    /// <summary>
    /// Runs once to add the handlers and again on dispose to remove them, so the list must come out
    /// the same both times. A condition here that changed in between would leave a handler
    /// subscribed.
    /// </summary>
    protected override void Subscribe(Subscriptions to)
    {
        to.On<RequestExitGameplaySignal>(OnRequestExitGameplay);
        to.On<RequestRetryLevelSignal>(OnRequestRetryLevel);
        to.On<OnAllObjectivesPassedSignal>(OnAllObjectivesPassed);
        to.On<OnObjectiveFailedSignal>(OnObjectiveFailed);
        to.On<OnObjectDroppedSignal>(OnObjectDropped);
        to.On<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        to.On<OnMovesPurchasedSignal>(ResumeGame);
        to.On<OnTimePurchasedSignal>(ResumeTimeGame);
    }

    /// <summary>
    /// Completion is tested before failure, the same order as in ProcessEndOfMatch, so an attempt
    /// with both values set counts as a victory. None means that neither has been decided yet.
    /// </summary>
    public GameOverType GetGameOverType()
    {
        if (GameplayModel.AreObjectivesComplete)
        {
            return GameOverType.Victory;
        }

        return GameplayModel.ObjectiveFailState != ObjectiveFailType.None ? GameOverType.Defeat : GameOverType.None;
    }

    /// <summary>
    /// Only ever raises the timer: with 0.4 left and a minimum of 2 it becomes 2, while 2.5 stays
    /// 2.5. It starts no countdown by itself.
    /// </summary>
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
            // Reaching an entry exactly counts. For a table of 5, 10, 15 a value of 10 gives 2
            // stars and a value of 4 gives 0; an empty table gives 0.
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
            // The table's length is the highest star count it can give, so a limit of zero or less
            // awards that in full instead of comparing the seconds left.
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
        // An allowance of -1 switches the offer off. Otherwise the current attempt counts too:
        // with 3 allowed, the second defeat opens the lost screen and the third opens the offer,
        // unless a continue of the same kind was already bought.
        bool Offer(bool purchased) => attemptsAllowedBeforeRetries != -1 && attempts >= attemptsAllowedBeforeRetries && !purchased;
        return failType switch
        {
            ObjectiveFailType.Moves => Offer(movesPurchased) ? ScreenEnum.OutOfMoves : ScreenEnum.LevelLost,
            ObjectiveFailType.Time => Offer(timePurchased) ? ScreenEnum.OutOfTime : ScreenEnum.LevelLost,
            ObjectiveFailType.Overflow => ScreenEnum.LevelLost,
            _ => ScreenEnum.None,
        };
    }

    /// <summary>
    /// Counts the attempt as soon as the board is laid out, before play opens, so the number read
    /// at the end includes the current attempt. A win sets it back to 0.
    /// </summary>
    protected override void OnLaidOut() => _playerDataService.AttemptsAtLatestUnlockedLevel = _playerDataService.AttemptsAtLatestUnlockedLevel + 1;

    private void OnObjectDropped(OnObjectDroppedSignal signal) => ExtendSettleDelay();

    private void OnSuccessfulMerge(OnSuccessfulMergeSignal signal) => ExtendSettleDelay();

    private void ExtendSettleDelay()
    {
        // Outside the settle countdown a drop or merge must not touch the timer. During it, each
        // one guarantees at least two more seconds, so the board can come to rest before the
        // result is read.
        if (GameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            SetEndTimerToAtLeast(END_EVALUATION_DELAY);
        }
    }

    private void OnAllObjectivesPassed(OnAllObjectivesPassedSignal signal)
    {
        // Set before the state check on purpose: if the last objective completes while an
        // out-of-moves countdown is running, that countdown then ends in victory instead of
        // defeat.
        GameplayModel.AreObjectivesComplete = true;
        if (GameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        EndOfMatchDelayedEvaluationTask(END_EVALUATION_DELAY).Forget(nameof(GameplayManager));
    }

    private void OnObjectiveFailed(OnObjectiveFailedSignal signal)
    {
        // Rejects other reasons before anything in the model changes, so a bad signal cannot start
        // a countdown.
        if (signal.FailType is not (ObjectiveFailType.Moves or ObjectiveFailType.Time or ObjectiveFailType.Overflow))
        {
            throw new ArgumentOutOfRangeException(nameof(signal), signal.FailType, "[Gameplay Manager] Not a reason to fail a level.");
        }

        // The first failure stands: a later one during the countdown neither replaces the reason
        // nor restarts the timer.
        if (GameplayModel.GameState == GameActivityState.WaitingForMatchEnd)
        {
            return;
        }

        GameplayModel.ObjectiveFailState = signal.FailType;
        // After the last move, objects may still be falling and merging, so the board gets two
        // seconds to complete the objectives. Time and overflow failures are evaluated at once.
        var delay = signal.FailType == ObjectiveFailType.Moves ? END_EVALUATION_DELAY : 0f;
        EndOfMatchDelayedEvaluationTask(delay).Forget(nameof(GameplayManager));
    }

    private async Task EndOfMatchDelayedEvaluationTask(float initialDelay)
    {
        // Must be set before the first await, since the handlers rely on it to avoid starting a
        // second countdown.
        GameplayModel.GameState = GameActivityState.WaitingForMatchEnd;
        _endOfMatchDelayTimer = initialDelay;
        var engine = Engine;
        // With a delay of 0 the loop is skipped and the evaluation runs within the signal handler
        // itself. Otherwise the field is read afresh each frame, which is how an extension made
        // during the wait takes effect.
        while (_endOfMatchDelayTimer > 0f)
        {
            _endOfMatchDelayTimer -= engine.Time.DeltaTime;
            await engine.Async.NextFrame().ConfigureAwait(true);
        }

        ProcessEndOfMatch();
    }

    private void ProcessEndOfMatch()
    {
        // Read before the victory branch, because recording the win resets this counter to 0 and
        // the finish event needs the real number.
        var attempts = _playerDataService.AttemptsAtLatestUnlockedLevel;
        GameOverType outcome;
        if (GameplayModel.AreObjectivesComplete)
        {
            // Must come before the analytics below, which report the stars this call stores in the
            // model.
            ProcessBackToMainDataHolder();
            VictorySequence().Forget(nameof(GameplayManager));
            outcome = GameOverType.Victory;
        }
        else if (GameplayModel.ObjectiveFailState != ObjectiveFailType.None)
        {
            DefeatSequence(GameplayModel.ObjectiveFailState, attempts).Forget(nameof(GameplayManager));
            outcome = GameOverType.Defeat;
        }
        else
        {
            Logger.Global.Error("[Gameplay Manager] Reached an End-of-match evaluation with neither a\"success\" or \"failed\" state. This is a flow error.");
            outcome = GameOverType.None;
        }

        // A first defeat is cached because a continue may still follow it. Once the continue
        // matching the level's kind has been bought, or the level is won, the finish is sent
        // uncached.
        var continueBought = GameplayModel.IsTimedLevel() ? GameplayModel.AdditionalTimePurchased : GameplayModel.AdditionalMovesPurchased;
        var shouldCache = outcome == GameOverType.Defeat && !continueBought;
        ProcessEndOfMatchAnalytics(outcome, attempts, shouldCache);
        SignalBus.Fire(new OnGameOverSignal(outcome));
        // Freezes the board behind the end screen; GameResumedSequence switches the simulation on
        // again after a purchase.
        PhysicsWorld.Of(Engine).SimulationMode = SimulationMode2D.Off;
    }

    private void ProcessBackToMainDataHolder()
    {
        BackToMain.GameOverType = GameOverType.Victory;
        var level = Level;
        if (GameplayModel.IsTimedLevel())
        {
            ExtraPoints(GameplayModel.RemainingTimeSeconds.Value, level.PointsPerExtraSecond);
        }

        if (GameplayModel.IsMovesLevel())
        {
            ExtraPoints(GameplayModel.RemainingMoves.Value, level.PointsPerExtraMove);
        }

        // Stars and coins go into the model first, since UpdatePlayerDataOnVictory takes its
        // amounts from there.
        GameplayModel.StarsObtained = CalculateObtainedStars(level, GameplayModel.RemainingMoves.Value, GameplayModel.RemainingTimeSeconds.Value);
        GameplayModel.SoftCurrencyAwarded = level.SoftCurrencyAwarded;
        BackToMain.CurrencyFromLevelReward = level.SoftCurrencyAwarded;
        UpdatePlayerDataOnVictory();
        BackToMain.RecordCurrentData();
    }

    private void ExtraPoints(int remaining, int pointsPerUnit)
    {
        if (remaining > 0 && pointsPerUnit > 0)
        {
            // For example, 12 moves left at 50 points each add 600. A product beyond the int range
            // throws instead of wrapping to a wrong score.
            SignalBus.Fire(new AddScoreSignal(checked(remaining * pointsPerUnit)));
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
        var coins = GameplayModel.SoftCurrencyAwarded;
        var stars = GameplayModel.StarsObtained;
        // Taken before the step that unlocks the next level is submitted, so it names the level
        // just won.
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
        // Without live events this adds nothing.
        steps.AddRange(_liveOps?.PrepareVictory() ?? []);
        var flow = _progression.Journal.SubmitAsync(string.Format(CultureInfo.InvariantCulture, "win of level {0}", levelNumber), steps);
        _liveOps?.VictorySubmitted(steps, flow);
        flow.Forget(nameof(GameplayManager));

        if (coins >= 1)
        {
            var coinName = _coins.ResourceName.ToLowerInvariant();
            SignalBus.Fire(new EconEarnAnalyticSignal(coinName, LevelRewardType, string.Empty, string.Empty, string.Empty, coins, string.Empty));
            SignalBus.Fire(new RewardAnalyticsSignal(level.LevelType == LevelType.Bonus ? RewardType.Bonus : RewardType.Level,
                string.Format(CultureInfo.InvariantCulture, "{0}:{1}", coinName, coins), levelNumber, level.Name));
        }

        SignalBus.Fire(new EconEarnAnalyticSignal(_stars.ResourceName.ToLowerInvariant(), LevelRewardType, string.Empty, string.Empty, string.Empty, stars, string.Empty));
        SignalBus.Fire(new LevelCompleteAnalyticSignal { Level = levelNumber });
        _playerDataService.AttemptsAtLatestUnlockedLevel = 0;
        _playerDataService.RequestSave();
    }

    private async Task VictorySequence()
    {
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        // The frame's wait returns control to ProcessEndOfMatch, so the finish event and game-over
        // signal go out before the screen is requested.
        await Engine.Async.NextFrame().ConfigureAwait(true);
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.LevelComplete, null));
    }

    private async Task DefeatSequence(ObjectiveFailType failType, int attempts)
    {
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        BackToMain.GameOverType = GameOverType.Defeat;
        await Engine.Async.NextFrame().ConfigureAwait(true);
        var screen = DefeatScreen(failType, attempts, GameplayConfig.LevelAttemptsAllowedBeforeRetries,
            GameplayModel.AdditionalMovesPurchased, GameplayModel.AdditionalTimePurchased);
        if (screen == ScreenEnum.None)
        {
            Logger.Global.Error(string.Format(CultureInfo.InvariantCulture, "[Gameplay Manager] ObjectiveFailType {0} not supported.", failType));
            return;
        }

        SignalBus.Fire(new NavigationRequestSignal(screen, null));
    }

    private void ProcessEndOfMatchAnalytics(GameOverType outcome, int attempts, bool shouldCache, bool quit = false)
    {
        _ = outcome;
        if (!shouldCache)
        {
            SignalBus.Fire(new ClearCachedAnalyticSignal(EndgameEventName));
        }

        FireFinishAnalytic(GameplayModel.RemainingMoves.Value, attempts, shouldCache, quit);
    }

    protected override void OnPlayerQuit()
    {
        // Once either value is set, reporting the finish belongs to ProcessEndOfMatch, so quitting
        // then sends nothing from here.
        if (!GameplayModel.AreObjectivesComplete && GameplayModel.ObjectiveFailState == ObjectiveFailType.None)
        {
            ProcessEndOfMatchAnalytics(GameOverType.Defeat, _playerDataService.AttemptsAtLatestUnlockedLevel, shouldCache: true, quit: true);
        }
    }

    private void OnRequestRetryLevel(RequestRetryLevelSignal signal)
    {
        // With no life left the shop flow opens instead, and nothing about the current session
        // changes.
        if (!_energyModel.AreLivesAvailable())
        {
            SignalBus.Fire(new OnRequestShopContextualFlowSignal());
            return;
        }

        var level = Level;
        var end = level.EndConditionConfig;
        // The attempt is reported as one more than the stored count because OnLaidOut raises that
        // count only after the scene has loaded again.
        SignalBus.Fire(new LevelStartAnalyticSignal(GameStartType.Restart, level.LevelType, level.Name, GameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET,
            true, level.IsHardLevel, _playerDataService.AttemptsAtLatestUnlockedLevel + 1, end.IsTimeLimited, RoundHalfEven(end.TimeLimit)));
        // Returns at its first await, so the life is consumed and the purchase flags cleared
        // before the scene load is requested a frame later.
        LeaveFor(SceneType.Gameplay).Forget(nameof(GameplayManager));
        _energyModel.ConsumeLife();
        GameplayModel.AdditionalMovesPurchased = false;
        GameplayModel.AdditionalTimePurchased = false;
    }

    private void ResumeGame(OnMovesPurchasedSignal signal) => GameResumedSequence(true).Forget(nameof(GameplayManager));

    private void ResumeTimeGame(OnTimePurchasedSignal signal) => GameResumedSequence(false).Forget(nameof(GameplayManager));

    private async Task GameResumedSequence(bool spawnNewHeldObject)
    {
        await Engine.Async.Delay(START_GAME_WAIT).ConfigureAwait(true);
        PhysicsWorld.Of(Engine).SimulationMode = SimulationMode2D.Automatic;
        // These three resets undo the defeat before the resumed signal goes out. Were the state
        // left at WaitingForMatchEnd, later end signals would start no countdown and the attempt
        // could not finish.
        GameplayModel.AreObjectivesComplete = false;
        GameplayModel.GameState = GameActivityState.Idle;
        GameplayModel.ObjectiveFailState = ObjectiveFailType.None;
        SignalBus.Fire(new OnGameResumedSignal(spawnNewHeldObject));

        // A merge that landed just after the defeat may have completed the objectives, and a complete objective
        // never reports again: without this the bought moves or seconds could only end in another defeat.
        var objectives = GameplayModel.ActiveObjectives;
        // TrueForAll is true for an empty list, so without the count check a level with no active
        // objectives would be won on resuming.
        if (objectives.Count > 0 && objectives.TrueForAll(o => o.IsComplete.Value))
        {
            OnAllObjectivesPassed(new OnAllObjectivesPassedSignal());
        }
    }}
