/*
 * Runs the shop and the offer popups inside the composed game, where real navigation opens and
 * closes the screens. Each test starts a `ComposedLevel` with one level, then either loads the
 * main menu through `OpenMenu` or plays the level, and fires signals or clicks buttons. After each
 * action it runs the game for a moment, because screens change over time and not within the call.
 * The checks look at which views are alive or active and at the screen the driver reports.
 */
using Game.Analytics;
using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Shop;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameSession.LevelSession;

namespace Tumbleberry.Tests.GameScreens.Shop;

/// <summary>The shop and the offer popups in the main-menu scene composed for real, with the store's stand-in.</summary>
[Collection(SharedContexts.Name)]
public sealed class ShopSceneTests
{
    [Fact]
    public async Task The_coin_and_lives_counters_slide_to_the_shop_page_which_waits_for_the_store_and_reports_the_store_open()
    {
        await using var game = await StartWithOneLevel();
        var funnel = new List<StoreFunnelAnalyticSignal>();
        // Subscribed before the menu opens, so that no store-open report is missed.
        game.Driver.Project.Resolve<SignalBus>().Subscribe<StoreFunnelAnalyticSignal>(funnel.Add);
        var home = OpenMenu(game);
        var root = game.Engine.Scenes.FindComponent<MainMenuRootForTabsView>()!;
        var page = game.Engine.Scenes.FindComponents<ShopUiView>().Single(v => v.Screen == ScreenEnum.ShopTabPage);
        // The page must sit under the container's first child for the check on X = 0 below to mean
        // that the shop is in view.
        Assert.Same(page.Transform.Parent, root.ContainerRect!.Transform.Children[0]);

        foreach (var counter in new[] { home.CoinButton!, home.LivesButton! })
        {
            Click(game, counter);
            game.RunSeconds(1);
            // The last argument is a tolerance of one unit, so the slide need not end on exactly
            // 0.
            Assert.Equal(0f, root.ContainerRect.AnchoredPosition.X, 1f);
            // Moves away between the two counters; otherwise the second one's check at X = 0 would
            // pass with nothing having moved.
            Click(game, root.NavigationButtons[2]);
            game.RunSeconds(1);
        }

        // One report for each of the two visits, both naming `home` as the screen.
        Assert.Equal(2, funnel.Count(f => f is { StoreType: "store", Type: "store_open", Screen: "home" }));
        Assert.Empty(ShopWorld.Cards(page).Bundles);
        Assert.True(page.StatusPanel!.ActiveSelf);
        // A page without a close button counts as hiding it, so null passes here.
        Assert.False(page.CloseButton?.SceneObject.ActiveSelf ?? false);
    }

    [Fact]
    public async Task The_contextual_shop_and_the_offer_popups_open_over_the_lobby_and_close_back_to_it()
    {
        await using var game = await StartWithOneLevel();
        var home = OpenMenu(game);

        game.Driver.Fire(new OnRequestShopContextualFlowSignal());
        game.RunSeconds(0.5);
        var shop = game.Engine.Scenes.FindComponents<ShopUiView>().Single(v => v.Screen == ScreenEnum.ShopContextual);
        Assert.True(shop.IsActiveAndEnabled && shop.CloseButton!.SceneObject.ActiveSelf);
        Click(game, shop.CloseButton);
        game.RunSeconds(0.5);
        // Closing destroys the contextual shop's view, while the popups below are only checked for
        // being inactive.
        Assert.False(shop.SceneObject.IsAlive);

        // Both requests are methods of the home page's model, paired with the screen each must
        // open.
        foreach (var (open, screen) in new (Action, ScreenEnum)[] { (home.Model.RequestOpenBundleOfferPopup, ScreenEnum.BundleSurfacing), (home.Model.RequestBlackFridayBundleOfferPopup, ScreenEnum.BlackFriday) })
        {
            using (game.Engine.EnterContext())
            {
                open();
            }

            game.RunSeconds(0.5);
            // The two popups are found through their shared interface, so the search covers all
            // behaviours and the screen id then picks the right one. `Single` also fails if two
            // matching popups are active.
            var popup = game.Engine.Scenes.FindComponents<Tumbleberry.Platform.Engine.Behaviour>().OfType<IOfferPopupView>()
                .Single(p => p.SceneObject.ActiveInHierarchy && ((UiSystem.BaseUiView)p).Screen == screen);
            // No offer has surfaced in this game, so the popup opens without its purchase button.
            Assert.False(popup.PurchaseButton!.SceneObject.ActiveSelf);
            Click(game, popup.CloseButton!);
            game.RunSeconds(0.5);
            Assert.False(popup.SceneObject.ActiveInHierarchy);
        }

        // Covers the whole test: none of the closings may ask for navigation to no screen at all.
        Assert.DoesNotContain(game.SentOf<NavigationRequestSignal>(), s => s.To == ScreenEnum.None);
    }

    [Theory]
    [InlineData(ScreenEnum.OutOfMoves)]
    [InlineData(ScreenEnum.OutOfTime)]
    [InlineData(ScreenEnum.LevelLost)]
    public async Task A_contextual_shop_opened_over_a_level_s_offer_or_its_loss_closes_back_to_that_screen(ScreenEnum under)
    {
        await using var game = await StartWithOneLevel();
        game.Play();
        // Puts the screen under test on top of the level first, so that closing the shop has
        // something to return to.
        game.Driver.Fire(new NavigationRequestSignal(under, null));
        game.RunSeconds(0.5);
        Assert.Equal(under, game.Driver.Screen);

        game.Driver.Fire(new OnRequestShopContextualFlowSignal());
        game.RunSeconds(0.5);
        Assert.Equal(ScreenEnum.ShopContextual, game.Driver.Screen);
        Click(game, game.ActiveView<ShopUiView>().CloseButton!);
        game.RunSeconds(0.5);

        Assert.Equal(under, game.Driver.Screen);
        // The screen id alone could be right while the view stayed hidden, so the level's own UI
        // manager is asked for its active view.
        Assert.True(game.Driver.Level!.Resolve<Tarnwell.UIService.UIManager>().ActiveView!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Replaces the levels of set A with a single one, so the game has a known level to play.
    /// </summary>
    private static Task<ComposedLevel> StartWithOneLevel() =>
        ComposedLevel.StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [ComposedLevel.Level(data, "first", objectives: ComposedLevel.Make(1))]);

    /// <summary>
    /// Fires the scene load and polls until the home page exists and is active, failing with a
    /// message if it does not come. The page is caught in the polling lambda, so it cannot be null
    /// after the assertion; the extra half second lets the page settle before a test clicks.
    /// </summary>
    private static MainMenuUiView OpenMenu(ComposedLevel game)
    {
        game.Driver.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        MainMenuUiView? home = null;
        Assert.True(game.RunUntil(() => (home = game.Engine.Scenes.FindComponent<MainMenuUiView>()) is { IsActiveAndEnabled: true }), "the home page did not open");
        game.RunSeconds(0.5);
        return home!;
    }

    private static void Click(ComposedLevel game, Button button)
    {
        using var _ = game.Engine.EnterContext();
        button.OnClick.Invoke();
    }
}
