/*
 * Shows the daily challenge's state from its view model: countdown and high score through labels
 * bound in Bind, play availability and the three reward days through change handlers. The handlers
 * are attached in OnShown and detached in OnHidden, which also tell the view model when the view
 * is enabled and disabled. The per-day arrays share one index, where 0 is day 1.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>The daily challenge popup: play while today's challenge is open, else the wait until the next; the three days' rewards and ticks.</summary>
public sealed class UnlockedFeatureUiView : MenuPopupView<FeatureUnlockedViewModel>
{
    public Button? CloseButton { get; set; }

    public override Button? BackButton => CloseButton;

    public Button? PlayButton { get; set; }

    public BindableLabel<string> HoursLabel { get; } = new();

    public BindableLabel<string> MinutesLabel { get; } = new();

    public BindableLabel<string> SecondsLabel { get; } = new();

    public BindableLabel<int> Highscore { get; } = new();

    public SceneObject? AvailableButton { get; set; }

    public SceneObject? UnavailableButton { get; set; }

    public SceneObject? AvailableText { get; set; }

    public SceneObject? UnavailableText { get; set; }

    public SceneObject? Timer { get; set; }

    /// <summary>The three days' selection frames, day 1 first.</summary>
    public SceneObject?[] SelectionDays { get; } = new SceneObject?[3];

    /// <summary>
    /// An entry may stay null when the layout has no such object; SetRewardState then skips it.
    /// </summary>
    public SceneObject?[] TickDays { get; } = new SceneObject?[3];

    public Image?[] RewardIconDays { get; } = new Image?[3];

    protected override void Bind()
    {
        HoursLabel.BindFieldFromView(this, ViewModel.Hours);
        MinutesLabel.BindFieldFromView(this, ViewModel.Minutes);
        SecondsLabel.BindFieldFromView(this, ViewModel.Seconds);
        Highscore.SetFormatter(new StringFormatterShortenedScores());
        Highscore.BindFieldFromView(this, ViewModel.ChallengeModeHighScore);
    }

    protected override void OnShown()
    {
        var model = ViewModel;
        model.SendOpenAnalytics();
        Listen(CloseButton, model.OnRequestClose);
        Listen(PlayButton, model.OnPlayNowRequest);
        model.DailyChallengeAvailableNow.SubscribeToChanged(SetPlayAvailabilityElements);
        model.ChallengeModeProgress.SubscribeToChanged(SetRewardState);
        // Called after both subscriptions, so a change it raises finds the handlers in place.
        model.ViewIsEnabled();
    }

    protected override void OnHidden()
    {
        var model = ViewModel;
        // Undoes OnShown's subscriptions one for one; without this, a popup shown twice would
        // handle each change twice.
        model.DailyChallengeAvailableNow.UnsubscribeFromChanged(SetPlayAvailabilityElements);
        model.ChallengeModeProgress.UnsubscribeFromChanged(SetRewardState);
        model.ViewIsDisabled();
    }

    private void SetPlayAvailabilityElements(bool available)
    {
        // One flag drives two opposite groups, so the play elements and the waiting elements with
        // the timer are not shown together.
        AvailableButton?.SetActive(available);
        AvailableText?.SetActive(available);
        UnavailableButton?.SetActive(!available);
        UnavailableText?.SetActive(!available);
        Timer?.SetActive(!available);
    }

    /// <summary>Days already played are ticked; the day to play next is selected; after the third, none is.</summary>
    private void SetRewardState(int progress)
    {
        for (var day = 0; day < 3; day++)
        {
            PopupImages.Show(RewardIconDays[day], ViewModel.GetRewardDetails(day)?.Icon);

            // Progress 1 ticks day 1 and selects day 2; progress 3 ticks all three and selects
            // none, as no index equals 3. The last day's tick needs exactly 3.
            TickDays[day]?.SetActive(day == 2 ? progress == 3 : progress > day);
            SelectionDays[day]?.SetActive(progress == day);
        }
    }
}
