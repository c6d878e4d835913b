/*
 * Drives purchases end to end: a request enters the game's store layer, a sandbox store takes the
 * test's answer, and the backend grants the rewards. PurchaseWorld holds these together and
 * records the signals fired, which the tests read back beside the wallet, the store's pending
 * orders and the counted revenue. A purchase test starts a world, waits until it is ready,
 * requests an item and runs the store until a signal or count appears. The later tests alter the
 * wire to the backend to show that a paid order is granted once, or closed unrewarded when the
 * order is refused.
 */
using Game.Analytics;
using Game.Shop;
using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameScreens.Store;

/// <summary>Purchases through the game's store layer against the real sandbox store, store service and backend.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class InAppPurchaseServiceTests
{
    [Fact]
    public async Task The_store_is_initialised_with_every_item_that_has_a_sku_and_the_shop_reads_their_prices()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();

        // Items priced only in game currency have no SKU and are left out; the comparison also
        // fixes the order in which products come back.
        var skus = world.Service.StoreItems.Where(i => !string.IsNullOrEmpty(i.Cost.Sku)).Select(i => i.Cost.Sku).ToArray();
        Assert.Equal(skus, world.Service.Products.Select(p => p.ProductId));
        var packs = world.Service.GetStoreCategoryItems(StoreCategories.CoinPacks);
        Assert.Equal(["coin_pack_1", "coin_pack_2", "coin_pack_3"], packs.Select(p => p.ItemId));
        Assert.Equal(["$0.99", "$2.99", "$4.99"], packs.Select(p => p.Cost));
        Assert.Equal(0.99f, packs[0].CostValue);

        // The offers' items are not listed with the others; the offer services find them.
        Assert.Equal(["bundle_power"], world.Service.GetStoreCategoryItems(StoreCategories.Bundle).Select(p => p.ItemId));
        Assert.Equal("bundle_starter", world.Service.GetSurfacedBundle()!.ItemId);
        Assert.Equal("bundle_black_friday", world.Service.GetBlackFridayBundle()!.ItemId);
    }

    [Fact]
    public async Task A_bought_coin_pack_is_granted_then_the_wallet_refreshed_then_one_earn_event_per_currency_is_sent()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        // Taken before the request, since the reward is checked as a change of the wallet and not
        // against a fixed balance.
        var before = world.Coins;

        world.Request("coin_pack_1");
        world.Store.Answer(PurchaseAnswer.Buy);
        world.Store.RunUntil(() => world.FiredOf<StoreFunnelAnalyticSignal>().Any(f => f.Type == "success"));
        // The success event is reported before the store records the purchase, so confirmation
        // needs a wait of its own.
        Assert.True(await world.Store.DrainedAsync(), "the purchase was not confirmed at the store");

        Assert.Equal(before + 1000, world.Coins);
        var transaction = world.Store.Completed.Single().TransactionId;
        var request = world.FiredOf<StoreFunnelAnalyticSignal>().First();
        // The click has no transaction yet; the success event checked next carries the store's.
        Assert.Equal(new StoreFunnelAnalyticSignal("store", "item_click", "tumbleberry.coins.1", "{\"coins\":1000}", "", "", "home"), request);
        Assert.Equal(new StoreFunnelAnalyticSignal("store", "success", "tumbleberry.coins.1", "{\"coins\":1000}", transaction, "", "home"),
            world.FiredOf<StoreFunnelAnalyticSignal>().Last());
        Assert.Equal([new EconEarnAnalyticSignal("coins", "buy_coin_iap", "tumbleberry.coins.1", transaction, "", 1000, "store")],
            world.FiredOf<EconEarnAnalyticSignal>());

        // The granted signal comes before the refresh; the earn event after the refresh showed the new balance.
        var granted = world.Fired.FindIndex(s => s is PurchasedRewardsGrantedSignal { StoreItemID: "coin_pack_1" });
        var earned = world.Fired.FindIndex(s => s is EconEarnAnalyticSignal);
        // Searches backwards from the earn event, so it finds the last wallet sighting before it.
        var refreshed = world.Fired.FindLastIndex(earned, s => s is PurchaseWorld.WalletSeen);
        // Also fails when no grant was fired: FindIndex then gives -1, below the range.
        Assert.InRange(granted, 0, refreshed - 1);
        Assert.Equal(before + 1000, ((PurchaseWorld.WalletSeen)world.Fired[refreshed]).Coins);
        Assert.Single(world.Store.Analytics.Revenue);
        Assert.Empty(world.FiredOf<OfferFunnelSignal>());
    }

    [Theory]
    [InlineData("bundle_starter", "offer_popup", "offer_purchase", 2000, 3.99f)]
    [InlineData("bundle_power", "store", "buy_bundle_iap", 1500, 5.99f)]
    public async Task A_bought_bundle_grants_its_coins_items_and_lives_with_the_earn_type_of_its_kind(string itemId, string storeType, string earnType, int coins,
        float price)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        // Set before the purchase because the offer event reports this count; it comes back as
        // OfferShowCount 2.
        world.PlayerData.PlayerOfferShownCount = 2;
        var before = world.Coins;

        world.Request(itemId, storeType);
        world.Store.Answer(PurchaseAnswer.Buy);
        world.Store.RunUntil(() => world.FiredOf<StoreFunnelAnalyticSignal>().Any(f => f.Type == "success"));

        Assert.Equal(before + coins, world.Coins);
        Assert.Equal(("bundle_click", storeType), (world.FiredOf<StoreFunnelAnalyticSignal>().First().Type, world.FiredOf<StoreFunnelAnalyticSignal>().First().StoreType));
        var earned = world.FiredOf<EconEarnAnalyticSignal>().ToArray();
        // The earn events of one purchase share their type and place: offer_purchase from
        // offer_popup for the starter, buy_bundle_iap from store for the other bundle.
        Assert.All(earned, e => Assert.Equal((earnType, storeType), (e.Type, e.EarnLocation)));
        Assert.Equal(coins, earned.Single(e => e.Currency == "coins").Amount);
        Assert.Equal(["powerup_hammer", "powerup_shake", "powerup_fertilizer"], earned.Where(e => e.Currency.StartsWith("powerup", StringComparison.Ordinal)).Select(e => e.Currency));
        var offers = world.FiredOf<OfferFunnelSignal>().ToArray();
        // Only the starter is reported as an offer, so the price and shown count are checked for
        // that row alone.
        if (earnType != "offer_purchase")
        {
            Assert.Empty(offers);
            return;
        }

        // The starter pack also grants lives, and reports the offer's success with the player's shown count.
        Assert.Equal(["coins", "lives", "powerup_hammer", "powerup_shake", "powerup_fertilizer"], earned.Select(e => e.Currency));
        var offer = Assert.Single(offers);
        Assert.Equal(("starter_pack", itemId, "success", 2, "dollar", price), (offer.OfferType, offer.OfferId, offer.Step, offer.OfferShowCount, offer.Currency, offer.Amount));
        Assert.Equal(world.Store.Completed.Single().TransactionId, offer.TransactionId);
    }

    [Fact]
    public async Task A_coin_priced_item_the_wallet_cannot_pay_fails_with_the_failure_signal_and_takes_nothing()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        var before = world.Coins;
        // Guards the premise: with enough coins the purchase could succeed, and the test would
        // wait for a failure that does not come.
        Assert.True(before < 900, "the seed's wallet pays for the lives pack: the test needs a short wallet");

        world.Request("lives_pack", "out_of_lives");
        // The test gives no store answer: a payment in coins fails without the sandbox store,
        // which is why Completed stays empty.
        world.Store.RunUntil(() => world.FiredOf<PurchaseFailedSignal>().Any());

        Assert.Equal(StorePurchaseFailureReason.PaymentDeclined, world.FiredOf<PurchaseFailedSignal>().Single().StorePurchaseFailureReason);
        Assert.Equal(before, world.Coins);
        // The single funnel event names the item as Lives, where the coin pack reported its SKU.
        // No success or cancel step joins it.
        Assert.Equal("Lives", world.FiredOf<StoreFunnelAnalyticSignal>().Single().Item);
        Assert.Empty(world.Store.Completed);
    }

    [Fact]
    public async Task A_purchase_the_player_cancels_fires_the_failure_with_reason_five_and_a_cancel_funnel_step()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();

        world.Request("coin_pack_2");
        world.Store.Answer(PurchaseAnswer.Cancel);
        world.Store.RunUntil(() => world.FiredOf<PurchaseFailedSignal>().Any());

        Assert.Equal(StorePurchaseFailureReason.UserCancelled, world.FiredOf<PurchaseFailedSignal>().Single().StorePurchaseFailureReason);
        // Pins the number behind the name, so that reordering the enum's members shows up here.
        Assert.Equal(5, (int)StorePurchaseFailureReason.UserCancelled);
        Assert.Equal(["item_click", "cancel"], world.FiredOf<StoreFunnelAnalyticSignal>().Select(f => f.Type));
        Assert.Empty(world.FiredOf<PurchasedRewardsGrantedSignal>());
    }

    [Fact]
    public async Task A_request_for_an_unknown_item_sends_nothing()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();

        world.Request("no_such_item");
        // There is no signal to wait for, so the world is left to settle, which gives an unwanted
        // one the chance to appear.
        world.Store.Frames.Settle(10);

        Assert.Equal([typeof(OnRequestToPurchaseItemSignal)], world.Fired.Where(s => s is not PurchaseWorld.WalletSeen).Select(s => s.GetType()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_grant_whose_answer_is_lost_is_asked_again_under_its_transaction_id_and_granted_once(bool reachedTheBackend)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        var before = world.Coins;
        // The two rows lose the answer at different points: before the backend has seen the grant,
        // or after it has carried it out. The game cannot tell them apart, so both need the same
        // repeated request.
        world.Wire.Cut = true;
        world.Wire.AfterTheBackend = reachedTheBackend;

        world.Request("coin_pack_3");
        world.Store.Answer(PurchaseAnswer.Buy);
        // A second send proves the retry; until one is answered the order stays open at the store
        // and no reward is announced.
        world.Store.RunUntil(() => world.Wire.PurchasesSent >= 2);
        Assert.Empty(world.FiredOf<PurchasedRewardsGrantedSignal>());
        Assert.Single(await world.Store.PendingOrders());

        world.Wire.Cut = false;
        world.Store.RunUntil(() => world.FiredOf<StoreFunnelAnalyticSignal>().Any(f => f.Type == "success"));
        Assert.True(await world.Store.DrainedAsync(), "the purchase was not confirmed once granted");

        // The gain is 8000 in both rows: where the first request had already credited the wallet,
        // the repeat under the same transaction id must not make it 16000.
        Assert.Equal(before + 8000, world.Coins);
        Assert.Single(world.FiredOf<PurchasedRewardsGrantedSignal>());
        Assert.Single(world.Store.Analytics.Revenue);
    }

    [Fact]
    public async Task A_grants_earn_and_success_events_are_reported_before_the_store_records_the_purchase_and_counts_its_revenue()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();

        // Whether the store had recorded the transaction, or counted any revenue, when each event was reported.
        var seen = new List<(string Event, bool Recorded, int Revenue)>();
        // Reads the store's state inside the signal handler, so each entry captures the moment of
        // the event and not the state at the end.
        void See(string name, string transaction) =>
            seen.Add((name, world.Store.Store.CompletedTransactions.Contains(transaction), world.Store.Analytics.Revenue.Count));
        // Subscribed before the request, or the item_click event would be missed.
        world.Bus.Subscribe<EconEarnAnalyticSignal>(s => See("earn " + s.Currency, s.TransactionId));
        world.Bus.Subscribe<StoreFunnelAnalyticSignal>(s => See("funnel " + s.Type, s.TransactionId));

        world.Request("coin_pack_1");
        world.Store.Answer(PurchaseAnswer.Buy);
        world.Store.RunUntil(() => world.Store.Completed.Count == 1);
        Assert.True(await world.Store.DrainedAsync(), "the purchase was not confirmed at the store");

        // Nothing is recorded or counted while the three events are reported; the revenue reaches
        // one only afterwards.
        Assert.Equal([("funnel item_click", false, 0), ("earn coins", false, 0), ("funnel success", false, 0)], seen);
        Assert.Single(world.Store.Analytics.Revenue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_game_killed_between_the_purchase_and_its_grant_grants_it_once_at_the_next_start_and_counts_its_revenue_once(bool reachedTheBackend)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        var before = world.Coins;
        world.Wire.Cut = true;
        world.Wire.AfterTheBackend = reachedTheBackend;
        world.Request("coin_pack_1");
        world.Store.Answer(PurchaseAnswer.Buy);
        // The kill has to fall after the payment and after the grant was sent once, but with its
        // answer lost.
        world.Store.RunUntil(() => world.Wire.PurchasesSent >= 1 && world.Store.Completed.Count == 1);

        // Mended before the restart so that the new start's grant request gets through.
        world.Wire.Cut = false;
        // Restart also begins a fresh signal record, as the empty check after the third start
        // shows, while the revenue count carries on across starts.
        world.Restart();
        world.WaitUntilReady();
        world.Store.RunUntil(() => world.FiredOf<StoreFunnelAnalyticSignal>().Any(f => f.Type == "success"));
        Assert.True(await world.Store.DrainedAsync(), "the purchase handed over again was not confirmed");
        world.Store.Frames.Settle(20);

        Assert.Equal(before + 1000, world.Coins);
        Assert.Single(world.FiredOf<PurchasedRewardsGrantedSignal>());
        Assert.Single(world.Store.Analytics.Revenue);

        // A third start finds nothing to hand over, and the wallet stands.
        world.Restart();
        world.WaitUntilReady();
        world.Store.Frames.Settle(20);
        Assert.Empty(world.FiredOf<PurchasedRewardsGrantedSignal>());
        Assert.Equal(before + 1000, world.Coins);
        Assert.Single(world.Store.Analytics.Revenue);
    }

    // What the backend answers the grant with, and whether that is the store's record refusing the order.
    [Theory]
    [InlineData(503, "store_unreachable", false)]
    [InlineData(500, "internal", false)]
    [InlineData(429, "rate_limited", false)]
    [InlineData(409, "request_id_reused", false)]
    [InlineData(400, "receipt_invalid", true)]
    [InlineData(400, "receipt_unknown", true)]
    [InlineData(403, "receipt_foreign", true)]
    [InlineData(409, "receipt_mismatch", true)]
    public async Task A_purchase_is_closed_unrewarded_only_when_the_stores_record_refuses_its_order_and_is_otherwise_granted_once_it_can_be(int status, string code,
        bool refused)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        var before = world.Coins;
        // The set answer stands until cleared. The status alone does not decide the outcome: 409
        // leads to a retry with request_id_reused but to a refusal with receipt_mismatch, so the
        // code has to be read too.
        world.Wire.Answer = (status, code);

        world.Request("coin_pack_1");
        world.Store.Answer(PurchaseAnswer.Buy);
        // A refused order is final: it is reported as failed under its transaction, closed at the
        // store and left out of the revenue.
        if (refused)
        {
            world.Store.RunUntil(() => world.FiredOf<PurchaseFailedSignal>().Any());
            var failure = world.FiredOf<PurchaseFailedSignal>().Single();
            Assert.Equal(StorePurchaseFailureReason.GrantRefused, failure.StorePurchaseFailureReason);
            Assert.Equal(world.Store.Completed.Single().TransactionId, failure.TransactionId);
            Assert.True(await world.Store.DrainedAsync(), "the refused purchase was not closed");
            Assert.Empty(world.FiredOf<PurchasedRewardsGrantedSignal>());
            Assert.Empty(world.Store.Analytics.Revenue);
            Assert.Equal(before, world.Coins);
            return;
        }

        // Asked again while the answer stands, and held open at the store all the while.
        world.Store.RunUntil(() => world.Wire.PurchasesSent >= 2);
        // Neither a failure nor a close may happen here, as the player has paid and the grant can
        // still succeed.
        Assert.Empty(world.FiredOf<PurchaseFailedSignal>());
        Assert.Single(await world.Store.PendingOrders());

        // Clearing the answer lets the next retry reach the backend, with no new request from the
        // test.
        world.Wire.Answer = null;
        world.Store.RunUntil(() => world.FiredOf<StoreFunnelAnalyticSignal>().Any(f => f.Type == "success"));
        Assert.True(await world.Store.DrainedAsync(), "the purchase was not confirmed once granted");
        Assert.Equal(before + 1000, world.Coins);
        Assert.Equal(world.Store.Completed.Single().TransactionId, world.FiredOf<PurchasedRewardsGrantedSignal>().Single().TransactionId);
        Assert.Empty(world.FiredOf<PurchaseFailedSignal>());
        Assert.Single(world.Store.Analytics.Revenue);
    }

    [Fact]
    public async Task An_order_the_backend_granted_before_under_another_request_is_closed_as_granted_and_grants_nothing_more()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.WaitUntilReady();
        var before = world.Coins;
        // With this code a 409 says that the order's reward was given already, so the service
        // announces the grant and closes the order in place of retrying or failing.
        world.Wire.Answer = (409, InAppPurchaseService.AlreadyGrantedCode);

        world.Request("coin_pack_1");
        world.Store.Answer(PurchaseAnswer.Buy);
        world.Store.RunUntil(() => world.FiredOf<PurchasedRewardsGrantedSignal>().Any());

        Assert.True(await world.Store.DrainedAsync(), "the purchase granted before was not confirmed");
        world.Store.Frames.Settle(20);
        Assert.Single(world.FiredOf<PurchasedRewardsGrantedSignal>());
        Assert.Empty(world.FiredOf<PurchaseFailedSignal>());
        // The wallet stays as it was: announcing the grant adds no coins by itself.
        Assert.Equal(before, world.Coins);
    }
}
