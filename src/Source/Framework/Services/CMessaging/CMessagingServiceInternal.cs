using System.Text.Json;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

namespace Tarnwell.Framework.Services.CQ4.CMessaging;

public class CMessagingServiceInternal : CApiServiceInternalAbstract
{
    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public void SendEmail(CMessagingChannelEmail item, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(item);
        WithRequirements(onFail, data => _cApiService!.PutMessagingChannelEmail(data.CAppId, data.Cid, item.CreateRequest(), data.CJwtToken,
            response =>
            {
                _logger.Debug("Email sending succeed. CreatedAt: " + response.Data?.CreatedAt + " UpdatedAt: " + response.Data?.UpdatedAt);
                onSuccess?.Invoke();
            },
            error =>
            {
                _logger.Error("Email sending failed: " + error.ErrorMessage);
                onFail?.Invoke();
            }));
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public void GetConsentV2(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail) =>
        WithRequirements(onFail, data => _cApiService!.PostMessagingChannelEmailConsentV2(data.CAppId, data.Cid, new CMessagingChannelEmailConsentV2RequestData(email, null), data.CJwtToken,
            response =>
            {
                _logger.Debug("Consent getting succeed. AskConsent: {0} AskDoubleConsent: {1}", response.Data?.AskConsent.ToString() ?? string.Empty,
                    response.Data?.AskDoubleConsent.ToString() ?? string.Empty);
                onSuccess?.Invoke(response.Data);
            },
            error =>
            {
                _logger.Error("Consent getting failed: " + error.ErrorMessage);
                onFail?.Invoke();
            }));

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public void SendOptOuts(bool optOut, Action<CMessagingChannelEmailOptOutsResponseData?>? onSuccess, Action? onFail) =>
        WithRequirements(onFail, data => _cApiService!.PostMessagingChannelEmailOptOuts(data.CAppId, data.Cid, new CMessagingChannelEmailOptOutsRequestData(data.CAppId, optOut), data.CJwtToken,
            response =>
            {
                _logger.Debug("Send OptOuts succeed. Response? " + JsonSerializer.Serialize(response.Data));
                onSuccess?.Invoke(response.Data);
            },
            error =>
            {
                _logger.Error("Send OptOuts failed: " + error.ErrorMessage);
                onFail?.Invoke();
            }));

    // The steps every operation starts with; the requirements' text form names no token.
    private void WithRequirements(Action? onFail, Action<RequirementsData> send)
    {
        Validate();
        PreloadRequirements(data =>
        {
            if (!PreRequirementsCheck(data, onFail))
            {
                return;
            }

            _logger.Debug("Requirements: {0}", data);
            send(data);
        }, RequirementsOptions.Default);
    }
}
