using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>What the endless game-over screen shows: the run's score, whether it is a new best and the day's reward.</summary>
public sealed class EndlessModeGameOverViewModel : ViewModelBase
{
    private readonly GameplayModel _gameplayModel;
    private readonly ChallengeModeModel _challengeMode;
    private readonly BackToMainDataHolder _backToMain;

    public EndlessModeGameOverViewModel(SignalBus signalBus, GameplayModel gameplayModel, ChallengeModeModel challengeModeModel, BackToMainDataHolder backToMainDataHolder)
        : base(signalBus)
    {
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _challengeMode = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
        _backToMain = backToMainDataHolder ?? throw new ArgumentNullException(nameof(backToMainDataHolder));
    }

    public BindableProperty<int> Score => _gameplayModel.GameScore;

    public bool IsNewHighScore => _gameplayModel.IsNewEndlessModeHighScore;

    public bool RewardAchieved() => _backToMain.ChallengeCompleted && _backToMain.GameOverType == GameOverType.Victory;

    /// <summary>
    /// The reward of the day the run completed, by the progress held before it. None when the displays are not built
    /// yet (the backend has not answered) or the progress is past them, so the screen hides the reward instead.
    /// </summary>
    public ResourceDisplayModel? GetDailyRewardForDisplay()
    {
        var rewards = _challengeMode.DailyRewardModels;
        var day = _backToMain.PreviousEndlessModeProgress;
        return day >= 0 && day < rewards.Count ? rewards[day] : null;
    }

    public void OnContinueButtonPressed()
    {
        SignalBus.Fire(new RequestExitGameplaySignal());
        SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonPlay));
    }
}
