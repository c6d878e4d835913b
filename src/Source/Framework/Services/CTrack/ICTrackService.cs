using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.CQ4.CTrack;

/// <summary>
/// Tracking events and value associations at the parent company's API, one request per call. Exactly one callback
/// hears each call's outcome (an absent one is skipped); the task forms complete with false where onFail would run.
/// </summary>
public interface ICTrackService : IService
{
    void TrackEvent(CEvent cEvent, Action? onSuccess, Action? onFail);

    Task<bool> TrackEventAsync(CEvent cEvent);

    /// <summary>All events in one batch of one request, indexed from 1 and stamped with one device time.</summary>
    void TrackEvents(IReadOnlyList<CEvent> events, Action? onSuccess, Action? onFail);

    Task<bool> TrackEventsAsync(IReadOnlyList<CEvent> events);

    void TrackLogEncryptAssociate(CLogEncryptAssociate item, Action? onSuccess, Action? onFail);

    Task<bool> TrackLogEncryptAssociateAsync(CLogEncryptAssociate item);
}
