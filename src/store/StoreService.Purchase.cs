/*
 * Takes a purchase from request to platform. Purchase turns away what cannot be bought, then adds
 * a pending entry and starts the CheckScreen coroutine, which asks the screen service and waits.
 * An id in _openScreenRequests ties answer, failure and time-out together: whichever removes it
 * first settles the request, and a later one finds it gone and does nothing. An allowed purchase
 * goes to the adapter, whose failures come back through OnAdapterPurchaseFailed; refusals reach
 * the handlers through PurchaseFailed.
 */
using System.Collections;
using Game.Store;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.CQ4.TIAP;
using Tumbleberry.Platform.Backend;

namespace Tarnwell.Framework.Services.Store;

// A purchase request: the refusals that come at once, then the purchase screen and its limit.
public partial class StoreService
{
    /// <summary>Longer than this without the screen's answer is a time-out.</summary>
    public const double ScreenTimeoutSeconds = 30;

    public const string ScreenAllowed = "iap_ok";
    public const string ScreenBanned = "iap_banned";
    public const string ScreenTimedOut = "did_timeout";

    public virtual void Purchase(string productId)
    {
        if (SunsetActivation.IsPhase1 || SunsetActivation.IsPhase2)
        {
            PurchaseFailed(productId, StorePurchaseFailureReason.Sunset);
            return;
        }

        if (_applicationHelper.InternetReachability == InternetReachability.NotReachable)
        {
            logger.Warn("Unable to purchase product, internet connectivity is unavailable");
            PurchaseFailed(productId, StorePurchaseFailureReason.NoInternetConnection);
            return;
        }

        // Past this check the adapter exists, so Awake has run and _pendingPurchases is set; the
        // null-forgiving use below relies on that.
        if (!Initialized)
        {
            logger.Error("Unable to purchase product, store adapter is not ready");
            PurchaseFailed(productId, StorePurchaseFailureReason.AdapterNotInitialized);
            return;
        }

        var product = GetProductWithId(productId);
        // An unknown id yields the empty product, which is not available, so it is refused here
        // too.
        if (!product.AvailableToPurchase)
        {
            logger.Error("Unable to purchase product, product {0} is not available to purchase", productId);
            PurchaseFailed(productId, StorePurchaseFailureReason.ProductUnavailable);
            return;
        }

        var pending = new PendingPurchase(product, PurchaseState.OFACCheck);
        _pendingPurchases!.Add(pending);
        SceneAttachment.AttachCoroutine(CheckScreen(pending));
    }

    /// <summary>A new screen request id: a fresh GUID in its 36-character form.</summary>
    protected string BeginCheckScreenRequest()
    {
        var id = Guid.NewGuid().ToString("D");
        _openScreenRequests.Add(id);
        return id;
    }

    /// <summary>
    /// A screen that answers within the Screen call has already removed the id, so the loop is
    /// never entered.
    /// </summary>
    private IEnumerator CheckScreen(PendingPurchase pending)
    {
        var request = BeginCheckScreenRequest();
        if (_screenService is { } screen)
        {
            screen.Screen(data => OnScreenAnswer(request, pending, data), () => OnScreenFailed(request, pending));
        }
        else
        {
            logger.Error("No purchase screen service is running");
            OnScreenFailed(request, pending);
        }

        var start = _clock();
        while (_openScreenRequests.Contains(request))
        {
            // Strictly greater: started at 100, the request still waits at 130 and times out on
            // the first frame after it.
            if (_clock() - start > ScreenTimeoutSeconds)
            {
                _openScreenRequests.Remove(request);
                logger.Debug("OFAC Service request has exceed timeout {0}", ScreenTimeoutSeconds);
                // Removed before the handlers are told, so they no longer find the purchase in
                // flight.
                _pendingPurchases?.Remove(pending);
                TrackOFACRequestResponse(ScreenTimedOut);
                PurchaseFailed(pending.ProductId, StorePurchaseFailureReason.OFACTimeOut);
            }

            yield return null;
        }
    }

    private void OnScreenAnswer(string request, PendingPurchase pending, ScreenData data)
    {
        var open = _openScreenRequests.Contains(request);
        logger.Debug("Screen Request finalized via Timeout error?: {0}", !open);
        if (open)
        {
            _openScreenRequests.Remove(request);
            OnScreenRequestSuccess(pending, !data.IsIAPBlocked);
        }
    }

    /// <summary>
    /// No answer counts as a refusal: the purchase fails as OFACBlocked and is tracked as banned,
    /// just like a blocked player.
    /// </summary>
    private void OnScreenFailed(string request, PendingPurchase pending)
    {
        logger.Debug("Screen Request has failed.");
        if (_openScreenRequests.Remove(request))
        {
            OnScreenRequestSuccess(pending, false);
        }
    }

    protected void OnScreenRequestSuccess(PendingPurchase pending, bool allowed)
    {
        ArgumentNullException.ThrowIfNull(pending);
        if (allowed)
        {
            TrackOFACRequestResponse(ScreenAllowed);
            // Set before the adapter is called, because FirstPurchasing matches only this state
            // and an outcome reported during the call must find its entry.
            pending.PurchaseState = PurchaseState.Purchasing;
            _adapter?.Purchase(pending.ProductId);
            return;
        }

        TrackOFACRequestResponse(ScreenBanned);
        _pendingPurchases?.Remove(pending);
        PurchaseFailed(pending.ProductId, StorePurchaseFailureReason.OFACBlocked);
    }

    protected void TrackOFACRequestResponse(string type) =>
        _analyticsService?.TrackEvent(TIAPServiceConsts.AnalyticsEventName, new Dictionary<string, string?> { ["type"] = type });

    /// <summary>
    /// The handlers are told even when no pending entry matches, as for a failure the platform
    /// reports without a request from here.
    /// </summary>
    private void OnAdapterPurchaseFailed(string productId, StorePurchaseFailureReason reason)
    {
        if (FirstPurchasing(productId) is { } pending)
        {
            _pendingPurchases!.Remove(pending);
        }

        PurchaseFailed(productId, reason);
    }

    /// <summary>
    /// With two requests for one product, the oldest already handed to the platform is taken; one
    /// still being screened is skipped. Gives null once Destroy has dropped the list.
    /// </summary>
    private PendingPurchase? FirstPurchasing(string productId) =>
        _pendingPurchases?.FirstOrDefault(p => p.PurchaseState == PurchaseState.Purchasing && string.Equals(p.ProductId, productId, StringComparison.Ordinal));

    private void PurchaseFailed(string productId, StorePurchaseFailureReason reason) => Raise(_purchaseFailed, h => h(productId, reason));
}
