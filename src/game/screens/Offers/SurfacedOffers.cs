using Game.Ecs;
using Game.MainMenu;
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
    : OfferSurfacingService(Settings, store, gameConfig, playerData, timeService, signalBus, engine), IStoreBundleSurfacingService
{
    public static OfferSurfacingSettings Settings { get; } = new()
    {
        OfferType = InAppPurchaseService.StarterPackOfferType,
        UnlockItem = "starter_pack",
        Window = OfferWindow.PerPlayer,
        FetchItem = store => store.GetSurfacedBundle(),
        FireLive = (bus, isLive) => bus.Fire(new BundleOfferLiveSignal(isLive)),
        FireForceShow = (bus, item) => bus.Fire(new ForceShowBundlePopupSignal(item)),
        LastTimeForcedPopup = new(player => player.LastTimeForcedOfferPopup, (player, time) => player.LastTimeForcedOfferPopup = time),
        MadeVisibleThisSession = new(player => player.OfferMadeVisibleThisSession, (player, made) => player.OfferMadeVisibleThisSession = made),
        ShownCount = player => player.PlayerOfferShownCount,
    };

    StoreItemData? IStoreBundleSurfacingService.storeItemToSurface => StoreItemToSurface;
}

/// <summary>
/// The seasonal offer: the catalogue's seasonal bundle, live for every player from its start timestamp for its live
/// time, from its unlock level, until the player buys it. No personal window and no cool-down.
/// </summary>
public sealed class BlackFridayBundleSurfacingService(
    IInAppPurchaseService store, GameConfigModel gameConfig, PlayerDataService playerData, TimeService timeService, SignalBus signalBus, GameEngine engine)
    : OfferSurfacingService(Settings, store, gameConfig, playerData, timeService, signalBus, engine), IBlackFridayBundleSurfacingService
{
    public static OfferSurfacingSettings Settings { get; } = new()
    {
        OfferType = InAppPurchaseService.BlackFridayOfferType,
        UnlockItem = "black_friday_pack",
        Window = OfferWindow.Catalogue,
        FetchItem = store => store.GetBlackFridayBundle(),
        FireLive = (bus, isLive) => bus.Fire(new BlackFridayOfferLiveSignal(isLive)),
        FireForceShow = (bus, item) => bus.Fire(new ForceShowBlackFridayPopupSignal(item)),
        LastTimeForcedPopup = new(player => player.LastTimeSawBlackFridayPopup, (player, time) => player.LastTimeSawBlackFridayPopup = time),
        MadeVisibleThisSession = new(player => player.BlackFridayMadeVisibleThisSession, (player, made) => player.BlackFridayMadeVisibleThisSession = made),
        ShownCount = player => player.PlayerBlackFridayShownCount,

        // The player record keeps this flag over loads, so without this the "visible" step would go once per record, not per start.
        ClearsVisibleAtStart = true,
    };

    StoreItemData? IBlackFridayBundleSurfacingService.storeItemToSurface => StoreItemToSurface;
}
