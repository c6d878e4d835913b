using Game.Bootstrap;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CVip;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Di;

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
    /// <summary>What the app object registers once the framework has started: the store and the VIP profile.</summary>
    public static IDictionary<Type, IService?> InitCompletedServices() => new Dictionary<Type, IService?>
    {
        [typeof(IStoreService)] = new InertStoreService(),
        [typeof(ICVipService)] = new CVipService(),
    };
}

/// <summary>
/// A framework start with no tiers, for a game that keeps its services to itself (tests, bots, benchmarks): it has
/// finished the moment it is started.
/// </summary>
public sealed class ImmediateFrameworkStart : IFrameworkStart
{
    private EventHandler? _onInitCompleted;

    public event EventHandler? OnInitCompleted
    {
        add => _onInitCompleted += value;
        remove => _onInitCompleted -= value;
    }

    public bool Initialized { get; private set; }

    public ServiceLocator? Locator => null;

    public void Init(TWAppConfig appConfig)
    {
        ArgumentNullException.ThrowIfNull(appConfig);
        if (Initialized)
        {
            return;
        }

        // Nothing of a start without tiers reads the start-up contexts, so the process-wide store is left alone.
        Initialized = true;
        _onInitCompleted?.Invoke(null, EventArgs.Empty);
    }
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
