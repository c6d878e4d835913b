/*
 * Turns one power-up model into the bindable count, unlock state and picture that a HUD button
 * shows. SetPowerUpModel drops the previous model's listeners, subscribes to the new one and
 * pushes its current values through the same handlers that later changes use. TogglePowerUp then
 * either toggles the power-up or asks for its purchase screen, depending on stock. Dispose must
 * run when the button goes, or the model's properties would keep calling this instance.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>One power-up button: how many are held, whether level progress has unlocked it, and its picture.</summary>
public interface IPowerUpComponentViewModel
{
    BindableProperty<int> PowerUpCount { get; }

    BindableProperty<bool> IsUnlocked { get; }

    BindableProperty<bool> IsPowerUpActive { get; }

    BindableProperty<Sprite?> PowerUpImage { get; }

    void SetPowerUpModel(IPowerUpModel powerUpModel);

    void TogglePowerUp();
}

/// <summary>Made anew for every button; follows the power-up model it is given once.</summary>
public sealed class PowerUpComponentViewModel : ViewModelBase, IPowerUpComponentViewModel, IDisposable
{
    private readonly LevelProgressionModel _progression;
    private readonly PowerUpService _powerUpService;
    private readonly GameplayModel _gameplayModel;
    private IPowerUpModel? _model;
    private BindableProperty<Sprite?>? _image;

    public PowerUpComponentViewModel(SignalBus signalBus, LevelProgressionModel progression, PowerUpService powerUpService, GameplayModel gameplayModel)
        : base(signalBus)
    {
        _progression = progression ?? throw new ArgumentNullException(nameof(progression));
        _powerUpService = powerUpService ?? throw new ArgumentNullException(nameof(powerUpService));
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
    }

    public BindableProperty<int> PowerUpCount { get; } = new(0);

    public BindableProperty<bool> IsUnlocked { get; } = new(false);

    /// <summary>
    /// Handed on from the service, so Unbind does not detach its listeners; whoever subscribes here
    /// has to unsubscribe.
    /// </summary>
    public BindableProperty<bool> IsPowerUpActive => _powerUpService.IsPowerUpActive;

    public BindableProperty<Sprite?> PowerUpImage { get; } = new(null);

    public IPowerUpModel? PowerUpModel => _model;

    public void SetPowerUpModel(IPowerUpModel powerUpModel)
    {
        ArgumentNullException.ThrowIfNull(powerUpModel);
        // Detaching comes first, so a second call, even with the same model, leaves one listener
        // on each property and not two.
        Unbind();
        _model = powerUpModel;
        powerUpModel.Amount.SubscribeToChanged(OnAmountChanged);
        OnAmountChanged(powerUpModel.Amount.Value);
        powerUpModel.UnlockLevel.SubscribeToChanged(OnUnlockLevelChanged);
        // With LastLevelUnlockedIndex at 4, an unlock level of 5 gives true (4 + 1 >= 5) and one
        // of 6 gives false.
        OnUnlockLevelChanged(powerUpModel.UnlockLevel.Value);

        // The picture lives on the resource side of the model.
        if (powerUpModel is IBaseResourceModel resource)
        {
            _image = resource.Image;
            _image.SubscribeToChanged(OnImageChanged);
            OnImageChanged(_image.Value);
        }
    }

    public void TogglePowerUp()
    {
        if (_model is not { } model)
        {
            return;
        }

        if (model.Amount.Value > 0)
        {
            _gameplayModel.TogglePowerUp(model);
            return;
        }

        // Reached with an amount of 0 or less. The model travels as the payload, from which the
        // purchase screen learns what to sell.
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.PowerUpPurchase, model));
    }

    public void Dispose() => Unbind();

    private void Unbind()
    {
        if (_model is { } old)
        {
            old.Amount.UnsubscribeFromChanged(OnAmountChanged);
            old.UnlockLevel.UnsubscribeFromChanged(OnUnlockLevelChanged);
        }

        _image?.UnsubscribeFromChanged(OnImageChanged);
        _image = null;
        // With both fields cleared, a second Dispose has nothing left to detach and a late
        // TogglePowerUp returns at its first check.
        _model = null;
    }

    private void OnAmountChanged(int amount) => PowerUpCount.Value = amount;

    // Progress only counts when the unlock level changes; a level won mid-scene unlocks on the next load.
    private void OnUnlockLevelChanged(int unlockLevel) =>
        IsUnlocked.Value = _progression.LastLevelUnlockedIndex.Value + 1 >= unlockLevel;

    private void OnImageChanged(Sprite? image) => PowerUpImage.Value = image;
}
