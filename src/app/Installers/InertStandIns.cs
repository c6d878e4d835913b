namespace Game.Installers;

/// <summary>Stands in for the starter-pack offer until the game's store layer lands: no offer is live, so there is no item to sell.</summary>
public sealed class InertStoreBundleSurfacingService : Game.MainMenu.IStoreBundleSurfacingService
{
    public Game.Store.StoreItemData? storeItemToSurface => null;

    public TimeSpan GetTimeLeftInOffer() => TimeSpan.Zero;
}

/// <summary>Stands in for the seasonal bundle offer until the game's store layer lands: no offer is live, so there is no item to sell.</summary>
public sealed class InertBlackFridayBundleSurfacingService : Game.MainMenu.IBlackFridayBundleSurfacingService
{
    public Game.Store.StoreItemData? storeItemToSurface => null;

    public TimeSpan GetTimeLeftInOffer() => TimeSpan.Zero;
}

/// <summary>
/// Stands in for the store's purchasing until the store layer lands: purchasing never becomes ready and the catalogue
/// is empty, so the shop waits and shows no cards.
/// </summary>
public sealed class InertInAppPurchaseService : Game.Shop.IInAppPurchaseService
{
    public bool isPurchasingReady => false;

    public IReadOnlyList<Game.Store.StoreItemData> GetStoreCategoryItems(string category) => [];

    public Game.Store.StoreItemData? GetStoreItemDataFromStoreItemId(string id) => null;
}
