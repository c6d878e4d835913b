/*
 * Reports the live event's funnel steps and scores, and follows whether an event is live. Both
 * signal handlers start from the base data, copy the signal's fields in as texts and leave through
 * TrackEvent. The funnel also reports the seconds counted in the analytics cache, which the end of
 * the event sets back to zero.
 */
namespace Game.Analytics;

// The live event's events: its funnel and scores, and the seconds played while it is live.
public sealed partial class InGameAnalyticsService
{
    private void OnEventFunnelSignal(EventFunnelAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["event_type"] = signal.EventType;
        data["event_name"] = signal.EventName;
        data["step"] = signal.Step;
        data["tier_id"] = Text(signal.TierId);
        data["tier_id_score"] = Text(signal.TierIdScore);
        data["duration"] = Text(_analyticsCache.SecondsPlayingEvent);
        data["time_left"] = Text(signal.EventTimeRemainingInSeconds);
        data["total_score"] = Text(signal.EventTotalScore);
        AddWhenNotEmpty(data, "item_list", signal.ItemList);
        TrackEvent(EventEventFunnel, data);
    }

    private void OnEventScoreSignal(EventScoreAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["event_type"] = signal.EventType;
        data["event_name"] = signal.EventName;
        data["tier_id"] = Text(signal.TierId);
        data["event_score"] = Text(signal.EventScore);
        data["total_score"] = Text(signal.TotalScore);
        TrackEvent(EventEventScore, data);
    }

    private void OnEventIsLive() => _eventIsLive = true;

    /// <summary>
    /// The zero is saved at once, so a restart does not load the ended event's seconds into the
    /// next one's duration.
    /// </summary>
    private void OnEventEnded()
    {
        _eventIsLive = false;
        _analyticsCache.SecondsPlayingEvent = 0;
        SaveAnalyticsCache();
    }
}
