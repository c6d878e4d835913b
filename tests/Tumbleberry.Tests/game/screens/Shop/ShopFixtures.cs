/*
 * Supplies the shop and popup tests with a fake store, a fake offer service, an item builder and a
 * wired container. A test creates `ShopWorld`, fills its `Store` with items from
 * `StoreItems.Item`, calls `Start`, opens a view by template and then calls `Run` so that the
 * cards get built. `Cards` and `Ids` read those cards back, and `Sent` holds the signals the
 * constructor subscribed to. The fakes hold plain settable values and have no clock, so their
 * answers change when a test changes them.
 */
using Game.Analytics;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.GameScreens.Shop;

/// <summary>A store of the test's own: its purchasing is ready unless told otherwise, and it hands its items in the order given.</summary>
internal sealed class TestStore : IInAppPurchaseService
{
    public bool Ready { get; set; } = true;

    public List<StoreItemData> Bundles { get; } = [];

    public List<StoreItemData> CoinPacks { get; } = [];

    /// <summary>The starter-pack and seasonal items the offer services find.</summary>
    public StoreItemData? Surfaced { get; set; }

    public StoreItemData? Seasonal { get; set; }

    public bool IsPurchasingReady => Ready;

    /// <summary>
    /// Hands out the live list unsorted, which leaves the ordering to the shop; a category other
    /// than these two gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<StoreItemData> GetStoreCategoryItems(string category) => category switch
    {
        StoreCategories.Bundle => Bundles,
        StoreCategories.CoinPacks => CoinPacks,
        _ => [],
    };

    /// <summary>
    /// Bundles are searched before coin packs, so a bundle wins when both hold the same id; an
    /// unknown id gives null.
    /// </summary>
    public StoreItemData? GetStoreItemDataFromStoreItemId(string storeItemId) => Bundles.Concat(CoinPacks).FirstOrDefault(i => i.ItemId == storeItemId);

    public StoreItemData? GetSurfacedBundle() => Surfaced;

    public StoreItemData? GetBlackFridayBundle() => Seasonal;
}

/// <summary>An offer that has surfaced, with the time it has left, for either popup.</summary>
internal sealed class TestOffer : IStoreBundleSurfacingService, IBlackFridayBundleSurfacingService
{
    public StoreItemData? Item { get; set; }

    public TimeSpan TimeLeft { get; set; }

    public StoreItemData? storeItemToSurface => Item;

    /// <summary>
    /// Returns the value exactly as set, negative ones included, and it stands still however long
    /// the engine runs.
    /// </summary>
    public TimeSpan GetTimeLeftInOffer() => TimeLeft;
}

internal static class StoreItems
{
    /// <summary>
    /// Derives the texts from the arguments: id `offer` at cost 2.99 gives the price `$2.99`,
    /// whatever the machine's culture, and the reward JSON `{"offer":true}`.
    /// </summary>
    public static StoreItemData Item(string id, int priority = 0, float cost = 0.99f, bool contextual = false,
        PanelStyleType panel = PanelStyleType.Default, StoreStyleType banner = StoreStyleType.Default, params (ResourceType Type, int Amount, int Slot)[] rewards)
    {
        // Keeps the rewards in the order given, which the popup and pack-card tests depend on. A
        // type given twice keeps its first position but takes the later amount and slot.
        var map = new OrderedDictionary<ResourceType, BundleRewardItem>();
        foreach (var (type, amount, slot) in rewards)
        {
            map[type] = new BundleRewardItem(amount, slot);
        }

        return new StoreItemData
        {
            ItemId = id,
            Name = id,
            Description = "about " + id,
            Cost = "$" + cost.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            CostValue = cost,
            Priority = priority,
            InContextualFlow = contextual,
            PanelStyle = panel,
            BannerStyle = banner,
            Rewards = map,
            JsonRewardString = "{\"" + id + "\":true}",
        };
    }
}

/// <summary>The shop on a container of its own: the real templates and resource icons over a store of the test's own, every signal it sends recorded.</summary>
internal sealed class ShopWorld : IDisposable
{
    /// <summary>
    /// Property initialisers have already made the engine, container, store and list; `Bus` is set
    /// here and must be set before the first `Declare`. The container is not started yet, so a test
    /// can still fill the store.
    /// </summary>
    public ShopWorld(AllResourceTypes? resourceTypes = null)
    {
        Container.Instance(Engine);
        Bus = Container.InstallSignalBus();
        Declare<NavigationRequestSignal>();
        Declare<NavigationBackSignal>();
        Declare<QueueRemovePopupSignal>();
        Declare<OnRequestShopContextualFlowSignal>();
        Declare<OnRequestToPurchaseItemSignal>();
        Declare<StoreFunnelAnalyticSignal>();
        Container.Instance(ShopTemplates.ProjectUiConfig());
        Container.Instance(resourceTypes ?? ShopTemplates.ResourceTypes());
        Container.Instance(Store).Expose<IInAppPurchaseService>();
        Container.Single<ShopUiViewModel>().ExposeInterfacesAndSelf();
        Container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }

    public GameEngine Engine { get; } = new();

    public DependencyContainer Container { get; } = new("Shop");

    public SignalBus Bus { get; }

    public TestStore Store { get; } = new();

    public List<object> Sent { get; } = [];

    /// <summary>
    /// The view model is bound as a single instance, so a test reads the same contextual flag that
    /// the open views work with.
    /// </summary>
    public ShopUiViewModel Shop => Container.Resolve<ShopUiViewModel>();

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    /// <summary>Starts the shop: it begins waiting for the store.</summary>
    public ShopWorld Start()
    {
        using var _ = Engine.EnterContext();
        Container.Start();
        return this;
    }

    /// <summary>
    /// Needs a template that produces a `ShopUiView`; with any other view the cast throws.
    /// </summary>
    public ShopUiView Open(Template template)
    {
        using var _ = Engine.EnterContext();
        return (ShopUiView)Container.Resolve<BaseUiView.Factory>().Create(template, null);
    }

    /// <summary>
    /// Lets the shop's waiting and card building proceed, so tests call it between `Open` and
    /// reading the cards.
    /// </summary>
    public void Run(double seconds = 0.25) => Engine.RunSeconds(seconds);

    public void Click(Button button)
    {
        using var _ = Engine.EnterContext();
        button.OnClick.Invoke();
    }

    /// <summary>The bundle cards in the order the page shows them, then the coin-pack cards.</summary>
    public static (ShopComponentBundleView[] Bundles, ShopResourcePackView[] Packs) Cards(ShopUiView view) =>
        (view.ShopContentHolder!.Children.Select(c => c.SceneObject.GetComponent<ShopComponentBundleView>()).OfType<ShopComponentBundleView>().Where(c => c.SceneObject.IsAlive).ToArray(),
            view.ResourcePackParent!.Children.Select(c => c.SceneObject.GetComponent<ShopResourcePackView>()).OfType<ShopResourcePackView>().Where(c => c.SceneObject.IsAlive).ToArray());

    /// <summary>
    /// Needs cards that already hold an item, as the `!` silences the compiler but does not guard
    /// against null.
    /// </summary>
    public static string[] Ids(IEnumerable<ShopCardView> cards) => [.. cards.Select(c => c.Item!.ItemId)];

    /// <summary>
    /// The container is disposed while the engine it was started on still exists.
    /// </summary>
    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
    }

    /// <summary>
    /// Declares first and subscribes second; the types share one list, in which `SentOf` finds them
    /// again.
    /// </summary>
    private void Declare<T>()
    {
        Bus.Declare<T>();
        Bus.Subscribe<T>(s => Sent.Add(s!));
    }
}
