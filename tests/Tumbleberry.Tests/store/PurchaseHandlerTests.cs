/*
 * Runs PurchaseHandlerService over a StoreWorld and checks what it writes to storage, reads back
 * after a restart and removes on commit. Register puts a new handler into the ServiceLocator and
 * must come before the store is initialised if the handler is to hear that outcome. Buy then takes
 * one purchase through to its confirmation, and StoredEntries reads the saved JSON directly, so
 * the stored form is checked apart from the handler's own reading.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Store.PurchaseHandler;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store;

/// <summary>The durable list of unacknowledged purchases, over the real sandbox store.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PurchaseHandlerTests : IAsyncLifetime
{
    private const string Coins = "tumbleberry.coins.1";
    private StoreWorld _world = null!;

    public async Task InitializeAsync() => _world = await StoreWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private PurchaseHandlerService Register()
    {
        var handler = new PurchaseHandlerService();
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?> { [typeof(IPurchaseHandlerService)] = handler }));
        return handler;
    }

    private async Task Buy()
    {
        // The count is taken first so that Buy waits for its own purchase, even when revenue from
        // an earlier one is already recorded.
        var confirmed = _world.Analytics.Revenue.Count;
        _world.Purchase(Coins);
        _world.Answer(PurchaseAnswer.Buy);
        _world.RunUntil(() => _world.Analytics.Revenue.Count > confirmed);
        Assert.True(await _world.DrainedAsync(), "the purchase was not confirmed");
    }

    /// <summary>
    /// Needs a stored list: the lookup throws when the key is absent, as it is after the last entry
    /// has been committed.
    /// </summary>
    private JsonElement[] StoredEntries() =>
        [.. JsonDocument.Parse((string)_world.Stored.Values[PurchaseHandlerService.PersistencyKey]!).RootElement.GetProperty("purchaseInfoList").EnumerateArray()];

    [Fact]
    public async Task Two_completions_of_one_product_are_kept_across_restarts_and_each_commit_removes_only_the_first()
    {
        var handler = Register();
        bool? initialised = null;
        handler.EnsureStoreInitialization(result => initialised = result);
        _world.Initialise();
        await Buy();
        // A second launch: its handler reads the first purchase back and adds the next one.
        _world.Restart();
        handler = Register();
        _world.Initialise();
        await Buy();

        var entries = StoredEntries();
        Assert.True(initialised);
        Assert.Equal(2, entries.Length);
        // Type and price are expected as JSON numbers, so saving either as text would change the
        // stored form and fail here.
        Assert.All(entries, e => Assert.Equal((Coins, JsonValueKind.Number, JsonValueKind.Number), (e.GetProperty("ProductId").GetString(),
            e.GetProperty("StoreProductType").ValueKind, e.GetProperty("LocalizedPrice").ValueKind)));
        Assert.Equal(_world.Completed.Select(p => p.Receipt), entries.Select(e => e.GetProperty("Receipt").GetString()));
        var second = entries[1].GetProperty("TransactionId").GetString();
        // Both entries have the same product id, so Commit has to choose by order. The first goes
        // and the second, whose transaction id was noted above, must be the one left.
        Assert.True(handler.Commit(Coins));

        // A new handler can know the remaining entry only from storage, so this shows that the
        // commit was saved and not just applied in memory.
        _world.Restart();
        handler = Register();
        _world.Initialise();

        var left = Assert.Single(handler.GetPurchaseItemList()!);
        Assert.Equal(second, left.TransactionId);
        Assert.Equal(_world.Completed[1].Receipt, left.Receipt);
        var catalogue = Assert.Single(handler.GetStoreItemList()!);
        Assert.Equal((Coins, false), (catalogue.ProductId, catalogue.HasReceipt));
        // Committing the last entry removes the storage key altogether. After that the list is
        // null rather than empty, and a further Commit returns false.
        Assert.True(handler.Commit(Coins));
        Assert.False(_world.Stored.Values.ContainsKey(PurchaseHandlerService.PersistencyKey));
        Assert.False(handler.HasUnhandledPurchaseItem());
        Assert.Null(handler.GetPurchaseItemList());
        Assert.False(handler.Commit(Coins));
    }

    [Fact]
    public void A_handler_made_after_the_store_initialised_waits_for_the_next_outcome()
    {
        _world.Initialise();
        var handler = Register();
        bool? heard = null;

        var wait = handler.WaitForStoreInitialization();
        handler.EnsureStoreInitialization(result => heard = result);
        _world.Frames.Settle();

        Assert.False(wait.IsCompleted);
        Assert.Null(heard);
        // The same pending task is handed out again, so callers waiting for one outcome share it.
        Assert.Same(wait, handler.WaitForStoreInitialization());
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("")]
    public void A_stored_list_that_cannot_be_read_counts_as_empty(string stored)
    {
        // Stored before Register, so the unreadable text is there whenever the new handler loads
        // its list.
        _world.Stored.SetString(PurchaseHandlerService.PersistencyKey, stored, true);

        var handler = Register();

        Assert.False(handler.HasUnhandledPurchaseItem());
        Assert.Null(handler.GetStoreItemList());
        // Nothing is asserted after this call: the test passes if committing an empty list does
        // not throw.
        handler.CommitAll();
    }
}
