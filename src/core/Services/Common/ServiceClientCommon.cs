using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Tasks;
using Corvane.Core.Util;
using JsonMap = System.Collections.Generic.IDictionary<string, object?>;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// The session half of the service client: the player's session, the ready signal and the app's own authorisation;
/// every request form forwards to <see cref="DoRequest(string, WebMethod, string?, ServiceSession?, ServicesSettings?, Dictionary{string, string}?)"/>
/// or <see cref="DoSimpleRequest"/> after the guard.
/// </summary>
public abstract class ServiceClientCommon : ServiceClientBase
{
    private const string DisposedOrNoUri = "Service Client is disposed or uri is null";

    private ServiceSession? _session;
    private TaskCompletionSource<bool>? _waitForReadySrc = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ServiceClientJwt? _serviceClientJwt;
    private bool _disposed;

    public override event EventHandler? Ready;

    protected bool IsInternalAuth { get; private set; }

    protected long? CqAppLoadId { get; private set; }

    public override ServiceSession? Session => Preconditions.False(_disposed, "disposed") ? _session : null;

    public override bool HasUserAuth => !_disposed && _session is { HasToken: true } && !HasInternalAuth;

    public override bool HasInternalAuth => !_disposed && IsInternalAuth;

    public override Task? WaitForReady() => Preconditions.False(_disposed, "disposed") ? _waitForReadySrc?.Task : null;

    public override void SetInternalAuth()
    {
        if (Preconditions.False(_disposed, "disposed"))
        {
            IsInternalAuth = true;
        }
    }

    public override void SetCqAppLoadId(long? cqAppLoadId)
    {
        if (Preconditions.False(_disposed, "disposed"))
        {
            CqAppLoadId = cqAppLoadId;
        }
    }

    public override void SetSession(ServiceSession? session)
    {
        if (!Preconditions.False(_disposed, "disposed"))
        {
            return;
        }

        _session = session;
        if (session is null)
        {
            return;
        }

        if (_waitForReadySrc is { Task.IsCompleted: false } pending && HasUserAuth)
        {
            pending.TrySetResult(true);
        }

        BroadcastIfReady();
        session.TokenSet += (_, _) =>
        {
            if (!_disposed)
            {
                BroadcastIfReady();
            }
        };
    }

    public override async Task<Result<ServiceClientJwtError>> SetSessionFromJwt(string? jwt)
    {
        Log<ServiceClientCommon>.Debug("SetSessionFromJwt called");
        _serviceClientJwt ??= new ServiceClientJwt(this);
        var result = await _serviceClientJwt.SessionFromJwt(jwt, null).ConfigureAwait(false);
        var succeeded = result.IsSuccessful;
        Log<ServiceClientCommon>.Debug("SetSessionFromJwt Succeeded: {0}", succeeded ? "True" : "False");
        if (succeeded)
        {
            SetSession(result.SuccessValue);
            return Result<ServiceClientJwtError>.Success();
        }

        // A token the session endpoint refused is an answer for the owner, which fetches a new one and says so when
        // that fails too: not a problem of its own.
        if (ServiceClientJwt.IsTokenRefusal(result.ErrorInfo))
        {
            Log<ServiceClientCommon>.Info("SetSessionFromJwt refused: {0}", result.ErrorInfo);
        }
        else
        {
            Log<ServiceClientCommon>.Error("SetSessionFromJwt Error: {0}", result.ErrorInfo);
        }

        return Result<ServiceClientJwtError>.Error(result.ErrorInfo);
    }

    public override Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings) =>
        RequestJson(uri, method, requestParams, null, overrideSettings);

    public override Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        ToJson(RequestString(uri, method, requestParams, overrideSession, overrideSettings));

    public override Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        ToJson(RequestString(uri, method, requestParams, overrideSession, overrideSettings, headers));

    public override Task<ServiceClientResult<JsonMap>> RequestJsonWithString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings)
    {
        if (!Preconditions.False(_disposed, "disposed"))
        {
            return Refused<JsonMap>("Service Client is disposed");
        }

        // A missing path is refused like the other forms' instead of failing deep in the send.
        if (!Preconditions.NotNull(uri, "uri"))
        {
            return Refused<JsonMap>(DisposedOrNoUri);
        }

        return ToJson(DoRequest(uri!, method, request, null, overrideSettings, null));
    }

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings) =>
        RequestString(uri, method, requestParams, null, overrideSettings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings) =>
        Guarded(uri) ?? DoRequest(uri!, method, request, null, overrideSettings, null);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, string? request, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Guarded(uri) ?? DoRequest(uri!, method, request, overrideSession, overrideSettings, null);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, string? request, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        Guarded(uri, "Service Client is disposed", "Uri is null") ?? DoRequest(uri!, method, request, overrideSession, overrideSettings, headers);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Guarded(uri) ?? DoRequest(uri!, method, requestParams, overrideSession, overrideSettings, null);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        Guarded(uri, "Service Client is disposed", "Uri is null") ?? DoRequest(uri!, method, requestParams, overrideSession, overrideSettings, headers);

    public override Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        if (Guarded(uri) is { } refused)
        {
            return refused;
        }

        return Serialized(requestParams, out var body) ?? DoSimpleRequest(uri!, method, body, headers, overrideSettings);
    }

    public override Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, string? jsonStr, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Guarded(uri) ?? DoSimpleRequest(uri!, method, jsonStr, headers, overrideSettings);

    public override Task<ServiceClientResult<JsonMap>> SimpleRequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        ToJson(SimpleRequestString(uri, method, requestParams, headers, overrideSettings));

    /// <summary>The session-aware send: the app id, the app's or the player's authorisation, then the simple send.</summary>
    protected abstract Task<ServiceClientResult<string>> DoRequest(
        string uri, WebMethod method, string? jsonStr, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers);

    protected abstract Task<ServiceClientResult<string>> DoSimpleRequest(
        string uri, WebMethod method, string? jsonStr, Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    protected Task<ServiceClientResult<string>> DoRequest(
        string uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        Serialized(requestParams, out var body) ?? DoRequest(uri, method, body, overrideSession, overrideSettings, headers);

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (disposing)
        {
            _waitForReadySrc = null;
        }
    }

    /// <summary>
    /// Raises <see cref="ServiceClientBase.Ready"/> for a session with a token, unguarded; a client that lost its
    /// token gets a fresh ready source, so later waiters wait for the next session while earlier ones keep theirs.
    /// </summary>
    protected void BroadcastIfReady()
    {
        if (Ready is { } ready && HasUserAuth)
        {
            ready(this, EventArgs.Empty);
        }

        if (_waitForReadySrc is not { } source)
        {
            return;
        }

        if (!source.Task.IsCompleted && HasUserAuth)
        {
            source.TrySetResult(true);
        }
        else if (source.Task.IsCompleted && !HasUserAuth)
        {
            _waitForReadySrc = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    private static Task<ServiceClientResult<T>> Refused<T>(string message) =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.PreconditionFailed, null, null, message, null, false));

    private static Task<ServiceClientResult<string>>? Serialized(JsonMap? requestParams, out string? body)
    {
        body = null;
        if (requestParams is null)
        {
            return null;
        }

        try
        {
            body = Json.Serialize(requestParams);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log<ServiceClientCommon>.Error(e, "Request param serialization error");
        }

        return body is null
            ? Task.FromResult(new ServiceClientResult<string>(TransportError.CouldNotSerializeRequest, null, null, null, null, false))
            : null;
    }

    /// <summary>A failed string result keeps its error; a text that is not a JSON object cannot be read.</summary>
    private static Task<ServiceClientResult<JsonMap>> ToJson(Task<ServiceClientResult<string>> request) =>
        request.CallbackOrForwardErrors(result =>
        {
            if (!result.PeekSuccessful())
            {
                return new ServiceClientResult<JsonMap>(result.ErrorInfo, result.Request, result.Response, result.IsRetryable);
            }

            object? parsed;
            try
            {
                parsed = Json.Deserialize(result.ResponseValue);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                parsed = null;
            }

            return parsed is JsonMap map
                ? new ServiceClientResult<JsonMap>(map, result.Request, result.Response)
                : new ServiceClientResult<JsonMap>(TransportError.CouldNotDeserializeResponse, result.Request, result.Response, null, null, false);
        });

    private Task<ServiceClientResult<string>>? Guarded(string? uri, string disposedName = "disposed", string uriName = "uri")
    {
        var notDisposed = Preconditions.False(_disposed, disposedName);
        var hasUri = Preconditions.NotNull(uri, uriName);
        return notDisposed && hasUri ? null : Refused<string>(DisposedOrNoUri);
    }
}
