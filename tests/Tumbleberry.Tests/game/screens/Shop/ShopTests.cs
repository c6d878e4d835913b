/*
 * Tests the shop's ordering, contextual filter, waiting state, cards and purchase requests against
 * the fake store in `ShopWorld`. The usual path is to fill the store, start the world, open a shop
 * template, run the engine so that the cards get built, and read them back from the view. The
 * main-menu page and the contextual screen share one view model, so a contextual flag left set by
 * one would change what the other lists; several tests check that it is reset. Console capture
 * proves the cases in which a card logs a problem and carries on.
 */
using Game.Analytics;
using Game.Meta.Models;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Tests.Framework.Core;
using static Game.Analytics.ResourceType;
using static Tumbleberry.Tests.GameScreens.Shop.StoreItems;

namespace Tumbleberry.Tests.GameScreens.Shop;

/// <summary>The shop's lists, its two screens and its cards, over a store of the test's own.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each starts with an empty store and an empty
    /// signal list.
    /// </summary>
    private readonly ShopWorld _world = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _world.Dispose();
    }

    /// <summary>Orders the store may hand the bundles in: priority 2 at 4.99 and at 1.99, and priority 1.</summary>
    public static TheoryData<string[]> StoreOrders => new()
    {
        new[] { "p2-4.99", "p2-1.99", "p1" },
        new[] { "p1", "p2-4.99", "p2-1.99" },
        new[] { "p2-1.99", "p1", "p2-4.99" },
    };

    [Theory]
    [MemberData(nameof(StoreOrders))]
    public void The_shop_lists_priority_1_first_then_the_cheaper_of_priority_2_whatever_order_the_store_hands_them_in(string[] storeOrder)
    {
        // The priority 1 item costs the most, 9.99, so its first place can come from priority
        // alone; the two of priority 2 are then told apart by price, 1.99 before 4.99.
        var items = new Dictionary<string, StoreItemData>
        {
            ["p2-4.99"] = Item("p2-4.99", priority: 2, cost: 4.99f),
            ["p2-1.99"] = Item("p2-1.99", priority: 2, cost: 1.99f),
            ["p1"] = Item("p1", priority: 1, cost: 9.99f),
        };
        _world.Store.Bundles.AddRange(storeOrder.Select(id => items[id]));
        // The packs copy the bundles' priorities and costs, so both lists must follow the same
        // order.
        _world.Store.CoinPacks.AddRange(storeOrder.Select(id => Item("coins-" + id, items[id].Priority, items[id].CostValue)));
        _world.Start();

        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();

        var (bundles, packs) = ShopWorld.Cards(page);
        Assert.Equal(["p1", "p2-1.99", "p2-4.99"], ShopWorld.Ids(bundles));
        Assert.Equal(["coins-p1", "coins-p2-1.99", "coins-p2-4.99"], ShopWorld.Ids(packs));
        // Bundle cards go directly after the `BundleStart` marker in the page, not at the end of
        // the content.
        Assert.Equal(page.BundleStart!.SiblingIndex + 1, bundles[0].Transform.SiblingIndex);
        Assert.False(page.StatusPanel!.ActiveSelf);
        Assert.False(page.CloseButton?.SceneObject.ActiveSelf ?? false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_contextual_shop_lists_only_its_contextual_items_shows_its_close_button_and_closing_restores_the_full_lists(bool anyContextual)
    {
        // The coin pack is not contextual in either case, so the contextual list holds the bundle
        // or nothing.
        _world.Store.Bundles.Add(Item("bundle", contextual: anyContextual));
        _world.Store.CoinPacks.Add(Item("coins"));
        _world.Start();
        _world.Run();

        // The request sets the flag in the shared view model and asks for the screen; no UI
        // manager is bound here, so the test opens the view itself.
        _world.Bus.Fire(new OnRequestShopContextualFlowSignal());
        var shop = _world.Open(ShopTemplates.ContextualShop);
        _world.Run();

        Assert.Contains(_world.SentOf<NavigationRequestSignal>(), s => s.To == ScreenEnum.ShopContextual);
        var (bundles, packs) = ShopWorld.Cards(shop);
        Assert.Equal(anyContextual ? ["bundle"] : [], ShopWorld.Ids(bundles.Concat<ShopCardView>(packs)));
        Assert.True(shop.CloseButton!.SceneObject.ActiveSelf);
        // With nothing contextual to list, the status panel explains the empty screen; with a card
        // present it stays hidden.
        Assert.Equal(!anyContextual, shop.StatusPanel!.ActiveSelf);
        if (!anyContextual)
        {
            Assert.Equal(ShopUiView.EmptyText, shop.StatusText!.Text);
        }

        _world.Click(shop.CloseButton);
        Assert.Same(shop, Assert.Single(_world.SentOf<NavigationBackSignal>()).FromView);
        // Closing has to clear the flag, or the page opened next would list contextual items alone
        // and lose `coins`.
        Assert.False(_world.Shop.GetContextualFlow());
        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();
        Assert.Equal(["bundle", "coins"], ShopWorld.Ids(ShopWorld.Cards(page).Bundles.Concat<ShopCardView>(ShopWorld.Cards(page).Packs)));
    }

    [Fact]
    public void A_contextual_shop_opened_by_its_screen_id_is_contextual_and_left_by_the_back_key_it_restores_the_full_lists()
    {
        _world.Store.Bundles.Add(Item("bundle"));
        _world.Start();

        // No contextual request is fired here: opening this template is enough to set the flag,
        // and the bundle, which is not contextual, is filtered out.
        var shop = _world.Open(ShopTemplates.ContextualShop);
        _world.Run();
        Assert.True(_world.Shop.GetContextualFlow());
        Assert.True(shop.CloseButton!.SceneObject.ActiveSelf);
        Assert.Empty(ShopWorld.Cards(shop).Bundles);

        // The back key closes the screen without the shop's own close.
        shop.SceneObject.SetActive(false);
        Assert.False(_world.Shop.GetContextualFlow());
        // Hiding the view resets the flag but sends no back signal, as the navigation has already
        // happened by then.
        Assert.Empty(_world.SentOf<NavigationBackSignal>());
    }

    [Fact]
    public void While_purchasing_is_not_ready_the_shop_shows_no_cards_and_says_it_waits_then_builds_once_the_store_is_ready()
    {
        _world.Store.Ready = false;
        _world.Store.Bundles.Add(Item("bundle"));
        _world.Start();
        var page = _world.Open(ShopTemplates.MainMenuShop);

        // One second is still within the connecting period, so the page says that it is waiting.
        _world.Run(1);
        Assert.Empty(ShopWorld.Cards(page).Bundles);
        Assert.Equal((true, ShopUiView.ConnectingText), (page.StatusPanel!.ActiveSelf, page.StatusText!.Text));
        // Together with the second already run, this passes the `ConnectingSeconds` limit, and the
        // text changes to unavailable.
        _world.Run(ShopUiView.ConnectingSeconds);
        Assert.Equal(ShopUiView.UnavailableText, page.StatusText.Text);
        Assert.False(page.BundleStart!.SceneObject.ActiveSelf);

        // The shop goes on waiting after it has said unavailable, so a store that becomes ready
        // late still fills the page and clears the status.
        _world.Store.Ready = true;
        _world.Run();
        Assert.Equal(["bundle"], ShopWorld.Ids(ShopWorld.Cards(page).Bundles));
        Assert.Equal((false, true), (page.StatusPanel.ActiveSelf, page.BundleStart.SceneObject.ActiveSelf));
    }

    /// <summary>A bundle's rewards (type, amount, slot); the coin amount, the four slots' texts (none: hidden) and a line the card logs.</summary>
    public static TheoryData<(ResourceType, int, int)[], string, string?[], string?> Rewards => new()
    {
        { [(SOFT_CURRENCY, 500, 1)], "500", ["x500", null, null, null], null },
        { [(HAMMER, 2, 3), (SOFT_CURRENCY, 500, 1), (HEART, 3, 4)], "500", ["x500", null, "x2", "x3"], null },
        { [(SHAKE, 1, 2), (HAMMER, 2, 5)], "0", [null, "x1", null, null], "its HAMMER reward asks for slot 5" },
        { [(SHAKE, 1, 2), (FERTILISER, 4, 2)], "0", [null, "x1", null, null], "its FERTILISER reward asks for slot 2" },
        { [(MODIFIER, 1, 1), (HAMMER, 2, 2)], "0", [null, "x2", null, null], "Could not find resource of type MODIFIER" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_bundle_card_shows_each_reward_in_its_slot_and_logs_one_that_does_not_fit_or_has_no_icon(
        (ResourceType, int, int)[] rewards, string coins, string?[] slots, string? logged)
    {
        // Slots count from 1: in the second row HAMMER asks for slot 3 and appears at index 2 as
        // `x2`, leaving slot 2 hidden. Slot 5 is beyond the four, a slot already taken keeps its
        // first reward, and MODIFIER has no icon, so those three are skipped and logged while the
        // rest of the card is built. Without SOFT_CURRENCY the coin amount reads 0.
        _world.Store.Bundles.Add(Item("bundle", rewards: rewards));
        _world.Start();
        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();

        var card = Assert.Single(ShopWorld.Cards(page).Bundles);
        Assert.Equal(coins, card.CoinAmount!.Text);
        // A hidden slot is compared as null whatever text it holds, so the array states both which
        // slots show and what they say.
        Assert.Equal(slots, card.Items.Select((slot, i) => slot.ActiveSelf ? card.ItemQuantities[i].Text : null));
        if (logged is not null)
        {
            Assert.NotEmpty(_console.Containing(logged));
        }
    }

    [Fact]
    public void A_pack_card_shows_the_amount_of_its_last_reward_in_the_items_order()
    {
        // The rewards are walked in map order and the last one decides the text, so HAMMER's 2
        // replaces the 500 coins.
        _world.Store.CoinPacks.Add(Item("pack", rewards: [(SOFT_CURRENCY, 500, 1), (HAMMER, 2, 2)]));
        _world.Start();
        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();

        Assert.Equal("2", Assert.Single(ShopWorld.Cards(page).Packs).CoinAmount!.Text);
    }

    /// <summary>The panel and banner styles of a card after a purple one; the template it is made from, its banner text and whether the frame shows.</summary>
    public static TheoryData<PanelStyleType, StoreStyleType, string, string?, bool> Styles => new()
    {
        { PanelStyleType.Default, StoreStyleType.Default, ShopTemplates.BundleDefaultKey, null, false },
        { PanelStyleType.Blue, StoreStyleType.Popular, ShopTemplates.BundleBlueKey, "Popular!", true },
        { PanelStyleType.Purple, StoreStyleType.Limited, ShopTemplates.BundlePurpleKey, "Limited Offer!", true },
        { (PanelStyleType)7, StoreStyleType.MostPopular, ShopTemplates.BundlePurpleKey, "Most Popular!", true },
        { PanelStyleType.Blue, StoreStyleType.BestValue, ShopTemplates.BundleBlueKey, "Best Value!", true },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_bundle_card_takes_its_panel_from_its_style_keeping_the_previous_one_for_an_unknown_style_and_shows_its_banner(
        PanelStyleType panel, StoreStyleType banner, string template, string? bannerText, bool frame)
    {
        // The purple card comes first to give the unknown style 7 something to inherit: it has no
        // panel of its own and must reuse purple.
        _world.Store.Bundles.Add(Item("before", priority: 0, panel: PanelStyleType.Purple));
        _world.Store.Bundles.Add(Item("card", priority: 1, panel: panel, banner: banner));
        _world.Start();
        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();

        // Priority 0 sorts before priority 1, so the card under test is at index 1.
        var card = ShopWorld.Cards(page).Bundles[1];
        Assert.Equal(template, card.SceneObject.Template!.Key);
        Assert.Equal(bannerText is not null, card.OfferImage!.Enabled && card.OfferText!.Enabled);
        if (bannerText is not null)
        {
            Assert.Equal(bannerText, card.OfferText!.Text);
        }

        Assert.Equal(frame, card.Frame!.ActiveSelf);
    }

    [Fact]
    public void A_card_buy_button_requests_its_item_from_the_store_and_selecting_the_page_reports_the_store_open()
    {
        _world.Store.Bundles.Add(Item("bundle"));
        _world.Store.CoinPacks.Add(Item("coins"));
        // The icon index is far beyond the three icons there are; the card must still be built and
        // sell its item, with the mismatch logged.
        _world.Store.CoinPacks.Add(new StoreItemData { ItemId = "far-icon", CoinPackIconIndex = 99 });
        _world.Start();
        var page = _world.Open(ShopTemplates.MainMenuShop);
        _world.Run();

        var (bundles, packs) = ShopWorld.Cards(page);
        // The first pack is `far-icon`, which the shop lists ahead of `coins` although it was
        // added later, as the expected requests show.
        _world.Click(packs[0].PurchaseButton!);
        _world.Click(bundles[0].PurchaseButton!);
        // Stands in for the tab bar selecting the page; opening the page alone does not report,
        // since a single report is expected in total.
        page.OnSelected();

        Assert.Equal([new OnRequestToPurchaseItemSignal("far-icon", "store"), new OnRequestToPurchaseItemSignal("bundle", "store")], _world.SentOf<OnRequestToPurchaseItemSignal>());
        Assert.Equal(new StoreFunnelAnalyticSignal("store", "store_open", "", "", "", "", "home"), Assert.Single(_world.SentOf<StoreFunnelAnalyticSignal>()));
        // Both packs are present, so the bad icon index cost neither its own card nor the other
        // one.
        Assert.Equal(2, packs.Length);
        Assert.NotEmpty(_console.Containing("names coin-pack icon 99, but there are 3"));
    }
}
