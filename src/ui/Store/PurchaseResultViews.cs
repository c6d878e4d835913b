using System.Globalization;
using Game.Analytics;
using Game.Store;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>
/// A purchase result whose screen could not open over the screen in front (a grant handed over at start, under a
/// popup or in a level): it waits, and the menu opens it once a screen that allows it is in front.
/// </summary>
public interface IWaitingPurchaseResult
{
    /// <summary>The result screen waiting to open; <see cref="Tarnwell.UIService.Enum.ScreenEnum.None"/> when none waits.</summary>
    Tarnwell.UIService.Enum.ScreenEnum WaitingScreen { get; }

    /// <summary>Asks for the waiting screen again.</summary>
    void OpenWaiting();
}

public interface IUiPurchaseSuccessViewModel
{
    StoreItemData? StoreItemData { get; }

    void ClosePurchaseSuccessView(BaseUiView view);
}

public interface IUiPurchaseFailedViewModel
{
    void ClosePurchaseFailedView(BaseUiView view);

    (string Title, string Body) GetPurchaseFailedInfo();
}

/// <summary>The texts of a failed purchase: a cancellation is told as such, every other reason as a failure.</summary>
public static class PurchaseFailedTexts
{
    public static readonly (string Title, string Body) Cancelled = ("Canceled", "Your purchase has been canceled.");
    public static readonly (string Title, string Body) Failed = ("Failed", "Your purchase was unsuccessful, please try again later.");

    public static readonly (string Title, string Body) Pending = ("Pending", "Your purchase is being processed; it will arrive as soon as the store answers.");

    // A purchase the store may hold is pending, never failed: a player told "failed" may buy again.
    public static (string Title, string Body) For(StorePurchaseFailureReason reason) => reason switch
    {
        StorePurchaseFailureReason.UserCancelled => Cancelled,
        StorePurchaseFailureReason.PurchasePending or StorePurchaseFailureReason.ExistingPurchasePending => Pending,
        _ => Failed,
    };
}

/// <summary>One entry of the success popup: its object and its amount text.</summary>
public sealed class PurchasableItemUI
{
    public SceneObject? ItemGO { get; init; }

    public TextLabel? Amount { get; init; }
}

/// <summary>The success popup: one entry per shown reward type, in a fixed order; other reward types are not shown.</summary>
public sealed class UiPurchaseSuccessView : BaseUiView<IUiPurchaseSuccessViewModel>
{
    /// <summary>The reward type each entry shows, by entry.</summary>
    public static readonly ResourceType[] EntryTypes = [ResourceType.SOFT_CURRENCY, ResourceType.HAMMER, ResourceType.SHAKE, ResourceType.FERTILISER, ResourceType.HEART];

    public List<PurchasableItemUI> PurchasableItems { get; init; } = [];

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    protected override void BindFieldsToViewModel()
    {
        OnViewToggled += Toggle;
        if (IsActiveAndEnabled)
        {
            Toggle(true);
        }
    }

    private void Toggle(bool shown)
    {
        CloseButton?.OnClick.RemoveListener(Close);
        if (!shown)
        {
            return;
        }

        CloseButton?.OnClick.AddListener(Close);
        foreach (var entry in PurchasableItems)
        {
            entry.ItemGO?.SetActive(false);
        }

        var rewards = ViewModel.StoreItemData?.Rewards;

        // An entry list shorter than the table shows what it has room for.
        for (var i = 0; i < EntryTypes.Length && i < PurchasableItems.Count; i++)
        {
            if (rewards is null || !rewards.TryGetValue(EntryTypes[i], out var reward))
            {
                continue;
            }

            var entry = PurchasableItems[i];
            if (entry.Amount is not null)
            {
                entry.Amount.Text = reward.MinAmount.ToString(CultureInfo.InvariantCulture);
            }

            entry.ItemGO?.SetActive(true);
        }
    }

    private void Close() => ViewModel.ClosePurchaseSuccessView(this);
}

/// <summary>The failure popup: the reason's title and body.</summary>
public sealed class UiPurchaseFailedView : BaseUiView<IUiPurchaseFailedViewModel>
{
    public TextLabel? TitleText { get; set; }

    public TextLabel? BodyText { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    protected override void BindFieldsToViewModel()
    {
        OnViewToggled += Toggle;
        if (IsActiveAndEnabled)
        {
            Toggle(true);
        }
    }

    private void Toggle(bool shown)
    {
        CloseButton?.OnClick.RemoveListener(Close);
        if (!shown)
        {
            return;
        }

        var (title, body) = ViewModel.GetPurchaseFailedInfo();
        if (TitleText is not null)
        {
            TitleText.Text = title;
        }

        if (BodyText is not null)
        {
            BodyText.Text = body;
        }

        CloseButton?.OnClick.AddListener(Close);
    }

    private void Close() => ViewModel.ClosePurchaseFailedView(this);
}
