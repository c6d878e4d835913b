/*
 * Writes the aimed power-up's instruction into a label when the view is enabled and again on each
 * RefreshPowerUpSignal, which it hears only between enable and disable.
 */
using Game.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The instruction shown while a power-up is being aimed; follows a change of power-up.</summary>
public class ActivatePowerUpUiView : BaseUiView<IActivatePowerUpViewModel>
{
    private bool _subscribed;

    public TextLabel? InfoText { get; set; }

    protected override void BindFieldsToViewModel()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowInfo();
        // The flag pairs each subscription with one unsubscription, so a repeated enable cannot
        // make the handler run twice for one signal.
        if (!_subscribed)
        {
            _subscribed = true;
            SignalBus.Subscribe<RefreshPowerUpSignal>(OnRefreshPowerUp);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_subscribed)
        {
            _subscribed = false;
            SignalBus.TryUnsubscribe<RefreshPowerUpSignal>(OnRefreshPowerUp);
        }
    }

    private void OnRefreshPowerUp(RefreshPowerUpSignal signal) => ShowInfo();

    private void ShowInfo()
    {
        if (InfoText is { } text)
        {
            text.Text = ViewModel.PowerUpInfo ?? string.Empty;
        }
    }
}
