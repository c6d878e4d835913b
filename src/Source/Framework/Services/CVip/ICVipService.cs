using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CApi;

namespace Tarnwell.Framework.Services.CQ4.CVip;

/// <summary>
/// A player's VIP contact profile sent to the parent company's services, and the player's e-mail consent. Exactly one
/// callback hears each call's outcome (an absent one is skipped).
/// </summary>
public interface ICVipService : IService
{
    /// <summary>The demographic event, then the phone association when there is a number, then the e-mail when there is an address.</summary>
    void SendData(CVipProfile profile, Action? onSuccess, Action? onFail);

    Task<bool> SendDataAsync(CVipProfile profile);

    void GetConsent(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail);

    Task<CMessagingChannelEmailConsentV2ResponseData?> GetConsentAsync(string email);

    void SendOptOuts(bool optOut, Action? onSuccess, Action? onFail);

    Task<bool> SendOptOutsAsync(bool optOut);
}
