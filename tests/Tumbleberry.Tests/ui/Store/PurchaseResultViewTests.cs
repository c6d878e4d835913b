/*
 * Checks what the player is told after a purchase: the title chosen for a failure reason, and the
 * reward entries a success view switches on. The success test builds a view with its entries in an
 * engine, hands it a stub view model and runs one frame before reading the entries back.
 */
using Game.Analytics;
using Game.Store;
using Game.UiViews;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.UiStore;

public sealed class PurchaseResultViewTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Serves the given item to the view. Closing does nothing, as no test here closes the view.
    /// </summary>
    private sealed class Success(StoreItemData item) : IUiPurchaseSuccessViewModel
    {
        public StoreItemData? StoreItemData => item;

        public void ClosePurchaseSuccessView(BaseUiView view)
        {
        }
    }

    /// <summary>
    /// The test ignores the leading number; the title depends on the reason alone.
    /// </summary>
    public static TheoryData<int, StorePurchaseFailureReason, string> Failures => new()
    {
        { 0, StorePurchaseFailureReason.UserCancelled, "Canceled" },
        { 1, StorePurchaseFailureReason.SignatureInvalid, "Failed" },
        { 2, StorePurchaseFailureReason.NoInternetConnection, "Failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_cancelled_purchase_is_told_as_cancelled_and_every_other_as_failed(int _, StorePurchaseFailureReason reason, string title) =>
        Assert.Equal(title, PurchaseFailedTexts.For(reason).Title);

    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void A_bundle_shows_the_entries_of_its_coins_and_hammers_only_with_their_amounts(int entries)
    {
        // The star reward must stay out even when an entry is free for it: with five entries the
        // third is off, not showing 9.
        var item = new StoreItemData
        {
            Rewards = new OrderedDictionary<ResourceType, BundleRewardItem> { [ResourceType.SOFT_CURRENCY] = new(500), [ResourceType.HAMMER] = new(3), [ResourceType.STAR] = new(9) },
        };
        var root = _engine.CreateObject("Success");
        var view = root.AddComponent<UiPurchaseSuccessView>();
        var labels = new List<TextLabel>();
        for (var i = 0; i < entries; i++)
        {
            var entry = _engine.CreateObject("Entry" + i);
            entry.Transform.SetParent(root.Transform);
            var label = entry.AddComponent<TextLabel>();
            labels.Add(label);
            view.PurchasableItems.Add(new PurchasableItemUI { ItemGO = entry, Amount = label });
        }

        // The view gets its item before the frame runs, and the entries are read only after it.
        view.Construct(new Success(item), new SignalBus());
        _engine.RunFrame();

        // The range cuts the expected flags to the number of entries: five give two on and three
        // off, two give both on with none to spare.
        Assert.Equal(new[] { true, true, false, false, false }[..entries], view.PurchasableItems.Select(e => e.ItemGO!.ActiveSelf));
        Assert.Equal(["500", "3"], labels.Take(2).Select(l => l.Text));
    }
}
