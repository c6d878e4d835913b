/*
 * Shows the event's reward track and keeps its clock running. Rows are built when the view is
 * enabled and bound with an event id, or when an id arrives while it is already bound, and they
 * are destroyed again when it is disabled. Building also feeds the shared progress bar from the
 * completed and current milestones. The countdown is a separate asynchronous loop, tied to a
 * cancellation source that is replaced on every enable.
 */
using System.Globalization;
using Game.Analytics;
using System.Numerics;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Meta.Models;

/// <summary>
/// The reward tracker (screen 25): the event's milestones as rows with their rewards and states, the bar on the
/// milestone being worked on and the days-hours-minutes-seconds to the event's end, counted each real second.
/// </summary>
public sealed class RewardTrackerPopupView : EnabledOnceBoundView<IRewardTrackerPopupViewModel>
{
    private const string X = "x";
    private const double OneSecond = 1;

    /// <summary>
    /// Belongs to the countdown started last. It is cancelled on disable and disposed only when a
    /// new one takes its place or the view is destroyed.
    /// </summary>
    private CancellationTokenSource _cancellationTokenSource = new();
    /// <summary>
    /// Decides only whether rows are built on enable; the event itself is chosen by the view model.
    /// </summary>
    private string _eventId = string.Empty;
    private float _yOffset;

    /// <summary>The row template.</summary>
    public Template? ItemTrackerElement { get; set; }

    /// <summary>The height of one row of <see cref="ItemTrackerElement"/>.</summary>
    public float ItemHeight { get; set; } = 100f;

    public LayoutRect? ContentTransform { get; set; }

    public SceneObject? UiPanel { get; set; }

    public Button? CloseButton { get; set; }


    /// <summary>
    /// The base class gets the close button as its back button, so both lead to the same listener.
    /// </summary>
    public override Button? BackButton => CloseButton;

    public TextLabel? TitleText { get; set; }

    public EventProgressBarViewComponent? EventProgressBarViewComponent { get; set; }

    public TextLabel? TimeLeftDays { get; set; }

    public TextLabel? TimeLeftHours { get; set; }

    public TextLabel? TimeLeftMinutes { get; set; }

    public TextLabel? TimeLeftSeconds { get; set; }

    public float YOffset => _yOffset;

    public Achievement? EventAchievement { get; private set; }

    /// <summary>The last countdown started, for whoever waits for it to stop (the tests).</summary>
    public Task Countdown { get; private set; } = Task.CompletedTask;

    /// <summary>The content's size for <paramref name="count"/> rows of height <paramref name="height"/>: one row spare, at the top left.</summary>
    public static void SetScrollViewContentSize(LayoutRect? content, int count, float height)
    {
        if (content is null)
        {
            return;
        }

        // The width is left alone. Five rows of 120 give 720, and an empty list still gives the
        // 120 of the spare row.
        content.SizeOffset = new Vector2(content.SizeOffset.X, (count * height) + height);
        content.AnchoredPosition = Vector2.Zero;
    }

    public override void SetPayload(object? payload)
    {
        if (payload is string eventId)
        {
            _eventId = eventId;
            // Building rows needs the view model, so before binding the id is only stored and
            // OnEnabledAndBound builds them later. A payload that is not a string is ignored and
            // the earlier id stays.
            if (IsBound)
            {
                UpdateEventAchievements();
            }
        }
    }

    public void SetupView() => UpdateEventAchievements();

    public void UpdateEventAchievements()
    {
        // Old rows go first, so a repeated call replaces the list instead of adding to it.
        RemoveExistingElements();
        SetText(TitleText, ViewModel.GetEventName());
        var milestones = ViewModel.Milestones;
        var h = ItemHeight;
        SetScrollViewContentSize(ContentTransform, milestones.Count, h);
        // Half a row lifts each row's reference point to the middle of its slot. With a height of
        // 120, row 0 lands at 60 and row 2 at 300.
        _yOffset = h * 0.5f;
        if (ContentTransform is null || ItemTrackerElement is null)
        {
            return;
        }

        // Read fresh for the current index, while the milestones were fixed when the view model
        // was made. If the event has since left the map this is null and no row is marked as in
        // progress.
        var model = ViewModel.GetModel();
        for (var i = 0; i < milestones.Count; i++)
        {
            var row = Engine.Templates.Instantiate(ItemTrackerElement, Vector3.Zero, 0f, ContentTransform.Transform);
            var item = row.GetComponent<RewardTrackerItemComponentView>();
            if (item?.Root is { } rect)
            {
                rect.Transform.LocalScale = Vector3.One;
                // Clearing both horizontal offsets makes the row fill the content's width. The
                // position is written last so that it stands as given.
                rect.OffsetMin = rect.OffsetMin with { X = 0 };
                rect.OffsetMax = rect.OffsetMax with { X = 0 };
                rect.AnchoredPosition = new Vector2(0, (h * i) + _yOffset);
            }

            var milestone = milestones[i];
            var info = new RewardTrackerItemUIInfo(milestone);
            var sprite = ViewModel.GetSpriteFromResource(info.ResourceType);
            var last = i == milestones.Count - 1;
            EventTrackerItemStatus status;
            // Completion is tested before the index, so a finished milestone counts as achieved
            // even while the index still points at it. There is one bar for all rows and later
            // rows overwrite earlier ones: with 0 and 1 completed and 2 current, it ends up
            // showing 2.
            if (milestone.IsCompleted.Value)
            {
                ShowOnBar(milestone, last);
                EventProgressBarViewComponent?.UpdateIcons(sprite, X + info.RewardCount.ToString(CultureInfo.InvariantCulture));
                status = EventTrackerItemStatus.Achieved;
            }
            else if (model is not null && i == model.CurrentMilestoneIndex.Value)
            {
                EventProgressBarViewComponent?.UpdateIcons(sprite, X + info.RewardCount.ToString(CultureInfo.InvariantCulture));
                ShowOnBar(milestone, last);
                status = EventTrackerItemStatus.InProgress;
            }
            else
            {
                status = EventTrackerItemStatus.Unachieved;
            }

            item?.Setup(i + 1, info.RewardCount, sprite, status, i == 0, last);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!IsBound)
        {
            return;
        }

        // An unbound view has returned above, as it has no listener, countdown or rows of its own
        // to undo.
        CloseButton?.OnClick.RemoveListener(OnClose);
        _cancellationTokenSource.Cancel();
        RemoveExistingElements();
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        base.OnDestroy();
    }

    protected override void OnEnabledAndBound()
    {
        // Removing before adding keeps a single listener if this runs twice without a disable in
        // between.
        CloseButton?.OnClick.RemoveListener(OnClose);
        CloseButton?.OnClick.AddListener(OnClose);
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        // Without an id no rows are built, but the countdown and the opening signal below still go
        // ahead.
        if (_eventId.Length > 0)
        {
            UpdateEventAchievements();
        }

        // The loop runs synchronously up to its first wait, so the clock's labels are filled
        // before Open is called.
        Countdown = UpdateTimeLeftInEvent(_cancellationTokenSource);
        Countdown.Forget(nameof(UpdateTimeLeftInEvent));
        ViewModel.Open();
    }

    private void OnClose() => ViewModel.Close(this);

    private void ShowOnBar(BaseEventMilestoneModel milestone, bool last) =>
        EventProgressBarViewComponent?.UpdateProgressBarAndText(milestone.MilestoneCurrentProgress.Value, milestone.MilestoneRequiredProgress.Value, true, last);

    private void RemoveExistingElements()
    {
        if (ContentTransform is null)
        {
            return;
        }

        // Inactive rows are included, otherwise hidden ones would be left behind in the content.
        foreach (var row in ContentTransform.SceneObject.GetComponentsInChildren<RewardTrackerItemComponentView>(includeInactive: true))
        {
            SceneObject.Destroy(row.SceneObject);
        }
    }

    /// <summary>
    /// The source comes in as a parameter because the field may already hold a newer one after a
    /// quick disable and enable. The old loop then still sees its own cancellation and ends,
    /// leaving one loop writing the clock. Reading IsCancellationRequested is allowed on a disposed
    /// source.
    /// </summary>
    private async Task UpdateTimeLeftInEvent(CancellationTokenSource source)
    {
        while (true)
        {
            var strings = ViewModel.GetCountdownStrings(ViewModel.UpdateTimeLeftInEvent());
            SetText(TimeLeftDays, strings.Days);
            SetText(TimeLeftHours, strings.Hours);
            SetText(TimeLeftMinutes, strings.Minutes);
            SetText(TimeLeftSeconds, strings.Seconds);
            // Checked after writing, so the final zero is shown before the loop ends.
            if (strings.IsZeroTimeLeft || source.IsCancellationRequested || !IsAlive)
            {
                return;
            }

            // The wait itself runs its second out; a view disabled meanwhile writes once more, then stops.
            await Engine.Async.Delay(OneSecond, realtime: true).ConfigureAwait(true);
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
