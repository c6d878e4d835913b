/*
 * Fills the main menu's screen map and the table of allowed moves, then builds the lobby in two
 * stages. Initialize activates the lobby root and makes one empty holder for each tab page that
 * has a template. NavigationTabsInitializedSignal later makes the pages and puts each in its
 * holder, so the holders must exist before that signal arrives. After that, OnTabSelectedSignal is
 * passed on to the matching page. The holder list and the page list are shared by these steps.
 */
using Game.MainMenuTabs;
using Game.Scenes;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Game.UiViews;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;
using static Tarnwell.UIService.Enum.ScreenEnum;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Services;

/// <summary>
/// The main-menu scene's navigation: the lobby root first, with its five pages side by side in their tab holders,
/// and every other screen opened over it. The table has no <see cref="ScreenEnum.Any"/> key, so a screen without
/// an entry of its own is only left with a back request.
/// </summary>
public sealed class MainMenuUiManager : UIManager
{
    /// <summary>The lobby page of each tab number, in tab order.</summary>
    private static readonly ScreenEnum[] TabPages = [ShopTabPage, PacksTabPage, MainMenuTabPage, TeamTabPage, ScoreTabPage];

    private readonly MainMenuTabNavigationConfig _mainMenuTabNavigationConfig;
    private readonly SignalBus _signalBus;
    private readonly List<MainMenuTabUiView> _mainMenuTabs = [];
    /// <summary>
    /// Grows only when LoadTabPage gets a newly made page; OnTabSelectedSignal searches it by
    /// screen, not by index.
    /// </summary>
    private readonly List<BaseUiView> _lobbySubviews = [];
    private readonly Config _config;
    private readonly IWaitingPurchaseResult[] _results;

    // The map's fill order, which the tab holders follow; the map itself keeps none.
    private readonly List<ScreenEnum> _fillOrder = [];
    /// <summary>
    /// Stays null when activating the lobby gives no MainMenuRootForTabsView; the holders then get
    /// no new parent.
    /// </summary>
    private MainMenuRootForTabsView? _instantiatedTapPagesRoot;

    public MainMenuUiManager(
        SignalBus signalBus,
        CanvasContainer.Factory canvasContainerFactory,
        BaseUiView.Factory uiViewFactory,
        Config config,
        ProjectUiConfig projectUiConfig,
        PopupQueueService popupQueueService,
        ISceneLoadingService sceneLoadingService,
        GameEngine engine,
        MainMenuTabNavigationConfig mainMenuTabNavigationConfig,
        [Injected(Optional = true)] IUiPurchaseSuccessViewModel? purchaseSuccess = null,
        [Injected(Optional = true)] IUiPurchaseFailedViewModel? purchaseFailed = null)
        : base(signalBus, canvasContainerFactory, uiViewFactory, config, projectUiConfig, popupQueueService, sceneLoadingService, engine)
    {
        ArgumentNullException.ThrowIfNull(mainMenuTabNavigationConfig);
        _signalBus = signalBus;
        // OfType drops nulls and view models that do not implement the interface, so the array may
        // be empty. Success stands before failure.
        _results = [.. new object?[] { purchaseSuccess, purchaseFailed }.OfType<IWaitingPurchaseResult>()];
        _config = config;
        _mainMenuTabNavigationConfig = mainMenuTabNavigationConfig;

        // Tab pages must go through Fill rather than Map, because the holders are counted from the
        // order Fill records.
        Fill(Lobby, config.MainMenuRootForTabsView);
        Fill(MainMenuTabPage, config.MainMenuUiView);
        Fill(OutOfLives, config.OutOfLivesUiView);
        Fill(StarChestIncomplete, config.StarChestIncompleteUiView);
        Fill(Settings, config.MainMenuSettingsUiView);
        Fill(LootBox, config.StarChestUiView);
        Fill(ContentUnlocked, config.ContentUnlockUiView);
        Fill(FeatureUnlocked, config.UnlockedFeatureUiView);
        Fill(ShopTabPage, projectUiConfig.ShopUiViewMainMenu);
        Fill(PacksTabPage, config.PacksPageUiView);
        Fill(TeamTabPage, config.TeamsUiView);
        Fill(ScoreTabPage, config.ScoresPageUiView);
        Fill(SuccessfulPurchase, projectUiConfig.UiPurchaseSuccessView);
        Fill(PurchaseFailed, projectUiConfig.UiPurchaseFailedView);
        Fill(ShopContextual, projectUiConfig.ShopUiViewContextual);
        Fill(LiveOpsEvent, config.LiveOpsEventUIView);
        Fill(BundleSurfacing, config.BundleSurfacingPopupUiView);
        Fill(LiveOpsEventRewardTracker, config.RewardTrackerPopupView);
        Fill(EventStartPopup, config.EventStartPopupView);
        Fill(EventEndPopup, config.EventEndedPopupView);
        Fill(DailyLoginBonus, config.DailyLoginBonusView);
        Fill(EndOfContent, config.EndOfContentUiView);
        Fill(BlackFriday, config.BlackFridaySurfacingPopupUiView);

        // The first argument is the screen in front and the rest are those that may open from it.
        // A new lobby popup needs a Fill above, a place in this row and, if it leads anywhere
        // except back, a row of its own.
        Allow(Lobby, OutOfLives, StarChestIncomplete, Settings, LootBox, ContentUnlocked, FeatureUnlocked, MainMenuTabPage, SuccessfulPurchase,
            PurchaseFailed, ShopTabPage, ShopContextual, LiveOpsEvent, BundleSurfacing, LiveOpsEventRewardTracker, EventStartPopup, EventEndPopup,
            DailyLoginBonus, EndOfContent, BlackFriday);
        Allow(OutOfLives, Lobby, ShopContextual, BundleSurfacing);
        Allow(MainMenuTabPage, Any);
        Allow(StarChestIncomplete, Lobby);
        Allow(StarChestComplete, Lobby);
        Allow(LootBox, Lobby);
        Allow(Settings, Lobby);
        Allow(LiveOpsEventRewardTracker, Lobby);
        Allow(ContentUnlocked, Lobby);
        Allow(FeatureUnlocked, Lobby, OutOfLives);
        Allow(SuccessfulPurchase, Any, ShopContextual, BundleSurfacing);
        Allow(PurchaseFailed, Any, ShopContextual, BundleSurfacing);
        Allow(ShopTabPage, Any);
        Allow(ShopContextual, Any, SuccessfulPurchase, PurchaseFailed, OutOfMoves, OutOfLives, ActivatePowerUp);
        Allow(DailyLoginBonus, Lobby);
        Allow(BlackFriday, Lobby, SuccessfulPurchase, PurchaseFailed);
        Allow(EndOfContent, Lobby);
        Allow(BundleSurfacing, Any, SuccessfulPurchase, PurchaseFailed, OutOfMoves, OutOfLives, ActivatePowerUp);
        Allow(EventStartPopup, Any, Lobby, MainMenuTabPage);
        Allow(EventEndPopup, Any, Lobby, MainMenuTabPage);

        // Subscribed here so that both handlers are in place before Initialize activates the lobby
        // root.
        _signalBus.Subscribe<NavigationTabsInitializedSignal>(LoadTabPages);
        _signalBus.Subscribe<OnTabSelectedSignal>(OnTabSelectedSignal);
    }

    /// <summary>The tab holders, in tab order.</summary>
    public IReadOnlyList<MainMenuTabUiView> MainMenuTabs => _mainMenuTabs;

    /// <summary>The lobby pages made so far, in tab order.</summary>
    public IReadOnlyList<BaseUiView> LobbySubviews => _lobbySubviews;

    /// <summary>Kept for the lobby's tab root; nothing here reads it.</summary>
    public MainMenuTabNavigationConfig MainMenuTabNavigationConfig => _mainMenuTabNavigationConfig;

    public override void Initialize()
    {
        base.Initialize();
        // The root comes before the holders because its container rectangle becomes their parent.
        if (ActivateView(Lobby, null, withSetParent: true, makeActive: true, payload: null) is MainMenuRootForTabsView root)
        {
            _instantiatedTapPagesRoot = root;
        }

        InitializeMainMenuTabs();
    }

    /// <summary>Also opens a purchase result that waited, once the screen in front lets it open.</summary>
    public override void Tick()
    {
        base.Tick();
        // No check of the active screen is made here, unlike in GameplayUiManager, which waits for
        // LevelComplete or LevelLost.
        OpenWaitingResults(_results);
    }

    public override void Dispose()
    {
        base.Dispose();
        // These two calls pair with the subscriptions in the constructor; a signal added there
        // needs its counterpart here.
        _signalBus.TryUnsubscribe<NavigationTabsInitializedSignal>(LoadTabPages);
        _signalBus.TryUnsubscribe<OnTabSelectedSignal>(OnTabSelectedSignal);
    }

    /// <summary>The lobby page of a tab number; any other number gives <see cref="ScreenEnum.Lobby"/>.</summary>
    public static ScreenEnum GetScreenFromItsNumber(int whichPageNumber) =>
        whichPageNumber >= 0 && whichPageNumber < TabPages.Length ? TabPages[whichPageNumber] : Lobby;

    /// <summary>
    /// Appends to the holder list without clearing it, so it should run once per manager.
    /// </summary>
    public void InitializeMainMenuTabs()
    {
        if (_config.MainMenuTabUiView is not { } holderTemplate)
        {
            EngineConsole.LogError("[MainMenuUiManager] No tab holder template: the lobby pages have nowhere to go.");
            // With no holders, LoadTabPages has nothing to loop over and no lobby page is made.
            return;
        }

        foreach (var screen in _fillOrder)
        {
            // Only the count matters here, since the holders share one template: five when each
            // tab page has its own template. The recorded order starts with MainMenuTabPage, yet
            // holder 0 takes the shop, because the page is later chosen by index from TabPages.
            if (Array.IndexOf(TabPages, screen) >= 0)
            {
                _mainMenuTabs.Add(InitializeSubview(holderTemplate));
            }
        }

        var container = _instantiatedTapPagesRoot?.ContainerRect;
        if (container is null)
        {
            EngineConsole.LogError("[MainMenuUiManager] The lobby root has no container rectangle: the tab holders stay where they were made.");
        }

        for (var i = 0; i < _mainMenuTabs.Count; i++)
        {
            var holder = _mainMenuTabs[i];
            if (container is not null)
            {
                // Done before Setup, which finds the canvas by walking up from the holder and sets
                // its place among its siblings.
                holder.Transform.SetParent(container.Transform, worldPositionStays: false);
            }

            // Not awaited: TabNumber is set at once, but size and position follow in a later
            // frame. On a canvas 1080 wide, holder 2 then lands at x 2160.
            holder.Setup(i).Forget("[MainMenuUiManager] tab holder set-up " + i);
        }
    }

    /// <summary>
    /// Loops over the holders rather than TabPages, so each index passed on has a holder. Fired
    /// before the holders are made, the signal loads nothing.
    /// </summary>
    public void LoadTabPages(NavigationTabsInitializedSignal signal)
    {
        for (var whichTab = 0; whichTab < _mainMenuTabs.Count; whichTab++)
        {
            LoadTabPage(whichTab);
        }
    }

    /// <summary>
    /// The number must be an index into the holder list. GetScreenFromItsNumber would accept 7 and
    /// answer Lobby, but the holder lookup below would throw for it.
    /// </summary>
    public void LoadTabPage(int whichTab)
    {
        var screen = GetScreenFromItsNumber(whichTab);
        // The view is told not to set a parent because the page goes under its tab holder below.
        var page = ActivateView(screen, null, withSetParent: false, makeActive: false, payload: null);
        if (page is null)
        {
            // A cached page is shown again rather than made, and the activation then hands none back.
            EngineConsole.Log($"[MainMenuUiManager] Lobby page {screen} was not made again; tab {whichTab} keeps the page it has.");
            return;
        }

        // Reached only for a page made just now, so loading a cached tab again adds no second
        // entry.
        _lobbySubviews.Add(page);
        // Keeps the page's local values rather than its place in the world; the scale is then
        // reset to one.
        page.Transform.SetParent(_mainMenuTabs[whichTab].Transform, worldPositionStays: false);
        page.Transform.LocalScale = System.Numerics.Vector3.One;
        if (page.SceneObject.GetComponent<LayoutRect>() is { } rect)
        {
            // Zero offsets put the edges on the anchors, so a page whose anchors span its parent
            // fills the holder.
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>
    /// Turns the page number into a screen and notifies the first loaded page with that screen: 3
    /// gives TeamTabPage. If that page is not loaded yet, nothing happens and the selection is not
    /// replayed later. The view model fires this only on a change, so the default tab gets no call
    /// at start.
    /// </summary>
    public void OnTabSelectedSignal(OnTabSelectedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var screen = GetScreenFromItsNumber(signal.SelectedPage);
        foreach (var page in _lobbySubviews)
        {
            if (page.Screen == screen)
            {
                (page as ILobbySubview)?.OnSelected();
                return;
            }
        }
    }

    /// <summary>
    /// Wraps Map to record the order of screens that have a template. An empty one is still handed
    /// to Map but leaves no record, so a tab page without a template adds no holder.
    /// </summary>
    private void Fill(ScreenEnum screen, Template? template)
    {
        if (template is not null)
        {
            _fillOrder.Add(screen);
        }

        Map(screen, template);
    }

    /// <summary>The main-menu scene's templates; a screen not built yet is left empty and stays unmapped.</summary>
    public sealed class Config : BaseUiManagerConfig
    {
        /// <summary>
        /// The page of tab 2. The shop page, tab 0, has its template in ProjectUiConfig instead.
        /// </summary>
        public Template? MainMenuUiView { get; init; }

        /// <summary>
        /// The page of tab 1.
        /// </summary>
        public Template? PacksPageUiView { get; init; }

        /// <summary>
        /// The page of tab 3.
        /// </summary>
        public Template? TeamsUiView { get; init; }

        /// <summary>
        /// The page of tab 4.
        /// </summary>
        public Template? ScoresPageUiView { get; init; }

        /// <summary>The template of one tab holder.</summary>
        public Template? MainMenuTabUiView { get; init; }

        /// <summary>The lobby root.</summary>
        public Template? MainMenuRootForTabsView { get; init; }

        public Template? OutOfLivesUiView { get; init; }

        public Template? StarChestIncompleteUiView { get; init; }

        public Template? MainMenuSettingsUiView { get; init; }

        /// <summary>
        /// Shown under the LootBox screen id, not under either of the star chest ids.
        /// </summary>
        public Template? StarChestUiView { get; init; }

        public Template? ContentUnlockUiView { get; init; }

        public Template? UnlockedFeatureUiView { get; init; }

        public Template? LiveOpsEventUIView { get; init; }

        public Template? BundleSurfacingPopupUiView { get; init; }

        public Template? RewardTrackerPopupView { get; init; }

        public Template? EventStartPopupView { get; init; }

        public Template? EventEndedPopupView { get; init; }

        public Template? DailyLoginBonusView { get; init; }

        public Template? EndOfContentUiView { get; init; }

        public Template? BlackFridaySurfacingPopupUiView { get; init; }
    }
}
