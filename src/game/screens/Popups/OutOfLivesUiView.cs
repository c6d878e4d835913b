/*
 * Shows the wait for the next life, the lives count and the refill price, and passes both button
 * presses to the view model. The timer and notice labels are bound to view model properties in
 * Bind, while the lives count and price are written as plain text in OnShown, so these two stay as
 * they were until the popup is shown again. Each press hands over this view, because the view
 * model needs it to navigate back.
 */
using System.Globalization;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>The out-of-lives popup: the time to the next free life, the refill's price and its buy button.</summary>
public sealed class OutOfLivesUiView : MenuPopupView<OutOfLivesViewModel>
{
    public const string WAIT_FOR_FREE_LIFE_WITH_TIMER = "{0}";

    public BindableLabel<float> TimerLabel { get; } = new();

    /// <summary>Why the last press bought nothing.</summary>
    public BindableLabel<string> NoticeLabel { get; } = new();

    public TextLabel? TitleText { get; set; }

    public TextLabel? QuantityText { get; set; }

    public TextLabel? PurchaseCostText { get; set; }

    public Image? IconImage { get; set; }

    public Button? PurchaseButton { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    protected override void Bind()
    {
        TimerLabel.SetFormatter(new StringTimerWithInterpolatedText(WAIT_FOR_FREE_LIFE_WITH_TIMER));
        TimerLabel.BindFieldFromView(this, ViewModel.TimeLeft);
        // The notice is optional: a layout that wires no text component for it skips the binding.
        if (NoticeLabel.ReferencedComponent is not null)
        {
            NoticeLabel.BindFieldFromView(this, ViewModel.Notice);
        }
    }

    protected override void OnShown()
    {
        Listen(CloseButton, OnClose);
        Listen(PurchaseButton, OnPurchase);
        if (QuantityText is not null)
        {
            QuantityText.Text = ViewModel.CurrentLives.Value.ToString(CultureInfo.InvariantCulture);
        }

        if (PurchaseCostText is not null)
        {
            PurchaseCostText.Text = ViewModel.GetExtraLivesCost().ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnClose() => ViewModel.Close(this);

    private void OnPurchase() => ViewModel.OnPurchaseButton(this);
}
