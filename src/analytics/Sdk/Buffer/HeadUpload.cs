using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>
/// The one upload of a line buffer's head: which event is in flight, and when a failed one may go again. A head is
/// posted only while no upload runs and no back-off is waiting, so a collector that is down is not asked once per
/// tracked event. Not locked: the owning buffer serialises the calls.
/// </summary>
internal sealed class HeadUpload(TAConfig config)
{
    public UploadRetrySchedule Retry { get; } = new(config);

    public Event? InFlight { get; private set; }

    /// <summary>
    /// A copy of the list's head to post, now in flight; none while one is in flight, the list is empty, a back-off
    /// runs, or the head is <paramref name="removalDue"/> (taken by the collector, not yet removed).
    /// </summary>
    public Event? Begin(List<Event> list, Event? removalDue = null)
    {
        if (InFlight is not null || list.Count == 0 || Retry.Due is not null || ReferenceEquals(list[0], removalDue))
        {
            return null;
        }

        InFlight = list[0];

        // The adapter gets its own copy: the list's head may be written by another thread while the upload runs.
        return InFlight.Copy();
    }

    /// <summary>The collector is done with the event in flight (taken, or refused for good); which one that was.</summary>
    public Event? Settled()
    {
        var uploaded = InFlight;
        InFlight = null;
        Retry.Succeeded();
        return uploaded;
    }

    /// <summary>
    /// Posts <paramref name="head"/>. A refusal for good settles the event as an "ok" does: it leaves the queue, and the
    /// events behind it go on. An adapter that throws counts as a failed upload, so the head waits its back-off.
    /// </summary>
    public static void Send(IHttpAdapter adapter, TAConfig config, Event head, Action<long> onSuccess, Action<long> onFailure, Logger log)
    {
        try
        {
            adapter.SendEvent(config, head, onSuccess, onFailure, onSuccess, 0);
        }
        catch (Exception e)
        {
            log.Error("The upload of the buffer's head could not start; it is tried again later.", e);
            onFailure(0);
        }
    }

    /// <summary>The upload may succeed later: the head keeps its place, marked with the new online flag, and waits its back-off.</summary>
    public void Failed(string? onlineFlag)
    {
        if (InFlight?.p is { } payload)
        {
            payload[TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = onlineFlag;
        }

        InFlight = null;
        Retry.Failed();
    }
}
