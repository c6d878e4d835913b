/*
 * Builds analytics events out of game signals: a handler takes the base data, adds its parameters
 * as text and calls TrackEvent. Events meant to go out once follow a fixed path: HasEventBeenSent
 * is asked first, then the event is tracked, then MarkEventSent stores its key. The interface
 * event also reads the level fields that OnLevelStart sets, and the load event reads a history
 * that grows with each load signal.
 */
using System.Text.Json;
using CommandSystem.Signals;
using Game.Signals;

namespace Game.Analytics;

// One handler per signal, each building its event in the order the event format gives its parameters. Here the
// tutorials, rewards, settings, the interface, unlocks, notifications, the load funnel, rewarded ads, the daily login
// and the update popup; the level, the daily challenge, the store and the live event have files of their own.
public sealed partial class InGameAnalyticsService
{
    /// <summary>
    /// Has no check for an earlier send, so every showing of a tutorial is tracked, unlike its
    /// completion.
    /// </summary>
    private void StartTutorial(StartTutorialSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["item"] = signal.TutorialId;
        data["step"] = StepShow;
        TrackEvent(EventTutorialFunnel, data);
    }

    private void MarkTutorialComplete(SetTutorialCompleteSignal signal)
    {
        // Heard again on every later completion of the same tutorial: the key is joined only when it is new.
        if (HasEventBeenSent(EventTutorialFunnel, signal.TutorialId))
        {
            return;
        }

        // The event name and the tutorial id joined with nothing between them. This must stay the
        // key that the check above looks for, or completions would be sent again.
        var key = EventTutorialFunnel + signal.TutorialId;

        var data = GetBaseEventData();
        data["item"] = signal.TutorialId;
        data["step"] = StepComplete;
        TrackEvent(EventTutorialFunnel, data);
        // Marked only after tracking, so if TrackEvent throws, the next completion can still send
        // the event.
        MarkEventSent(key);
    }

    private void OnRewardOpen(RewardAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type.ToString();
        AddWhenAboveZero(data, "level_number", signal.LevelNumber);
        AddWhenNotEmpty(data, "level_id", signal.LevelId);
        data["item_list"] = signal.Rewards;
        TrackEvent(EventReward, data);
    }

    private void OnSettingsChanged(SettingsChangeAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["music_disabled"] = Text(signal.MusicMuted);
        data["sounds_disabled"] = Text(signal.SoundsMuted);
        data["vibrate"] = Text(signal.HapticsDisabled);
        TrackEvent(EventSettingsChange, data);
    }

    private void OnUiInteractionSignal(UiInteractionAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        // A signal that names no screen is reported under the type of the level started last.
        data["level_type"] = string.IsNullOrEmpty(signal.ScreenName) ? _levelType.ToString() : signal.ScreenName;
        if (signal.ShowLevel)
        {
            data["level_number"] = Text(_levelStarted);
            data["level_id"] = _levelId;
        }

        // Uses the same key as the level's own id above, so it has to come after that block.
        AddWhenNotEmpty(data, "level_id", signal.EventId);
        data["ui_name"] = signal.UiName;
        TrackEvent(EventUi, data);
    }

    /// <summary>
    /// The item is passed twice: as given for the key, in lower case for the event. "Hammer" is
    /// remembered as "Hammer" and sent as "hammer". Lowering the key as well would miss the keys
    /// already stored and send those unlocks again.
    /// </summary>
    private void OnUnlockSignal(UnlockAnalyticSignal signal) => SendUnlockEvent(signal.Type.ToLowerInvariant(), signal.Item, signal.Item.ToLowerInvariant());

    private void OnPowerUpUnlockedSignal(OnPowerUpUnlockedSignal signal)
    {
        var kind = signal.UnlockedPowerUp.Type.ToString();
        SendUnlockEvent(UnlockTypePowerUp, kind, kind.ToLowerInvariant());
    }

    /// <summary>Once per item: the key is "unlock" joined with the item as the sender gave it.</summary>
    private void SendUnlockEvent(string type, string keyItem, string item)
    {
        var key = EventUnlock + keyItem;
        if (HasEventBeenSent(key))
        {
            return;
        }

        var data = GetBaseEventData();
        data["type"] = type;
        data["item"] = item;
        TrackEvent(EventUnlock, data);
        MarkEventSent(key);
    }

    private void OnNotificationLoginSignal(NotificationLoginSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type;
        data["notification_category"] = signal.NotificationCategory;
        data["notification_id"] = signal.NotificationId;
        data["duration"] = Text(signal.Duration);
        TrackEvent(EventNotificationLogin, data);
    }

    private void OnLinkIdSignal(LinkIdSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type;
        data["linked_id"] = signal.LinkedId;
        TrackEvent(EventLinkId, data);
    }

    private void OnLoadFunnelSignal(LoadFunnelSignal signal)
    {
        // Added before the history is serialized, so the event includes its own step: the third
        // signal sends three entries. The list is not emptied here.
        _funnelHistory.Add(new FunnelHistory(signal.Step, signal.Type, Text(signal.TimeDelta)));
        var data = GetBaseEventData();
        data["breadcrumbs"] = signal.Breadcrumbs;
        data["history"] = JsonSerializer.Serialize(_funnelHistory);
        data["timeDelta"] = Text(signal.TimeDelta);
        data["session_instance"] = signal.SessionInstance;
        data["type"] = signal.Type;
        data["step"] = Text(signal.Step);
        data["os"] = signal.OperatingSystem;
        TrackEvent(EventLoad, data);
    }

    private void OnRewardedFunnelSignal(RewardedFunnelSignal signal)
    {
        var data = GetBaseEventData();
        data["rewarded_type"] = signal.RewardedType;
        data["step"] = signal.Step;
        data["w2e_gem_amount"] = signal.W2EGemAmount;
        data["ad_available"] = Text(signal.AdAvailable);
        data["enabled"] = Text(signal.Enabled);
        data["rate_limited"] = Text(signal.RateLimited);
        data["cost_limited"] = Text(signal.CostLimited);
        data["child_mode_on"] = Text(signal.ChildModeOn);
        data["ad_service_initialized"] = Text(signal.AdServiceInitialized);
        TrackEvent(EventRewardedFunnel, data);
    }

    /// <summary>
    /// Rounded down to whole seconds: 10.9 gives 10.
    /// </summary>
    private long ServerUnixSeconds() => (long)Math.Floor((_timeService.GetServerTime() - DateTime.UnixEpoch).TotalSeconds);

    private void OnDailyLoginSignal(DailyLoginBonusFunnelAnalyticSignal signal)
    {
        // A reset before the bonus was ever unlocked says nothing about the player.
        if (string.Equals(signal.Step, DailyLoginStepReset, StringComparison.Ordinal) && !HasEventBeenSent(EventUnlock + UnlockItemDailyLoginBonus))
        {
            return;
        }

        var data = GetBaseEventData();
        data["step"] = signal.Step;
        data["is_streak_active"] = Text(signal.IsStreakActive);
        // Seconds left until the streak resets, by server time: a reset at 1000 gives 60 at 940
        // and -30 at 1030. The cast is unchecked, so a difference too large for an int does not
        // throw.
        data["timer"] = Text(unchecked((int)(signal.StreakResetUnixTime - ServerUnixSeconds())));
        data["streak_day"] = Text(signal.StreakDay);
        data["reward_id"] = Text(signal.RewardId);
        data["reward_type"] = signal.IsMilestone ? "milestone" : "daily_reward";
        data["claimed"] = Text(signal.Claimed);
        data["item_list"] = signal.ItemList;
        TrackEvent(EventDailyLoginFunnel, data);
    }

    private void OnUpdateRequired(UpdatePopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["update_type"] = signal.ForcedUpdate ? "forced_update" : "soft_update";
        data["update_version"] = signal.ToVersion;
        data["step"] = signal.Step;
        TrackEvent(EventUpdatePopup, data);
        // The popup becoming visible also counts as an interface event, so this step sends two
        // events, the update event first. The comparison is exact, including case.
        if (string.Equals(signal.Step, UpdateStepVisible, StringComparison.Ordinal))
        {
            var ui = GetBaseEventData();
            ui["ui_name"] = signal.ForcedUpdate ? "force_update_popup" : "soft_update_popup";
            TrackEvent(EventUi, ui);
        }
    }
}
