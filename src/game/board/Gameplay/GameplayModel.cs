using Game.Analytics;
using Game.DataBinding;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

public enum GameActivityState
{
    None = 0,
    Idle = 1,
    WaitingForMatchEnd = 2,
}

/// <summary>
/// The state of the level in play: score, moves and time left, objectives, the armed power-up, whether play
/// runs, and the counters of the attempt. It counts a time limit down each frame while play runs, and counts each
/// power-up spent, disarming it.
/// </summary>
public sealed class GameplayModel : IInitialize, ITick, IDisposable
{
    public const int NO_MORE_MOVES = 0;
    public const float NO_MORE_TIME = 0f;

    private readonly SignalBus _signalBus;
    private readonly EngineTime _time;
    private readonly EndConditionService.Config _endConditions;
    private float _remainingTime;
    private bool _subscribed;

    /// <param name="gameConfigModel">Holds the level already chosen; its limits are taken once, here.</param>
    public GameplayModel(SignalBus signalBus, GameConfigModel gameConfigModel, EngineTime time)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(time);
        var level = gameConfigModel.LoadedConfigData.Value
            ?? throw new InvalidOperationException("The gameplay model needs the loaded level; choose the level before the scene starts.");
        _signalBus = signalBus;
        _time = time;
        _endConditions = level.EndConditionConfig;
        _remainingTime = _endConditions.TimeLimit;
        RemainingMoves = new BindableProperty<int>(_endConditions.MoveLimit);
        RemainingTimeSeconds = new BindableProperty<int>(WholeSeconds(_endConditions.TimeLimit));
    }

    public BindableProperty<int> GameScore { get; } = new(0);

    public BindableProperty<int> RemainingMoves { get; }

    public BindableProperty<int> RemainingTimeSeconds { get; }

    public List<RuntimeObjective> ActiveObjectives { get; } = [];

    public BindableProperty<IPowerUpModel?> SelectedPowerUp { get; } = new(null);

    public GameActivityState GameState { get; set; }

    public int StarsObtained { get; set; }

    public int SoftCurrencyAwarded { get; set; }

    public int HammersUsed { get; set; }

    public int FertilisersUsed { get; set; }

    public int ShakesUsed { get; set; }

    public int MoveCounter { get; set; }

    public DateTime StartTime { get; set; } = DateTime.MinValue;

    public bool IsNewEndlessModeHighScore { get; set; }

    /// <summary>Set when a run's end has taken its score: what the board still merges under the end screen scores nothing.</summary>
    public bool IsScoreFrozen { get; set; }

    public bool AreObjectivesComplete { get; set; }

    public ObjectiveFailType ObjectiveFailState { get; set; }

    public bool AdditionalMovesPurchased { get; set; }

    public bool AdditionalTimePurchased { get; set; }

    public bool IsTimedLevel() => _endConditions.IsTimeLimited;

    public bool IsMovesLevel() => _endConditions.IsMovesLimited;

    public void Initialize()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _signalBus.Subscribe<PowerUpUsedSignal>(OnPowerUpUsed);
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _signalBus.TryUnsubscribe<PowerUpUsedSignal>(OnPowerUpUsed);
        }
    }

    /// <summary>
    /// Arms <paramref name="powerUpModel"/>, switches to it from another, or disarms it when it is the one armed;
    /// none disarms without a word to analytics.
    /// </summary>
    public void TogglePowerUp(IPowerUpModel? powerUpModel)
    {
        var current = SelectedPowerUp.Value;
        if (current is not null)
        {
            if (powerUpModel is null)
            {
                SelectedPowerUp.Value = null;
                return;
            }

            ReportPowerUpInteraction(current.AnalyticsCancel);
            if (ReferenceEquals(current, powerUpModel))
            {
                SelectedPowerUp.Value = null;
                return;
            }
        }
        else if (powerUpModel is null)
        {
            return;
        }

        ReportPowerUpInteraction(powerUpModel.AnalyticsOpen);
        SelectedPowerUp.Value = powerUpModel;
    }

    /// <summary>Runs the time limit down by the frame's scaled time while play runs; reports the time out once.</summary>
    public void Tick()
    {
        if (!_endConditions.IsTimeLimited || _remainingTime <= NO_MORE_TIME || GameState != GameActivityState.Idle)
        {
            return;
        }

        _remainingTime -= _time.DeltaTime;
        RemainingTimeSeconds.Value = WholeSeconds(_remainingTime);
        if (_remainingTime <= NO_MORE_TIME)
        {
            _signalBus.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Time));
        }
    }

    /// <summary>The bought seconds replace what is left (zero or a little below when the offer is made).</summary>
    public void TimePurchased(int additionalTimeSecondsAmount)
    {
        _remainingTime = additionalTimeSecondsAmount;
        RemainingTimeSeconds.Value = additionalTimeSecondsAmount;
    }

    private void OnPowerUpUsed(PowerUpUsedSignal signal)
    {
        switch (signal.PowerUpModel?.ActionType)
        {
            case TapActionType.FERTILIZE:
                FertilisersUsed++;
                break;
            case TapActionType.HAMMER:
                HammersUsed++;
                break;
            case TapActionType.SHAKE:
                ShakesUsed++;
                break;
        }

        // Spending ends the aiming: the power-up service returns to play when the selection clears.
        TogglePowerUp(null);
    }

    private void ReportPowerUpInteraction(string uiName) =>
        _signalBus.Fire(new UiInteractionAnalyticSignal(uiName, string.Empty, true, string.Empty));

    /// <summary>Halves go to the even neighbour (2.5 gives 2, 3.5 gives 4); a time beyond a 32-bit int overflows.</summary>
    public static int WholeSeconds(float seconds) => checked((int)Math.Round((double)seconds, MidpointRounding.ToEven));
}
