/*
 * Fills the panel from its view model when the two are bound. The score is bound to the model's
 * property, while the badge and the reward are read once and don't follow later changes. The
 * continue button calls the view model directly, and that listener is removed when the panel is
 * destroyed.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>The endless game-over panel: the run's score, the new-best badge and, for a completed challenge day, its reward.</summary>
public sealed class EndlessModeGameOverUiView : BaseUiView<EndlessModeGameOverViewModel>
{
    /// <summary>
    /// Keeps OnDestroy from reading the view model of a panel that was destroyed before it was
    /// bound.
    /// </summary>
    private bool _bound;

    public Button? ContinueButton { get; set; }

    public SceneObject? NewHighScoreObject { get; set; }

    public BindableLabel<int> ScoreLabel { get; } = new();

    public SceneObject? RewardsContainer { get; set; }

    public Image? RewardIcon { get; set; }

    public TextLabel? RewardAmountText { get; set; }

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        var model = ViewModel;
        ScoreLabel.SetFormatter(new StringFormatterCommaSeparatedInt());
        ScoreLabel.BindFieldFromView(this, model.Score);
        ContinueButton?.OnClick.AddListener(model.OnContinueButtonPressed);
        var reward = model.RewardAchieved() ? model.GetDailyRewardForDisplay() : null;
        if (reward is { } shown)
        {
            if (RewardAmountText is not null)
            {
                RewardAmountText.Text = shown.AmountText;
            }

            if (RewardIcon is not null)
            {
                RewardIcon.Sprite = shown.Icon;
            }
        }

        // Null means either no reward was achieved or its display isn't available; both hide the
        // container.
        RewardsContainer?.SetActive(reward is not null);
        NewHighScoreObject?.SetActive(model.IsNewHighScore);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The button may already be destroyed before this panel.
        if (_bound && ContinueButton is { IsAlive: true })
        {
            ContinueButton.OnClick.RemoveListener(ViewModel.OnContinueButtonPressed);
        }
    }
}
