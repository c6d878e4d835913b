using System.Text.Json;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Network.Rest;

/// <summary>
/// Base of the framework's REST clients: typed calls whose JSON answers are checked against a keyed digest in their
/// "header" before the success handler sees them. Every call ends in exactly one of its two handlers, later, on the
/// main thread; only a programming error (no URL for the environment, an empty path) throws.
/// </summary>
public abstract class AbstractApiAdapter
{
    protected readonly Logger logger;
    protected readonly RestAdapterData adapterData;
    protected IHttpAdapter? httpAdapter;

    protected AbstractApiAdapter(RestAdapterData adapterData)
    {
        ArgumentNullException.ThrowIfNull(adapterData);
        logger = Logger.Factory.Create(GetType());
        this.adapterData = adapterData;
        if (adapterData.DisableResponseValidation)
        {
            logger.Error("disableResponseValidationForAdapterFlag flag is SET so adapter will skip response validation...");
        }
    }

    /// <param name="parameters">Query parameters in order; keys and values are escaped, so none can change the request.</param>
    public void Get<TRes>(string path, IReadOnlyDictionary<string, string>? parameters, RestConsts.InternalSuccessHandler<TRes>? successHandler,
        RestConsts.InternalErrorHandler? errorHandler, bool skipValidation = false)
        where TRes : RestBaseResponse
    {
        var endpoint = Endpoint(path);
        LogRequest("GET", endpoint, null, adapterData.SdkVersion);
        Hand(successHandler, errorHandler, (callback) =>
            Adapter.Get(endpoint.AppendQueryParams(parameters), callback), endpoint, skipValidation);
    }

    public void Post<TReq, TRes>(TReq request, string path, RestConsts.InternalSuccessHandler<TRes>? successHandler,
        RestConsts.InternalErrorHandler? errorHandler, bool skipValidation = false)
        where TReq : RestBaseRequest
        where TRes : RestBaseResponse =>
        Send<TReq, TRes>("POST", request, path, successHandler, errorHandler, skipValidation);

    public void Put<TReq, TRes>(TReq request, string path, RestConsts.InternalSuccessHandler<TRes>? successHandler,
        RestConsts.InternalErrorHandler? errorHandler, bool skipValidation = false)
        where TReq : RestBaseRequest
        where TRes : RestBaseResponse =>
        Send<TReq, TRes>("PUT", request, path, successHandler, errorHandler, skipValidation);

    public bool ValidateApiSuccessResponse(RestBaseResponse? successResponse, bool skipValidation)
    {
        if (adapterData.DisableResponseValidation || skipValidation)
        {
            logger.Debug("Response validation disabled: DisableResponseValidation: " + adapterData.DisableResponseValidation + ", skipValidation: " + skipValidation);
            return true;
        }

        return RestAdapterHelper.ValidateApiResponse(successResponse, adapterData.SharedSecretKey);
    }

    /// <summary>The common answer path: exactly one handler hears the outcome.</summary>
    public void ProcessResponse<TRes>(ResponseData responseData, string apiEndpointUrl, RestConsts.InternalSuccessHandler<TRes>? successHandler,
        RestConsts.InternalErrorHandler? errorHandler, bool skipValidation)
        where TRes : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(responseData);
        LogResponse(apiEndpointUrl, responseData.Body, responseData.ErrorType, responseData.ErrorMessage);
        if (responseData.ErrorType != HttpError.None)
        {
            errorHandler?.Invoke(RestUtils.ParseErrorResponse(responseData.ErrorMessage, responseData.ErrorType, responseData.Body)
                ?? RestUtils.CreateGenericResponseParseError(responseData.ErrorMessage));
            return;
        }

        TRes? record = null;
        Exception? failure = null;
        try
        {
            record = JsonSerializer.Deserialize<TRes>(responseData.Body ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            failure = e;
        }

        if (record is null)
        {
            if (failure is not null)
            {
                logger.Error("Deserialization has been failed with an exception: " + failure.Message);
            }

            errorHandler?.Invoke(RestUtils.ParseErrorResponse("Deserialization has been failed with an exception", HttpError.Network, responseData.Body)
                ?? RestUtils.CreateGenericResponseParseError("Deserialization has been failed with an exception"));
            return;
        }

        record.rawResponse = responseData.Body;
        if (!ValidateApiSuccessResponse(record, skipValidation))
        {
            errorHandler?.Invoke(RestUtils.CreateGenericResponseParseError("response validation has failed"));
            return;
        }

        if (string.IsNullOrEmpty(record.status))
        {
            record.status = RestConsts.PayloadKeyResponseStatusSuccess;
        }

        successHandler?.Invoke(record);
    }

    /// <exception cref="TWException">60400019 for a null or empty path.</exception>
    public void EnsurePathIsValid(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.RestApiInvalidPathError, GetType());
        }
    }

    public void LogRequest(string httpMethod, string apiEndpointUrl, string? requestData, string? sdkVersion) =>
        logger.Info(RestUtils.CreateCallLogString(adapterData.ServiceModuleName, httpMethod, apiEndpointUrl, requestData, sdkVersion));

    public void LogResponse(string apiEndpointUrl, string? responseData, HttpError httpError, string? errorPayload) =>
        logger.Info(RestUtils.CreateResponseLogString(adapterData.ServiceModuleName, apiEndpointUrl, responseData, httpError, errorPayload));

    private IHttpAdapter Adapter => httpAdapter ?? throw new InvalidOperationException(GetType().Name + " has no HTTP adapter.");

    private string Endpoint(string? path)
    {
        EnsurePathIsValid(path);
        return adapterData.ApiUrl + path;
    }

    private void Send<TReq, TRes>(string method, TReq request, string path, RestConsts.InternalSuccessHandler<TRes>? successHandler,
        RestConsts.InternalErrorHandler? errorHandler, bool skipValidation)
        where TReq : RestBaseRequest
        where TRes : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(request);
        var endpoint = Endpoint(path);
        var json = JsonSerializer.Serialize(request, request.GetType());
        LogRequest(method, endpoint, json, adapterData.SdkVersion);
        Hand(successHandler, errorHandler, method == "POST"
            ? callback => Adapter.Post(endpoint, json, callback)
            : callback => Adapter.Put(endpoint, json, callback), endpoint, skipValidation);
    }

    // A failure to hand the request over is an answer too; once either handler has run, nothing else reaches them.
    private void Hand<TRes>(RestConsts.InternalSuccessHandler<TRes>? successHandler, RestConsts.InternalErrorHandler? errorHandler,
        Action<HttpResponseHandler> send, string endpoint, bool skipValidation)
        where TRes : RestBaseResponse
    {
        var answered = false;
        try
        {
            send(response =>
            {
                if (answered)
                {
                    return;
                }

                answered = true;
                ProcessResponse(response, endpoint, successHandler, errorHandler, skipValidation);
            });
        }
        catch (Exception e) when (!answered)
        {
            answered = true;
            errorHandler?.Invoke(RestUtils.CreateGenericResponseParseError("Exception: " + e.Message));
        }
    }
}
