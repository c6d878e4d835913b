using System.Globalization;
using Game.Meta.Models;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>
/// One power-up button of the HUD: the count or the progression lock, a stock or a purchase notification, and
/// while a power-up is being aimed the buttons with stock are drawn over the rest of the UI.
/// </summary>
public class PowerUpComponentUiView : BaseComponentUiView<IPowerUpComponentViewModel>
{
    private bool _inputActive = true;

    public TextLabel? CountText { get; set; }

    public Image? PowerUpImage { get; set; }

    public Button? Button { get; set; }

    public Canvas? Canvas { get; set; }

    public SceneObject? StockNotification { get; set; }

    public SceneObject? PurchaseNotification { get; set; }

    public SceneObject? ProgressionLock { get; set; }

    public void Setup(IPowerUpModel powerUpModel)
    {
        ViewModel.SetPowerUpModel(powerUpModel);
        if (Canvas is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingLayer = SortingLayers.UI;
        }
    }

    /// <summary>Locks or unlocks the button for power-up input; unlocking restores it only when the power-up is unlocked.</summary>
    public void SetActive(bool active)
    {
        _inputActive = active;
        RefreshInteractable();
    }

    protected override void BindFieldsToViewModel()
    {
        ViewModel.IsUnlocked.SubscribeToChanged(OnUnlockedChanged);
        OnUnlockedChanged(ViewModel.IsUnlocked.Value);
        ViewModel.PowerUpCount.SubscribeToChanged(OnCountChanged);
        OnCountChanged(ViewModel.PowerUpCount.Value);
        ViewModel.IsPowerUpActive.SubscribeToChanged(OnPowerUpActiveChanged);
        OnPowerUpActiveChanged(ViewModel.IsPowerUpActive.Value);
        ViewModel.PowerUpImage.SubscribeToChanged(OnImageChanged);
        OnImageChanged(ViewModel.PowerUpImage.Value);
    }

    protected override void UnbindFieldsToViewModel()
    {
        ViewModel.IsUnlocked.UnsubscribeFromChanged(OnUnlockedChanged);
        ViewModel.PowerUpCount.UnsubscribeFromChanged(OnCountChanged);
        ViewModel.IsPowerUpActive.UnsubscribeFromChanged(OnPowerUpActiveChanged);
        ViewModel.PowerUpImage.UnsubscribeFromChanged(OnImageChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // Each button is given a view model of its own, which listens to the project's power-up models: it goes
        // with the button, or every HUD rebuild would leave one more listening.
        if (HasViewModel && ViewModel is IDisposable owned)
        {
            owned.Dispose();
        }
    }

    protected override void OnEnable() => Button?.OnClick.AddListener(ViewModel.TogglePowerUp);

    protected override void OnDisable() => Button?.OnClick.RemoveListener(ViewModel.TogglePowerUp);

    private void OnUnlockedChanged(bool unlocked)
    {
        ProgressionLock?.SetActive(!unlocked);
        CountText?.SceneObject.SetActive(unlocked);
        RefreshInteractable();
    }

    private void OnCountChanged(int count)
    {
        if (CountText is { } text)
        {
            text.Text = count.ToString(CultureInfo.InvariantCulture);
        }

        StockNotification?.SetActive(count > 0);
        PurchaseNotification?.SetActive(count < 1);
    }

    private void OnPowerUpActiveChanged(bool active)
    {
        if (Canvas is { } canvas)
        {
            canvas.SortingOrder = active && ViewModel.PowerUpCount.Value > 0 && ViewModel.IsUnlocked.Value ? 1 : 0;
        }
    }

    private void OnImageChanged(Sprite? image)
    {
        if (PowerUpImage is { } picture)
        {
            picture.Sprite = image;
        }
    }

    private void RefreshInteractable()
    {
        if (Button is { } button)
        {
            button.Interactable = _inputActive && ViewModel.IsUnlocked.Value;
        }
    }
}
