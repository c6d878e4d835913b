/*
 * Forwards tracking calls to a CTrackServiceInternal worker, which checks the input, obtains the
 * token and ids, posts the request and reports the outcome straight to the caller's callbacks or
 * task.
 */
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

namespace Tarnwell.Framework.Services.CQ4.CTrack;

/// <summary>Sends tracking events and phone-number associations through the public API client; keeps nothing between calls.</summary>
public class CTrackService : CApiWorkerService<CTrackServiceInternal>, ICTrackService
{
    public CTrackService()
        : this(null)
    {
    }

    /// <summary>
    /// A null worker is replaced by a new CTrackServiceInternal, which is how the parameterless
    /// constructor gets one.
    /// </summary>
    public CTrackService(CTrackServiceInternal? worker)
        : base(worker ?? new CTrackServiceInternal())
    {
    }

    public virtual void TrackEvent(CEvent cEvent, Action? onSuccess, Action? onFail) => Worker.TrackEvent(cEvent, onSuccess, onFail);

    /// <summary>
    /// Uses the worker's own task form and does not pass through TrackEvent above, so overriding
    /// TrackEvent alone leaves this method's behaviour unchanged.
    /// </summary>
    public virtual Task<bool> TrackEventAsync(CEvent cEvent) => Worker.TrackEventAsync(cEvent);

    public virtual void TrackEvents(IReadOnlyList<CEvent> events, Action? onSuccess, Action? onFail) => Worker.TrackEvents(events, onSuccess, onFail);

    public virtual Task<bool> TrackEventsAsync(IReadOnlyList<CEvent> events) => Worker.TrackEventsAsync(events);

    public virtual void TrackLogEncryptAssociate(CLogEncryptAssociate item, Action? onSuccess, Action? onFail) => Worker.TrackLogEncryptAssociate(item, onSuccess, onFail);

    public virtual Task<bool> TrackLogEncryptAssociateAsync(CLogEncryptAssociate item) => Worker.TrackLogEncryptAssociateAsync(item);
}
