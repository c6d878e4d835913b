/*
 * Remembers completed purchases across restarts until game code commits them, and lets callers
 * wait for the store's initialisation outcome. Awake hooks into the store's handler lists and then
 * loads the saved list; after that each completed purchase is appended and saved, and each commit
 * removes entries and saves again. The list lives in one root object in memory, which Save mirrors
 * to a single persistence key. The outcome is kept apart from it: waiters share one task until the
 * store answers, and later callers get the remembered result.
 */
using System.Text.Json;
using Game.Store;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.Store.PurchaseHandler;

/// <summary>Registered under its own type; its operations are those of <see cref="IPurchaseHandler"/>.</summary>
public interface IPurchaseHandlerService : IService, IPurchaseHandler
{
}

/// <summary>Completed purchases the game has not yet acknowledged, and the store's initialisation outcome.</summary>
public interface IPurchaseHandler
{
    /// <summary><paramref name="onInitialization"/> hears the outcome once it is known, at once when it already is.</summary>
    void EnsureStoreInitialization(Action<bool> onInitialization);

    /// <summary>
    /// The result is true for a successful initialisation and false for a failed one; the task
    /// stays pending until the store reports either.
    /// </summary>
    Task<bool> WaitForStoreInitialization();

    /// <summary>
    /// The reliable test for open purchases, as GetStoreItemList can be null while entries exist.
    /// </summary>
    bool HasUnhandledPurchaseItem();

    /// <summary>A copy of the stored entries, receipts included; null when there is no list.</summary>
    PurchaseInfo[]? GetPurchaseItemList();

    /// <summary>The catalogue's current product for each stored entry that has one; null when none matched.</summary>
    StoreProduct[]? GetStoreItemList();

    /// <summary>
    /// Drops every stored entry, including any that the caller has not looked at.
    /// </summary>
    void CommitAll();

    /// <summary>
    /// Matches by product id alone and gives no sign when there was no entry to remove.
    /// </summary>
    void Commit(StoreProduct storeProduct);

    /// <summary>Removes the first entry of the id; false when none has it.</summary>
    bool Commit(string storeProductId);
}

/// <summary>One completed purchase as stored.</summary>
public sealed class PurchaseInfo
{
    /// <summary>
    /// Needed by JsonSerializer, which creates the object empty and then fills it through the
    /// public setters.
    /// </summary>
    public PurchaseInfo()
    {
    }

    /// <summary>
    /// Copies the values as they stand at purchase time, so a later change of price or title in the
    /// catalogue does not reach the stored entry.
    /// </summary>
    public PurchaseInfo(StoreProduct product)
    {
        ProductId = product.ProductId;
        StoreProductType = product.StoreProductDefinition.StoreProductType;
        LocalizedPriceString = product.LocalizedPriceString;
        LocalizedTitle = product.LocalizedTitle;
        LocalizedDescription = product.LocalizedDescription;
        IsoCurrencyCode = product.IsoCurrencyCode;
        LocalizedPrice = product.LocalizedPrice;
        TransactionId = product.TransactionId;
        Receipt = product.Receipt;
    }

    /// <summary>
    /// The property names of this class are the keys in the stored JSON; after a rename, that value
    /// in lists already saved would no longer be read.
    /// </summary>
    public string? ProductId { get; set; }

    public StoreProductType StoreProductType { get; set; }

    public string? LocalizedPriceString { get; set; }

    public string? LocalizedTitle { get; set; }

    public string? LocalizedDescription { get; set; }

    public string? IsoCurrencyCode { get; set; }

    public decimal LocalizedPrice { get; set; }

    public string? TransactionId { get; set; }

    public string? Receipt { get; set; }

    /// <summary>
    /// Callers get clones because the setters are public: a change to a stored object would
    /// otherwise be written by the next Save.
    /// </summary>
    public PurchaseInfo Clone() => (PurchaseInfo)MemberwiseClone();
}

/// <summary>The stored root: <c>{"purchaseInfoList":[...]}</c>.</summary>
public sealed class PurchaseDataRoot
{
    /// <summary>
    /// Null and empty both mean that nothing is unhandled; Save turns an emptied list into null.
    /// </summary>
    [System.Text.Json.Serialization.JsonPropertyName("purchaseInfoList")]
    public List<PurchaseInfo>? PurchaseInfoList { get; set; }
}

/// <summary>
/// Keeps every completed purchase in device persistence until game code commits it, so an unhandled one is still
/// known at the next start. Optional: nothing in the game registers it; one that does registers it after the store.
/// Persistence and JSON failures are logged, never thrown: a list that cannot be read counts as empty.
/// </summary>
public class PurchaseHandlerService : AbstractService, IPurchaseHandlerService
{
    /// <summary>
    /// Changing this value would leave lists saved under the old key unread.
    /// </summary>
    public const string PersistencyKey = "PurchaseHandlerPersistencyKey";

    [ServiceDependency(typeof(IStoreService))]
    private IStoreService? _storeService = null;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistence = null;

    /// <summary>
    /// The root itself is never null, but the list inside it can be.
    /// </summary>
    private PurchaseDataRoot _root = new();
    private TaskCompletionSource<bool>? _initializationWaiter;
    /// <summary>
    /// Null until the store has answered; a later answer replaces an earlier one.
    /// </summary>
    private bool? _initializationResult;

    public virtual void EnsureStoreInitialization(Action<bool> onInitialization)
    {
        ArgumentNullException.ThrowIfNull(onInitialization);
        var wait = WaitForStoreInitialization();
        // The callback runs inside this call when the outcome is known. Reading Result cannot
        // block here, since the task has completed.
        if (wait.IsCompleted)
        {
            onInitialization(wait.Result);
            return;
        }

        // Continues on the caller's context: the main thread.
        var context = SynchronizationContext.Current;
        // Runs on the thread that completes the task, then posts to the captured context, so the
        // callback comes after CompleteInitialization has moved on. Without a context it runs
        // right there.
        _ = wait.ContinueWith(done =>
        {
            if (context is null)
            {
                onInitialization(done.Result);
            }
            else
            {
                context.Post(_ => onInitialization(done.Result), null);
            }
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// All callers before the outcome share one task, so a single completion answers them together.
    /// </summary>
    public virtual Task<bool> WaitForStoreInitialization()
    {
        if (_initializationResult is { } known)
        {
            logger.Debug("WaitForStoreInitialization: Store already initialized.");
            return Task.FromResult(known);
        }

        if (_initializationWaiter is not null)
        {
            logger.Debug("WaitForStoreInitialization: Waiting existing task to resolve.");
        }
        else
        {
            logger.Debug("WaitForStoreInitialization: Starting Store Initialization listener.");
            _initializationWaiter = new TaskCompletionSource<bool>();
        }

        return _initializationWaiter.Task;
    }

    public virtual bool HasUnhandledPurchaseItem() => _root.PurchaseInfoList is { Count: > 0 };

    public virtual PurchaseInfo[]? GetPurchaseItemList() => _root.PurchaseInfoList?.Select(p => p.Clone()).ToArray();

    /// <summary>
    /// Works from the live catalogue, which is empty until the store is initialised, so null does
    /// not prove that nothing is open. With entries a, a, b and a catalogue of a and c the result
    /// is a, a: one product per matching entry, in stored order. The receipt of a stored purchase
    /// comes from GetPurchaseItemList.
    /// </summary>
    public virtual StoreProduct[]? GetStoreItemList()
    {
        if (_root.PurchaseInfoList is not { Count: > 0 } list || _storeService is null)
        {
            return null;
        }

        var products = _storeService.Products;
        var matched = new List<StoreProduct>();
        foreach (var entry in list)
        {
            foreach (var product in products)
            {
                if (string.Equals(product.ProductId, entry.ProductId, StringComparison.Ordinal))
                {
                    matched.Add(product);
                    break;
                }
            }
        }

        return matched.Count == 0 ? null : [.. matched];
    }

    public virtual void CommitAll()
    {
        if (!HasUnhandledPurchaseItem())
        {
            logger.Debug("CommitAll: Not found any product that is unhandled.");
            return;
        }

        logger.Debug("CommitAll: Committing all products.");
        _root.PurchaseInfoList!.Clear();
        // With the list now empty, Save removes the key instead of writing an empty list.
        Save();
    }

    public virtual void Commit(StoreProduct storeProduct) => Commit(storeProduct.ProductId);

    public virtual bool Commit(string storeProductId)
    {
        logger.Debug("Commit: Committing following product id {0}", storeProductId);
        // Entries are in order of arrival, so the oldest of an id goes first: after two purchases
        // of one product, one call leaves the second still open. A missing list gives -1, like an
        // id that is not found.
        var index = _root.PurchaseInfoList?.FindIndex(p => string.Equals(p.ProductId, storeProductId, StringComparison.Ordinal)) ?? -1;
        if (index < 0)
        {
            return false;
        }

        _root.PurchaseInfoList!.RemoveAt(index);
        Save();
        return true;
    }

    public virtual void Awake()
    {
        var store = _storeService ?? throw new InvalidOperationException(nameof(PurchaseHandlerService) + " needs the store service registered first.");
        store.AddPurchaseCompleteHandler(OnPurchaseCompleted);
        store.AddInitializedHandler(_ =>
        {
            logger.Debug("OnStoreInitializationSuccess: Store initialization success.");
            CompleteInitialization(true);
        });
        store.AddInitializeFailedHandler(_ =>
        {
            logger.Debug("OnStoreInitializationFail: Store initialization failed.");
            CompleteInitialization(false);
        });
        // Replaces the whole root, so it must run before the first purchase is appended. The store
        // delivers outcomes in a later frame, after this method has returned.
        Load();
    }

    public virtual void Start()
    {
    }

    /// <summary>
    /// Clears memory only; the saved text stays and is read again by the next Awake.
    /// </summary>
    public virtual void Destroy() => _root = new PurchaseDataRoot();

    /// <summary>
    /// Each delivery adds an entry, even for an id already listed. The returned task is already
    /// complete, so this handler does not hold back the store's confirmation to the platform until
    /// game code commits; from then on the saved entry is what keeps the purchase known.
    /// </summary>
    private Task OnPurchaseCompleted(StoreProduct product)
    {
        logger.Debug("OnPurchaseCompleted: new purchase completed received: {0}", product.ProductId);
        (_root.PurchaseInfoList ??= []).Add(new PurchaseInfo(product));
        Save();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The result is stored and the waiter cleared before the task completes, because continuations
    /// may run inside TrySetResult and ask again; they then find the known result. If a failure is
    /// followed by a success, earlier waiters keep false and new callers get true.
    /// </summary>
    private void CompleteInitialization(bool result)
    {
        _initializationResult = result;
        var waiter = _initializationWaiter;
        _initializationWaiter = null;
        waiter?.TrySetResult(result);
    }

    private void Load()
    {
        try
        {
            var text = _persistence?.HasKey(PersistencyKey) == true ? _persistence.GetString(PersistencyKey, null) : null;
            // A missing key, an empty text and the JSON text null all end in a fresh root.
            if (!string.IsNullOrEmpty(text) && JsonSerializer.Deserialize<PurchaseDataRoot>(text) is { } root)
            {
                _root = root;
                logger.Debug("GetPurchaseInfoFromLocalDb: Found data and parsed securely.");
                return;
            }

            _root = new PurchaseDataRoot();
            logger.Debug("GetPurchaseInfoFromLocalDb: No data retrieved from db.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            logger.Error("GetPurchaseInfoFromLocalDb: There is an exception while getting data: {0}", e.Message);
            _root = new PurchaseDataRoot();
        }
    }

    /// <summary>
    /// Called after each change of the list. While entries remain the whole root is rewritten; once
    /// none do, the key is removed.
    /// </summary>
    private void Save()
    {
        try
        {
            if (HasUnhandledPurchaseItem())
            {
                logger.Debug("SavePurchaseInfoToLocalDb: saving all unhandled data.");
                _persistence?.SetString(PersistencyKey, JsonSerializer.Serialize(_root), false);
                _persistence?.PersistData();
                return;
            }

            logger.Debug("SavePurchaseInfoToLocalDb: no data left. So clearing all data.");
            if (_persistence?.HasKey(PersistencyKey) == true)
            {
                _persistence.Remove(PersistencyKey);
                _persistence.PersistData();
            }

            // Makes GetPurchaseItemList answer null, not an empty array, once everything is
            // committed, just as after a load that found nothing.
            _root.PurchaseInfoList = null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or IOException)
        {
            logger.Error("SavePurchaseInfoToLocalDb: There is an exception while setting data: {0}", e.Message);
        }
    }
}
