/*
 * Binds the two texts to the view model and has it fill the day tiles on each showing. Both
 * buttons take the same path: the view model claims the reward, plays the click and navigates to
 * the lobby.
 */
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>The daily login popup: the streak's days, today's highlighted; collect or close claims today's reward.</summary>
public sealed class DailyLoginBonusView : MenuPopupView<DailyLoginBonusViewModel>
{
    public BindableLabel<string?> TitleLabel { get; } = new();

    public BindableLabel<string?> DescriptionText { get; } = new();

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Button? CollectButton { get; set; }

    /// <summary>
    /// Order matters, as tile 0 shows the first reward: with 7 tiles and 5 rewards, the last two
    /// are hidden.
    /// </summary>
    public List<DailyLoginRewardComponentView> RewardComponents { get; } = [];

    protected override void Bind()
    {
        TitleLabel.BindFieldFromView(this, ViewModel.Title);
        DescriptionText.BindFieldFromView(this, ViewModel.Description);
    }

    protected override void OnShown()
    {
        Listen(CloseButton, CollectRewardAndClose);
        Listen(CollectButton, CollectRewardAndClose);
        ViewModel.SetRewardStates(RewardComponents);
    }

    private void CollectRewardAndClose() => ViewModel.CollectRewardAndClose(RewardComponents);
}
