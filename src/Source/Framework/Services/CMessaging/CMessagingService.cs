using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.CQ4.CMessaging;

/// <summary>Registers the player's e-mail, asks about consent and sends opt-outs through the public API client; keeps nothing between calls.</summary>
public class CMessagingService : AbstractService, ICMessagingService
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

    private readonly CMessagingServiceInternal _internal;

    public CMessagingService()
        : this(null)
    {
    }

    public CMessagingService(CMessagingServiceInternal? worker)
    {
        _internal = worker ?? new CMessagingServiceInternal();
    }

    public virtual void SendEmail(CMessagingChannelEmail item, Action? onSuccess, Action? onFail) => _internal.SendEmail(item, onSuccess, onFail);

    public virtual void SendEmail(string email, Action? onSuccess, Action? onFail) =>
        _internal.SendEmail(new CMessagingChannelEmail(email, ApplicationInfo.CurrentLocale, false), onSuccess, onFail);

    public virtual void SendEmail(string email, string locale, Action? onSuccess, Action? onFail) =>
        _internal.SendEmail(new CMessagingChannelEmail(email, locale, false), onSuccess, onFail);

    public virtual Task<bool> SendEmailAsync(CMessagingChannelEmail item) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(item, ok, fail));

    public virtual Task<bool> SendEmailAsync(string email) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(email, ok, fail));

    public virtual Task<bool> SendEmailAsync(string email, string locale) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(email, locale, ok, fail));

    public virtual void GetConsentV2(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail) =>
        _internal.GetConsentV2(email, onSuccess, onFail);

    public virtual Task<CMessagingChannelEmailConsentV2ResponseData?> GetConsentV2Async(string email) =>
        SuiteTasks.FromCallbacks<CMessagingChannelEmailConsentV2ResponseData>((ok, fail) => GetConsentV2(email, ok, fail));

    public virtual void SendOptOuts(bool optOut, Action<CMessagingChannelEmailOptOutsResponseData?>? onSuccess, Action? onFail) =>
        _internal.SendOptOuts(optOut, onSuccess, onFail);

    public virtual Task<CMessagingChannelEmailOptOutsResponseData?> SendOptOutsAsync(bool optOut) =>
        SuiteTasks.FromCallbacks<CMessagingChannelEmailOptOutsResponseData>((ok, fail) => SendOptOuts(optOut, ok, fail));

    public virtual void Awake()
    {
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public virtual void Start() => SuiteWorkerStart.Fill(_internal, _analyticsService);

    public virtual void Destroy()
    {
    }
}
