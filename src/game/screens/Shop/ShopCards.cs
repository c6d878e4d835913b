using System.Globalization;
using Game.Analytics;
using Game.Meta.Models;
using Game.Store;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Shop;

/// <summary>A shop card: shows one store item and hands its id to the purchase callback when its buy button is pressed.</summary>
public interface IShopComponentView
{
    void Setup(StoreItemData item, AllResourceTypes resourceTypes, Action<string> purchaseCallback, Sprite? coinImage);
}

/// <summary>What both kinds of card share: the item, the buy button, the coin image and the banner.</summary>
public abstract class ShopCardView : Behaviour, IShopComponentView
{
    private Action<string>? _purchaseCallback;

    public Button? PurchaseButton { get; set; }

    public Image? CoinImage { get; set; }

    /// <summary>The banner's image and text, shown for every banner style but the default.</summary>
    public Image? OfferImage { get; set; }

    public TextLabel? OfferText { get; set; }

    public StoreItemData? Item { get; private set; }

    /// <summary>The banner's text of a style; none for the default and for a style without a text of its own.</summary>
    public static string? BannerText(StoreStyleType style) => style switch
    {
        StoreStyleType.Popular => "Popular!",
        StoreStyleType.Limited => "Limited Offer!",
        StoreStyleType.MostPopular => "Most Popular!",
        StoreStyleType.BestValue => "Best Value!",
        _ => null,
    };

    public void Setup(StoreItemData item, AllResourceTypes resourceTypes, Action<string> purchaseCallback, Sprite? coinImage)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(resourceTypes);
        Item = item;
        _purchaseCallback = purchaseCallback ?? throw new ArgumentNullException(nameof(purchaseCallback));
        if (CoinImage is not null && coinImage is not null)
        {
            CoinImage.Sprite = coinImage;
        }

        Show(item, resourceTypes);
        var banner = item.BannerStyle != StoreStyleType.Default;
        if (OfferImage is not null)
        {
            OfferImage.Enabled = banner;
        }

        if (OfferText is not null)
        {
            OfferText.Enabled = banner;
            OfferText.Text = BannerText(item.BannerStyle) ?? OfferText.Text;
        }

        PurchaseButton?.OnClick.RemoveListener(OnClickPurchaseButton);
        PurchaseButton?.OnClick.AddListener(OnClickPurchaseButton);
    }

    public void OnClickPurchaseButton()
    {
        if (Item is { } item)
        {
            _purchaseCallback?.Invoke(item.ItemId);
        }
    }

    protected static string Amount(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    protected static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>Fills the card's own fields from the item.</summary>
    protected abstract void Show(StoreItemData item, AllResourceTypes resourceTypes);

    protected override void OnDestroy() => PurchaseButton?.OnClick.RemoveAllListeners();
}

/// <summary>
/// A bundle card: its coins, its name and price, and up to four reward slots, each reward in the slot its priority
/// names. A reward without a slot on the card or without an icon is logged and left out; the rest still shows.
/// </summary>
public sealed class ShopComponentBundleView : ShopCardView
{
    public TextLabel? CoinAmount { get; set; }

    public TextLabel? BundleName { get; set; }

    public TextLabel? BundlePriceText { get; set; }

    /// <summary>The slot objects, slot 1 first, with their quantity texts and images.</summary>
    public List<SceneObject> Items { get; } = [];

    public List<TextLabel> ItemQuantities { get; } = [];

    public List<Image> ItemImages { get; } = [];

    /// <summary>Hidden for the default panel style.</summary>
    public SceneObject? Frame { get; set; }

    protected override void Show(StoreItemData item, AllResourceTypes resourceTypes)
    {
        foreach (var slot in Items)
        {
            slot.SetActive(false);
        }

        var taken = new HashSet<int>();
        foreach (var (type, reward) in item.Rewards)
        {
            if (reward is null)
            {
                continue;
            }

            if (type == ResourceType.SOFT_CURRENCY)
            {
                SetText(CoinAmount, Amount(reward.MinAmount));
            }

            ShowInSlot(item, type, reward, resourceTypes, taken);
        }

        SetText(BundlePriceText, item.Cost);
        SetText(BundleName, item.Name);
        Frame?.SetActive(item.PanelStyle != PanelStyleType.Default);
    }

    private void ShowInSlot(StoreItemData item, ResourceType type, BundleRewardItem reward, AllResourceTypes resourceTypes, HashSet<int> taken)
    {
        var slot = reward.Priority - 1;
        if (slot < 0 || slot >= Items.Count || !taken.Add(slot))
        {
            EngineConsole.LogError($"[Shop] Bundle '{item.ItemId}': its {type} reward asks for slot {reward.Priority}, which the card has not free "
                + $"({Items.Count} slots); the card shows the rewards that fit.");
            return;
        }

        if (ShopUiViewModel.FindResource(resourceTypes, type) is not { } resource)
        {
            return;
        }

        if (slot < ItemQuantities.Count)
        {
            ItemQuantities[slot].Text = "x" + Amount(reward.MinAmount);
        }

        if (slot < ItemImages.Count)
        {
            ItemImages[slot].Sprite = resource.ItemIcon;
        }

        Items[slot].SetActive(true);
    }
}

/// <summary>A pack card: the amount of its reward (the last in the item's reward order, when it has several), its name and its price.</summary>
public sealed class ShopResourcePackView : ShopCardView
{
    public TextLabel? CoinAmount { get; set; }

    public TextLabel? PackName { get; set; }

    public TextLabel? PriceText { get; set; }

    protected override void Show(StoreItemData item, AllResourceTypes resourceTypes)
    {
        foreach (var (_, reward) in item.Rewards)
        {
            if (reward is not null)
            {
                SetText(CoinAmount, Amount(reward.MinAmount));
            }
        }

        SetText(PackName, item.Name);
        SetText(PriceText, item.Cost);
    }
}
