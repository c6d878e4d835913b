using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.CQ4.CTrack;

/// <summary>Sends tracking events and phone-number associations through the public API client; keeps nothing between calls.</summary>
public class CTrackService : AbstractService, ICTrackService
{
    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    // The locator fills these two by reflection; they are never read, but make the user id and storage boot first.
#pragma warning disable CS0414
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;
#pragma warning restore CS0414

    private readonly CTrackServiceInternal _internal;

    public CTrackService()
        : this(null)
    {
    }

    public CTrackService(CTrackServiceInternal? worker)
    {
        _internal = worker ?? new CTrackServiceInternal();
    }

    public virtual void TrackEvent(CEvent cEvent, Action? onSuccess, Action? onFail) => _internal.TrackEvent(cEvent, onSuccess, onFail);

    public virtual Task<bool> TrackEventAsync(CEvent cEvent) => _internal.TrackEventAsync(cEvent);

    public virtual void TrackEvents(IReadOnlyList<CEvent> events, Action? onSuccess, Action? onFail) => _internal.TrackEvents(events, onSuccess, onFail);

    public virtual Task<bool> TrackEventsAsync(IReadOnlyList<CEvent> events) => _internal.TrackEventsAsync(events);

    public virtual void TrackLogEncryptAssociate(CLogEncryptAssociate item, Action? onSuccess, Action? onFail) => _internal.TrackLogEncryptAssociate(item, onSuccess, onFail);

    public virtual Task<bool> TrackLogEncryptAssociateAsync(CLogEncryptAssociate item) => _internal.TrackLogEncryptAssociateAsync(item);

    public virtual void Awake()
    {
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public virtual void Start() => SuiteWorkerStart.Fill(_internal, _analyticsService);

    public virtual void Destroy()
    {
    }
}
