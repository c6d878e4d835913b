/*
 * Stops purchases at chosen points, restarts the StoreWorld and checks that coins and revenue
 * still count once. A test sets world.Grant, which the store calls for each purchase handed over,
 * then initialises, buys and steps the world until the state it needs is reached. Completed counts
 * handovers and not successful grants, so it rises even when the grant never ends or is refused.
 * The transaction id ties the parts together: the backend request, the stored list of completed
 * transactions and the revenue key use it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.LocalServices.SandboxStore;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store;

/// <summary>
/// A game stopped between the platform's purchase and its confirmation: at the next start the store hands the
/// purchase over again, the backend grants it once (the grant's request id is the transaction id), the platform hears
/// the confirmation and the revenue is counted once.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class StoreExactlyOnceTests
{
    private const string Sku = "tumbleberry.coins.1";
    private const string Item = "coin_pack_1";

    public enum Stop
    {
        BeforeTheGrant,
        AfterTheBackendGranted,

        /// <summary>Granted and counted, but the confirmation never reached the store.</summary>
        BeforeTheStoreHeardTheConfirmation,
    }

    /// <summary>
    /// The numbers are the handovers expected after the restart and the total revenue count. In the
    /// first two rows the transaction was never recorded as completed, so it is granted again and
    /// counted. In the last it is already in the record, so the restarted store only confirms it:
    /// no grant and no new revenue.
    /// </summary>
    [Theory]
    [InlineData(Stop.BeforeTheGrant, 1, 1)]
    [InlineData(Stop.AfterTheBackendGranted, 1, 1)]
    [InlineData(Stop.BeforeTheStoreHeardTheConfirmation, 0, 0)]
    public async Task A_purchase_stopped_before_its_confirmation_is_handed_over_again_and_granted_and_counted_once(Stop stop, int grantsAtRestart, int revenue)
    {
        await using var world = await StoreWorld.StartAsync();
        var economy = world.Economy();
        // A task that never ends: awaiting it holds a grant open for good, as if the game had been
        // killed at that point.
        var never = new TaskCompletionSource().Task;
        var backendGranted = false;
        async Task GrantAsync(StoreProduct product)
        {
            await economy.PurchaseAsync(Item, product.Receipt, product.TransactionId).ConfigureAwait(true);
            backendGranted = true;
        }

        world.Initialise();
        if (stop == Stop.BeforeTheStoreHeardTheConfirmation)
        {
            // What such a run leaves: the purchase granted and remembered as completed, still unconfirmed at the store.
            var (order, receipt) = await BuyAtTheStore(world);
            // The order id serves as the transaction id here, so this grant carries the same
            // request id that the store would use for the purchase.
            Run(world, economy.PurchaseAsync(Item, receipt, order));
            world.Stored.SetString(StoreService.CompletedTransactionsKey, JsonSerializer.Serialize(new[] { order }), true);
        }
        else
        {
            // Two places to hang: before the backend is asked at all, or after it has granted but
            // before the store learns that the grant succeeded.
            world.Grant = stop == Stop.BeforeTheGrant ? _ => never : async product =>
            {
                await GrantAsync(product).ConfigureAwait(true);
                await never.ConfigureAwait(true);
            };
            world.Purchase(Sku);
            world.Answer(PurchaseAnswer.Buy);
            world.RunUntil(() => world.Completed.Count == 1 && (stop == Stop.BeforeTheGrant || backendGranted));
        }

        // Completed keeps counting across Restart, so later checks use the difference: in the
        // first two rows it goes from 1 to 2, which is one handover after the restart.
        var completedBefore = world.Completed.Count;
        world.Restart();
        economy = world.Economy();
        world.Grant = GrantAsync;
        world.Initialise();

        Assert.True(await world.DrainedAsync(), "the purchase was not confirmed after the restart");
        world.Frames.Settle();
        Assert.Equal(grantsAtRestart, world.Completed.Count - completedBefore);
        Assert.Equal(revenue, world.Analytics.Revenue.Count);
        // The balance is the same in all three rows. In the second the backend is asked twice with
        // one transaction id, so a second payout would show up here as a higher balance.
        Assert.Equal(1500, Coins(world, economy));

        // And a third start finds nothing left to hand over.
        world.Restart();
        economy = world.Economy();
        world.Initialise();
        // There is no event to wait for when nothing should happen, so the world is given time in
        // which a wrong handover would show up.
        world.Frames.Settle(20);
        Assert.Equal(grantsAtRestart, world.Completed.Count - completedBefore);
        Assert.Equal(revenue, world.Analytics.Revenue.Count);
    }

    [Fact]
    public async Task The_revenue_is_counted_once_per_transaction_before_the_purchase_is_recorded_complete()
    {
        await using var world = await StoreWorld.StartAsync();
        var recordedAtCount = new List<int>();
        // Reads the stored record at the moment revenue is counted. A missing record is read as
        // "[]", so it gives 0 and not an error.
        world.Analytics.Counting = () => recordedAtCount.Add(
            JsonSerializer.Deserialize<List<string>>(world.Stored.GetString(StoreService.CompletedTransactionsKey, null) ?? "[]")!.Count);
        world.Initialise();

        world.Purchase(Sku);
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Completed.Count == 1);
        Assert.True(await world.DrainedAsync(), "the purchase was not confirmed");

        // Counted while the record still lacked it: a kill between the two hands the purchase over to be counted again,
        // under the transaction the revenue is kept once for.
        Assert.Equal([0], recordedAtCount);
        Assert.Equal([world.Completed[0].TransactionId], world.Analytics.RevenueOnceKeys);
        Assert.Equal([world.Completed[0].TransactionId], world.Store.CompletedTransactions);
    }

    [Fact]
    public async Task A_purchase_whose_store_answer_was_lost_is_reported_pending_and_granted_once_in_the_same_run()
    {
        await using var world = await StoreWorld.StartAsync();
        var economy = world.Economy();
        world.Grant = product => economy.PurchaseAsync(Item, product.Receipt, product.TransactionId);
        world.Initialise();
        // Loses the answer to the purchase request. The store has still taken the purchase, so the
        // game first reports it as pending and is later handed it for the grant.
        world.Host.Answers.Drop("sandbox-store/v1/purchases");

        world.Purchase(Sku);
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Failures.Count == 1);
        world.RunUntil(() => world.Completed.Count == 1);

        Assert.Equal((Sku, StorePurchaseFailureReason.PurchasePending), world.Failures.Single());
        Assert.True(await world.DrainedAsync(), "the purchase was not confirmed");
        world.Frames.Settle(20);
        Assert.Single(world.Completed);
        Assert.Single(world.Analytics.Revenue);
        Assert.Equal(1500, Coins(world, economy));
    }

    [Fact]
    public async Task A_grant_refused_for_good_closes_the_purchase_tells_the_player_and_leaves_the_product_buyable()
    {
        await using var world = await StoreWorld.StartAsync();
        world.Grant = _ => Task.FromException(new PurchaseRefusedException("receipt_unknown"));
        world.Initialise();

        world.Purchase(Sku);
        world.Answer(PurchaseAnswer.Buy);
        world.RunUntil(() => world.Failures.Count == 1);

        Assert.Equal((Sku, StorePurchaseFailureReason.GrantRefused), world.Failures.Single());
        Assert.True(await world.DrainedAsync(), "the refused purchase still holds its product");
        Assert.Empty(world.Analytics.Revenue);
        world.Frames.Settle();
        world.Grant = _ => Task.CompletedTask;
        world.Purchase(Sku);
        world.Answer(PurchaseAnswer.Buy);
        // The refused purchase was handed over too, so 2 means that the new purchase of the same
        // product got through.
        world.RunUntil(() => world.Completed.Count == 2);
    }

    /// <summary>
    /// Steps the world until the task ends instead of blocking on it. GetResult then rethrows a
    /// failure as its own exception, not wrapped in an AggregateException.
    /// </summary>
    private static void Run(StoreWorld world, Task task)
    {
        world.RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Refreshes first, because Wallet holds the last balance fetched and would miss a grant made
    /// since.
    /// </summary>
    private static long Coins(StoreWorld world, EconomySystem economy)
    {
        Run(world, economy.RefreshWalletAsync());
        return economy.Wallet["coins"];
    }

    /// <summary>
    /// Buys over HTTP with the player's session token, going round the game's store service. The
    /// sandbox then holds an unconfirmed purchase that the service has not yet seen.
    /// </summary>
    private static async Task<(string Order, string Receipt)> BuyAtTheStore(StoreWorld world)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, world.Host.SandboxStoreUrl + "/purchases")
        {
            Content = JsonContent.Create(new { sku = Sku, answer = "bought" }),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", world.SessionToken);
        using var response = await http.SendAsync(request);
        var purchase = (await response.Content.ReadFromJsonAsync<JsonObject>())!["purchase"]!;
        return (purchase["order_id"]!.GetValue<string>(), purchase["receipt"]!.GetValue<string>());
    }
}
