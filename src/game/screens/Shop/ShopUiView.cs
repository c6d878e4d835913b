using Game.MainMenuTabs;
using Game.UiViews;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.Shop;

/// <summary>
/// A shop screen: the lobby's shop page or the contextual shop. It builds its cards once, when it is made, bundles
/// after <see cref="BundleStart"/> and coin packs under <see cref="ResourcePackParent"/>; until the store answers it
/// says it is connecting, and an empty catalogue says so rather than show a blank page. Only the contextual shop
/// has a close button.
/// </summary>
public sealed class ShopUiView : MenuPopupView<IShopUiViewModel>, ILobbySubview
{
    public const string ConnectingText = "Connecting to the store...";
    public const string UnavailableText = "The store can't be reached right now.\nPlease try again later.";
    public const string EmptyText = "Nothing for sale right now.\nPlease check back later.";

    /// <summary>Real seconds of waiting after which the page stops saying it is connecting.</summary>
    public const double ConnectingSeconds = 5;

    /// <summary>The child the bundle cards follow, in list order.</summary>
    public Transform? BundleStart { get; set; }

    public Transform? ResourcePackParent { get; set; }

    /// <summary>The scroll content every card is under.</summary>
    public Transform? ShopContentHolder { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    /// <summary>The coin packs' heading, shown with the coin packs.</summary>
    public SceneObject? CoinPacksTitle { get; set; }

    /// <summary>What the page says while it has no cards.</summary>
    public TextLabel? StatusText { get; set; }

    /// <summary>What the status text is shown on; hidden with it.</summary>
    public SceneObject? StatusPanel { get; set; }

    /// <summary>The building of the cards; for tests.</summary>
    public Task? Population { get; private set; }

    private bool IsContextual => Screen == ScreenEnum.ShopContextual;

    public void OnSelected() => ViewModel.OnShopSelected();

    protected override void Bind()
    {
        // A contextual shop opened by its screen id rather than through the shop lists the contextual items all the same.
        if (IsContextual && !ViewModel.GetContextualFlow())
        {
            ViewModel.SetContextualFlow(true);
        }

        if (ShopContentHolder is not null)
        {
            ViewModel.SetShopContentHolder(ShopContentHolder);
            Population = Populate(ShopContentHolder);
            Population.Forget(nameof(Populate));
        }
    }

    protected override void OnShown()
    {
        Listen(CloseButton, Close);
        CloseButton?.SceneObject.SetActive(ViewModel.GetContextualFlow() && Screen != ScreenEnum.ShopTabPage);
    }

    protected override void OnHidden()
    {
        // Left by the back key, the contextual shop never asked to close: the next shop built lists everything again.
        if (IsContextual && ViewModel.GetContextualFlow())
        {
            ViewModel.SetContextualFlow(false);
        }
    }

    private void Close() => ViewModel.Close(this);

    private async Task Populate(Transform content)
    {
        ViewModel.ClearShopItems();
        SetStatus(ConnectingText);
        BundleStart?.SceneObject.SetActive(false);
        CoinPacksTitle?.SetActive(false);
        using var connecting = new CancellationTokenSource();
        Unreachable(connecting.Token).Forget(nameof(Unreachable));
        try
        {
            await ViewModel.CreateShopItemViews(Game.Shop.StoreCategories.Bundle, content, BundleStart).ConfigureAwait(true);
            if (ResourcePackParent is not null)
            {
                await ViewModel.CreateShopItemViews(Game.Shop.StoreCategories.CoinPacks, ResourcePackParent, null).ConfigureAwait(true);
            }
        }
        finally
        {
            // Cancelled here, on the frame's thread: the waiting note's timer must not be ended from another thread.
            connecting.Cancel();
        }

        if (!IsAlive)
        {
            return;
        }

        var bundles = CountCards(content) - (ResourcePackParent is null ? 0 : CountCards(ResourcePackParent));
        var packs = ResourcePackParent is null ? 0 : CountCards(ResourcePackParent);
        BundleStart?.SceneObject.SetActive(bundles > 0);
        CoinPacksTitle?.SetActive(packs > 0);
        SetStatus(bundles + packs == 0 ? EmptyText : null);
    }

    private async Task Unreachable(CancellationToken token)
    {
        try
        {
            await Engine.Async.Delay(ConnectingSeconds, realtime: true, token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsAlive)
        {
            SetStatus(UnavailableText);
        }
    }

    private static int CountCards(Transform parent) =>
        parent.SceneObject.GetComponentsInChildren<ShopCardView>(includeInactive: true).Count(c => c.SceneObject.IsAlive);

    private void SetStatus(string? text)
    {
        if (StatusText is null)
        {
            return;
        }

        (StatusPanel ?? StatusText.SceneObject).SetActive(text is not null);
        if (text is not null)
        {
            StatusText.Text = text;
        }
    }
}
