/*
 * Runs the engine's purchasing for the store service. Initialize waits for the gaming service to
 * answer, builds the catalogue with Declare and passes this object to the platform as listener.
 * OnInitialized then stores the controller and extensions that purchases, lookups and restores
 * depend on; until that happens those calls log an error and answer with a failure or an empty
 * value. Outcomes come back through the platform's callbacks, which convert products and reasons
 * and pass them to the registered handlers. A purchase stays pending until the store service calls
 * CompletePurchase.
 */
using Game.Store;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.GamingServices;
using Tumbleberry.Platform.Purchasing;

namespace Tarnwell.Framework.Services.Store;

/// <summary>
/// Stands between the store service and the engine's purchasing: declares the catalogue from the product
/// definitions once the online services have started, hears the platform's callbacks and turns its products into
/// <see cref="StoreProduct"/> values, reading the order id and purchase token out of each receipt. Main thread only.
/// </summary>
public partial class EngineStoreAdapter : IStoreAdapter, IPurchaseListener
{
    private readonly Logger _logger = Logger.Factory.Create<EngineStoreAdapter>();
    /// <summary>
    /// Kept as a function so that the module is looked up when the catalogue is built, not when the
    /// adapter is constructed.
    /// </summary>
    private readonly Func<PurchasingModule> _module;
    private IStoreController? _controller;
    private IStoreExtensionProvider? _extensions;
    /// <summary>
    /// Stays null when the platform offers no Play Store extension; RestorePurchases checks for
    /// that.
    /// </summary>
    private IPlayStoreExtensions? _playStore;
    private IEngineGamingService? _gamingService;
    /// <summary>
    /// True from the start of Initialize until the platform reports success or failure. Either
    /// outcome clears it, so a failed start can be tried again.
    /// </summary>
    private bool _initializing;

    /// <summary>
    /// The handler fields are null while nobody listens, so they are raised with "?.".
    /// </summary>
    private Action? _initialized;
    private Action<StoreInitializationFailureReason>? _initializeFailed;
    private Action<StoreProduct>? _purchaseComplete;
    private Action<string, StorePurchaseFailureReason>? _purchaseFailed;
    private Action<bool>? _restore;
    private Action<StoreProduct>? _deferred;
    private Action<StoreProduct>? _promotional;

    public EngineStoreAdapter()
        : this(null)
    {
    }

    /// <param name="module">The engine's purchasing; the framework engine's when none is given.</param>
    public EngineStoreAdapter(Func<PurchasingModule>? module) => _module = module ?? (() => PurchasingModule.Of(FrameworkEngine.Current));

    /// <summary>
    /// Both are set only in OnInitialized, so this turns true once the platform has reported
    /// success and nothing here resets it.
    /// </summary>
    public bool Initialized => _controller is not null && _extensions is not null;

    /// <summary>
    /// Converts the whole catalogue anew on each read, receipts included, so callers should keep
    /// the list rather than read it in a loop.
    /// </summary>
    public IReadOnlyList<StoreProduct> Products => Initialized ? [.. _controller!.Products.All.Select(ConvertStoreProduct)] : [];

    public virtual void Initialize(IReadOnlyList<StoreProductDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        // A repeated call after success returns quietly and does not raise the initialized
        // handlers again.
        if (Initialized)
        {
            return;
        }

        // A second call while the first is under way would start purchasing again with this same listener.
        if (_initializing)
        {
            _logger.Debug("Adapter initialization is already in progress");
            return;
        }

        // Set before the gaming service is called, because its callback may run at once and lead
        // to a failure that clears the flag; setting it afterwards would leave it stuck.
        _initializing = true;
        var locator = ServiceLocator.Instance;
        // A service already registered with the locator is preferred; otherwise one is created and
        // loaded. The field keeps it, so a retry after a failure uses the same instance.
        _gamingService ??= locator.HasService<IEngineGamingService>()
            ? locator.GetService<IEngineGamingService>()
            : ServiceUtils.LoadDependency<IEngineGamingService, EngineGamingService>(new EngineGamingService());
        // The callback may run later, so it works on a copy that the caller's changes to the list
        // cannot reach.
        var declared = definitions.ToArray();
        _gamingService.Initialize(state =>
        {
            _logger.Debug("EngineService initialization result: {0}", state);

            // Purchasing starts whatever the online services answered.
            Tumbleberry.Platform.Purchasing.Purchasing.Initialize(this, Declare(_module(), declared, OnDeferred));
        });
    }

    /// <summary>The platform's catalogue: each definition with its type and its id in each store (Google's serves Amazon).</summary>
    internal static CatalogueBuilder Declare(PurchasingModule module, IEnumerable<StoreProductDefinition> definitions, Action<Product> onDeferred)
    {
        var builder = CatalogueBuilder.For(module);
        // Hooked up on the builder because the catalogue is handed to purchasing as it starts;
        // Initialize passes OnDeferred here.
        builder.PlayStore.SetDeferredPurchaseListener(onDeferred);
        foreach (var definition in definitions)
        {
            // Each definition gets its own set of store ids. ProductId is the common id that
            // WithID looks up, whichever store is running.
            var ids = new StoreIds();
            ids.Add(definition.AppleProductId, StoreNames.AppleAppStore);
            ids.Add(definition.GoogleProductId, StoreNames.GooglePlay, StoreNames.AmazonApps);
            builder.AddProduct(definition.ProductId, ToPlatform(definition.StoreProductType), ids);
        }

        return builder;
    }

    public virtual void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        // The fields are filled and the flag cleared before the handlers run, so a handler can
        // read Products or start a purchase straight away. A null argument throws before any
        // handler is told of success.
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _extensions = extensions ?? throw new ArgumentNullException(nameof(extensions));
        _playStore = extensions.GetExtension<IPlayStoreExtensions>();
        _initializing = false;
        _logger.Debug("Adapter has been initialized");
        _initialized?.Invoke();
    }

    public virtual void OnInitializeFailed(InitializationFailureReason error)
    {
        // The flag is cleared first, so a handler may call Initialize again from within this
        // callback.
        _initializing = false;
        _logger.Error("Adapter initialization has failed with reason: {0}", error);
        _initializeFailed?.Invoke(ToStoreReason(error));
    }

    public virtual void OnInitializeFailed(InitializationFailureReason error, string? message)
    {
        // Neither overload calls the other, so a change to how failures are handled has to be made
        // in both. Handlers receive the reason only; the message goes to the log.
        _initializing = false;
        _logger.Error("Adapter initialization has failed with reason: {0} - {1}", error, message);
        _initializeFailed?.Invoke(ToStoreReason(error));
    }

    /// <summary>Always pending: the purchase is confirmed only by <see cref="CompletePurchase"/>.</summary>
    public virtual PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        ArgumentNullException.ThrowIfNull(purchaseEvent);
        // Handlers run inside this call, so an exception from one of them would keep the pending
        // answer from reaching the platform.
        _purchaseComplete?.Invoke(ConvertStoreProduct(purchaseEvent.PurchasedProduct));
        return PurchaseProcessingResult.Pending;
    }

    public virtual void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        // A cancelled purchase is the user's choice and not logged as an error, but the handlers
        // still hear of it so they can end the purchase flow.
        if (failureReason != PurchaseFailureReason.UserCancelled)
        {
            _logger.Error("Purchase for product {0} has failed, reason: {1}", product.Definition.Id, failureReason);
        }

        _purchaseFailed?.Invoke(product.Definition.Id, ToStoreReason(failureReason));
    }

    public virtual void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(failureDescription);
        if (failureDescription.Reason != PurchaseFailureReason.UserCancelled)
        {
            _logger.Error("Purchase for product {0} has failed, reason: {1}, message: {2}", product.Definition.Id, failureDescription.Reason, failureDescription.Message);
        }

        // Handlers get the same two values as from the other overload; the platform's message is
        // only logged.
        _purchaseFailed?.Invoke(product.Definition.Id, ToStoreReason(failureDescription.Reason));
    }

    public virtual void OnDeferred(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        _logger.Debug("Purchase deferred: {0}", product.Definition.Id);
        // A deferred purchase is not complete yet, so it goes to its own handlers and not to the
        // purchase-complete ones.
        _deferred?.Invoke(ConvertStoreProduct(product));
    }

    /// <summary>Nothing registers it with the platform.</summary>
    public virtual void OnPromotionalPurchase(Product product) => _promotional?.Invoke(ConvertStoreProduct(product));

    public virtual void Purchase(string productId)
    {
        // The platform's answer arrives later through ProcessPurchase or OnPurchaseFailed. Without
        // an initialized adapter the failure handlers are called before this method returns, so
        // callers must be ready for both timings.
        if (Initialized)
        {
            _controller!.InitiatePurchase(productId);
            return;
        }

        _logger.Error("Unable to purchase, adapter has not been initialized");
        _purchaseFailed?.Invoke(productId, StorePurchaseFailureReason.AdapterNotInitialized);
    }

    public virtual void CompletePurchase(string productId)
    {
        // Looks up by the common product id only; a store-specific id is not tried. A missing
        // controller and an unknown id both end in the error below, with nothing confirmed.
        if (_controller?.Products.WithID(productId) is { } product)
        {
            _controller.ConfirmPendingPurchase(product);
        }
        else
        {
            _logger.Error("Unable to complete the purchase of {0}: no such product of an initialized adapter", productId);
        }
    }

    public virtual void RestorePurchases()
    {
        // Restoring goes through the Play Store extension alone. An initialized adapter without
        // that extension takes the failure path too, and the restore handlers hear false.
        if (Initialized && _playStore is { } playStore)
        {
            // The result comes through this callback, so returning from RestorePurchases does not
            // mean that anything has been restored.
            playStore.RestoreTransactions((result, message) =>
            {
                _logger.Debug("Restore Transaction result: {0}, Error Message={1}", result, message);
                _restore?.Invoke(result);
            });
            return;
        }

        _logger.Error("Unable to restore purchases, adapter has not been initialized");
        _restore?.Invoke(false);
    }

    /// <summary>
    /// The common id wins; the store-specific id is tried only when no product has the common one.
    /// The two methods below each use just one of these lookups.
    /// </summary>
    public virtual StoreProduct GetProduct(string productId) =>
        Found(_controller?.Products.WithID(productId) ?? _controller?.Products.WithStoreSpecificID(productId), productId);

    public virtual StoreProduct GetProductWithId(string productId) => Found(_controller?.Products.WithID(productId), productId);

    public virtual StoreProduct GetProductWithStoreSpecificId(string productId) => Found(_controller?.Products.WithStoreSpecificID(productId), productId);

    public virtual StoreSubscriptionInfo GetSubscriptionInfo(string productId)
    {
        // An unknown product id leads to the same empty object as an adapter that is not ready, so
        // callers cannot tell the two apart by the result.
        if (Initialized && _controller!.Products.WithID(productId) is { } product)
        {
            return ConvertSubscriptionInfo(new SubscriptionManager(product, string.Empty).GetSubscriptionInfo());
        }

        _logger.Error("Adapter has not been initialized, returning empty subscription info object");
        return StoreSubscriptionInfo.Empty(productId);
    }

    /// <summary>
    /// Handlers add up: one added twice is called twice. Past events are not replayed, so a handler
    /// added after initialization is not called for it; check Initialized first.
    /// </summary>
    public virtual void AddInitializedHandler(Action handler) => _initialized += handler;

    public virtual void AddInitializeFailedHandler(Action<StoreInitializationFailureReason> handler) => _initializeFailed += handler;

    public virtual void AddPurchaseCompleteHandler(Action<StoreProduct> handler) => _purchaseComplete += handler;

    public virtual void AddPurchaseFailedHandler(Action<string, StorePurchaseFailureReason> handler) => _purchaseFailed += handler;

    public virtual void AddRestoreProcessInitializedHandler(Action<bool> handler) => _restore += handler;

    public virtual void AddPurchaseDeferredHandler(Action<StoreProduct> handler) => _deferred += handler;

    public virtual void AddPromotionalPurchaseHandler(Action<StoreProduct> handler) => _promotional += handler;

    public virtual void ClearListeners()
    {
        // The controller and extensions are kept, so an initialized adapter goes on working.
        // Purchase results go unheard until handlers are added again.
        _initialized = null;
        _initializeFailed = null;
        _purchaseComplete = null;
        _purchaseFailed = null;
        _restore = null;
        _logger.Debug("Adapter listeners have been cleared");
    }

    /// <summary>Platform reasons 0 to 7 are one above in the store's numbering, a pending one is pending; anything else is unknown.</summary>
    public static StorePurchaseFailureReason ToStoreReason(PurchaseFailureReason reason) => reason switch
    {
        PurchaseFailureReason.PurchasePending => StorePurchaseFailureReason.PurchasePending,
        _ when (int)reason is >= 0 and <= 7 => (StorePurchaseFailureReason)((int)reason + 1),
        _ => StorePurchaseFailureReason.Unknown,
    };

    /// <summary>The platform's first three reasons keep their number; any other is unknown.</summary>
    public static StoreInitializationFailureReason ToStoreReason(InitializationFailureReason reason) =>
        (int)reason is >= 0 and <= 2 ? (StoreInitializationFailureReason)(int)reason : StoreInitializationFailureReason.Unknown;

    private StoreProduct Found(Product? product, string productId)
    {
        // The lookups return a product in every case, not null: one that was not found carries the
        // requested id and nothing from the platform.
        if (Initialized && product is not null)
        {
            return ConvertStoreProduct(product);
        }

        _logger.Error("Adapter has not been initialized, returning empty product object");
        return new StoreProduct(productId);
    }

    /// <summary>
    /// Any value other than the two named becomes a consumable, here and in FromPlatform. The two
    /// must stay mirror images, or a product declared as one type would be read back as another.
    /// </summary>
    private static ProductType ToPlatform(StoreProductType type) => type switch
    {
        StoreProductType.Subscription => ProductType.Subscription,
        StoreProductType.NonConsumable => ProductType.NonConsumable,
        _ => ProductType.Consumable,
    };

    private static StoreProductType FromPlatform(ProductType type) => type switch
    {
        ProductType.Subscription => StoreProductType.Subscription,
        ProductType.NonConsumable => StoreProductType.NonConsumable,
        _ => StoreProductType.Consumable,
    };
}
