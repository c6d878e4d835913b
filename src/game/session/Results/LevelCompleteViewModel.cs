/*
 * Gives the level-complete screen its figures, read from GameplayModel on each access with no copy
 * kept here. Its one action, the continue button, requests the exit from gameplay and then fires
 * the button signal.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

public interface ILevelCompleteViewModel
{
    int SoftCurrencyAwarded { get; }

    int StarCount { get; }

    BindableProperty<int> Score { get; }

    void OnContinueButtonPressed();
}

public sealed class LevelCompleteViewModel(SignalBus signalBus, GameplayModel gameplayModel) : ViewModelBase(signalBus), ILevelCompleteViewModel
{
    private readonly GameplayModel _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));

    public int SoftCurrencyAwarded => _gameplayModel.SoftCurrencyAwarded;

    public int StarCount => _gameplayModel.StarsObtained;

    /// <summary>
    /// Hands out the model's own bindable, so whoever watches it follows the live score.
    /// </summary>
    public BindableProperty<int> Score => _gameplayModel.GameScore;

    public void OnContinueButtonPressed()
    {
        SignalBus.Fire(new RequestExitGameplaySignal());
        SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonPlay));
    }
}
