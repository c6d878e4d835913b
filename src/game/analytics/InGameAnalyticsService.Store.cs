/*
 * Reports store, coin and offer signals as analytics events. Each handler builds the base data,
 * adds the signal's fields and hands them to TrackEvent; earning and spending also carry the state
 * of the current level. Where a transaction id is at hand, the store funnel, the offer funnel and
 * earnings pass a once key, and a null key means a plain send.
 */
namespace Game.Analytics;

// The store's and the economy's events: the store funnel, coins earned and spent, and the bundle offers. What a
// purchase's grant reports is sent once per transaction: the platform hands an unconfirmed purchase over again at the
// next start, and its grant is reported again.
public sealed partial class InGameAnalyticsService
{
    /// <summary>The once key of what a purchase earned: the transaction, then the reward, as a grant reports each reward once.</summary>
    private static string EarnOnceKey(string transactionId, string currency) => transactionId + "/" + currency;

    /// <summary>
    /// Only the success step gets a key. Step "success" with id "T1" gives "T1"; "cancel" with "T1"
    /// gives null, and so does "success" with an empty id, and both are then sent at every call.
    /// </summary>
    private static string? SuccessOnceKey(string step, string success, string transactionId) =>
        string.Equals(step, success, StringComparison.Ordinal) && !string.IsNullOrEmpty(transactionId) ? transactionId : null;

    private void OnStoreFunnelSignal(StoreFunnelAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["store_type"] = signal.StoreType;
        data["type"] = signal.Type;
        data["item"] = signal.Item;
        data["item_content"] = signal.ItemContent;
        AddWhenNotEmpty(data, "transaction_id", signal.TransactionId);
        AddWhenNotEmpty(data, "location", signal.Location);
        data["screen"] = signal.Screen;
        TrackEvent(EventStoreFunnel, data, SuccessOnceKey(signal.Type, StoreFunnelSuccess, signal.TransactionId));
    }

    private void OnEconEarnSignal(EconEarnAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        // Has to follow PopulateLevelData, whose level_type it replaces; without a location the
        // level's own type stays.
        if (!string.IsNullOrEmpty(signal.EarnLocation))
        {
            data["level_type"] = signal.EarnLocation;
        }

        // This reward belongs to an event, not to a level. With EarnLocation "e7", level_id
        // becomes "e7", level_type "progression_event", and level_number goes; removing it does
        // nothing for a challenge level, which has none.
        if (string.Equals(signal.Type, EarnProgressionEventReward, StringComparison.Ordinal))
        {
            data.Remove("level_number");
            data["level_id"] = signal.EarnLocation;
            data["level_type"] = EventTypeProgressionEvent;
        }

        data["currency"] = signal.Currency;
        data["type"] = signal.Type;
        AddWhenNotEmpty(data, "sku", signal.Sku);
        AddWhenNotEmpty(data, "transaction_id", signal.TransactionId);
        AddWhenNotEmpty(data, "redeemed_code", signal.RedeemedCode);
        data["amount"] = Text(signal.Amount);
        // The currency is part of the key so that one purchase can report several rewards:
        // "T1/coins" and "T1/lives" both go out, and a second "T1/coins" does not. Earnings
        // without a transaction have no key and go out each time.
        TrackEvent(EventEconEarn, data, string.IsNullOrEmpty(signal.TransactionId) ? null : EarnOnceKey(signal.TransactionId, signal.Currency));
    }

    private void OnEconSpendSignal(EconSpendAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["currency"] = signal.Currency;
        data["type"] = signal.Type;
        data["amount"] = Text(signal.Amount);
        TrackEvent(EventEconSpend, data);
    }

    private void OfferForceShown(ShownBundleOfferForcedPopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["bundleID"] = signal.BundleID;
        TrackEvent(EventBundleOfferForcedShown, data);
    }

    private void PlayerOpenedBundleOffer() => TrackEvent(EventPlayerOpenedOfferPopup, GetBaseEventData());

    private void PlayerPurchasedBundleOffer(SuccessfulBundleOfferPurchaseAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["bundleID"] = signal.BundleID;
        TrackEvent(EventSuccessfulBundleOfferPurchase, data);
    }

    private void OnOfferFunnelSignal(OfferFunnelSignal signal)
    {
        var data = GetBaseEventData();
        data["offer_type"] = signal.OfferType;
        data["offer_id"] = signal.OfferId;
        AddWhenNotEmpty(data, "source", signal.Source);
        data["screen"] = signal.Screen;
        data["step"] = signal.Step;
        data["offer_show_count"] = Text(signal.OfferShowCount);
        data["item_list"] = signal.ItemList;
        data["currency"] = signal.Currency;
        data["amount"] = Text(signal.Amount);
        data["remaining_time"] = Text(signal.RemainingTime);
        // Other steps carry no transaction_id, even when the signal has one.
        if (string.Equals(signal.Step, OfferStepSuccess, StringComparison.Ordinal))
        {
            data["transaction_id"] = signal.TransactionId;
        }

        TrackEvent(EventOfferFunnel, data, SuccessOnceKey(signal.Step, OfferStepSuccess, signal.TransactionId));
    }
}
