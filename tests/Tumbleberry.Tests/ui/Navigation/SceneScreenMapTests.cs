/*
 * Checks the screen tables and start-up steps of the main menu and bootstrap scenes, using the
 * real menu managers with recording views. Table tests ask CanTransition directly, while the
 * others load a scene and watch what opens. The main menu comes up in two stages: loading it opens
 * the lobby with five empty tab holders, and a signal that the tabs are ready then fills each
 * holder with its page. After that, a tab signal notifies the page of that number. No scene is
 * loaded by the constructor, so each test has to load its own first.
 */
using Game.Services;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Tumbleberry.Tests.Ui.Navigation;

public sealed class SceneScreenMapTests : IDisposable
{
    /// <summary>
    /// The index is the tab number, so the order matters: tab 0 is the shop page and tab 4 the
    /// score page.
    /// </summary>
    private static readonly ScreenEnum[] TabOrder = [ShopTabPage, PacksTabPage, MainMenuTabPage, TeamTabPage, ScoreTabPage];

    private readonly UiWorld _world = new(realMenus: true);
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// Looked up on each read, so it works only once the main menu scene is loaded; a test that
    /// needs the manager after disposing it keeps its own reference.
    /// </summary>
    private MainMenuUiManager Menu => (MainMenuUiManager)_world.Ui(UiWorld.MainMenu);

    /// <summary>
    /// Tab signals are fired on the main menu scene's own bus, where its manager listens for them.
    /// </summary>
    private Tumbleberry.Platform.Signals.SignalBus MenuBus => _world.SceneBus(UiWorld.MainMenu);

    public void Dispose()
    {
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(Lobby, Settings, true)]
    [InlineData(Lobby, BlackFriday, true)]
    [InlineData(Lobby, PacksTabPage, false)]
    [InlineData(OutOfLives, BundleSurfacing, true)]
    [InlineData(FeatureUnlocked, OutOfLives, true)]
    [InlineData(StarChestComplete, Lobby, true)]
    [InlineData(Settings, OutOfLives, false)]
    [InlineData(SuccessfulPurchase, BundleSurfacing, true)]
    [InlineData(SuccessfulPurchase, Lobby, false)]
    [InlineData(BundleSurfacing, ActivatePowerUp, true)]
    [InlineData(EventEndPopup, MainMenuTabPage, true)]
    [InlineData(BlackFriday, DailyLoginBonus, false)]
    // An Any inside a list matches only a request for Any itself.
    [InlineData(MainMenuTabPage, Any, true)]
    [InlineData(MainMenuTabPage, Settings, false)]
    [InlineData(ShopTabPage, Lobby, false)]
    public void The_main_menu_table_allows_what_its_lists_name_and_has_no_any_key(ScreenEnum from, ScreenEnum to, bool allowed)
    {
        _world.SwitchTo(SceneType.MainMenu);
        // Asks about the pair alone, so neither screen has to be open. A lobby tab page lists Any,
        // yet going from it to Settings is refused: inside a list Any is compared like an ordinary
        // screen and is no wildcard.
        Assert.Equal(allowed, Menu.CanTransition(from, to));
    }

    [Fact]
    public void Every_request_from_a_screen_without_an_entry_is_refused_and_logged()
    {
        _world.SwitchTo(SceneType.MainMenu);
        // The lobby may open this screen, but the screen has no entry of its own, so there is no
        // request that leads away from it.
        _world.Navigate(LiveOpsEvent);
        Assert.Equal(LiveOpsEvent, Menu.ActiveScreen);

        // Covers the whole enum, including the screen itself and Any.
        foreach (var to in Enum.GetValues<ScreenEnum>())
        {
            Assert.False(Menu.CanTransition(LiveOpsEvent, to), $"{to} was allowed");
        }

        _world.Navigate(Lobby);
        Assert.Equal(LiveOpsEvent, Menu.ActiveScreen);
        Assert.NotEmpty(_console.Containing("Unable to transition from LiveOpsEvent to Lobby at Engine frame"));
    }

    [Fact]
    public void The_contextual_shop_may_ask_for_out_of_moves_which_is_approved_and_opens_nothing()
    {
        _world.SwitchTo(SceneType.MainMenu);
        _world.Navigate(ShopContextual);
        var shop = Menu.ActiveView;

        _world.Navigate(OutOfMoves);

        // The table approves the request, but this scene cannot build the screen, so the shop
        // stays in front and the activation failure is logged.
        Assert.Contains(OutOfMoves, _world.Approved);
        Assert.Same(shop, Menu.ActiveView);
        Assert.NotEmpty(_console.Containing("Activate view: OutOfMoves"));
    }

    [Fact]
    public void The_lobby_opens_first_with_five_holders_in_the_maps_fill_order_under_its_strip()
    {
        _world.SwitchTo(SceneType.MainMenu);
        var root = Assert.IsType<ProbeLobbyRoot>(Menu.ActiveView);

        Assert.Equal(Lobby, Menu.ActiveScreen);
        Assert.Equal(5, Menu.MainMenuTabs.Count);
        for (var i = 0; i < Menu.MainMenuTabs.Count; i++)
        {
            var holder = Assert.IsType<ProbeTabHolder>(Menu.MainMenuTabs[i]);
            Assert.Same(root.ContainerRect!.Transform, holder.Transform.Parent);
            // Each holder is set up exactly once, with its own index; a second setup would add
            // another entry to the list.
            Assert.Equal([i], holder.SetUpFor);
        }

        // No pages yet: they are made only when the tabs report ready.
        Assert.Empty(Menu.LobbySubviews);
    }

    [Fact]
    public void Once_the_tabs_are_ready_each_page_fills_its_holder_and_the_lobby_stays_in_front()
    {
        _world.SwitchTo(SceneType.MainMenu);
        MenuBus.Fire(new NavigationTabsInitializedSignal());

        Assert.Equal(TabOrder, Menu.LobbySubviews.Select(p => p.Screen));
        for (var i = 0; i < TabOrder.Length; i++)
        {
            var page = Menu.LobbySubviews[i];
            var rect = page.SceneObject.GetComponent<LayoutRect>()!;
            Assert.Same(Menu.MainMenuTabs[i].Transform, page.Transform.Parent);
            // The probe page is made at scale 2 with offsets (10, 20) and (-30, -40), so a scale
            // of one and zero offsets can only come from fitting it to its holder.
            Assert.Equal(System.Numerics.Vector3.One, page.Transform.LocalScale);
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
        }

        Assert.Equal(Lobby, Menu.ActiveScreen);
        // Pages are placed in their holders without becoming the active screen, so they leave
        // nothing to go back to.
        Assert.Empty(Menu.BackStack);
    }

    [Theory]
    [InlineData(0, ShopTabPage)]
    [InlineData(1, PacksTabPage)]
    [InlineData(2, MainMenuTabPage)]
    [InlineData(3, TeamTabPage)]
    [InlineData(4, ScoreTabPage)]
    [InlineData(7, None)]
    [InlineData(-1, None)]
    public void Selecting_a_tab_tells_its_page_alone_and_a_twice_sent_ready_signal_leaves_no_empty_page(int tab, ScreenEnum selected)
    {
        _world.SwitchTo(SceneType.MainMenu);
        MenuBus.Fire(new NavigationTabsInitializedSignal());
        // The pages exist already, so the repeat must add none. The unchanged order and the logged
        // message show that it was noticed and skipped.
        MenuBus.Fire(new NavigationTabsInitializedSignal());

        Assert.Equal(TabOrder, Menu.LobbySubviews.Select(p => p.Screen));
        Assert.NotEmpty(_console.Containing("[MainMenuUiManager] Lobby page ShopTabPage was not made again"));

        MenuBus.Fire(new OnTabSelectedSignal(tab));

        foreach (var page in Menu.LobbySubviews.Cast<ProbeLobbyPage>())
        {
            // Tabs 7 and -1 are off the strip; their rows expect None, which is no page's screen,
            // so each page must have a count of 0.
            Assert.Equal(page.Screen == selected ? 1 : 0, page.Selected);
        }
    }

    [Fact]
    public void A_disposed_main_menu_manager_no_longer_answers_the_tab_signals()
    {
        _world.SwitchTo(SceneType.MainMenu);
        // Kept in a local so that the assertions read the very manager that was disposed.
        var menu = Menu;
        MenuBus.Fire(new NavigationTabsInitializedSignal());
        var pages = menu.LobbySubviews.Cast<ProbeLobbyPage>().ToList();

        menu.Dispose();
        MenuBus.Fire(new OnTabSelectedSignal(0));
        MenuBus.Fire(new NavigationTabsInitializedSignal());

        Assert.All(pages, p => Assert.Equal(0, p.Selected));
        // The ready signal sent after disposal must not add pages, so the count stays at the five
        // made before.
        Assert.Equal(5, menu.LobbySubviews.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_scene_drops_its_built_in_canvas_before_the_splash_opens(bool builtIn)
    {
        // Set before the load, because the scene is built, and its splash opened, while loading.
        _world.BuiltInCanvasInBootstrap = builtIn;
        _world.Engine.Scenes.Load(UiWorld.Bootstrap);
        var ui = _world.Ui(UiWorld.Bootstrap);

        Assert.Equal(BootstrapSceneView, ui.ActiveScreen);
        // Noted by the world when the splash opened, so it proves the order; the checks below
        // prove only that the canvas is gone in the end.
        Assert.False(_world.SplashSawBuiltInCanvas);
        Assert.Equal(builtIn, _world.BuiltInCanvas is not null);
        // When no canvas was built the reference is null and counts as not alive, so one assertion
        // serves both rows.
        Assert.False(_world.BuiltInCanvas?.IsAlive ?? false);
        Assert.Null(_world.Engine.Scenes.FindWithTag(BootstrapUiManager.BuiltInCanvasTag));
    }

    [Theory]
    [InlineData(BootstrapSceneView, UpdatePopupView, true)]
    [InlineData(UpdatePopupView, BootstrapSceneView, true)]
    [InlineData(Lobby, BootstrapSceneView, true)]
    [InlineData(BootstrapSceneView, Lobby, false)]
    [InlineData(UpdatePopupView, Settings, false)]
    public void The_start_up_table_lets_the_splash_open_from_anywhere_and_the_update_popup_from_the_splash(ScreenEnum from, ScreenEnum to, bool allowed)
    {
        _world.Engine.Scenes.Load(UiWorld.Bootstrap);
        UIManager ui = _world.Ui(UiWorld.Bootstrap);
        // The lobby row shows that the splash may be opened even from a screen of another scene,
        // while the reverse direction is refused.
        Assert.Equal(allowed, ui.CanTransition(from, to));
    }
}
