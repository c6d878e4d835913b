/*
 * Connects the HUD's labels, buttons and toast to the gameplay view model and removes its
 * callbacks on destruction. BindFieldsToViewModel picks which limit figure is shown, binds the
 * matching property and adds the callbacks. Showing the view runs OnActivated, which throws away
 * the objective entries and power-up buttons and builds them again through the view model. From
 * then on the model's callbacks drive the changes: low moves or time restart the toast, a lock
 * toggles the buttons, and a new event counter is moved under the live-ops container.
 */
using System.Globalization;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Session;

/// <summary>
/// The HUD over the board: moves or time, score, the next object, the objectives, the power-up buttons and the
/// live-ops counters, with a toast when moves or time run low and the timer flashing near the end.
/// </summary>
public sealed class GameplayUiView : BaseUiView<IGameplayViewModel>
{
    public const string TimeCaption = "Time";
    public const string LowTimeToastCaption = "seconds left!";
    public const string TimerFormat = @"m\:ss";

    private readonly List<ObjectiveComponentUiView> _objectives = [];
    private readonly List<PowerUpComponentUiView> _powerUpButtons = [];
    /// <summary>
    /// Set once binding starts; OnDestroy reads it so that a view destroyed before binding never
    /// touches ViewModel.
    /// </summary>
    private bool _bound;
    /// <summary>
    /// Last lock state received, kept because buttons built later must start in it.
    /// </summary>
    private bool _powerUpInputLocked;

    public BindableLabel<int> MovesLabel { get; } = new();

    public BindableLabel<int> ScoreLabel { get; } = new();

    public BindableFruitPreview NextObjectPreview { get; } = new();

    public FeedbackBindableLabel<int> TimerLabel { get; } = new();

    /// <summary>Built by the template but left hidden and unbound in levels.</summary>
    public ScoreBar ScoreBar { get; } = new();

    public SceneObject? ScoreBarContainer { get; set; }

    public SceneObject? InfinityImage { get; set; }

    public Transform? ObjectivesContainer { get; set; }

    public Template? ObjectiveTemplate { get; set; }

    public Transform? PowerUpContainer { get; set; }

    public Template? PowerUpButtonTemplate { get; set; }

    public TweenAnimation? ToastAnimation { get; set; }

    public TextLabel? ToastNumberLabel { get; set; }

    public TextLabel? ToastCaptionLabel { get; set; }

    public TextLabel? EndConditionCaptionLabel { get; set; }

    public Transform? LiveOpsContainer { get; set; }

    public IReadOnlyList<ObjectiveComponentUiView> Objectives => _objectives;

    public IReadOnlyList<PowerUpComponentUiView> PowerUpButtons => _powerUpButtons;

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        var model = ViewModel;
        var infinite = model.IsInfinite();
        var timed = model.IsTimedLevel();
        // One figure of three shows: infinite wins over both limits, otherwise the level type
        // chooses. A level with 20 moves gives infinite false and timed false, so only the moves
        // label is active.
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
            // Passed as a method, so the threshold is tested at each call against the time left
            // then, not once at binding.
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
        model.OnPowerUpInputLockedAction += OnPowerUpInputLocked;
        model.OnEventHudScoreViewCreatedAction += OnEventHudScoreViewCreated;
        // A view that is already active when bound may have missed its toggle, so the lists are
        // built here.
        if (IsActiveAndEnabled)
        {
            OnActivated(true);
        }
    }

    protected override void OnDestroy()
    {
        // The entries and buttons are children of the HUD and go with it.
        _objectives.Clear();
        _powerUpButtons.Clear();
        OnViewToggled -= OnActivated;
        base.OnDestroy();
        if (!_bound)
        {
            return;
        }

        // The same test as in BindFieldsToViewModel, so the handler is removed from the callback
        // it was added to.
        if (ViewModel.IsTimedLevel())
        {
            ViewModel.OnLowTimeAction -= ShowToast;
        }
        else
        {
            ViewModel.OnLowMovesAction -= ShowToast;
        }

        ViewModel.OnPowerUpInputLockedAction -= OnPowerUpInputLocked;
        ViewModel.OnEventHudScoreViewCreatedAction -= OnEventHudScoreViewCreated;
    }

    private static void DestroyChildren(Transform container)
    {
        // Children is copied first, since destroying a child may change the collection during the
        // loop.
        foreach (var child in container.Children.ToList())
        {
            SceneObject.Destroy(child.SceneObject);
        }
    }

    private void OnActivated(bool shown)
    {
        if (!shown)
        {
            return;
        }

        // Both container and template are needed; without either, this list is left as it was.
        if (ObjectivesContainer is not null && ObjectiveTemplate is not null)
        {
            // The list is emptied before the objects go, so it holds no destroyed entries, and the
            // rebuild can't leave duplicates in the row.
            _objectives.Clear();
            DestroyChildren(ObjectivesContainer);
            foreach (var objective in ViewModel.GetRuntimeObjectives())
            {
                _objectives.Add(ViewModel.CreateObjectiveComponent(objective, ObjectiveTemplate, ObjectivesContainer));
            }
        }

        if (PowerUpContainer is not null && PowerUpButtonTemplate is not null)
        {
            _powerUpButtons.Clear();
            DestroyChildren(PowerUpContainer);
            foreach (var powerUpId in ViewModel.GetPowerUpIds())
            {
                var button = ViewModel.CreatePowerUpComponent(powerUpId, PowerUpButtonTemplate, PowerUpContainer);

                // A HUD shown again during a lock must not hand out live buttons until the lock ends.
                button.SetActive(!_powerUpInputLocked);
                _powerUpButtons.Add(button);
            }
        }
    }

    private void OnPowerUpInputLocked(bool locked)
    {
        _powerUpInputLocked = locked;
        foreach (var button in _powerUpButtons)
        {
            button.SetActive(!locked);
        }
    }

    private void OnEventHudScoreViewCreated(EventHudScoreView counter)
    {
        if (LiveOpsContainer is not null)
        {
            // The counter keeps its local position and scale under the new parent instead of its
            // place in the world.
            counter.Transform.SetParent(LiveOpsContainer, worldPositionStays: false);
        }
    }

    private void ShowToast(int amount)
    {
        // The amount is moves or seconds, depending on which callback was bound; the caption was
        // settled at binding.
        if (ToastNumberLabel is not null)
        {
            ToastNumberLabel.Text = amount.ToString(CultureInfo.InvariantCulture);
        }

        ToastAnimation?.Restart();
    }
}
