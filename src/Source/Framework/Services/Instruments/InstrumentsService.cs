using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.Instruments;

/// <summary>The device's public address, where it is, and the server's time. Every failure ends in the error callback, without a reason.</summary>
public interface IInstrumentsService : IService
{
    void GetPublicIp(Action<string> successCallback, Action errorCallback);

    /// <summary>The address, the country and the location; the city is not passed on.</summary>
    void GetPublicIpAndLocation(Action<string, string?, string?> successCallback, Action errorCallback);

    void GetServerTimestamp(Action<long> successCallback, Action errorCallback);
}

/// <summary>
/// The instruments backend's client. Its settings are given to it or read from the context section
/// "ctx/instruments" (key "settings") when it wakes. The location answers are checked against their signature before
/// they are believed: an address and a country decide what a player is offered, so a forged one is refused. The time
/// answer has no secret to be checked with.
/// </summary>
public class InstrumentsService : AbstractService, IInstrumentsService
{
    private readonly InstrumentsSettings? _settings;
    private IInstrumentsServiceLocationApiAdapter? _locationApiAdapter;
    private IInstrumentsServiceTimeApiAdapter? _timeApiAdapter;

    public InstrumentsService()
    {
    }

    public InstrumentsService(InstrumentsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    public virtual void GetPublicIp(Action<string> successCallback, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        Call(nameof(GetPublicIp), errorCallback, () => Location.GetPublicIp(
            response =>
            {
                if (string.IsNullOrEmpty(response?.IpAddress))
                {
                    errorCallback();
                    return;
                }

                successCallback(response.IpAddress);
            },
            _ => errorCallback(), false));
    }

    public virtual void GetPublicIpAndLocation(Action<string, string?, string?> successCallback, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        Call(nameof(GetPublicIpAndLocation), errorCallback, () => Location.GetPublicIpAndLocation(
            response =>
            {
                if (string.IsNullOrEmpty(response?.IpAddress))
                {
                    errorCallback();
                    return;
                }

                successCallback(response.IpAddress, response.Country, response.Location);
            },
            _ => errorCallback(), false));
    }

    public virtual void GetServerTimestamp(Action<long> successCallback, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        Call(nameof(GetServerTimestamp), errorCallback, () => Time.GetServerTimestamp(
            response =>
            {
                if (response is null)
                {
                    errorCallback();
                    return;
                }

                successCallback(response.responseTimestamp);
            },
            _ => errorCallback(), true));
    }

    /// <exception cref="TWException">60400002 without settings.</exception>
    public virtual void Awake()
    {
        var settings = _settings ?? (Context.GetInstance().TryGet<InstrumentsSettings>(InstrumentsServiceConsts.ContextName, InstrumentsServiceConsts.ContextKeySettings, out var found)
            ? found
            : throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, GetType(), nameof(InstrumentsService)));
        Func<Core.Infra.Environment>? environment = settings.Environment is { } fixedEnvironment ? () => fixedEnvironment : null;
        _locationApiAdapter = new TarnInstrumentsServiceLocationApiAdapter(new RestAdapterData(InstrumentsServiceConsts.ServiceModuleName,
            InstrumentsServiceConsts.SdkVersion, settings.LocationSecret, settings.LocationUrls, false, environment));
        _timeApiAdapter = new TarnInstrumentsServiceTimeApiAdapter(new RestAdapterData(InstrumentsServiceConsts.ServiceModuleName,
            InstrumentsServiceConsts.SdkVersion, string.Empty, settings.TimeUrls, false, environment));
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    private IInstrumentsServiceLocationApiAdapter Location => _locationApiAdapter ?? throw new InvalidOperationException("The instruments service has not woken.");

    private IInstrumentsServiceTimeApiAdapter Time => _timeApiAdapter ?? throw new InvalidOperationException("The instruments service has not woken.");

    // A call that cannot even start (no address for this environment) is an answer too.
    private void Call(string operation, Action errorCallback, Action start)
    {
        try
        {
            start();
        }
        catch (Exception e)
        {
            logger.Error("An exception occured during adapter." + operation + " remote call.", e);
            errorCallback();
        }
    }
}
