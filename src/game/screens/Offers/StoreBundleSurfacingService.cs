using Game.MainMenu;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Store;

/// <summary>
/// The starter-pack offer: the catalogue's surfaced bundle, live for the player in a personal window that opens at
/// the first qualifying check (from its unlock level, or on a bonus level), then again at the first check after each
/// window's end and cool-down, until the player buys it.
/// </summary>
public sealed class StoreBundleSurfacingService(
    IInAppPurchaseService store, GameConfigModel gameConfig, PlayerDataService playerData, TimeService timeService, SignalBus signalBus, GameEngine engine)
    : OfferSurfacingService(store, gameConfig, playerData, timeService, signalBus, engine), IStoreBundleSurfacingService
{
    protected override string OfferType => InAppPurchaseService.StarterPackOfferType;

    public const string UnlockItemName = "starter_pack";

    protected override string UnlockItem => UnlockItemName;

    protected override DateTime LastTimeForcedPopup
    {
        get => PlayerData.LastTimeForcedOfferPopup;
        set => PlayerData.LastTimeForcedOfferPopup = value;
    }

    protected override bool MadeVisibleThisSession
    {
        get => PlayerData.OfferMadeVisibleThisSession;
        set => PlayerData.OfferMadeVisibleThisSession = value;
    }

    StoreItemData? IStoreBundleSurfacingService.storeItemToSurface => StoreItemToSurface;

    protected override int ShownCount => PlayerData.PlayerOfferShownCount;

    /// <summary>The end of the player's window less the server time; negative once it has ended.</summary>
    public override TimeSpan GetTimeLeftInOffer() => PlayerData.OfferEndDateTime - Time.GetServerTime();

    protected override StoreItemData? FetchItem(IInAppPurchaseService store) => store.GetSurfacedBundle();

    protected override bool Evaluate(StoreItemData item, bool wasLive)
    {
        var had = PlayerData.PlayerHadOfferOnceOrMore;
        var now = Time.GetServerTime();
        var inWindow = now < PlayerData.OfferEndDateTime && now > PlayerData.OfferStartDateTime;
        if (wasLive && !inWindow)
        {
            FireFunnel(ExpiredStep, string.Empty);
        }

        var coolDownOver = now > After(PlayerData.OfferEndDateTime, item.CoolDownPeriodSeconds);
        if (!inWindow && (!had || coolDownOver))
        {
            PlayerData.OfferStartDateTime = Time.GetServerTime();
            PlayerData.OfferEndDateTime = After(Time.GetServerTime(), item.OfferLiveTimeSeconds);
            PlayerData.PlayerHadOfferOnceOrMore = true;
            PlayerData.PlayerOfferShownCount = 0;
            PlayerData.RequestSave();
        }

        return inWindow || !had || coolDownOver;
    }

    protected override void FireLive(bool isLive) => SignalBus.Fire(new BundleOfferLiveSignal(isLive));

    protected override void FireForceShow(StoreItemData item) => SignalBus.Fire(new ForceShowBundlePopupSignal(item));
}
