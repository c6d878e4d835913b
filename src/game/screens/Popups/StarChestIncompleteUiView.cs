/*
 * Fills the popup once per showing from the view model's star count and chest cost; nothing is
 * bound, so a later change to either shows only at the next showing. The close button goes to the
 * view model, which navigates to the lobby.
 */
using System.Globalization;
using Tumbleberry.Platform.Ui;

namespace Game.UiViews;

/// <summary>The star chest before it is full: the stars gathered against its price, as a count and a bar.</summary>
public sealed class StarChestIncompleteUiView : MenuPopupView<StarChestViewModel>
{
    public const string FORWARD_SLASH_PREFIX = " / ";

    public TextLabel? TitleText { get; set; }

    public TextLabel? DescriptionText { get; set; }

    public TextLabel? ChestsAmountText { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Slider? FilledBarImage { get; set; }

    protected override void OnShown()
    {
        var model = ViewModel;
        Listen(CloseButton, model.OnRequestIncompleteClose);
        var stars = model.CurrentStars.Value;
        var cost = model.CurrentChestCost.Value;
        if (ChestsAmountText is not null)
        {
            ChestsAmountText.Text = stars.ToString(CultureInfo.InvariantCulture) + FORWARD_SLASH_PREFIX + cost.ToString(CultureInfo.InvariantCulture);
        }

        if (FilledBarImage is not null)
        {
            // The range matches FillFraction, which clamps to 0 to 1: 30 stars of 120 fill 0.25 of
            // the bar.
            FilledBarImage.Minimum = 0f;
            FilledBarImage.Maximum = 1f;
            FilledBarImage.SetQuietly(StarChestViewModel.FillFraction(stars, cost));
        }
    }
}
