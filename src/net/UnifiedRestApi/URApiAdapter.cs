/*
 * Takes a request through checks, cache and HTTP to a success or an error handler. Get, Post and
 * Put enter SendRequest, which validates the request, fills its URL, looks in the cache, sets the
 * headers and hands the call to the HTTP adapter. Fresh and cached answers both end in Answer,
 * which judges the status, stores what may be kept, then builds and validates the typed response.
 * The cache is shared between calls and holds raw answers, so a hit is judged and parsed again.
 * Handlers can run before the calling method returns, on a refused request or a cache hit.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi;

public interface IURApiAdapter
{
    void Get<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new();

    void Post<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new();

    void Put<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new();

    void FlushInMemoryCache();
}

/// <summary>
/// Sends unified REST requests through one HTTP adapter and turns the answers into typed responses. Answers of
/// requests that ask for it are kept in memory for the process, keyed by response type, method, URL and body, so
/// two players' or two addresses' answers are never mixed. Main thread only.
/// </summary>
public sealed class URApiAdapter : IURApiAdapter
{
    public const string RequestNotValidMessage = "Request cannot be validated.";
    public const string InjectionFailedMessage = "URL variable injection has failed. No need to make a request at this point.";
    public const string InvalidUrlMessage = "Invalid URL. Cannot make a request: ";

    private static URApiAdapter? _shared;

    private readonly IURWebRequestHttpAdapter _httpAdapter;
    /// <summary>
    /// Entries have no age or size limit here: they stay until FlushInMemoryCache. An entry appears
    /// once its answer is in, so two equal requests sent close together both go out and the later
    /// answer replaces the earlier.
    /// </summary>
    private readonly Dictionary<CacheKey, ResponseData> _cachedResponse = [];
    private readonly Logger _logger = Logger.Factory.Create<URApiAdapter>();

    public URApiAdapter(IURWebRequestHttpAdapter? httpAdapter = null)
    {
        _httpAdapter = httpAdapter ?? new URWebRequestHttpAdapter(new CoroutineController(), URCommonConsts.HttpTimeout);
    }

    /// <summary>The process's adapter, made on first use.</summary>
    public static URApiAdapter Shared => _shared ??= new URApiAdapter();

    public void Get<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        SendRequest(URRequestType.Get, request, successResponseHandler, errorResponseHandler, lifecycleHandler);

    public void Post<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        SendRequest(URRequestType.Post, request, successResponseHandler, errorResponseHandler, lifecycleHandler);

    public void Put<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler,
        IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        SendRequest(URRequestType.Put, request, successResponseHandler, errorResponseHandler, lifecycleHandler);

    /// <summary>
    /// A call still under way stores its answer after the flush, since its callback writes to the
    /// same dictionary.
    /// </summary>
    public void FlushInMemoryCache() => _cachedResponse.Clear();

    public void LogInfo(string message) => _logger.Info(message);

    public void LogInfo(string message, params object?[] parameters) => _logger.Info(message, parameters);

    private void SendRequest<TReq, TRes>(URRequestType requestType, TReq request, URApiHandlers.OnSuccess<TRes>? onSuccess,
        URApiHandlers.OnError? onError, IURApiLifecycle? lifecycle)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new()
    {
        // A null request throws to the caller; the checks below report to onError instead, and
        // nothing is sent.
        ArgumentNullException.ThrowIfNull(request);
        if (!request.Validate())
        {
            ProcessInvalidRequestError(request, RequestNotValidMessage, onError);
            return;
        }

        if (URApiUtils.InjectParametersToUrl(request, request.Url) is not { } url)
        {
            ProcessInvalidRequestError(request, InjectionFailedMessage, onError);
            return;
        }

        if (CheckUrl(url) is { } urlFault)
        {
            ProcessInvalidRequestError(request, InvalidUrlMessage + urlFault, onError);
            return;
        }

        // ForcedCache matters only along with CacheInMemory: it adds refused answers to what is
        // kept.
        var isCached = request.Options.HasFlag(URRequestOptionsFlags.CacheInMemory);
        var isForcedCache = request.Options.HasFlag(URRequestOptionsFlags.ForcedCache);
        // The filled URL is part of the key, so two values of a placeholder give two entries. A
        // Get passes no body to the HTTP adapter, so its body plays no part in the key.
        var key = new CacheKey(typeof(TRes), requestType, url, requestType == URRequestType.Get ? string.Empty : BodyDigest(request.Body));
        // A hit returns before any header is set and before OnSentRequest, so the lifecycle sees
        // only the received side.
        if (isCached && _cachedResponse.TryGetValue(key, out var cached))
        {
            Answer(request, cached, key, isCached, isForcedCache, onSuccess, onError, lifecycle);
            return;
        }

        // The headers are written into the request's own dictionary and stay there, so sending the
        // same request again overwrites them.
        request.Headers ??= new Dictionary<string, string>(StringComparer.Ordinal);
        URApiUtils.SetHeaderParameters(request, request.Headers);
        // Set after the marked properties, so the token wins over a marked header named
        // "Authorization"; the content type below wins in the same way.
        if (request.Token is { } token)
        {
            request.Headers["Authorization"] = token.GetAuthorizationHeaderValue();
        }

        if (request.ContentType is { } contentType)
        {
            request.Headers["Content-Type"] = contentType;
        }

        lifecycle?.OnSentRequest(request);
        var includeHeaders = request.Options.HasFlag(URRequestOptionsFlags.IncludeHeadersInResponse);
        // Captures the key worked out at sending time, so the answer is stored under what was
        // asked even if the request object changes meanwhile.
        void Callback(ResponseData response) => Answer(request, response, key, isCached, isForcedCache, onSuccess, onError, lifecycle);
        switch (requestType)
        {
            case URRequestType.Get:
                _httpAdapter.Get(url, Callback, false, includeHeaders, request.Headers, request.Timeout);
                break;
            case URRequestType.Post:
                _httpAdapter.Post(url, request.Body, Callback, includeHeaders, request.Headers, request.Timeout);
                break;
            case URRequestType.Put:
                _httpAdapter.Put(url, request.Body, Callback, includeHeaders, request.Headers, request.Timeout);
                break;
            // A new request type needs a case here; by this point OnSentRequest has already been
            // called.
            default:
                throw new NotImplementedException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request type is not implemented yet: {0}", requestType));
        }
    }

    // Only web addresses: a bare path parses as a file address on some systems and would go nowhere sensible.
    private static string? CheckUrl(string url)
    {
        // The Uri constructor throws on a malformed address and its message becomes the fault; an
        // ftp address parses and is refused by its scheme.
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? null : "the address must be http or https: " + url;
        }
        catch (UriFormatException e)
        {
            return e.Message;
        }
    }

    public const string TimestampMember = "requestTimestamp";

    /// <summary>
    /// The body's digest for the cache key. The moment a body was built does not change what it asks, so a top-level
    /// "requestTimestamp" is left out: otherwise no answer would outlive its second.
    /// </summary>
    private static string BodyDigest(byte[]? body)
    {
        if (body is null)
        {
            return string.Empty;
        }

        try
        {
            // Remove is true only when the member was there, and the rest is then written out
            // again in compact form: {"a":1,"requestTimestamp":5} and {"a":1,"requestTimestamp":6}
            // both digest as {"a":1}. A stamp inside a nested object is left in and still changes
            // the digest.
            if (JsonNode.Parse(body) is JsonObject json && json.Remove(TimestampMember))
            {
                return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json.ToJsonString())));
            }
        }
        catch (JsonException)
        {
            // Not JSON: the bytes themselves are the identity.
        }

        // Also reached by JSON without the stamp, so there white space and member order count as
        // differences.
        return Convert.ToHexString(SHA256.HashData(body));
    }

    private void Answer<TRes>(URBaseRequest request, ResponseData responseData, CacheKey key, bool isCached, bool isForcedCache,
        URApiHandlers.OnSuccess<TRes>? onSuccess, URApiHandlers.OnError? onError, IURApiLifecycle? lifecycle)
        where TRes : URBaseResponse, new()
    {
        // Has to come first: it clears the adapter's error kind from an answer with a status such
        // as 500, which then goes to AcceptResponse and not out through the next check. A cached
        // entry already has kind None and passes through as it is.
        responseData = AsAnswer(responseData);
        // A failure without an answer, such as a lost connection, ends here and is not cached,
        // even with ForcedCache.
        if (responseData.ErrorType != HttpError.None)
        {
            ProcessErrorApiResponse(request, responseData, onError);
            return;
        }

        if (!request.AcceptResponse(responseData))
        {
            // With both flags a refused answer is kept too. The next equal request finds it, is
            // judged by AcceptResponse again and can fail without a network call, until the cache
            // is flushed.
            if (isCached && isForcedCache)
            {
                _cachedResponse[key] = responseData;
            }

            ProcessErrorApiResponse(request, responseData, onError);
            return;
        }

        if (isCached)
        {
            _cachedResponse[key] = responseData;
        }

        var body = responseData.Body ?? string.Empty;
        var response = new TRes { StatusCode = responseData.StatusCode, Headers = responseData.Headers };
        response.SetRequest(request);
        response.SetRawResponse(responseData.RawBody);
        if (!response.PopulateFromJson(body))
        {
            InvalidResponse(request, "Response could not be deserialized. Data='" + body + "'", responseData.StatusCode, onError);
            return;
        }

        lifecycle?.OnReceiveResponse(response);
        if (!response.Validate(out var message))
        {
            InvalidResponse(request, "Response could not be validated. Message='" + message + "'", responseData.StatusCode, onError);
            return;
        }

        if (lifecycle is not null && !lifecycle.ValidateResponse(response, out var lifecycleMessage))
        {
            InvalidResponse(request, "Response could not be validated trough the Lifecycle. Message='" + lifecycleMessage + "'", responseData.StatusCode, onError);
            return;
        }

        // Validated a second time because the lifecycle's check above receives the response itself
        // and may have changed it.
        if (!response.Validate(out var finalMessage))
        {
            onError?.Invoke(URApiUtils.ParseErrorResponse(request, HttpError.InvalidResponse, finalMessage), body, response.ResponseCode);
            return;
        }

        onSuccess?.Invoke(response, body);
    }

    /// <summary>
    /// The HTTP adapter reports an error status as a protocol error; here an answer that came with a status is judged by
    /// that status like any other answer, so a 500 fails as <see cref="HttpError.InvalidStatusCode"/> with its status and
    /// body, as a 201 does. What came without a status (no connection, a time-out, a body that could not be read, the
    /// end-of-service gate) keeps the adapter's kind.
    /// </summary>
    private static ResponseData AsAnswer(ResponseData response) =>
        response is { ErrorType: HttpError.Network, StatusCode: >= 400 } && response.RawBody is not null
            ? new ResponseData
            {
                Body = response.Body,
                RawBody = response.RawBody,
                Headers = response.Headers,
                StatusCode = response.StatusCode,
                ErrorType = HttpError.None,
            }
            : response;

    private static void InvalidResponse(URBaseRequest request, string message, long statusCode, URApiHandlers.OnError? onError) =>
        onError?.Invoke(URApiUtils.ParseErrorResponse(request, HttpError.InvalidResponse, message), message, statusCode);

    /// <summary>
    /// Picks the error in three steps: the transport's own kind if there is one; a generic Unknown
    /// error if this AcceptResponse overload accepts what the caller's check refused; otherwise the
    /// kind and message that the request gives for refusing. ParseErrorResponse returns null for
    /// kind None, so the last case falls back to the generic error too.
    /// </summary>
    private static void ProcessErrorApiResponse(URBaseRequest request, ResponseData responseData, URApiHandlers.OnError? onError)
    {
        URErrorResponse? error;
        if (responseData.ErrorType != HttpError.None)
        {
            error = URApiUtils.ParseErrorResponse(request, responseData.ErrorType, responseData.ErrorMessage);
        }
        else if (request.AcceptResponse(responseData, out var httpError, out var message))
        {
            error = URApiUtils.CreateGenericResponseParseError(request);
        }
        else
        {
            error = URApiUtils.ParseErrorResponse(request, httpError, message) ?? URApiUtils.CreateGenericResponseParseError(request);
        }

        onError?.Invoke(error, responseData.Body, responseData.StatusCode);
    }

    private static void ProcessInvalidRequestError(URBaseRequest request, string message, URApiHandlers.OnError? onError) =>
        onError?.Invoke(URApiUtils.ParseErrorResponse(request, HttpError.InvalidRequest, message), message, null);

    /// <summary>
    /// A record struct compares by value, which makes equal requests meet in the dictionary. The
    /// response type takes part, so one URL asked for as two response types is fetched and kept
    /// twice.
    /// </summary>
    private readonly record struct CacheKey(Type Response, URRequestType Method, string Url, string BodyDigest);
}
