using Game.Analytics;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Rendering;

namespace Game.MainMenu;

// The live event on the home page: the event held, its bar's milestone and reward, its tracker, its funnel steps
// and the popup queued at its end.
public sealed partial class MainMenuViewModel
{
    /// <summary>The live event's funnel steps sent from the home page: a level started, the event bar pressed.</summary>
    public const string EventSuccessStep = "event_success";
    public const string ClickTrackerStep = "click_tracker";

    public void OnRequestAchievements()
    {
        // No view asks for the tracker without an event; with none there is no event to open it for.
        string? firstEvent = null;
        foreach (var id in _liveOpsEventManager.ActiveEventMap.Keys)
        {
            firstEvent = id;
            break;
        }

        if (firstEvent is null)
        {
            return;
        }

        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LiveOpsEventRewardTracker, firstEvent));
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    public bool GetHaveLiveEvent() => EventIsLive.Value;

    /// <summary>The held event's time left; zero without one.</summary>
    public TimeSpan UpdateTimeLeftInEvent() => ProgressionEventModel is { } held ? _liveOpsEventManager.GetTimeLeftInEvent(held.Id) : TimeSpan.Zero;

    public (BaseEventMilestoneModel? Milestone, bool IsLast) GetCurrentMilestone() =>
        ProgressionEventModel is { CurrentMilestone: { } milestone } held ? (milestone, held.Milestones.Count == held.CurrentMilestoneIndex.Value + 1) : (null, false);

    public (int Amount, Sprite? Icon) GetFirstRewardFromNextMilestone()
    {
        var reward = ProgressionEventModel?.CurrentMilestone?.MilestoneAvailableRewardsModel?.GetFirstAvailableReward();
        return reward is { Amount: not 0 } first ? (first.Amount, first.Icon) : (0, null);
    }

    public void OpenEventTrackerPopup()
    {
        if (ProgressionEventModel is not { } held)
        {
            return;
        }

        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LiveOpsEventRewardTracker, held.Id));
        SendEventFunnel(ClickTrackerStep);
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    /// <summary>One step of the held progression event's funnel, with where the player stands in it; nothing without one.</summary>
    private void SendEventFunnel(string step)
    {
        if (ProgressionEventModel is not { } held)
        {
            return;
        }

        var milestone = held.CurrentMilestone;
        _signalBus.Fire(new EventFunnelAnalyticsSignal(
            LiveOpsEventManager.ProgressionEventType,
            _liveOpsConfigService?.CurrentEventVantisID ?? string.Empty,
            step,
            held.CurrentMilestoneIndex.Value,
            milestone?.MilestoneRequiredProgress.Value ?? 0,
            (int)(held.EventEndTime.Value - _timeService.GetServerTime()).TotalSeconds,
            held.EventTotalProgress(),
            milestone?.MilestoneAvailableRewardsModel?.GetAnalyticsJson() ?? string.Empty));
    }

    private void OnEventIsLive(EventIsLiveSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        EventIsLive.Value = true;
        ProgressionEventModel = signal.EventModel;
    }

    private void OnEventIsOver(EventIsOverSignal signal)
    {
        if (ProgressionEventModel is null || !string.Equals(ProgressionEventModel.Id, signal.EventId, StringComparison.Ordinal))
        {
            return;
        }

        ProgressionEventModel = null;
        EventIsLive.Value = false;
        QueueEventEndPopup();
    }

    /// <summary>The end popup of the event that just ended, once per run, for a player past its gate who had its start popup.</summary>
    private void QueueEventEndPopup()
    {
        if (_liveOpsConfigService is null)
        {
            return;
        }

        var (eventId, definition) = _liveOpsConfigService.GetLatestExpiredEvent();
        if (_levelProgressionModel.LastLevelUnlockedIndex.Value + INDEX_OFFSET < definition.MinUserLevel)
        {
            return;
        }

        var key = _liveOpsEventManager.GetEventPlayerDataKey(eventId);
        var record = _playerDataService.GetCurrentPlayerData();
        if (_sceneLoadingService.CurrentlyLoadedScene != SceneType.MainMenu || record.ViewedButterflyEventIDsStartPopups.Count == 0
            || record.ViewedButterflyEventIDsEndPopups.Contains(key))
        {
            return;
        }

        _signalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.EventEndPopup, ScreenLayer.Panel, PopupQueueService.PopupQueuePriorityConstants.EVENT_END_MAIN_MENU, null));
        record.ViewedButterflyEventIDsEndPopups.Add(key);
        _playerDataService.RequestSave();
    }
}
