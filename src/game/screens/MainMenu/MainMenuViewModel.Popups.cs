/*
 * Taps become navigation requests, usually with a button signal beside them. The star chest,
 * content unlock and feature handlers are also subscribed to tutorial signals in Initialize, so a
 * change to one alters both routes.
 */
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.MainMenu;

// The buttons that open the home page's popups and tabs: the star chest, the settings, the unlock screens, the shop.
public sealed partial class MainMenuViewModel
{
    public void OnRequestStarChest() => RequestStarChest().Forget(nameof(OnRequestStarChest));

    public void OnRequestSettings()
    {
        Navigate(ScreenEnum.Settings);
        FireUiInteraction("settings_open");
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    public void TryShowContentUnlock()
    {
        var unlocked = _itemUnlockDataService.GetLatestUnlockedItem();
        // Nothing opens unless the item has a level of 1 or more and carries a board object or a
        // power-up.
        if (unlocked.ItemLevel >= 1 && (unlocked.BoardObject is not null || unlocked.PowerUpData is not null))
        {
            Navigate(ScreenEnum.ContentUnlocked);
        }
    }

    public void OnRequestFeatureSurface()
    {
        Navigate(ScreenEnum.FeatureUnlocked);
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    /// <summary>
    /// Inclusive: 20 stars against a cost of 20 is ready. With no chest selected the cost reads 0,
    /// so true alone does not prove a chest exists.
    /// </summary>
    public bool GetStarChestReadyToOpen() => _starCurrencyModel.CurrentAmount.Value >= _starChestModel.CurrentChestCost.Value;

    public void OnRequestGoToShop() => _signalBus.Fire(new RequestTabNavigationSignal(0));

    private async Task RequestStarChest()
    {
        try
        {
            if (!_starChestModel.CanPurchaseChest())
            {
                // Too few stars is not an error: the player gets the incomplete popup instead. A
                // purchase that returns null opens no screen.
                Navigate(ScreenEnum.StarChestIncomplete);
            }
            else if (await _starChestModel.PurchaseChest().ConfigureAwait(true) is not null)
            {
                Navigate(ScreenEnum.LootBox);
            }
        }
        catch (InvalidOperationException e)
        {
            // The store holds no chest for this player: nothing to open, and nothing was spent.
            EngineConsole.LogError("Error purchasing star chest: " + e.Message);
        }

        // Reached after a refusal, a purchase or the caught exception alike, so the tap is
        // reported whatever came of it.
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
        FireUiInteraction("star_chest");
    }
}
