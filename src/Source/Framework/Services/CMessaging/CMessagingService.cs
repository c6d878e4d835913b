using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

namespace Tarnwell.Framework.Services.CQ4.CMessaging;

/// <summary>Registers the player's e-mail, asks about consent and sends opt-outs through the public API client; keeps nothing between calls.</summary>
public class CMessagingService : CApiWorkerService<CMessagingServiceInternal>, ICMessagingService
{
    public CMessagingService()
        : this(null)
    {
    }

    public CMessagingService(CMessagingServiceInternal? worker)
        : base(worker ?? new CMessagingServiceInternal())
    {
    }

    public virtual void SendEmail(CMessagingChannelEmail item, Action? onSuccess, Action? onFail) => Worker.SendEmail(item, onSuccess, onFail);

    public virtual void SendEmail(string email, Action? onSuccess, Action? onFail) =>
        Worker.SendEmail(new CMessagingChannelEmail(email, ApplicationInfo.CurrentLocale, false), onSuccess, onFail);

    public virtual void SendEmail(string email, string locale, Action? onSuccess, Action? onFail) =>
        Worker.SendEmail(new CMessagingChannelEmail(email, locale, false), onSuccess, onFail);

    public virtual Task<bool> SendEmailAsync(CMessagingChannelEmail item) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(item, ok, fail));

    public virtual Task<bool> SendEmailAsync(string email) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(email, ok, fail));

    public virtual Task<bool> SendEmailAsync(string email, string locale) => SuiteTasks.FromCallbacks((ok, fail) => SendEmail(email, locale, ok, fail));

    public virtual void GetConsentV2(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail) =>
        Worker.GetConsentV2(email, onSuccess, onFail);

    public virtual Task<CMessagingChannelEmailConsentV2ResponseData?> GetConsentV2Async(string email) =>
        SuiteTasks.FromCallbacks<CMessagingChannelEmailConsentV2ResponseData>((ok, fail) => GetConsentV2(email, ok, fail));

    public virtual void SendOptOuts(bool optOut, Action<CMessagingChannelEmailOptOutsResponseData?>? onSuccess, Action? onFail) =>
        Worker.SendOptOuts(optOut, onSuccess, onFail);

    public virtual Task<CMessagingChannelEmailOptOutsResponseData?> SendOptOutsAsync(bool optOut) =>
        SuiteTasks.FromCallbacks<CMessagingChannelEmailOptOutsResponseData>((ok, fail) => SendOptOuts(optOut, ok, fail));
}
