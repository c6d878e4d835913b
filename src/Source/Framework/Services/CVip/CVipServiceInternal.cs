using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CMessaging;
using Tarnwell.Framework.Services.CQ4.CTrack;

namespace Tarnwell.Framework.Services.CQ4.CVip;

public class CVipServiceInternal
{
    private IAnalyticsService? _analyticsService;
    private ICTrackService? _cTrackService;
    private ICMessagingService? _cMessagingService;
    private readonly Logger _logger = Logger.Factory.Create<CVipServiceInternal>();

    public void Set(IAnalyticsService? analyticsService, ICTrackService? cTrackService, ICMessagingService? cMessagingService)
    {
        _analyticsService = analyticsService;
        _cTrackService = cTrackService;
        _cMessagingService = cMessagingService;
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 without the analytics service.</exception>
    public void Initialize() => ServiceUtils.CheckPreloadedDependency(_analyticsService);

    /// <summary>
    /// The demographic event, then the phone association when there is a number, then the e-mail registration when
    /// there is an address; each step starts from the previous one's success, and the first failure ends the chain.
    /// </summary>
    /// <exception cref="ValidationException">The profile's names are missing; nothing is sent.</exception>
    public void SendData(CVipProfile profile, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var tracking = Required(_cTrackService);

        // A profile may reach the player by phone alone; the event takes an empty address then, which it allows.
        var demographic = new CEventDemographicPlayer.Builder()
            .SetName(profile.FirstName, profile.LastName)
            .SetEmail(profile.Email ?? string.Empty)
            .SetCountry(profile.Country)
            .SetState(profile.State)
            .SetIsInternal(true)
            .SetSurfaceName(profile.SurfaceName)
            .Build();
        tracking.TrackEvent(demographic, () => SendPhoneNumber(profile, onSuccess, onFail), () => TrackingFailed(onFail));
    }

    public void GetConsent(string email, Action<CMessagingChannelEmailConsentV2ResponseData?>? onSuccess, Action? onFail) =>
        Required(_cMessagingService).GetConsentV2(email, onSuccess, onFail);

    public void SendOptOuts(bool optOut, Action? onSuccess, Action? onFail) =>
        Required(_cMessagingService).SendOptOuts(optOut, _ => onSuccess?.Invoke(), onFail);

    // The region goes with the number: the player's country, where the number is to be dialled.
    private void SendPhoneNumber(CVipProfile profile, Action? onSuccess, Action? onFail)
    {
        if (string.IsNullOrEmpty(profile.PhoneNumber))
        {
            SendEmail(profile, onSuccess, onFail);
            return;
        }

        Required(_cTrackService).TrackLogEncryptAssociate(new CLogEncryptAssociatePhoneNumber(profile.PhoneNumber, profile.Country),
            () => SendEmail(profile, onSuccess, onFail), () => TrackingFailed(onFail));
    }

    private void SendEmail(CVipProfile profile, Action? onSuccess, Action? onFail)
    {
        if (string.IsNullOrEmpty(profile.Email))
        {
            onSuccess?.Invoke();
            return;
        }

        Required(_cMessagingService).SendEmail(profile.Email, onSuccess, () =>
        {
            _logger.Error("Messaging Save Email has failed. Details has been logged.");
            onFail?.Invoke();
        });
    }

    private void TrackingFailed(Action? onFail)
    {
        _logger.Error("Tracking CEvent has failed. Details has been logged.");
        onFail?.Invoke();
    }

    private static T Required<T>(T? service)
        where T : class =>
        service ?? throw new InvalidOperationException("The VIP profile service has not started.");
}
