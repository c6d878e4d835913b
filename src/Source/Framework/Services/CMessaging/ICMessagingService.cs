using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CApi;

namespace Tarnwell.Framework.Services.CQ4.CMessaging;

/// <summary>
/// The player's e-mail channel at the parent company's messaging API, one request per call. Exactly one callback hears
/// each call's outcome (an absent one is skipped); the task forms complete with false or null where onFail would run.
/// </summary>
public interface ICMessagingService : IService
{
    void SendEmail(CMessagingChannelEmail item, Action? onSuccess, Action? onFail);

    /// <summary>The address with the device's locale, not opted out.</summary>
    void SendEmail(string email, Action? onSuccess, Action? onFail);

    /// <summary>The address with the given locale, not opted out.</summary>
    void SendEmail(string email, string locale, Action? onSuccess, Action? onFail);

    Task<bool> SendEmailAsync(CMessagingChannelEmail item);

    Task<bool> SendEmailAsync(string email);

    Task<bool> SendEmailAsync(string email, string locale);

    /// <summary>Whether the player must be asked for e-mail consent, and whether twice; the data may be null.</summary>
    void GetConsentV2(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail);

    Task<CMessagingChannelEmailConsentV2ResponseData?> GetConsentV2Async(string email);

    void SendOptOuts(bool optOut, Action<CMessagingChannelEmailOptOutsResponseData?>? onSuccess, Action? onFail);

    Task<CMessagingChannelEmailOptOutsResponseData?> SendOptOutsAsync(bool optOut);
}
