/*
 * Each button handler reports its tap and asks for its popup, while two signal handlers copy an
 * offer's live flag into the bindable properties the page shows its buttons by.
 */
using Game.Analytics;
using Game.Store;
using Tarnwell.UIService.Enum;

namespace Game.MainMenu;

// The starter-pack and seasonal offer buttons: shown while their offer is live, each opening its popup.
public sealed partial class MainMenuViewModel
{
    public void RequestOpenBundleOfferPopup()
    {
        FireUiInteraction("offer_icon_click");
        Navigate(ScreenEnum.BundleSurfacing);
        _signalBus.Fire(new PlayerPressedOpenOfferButtonAnalyticSignal());
    }

    public void RequestBlackFridayBundleOfferPopup()
    {
        FireUiInteraction("black_friday_icon_click");
        Navigate(ScreenEnum.BlackFriday);
    }

    public TimeSpan GetTimeLeftInOfferBundle() => _storeBundleSurfacingService.GetTimeLeftInOffer();

    /// <summary>
    /// Zero while no seasonal item is held, negative once the end has passed: start 1000, live time
    /// 500 and server time 1600 give minus 100 seconds.
    /// </summary>
    public TimeSpan GetTimeLeftInBlackFridayBundle() => _blackFridayBundleSurfacingService.GetTimeLeftInOffer();

    private void OnBundleOfferLive(BundleOfferLiveSignal signal) => BundleOfferIsLive.Value = signal.OfferIsLive;

    private void OnBlackFridayOfferLive(BlackFridayOfferLiveSignal signal) => BLackFridayOfferIsLive.Value = signal.OfferIsLive;
}
