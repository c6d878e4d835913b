using System.Globalization;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>
/// The HUD over the board: moves or time, score, the next object and the objectives, with a toast when moves
/// or time run low and the timer flashing near the end.
/// </summary>
public sealed class GameplayUiView : BaseUiView<IGameplayViewModel>
{
    public const string TimeCaption = "Time";
    public const string LowTimeToastCaption = "seconds left!";
    public const string TimerFormat = @"m\:ss";

    private readonly List<ObjectiveComponentUiView> _objectives = [];
    private bool _bound;

    public BindableLabel<int> MovesLabel { get; } = new();

    public BindableLabel<int> ScoreLabel { get; } = new();

    public BindableFruitPreview NextObjectPreview { get; } = new();

    public FeedbackBindableLabel<int> TimerLabel { get; } = new();

    public SceneObject? ScoreBarContainer { get; set; }

    public SceneObject? InfinityImage { get; set; }

    public Transform? ObjectivesContainer { get; set; }

    public Template? ObjectiveTemplate { get; set; }

    public Transform? PowerUpContainer { get; set; }

    public TweenAnimation? ToastAnimation { get; set; }

    public TextLabel? ToastNumberLabel { get; set; }

    public TextLabel? ToastCaptionLabel { get; set; }

    public TextLabel? EndConditionCaptionLabel { get; set; }

    public Transform? LiveOpsContainer { get; set; }

    public IReadOnlyList<ObjectiveComponentUiView> Objectives => _objectives;

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        var model = ViewModel;
        var infinite = model.IsInfinite();
        var timed = model.IsTimedLevel();
        InfinityImage?.SetActive(infinite);
        MovesLabel.ReferencedComponent?.SceneObject.SetActive(!infinite && !timed);

        // Moves and time share the plate; the template holds both labels.
        TimerLabel.ReferencedComponent?.SceneObject.SetActive(!infinite && timed);
        ScoreBarContainer?.SetActive(false);

        if (timed)
        {
            if (EndConditionCaptionLabel is not null)
            {
                EndConditionCaptionLabel.Text = TimeCaption;
            }

            if (ToastCaptionLabel is not null)
            {
                ToastCaptionLabel.Text = LowTimeToastCaption;
            }

            model.OnLowTimeAction += ShowToast;
            TimerLabel.SetFormatter(new StringTimerSecondsFormatter(TimerFormat));
            TimerLabel.SetUpdateFeedbackConditions(null, model.TimeWarningThresholdMet);
            TimerLabel.BindFieldFromView(this, model.RemainingTimeInSeconds);
        }
        else
        {
            model.OnLowMovesAction += ShowToast;
            MovesLabel.BindFieldFromView(this, model.RemainingMoves);
        }

        ScoreLabel.BindFieldFromView(this, model.Score);
        NextObjectPreview.BindFieldFromView(this, model.NextDropPreviewSprite);
        OnViewToggled += OnActivated;
        if (IsActiveAndEnabled)
        {
            OnActivated(true);
        }
    }

    protected override void OnDestroy()
    {
        // The entries are children of the HUD and go with it.
        _objectives.Clear();
        base.OnDestroy();
        if (!_bound)
        {
            return;
        }

        if (ViewModel.IsTimedLevel())
        {
            ViewModel.OnLowTimeAction -= ShowToast;
        }
        else
        {
            ViewModel.OnLowMovesAction -= ShowToast;
        }
    }

    private void OnActivated(bool shown)
    {
        if (!shown || ObjectivesContainer is null || ObjectiveTemplate is null)
        {
            return;
        }

        _objectives.Clear();
        foreach (var child in ObjectivesContainer.Children.ToList())
        {
            SceneObject.Destroy(child.SceneObject);
        }

        foreach (var objective in ViewModel.GetRuntimeObjectives())
        {
            _objectives.Add(ViewModel.CreateObjectiveComponent(objective, ObjectiveTemplate, ObjectivesContainer));
        }
    }

    private void ShowToast(int amount)
    {
        if (ToastNumberLabel is not null)
        {
            ToastNumberLabel.Text = amount.ToString(CultureInfo.InvariantCulture);
        }

        ToastAnimation?.Restart();
    }
}
