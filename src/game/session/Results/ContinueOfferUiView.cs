/*
 * Drives the two screens that sell more moves or more time for coins. The generic base fills the
 * labels and wires the buttons whenever the screen is shown, and its two sealed subclasses supply
 * the amount text, the affordability check and the purchase call from their own view model. A
 * refusal travels the other way: the view model invokes OnPurchaseFailedAction, which the view
 * sets on binding and clears on destruction.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>
/// An offer to keep playing for coins. What the purchase button does is chosen each time the screen is
/// shown: buy when the coins cover the cost, else open the shop.
/// </summary>
public abstract class ContinueOfferUiView<TViewModel> : BaseUiView<TViewModel>
    where TViewModel : class, IContinueOfferViewModel
{
    public const string PurchaseFailedText = "Purchase failed, try again";

    public TextLabel? Title { get; set; }

    public TextLabel? AmountLabel { get; set; }

    public TextLabel? PurchaseButtonLabel { get; set; }

    public Button? PurchaseButton { get; set; }

    public Button? GiveUpButton { get; set; }

    /// <summary>Shows why a purchase did not go through; hidden while the offer is fresh.</summary>
    public TextLabel? FailureLabel { get; set; }

    protected abstract string AmountText { get; }

    protected abstract bool CanPurchase();

    protected abstract void Purchase();

    /// <summary>
    /// Lets OnDestroy skip the view model when the view is destroyed before it was bound.
    /// </summary>
    private bool _bound;

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        ViewModel.OnPurchaseFailedAction = OnPurchaseFailed;
        OnViewToggled += Toggle;
        // A view that is already active when bound is filled at once instead of waiting for the
        // next toggle.
        if (IsActiveAndEnabled)
        {
            Toggle(true);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_bound)
        {
            ViewModel.OnPurchaseFailedAction = null;
        }
    }

    private void Toggle(bool shown)
    {
        // The old listener may be Purchase or OpenShop, so the button is emptied rather than one
        // handler removed. Without this, each new showing would stack another handler and one
        // click would run several.
        PurchaseButton?.OnClick.RemoveAllListeners();
        GiveUpButton?.OnClick.RemoveListener(GiveUp);
        if (!shown)
        {
            return;
        }

        Title?.SceneObject.SetActive(true);
        FailureLabel?.SceneObject.SetActive(false);
        if (AmountLabel is not null)
        {
            AmountLabel.Text = AmountText;
        }

        if (PurchaseButtonLabel is not null)
        {
            PurchaseButtonLabel.Text = ViewModel.CoinsCostAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        PurchaseButton?.SceneObject.SetActive(true);
        GiveUpButton?.SceneObject.SetActive(true);
        // The choice is made once per showing. With a cost of 100, a balance of 100 wires Purchase
        // and 99 wires OpenShop.
        PurchaseButton?.OnClick.AddListener(CanPurchase() ? Purchase : OpenShop);
        GiveUpButton?.OnClick.AddListener(GiveUp);
    }

    private void OpenShop() => ViewModel.OpenContextualFlowShop();

    private void GiveUp() => ViewModel.GiveUp();

    private void OnPurchaseFailed(string reason)
    {
        _ = reason;
        // The spend is asynchronous, so a refusal can arrive when the label is already gone. The
        // player sees the fixed text, not the reason passed in.
        if (FailureLabel is null || !FailureLabel.IsAlive)
        {
            return;
        }

        FailureLabel.Text = PurchaseFailedText;
        FailureLabel.SceneObject.SetActive(true);
    }
}

public sealed class LevelOutOfMovesUiView : ContinueOfferUiView<IOutOfMovesViewModel>
{
    public const string MOVES_PREFIX = "Moves";

    /// <summary>
    /// An amount of 5 reads "+5 Moves".
    /// </summary>
    protected override string AmountText => string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0} {1}", ViewModel.AdditionalMovesAmount, MOVES_PREFIX);

    protected override bool CanPurchase() => ViewModel.CanPlayerPurchaseMoves();

    /// <summary>
    /// The click handler cannot await the task, so a refusal reaches the screen through
    /// OnPurchaseFailed instead.
    /// </summary>
    protected override void Purchase() => ViewModel.PurchaseMoves().Forget(nameof(LevelOutOfMovesUiView));
}

public sealed class LevelOutOfTimeUiView : ContinueOfferUiView<IOutOfTimeViewModel>
{
    public const string TIME_PREFIX = "s";

    /// <summary>
    /// No space before the unit here: 30 reads "+30s".
    /// </summary>
    protected override string AmountText => string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}{1}", ViewModel.AdditionalTimeAmount, TIME_PREFIX);

    protected override bool CanPurchase() => ViewModel.CanPlayerPurchaseTime();

    protected override void Purchase() => ViewModel.PurchaseTime().Forget(nameof(LevelOutOfTimeUiView));
}
