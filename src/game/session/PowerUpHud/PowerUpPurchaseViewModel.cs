/*
 * Runs the purchase of one power-up pack: it checks that the pack can be bought, awaits the
 * purchase, reports it to analytics and closes the screen. A pack that cannot be bought fires the
 * shop request instead, and a failed purchase skips both the reports and the closing.
 * SetPowerUpModel has to come first, since without a model the purchase does nothing.
 */
using System.Globalization;
using Game.Analytics;
using Game.DataBinding;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

public interface IPowerUpPurchaseViewModel
{
    BindableProperty<Sprite?> CurrencyIcon { get; }

    IPowerUpModel? PowerUp { get; }

    void SetPowerUpModel(IPowerUpModel powerUpModel);

    bool CanPurchase();

    Task OnPurchaseButton();

    void LockGameplayInput();

    void OnRequestClose();
}

/// <summary>Sells one pack of a power-up for its currency, or sends the player to the shop when it is short.</summary>
public sealed class PowerUpPurchaseViewModel : ViewModelBase, IPowerUpPurchaseViewModel
{
    public PowerUpPurchaseViewModel(SignalBus signalBus)
        : base(signalBus)
    {
    }

    public BindableProperty<Sprite?> CurrencyIcon { get; } = new(null);

    public IPowerUpModel? PowerUp { get; private set; }

    /// <summary>The analytics resource type of a power-up id.</summary>
    public static ResourceType ResourceTypeOf(string? powerUpId) => powerUpId switch
    {
        HammerPowerUpModel.Id => ResourceType.HAMMER,
        ShakePowerUpModel.Id => ResourceType.SHAKE,
        FertilizerPowerUpModel.Id => ResourceType.FERTILISER,
        _ => ResourceType.NONE,
    };

    public void SetPowerUpModel(IPowerUpModel powerUpModel)
    {
        ArgumentNullException.ThrowIfNull(powerUpModel);
        PowerUp = powerUpModel;
        // Reports the opening, so each call sends one more such event, even for the same model.
        SignalBus.Fire(new UiInteractionAnalyticSignal(powerUpModel.AnalyticsBuyOpen, string.Empty, true, string.Empty));
    }

    public bool CanPurchase() => PowerUp?.CanPurchasePowerUpPack() ?? false;

    public async Task OnPurchaseButton()
    {
        // The local keeps the model for the whole method, so a SetPowerUpModel call during the
        // await cannot change which pack is reported.
        if (PowerUp is not { } model)
        {
            return;
        }

        if (!model.CanPurchasePowerUpPack())
        {
            SignalBus.Fire(new OnRequestShopContextualFlowSignal());
            return;
        }

        try
        {
            // ConfigureAwait(true) resumes on the captured context, if there is one, so the
            // signals and Close below run there.
            await model.PurchasePowerUpPack().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            // The screen stays open, so the player can try again or close it.
            Logger.Global.Error("[Power Up Purchase] Buying " + model.PowerUpPackId + " failed: " + e.Message);
            return;
        }

        var currency = model.PowerUpPackCurrencyType.ToLowerInvariant();
        SignalBus.Fire(new UiInteractionAnalyticSignal(model.AnalyticsBuy, string.Empty, true, string.Empty));
        SignalBus.Fire(new EconSpendAnalyticSignal(currency, model.AnalyticsBuy.ToLowerInvariant(), model.PackCost.Value));
        SignalBus.Fire(new EconEarnAnalyticSignal(currency, model.AnalyticsBuy, string.Empty, string.Empty, string.Empty, model.Amount.Value,
            ScreenEnum.GameMode.ToString().ToLower(CultureInfo.InvariantCulture)));
        // A model without a resource side passes a null id, which ResourceTypeOf maps to NONE like
        // any id it does not list.
        SignalBus.Fire(new PowerUpPurchasedAnalyticSignal(ResourceTypeOf((model as IBaseResourceModel)?.ResourceId), model.PackCost.Value));
        Close();
    }

    public void LockGameplayInput() => SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));

    public void OnRequestClose()
    {
        // Only the cancel report needs a model; the screen closes without one too.
        if (PowerUp is { } model)
        {
            SignalBus.Fire(new UiInteractionAnalyticSignal(model.AnalyticsBuyCancel, string.Empty, true, string.Empty));
        }

        Close();
    }

    private void Close()
    {
        // Ends the lock that LockGameplayInput requested when the view was enabled. Both ways out,
        // purchase and cancel, come through here, so a new way of closing must do the same or
        // gameplay input stays locked.
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.Unlocked));
        PlayButtonClick();
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
    }
}
