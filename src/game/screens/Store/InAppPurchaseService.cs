using System.Globalization;
using System.Text.Json;
using Game.Analytics;
using Game.Bootstrap;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Store;

/// <summary>
/// The game's store layer: turns the economy's store items with a SKU into the platform catalogue, answers the shop's
/// and the offer popups' purchase requests (real-money items through the store service, coin-priced ones through the
/// economy), grants each bought product through the economy and reports every step as signals.
/// </summary>
/// <remarks>
/// The grant is the store's purchase-complete handler, and its task ends only once the backend acknowledged it: the
/// store confirms the transaction after that, so a stop in between leaves it unconfirmed and the platform hands it
/// over again at the next start. The grant is a journal entry under the transaction id; the journal keeps it on the
/// disk until answered, and the backend answers that id's first result again, so a purchase handed over twice or
/// sent again after a lost answer grants once. Only the store's record refusing the order (<see cref="RecordRefusalCodes"/>)
/// closes the purchase unrewarded; every other failure leaves it open, asked again in this run and at the next start.
/// </remarks>
public sealed partial class InAppPurchaseService : IInAppPurchaseService, IInitialize, IDisposable
{
    public const string STORE_CATEGORY_COINS = StoreCategories.CoinPacks;
    public const string STORE_CATEGORY_BUNDLES = StoreCategories.Bundle;

    public const string HomeScreen = "home";
    public const string ShopStoreType = "store";
    public const string BundleClickType = "bundle_click";
    public const string ItemClickType = "item_click";
    public const string SuccessType = "success";
    public const string CancelType = "cancel";
    public const string FailType = "fail";
    public const string OfferPurchaseEarnType = "offer_purchase";
    public const string BundleEarnType = "buy_bundle_iap";
    public const string CoinEarnType = "buy_coin_iap";
    public const string StarterPackOfferType = "starter_pack";
    public const string BlackFridayOfferType = "black_friday";
    public const string LobbyScreen = "lobby";
    public const string OfferCurrency = "dollar";

    public const string InitializeFailedFormat = "OnStoreInitializeFailed - reason: {0}";
    public const string PurchaseFailedFormat = "OnStorePurchaseFailed - prod: {0} reason: {1}";
    public const string ExceptionFormat = "Exception type: {0}";
    public const string DeferredLine = "Shouldn't get deferred purchase!";
    public const string GrantWaitsFormat = "[Store] The grant of {0} ({1}) is not settled yet ({2}); the purchase stays open and its grant is asked again in {3} s.";

    /// <summary>The backend's codes for an order the store's record refuses: the only refusals that close a purchase unrewarded.</summary>
    public static readonly IReadOnlyList<string> RecordRefusalCodes = ["receipt_invalid", "receipt_unknown", "receipt_foreign", "receipt_mismatch"];

    /// <summary>The backend's code for an order it granted before under another request.</summary>
    public const string AlreadyGrantedCode = "receipt_used";

    /// <summary>The first wait before a grant without an answer is asked again; each later one doubles, up to <see cref="LongestGrantRetry"/>.</summary>
    public static readonly TimeSpan FirstGrantRetry = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan LongestGrantRetry = TimeSpan.FromMinutes(2);

    private readonly EconomySystem _economy;
    private readonly EnergiesSystem _energies;
    private readonly InventorySystem _inventory;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly TimeService _timeService;
    private readonly PlayerDataService _playerData;
    private readonly Func<IStoreService?> _storeLookup;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly Dictionary<string, Queue<string>> _refused = new(StringComparer.Ordinal);
    private IReadOnlyList<StoreItem> _storeItems = [];
    private IReadOnlyList<StoreProduct> _products = [];
    private IDisposable? _economyObserver;
    private IStoreService? _store;
    private bool _initialising;
    private bool _subscribed;
    private bool _disposed;
    private string _purchaseTriggerLocation = string.Empty;

    /// <param name="app">Hands out the store service once the framework's start registered it.</param>
    /// <param name="store">A store service of its own, used when no app is given.</param>
    [Injected]
    public InAppPurchaseService(EconomySystem economy, EnergiesSystem energies, InventorySystem inventory, SignalBus signalBus, GameEngine engine,
        TimeService timeService, PlayerDataService playerData, [Injected(Optional = true)] TarnwellApp? app = null,
        [Injected(Optional = true)] IStoreService? store = null)
    {
        _economy = economy ?? throw new ArgumentNullException(nameof(economy));
        _energies = energies ?? throw new ArgumentNullException(nameof(energies));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _storeLookup = app is not null ? () => app.IsAlive ? app.StoreService : null : () => store;
    }

    /// <summary>True after the store reported itself initialised, false after an initialisation failure.</summary>
    public bool IsPurchasingReady { get; private set; }

    /// <summary>The economy's store items as last seen, in catalogue order.</summary>
    public IReadOnlyList<StoreItem> StoreItems => _storeItems;

    /// <summary>The products the store reported at its initialisation.</summary>
    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>The store type of the latest purchase request; it labels the earn events of later grants.</summary>
    public string PurchaseTriggerLocation => _purchaseTriggerLocation;

    public void Initialize()
    {
        _economyObserver = _economy.AddObserver(OnEconomyChanged);
        _storeItems = _economy.StoreItems;
        _signalBus.Subscribe<OnRequestToPurchaseItemSignal>(TryMakePurchase);
        _subscribed = true;
        SetUpStoreWhenRegisteredAsync().Forget("store set-up");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnRequestToPurchaseItemSignal>(TryMakePurchase);
            _subscribed = false;
        }

        _economyObserver?.Dispose();
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    /// <summary>Starts the purchase of the requested item; its outcome arrives as the granted or failed signal.</summary>
    public void TryMakePurchase(OnRequestToPurchaseItemSignal signal) => TryMakePurchaseAsync(signal).Forget("purchase of " + signal.ItemID);

    /// <summary>A JSON object of reward id to the least count of each guaranteed reward: currencies, then items, then energies.</summary>
    public static string ItemContentsToJson(StoreItem storeItem)
    {
        ArgumentNullException.ThrowIfNull(storeItem);
        var guaranteed = storeItem.Rewards.Guaranteed;
        var contents = new OrderedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (id, range) in guaranteed.Currencies)
        {
            contents.TryAdd(id, range.Min);
        }

        foreach (var (id, range) in guaranteed.Items)
        {
            contents.TryAdd(id, range.Min);
        }

        foreach (var (id, range) in guaranteed.Energies)
        {
            contents.TryAdd(id, range.Min);
        }

        return JsonSerializer.Serialize(contents);
    }

    /// <summary>How an item's grant is reported as earned: an offer, a bundle of items or energies, or coins alone.</summary>
    public static string EarnType(StoreItemData data, StoreItem item)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(item);
        if (data.SurfacedBundle || data.BlackFridayBundle)
        {
            return OfferPurchaseEarnType;
        }

        var guaranteed = item.Rewards.Guaranteed;
        return guaranteed.Items.Count > 0 || guaranteed.Energies.Count > 0 ? BundleEarnType : CoinEarnType;
    }

    private async Task SetUpStoreWhenRegisteredAsync()
    {
        // The framework registers the store once its tiers have finished, which may be after the project started.
        if (_storeLookup() is null)
        {
            await _engine.Async.WaitUntil(() => _storeLookup() is not null, _lifetime.Token).ConfigureAwait(true);
        }

        SetUpStore(_storeLookup()!);
    }

    private void SetUpStore(IStoreService store)
    {
        _store = store;
        store.AddInitializedHandler(OnStoreInitialized);
        store.AddInitializeFailedHandler(OnStoreInitializeFailed);
        store.AddPurchaseFailedHandler(OnStorePurchaseFailed);
        store.AddPurchaseCompleteHandler(GrantAsync);
        store.AddPurchaseDeferredHandler(_ => EngineConsole.LogError(DeferredLine));
        InitialiseStoreIfDue();
    }

    private void OnEconomyChanged(EconomySystem economy)
    {
        _storeItems = economy.StoreItems;
        InitialiseStoreIfDue();
    }

    private void InitialiseStoreIfDue()
    {
        // One initialisation at a time: economy changes while the store starts would otherwise each start another.
        if (_disposed || _store is not { Initialized: false } store || _storeItems.Count == 0 || _initialising)
        {
            return;
        }

        var definitions = _storeItems
            .Where(i => !string.IsNullOrEmpty(i.Cost.Sku))
            .Select(i => new StoreProductDefinition(i.Cost.Sku!, StoreProductType.Consumable))
            .DistinctBy(d => d.ProductId, StringComparer.Ordinal)
            .ToArray();
        _initialising = true;
        try
        {
            store.Initialize(definitions);
        }
        catch
        {
            _initialising = false;
            throw;
        }
    }

    private void OnStoreInitialized(IReadOnlyList<StoreProduct> products)
    {
        _initialising = false;
        _products = products;
        IsPurchasingReady = true;
    }

    private void OnStoreInitializeFailed(StoreInitializationFailureReason reason)
    {
        _initialising = false;
        EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, InitializeFailedFormat, reason));
        IsPurchasingReady = false;
    }

    private async Task TryMakePurchaseAsync(OnRequestToPurchaseItemSignal signal)
    {
        var item = ItemForId(signal.ItemID);
        _purchaseTriggerLocation = signal.StoreType ?? string.Empty;
        if (item is null)
        {
            EngineConsole.LogError("Item for ID: " + signal.ItemID + " is NULL!!!");
            return;
        }

        var sku = item.Cost.Sku;
        var guaranteed = item.Rewards.Guaranteed;
        var type = guaranteed.Items.Count > 0 || guaranteed.Energies.Count > 0 ? BundleClickType : ItemClickType;
        _signalBus.Fire(new StoreFunnelAnalyticSignal(_purchaseTriggerLocation, type, string.IsNullOrEmpty(sku) ? item.Name : sku, ItemContentsToJson(item),
            string.Empty, string.Empty, HomeScreen));

        try
        {
            await _economy.PurchaseIntentAsync(item.Id, _lifetime.Token).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            // Nothing was asked of the store yet: the screens hear of the failure here, or they would wait for ever.
            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, e.Message));
            _signalBus.Fire(new PurchaseFailedSignal(FailureReason(e)));
            return;
        }

        if (!string.IsNullOrEmpty(sku))
        {
            if (_store is not { } store)
            {
                EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, PurchaseFailedFormat, sku, StorePurchaseFailureReason.PurchasingUnavailable));
                _signalBus.Fire(new PurchaseFailedSignal(StorePurchaseFailureReason.PurchasingUnavailable));
                return;
            }

            store.Purchase(sku);
            return;
        }

        try
        {
            await _economy.PurchaseAsync(item.Id, cancellationToken: _lifetime.Token).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, e.Message));
            _signalBus.Fire(new PurchaseFailedSignal(FailureReason(e)));
        }
    }

    /// <summary>A refused wallet purchase could not be paid; one without an answer did not reach the backend.</summary>
    private static StorePurchaseFailureReason FailureReason(Exception e) => e switch
    {
        BackendException { Kind: BackendErrorKind.Refused, Code: "insufficient" } => StorePurchaseFailureReason.PaymentDeclined,
        BackendException { Kind: BackendErrorKind.Offline } => StorePurchaseFailureReason.NoInternetConnection,
        _ => StorePurchaseFailureReason.Unknown,
    };

    /// <summary>The store's purchase-complete handler: its task ends once the backend acknowledged the grant.</summary>
    private async Task GrantAsync(StoreProduct product)
    {
        StoreItem item;
        try
        {
            item = ItemForSku(product.ProductId) ?? throw new InvalidOperationException("No store item has the SKU " + product.ProductId + ".");
            await SubmitGrantAsync(item, product).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Failed, the task leaves the purchase unconfirmed at the store, which hands it over again at the next start.
            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, e.Message));
            throw;
        }

        // Recorded here, wherever the grant lands (a re-delivery at start, a grant that waited while in a level), so
        // a bought offer is never offered again; the menu's offer surfacing is not always there to hear of it.
        if (TryBuild(item, GetLocalisedCostStringForProduct(item)) is { SurfacedBundle: true } or { BlackFridayBundle: true })
        {
            RecordOfferBought(_playerData, item.Id);
        }

        _signalBus.Fire(new PurchasedRewardsGrantedSignal(item.Id, product.TransactionId));

        // Reported before the store records the purchase complete: each event is stored once per transaction, so a
        // stop before the record reports again only what was not stored, and one after it finds the report in.
        await ReportGrantAsync(item, product).ConfigureAwait(true);
    }

    /// <summary>Keeps a bought offer in the player record, once, and saves it.</summary>
    public static void RecordOfferBought(PlayerDataService playerData, string itemId)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        if (!playerData.OffersBought.Contains(itemId, StringComparer.Ordinal))
        {
            playerData.OffersBought.Add(itemId);
            playerData.RequestSave();
        }
    }

    private async Task SubmitGrantAsync(StoreItem item, StoreProduct product)
    {
        var requestId = string.IsNullOrEmpty(product.TransactionId) ? null : product.TransactionId;
        var grant = _economy.PurchaseChange(item.Id, product.Receipt, requestId, keep: true);
        var wait = FirstGrantRetry;
        while (true)
        {
            // Asked again under the same id, the journal writes nothing new: it sends its waiting entry and shares its outcome.
            var outcome = (await _economy.Journal.SubmitAsync("grant of " + item.Id, [grant]).ConfigureAwait(true))[0];
            if (outcome.Status == ChangeStatus.Answered)
            {
                return;
            }

            if (outcome is { Status: ChangeStatus.Refused, Failure: { } refusal })
            {
                // The order was granted before under another request: it stands, and nothing is granted twice.
                if (string.Equals(refusal.Code, AlreadyGrantedCode, StringComparison.Ordinal))
                {
                    return;
                }

                // Only the store's record refusing the order is final: the store then closes the purchase unrewarded.
                // Any other refusal (a session, a rate limit, a record that cannot be read now) is asked again.
                if (RecordRefusalCodes.Contains(refusal.Code, StringComparer.Ordinal))
                {
                    RememberRefusal(product);
                    throw new PurchaseRefusedException(refusal.Code + ": " + refusal.Message, refusal);
                }
            }
            else if (outcome.Status != ChangeStatus.Kept)
            {
                outcome.ThrowIfNotTaken();
            }

            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, GrantWaitsFormat, item.Id, grant.RequestId, outcome.Failure?.Message,
                wait.TotalSeconds));
            await _engine.Async.Delay(wait, realtime: true, _lifetime.Token).ConfigureAwait(true);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestGrantRetry.Ticks));
        }
    }

    private async Task ReportGrantAsync(StoreItem item, StoreProduct product)
    {
        try
        {
            var data = Build(item);
            var earnType = EarnType(data, item);
            var sku = item.Cost.Sku ?? string.Empty;
            var content = ItemContentsToJson(item);
            if (data.SurfacedBundle || data.BlackFridayBundle)
            {
                FireOfferFunnel(data, SuccessType, product.TransactionId);
            }

            var guaranteed = item.Rewards.Guaranteed;
            await _economy.RefreshAsync(_lifetime.Token).ConfigureAwait(true);
            foreach (var (id, range) in guaranteed.Currencies)
            {
                FireEarn(id, earnType, sku, product.TransactionId, range.Min);
            }

            if (guaranteed.Energies.Count > 0)
            {
                await _energies.RefreshAsync(_lifetime.Token).ConfigureAwait(true);
                foreach (var (id, range) in guaranteed.Energies)
                {
                    FireEarn(id, earnType, sku, product.TransactionId, range.Min);
                }
            }

            if (guaranteed.Items.Count > 0)
            {
                await _inventory.RefreshAsync(_lifetime.Token).ConfigureAwait(true);
                foreach (var (id, range) in guaranteed.Items)
                {
                    FireEarn(id, earnType, sku, product.TransactionId, range.Min);
                }
            }

            _signalBus.Fire(new StoreFunnelAnalyticSignal(ShopStoreType, SuccessType, sku, content, product.TransactionId, string.Empty, HomeScreen));
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            // The grant stands; only its report is cut short.
            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, e.Message));
        }
    }

    private void FireEarn(string currency, string type, string sku, string transactionId, long amount) =>
        _signalBus.Fire(new EconEarnAnalyticSignal(currency, type, sku, transactionId, string.Empty, (int)Math.Clamp(amount, int.MinValue, int.MaxValue),
            _purchaseTriggerLocation));

    // The store reports a refused grant by product alone; the transaction goes with it so the player is told once.
    private void RememberRefusal(StoreProduct product)
    {
        if (!_refused.TryGetValue(product.ProductId, out var transactions))
        {
            _refused[product.ProductId] = transactions = new Queue<string>();
        }

        transactions.Enqueue(product.TransactionId);
    }

    private string RefusedTransaction(string productId, StorePurchaseFailureReason reason) =>
        reason == StorePurchaseFailureReason.GrantRefused && _refused.TryGetValue(productId, out var transactions) && transactions.TryDequeue(out var transaction)
            ? transaction
            : string.Empty;

    private void OnStorePurchaseFailed(string productId, StorePurchaseFailureReason reason)
    {
        EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, PurchaseFailedFormat, productId, reason));
        _signalBus.Fire(new PurchaseFailedSignal(reason, RefusedTransaction(productId, reason)));
        if (ItemForSku(productId) is not { } item)
        {
            return;
        }

        _signalBus.Fire(new StoreFunnelAnalyticSignal(ShopStoreType, reason == StorePurchaseFailureReason.UserCancelled ? CancelType : FailType, productId,
            ItemContentsToJson(item), string.Empty, string.Empty, HomeScreen));
        var data = Build(item);
        if (data.SurfacedBundle || data.BlackFridayBundle)
        {
            FireOfferFunnel(data, FailType, string.Empty);
        }
    }

    private void FireOfferFunnel(StoreItemData data, string step, string transactionId)
    {
        var starter = data.SurfacedBundle;
        var showCount = starter ? _playerData.PlayerOfferShownCount : _playerData.PlayerBlackFridayShownCount;
        var now = _timeService.ServerTime;
        var remaining = starter
            ? (float)(_playerData.OfferEndDateTime - DateTimeUtils.FromEpochSeconds(now)).TotalSeconds
            : data.StartUnixTimestamp + data.OfferLiveTimeSeconds - now;
        _signalBus.Fire(new OfferFunnelSignal(starter ? StarterPackOfferType : BlackFridayOfferType, data.ItemId, LobbyScreen, step, showCount, data.JsonRewardString,
            OfferCurrency, data.CostValue, remaining, string.Empty, transactionId));
    }

}
