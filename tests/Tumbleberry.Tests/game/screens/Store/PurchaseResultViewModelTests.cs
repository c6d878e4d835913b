/*
 * Checks how the purchase-success and purchase-failed view models turn a purchase signal into a
 * request for their screen, and how a result waits until that request is approved. No real
 * navigation runs: the tests record NavigationRequestSignal and play the approving side by firing
 * OnUiNavigationApprovedSignal, or leave it out to stand for a refusal. The restart test repeats
 * whole starts, each with its own bus and models, so that only the preferences file carries
 * results from one to the next.
 */
using Game.Store;
using Game.UiViews;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameScreens.Shop;

namespace Tumbleberry.Tests.GameScreens.Store;

public sealed class PurchaseResultViewModelTests : IDisposable
{
    private readonly SignalBus _bus = new();
    /// <summary>
    /// Every request made on the shared bus, approved or not, in order; the restart test uses buses
    /// of its own and leaves this empty.
    /// </summary>
    private readonly List<NavigationRequestSignal> _opened = [];

    public PurchaseResultViewModelTests()
    {
        _bus.Declare<PurchaseFailedSignal>();
        _bus.Declare<PurchasedRewardsGrantedSignal>();
        _bus.Declare<NavigationRequestSignal>();
        _bus.Declare<OnUiNavigationApprovedSignal>();
        _bus.Subscribe<NavigationRequestSignal>(_opened.Add);
    }

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// Only a cancellation by the user and the two pending reasons have texts of their own; the
    /// other reasons listed share the general failure text.
    /// </summary>
    [Theory]
    [InlineData(StorePurchaseFailureReason.UserCancelled, "Canceled", "Your purchase has been canceled.")]
    [InlineData(StorePurchaseFailureReason.PaymentDeclined, "Failed", "Your purchase was unsuccessful, please try again later.")]
    [InlineData(StorePurchaseFailureReason.OFACBlocked, "Failed", "Your purchase was unsuccessful, please try again later.")]
    [InlineData(StorePurchaseFailureReason.GrantRefused, "Failed", "Your purchase was unsuccessful, please try again later.")]
    [InlineData(StorePurchaseFailureReason.PurchasePending, "Pending", "Your purchase is being processed; it will arrive as soon as the store answers.")]
    [InlineData(StorePurchaseFailureReason.ExistingPurchasePending, "Pending", "Your purchase is being processed; it will arrive as soon as the store answers.")]
    public void A_failed_purchase_opens_the_failed_screen_with_its_reasons_texts(StorePurchaseFailureReason reason, string title, string body)
    {
        using var model = new UiPurchaseFailedViewModel(_bus);
        model.Initialize();
        // Before any failure is heard the title is already "Failed", so the screen has a text even
        // when opened early.
        Assert.Equal("Failed", model.GetPurchaseFailedInfo().Title);

        _bus.Fire(new PurchaseFailedSignal(reason));

        Assert.Equal((title, body), model.GetPurchaseFailedInfo());
        Assert.Equal(new NavigationRequestSignal(ScreenEnum.PurchaseFailed, null), _opened.Single());
    }

    [Fact]
    public void A_granted_purchase_opens_the_success_screen_with_the_bought_item_and_an_unknown_one_with_none()
    {
        var store = new TestStore();
        store.CoinPacks.Add(StoreItems.Item("coin_pack_1"));
        using var model = new UiPurchaseSuccessViewModel(store, _bus);
        model.Initialize();

        _bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_1"));
        Assert.Equal("coin_pack_1", model.StoreItemData!.ItemId);

        _bus.Fire(new PurchasedRewardsGrantedSignal("gone"));
        // The unknown item replaces the earlier one with null, so the screen cannot show the
        // previous purchase's item for this grant, yet it is still requested.
        Assert.Null(model.StoreItemData);
        Assert.Equal([ScreenEnum.SuccessfulPurchase, ScreenEnum.SuccessfulPurchase], _opened.Select(o => o.To));
    }

    [Fact]
    public void A_result_the_screen_in_front_refused_waits_until_it_is_opened_and_then_is_asked_for_no_more()
    {
        var store = new TestStore();
        store.CoinPacks.Add(StoreItems.Item("coin_pack_1"));
        using var model = new UiPurchaseSuccessViewModel(store, _bus);
        model.Initialize();

        // Nothing approves the first request: the screen in front did not let it open.
        _bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_1"));
        Assert.Equal(ScreenEnum.SuccessfulPurchase, model.WaitingScreen);

        // From here each request is approved while it is being fired, so the first OpenWaiting
        // returns with its result already shown.
        _bus.Subscribe<NavigationRequestSignal>(r => _bus.Fire(new OnUiNavigationApprovedSignal(r.To)));
        model.OpenWaiting();
        model.OpenWaiting();

        Assert.Equal(ScreenEnum.None, model.WaitingScreen);
        // One request came from the grant and one from the first OpenWaiting; the second call
        // found nothing waiting and sent none.
        Assert.Equal(2, _opened.Count);
    }

    /// <summary>
    /// The point at which the first start ends. It decides whether that run approves the screen
    /// request.
    /// </summary>
    public enum Kill
    {
        /// <summary>The result was heard and its screen never came in front.</summary>
        AfterItWasHeard,

        /// <summary>The screen came in front; the store had not closed the purchase, so it hands it over again.</summary>
        AfterItWasShown,
    }

    // Where the game was killed, which result screen, and how often that screen comes in front over the next two starts.
    [Theory]
    [InlineData(Kill.AfterItWasHeard, ScreenEnum.SuccessfulPurchase, 1)]
    [InlineData(Kill.AfterItWasHeard, ScreenEnum.PurchaseFailed, 1)]
    [InlineData(Kill.AfterItWasShown, ScreenEnum.SuccessfulPurchase, 0)]
    [InlineData(Kill.AfterItWasShown, ScreenEnum.PurchaseFailed, 0)]
    public void A_purchase_result_shows_once_across_a_kill_and_a_purchase_handed_over_again(Kill kill, ScreenEnum screen, int shownAfter)
    {
        // A new file for each case, so no result from another case counts as already shown.
        var file = Path.Combine(Path.GetTempPath(), "tb-results-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var first = Run(file, screen, hear: true, approve: kill == Kill.AfterItWasShown);
            Assert.Equal(kill == Kill.AfterItWasShown ? 1 : 0, first.Shown);

            // The next start: the store hands the purchase over again, and the menu asks for what waits.
            var next = Run(file, screen, hear: true, approve: true);
            // The same transaction comes a third time, after its result has been shown in every
            // case, so it must neither open a screen nor stay waiting.
            var third = Run(file, screen, hear: true, approve: true);

            // After a kill before showing, the one showing is the stored result; the same purchase
            // handed over again in that start adds no second.
            Assert.Equal(shownAfter, next.Shown);
            Assert.Equal(0, third.Shown);
            Assert.Equal(ScreenEnum.None, third.Waiting);
        }
        finally
        {
            File.Delete(file);
            // The preferences may leave a second file beside the first; File.Delete does not throw
            // when a file is absent, so both can be deleted in every case.
            File.Delete(file + DevicePreferences.LastGoodSuffix);
        }
    }

    [Fact]
    public void Results_without_a_transaction_each_show_and_waiting_ones_show_oldest_first_each_with_its_own_item()
    {
        var store = new TestStore();
        store.CoinPacks.Add(StoreItems.Item("coin_pack_1"));
        store.CoinPacks.Add(StoreItems.Item("coin_pack_2"));
        using var model = new UiPurchaseSuccessViewModel(store, _bus, new PurchaseResults());
        model.Initialize();
        var shown = new List<string?>();
        // Notes the item the model offers at each approval, which is what the opened screen would
        // show.
        _bus.Subscribe<OnUiNavigationApprovedSignal>(_ => shown.Add(model.StoreItemData?.ItemId));

        _bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_1"));
        _bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_2"));
        // The same item again, but without a transaction there is nothing to match it by, so it
        // counts as a separate purchase.
        _bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_1"));
        // Three results wait and the model still offers the oldest; later grants do not replace
        // it.
        Assert.Equal("coin_pack_1", model.StoreItemData!.ItemId);

        // One approval more than there are results: the fourth finds nothing waiting and must do
        // no harm. It also adds an entry to the list, which is why only the first three are
        // compared.
        for (var i = 0; i < 4; i++)
        {
            _bus.Fire(new OnUiNavigationApprovedSignal(ScreenEnum.SuccessfulPurchase));
        }

        Assert.Equal(["coin_pack_1", "coin_pack_2", "coin_pack_1"], shown.Take(3));
        Assert.Equal(ScreenEnum.None, model.WaitingScreen);
    }

    /// <summary>
    /// The first text is JSON cut off before its closing brackets, the second is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"waiting\":[{\"screen\":21}")]
    [InlineData("not json")]
    public void Unreadable_waiting_results_are_told_in_one_line_and_start_empty(string stored)
    {
        var file = Path.Combine(Path.GetTempPath(), "tb-results-" + Guid.NewGuid().ToString("N") + ".json");
        // Capturing starts before the results object is built, so a message written during its
        // construction is caught too.
        var console = new Tumbleberry.Tests.Framework.Core.ConsoleCapture();
        try
        {
            var preferences = new DevicePreferences(file);
            // Stored first, so the results object meets the broken text as its saved state.
            preferences.SetString(PurchaseResults.PreferencesKey, stored);
            var results = new PurchaseResults(preferences);

            Assert.Empty(results.Waiting);
            var line = Assert.Single(console.Containing("The waiting purchase results could not be read"));
            // The stored text or an exception's details must not spread the message over several
            // lines.
            Assert.DoesNotContain('\n', line.Text);
        }
        finally
        {
            console.Dispose();
            File.Delete(file);
        }
    }

    // One start over the preferences file: the result heard (as a purchase handed over is), then the screen approved.
    private (int Shown, ScreenEnum Waiting) Run(string file, ScreenEnum screen, bool hear, bool approve)
    {
        using var bus = new SignalBus();
        bus.Declare<PurchaseFailedSignal>();
        bus.Declare<PurchasedRewardsGrantedSignal>();
        bus.Declare<NavigationRequestSignal>();
        bus.Declare<OnUiNavigationApprovedSignal>();
        var shown = 0;
        // Read anew from the file in each run; this is the only state that outlives a start.
        var results = new PurchaseResults(new DevicePreferences(file));
        var store = new TestStore();
        store.CoinPacks.Add(StoreItems.Item("coin_pack_1"));
        // Both models share one results object, as they would in one running game, though a run
        // fires a signal for only one of them.
        using var success = new UiPurchaseSuccessViewModel(store, bus, results);
        using var failed = new UiPurchaseFailedViewModel(bus, results);
        success.Initialize();
        failed.Initialize();
        // Without this subscriber nobody answers the requests, so the count stays 0 and the result
        // is left waiting in the file for the next run.
        if (approve)
        {
            bus.Subscribe<NavigationRequestSignal>(r =>
            {
                shown++;
                bus.Fire(new OnUiNavigationApprovedSignal(r.To));
            });
        }

        IWaitingPurchaseResult model = screen == ScreenEnum.SuccessfulPurchase ? success : failed;
        // Asked before the purchase signal is fired, so a result left by the previous start is
        // shown first and the repeated purchase then meets one already shown.
        model.OpenWaiting();
        if (hear)
        {
            if (screen == ScreenEnum.SuccessfulPurchase)
            {
                // The same transaction id in every run marks the signal as the same purchase
                // handed over again, not as a new one.
                bus.Fire(new PurchasedRewardsGrantedSignal("coin_pack_1", "SBX.1"));
            }
            else
            {
                bus.Fire(new PurchaseFailedSignal(StorePurchaseFailureReason.GrantRefused, "SBX.1"));
            }
        }

        // Read while both models are still alive; the using declarations dispose them only after
        // the result has been formed.
        return (shown, model.WaitingScreen);
    }
}
