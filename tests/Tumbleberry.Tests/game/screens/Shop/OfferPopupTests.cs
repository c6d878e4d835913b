/*
 * Tests the starter-pack and seasonal popups as views and view models built by a dependency
 * container, over an offer service whose values the test sets. The constructor records each
 * declared signal in `_sent`, binds one `TestOffer` for both popups and starts the container;
 * xUnit makes a new instance for each case, so no state passes between them. A test sets `_offer`,
 * opens a popup by its template, then lets game time run or clicks a button. It ends by checking
 * the view's texts, the recorded signals and the shown counters in the player record.
 */
using Game.Analytics;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.App.PlayerData;
using Tumbleberry.Tests.Framework.Core;
using UiSystem;
using static Game.Analytics.ResourceType;
using static Tumbleberry.Tests.GameScreens.Shop.StoreItems;

namespace Tumbleberry.Tests.GameScreens.Shop;

/// <summary>The starter-pack and seasonal offer popups over a surfacing service of the test's own.</summary>
public sealed class OfferPopupTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly DependencyContainer _container = new("Offers");
    private readonly PlayerDataHarness _players = new();
    private readonly TestOffer _offer = new();
    private readonly List<object> _sent = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so console output is already captured
    /// when the container starts.
    /// </summary>
    private readonly ConsoleCapture _console = new();
    private readonly PlayerDataService _record;

    public OfferPopupTests()
    {
        _record = _players.Start();
        _container.Instance(_engine);
        var bus = _container.InstallSignalBus();
        Declare<NavigationBackSignal>(bus);
        Declare<QueueRemovePopupSignal>(bus);
        Declare<QueueAddPopupSignal>(bus);
        Declare<UiInteractionAnalyticSignal>(bus);
        Declare<OnRequestToPurchaseItemSignal>(bus);
        Declare<OfferFunnelSignal>(bus);
        Declare<ShownBundleOfferForcedPopupAnalyticSignal>(bus);
        Declare<ForceShowBundlePopupSignal>(bus);
        Declare<ForceShowBlackFridayPopupSignal>(bus);
        _container.Instance(ShopTemplates.ResourceTypes());
        _container.Instance(_record);
        // One object answers for both service interfaces, so setting `_offer` reaches whichever
        // popup the test opens.
        _container.Instance(_offer).Expose<IStoreBundleSurfacingService>().Expose<IBlackFridayBundleSurfacingService>();
        _container.Single<BundleSurfacingPopupUiViewModel>().ExposeInterfacesAndSelf();
        _container.Single<BlackFridaySurfacingPopupUiViewModel>().ExposeInterfacesAndSelf();
        _container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
        // The engine context lasts to the end of the constructor, so the container starts inside
        // it, after all the bindings above are in place.
        using var _ = _engine.EnterContext();
        _container.Start();
    }

    public enum Popup
    {
        StarterPack,
        Seasonal,
    }

    /// <summary>
    /// The container goes before the engine it was started on.
    /// </summary>
    public void Dispose()
    {
        _console.Dispose();
        _container.Dispose();
        _engine.Dispose();
        _players.Dispose();
    }

    [Theory]
    [InlineData(Popup.StarterPack)]
    [InlineData(Popup.Seasonal)]
    public void An_offer_that_expired_while_the_popup_was_closed_opens_at_0h_0m_0s_with_no_countdown_running(Popup popup)
    {
        _offer.Item = Item("offer", rewards: [(SOFT_CURRENCY, 100, 1)]);
        // Thirty seconds past its end, the offer must show as zero and not as negative parts.
        _offer.TimeLeft = TimeSpan.FromSeconds(-30);

        var view = Open(popup);
        Assert.True(view.Countdown!.IsCompleted);
        // A countdown still running would pick up these five hours within the next two seconds, so
        // texts that stay at zero prove that none is.
        _offer.TimeLeft = TimeSpan.FromHours(5);
        _engine.RunSeconds(2);

        Assert.Equal(("0h", "0m", "0s"), (view.TimeLeftHours!.Text, view.TimeLeftMinutes!.Text, view.TimeLeftSeconds!.Text));
        Assert.Equal(0, _engine.Async.PendingCount);
    }

    [Fact]
    public void A_live_offer_counts_down_in_game_time_with_the_days_in_its_hours()
    {
        _offer.Item = Item("offer");
        // The day is folded into the hours: 24 + 2 = 26.
        _offer.TimeLeft = new TimeSpan(1, 2, 3, 4);
        var view = Open(Popup.StarterPack);
        Assert.Equal(("26h", "3m", "4s"), (view.TimeLeftHours!.Text, view.TimeLeftMinutes!.Text, view.TimeLeftSeconds!.Text));

        // The service's value is replaced, not counted down, so the 9s seen later shows that a
        // tick reads the service again and does not subtract from the time it started with.
        _offer.TimeLeft = new TimeSpan(0, 0, 0, 9);
        // At time scale 0 game time stands still, so running 1.5 seconds leaves the old 4s in
        // place; back at scale 1 the next tick shows 9s.
        _engine.Time.TimeScale = 0;
        _engine.RunSeconds(1.5);
        Assert.Equal("4s", view.TimeLeftSeconds.Text);
        _engine.Time.TimeScale = 1;
        _engine.RunSeconds(1.5);
        Assert.Equal(("0h", "0m", "9s"), (view.TimeLeftHours.Text, view.TimeLeftMinutes.Text, view.TimeLeftSeconds.Text));

        // Hiding the view has to end its countdown, or a pending task would outlive the popup on
        // screen.
        view.SceneObject.SetActive(false);
        _engine.RunSeconds(1.5);
        Assert.Equal(0, _engine.Async.PendingCount);
    }

    /// <summary>An offer's rewards (type, amount) in the catalogue's order; the coin field (none: hidden), the slots' amounts and whether one was left out.</summary>
    public static TheoryData<(ResourceType, int, int)[], string?, string[], bool> Rewards => new()
    {
        { [(SOFT_CURRENCY, 1000, 1), (HAMMER, 2, 1), (SHAKE, 1, 1)], "1000", ["2", "1"], false },
        { [(SHAKE, 1, 1), (SOFT_CURRENCY, 1000, 1), (HAMMER, 2, 1)], "1000", ["1", "2"], false },
        { [(HAMMER, 2, 1), (SHAKE, 1, 1), (FERTILISER, 3, 1), (HEART, 5, 1)], null, ["2", "1", "3"], true },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_popup_shows_the_coins_in_their_field_and_the_other_rewards_in_map_order_as_far_as_its_slots_go(
        (ResourceType, int, int)[] rewards, string? coins, string[] slots, bool leftOut)
    {
        // Each reward asks for slot 1, yet the popup fills its slots one after another, so the
        // map's order decides. In the last row HAMMER, SHAKE and FERTILISER take the three slots,
        // and HEART is left out and logged.
        _offer.Item = Item("offer", rewards: rewards);
        var view = Open(Popup.Seasonal);

        Assert.Equal(coins is not null, view.CoinsReward!.ActiveSelf);
        if (coins is not null)
        {
            Assert.Equal(coins, view.CoinsAmount!.Text);
        }

        // Each slot gets its index before the hidden ones are filtered out, so the amount is read
        // at the slot's own position.
        Assert.Equal(slots, view.RewardItems.Select((slot, i) => (slot, i)).Where(s => s.slot.ActiveSelf).Select(s => view.RewardItemAmount[s.i].Text));
        Assert.All(view.RewardItems.Where(s => s.ActiveSelf), s => Assert.NotNull(view.RewardItemImages[view.RewardItems.IndexOf(s)].Sprite));
        // Comparing with `leftOut` checks both directions: the line must appear when a reward is
        // dropped and be absent when all fit.
        Assert.Equal(leftOut, _console.Containing("[Offer] 'offer' carries more rewards than the popup has slots").Count > 0);
    }

    /// <summary>Each popup's screen, funnel offer type, purchase store type, close and buy names, and queue priority.</summary>
    public static TheoryData<Popup, ScreenEnum, string, string, string, string, int> Kinds => new()
    {
        { Popup.StarterPack, ScreenEnum.BundleSurfacing, "starter_pack", "offer_popup", "offer_item_close", "offer_item_click", 6 },
        { Popup.Seasonal, ScreenEnum.BlackFriday, "black_friday", "black_friday_popup", "black_friday_item_close", "black_friday_item_click", 5 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_opening_raises_the_popups_own_counter_and_reports_it_in_both_funnel_steps_and_buying_leaves_the_popup_open(
        Popup popup, ScreenEnum screen, string offerType, string storeType, string closeName, string buyName, int priority)
    {
        var item = Item("offer", cost: 2.99f);
        // The fake does not count down, so each funnel step must report the same 90 seconds.
        _offer.TimeLeft = TimeSpan.FromSeconds(90);
        Force(popup, item);
        // Forcing asks the popup queue to show the screen; this container binds no queue, so the
        // test opens the view itself further down.
        Assert.Equal(new QueueAddPopupSignal(SceneType.MainMenu, screen, ScreenLayer.Popup, priority, null), Assert.Single(_sent.OfType<QueueAddPopupSignal>()));
        Assert.Equal("offer", Assert.Single(_sent.OfType<ShownBundleOfferForcedPopupAnalyticSignal>()).BundleID);

        // The service holds no item of its own: the popup sells the one it was forced open with.
        var view = Open(popup);
        Click(view.PurchaseButton!);
        // Hiding and showing the same view makes a second opening, which takes the counter from 1
        // to 2.
        view.SceneObject.SetActive(false);
        Open(view);
        Click(view.CloseButton!);

        var funnel = _sent.OfType<OfferFunnelSignal>().ToArray();
        // The purchase click reports the count of the opening it happened in, hence 1 again, and
        // closing adds no step.
        Assert.Equal([("store_open", 1), ("item_click", 1), ("store_open", 2)], funnel.Select(f => (f.Step, f.OfferShowCount)));
        Assert.All(funnel, f => Assert.Equal((offerType, "offer", "lobby", "{\"offer\":true}", "dollar", 2.99f, 90f, "", ""),
            (f.OfferType, f.OfferId, f.Screen, f.ItemList, f.Currency, f.Amount, f.RemainingTime, f.Source, f.TransactionId)));
        // The counters are separate: two openings raise the popup's own to 2 and leave the other
        // popup's at 0.
        Assert.Equal(2, popup == Popup.StarterPack ? _record.PlayerOfferShownCount : _record.PlayerBlackFridayShownCount);
        Assert.Equal(0, popup == Popup.StarterPack ? _record.PlayerBlackFridayShownCount : _record.PlayerOfferShownCount);
        Assert.Equal(new OnRequestToPurchaseItemSignal("offer", storeType), Assert.Single(_sent.OfType<OnRequestToPurchaseItemSignal>()));
        var name = screen.ToString().ToLowerInvariant();
        Assert.Equal([new UiInteractionAnalyticSignal(buyName, name, true, ""), new UiInteractionAnalyticSignal(closeName, name, true, "")], _sent.OfType<UiInteractionAnalyticSignal>());
        // A single back signal in the whole run belongs to the close click, so neither buying nor
        // hiding the view navigates back.
        Assert.Same(view, Assert.Single(_sent.OfType<NavigationBackSignal>()).FromView);
    }

    [Fact]
    public void With_no_offer_to_sell_the_popup_says_so_offers_only_its_close_button_and_counts_nothing()
    {
        // Nothing has been set on `_offer`, so its item is null and its time left is zero.
        var view = Open(Popup.StarterPack);

        Assert.Equal(OfferSurfacingPopupUiView<IBundleSurfacingPopupUiViewModel>.NoOfferText, view.SubTitleText!.Text);
        Assert.False(view.PurchaseButton!.SceneObject.ActiveSelf);
        Assert.True(view.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal("0s", view.TimeLeftSeconds!.Text);
        Assert.Equal(0, _record.PlayerOfferShownCount);
        Assert.Empty(_sent.OfType<OfferFunnelSignal>());
    }

    /// <summary>
    /// Declares the type before subscribing to it. Signals of all the declared types share one
    /// list, which tests narrow with `OfType`; a type left out of the constructor's calls is not
    /// recorded, so a check that none was sent would pass for the wrong reason.
    /// </summary>
    private void Declare<T>(SignalBus bus)
    {
        bus.Declare<T>();
        bus.Subscribe<T>(s => _sent.Add(s!));
    }

    /// <summary>
    /// The signal carries the item itself, which is how a popup can sell an offer that the service
    /// does not hold.
    /// </summary>
    private void Force(Popup popup, StoreItemData item)
    {
        var bus = _container.Resolve<SignalBus>();
        if (popup == Popup.StarterPack)
        {
            bus.Fire(new ForceShowBundlePopupSignal(item));
        }
        else
        {
            bus.Fire(new ForceShowBlackFridayPopupSignal(item));
        }
    }

    /// <summary>
    /// Makes a new view through the bound factory, and the view opens as it is created. The cast
    /// needs a template whose view implements `IOfferPopupView`.
    /// </summary>
    private IOfferPopupView Open(Popup popup)
    {
        using var _ = _engine.EnterContext();
        return (IOfferPopupView)_container.Resolve<BaseUiView.Factory>().Create(popup == Popup.StarterPack ? ShopTemplates.BundleSurfacing : ShopTemplates.BlackFriday, null);
    }

    /// <summary>
    /// Shows an existing view again where the other overload makes a new one, so the same popup
    /// goes through another opening.
    /// </summary>
    private void Open(IOfferPopupView view)
    {
        using var _ = _engine.EnterContext();
        view.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Raises the click event directly inside the engine context, with no pointer input involved;
    /// tests check a button's visibility separately.
    /// </summary>
    private void Click(Tumbleberry.Platform.Ui.Button button)
    {
        using var _ = _engine.EnterContext();
        button.OnClick.Invoke();
    }
}
