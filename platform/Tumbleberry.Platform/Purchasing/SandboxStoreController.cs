using System.Net;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Purchasing;

/// <summary>
/// Purchasing over the sandbox store: the catalogue is read from it, each purchase is asked of the player in the
/// purchase dialog and then reported to the store, and a bought product stays unconfirmed there until the game
/// confirms it; whatever is unconfirmed is handed to the listener again at the next start. A purchase whose answer was
/// lost is reported pending, and the store is asked for its unconfirmed purchases until it answers, so one it did
/// record is handed over in the same run. Its state is touched on the engine's loop only: answers from the wire are
/// posted back there.
/// </summary>
internal sealed class SandboxStoreController : IStoreController, IStoreExtensionProvider, IPlayStoreExtensions
{
    private const string Bought = "bought";
    private const string Cancelled = "cancelled";
    private const string Declined = "declined";

    // How often a start refused for want of a session is tried, a pending retry apart.
    private const int StartSessionTries = 5;

    // How often the store is read again after its answer came back with nothing new: a purchase whose answer was lost
    // may be recorded after that first read.
    private const int EmptyRefetches = 3;

    private readonly GameEngine _engine;
    private readonly IPurchaseListener _listener;
    private readonly CatalogueBuilder _builder;
    private readonly SandboxStoreClient _client;
    private readonly IPurchaseDialog _dialog;
    private readonly TimeSpan _pendingRetry;

    // Purchase tokens handed to the listener in this run: a fetch of the store's unconfirmed purchases hands only new ones.
    private readonly HashSet<string> _handed = new(StringComparer.Ordinal);
    private bool _refetching;

    // SKUs bought and not yet confirmed: the store would refuse a second purchase of them.
    private readonly HashSet<string> _unconfirmed = new(StringComparer.Ordinal);
    private bool _asking;

    public SandboxStoreController(GameEngine engine, SandboxStoreSettings settings, IPurchaseListener listener, CatalogueBuilder builder)
    {
        _engine = engine;
        _listener = listener;
        _builder = builder;
        _client = new SandboxStoreClient(settings);
        _dialog = settings.Dialog ?? new CanvasPurchaseDialog(engine);
        _pendingRetry = settings.PendingRetry;
        Products = new ProductCollection([]);
    }

    public ProductCollection Products { get; private set; }

    public void Start() => _ = StartAsync();

    public void InitiatePurchase(string productId)
    {
        var product = Products.WithID(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            Fail(product ?? Unknown(productId), PurchaseFailureReason.ProductUnavailable, "The store does not sell this product.");
            return;
        }

        if (_asking || _unconfirmed.Contains(product.Definition.StoreSpecificId))
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending, "A purchase of this product is already under way.");
            return;
        }

        _asking = true;
        var metadata = product.Metadata;
        _dialog.Show(new PurchaseDialogRequest(metadata.LocalizedTitle, metadata.LocalizedDescription, metadata.LocalizedPriceString),
            answer => _ = AnsweredAsync(product, answer));
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.PurchaseToken is not { } token)
        {
            EngineConsole.LogWarning("Purchasing: " + product.Definition.Id + " has no purchase to confirm.");
            return;
        }

        _ = ConfirmAsync(product, token);
    }

    public T GetExtension<T>()
        where T : IStoreExtension =>
        this is T extension ? extension : throw new NotSupportedException("This platform has no " + typeof(T).Name + ".");

    public void RestoreTransactions(Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = RestoreAsync(callback);
    }

    private async Task StartAsync()
    {
        List<WireProduct> offered;
        List<WirePurchase> pending;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                offered = await _client.GetProductsAsync().ConfigureAwait(false);
                pending = await _client.GetPendingAsync().ConfigureAwait(false);
                break;
            }
            catch (SandboxStoreException e) when (e.Status == HttpStatusCode.Unauthorized && attempt < StartSessionTries)
            {
                // The session may be signing in or being renewed at this very start: asked again shortly.
                await Task.Delay(_pendingRetry, ProcessClock.Current).ConfigureAwait(false);
            }
            catch (SandboxStoreException e)
            {
                OnLoop(() => _listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, e.Message));
                return;
            }
        }

        OnLoop(() =>
        {
            Products = Catalogue(offered);
            if (!Products.All.Any(p => p.AvailableToPurchase))
            {
                _listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "The store sells none of the game's products.");
                return;
            }

            // As a phone's store does, what an earlier run left unconfirmed comes before the store reports itself ready.
            Deliver(pending);
            _listener.OnInitialized(this, this);
        });
    }

    private ProductCollection Catalogue(List<WireProduct> offered)
    {
        var bySku = offered.GroupBy(p => p.Sku, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return new ProductCollection(_builder.Products.Select(declared =>
        {
            var storeId = declared.Ids.For(StoreNames.Current) ?? declared.Id;
            var definition = new ProductDefinition(declared.Id, storeId, declared.Type);
            return bySku.TryGetValue(storeId, out var p)
                ? new Product(definition, new ProductMetadata(p.PriceText, p.Title, p.Description, p.Currency, p.Price), true)
                : new Product(definition, ProductMetadata.None, false);
        }));
    }

    private void Deliver(IEnumerable<WirePurchase> purchases)
    {
        foreach (var purchase in purchases)
        {
            if (Products.WithStoreSpecificID(purchase.Sku) is not { } product)
            {
                EngineConsole.LogWarning("Purchasing: an unconfirmed purchase of " + purchase.Sku + " is for a product the game no longer declares.");
                continue;
            }

            if (!_handed.Contains(purchase.PurchaseToken))
            {
                Hand(product, purchase);
            }
        }
    }

    private void Hand(Product product, WirePurchase purchase)
    {
        _handed.Add(purchase.PurchaseToken);
        product.Receipt = purchase.Receipt;
        product.TransactionId = purchase.OrderId;
        product.PurchaseToken = purchase.PurchaseToken;
        _unconfirmed.Add(product.Definition.StoreSpecificId);
        EngineConsole.Log(Purchasing.HandedOverLine + product.Definition.Id + ", order " + purchase.OrderId);
        if (_listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
        {
            ConfirmPendingPurchase(product);
        }
    }

    private async Task AnsweredAsync(Product product, PurchaseAnswer answer)
    {
        var text = answer switch
        {
            PurchaseAnswer.Buy => Bought,
            PurchaseAnswer.Decline => Declined,
            _ => Cancelled,
        };
        try
        {
            var reply = await _client.PurchaseAsync(product.Definition.StoreSpecificId, text).ConfigureAwait(false);
            OnLoop(() =>
            {
                _asking = false;
                if (reply.Status == Bought && reply.Purchase is { } purchase)
                {
                    Hand(product, purchase);
                }
                else
                {
                    Fail(product, PurchaseFailureReason.UserCancelled, "The player closed the purchase.");
                }
            });
        }
        catch (SandboxStoreException e)
        {
            // A closed dialog is the player's cancellation whether or not the store heard of it.
            var reason = answer switch
            {
                PurchaseAnswer.Cancel => PurchaseFailureReason.UserCancelled,

                // No answer after the player bought: the store may have recorded it, so it is pending, not failed.
                PurchaseAnswer.Buy when e.Status is null => PurchaseFailureReason.PurchasePending,
                _ => Reason(e),
            };
            OnLoop(() =>
            {
                _asking = false;
                Fail(product, reason, e.Message);

                // The store may hold a purchase the game never heard of: it is fetched and handed over once the store answers.
                if (reason == PurchaseFailureReason.PurchasePending || (answer == PurchaseAnswer.Buy && reason == PurchaseFailureReason.ExistingPurchasePending))
                {
                    RefetchPending();
                }
            });
        }
    }

    private void RefetchPending()
    {
        if (_refetching)
        {
            return;
        }

        _refetching = true;
        _ = RefetchPendingAsync();
    }

    private async Task RefetchPendingAsync()
    {
        var emptyLeft = EmptyRefetches;
        while (true)
        {
            try
            {
                var pending = await _client.GetPendingAsync().ConfigureAwait(false);
                var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                OnLoop(() =>
                {
                    var handedBefore = _handed.Count;
                    Deliver(pending);
                    var found = _handed.Count > handedBefore;
                    if (found || emptyLeft == 0)
                    {
                        _refetching = false;
                    }

                    done.SetResult(found || emptyLeft == 0);
                });
                if (await done.Task.ConfigureAwait(false))
                {
                    return;
                }

                emptyLeft--;
            }
            catch (SandboxStoreException e)
            {
                EngineConsole.LogWarning("Purchasing: the store's unconfirmed purchases could not be read (" + e.Message + "); asked again in "
                    + _pendingRetry.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
            }

            await Task.Delay(_pendingRetry, ProcessClock.Current).ConfigureAwait(false);
        }
    }

    private static PurchaseFailureReason Reason(SandboxStoreException e) => e.Status switch
    {
        null => PurchaseFailureReason.PurchasingUnavailable,
        HttpStatusCode.PaymentRequired => PurchaseFailureReason.PaymentDeclined,
        HttpStatusCode.Conflict => PurchaseFailureReason.ExistingPurchasePending,
        HttpStatusCode.NotFound => PurchaseFailureReason.ProductUnavailable,
        _ => PurchaseFailureReason.Unknown,
    };

    private async Task ConfirmAsync(Product product, string token)
    {
        try
        {
            await _client.ConfirmAsync(token).ConfigureAwait(false);
            OnLoop(() =>
            {
                if (product.PurchaseToken == token)
                {
                    _unconfirmed.Remove(product.Definition.StoreSpecificId);
                }
            });
        }
        catch (SandboxStoreException e)
        {
            // Left unconfirmed at the store, the purchase is handed over again at the next start.
            EngineConsole.LogWarning("Purchasing: the confirmation of " + product.Definition.Id + " did not reach the store (" + e.Message + ").");
        }
    }

    private async Task RestoreAsync(Action<bool, string?> callback)
    {
        try
        {
            var pending = await _client.GetPendingAsync().ConfigureAwait(false);
            OnLoop(() =>
            {
                Deliver(pending);
                callback(true, null);
            });
        }
        catch (SandboxStoreException e)
        {
            OnLoop(() => callback(false, e.Message));
        }
    }

    private void Fail(Product product, PurchaseFailureReason reason, string message) =>
        OnLoop(() => _listener.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Definition.Id, reason, message)));

    private static Product Unknown(string productId) => new(new ProductDefinition(productId, productId, ProductType.Consumable), ProductMetadata.None, false);

    private void OnLoop(Action action) => _engine.SyncContext.Post(_ => action(), null);
}
