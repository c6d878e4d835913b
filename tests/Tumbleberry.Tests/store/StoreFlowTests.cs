/*
 * Takes purchases through reachability checks, the screening request, the player's answer and the
 * grant, and checks which failure, screen status and revenue come out. Start builds the StoreWorld
 * and keeps it for DisposeAsync; Initialise normally comes next, then Purchase, then Answer once a
 * dialog is expected. Outcomes appear only as the world is stepped, so tests use RunUntil to reach
 * one and Settle to let anything surplus show up. Further tests cover the screening time limit,
 * purchases left by an earlier run and failed initialisation.
 */
using Game.Store;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Store;

/// <summary>A purchase from the request to its outcome, against the real sandbox store, purchase screen and backend.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class StoreFlowTests : IAsyncLifetime
{
    private const string Coins = "tumbleberry.coins.1";
    private StoreWorld? _world;

    public enum Flow
    {
        SunsetOffline,
        Offline,
        NotInitialised,
        UnknownProduct,
        Bought,
        Banned,
        Cancelled,
        Declined,
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The sunset state is static and one flow changes it, so it is put back even when that
        // test fails.
        SunsetActivation.State = SunsetState.None;
        if (_world is not null)
        {
            await _world.DisposeAsync();
        }
    }

    private async Task<StoreWorld> Start(SuiteSettings? suite = null, (string Sku, decimal Price)[]? products = null, bool engineClock = false,
        StoreSetup setup = StoreSetup.Sandbox) =>
        _world = await StoreWorld.StartAsync(suite, products, engineClock, setup);

    /// <summary>
    /// Keeps the three final statuses and drops other values of the same event, so the tests
    /// compare outcomes and not intermediate steps.
    /// </summary>
    private static string[] ScreenStatuses(StoreWorld world) =>
        [.. world.Analytics.Events.Where(e => e.Name == "ofac_iap_status").Select(e => e.Data["type"]!).Where(t => t is "iap_ok" or "iap_banned" or "did_timeout")];

    /// <summary>
    /// The statuses show how far each purchase got. The first four flows are refused before
    /// screening and have none. Cancelled and Declined still have "iap_ok", because the screen
    /// passes before the player is asked.
    /// </summary>
    public static TheoryData<Flow, StorePurchaseFailureReason?, string[]> Flows => new()
    {
        { Flow.SunsetOffline, StorePurchaseFailureReason.Sunset, [] },
        { Flow.Offline, StorePurchaseFailureReason.NoInternetConnection, [] },
        { Flow.NotInitialised, StorePurchaseFailureReason.AdapterNotInitialized, [] },
        { Flow.UnknownProduct, StorePurchaseFailureReason.ProductUnavailable, [] },
        { Flow.Bought, null, ["iap_ok"] },
        { Flow.Banned, StorePurchaseFailureReason.OFACBlocked, ["iap_banned"] },
        { Flow.Cancelled, StorePurchaseFailureReason.UserCancelled, ["iap_ok"] },
        { Flow.Declined, StorePurchaseFailureReason.PaymentDeclined, ["iap_ok"] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public async Task A_purchase_ends_as_the_store_the_screen_and_the_player_decide(Flow flow, StorePurchaseFailureReason? failure, string[] statuses)
    {
        var banned = new SuiteSettings { Screening = new Dictionary<string, ScreenVerdict> { [StoreWorld.FirstCid] = new("blocked", []) } };
        var world = await Start(flow == Flow.Banned ? banned : null);
        if (flow != Flow.NotInitialised)
        {
            world.Initialise();
        }

        // Both flows are offline; the sunset phase alone changes the reported reason from
        // NoInternetConnection to Sunset.
        if (flow is Flow.SunsetOffline or Flow.Offline)
        {
            world.Reachability.InternetReachability = InternetReachability.NotReachable;
            SunsetActivation.State = flow == Flow.SunsetOffline ? SunsetState.Phase1 : SunsetState.None;
        }

        var product = flow == Flow.UnknownProduct ? "tumbleberry.gold" : Coins;
        world.Purchase(product);
        // Read before any frame is run, so it counts only refusals made inside Purchase itself.
        // Four flows must give 1 here, while a ban or a player's answer comes later and gives 0.
        var refusedAtOnce = world.Failures.Count;
        // A banned purchase gets no answer, because it ends at the screen before the player is
        // asked.
        if (flow is Flow.Bought or Flow.Cancelled or Flow.Declined)
        {
            world.Answer(flow switch { Flow.Bought => PurchaseAnswer.Buy, Flow.Cancelled => PurchaseAnswer.Cancel, _ => PurchaseAnswer.Decline });
        }

        world.RunUntil(() => world.Failures.Count > 0 || world.Analytics.Revenue.Count > 0);
        // Lets a second failure or a double grant show up before the exact counts are checked.
        world.Frames.Settle();

        Assert.Equal(failure is null ? [] : [(product, failure.Value)], world.Failures);
        Assert.Equal(flow is Flow.SunsetOffline or Flow.Offline or Flow.NotInitialised or Flow.UnknownProduct ? 1 : 0, refusedAtOnce);
        Assert.Equal(statuses, ScreenStatuses(world));
        Assert.Equal(flow == Flow.Bought ? 1 : 0, world.Completed.Count);
        Assert.Equal(flow == Flow.Bought ? 1 : 0, world.Analytics.Revenue.Count);
        Assert.Empty(world.Store.PendingPurchases);
        Assert.True(await world.DrainedAsync(), "the store still waits for a confirmation");
    }

    [Fact]
    public async Task A_bought_product_carries_its_order_and_receipt_and_neither_token_nor_signature_reaches_the_log()
    {
        using var log = new LogWatch(typeof(StoreService), typeof(EngineStoreAdapter));
        var world = await Start();
        world.Initialise();

        world.Purchase(Coins);
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Analytics.Revenue.Count > 0);

        var product = Assert.Single(world.Completed);
        var (_, fields) = Assert.Single(world.Analytics.Revenue);
        Assert.StartsWith("SBX.", product.TransactionId, StringComparison.Ordinal);
        Assert.Equal(product.TransactionId, fields["transactionID"]);
        Assert.StartsWith("sandbox:v1:" + Coins + ":" + product.TransactionId + ":", fields["signature"], StringComparison.Ordinal);
        // The receipt field has a fixed length of 32, unlike the signature field, which carries
        // the sandbox receipt text with product and order in it. Neither may appear in a log line.
        Assert.Equal(32, fields["receipt"]!.Length);
        Assert.DoesNotContain(log.Texts, line => line.Contains(fields["receipt"]!, StringComparison.Ordinal) || line.Contains(fields["signature"]!, StringComparison.Ordinal));
        Assert.Contains(log.Texts, line => line.StartsWith("Revenue 99 for " + Coins, StringComparison.Ordinal));
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 0.125 is 12.5 hundredths and gives 12, while 0.375 is
    /// 37.5 and gives 38. Rounding halves up would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData("4.99", 499)]
    [InlineData("0.125", 12)]
    [InlineData("0.375", 38)]
    public async Task Revenue_is_the_price_in_hundredths_rounded_half_to_even_with_the_receipt_fields_first(string price, int amount)
    {
        // Parsed with the invariant culture, so that "4.99" means the same on a machine that uses
        // a decimal comma.
        var world = await Start(products: [("sku.priced", decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture))]);
        world.Initialise(new StoreProductDefinition("sku.priced", StoreProductType.NonConsumable));

        world.Purchase("sku.priced");
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Analytics.Revenue.Count > 0);

        var (tracked, fields) = Assert.Single(world.Analytics.Revenue);
        Assert.Equal(amount, tracked);
        // Compares the keys in order, so moving a field fails the test just as dropping one does.
        Assert.Equal(["receipt", "signature", "productId", "productStoreId", "productType", "localizedPriceString", "localizedTitle", "localizedDescription",
            "isoCurrencyCode", "localizedPrice", "transactionID"], fields.Keys);
        Assert.Equal((price, "NonConsumable", "$" + price), (fields["localizedPrice"], fields["productType"], fields["localizedPriceString"]));
    }

    [Fact]
    public async Task A_screen_answer_after_the_limit_fails_the_purchase_once_and_then_only_logs()
    {
        using var log = new LogWatch(typeof(StoreService));
        var world = await Start();
        world.Initialise();
        // Stops the game clock, so a limit measured in scaled time would never be reached.
        world.Frames.Engine.Time.TimeScale = 0;

        world.Purchase(Coins);
        // Past the limit before the first frame: the routine's check comes before any answer can be delivered.
        world.Seconds += 30.5;
        world.RunUntil(() => world.Failures.Count > 0);
        // The late answer leads only to this log line. Waiting for it makes sure the answer has
        // really arrived before the single failure and the missing dialog are checked.
        world.RunUntil(() => log.Texts.Contains("Screen Request finalized via Timeout error?: True"));
        world.Frames.Settle();

        Assert.Equal([(Coins, StorePurchaseFailureReason.OFACTimeOut)], world.Failures);
        Assert.Equal(["did_timeout"], ScreenStatuses(world));
        Assert.Null(world.Dialog.Current);
        Assert.Empty(world.Store.PendingPurchases);
    }

    /// <summary>
    /// With the settable clock the first step lands on exactly 30 seconds, which must not yet fail;
    /// 0.2 more must. With the engine's clock the steps go to 29.9 and then 30.1, on either side of
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 29.9)]
    public async Task The_limit_is_strictly_more_than_30_seconds_of_running_time_however_the_game_clock_is_scaled(bool engineClock, double first)
    {
        var world = await Start(engineClock: engineClock);
        world.Initialise();
        // The gateway is pointed at a peer meant to give no answer, so that the time limit is what
        // ends the purchase.
        using var silent = new LoopbackPeer(null);
        Tumbleberry.Tests.Source.Services.Suite.SuiteWorld.PointGatewayAt(silent.BaseUrl);
        world.Frames.Engine.Time.TimeScale = 0;

        world.Purchase(Coins);
        Advance(world, engineClock, first);
        // Noted between the two steps, because after the second one the failure has arrived and
        // the earlier state can no longer be seen.
        var atLimit = world.Failures.Count;
        Advance(world, engineClock, 0.2);

        Assert.Equal(0, atLimit);
        Assert.Equal([(Coins, StorePurchaseFailureReason.OFACTimeOut)], world.Failures);
    }

    private static void Advance(StoreWorld world, bool engineClock, double seconds)
    {
        if (engineClock)
        {
            // A paused level: the game clock stands still while the app keeps running.
            world.Frames.Engine.RunSeconds(seconds);
            return;
        }

        world.Seconds += seconds;
        // Changing the seconds alone triggers nothing: a frame has to run for the limit to be
        // checked against the new time.
        world.Frames.Engine.RunFrames(1);
    }

    [Fact]
    public async Task Two_purchases_of_one_product_each_take_the_screen_and_the_platforms_refusal_ends_the_earlier()
    {
        var world = await Start();
        world.Initialise();

        world.Purchase(Coins);
        world.Purchase(Coins);
        world.RunUntil(() => world.Failures.Count > 0);
        // Taken after the refusal and before the answer: one purchase has ended and the other must
        // still be open, so failing one does not clear both.
        var inFlight = world.Store.PendingPurchases.Count;
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Analytics.Revenue.Count > 0);

        // Two passes show that the second request was screened as well, and that the refusal came
        // from the platform afterwards.
        Assert.Equal(["iap_ok", "iap_ok"], ScreenStatuses(world));
        Assert.Equal([(Coins, StorePurchaseFailureReason.ExistingPurchasePending)], world.Failures);
        Assert.Equal(1, inFlight);
        Assert.Single(world.Completed);
        Assert.Empty(world.Store.PendingPurchases);
    }

    [Fact]
    public async Task A_purchase_left_by_an_earlier_run_is_handed_over_before_the_store_is_up_and_confirmed_after_its_initialised_handlers()
    {
        var world = await Start();
        world.Initialise();
        // A grant that never ends leaves the purchase handed over but unconfirmed, which is the
        // state the next run has to pick up.
        world.Grant = _ => new TaskCompletionSource().Task;
        world.Purchase(Coins);
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Completed.Count > 0);

        world.Restart();
        // Replaced before Initialise, because the left-over purchase is handed over during
        // initialisation and would otherwise meet the grant that never ends.
        world.Grant = _ => Task.CompletedTask;
        world.Initialise();
        world.RunUntil(() => world.Journal.Count >= 2);

        // The order is the point: confirming first would close the purchase before the game's
        // initialised handlers had run.
        Assert.Equal(["initialised", "confirm " + Coins], world.Journal);
        // One handover in each run makes two, although there was a single purchase.
        Assert.Equal(2, world.Completed.Count);
        Assert.True(await world.DrainedAsync(), "the store still waits for a confirmation");
    }

    /// <summary>
    /// No store and an unreachable one give the same reason. The last row has a working store that
    /// does not know the product, which is reported as NoProductsAvailable instead.
    /// </summary>
    public static TheoryData<StoreSetup, string, StoreInitializationFailureReason> InitialisationFailures => new()
    {
        { StoreSetup.None, Coins, StoreInitializationFailureReason.PurchasingUnavailable },
        { StoreSetup.Unreachable, Coins, StoreInitializationFailureReason.PurchasingUnavailable },
        { StoreSetup.Sandbox, "sku.none", StoreInitializationFailureReason.NoProductsAvailable },
    };

    [Theory]
    [MemberData(nameof(InitialisationFailures))]
    public async Task The_store_reports_why_purchasing_did_not_start(StoreSetup setup, string productId, StoreInitializationFailureReason reason)
    {
        var world = await Start(setup: setup);

        world.Store.Initialize([new StoreProductDefinition(productId, StoreProductType.Consumable)]);
        world.RunUntil(() => world.InitialisationFailures.Count > 0);

        Assert.Equal([reason], world.InitialisationFailures);
        Assert.False(world.Store.Initialized);
    }

    [Fact]
    public async Task A_second_initialisation_while_the_first_is_under_way_does_not_start_purchasing_again()
    {
        using var log = new LogWatch(typeof(EngineStoreAdapter));
        var world = await Start();

        world.Store.Initialize([new StoreProductDefinition(Coins, StoreProductType.Consumable)]);
        // No frame runs between the two calls, so the second is sure to arrive while the first is
        // still under way.
        world.Store.Initialize([new StoreProductDefinition(Coins, StoreProductType.Consumable)]);
        world.RunUntil(() => world.Initialised.Count > 0);
        // A second start would report its own success later, so the world runs on before
        // Initialised is checked for a single entry.
        world.Frames.Settle(20);

        Assert.Single(world.Initialised);
        Assert.Contains("Adapter initialization is already in progress", log.Texts);
    }
}
