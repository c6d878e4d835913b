/*
 * Offers the VIP profile calls and passes them to CVipServiceInternal, which chains the tracking
 * and messaging requests. Start has to run first: it loads those two services and hands them over
 * together with the analytics service. The task methods wrap this class's callback methods, so
 * both forms take the same route.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CMessaging;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.CQ4.CTrack;

namespace Tarnwell.Framework.Services.CQ4.CVip;

/// <summary>The VIP profile over the tracking and e-mail messaging services; it makes no request of its own.</summary>
public class CVipService : AbstractService, ICVipService
{
    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    private ICTrackService? _cTrackService;
    private ICMessagingService? _cMessagingService;
    /// <summary>
    /// Exists from construction but has no services until Start, so a consent or opt-out call made
    /// earlier throws InvalidOperationException.
    /// </summary>
    private readonly CVipServiceInternal _internal = new();

    /// <summary>
    /// A profile with a phone number and no e-mail address sends the event, then the association,
    /// and then reports success without an e-mail registration.
    /// </summary>
    public virtual void SendData(CVipProfile profile, Action? onSuccess, Action? onFail) => _internal.SendData(profile, onSuccess, onFail);

    /// <summary>
    /// Calls the virtual SendData, so an override of that method also applies here.
    /// </summary>
    public virtual Task<bool> SendDataAsync(CVipProfile profile) => SuiteTasks.FromCallbacks((ok, fail) => SendData(profile, ok, fail));

    public virtual void GetConsent(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail) =>
        _internal.GetConsent(email, onSuccess, onFail);

    public virtual Task<CMessagingChannelEmailConsentV2ResponseData?> GetConsentAsync(string email) =>
        SuiteTasks.FromCallbacks<CMessagingChannelEmailConsentV2ResponseData>((ok, fail) => GetConsent(email, ok, fail));

    public virtual void SendOptOuts(bool optOut, Action? onSuccess, Action? onFail) => _internal.SendOptOuts(optOut, onSuccess, onFail);

    public virtual Task<bool> SendOptOutsAsync(bool optOut) => SuiteTasks.FromCallbacks((ok, fail) => SendOptOuts(optOut, ok, fail));

    public virtual void Awake()
    {
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 without the analytics service.</exception>
    public virtual void Start()
    {
        _cTrackService = ServiceUtils.LoadDependency<ICTrackService, CTrackService>();
        _cMessagingService = ServiceUtils.LoadDependency<ICMessagingService, CMessagingService>();
        // Must come before Initialize, which checks the analytics reference stored by this call.
        _internal.Set(_analyticsService, _cTrackService, _cMessagingService);
        _internal.Initialize();
    }

    public virtual void Destroy()
    {
    }
}
