/*
 * Shows an event's achievement as a list of sub-achievements and carries claims from a row's
 * button to the backend systems. SetPayload supplies the event id, starts an observer on the
 * achievements system and draws the rows; each later notification rebuilds them. A click travels
 * from the row's event through the view to the view model, which claims and then refreshes the
 * economy. SetPayload uses the view model, so the view must be bound by then. A separate small
 * view at the end mirrors a bindable number as a bar's fill.
 */
using System.Globalization;
using System.Numerics;
using Game.DataBinding;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Meta.Models;

public interface ILiveOpsEventViewModel
{
    void Close(BaseUiView view);

    void OnSubAchievementClaimClicked(string achievementId, string rewardText, Sprite? rewardSprite);

    IReadOnlyList<Achievement> GetEventAchievements(string eventId);

    AchievementsSystem GetAchievementSystem();
}

/// <summary>The event screen's view model: claims one sub-achievement at a time, then refreshes the wallet.</summary>
public sealed class LiveOpsEventUIViewModel(SignalBus signalBus, AchievementsSystem achievementsSystem, EconomySystem economySystem)
    : ViewModelBase(signalBus), ILiveOpsEventViewModel
{
    private readonly AchievementsSystem _achievementsSystem = achievementsSystem ?? throw new ArgumentNullException(nameof(achievementsSystem));
    private readonly EconomySystem _economySystem = economySystem ?? throw new ArgumentNullException(nameof(economySystem));

    /// <summary>The last claim started, for whoever waits for it (the tests).</summary>
    public Task LastClaim { get; private set; } = Task.CompletedTask;

    public void Close(BaseUiView view)
    {
        SignalBus.Fire(new NavigationBackSignal(view));
        PlayButtonClick();
    }

    public void OnSubAchievementClaimClicked(string achievementId, string rewardText, Sprite? rewardSprite)
    {
        // Started without being awaited, so the click returns at the claim's first real wait. The
        // task is stored before Forget so that a caller can await the latest claim.
        LastClaim = Claim(achievementId);
        LastClaim.Forget(nameof(OnSubAchievementClaimClicked));
    }

    /// <summary>
    /// A null id is looked up as an empty string.
    /// </summary>
    public IReadOnlyList<Achievement> GetEventAchievements(string eventId) => _achievementsSystem.GetAvailableRepeatAchievements(eventId ?? string.Empty);

    public AchievementsSystem GetAchievementSystem() => _achievementsSystem;

    /// <summary>
    /// The order matters: the refresh must follow the claim to pick up the granted reward. If the
    /// claim throws, the refresh is not reached and the task in LastClaim carries the failure.
    /// </summary>
    private async Task Claim(string achievementId)
    {
        await _achievementsSystem.ClaimAsync([achievementId], claimTotalReward: false).ConfigureAwait(true);
        await _economySystem.RefreshAsync().ConfigureAwait(true);
    }
}

/// <summary>
/// The event screen (screen 23): the event achievement's sub-achievements with their claim buttons, its title and the
/// share claimed. It follows the achievements while shown; its observer goes when it is hidden.
/// </summary>
public sealed class LiveOpsEventUIView : EnabledOnceBoundView<ILiveOpsEventViewModel>
{
    /// <summary>
    /// Set by SetPayload and read again at each observer notification, so refreshes stay on the
    /// event last opened.
    /// </summary>
    private string _eventId = string.Empty;
    /// <summary>
    /// The handle of the running observer; disposing it ends the subscription, and null means the
    /// screen follows nothing.
    /// </summary>
    private IDisposable? _achievementsObserver;

    public Template? SubAchievementItemPrefab { get; set; }

    public LayoutRect? EventGrid { get; set; }

    public TextLabel? EventTitle { get; set; }

    public Slider? EventSlider { get; set; }

    public TextLabel? EventSliderText { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Achievement? EventAchievement { get; private set; }

    /// <summary>Whether the screen is following the achievements now.</summary>
    public bool IsObserving => _achievementsObserver is not null;

    /// <summary>
    /// A payload that is null or not a string is ignored and leaves the current event and observer
    /// as they are. A string starts the screen over for that event.
    /// </summary>
    public override void SetPayload(object? payload)
    {
        if (payload is string eventId)
        {
            _eventId = eventId;
            SetupView();
        }
    }

    /// <summary>
    /// Redraws the list from scratch: it takes the event's first achievement, removes the old rows,
    /// makes one per sub-achievement and counts the claimed ones for the slider. The observer calls
    /// it on each notification, so anything added to a row by hand is lost at the next one.
    /// </summary>
    public void UpdateEventAchievements()
    {
        var achievements = ViewModel.GetEventAchievements(_eventId);
        if (achievements.Count == 0)
        {
            EventAchievement = null;
            return;
        }

        if (EventGrid is null)
        {
            return;
        }

        var achievement = achievements[0];
        EventAchievement = achievement;
        if (EventTitle is not null)
        {
            EventTitle.Text = achievement.Name;
        }

        // The children are copied to a list first, since destroying them while walking the live
        // collection could disturb the loop.
        foreach (var child in EventGrid.Transform.Children.ToList())
        {
            SceneObject.Destroy(child.SceneObject);
        }

        var claimed = 0;
        var i = 0;
        foreach (var sub in achievement.SubAchievements.Values)
        {
            if (SubAchievementItemPrefab is not null)
            {
                var row = Engine.Templates.Instantiate(SubAchievementItemPrefab, Vector3.Zero, 0f, EventGrid.Transform);
                if (row.GetComponent<LayoutRect>() is { } rect)
                {
                    // Rows are stacked downwards by their own height: at a height of 100, the
                    // first three sit at y 0, -100 and -200.
                    rect.AnchoredPosition = new Vector2(0, -rect.SizeOffset.Y * i);
                }

                if (row.GetComponent<SubAchievementItemUI>() is { } item)
                {
                    item.Init(sub);
                    // Each row is newly made in this pass, so it gets this handler once; the old
                    // rows went with their own subscriptions.
                    item.StageClaimClicked += OnSubAchievementClaimClicked;
                }
            }

            // The same test as in SubAchievementItemUI.Init, so the slider agrees with the rows
            // marked as claimed. It runs even without a row prefab.
            if (sub.ClaimTimeSec >= 1)
            {
                claimed++;
            }

            i++;
        }

        var count = achievement.SubAchievements.Count;
        if (EventSlider is not null)
        {
            // Three of four claimed gives 0.75. The zero case is set apart because 0 / 0f would
            // put NaN in the slider.
            EventSlider.Value = count == 0 ? 0f : claimed / (float)count;
        }

        if (EventSliderText is not null)
        {
            EventSliderText.Text = claimed.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Only the close button is wired here; following the achievements starts with SetPayload, so a
    /// screen hidden and shown again needs a payload to resume. Removing before adding keeps a
    /// single listener over repeated enables.
    /// </summary>
    protected override void OnEnabledAndBound()
    {
        CloseButton?.OnClick.RemoveListener(OnClose);
        CloseButton?.OnClick.AddListener(OnClose);
    }

    // The observer goes with the screen, so each opening follows the achievements once.
    protected override void OnDisable()
    {
        base.OnDisable();
        CloseButton?.OnClick.RemoveListener(OnClose);
        _achievementsObserver?.Dispose();
        _achievementsObserver = null;
    }

    private void SetupView()
    {
        // The previous observer is released first, so a second payload while the screen is open
        // does not leave two of them redrawing.
        _achievementsObserver?.Dispose();
        _achievementsObserver = ViewModel.GetAchievementSystem().AddObserver(_ => UpdateEventAchievements());
        // Draws at once, so that the first content does not depend on a notification arriving.
        UpdateEventAchievements();
    }

    private void OnClose() => ViewModel.Close(this);

    private void OnSubAchievementClaimClicked(string id, string rewardText, Sprite? rewardSprite) => ViewModel.OnSubAchievementClaimClicked(id, rewardText, rewardSprite);
}

/// <summary>One sub-achievement of the event screen: its goal, its count or claim button, and its coin reward.</summary>
public sealed class SubAchievementItemUI : Behaviour
{
    public const string ClaimedText = "Claimed";
    public const string ClaimText = "Claim!";
    public const string CounterFormat = "{0}/{1}";
    public const string RewardFormat = "{0:n0}";

    /// <summary>
    /// Null until Init has run, and Claim does nothing while it is.
    /// </summary>
    private SubAchievement? _subAchievement;
    private string _rewardText = string.Empty;
    private Sprite? _rewardSprite;

    /// <summary>
    /// Carries the sub-achievement's id, the formatted reward text and the reward sprite; the event
    /// screen passes them on to its view model.
    /// </summary>
    public event Action<string, string, Sprite?>? StageClaimClicked;

    public Button? ClaimButton { get; set; }

    public Image? Icon { get; set; }

    public Image? BackgroundImage { get; set; }

    public TextLabel? DescriptionLabel { get; set; }

    public TextLabel? CounterLabel { get; set; }

    public Color ActiveColour { get; set; } = Color.White;

    public Color ClaimedColour { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    public Sprite? CountSprite { get; set; }

    public Sprite? WinsSprite { get; set; }

    /// <summary>The sub-achievement's description, with its maximum count as {0}.</summary>
    public string Description { get; set; } = "Collect {0} event tokens";

    public string RewardText => _rewardText;

    public Sprite? RewardSprite => _rewardSprite;

    /// <summary>
    /// Fills the row for one of three states: claimed, ready to claim, or still counting. The
    /// button's listener is removed before it is added, so calling Init again on the same row does
    /// not make one click claim twice.
    /// </summary>
    public void Init(SubAchievement subAchievement)
    {
        ArgumentNullException.ThrowIfNull(subAchievement);
        _subAchievement = subAchievement;
        ClaimButton?.OnClick.RemoveListener(Claim);
        ClaimButton?.OnClick.AddListener(Claim);
        if (DescriptionLabel is not null)
        {
            // With a maximum of 50, the default description reads "Collect 50 event tokens".
            DescriptionLabel.Text = string.Format(CultureInfo.InvariantCulture, Description, subAchievement.MaxCount);
        }

        var claimed = subAchievement.ClaimTimeSec >= 1;
        // Ready only when unclaimed with the count equal to the maximum: 3 of 10 shows "3/10", 10
        // of 10 shows the button, and a claim time of 1 or more shows "Claimed" whatever the
        // count.
        var claimable = !claimed && subAchievement.Count == subAchievement.MaxCount;
        if (CounterLabel is not null)
        {
            CounterLabel.Text = claimed ? ClaimedText
                : claimable ? ClaimText
                : string.Format(CultureInfo.InvariantCulture, CounterFormat, subAchievement.Count, subAchievement.MaxCount);
            // The counter and the claim button take turns: this hides the label exactly when the
            // line below shows the button.
            CounterLabel.SceneObject.SetActive(!claimable);
        }

        ClaimButton?.SceneObject.SetActive(claimable);
        if (BackgroundImage is not null)
        {
            BackgroundImage.Color = claimed ? ClaimedColour : ActiveColour;
        }

        // Only the first guaranteed currency is shown, by its minimum, with grouped digits: 1500
        // becomes "1,500". Without one, the reward text and sprite keep their values, which on a
        // new row are empty and null.
        if (subAchievement.AvailableRewards.Guaranteed.Currencies.Values.FirstOrDefault() is { } coins)
        {
            _rewardText = string.Format(CultureInfo.InvariantCulture, RewardFormat, coins.Min);
            _rewardSprite = CountSprite;
        }
    }

    public void Claim()
    {
        if (_subAchievement is { } sub)
        {
            StageClaimClicked?.Invoke(sub.Id, _rewardText, _rewardSprite);
        }
    }

    protected override void OnDestroy()
    {
        ClaimButton?.OnClick.RemoveListener(Claim);
        base.OnDestroy();
    }
}

public interface IEventProgressBarViewModel
{
    BindableProperty<float> Progress { get; }
}

/// <summary>A bindable fill fraction; no screen shows it.</summary>
public sealed class EventProgressBarViewModel : IEventProgressBarViewModel
{
    public BindableProperty<float> Progress { get; } = new(0f);
}

/// <summary>A bar that follows <see cref="IEventProgressBarViewModel.Progress"/> while shown.</summary>
public sealed class EventProgressBarView : EnabledOnceBoundView<IEventProgressBarViewModel>
{
    public Image? ProgressBar { get; set; }

    public void UpdateProgressBar(float progress)
    {
        if (ProgressBar is not null)
        {
            ProgressBar.FillAmount = progress;
        }
    }

    /// <summary>
    /// Subscribes at each enable of the bound view, and OnDisable takes it back, so the bar has one
    /// subscription while shown and none while hidden.
    /// </summary>
    protected override void OnEnabledAndBound() => ViewModel.Progress.SubscribeToChanged(UpdateProgressBar);

    protected override void OnDisable()
    {
        base.OnDisable();
        // The first enable comes before binding, so the view can be disabled while still unbound;
        // there is no subscription to remove then.
        if (IsBound)
        {
            ViewModel.Progress.UnsubscribeFromChanged(UpdateProgressBar);
        }
    }
}
