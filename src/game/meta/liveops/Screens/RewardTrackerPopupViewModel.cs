/*
 * Supplies the reward tracker with event data and reports its opening and closing as signals. The
 * constructor takes the first active event and keeps it, and the name, milestones and analytics id
 * come from that kept model. GetModel and the time left look at the manager's map again at each
 * call, so they notice when the event is gone. The view calls Open on enable and Close from its
 * button.
 */
using Game.Analytics;
using Game.Session;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Meta.Models;

public interface IRewardTrackerPopupViewModel
{
    void Open();

    void Close(BaseUiView view);

    IReadOnlyList<Achievement> GetEventAchievements(string eventId);

    IReadOnlyList<BaseEventMilestoneModel> Milestones { get; }

    string GetEventName();

    ResourceType GetResourceType(string resource);

    Sprite? GetSpriteFromResource(ResourceType resourceType);

    IEventModel? GetModel();

    TimeSpan UpdateTimeLeftInEvent();

    CountdownTimerStrings GetCountdownStrings(TimeSpan countdown);
}

/// <summary>
/// The reward tracker's view model: the event first in the map when the scene made it, its milestones and name,
/// the rewards' icons and the time left, read anew from the event manager at each ask.
/// </summary>
public sealed class RewardTrackerPopupViewModel : ViewModelBase, IRewardTrackerPopupViewModel
{
    public const string OpenUiName = "progressive_event_icon";
    public const string CloseUiName = "progressive_event_icon_close";

    private readonly AchievementsSystem _achievementsSystem;
    private readonly ILiveOpsEventManager _liveOpsEventManager;
    private readonly AllResourceTypes _allResourceTypes;
    private readonly TimeService _timeService;
    /// <summary>
    /// Null when no event was active at construction. The milestones are then empty, and the name
    /// and the id in signals become empty strings.
    /// </summary>
    private readonly IEventModel? _eventModel;

    public RewardTrackerPopupViewModel(SignalBus signalBus, AchievementsSystem achievementsSystem, ILiveOpsEventManager liveOpsEventManager,
        AllResourceTypes allResourceTypes, TimeService timeService)
        : base(signalBus)
    {
        _achievementsSystem = achievementsSystem ?? throw new ArgumentNullException(nameof(achievementsSystem));
        _liveOpsEventManager = liveOpsEventManager ?? throw new ArgumentNullException(nameof(liveOpsEventManager));
        _allResourceTypes = allResourceTypes ?? throw new ArgumentNullException(nameof(allResourceTypes));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        // The map may hold several events; only the first one enumerated is used. The manager's
        // null check above has to come before this read.
        _eventModel = _liveOpsEventManager.ActiveEventMap.Values.FirstOrDefault();
        Milestones = _eventModel?.Milestones ?? [];
    }

    /// <summary>The milestones of the event held since the scene started; none without one.</summary>
    public IReadOnlyList<BaseEventMilestoneModel> Milestones { get; }

    public void Open() => SignalBus.Fire(new UiInteractionAnalyticSignal(OpenUiName, LiveOpsEventManager.ProgressionEventType, false, _eventModel?.Id ?? string.Empty));

    public void Close(BaseUiView view)
    {
        // The click sound and the analytics signal go out before the back signal, which names the
        // view to leave.
        PlayButtonClick();
        SignalBus.Fire(new UiInteractionAnalyticSignal(CloseUiName, LiveOpsEventManager.ProgressionEventType, false, _eventModel?.Id ?? string.Empty));
        SignalBus.Fire(new NavigationBackSignal(view));
    }

    /// <summary>
    /// A null id is turned into an empty string before it reaches the achievements system.
    /// </summary>
    public IReadOnlyList<Achievement> GetEventAchievements(string eventId) => _achievementsSystem.GetAvailableRepeatAchievements(eventId ?? string.Empty);

    public string GetEventName() => _eventModel?.AchievementData.Value?.Name ?? string.Empty;

    public ResourceType GetResourceType(string resource) => ResourceTypeMapping.MapRewardToResourceType(resource);

    /// <summary>
    /// The first entry with a matching type supplies the icon. Without a match the result is null,
    /// and the row's image is given no sprite.
    /// </summary>
    public Sprite? GetSpriteFromResource(ResourceType resourceType) =>
        _allResourceTypes.AllResourceTypeDatas.FirstOrDefault(d => d.ResourceType == resourceType)?.ItemIcon;

    /// <summary>
    /// May differ from the kept model, or be null, if the map has changed since construction.
    /// </summary>
    public IEventModel? GetModel() => _liveOpsEventManager.ActiveEventMap.Values.FirstOrDefault();

    /// <summary>
    /// Without an active event the time left is zero. The view turns that into strings through
    /// GetCountdownStrings and stops its loop once these report that no time is left.
    /// </summary>
    public TimeSpan UpdateTimeLeftInEvent() => GetModel() is { } model ? _liveOpsEventManager.GetTimeLeftInEvent(model.Id) : TimeSpan.Zero;

    public CountdownTimerStrings GetCountdownStrings(TimeSpan countdown) => _timeService.GetCountdownStrings(countdown);
}
