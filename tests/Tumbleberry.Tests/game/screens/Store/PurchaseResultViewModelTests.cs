using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameScreens.Shop;

namespace Tumbleberry.Tests.GameScreens.Store;

public sealed class PurchaseResultViewModelTests : IDisposable
{
    private readonly SignalBus _bus = new();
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

        _bus.Subscribe<NavigationRequestSignal>(r => _bus.Fire(new OnUiNavigationApprovedSignal(r.To)));
        model.OpenWaiting();
        model.OpenWaiting();

        Assert.Equal(ScreenEnum.None, model.WaitingScreen);
        Assert.Equal(2, _opened.Count);
    }
}
