using System.Globalization;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Platform;
using Corvane.Core.Tasks;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// Sends the service client's requests with the kit's web client: the base address and time-out of the settings, the
/// app id, authorisation, client id and app-load id headers, gzip for large bodies, and request and answer logs with
/// secrets removed. A 403 that says the session expired ends the session's validity and raises
/// <see cref="ServiceClientBase.SessionExpired"/> once per ready period.
/// </summary>
public sealed class ServiceClient : ServiceClientCommon
{
    public const string AppIdHeader = "app-id";
    public const string ClientIdHeader = "client-id";
    public const string AppLoadIdHeader = "Cq-App-Load-Id";
    public const string AuthTypeHeader = "auth-type";
    public const string AuthorizationHeader = "Authorization";
    public const string ContentEncodingHeader = "Content-Encoding";
    public const string AccountNotFound = "cis.account.accountNotFound";

    private readonly DeviceInfoBase? _deviceInfo;
    private readonly WebClientBase? _webClient;
    private readonly ServicesSettings? _settings;
    private int _currentRequestId;
    private int _sessionRestoredRequestId = -1;
    private volatile bool _isSessionValid;
    private bool _disposed;

    public ServiceClient(WebClientBase? webClient, ServicesSettings? settings, DeviceInfoBase? deviceInfo)
    {
        var hasClient = Preconditions.NotNull(webClient, "webClient");
        var hasSettings = Preconditions.NotNull(settings, "settings");
        if (hasClient && hasSettings)
        {
            _webClient = webClient;
            _settings = settings;
        }

        _deviceInfo = deviceInfo;
        Ready += HandleServiceSessionReady;
    }

    public override ServicesSettings? Settings => Preconditions.False(_disposed, "disposed") ? _settings : null;

    public static byte[] CompressPayload(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        using var memory = new MemoryStream();
        using (var gzip = ServiceUtils.CreateGzipCompressionStream(memory))
        {
            gzip.Write(payload);
        }

        return memory.ToArray();
    }

    protected override Task<ServiceClientResult<string>> DoRequest(
        string uri, WebMethod method, string? jsonStr, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers)
    {
        headers ??= [];
        headers[AppIdHeader] = (overrideSettings ?? Settings)?.CorvaneAppId ?? string.Empty;
        if (IsInternalAuth)
        {
            headers[AuthTypeHeader] = "app";
        }

        var session = overrideSession ?? Session;
        if (session is { HasToken: true } && !IsInternalAuth)
        {
            headers[AuthorizationHeader] = "token " + session.Token;
        }

        var requestId = _currentRequestId;
        return DoSimpleRequest(uri, method, jsonStr, headers, overrideSettings).CallbackOrForwardErrors(result =>
        {
            CheckSessionExpiry(requestId, result);
            return result;
        });
    }

    protected override Task<ServiceClientResult<string>> DoSimpleRequest(
        string uri, WebMethod method, string? jsonStr, Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        var settings = overrideSettings ?? Settings;
        if (settings is null || _webClient is null)
        {
            return Task.FromResult(new ServiceClientResult<string>(TransportError.PreconditionFailed, null, null, "Service Client has no web client or settings", null, false));
        }

        if (uri.StartsWith('/'))
        {
            uri = uri[1..];
        }

        byte[]? body = null;
        var compressed = false;
        if (method != WebMethod.Get && jsonStr is not null)
        {
            body = Encoding.UTF8.GetBytes(jsonStr);
            if (settings.MinimumCompressionLength is { } minimum && body.Length >= minimum)
            {
                var packed = CompressPayload(body);
                if (packed.Length < body.Length)
                {
                    body = packed;
                    compressed = true;
                }
            }
        }

        var request = _webClient.CreateRequest(method, settings.CorvaneServiceUrl + uri, body);
        if (request is null)
        {
            return Task.FromResult(new ServiceClientResult<string>(TransportError.InternalError, null, null, "The web client made no request.", null, false));
        }

        AddHeaders(request, headers, body is not null, compressed, settings);
        var requestId = _currentRequestId++;
        Log<ServiceClient>.Info("Request #{2} - Service Call to {0}: {1}", uri, Loggable(request, jsonStr, compressed), requestId);
        var completion = new TaskCompletionSource<ServiceClientResult<string>>();
        request.Send().CallbackWithTimeout(
            (send, timedOut) => Complete(send, timedOut, request, uri, requestId, completion),
            settings.ServiceTimeoutTimeSpan,
            settings.ThreadDispatcher);
        return completion.Task;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _disposed = true;
        }

        Ready -= HandleServiceSessionReady;
        base.Dispose(disposing);
    }

    // The sanitised body is built from the text sent, so a compressed body is logged as what it says, not as gzip bytes.
    private static string Loggable(WebRequestBase request, string? jsonStr, bool compressed)
    {
        var data = ServiceUtils.SanitizedLoggableData(request);
        if (compressed && data is not null)
        {
            data["Body"] = ServiceUtils.SanitizedLoggableData(Json.Deserialize(jsonStr) as IDictionary<string, object?>) ?? (object)ServiceUtils.Redacted;
        }

        return Json.Serialize(data);
    }

    private void AddHeaders(WebRequestBase request, Dictionary<string, string>? headers, bool hasBody, bool compressed, ServicesSettings settings)
    {
        if (hasBody)
        {
            request.Headers["Content-Type"] = "application/json";
        }

        foreach (var (name, value) in headers ?? [])
        {
            request.Headers[name] = value;
        }

        if (compressed)
        {
            if (request.Headers.ContainsKey(ContentEncodingHeader))
            {
                Log<ServiceClient>.Warn("Overwriting the provided Content-Encoding headers with gzip.");
            }

            request.Headers[ContentEncodingHeader] = "gzip";
        }

        if (!request.Headers.ContainsKey(AppIdHeader))
        {
            request.Headers[AppIdHeader] = settings.CorvaneAppId ?? string.Empty;
        }

        var clientId = _deviceInfo?.ClientId.ToInt32() ?? Corvane.Core.Ids.ClientId.Unknown.ToInt32();
        request.Headers[ClientIdHeader] = clientId.ToString(CultureInfo.InvariantCulture);
        if (CqAppLoadId is { } loadId)
        {
            request.Headers[AppLoadIdHeader] = loadId.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Complete(
        Task<WebResult> send, bool timedOut, WebRequestBase request, string uri, int requestId, TaskCompletionSource<ServiceClientResult<string>> completion)
    {
        if (send.IsFaulted && !timedOut)
        {
            var exception = send.Exception!.InnerException ?? send.Exception;
            Log<ServiceClient>.Info(exception, "Response #{1} - Service Call to {0} resulted in an exception.", uri, requestId);
            completion.TrySetException(exception);
            return;
        }

        if (timedOut)
        {
            Log<ServiceClient>.Info("Response #{1} - Service Call to {0} timed out.", uri, requestId);
            completion.TrySetResult(new ServiceClientResult<string>(TransportError.Timeout, request, null, null, null, true));
            return;
        }

        if (send.IsCanceled)
        {
            Log<ServiceClient>.Info("Response #{1} - Service Call to {0} was canceled.", uri, requestId);
            completion.TrySetResult(new ServiceClientResult<string>(TransportError.Unknown, request, null, "Web request canceled.", null, false));
            return;
        }

        var web = send.Result;
        Log<ServiceClient>.Info("Response #{2} - Service Call to {0} completed: {1}", uri, Json.Serialize(ServiceUtils.SanitizedLoggableData(web.Response)), requestId);
        if (web.PeekSuccessful() && (web.Response?.Text is not null || _settings?.AllowNullHttpResponses == true))
        {
            Log<ServiceClient>.Trace("Response succeeded!");
            completion.TrySetResult(new ServiceClientResult<string>(web.Response?.Text!, request, web.Response));
            return;
        }

        Log<ServiceClient>.Trace("Response failed!");
        var message = web.PeekSuccessful() ? "Response text is null, which is not allowed by ServicesSettings." : "Web request error.";
        completion.TrySetResult(new ServiceClientResult<string>(TransportError.InternalError, request, web.Response, message, web.ErrorInfo, web.IsRetryable));
    }

    /// <summary>Only a 403 to a request started after the session became ready, naming an expired or invalidated session, ends it.</summary>
    private void CheckSessionExpiry(int requestId, ServiceClientResult<string> result)
    {
        if (!_isSessionValid || requestId < _sessionRestoredRequestId || result.Response is not { HtmlStatus: HtmlStatus.Forbidden } response)
        {
            return;
        }

        var error = PbrErrorUtils.GetPbrError(response);
        var expired = error is PbrError.AuthExpired or PbrError.AuthInvalidated or PbrError.NetworkTokenInvalid
            || (error == PbrError.AuthException
                && string.Equals(response.GetHeader(ServiceUtils.ErrorMessageHeader), AccountNotFound, StringComparison.OrdinalIgnoreCase));
        if (expired)
        {
            _isSessionValid = false;
            RaiseSessionExpired();
        }
    }

    private void HandleServiceSessionReady(object? sender, EventArgs e)
    {
        _isSessionValid = true;
        _sessionRestoredRequestId = _currentRequestId;
    }
}
