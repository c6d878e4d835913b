/*
 * Fills an offer popup from its view model and runs its countdown. On each showing, OnShown
 * reports the opening, attaches the buttons, replaces the cancellation source and calls Fill,
 * which writes the texts, hands out the reward slots and starts RunCountdown with the new token.
 * Hiding the popup cancels that token and so ends the loop. The generic base holds all the
 * behaviour, the two sealed views at the end only choose a view model type, and the interface
 * gives access to the parts without naming that type.
 */
using System.Globalization;
using Game.Analytics;
using Game.Store;
using Game.UiViews;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Shop;

/// <summary>What an offer popup shows, whichever offer it sells.</summary>
public interface IOfferPopupView
{
    SceneObject SceneObject { get; }

    TextLabel? TitleText { get; }

    TextLabel? SubTitleText { get; }

    List<SceneObject> RewardItems { get; }

    List<TextLabel> RewardItemAmount { get; }

    List<Image> RewardItemImages { get; }

    SceneObject? CoinsReward { get; }

    TextLabel? CoinsAmount { get; }

    TextLabel? PriceAmount { get; }

    Button? CloseButton { get; }

    Button? PurchaseButton { get; }

    TextLabel? TimeLeftHours { get; }

    TextLabel? TimeLeftMinutes { get; }

    TextLabel? TimeLeftSeconds { get; }

    Task? Countdown { get; }
}

/// <summary>
/// A timed offer's popup: title, description, the coins and the other rewards one slot each in the offer's order,
/// the price, and a countdown in game time that stops at "0h", "0m", "0s". A popup opened with no offer to sell
/// says the offer is over and offers only its close button.
/// </summary>
public abstract class OfferSurfacingPopupUiView<TViewModel> : MenuPopupView<TViewModel>, IOfferPopupView
    where TViewModel : class, IOfferSurfacingPopupUiViewModel
{
    public const string Zero = "0";
    public const string NoOfferTitle = "Offer";
    public const string NoOfferText = "This offer is no longer available.";

    private const int TwentyFour = 24;
    private const double OneSecond = 1;

    /// <summary>
    /// Belongs to the current showing: OnHidden cancels it, and the next OnShown replaces it, since
    /// a cancelled source cannot be used again.
    /// </summary>
    private CancellationTokenSource _source = new();
    /// <summary>
    /// Set by Fill to the item on display; empty means there is nothing to buy.
    /// </summary>
    private string _idToBuy = string.Empty;

    public TextLabel? TitleText { get; set; }

    public TextLabel? SubTitleText { get; set; }

    /// <summary>The reward slots, with their amount texts and images.</summary>
    public List<SceneObject> RewardItems { get; } = [];

    /// <summary>
    /// Runs parallel to RewardItems by index, as does RewardItemImages; either may be shorter, and
    /// Fill checks each length.
    /// </summary>
    public List<TextLabel> RewardItemAmount { get; } = [];

    public List<Image> RewardItemImages { get; } = [];

    /// <summary>The coin reward's object and its amount.</summary>
    public SceneObject? CoinsReward { get; set; }

    public TextLabel? CoinsAmount { get; set; }

    public TextLabel? PriceAmount { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Button? PurchaseButton { get; set; }

    public TextLabel? TimeLeftHours { get; set; }

    public TextLabel? TimeLeftMinutes { get; set; }

    public TextLabel? TimeLeftSeconds { get; set; }

    /// <summary>The running countdown; for tests.</summary>
    public Task? Countdown { get; private set; }

    /// <summary>The countdown's texts: total hours, then the minutes and seconds; 1 day 2 hours 3 minutes 4 seconds read 26h, 3m, 4s.</summary>
    public static (string Hours, string Minutes, string Seconds) CountdownTexts(TimeSpan timeLeft)
    {
        // Negative time reads as zero. Half a second left passes this check yet also reads 0h, 0m,
        // 0s, because the parts below are whole numbers.
        if (timeLeft.TotalSeconds <= 0)
        {
            return (Zero + "h", Zero + "m", Zero + "s");
        }

        // TimeSpan.Hours only runs from 0 to 23, so whole days are added in: 2 days 5 hours give
        // 48 + 5 = 53.
        var hours = (TwentyFour * timeLeft.Days) + timeLeft.Hours;
        return (hours.ToString(CultureInfo.InvariantCulture) + "h", timeLeft.Minutes.ToString(CultureInfo.InvariantCulture) + "m",
            timeLeft.Seconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    protected override void OnShown()
    {
        ViewModel.Open();
        Listen(CloseButton, OnClose);
        Listen(PurchaseButton, OnPurchase);
        // Ends any loop left from an earlier showing before its source is disposed. The new source
        // must exist before Fill, which takes its token.
        _source.Cancel();
        _source.Dispose();
        _source = new CancellationTokenSource();
        Fill();
    }

    protected override void OnHidden() => _source.Cancel();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _source.Dispose();
    }

    private void OnClose() => ViewModel.Close(this);

    private void OnPurchase()
    {
        // Buys the item that Fill displayed, even if the service has since moved on to another.
        if (_idToBuy.Length > 0)
        {
            ViewModel.PurchaseBundle(_idToBuy);
        }
    }

    private void Fill()
    {
        // Slots from an earlier showing would otherwise stay visible when this offer has fewer
        // rewards.
        foreach (var slot in RewardItems)
        {
            slot.SetActive(false);
        }

        CoinsReward?.SetActive(false);
        var item = ViewModel.RequestBundleData();
        _idToBuy = item?.ItemId ?? string.Empty;
        PurchaseButton?.SceneObject.SetActive(item is not null);
        SetText(TitleText, item?.Name ?? NoOfferTitle);
        SetText(SubTitleText, item?.Description ?? NoOfferText);
        SetText(PriceAmount, item?.Cost ?? string.Empty);
        if (item is null)
        {
            // Writes the zero texts once and starts no loop, so Countdown keeps whatever an
            // earlier showing left in it.
            ShowTimeLeft(TimeSpan.Zero);
            return;
        }

        // Counts the slots used, not the rewards seen: with coins, a null entry and two other
        // rewards, those two take slots 0 and 1.
        var next = 0;
        foreach (var (type, reward) in item.Rewards)
        {
            if (reward is null)
            {
                continue;
            }

            var amount = reward.MinAmount.ToString(CultureInfo.InvariantCulture);
            if (type == ResourceType.SOFT_CURRENCY)
            {
                SetText(CoinsAmount, amount);
                CoinsReward?.SetActive(true);
                continue;
            }

            // A reward beyond the last slot is logged and skipped, but the loop goes on, so coins
            // listed later still show.
            if (next >= RewardItems.Count)
            {
                EngineConsole.LogError($"[Offer] '{item.ItemId}' carries more rewards than the popup has slots ({RewardItems.Count}): its {type} reward is not shown.");
                continue;
            }

            if (next < RewardItemAmount.Count)
            {
                RewardItemAmount[next].Text = amount;
            }

            if (next < RewardItemImages.Count)
            {
                // The sprite is null when no resource entry matches the type; the slot is shown
                // all the same.
                RewardItemImages[next].Sprite = ViewModel.GetRewardSprite(type);
            }

            RewardItems[next].SetActive(true);
            next++;
        }

        // The method runs synchronously up to its first delay, so the time texts are already
        // filled when this call returns.
        Countdown = RunCountdown(_source.Token);
        Countdown.Forget(nameof(RunCountdown));
    }

    private async Task RunCountdown(CancellationToken token)
    {
        while (IsAlive && !token.IsCancellationRequested)
        {
            // Asks for the time left on every pass instead of subtracting a second, so late ticks
            // do not add up to an error.
            var left = ViewModel.GetTimeLeftInOffer();
            ShowTimeLeft(left);
            if (left.TotalSeconds <= 0)
            {
                return;
            }

            try
            {
                // Resumes on the captured context, as the next pass writes to labels. Cancelling
                // the token ends the wait with the exception caught below, which is the normal way
                // out when the popup is hidden.
                await Engine.Async.Delay(OneSecond, realtime: false, token).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void ShowTimeLeft(TimeSpan left)
    {
        var (hours, minutes, seconds) = CountdownTexts(left);
        SetText(TimeLeftHours, hours);
        SetText(TimeLeftMinutes, minutes);
        SetText(TimeLeftSeconds, seconds);
    }

    private static void SetText(TextLabel? label, string text)
    {
        // A layout may leave out any of these labels; its text is then dropped.
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The starter pack's popup.</summary>
public sealed class BundleSurfacingPopupUiView : OfferSurfacingPopupUiView<IBundleSurfacingPopupUiViewModel>;

/// <summary>The seasonal bundle's popup.</summary>
public sealed class BlackFridaySurfacingPopupUiView : OfferSurfacingPopupUiView<IBlackFridaySurfacingPopupUiViewModel>;
