using Tarnwell.Framework.Core.Services;

namespace Game.Installers;

/// <summary>Stands in for the store until the store layer lands: registered when the framework has started, it sells nothing.</summary>
public interface IStoreService : IService
{
}

/// <summary>A service stand-in that starts and does nothing else.</summary>
public abstract class InertService : AbstractService, IService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The store's stand-in.</summary>
public sealed class InertStoreService : InertService, IStoreService
{
}

/// <summary>Stands in for the starter-pack offer until the store lands: no offer is live, so there is no item to sell.</summary>
public sealed class InertStoreBundleSurfacingService : Game.MainMenu.IStoreBundleSurfacingService
{
    public Game.Store.StoreItemData? storeItemToSurface => null;

    public TimeSpan GetTimeLeftInOffer() => TimeSpan.Zero;
}

/// <summary>Stands in for the seasonal bundle offer until the store lands: no offer is live, so there is no item to sell.</summary>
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
