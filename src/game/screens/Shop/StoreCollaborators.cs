using Game.Store;

namespace Game.Shop;

/// <summary>What the shop and the offer services read of the store layer: whether purchasing is ready, and the catalogue.</summary>
public interface IInAppPurchaseService
{
    /// <summary>The platform's purchasing is up and the catalogue is loaded.</summary>
    bool IsPurchasingReady { get; }

    /// <summary>The category's items, without the surfaced and seasonal bundles.</summary>
    IReadOnlyList<StoreItemData> GetStoreCategoryItems(string category);

    StoreItemData? GetStoreItemDataFromStoreItemId(string storeItemId);

    /// <summary>The starter-pack offer's item, or none.</summary>
    StoreItemData? GetSurfacedBundle();

    /// <summary>The seasonal offer's item, or none.</summary>
    StoreItemData? GetBlackFridayBundle();
}

/// <summary>The catalogue's categories the shop lists.</summary>
public static class StoreCategories
{
    public const string Bundle = "bundle";
    public const string CoinPacks = "coin_packs";
}
