using Corvane.Core.CLogger;
using Corvane.Core.Net;
using Corvane.Core.Util;
using JsonMap = System.Collections.Generic.IDictionary<string, object?>;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// The kit's one gateway to the parent company's services: a relative path and an optional JSON body become one web
/// request, and every outcome a <see cref="ServiceClientResult{T}"/>; no network or server failure throws. "Request"
/// calls go through the player's session; "simple" calls send only the caller's headers and the client's fixed ones.
/// </summary>
public abstract class ServiceClientBase : IDisposable
{
    public const string NotImplementedOverrideSession =
        "RequestString with overrideSession, defined in the base class for backwards compatibility, is not truly implemented in the base class";

    public const string NotImplementedVirtual = "Calling an unimplemented virtual method.";

    // Field-like events: the compiler's add and remove already swap the handler list atomically.
    public event EventHandler? SessionExpired;

    public abstract event EventHandler? Ready;

    public abstract bool HasUserAuth { get; }

    public virtual bool HasInternalAuth
    {
        get
        {
            Log<ServiceClientBase>.Error("Override HasInternalAuth in implementation");
            return false;
        }
    }

    public abstract ServiceSession? Session { get; }

    public abstract ServicesSettings? Settings { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method) =>
        RequestJson(uri, method, (JsonMap?)null, Settings);

    public virtual Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams) =>
        RequestJson(uri, method, requestParams, Settings);

    public abstract Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession) =>
        RequestJson(uri, method, requestParams, overrideSession, Settings);

    public abstract Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings);

    public abstract Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers);

    public virtual Task<ServiceClientResult<JsonMap>> RequestJsonWithString(string? uri, WebMethod method, string? request) =>
        RequestJsonWithString(uri, method, request, Settings);

    public abstract Task<ServiceClientResult<JsonMap>> RequestJsonWithString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams) =>
        RequestString(uri, method, requestParams, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method) =>
        RequestString(uri, method, (string?)null, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request) =>
        RequestString(uri, method, request, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, string? request, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Task.FromResult(new ServiceClientResult<string>(
            new ErrorInfo<WebErrorInfo<TransportError>>(new WebErrorInfo<TransportError>(default, null, null), NotImplementedOverrideSession), null, null, false));

    public abstract Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, string? request, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession) =>
        RequestString(uri, method, requestParams, overrideSession, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings);

    public abstract Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers);

    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestString(uri, method, requestParams, headers, Settings);

    public abstract Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, string? jsonStr, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Task.FromResult(new ServiceClientResult<string>(TransportError.Unknown, null, null, NotImplementedVirtual, null, false));

    public virtual Task<ServiceClientResult<JsonMap>> SimpleRequestJson(string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestJson(uri, method, requestParams, headers, Settings);

    public abstract Task<ServiceClientResult<JsonMap>> SimpleRequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    public abstract Task? WaitForReady();

    public abstract void SetInternalAuth();

    public abstract void SetSession(ServiceSession? session);

    public virtual Task<Result<ServiceClientJwtError>> SetSessionFromJwt(string? jwt) =>
        Task.FromResult(Result<ServiceClientJwtError>.Error(ServiceClientJwtError.Internal, "Not Implemented"));

    public abstract void SetCqAppLoadId(long? cqAppLoadId);

    protected abstract void Dispose(bool disposing);

    /// <summary>Each handler in its own guard, the client as sender.</summary>
    protected void RaiseSessionExpired() => EventsUtil.SafeInvoke(SessionExpired, Log<ServiceClientBase>.Instance, this, EventArgs.Empty);
}
