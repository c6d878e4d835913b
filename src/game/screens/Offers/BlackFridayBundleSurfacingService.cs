using Game.MainMenu;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Store;

/// <summary>
/// The seasonal offer: the catalogue's seasonal bundle, live for every player from its start timestamp for its live
/// time, from its unlock level, until the player buys it. No personal window and no cool-down.
/// </summary>
public sealed class BlackFridayBundleSurfacingService(
    IInAppPurchaseService store, GameConfigModel gameConfig, PlayerDataService playerData, TimeService timeService, SignalBus signalBus, GameEngine engine)
    : OfferSurfacingService(store, gameConfig, playerData, timeService, signalBus, engine), IBlackFridayBundleSurfacingService
{
    protected override string OfferType => InAppPurchaseService.BlackFridayOfferType;

    public const string UnlockItemName = "black_friday_pack";

    protected override string UnlockItem => UnlockItemName;

    protected override DateTime LastTimeForcedPopup
    {
        get => PlayerData.LastTimeSawBlackFridayPopup;
        set => PlayerData.LastTimeSawBlackFridayPopup = value;
    }

    protected override bool MadeVisibleThisSession
    {
        get => PlayerData.BlackFridayMadeVisibleThisSession;
        set => PlayerData.BlackFridayMadeVisibleThisSession = value;
    }

    StoreItemData? IBlackFridayBundleSurfacingService.storeItemToSurface => StoreItemToSurface;

    protected override int ShownCount => PlayerData.PlayerBlackFridayShownCount;

    public override void Initialize()
    {
        // The player record keeps this flag over loads, so without this the "visible" step would go once per record, not per start.
        PlayerData.BlackFridayMadeVisibleThisSession = false;
        base.Initialize();
    }

    /// <summary>Whole seconds from the server time to the offer's end; zero while no seasonal item is held.</summary>
    public override TimeSpan GetTimeLeftInOffer() =>
        StoreItemToSurface is { } item ? TimeSpan.FromSeconds(item.StartUnixTimestamp + item.OfferLiveTimeSeconds - Time.ServerTime) : TimeSpan.Zero;

    protected override StoreItemData? FetchItem(IInAppPurchaseService store) => store.GetBlackFridayBundle();

    // Live only between the start and the end: a start still ahead is not a sale yet.
    protected override bool Evaluate(StoreItemData item, bool wasLive) => Time.ServerTime >= item.StartUnixTimestamp && GetTimeLeftInOffer().TotalSeconds > 0;

    protected override void FireLive(bool isLive) => SignalBus.Fire(new BlackFridayOfferLiveSignal(isLive));

    protected override void FireForceShow(StoreItemData item) => SignalBus.Fire(new ForceShowBlackFridayPopupSignal(item));
}
