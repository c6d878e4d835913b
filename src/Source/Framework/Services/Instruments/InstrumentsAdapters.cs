/*
 * Wraps the instruments backend's reads, public address, address with location, and server time,
 * as typed GET calls. Each adapter gets its connection data through the base constructor, installs
 * its own HTTP adapter, and passes each call to the inherited Get, which receives the success and
 * error handlers and the validation flag.
 */
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Scheduling;

namespace Tarnwell.Framework.Services.Instruments;

public interface IInstrumentsServiceLocationApiAdapter
{
    void GetPublicIp(RestConsts.InternalSuccessHandler<GetPublicIpResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation);

    void GetPublicIpAndLocation(RestConsts.InternalSuccessHandler<GetPublicIpAndLocationResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation);
}

public interface IInstrumentsServiceTimeApiAdapter
{
    void GetServerTimestamp(RestConsts.InternalSuccessHandler<GetServerTimestampResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation);
}

/// <summary>The location reads, whose answers are signed with the location secret.</summary>
public sealed class TarnInstrumentsServiceLocationApiAdapter : AbstractApiAdapter, IInstrumentsServiceLocationApiAdapter
{
    public TarnInstrumentsServiceLocationApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Set once the base constructor has finished, so this adapter, with the location timeout
        // of 5.0, is the one left in the inherited field.
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), InstrumentsServiceConsts.LocationApi.HttpTimeout);
    }

    public void GetPublicIp(RestConsts.InternalSuccessHandler<GetPublicIpResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation) =>
        Get(InstrumentsServiceConsts.LocationApi.EndpointGetPublicIp, null, success, error, skipValidation);

    /// <summary>
    /// The response's validation string joins timestamp, address, country, city, location and
    /// secret in that order, so a new signed field must be added there too.
    /// </summary>
    public void GetPublicIpAndLocation(RestConsts.InternalSuccessHandler<GetPublicIpAndLocationResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation) =>
        Get(InstrumentsServiceConsts.LocationApi.EndpointGetPublicIpAndLocation, null, success, error, skipValidation);
}

/// <summary>The server time read.</summary>
public sealed class TarnInstrumentsServiceTimeApiAdapter : AbstractApiAdapter, IInstrumentsServiceTimeApiAdapter
{
    public TarnInstrumentsServiceTimeApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Uses the time API's own timeout constant; it equals the location one now, but either can
        // change alone.
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), InstrumentsServiceConsts.TimeApi.HttpTimeout);
    }

    /// <summary>
    /// The response type adds no field of its own: the time is read from the inherited
    /// responseTimestamp.
    /// </summary>
    public void GetServerTimestamp(RestConsts.InternalSuccessHandler<GetServerTimestampResponse> success, RestConsts.InternalErrorHandler error, bool skipValidation) =>
        Get(InstrumentsServiceConsts.TimeApi.EndpointGetServerTimestamp, null, success, error, skipValidation);
}
