using Game.Store;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.TIAP;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.Store;

/// <summary>
/// The framework's store. Every purchase is first screened (at most 30 seconds of the app's running time), then bought
/// through the platform; a bought one is handed to the purchase-complete handlers, confirmed to the platform once every
/// handler's grant is acknowledged, and reported as revenue once per transaction. Refuses every purchase in the
/// end-of-service phases. The game app registers the one there is when the framework reports init-completed.
/// </summary>
public partial class StoreService : AbstractService, IStoreService
{
    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    // The transactions already granted and confirmed, so a purchase handed over again is not granted or counted twice.
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistence = null;

    private readonly IApplicationHelper _applicationHelper;
    private readonly Func<IStoreAdapter> _makeAdapter;
    private readonly Func<double> _clock;
    private readonly List<string> _openScreenRequests = [];
    private readonly List<Action<IReadOnlyList<StoreProduct>>> _initialized = [];
    private readonly List<Action<StoreInitializationFailureReason>> _initializeFailed = [];
    private readonly List<Func<StoreProduct, Task>> _purchaseComplete = [];
    private readonly List<Action<string, StorePurchaseFailureReason>> _purchaseFailed = [];
    private readonly List<Action<bool>> _restore = [];
    private readonly List<Action<StoreProduct>> _deferred = [];
    private readonly List<Action<StoreProduct>> _promotional = [];
    private readonly List<Func<IDictionary<string, string?>, IDictionary<string, string?>>> _revenueFieldsSetters = [];
    private ITIAPService? _screenService;
    private IStoreAdapter? _adapter;
    private List<PendingPurchase>? _pendingPurchases;
    private List<string>? _preInitializationCompletions;

    public StoreService()
        : this(null, null, null)
    {
    }

    /// <param name="applicationHelper">The device's reachability; the platform's when none is given.</param>
    /// <param name="makeAdapter">Makes the adapter at <see cref="Awake"/>; an <see cref="EngineStoreAdapter"/> when none is given.</param>
    /// <param name="clock">
    /// Seconds of the app's running time for the screen's limit; the engine's unscaled time when none is given. It
    /// stands still only while the app is suspended, so a paused level (time scale 0) cannot hold a purchase forever.
    /// </param>
    public StoreService(IApplicationHelper? applicationHelper, Func<IStoreAdapter>? makeAdapter, Func<double>? clock)
    {
        _applicationHelper = applicationHelper ?? new ApplicationHelper();
        _makeAdapter = makeAdapter ?? (() => new EngineStoreAdapter());
        _clock = clock ?? (() => FrameworkEngine.Current.Time.UnscaledTime);
    }

    public virtual bool Initialized => _adapter is { Initialized: true };

    /// <summary>The purchases in flight, oldest first.</summary>
    internal IReadOnlyList<PendingPurchase> PendingPurchases => _pendingPurchases ?? [];

    public virtual IReadOnlyList<StoreProduct> Products => _adapter?.Products ?? [];

    public virtual StoreProduct GetProduct(string productId) => _adapter?.GetProduct(productId) ?? new StoreProduct(productId);

    public virtual StoreProduct GetProductWithId(string productId) => _adapter?.GetProductWithId(productId) ?? new StoreProduct(productId);

    public virtual StoreProduct GetProductWithStoreSpecificId(string productId) => _adapter?.GetProductWithStoreSpecificId(productId) ?? new StoreProduct(productId);

    public virtual StoreSubscriptionInfo GetSubscriptionInfo(string productId) => _adapter?.GetSubscriptionInfo(productId) ?? StoreSubscriptionInfo.Empty(productId);

    public virtual void Initialize(IReadOnlyList<StoreProductDefinition> definitions)
    {
        if (Initialized)
        {
            return;
        }

        if (_adapter is null)
        {
            logger.Error("Store adapter is not ready. Initialize() called before Awake()");
            Raise(_initializeFailed, h => h(StoreInitializationFailureReason.Unknown));
            return;
        }

        _adapter.Initialize(definitions);
    }

    public virtual void RestorePurchases()
    {
        if (Initialized)
        {
            _adapter!.RestorePurchases();
            return;
        }

        logger.Error("Unable to restore purchases, store service is not ready");
        Raise(_restore, h => h(false));
    }

    public virtual void SetCustomServerRevenueEventPropertiesFieldsSetter(Func<IDictionary<string, string?>, IDictionary<string, string?>> setter) => _revenueFieldsSetters.Add(setter);

    public virtual void AddInitializedHandler(Action<IReadOnlyList<StoreProduct>> handler) => _initialized.Add(handler);

    public virtual void AddInitializeFailedHandler(Action<StoreInitializationFailureReason> handler) => _initializeFailed.Add(handler);

    public virtual void AddPurchaseCompleteHandler(Func<StoreProduct, Task> handler) => _purchaseComplete.Add(handler);

    public virtual void AddPurchaseFailedHandler(Action<string, StorePurchaseFailureReason> handler) => _purchaseFailed.Add(handler);

    public virtual void AddRestoreProcessInitializedHandler(Action<bool> handler) => _restore.Add(handler);

    public virtual void AddPurchaseDeferredHandler(Action<StoreProduct> handler) => _deferred.Add(handler);

    public virtual void AddPromotionalPurchaseHandler(Action<StoreProduct> handler) => _promotional.Add(handler);

    public virtual void ClearListeners()
    {
        _initialized.Clear();
        _initializeFailed.Clear();
        _purchaseComplete.Clear();
        _purchaseFailed.Clear();
        _restore.Clear();
        _adapter?.ClearListeners();
        logger.Debug("Store listeners have been cleared");
    }

    public virtual ReceiptObject? ParseReceiptObject(string storeReceiptData) => _adapter?.ParseReceiptObject(storeReceiptData);

    public virtual void Awake()
    {
        _adapter = _makeAdapter();
        _pendingPurchases = [];
        _preInitializationCompletions = [];
        var locator = ServiceLocator.Instance;
        if (locator.HasService<ITIAPService>())
        {
            _screenService = locator.GetService<ITIAPService>();
        }
        else
        {
            // Loaded here when the start did not. One that cannot start (no player id service), or that was offered and
            // failed, leaves no screen: every purchase is then refused as screened out.
            try
            {
                locator.LoadServices(new Dictionary<Type, IService?> { [typeof(ITIAPService)] = new TIAPService() });
            }
            catch (ArgumentException e)
            {
                logger.Error("The purchase screen service cannot be loaded: " + e.Message);
            }

            _screenService = locator.HasService<ITIAPService>() ? locator.GetService<ITIAPService>() : null;
        }

        LoadCompletedTransactions();
    }

    public virtual void Start()
    {
        var adapter = _adapter!;
        adapter.AddInitializedHandler(OnAdapterInitialized);
        adapter.AddInitializeFailedHandler(reason => Raise(_initializeFailed, h => h(reason)));
        adapter.AddPurchaseCompleteHandler(OnAdapterPurchaseComplete);
        adapter.AddPurchaseFailedHandler(OnAdapterPurchaseFailed);
        adapter.AddRestoreProcessInitializedHandler(result => Raise(_restore, h => h(result)));
        adapter.AddPurchaseDeferredHandler(product => Raise(_deferred, h => h(product)));
        adapter.AddPromotionalPurchaseHandler(product => Raise(_promotional, h => h(product)));
    }

    public virtual void Destroy()
    {
        ClearListeners();
        _adapter = null;
        _pendingPurchases = null;
        _preInitializationCompletions = null;
    }

    private void OnAdapterInitialized()
    {
        var products = Products;
        Raise(_initialized, h => h(products));
        if (_preInitializationCompletions is not { Count: > 0 } early)
        {
            return;
        }

        var confirm = early.ToArray();
        early.Clear();
        foreach (var productId in confirm)
        {
            _adapter?.CompletePurchase(productId);
        }
    }

    // Over a copy, so a handler that adds a handler changes the next call, not this one.
    private static void Raise<T>(List<T> handlers, Action<T> call)
    {
        foreach (var handler in handlers.ToArray())
        {
            call(handler);
        }
    }

    /// <summary>One purchase in flight, from the request to its outcome.</summary>
    public sealed class PendingPurchase(StoreProduct storeProduct, PurchaseState purchaseState)
    {
        public StoreProduct StoreProduct { get; set; } = storeProduct;

        public PurchaseState PurchaseState { get; set; } = purchaseState;

        public string ProductId => StoreProduct.ProductId;

        public bool InOFACCheck => PurchaseState == PurchaseState.OFACCheck;
    }

    public enum PurchaseState
    {
        /// <summary>Waiting for the purchase screen.</summary>
        OFACCheck = 0,

        /// <summary>Handed to the platform.</summary>
        Purchasing = 1,
    }
}
