using System.Globalization;

namespace Tarnwell.Analytics;

/// <summary>The payload stamps the synchronous buffer puts on each event it takes.</summary>
public static class EventUtils
{
    /// <summary>Sets the payload's "t" to the event's creation time; an event without a payload is left as it is.</summary>
    public static void AddEventCreateClientTimestampToPayload(Event? ev)
    {
        if (ev?.p is { } payload)
        {
            payload[TAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp] = ev.t.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Sets the payload's "o" to <paramref name="isSdkOnline"/>; an event without a payload is left as it is.</summary>
    public static void AddOnlineStatusToPayload(Event? ev, string? isSdkOnline)
    {
        if (ev?.p is { } payload)
        {
            payload[TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = isSdkOnline;
        }
    }
}
