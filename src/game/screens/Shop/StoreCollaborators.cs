using Game.Store;

namespace Game.Shop;

/// <summary>What the shop reads of the store's purchasing: whether it is ready, and the catalogue's items by category.</summary>
public interface IInAppPurchaseService
{
    /// <summary>The platform's purchasing is up and the catalogue is loaded.</summary>
    bool isPurchasingReady { get; }

    /// <summary>The category's items, without the surfaced and seasonal bundles.</summary>
    IReadOnlyList<StoreItemData> GetStoreCategoryItems(string category);

    StoreItemData? GetStoreItemDataFromStoreItemId(string id);
}

/// <summary>The catalogue's categories the shop lists.</summary>
public static class StoreCategories
{
    public const string Bundle = "bundle";
    public const string CoinPacks = "coin_packs";
}
