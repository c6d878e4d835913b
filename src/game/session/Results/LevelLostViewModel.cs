/*
 * Turns the two buttons of the level-failed screen into signals: a request to exit or to retry,
 * the click sound, then an analytics event named after the reason for the failure. Lives are
 * passed through from IAttemptFacts and the fail reason is read from GameplayModel at the moment
 * of the click.
 */
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

public interface ILevelLostViewModel
{
    BindableProperty<int> CurrentLives { get; }

    void OnContinueButtonPressed();

    void OnRetryButtonPressed();

    bool AreLivesAvailable();
}

public sealed class LevelLostViewModel(SignalBus signalBus, GameplayModel gameplayModel, IAttemptFacts attempts) : ViewModelBase(signalBus), ILevelLostViewModel
{
    /// <summary>
    /// Evaluates to "levellost".
    /// </summary>
    private static readonly string ScreenName = ScreenEnum.LevelLost.ToString().ToLowerInvariant();

    private readonly GameplayModel _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
    private readonly IAttemptFacts _attempts = attempts ?? throw new ArgumentNullException(nameof(attempts));

    public BindableProperty<int> CurrentLives => _attempts.CurrentLives;

    public bool AreLivesAvailable() => _attempts.AreLivesAvailable();

    public void OnContinueButtonPressed()
    {
        SignalBus.Fire(new RequestExitGameplaySignal());
        PlayButtonClick();
        SignalBus.Fire(new UiInteractionAnalyticSignal(UiName(_gameplayModel.ObjectiveFailState, "continue"), ScreenName, true, string.Empty));
    }

    /// <summary>
    /// The retry is requested without a look at the remaining lives, so the handler of the signal
    /// has to deal with a player who has none.
    /// </summary>
    public void OnRetryButtonPressed()
    {
        SignalBus.Fire(new RequestRetryLevelSignal());
        PlayButtonClick();
        SignalBus.Fire(new UiInteractionAnalyticSignal(UiName(_gameplayModel.ObjectiveFailState, "retry"), ScreenName, true, string.Empty));
    }

    /// <summary>
    /// A Moves failure with "retry" gives "oom_retry". A fail state not listed gives an empty name,
    /// and the event is still fired with it.
    /// </summary>
    private static string UiName(ObjectiveFailType failState, string action) => failState switch
    {
        ObjectiveFailType.Moves => "oom_" + action,
        ObjectiveFailType.Time => "oot_" + action,
        ObjectiveFailType.Overflow => "overflow_" + action,
        _ => string.Empty,
    };
}
