using Corvane.Core.ErrorHandling;
using Corvane.Core.Net;
using Corvane.Core.Util;
using JsonMap = System.Collections.Generic.IDictionary<string, object?>;

namespace Corvane.Cdk.Services.Common;

/// <summary>Forwards to another client, filling calls that name no settings with its own.</summary>
public sealed class ServiceClientDecorator : ServiceClientBase
{
    private readonly ServiceClientBase _decorated = null!;
    private readonly ServicesSettings? _decoratedSettings;
    private bool _disposed;

    public ServiceClientDecorator(ServiceClientBase? decoratedInstance, ServicesSettings? settings)
    {
        if (Preconditions.NotNull(decoratedInstance, "decoratedInstance"))
        {
            _decorated = decoratedInstance!;
            _decoratedSettings = settings;
        }
    }

    public override event EventHandler? Ready
    {
        add => _decorated.Ready += value;
        remove => _decorated.Ready -= value;
    }

    public override ServicesSettings? Settings => _decoratedSettings ?? _decorated.Settings;

    public override bool HasUserAuth => _decorated.HasUserAuth;

    public override bool HasInternalAuth => _decorated.HasInternalAuth;

    public override ServiceSession? Session => _decorated.Session;

    public override Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams) =>
        _decorated.RequestJson(uri, method, requestParams, Settings);

    public override Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings) =>
        _decorated.RequestJson(uri, method, requestParams, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<JsonMap>> RequestJson(string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession) =>
        _decorated.RequestJson(uri, method, requestParams, overrideSession, Settings);

    public override Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        _decorated.RequestJson(uri, method, requestParams, overrideSession, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<JsonMap>> RequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        _decorated.RequestJson(uri, method, requestParams, overrideSession, overrideSettings ?? Settings, headers);

    public override Task<ServiceClientResult<JsonMap>> RequestJsonWithString(string? uri, WebMethod method, string? request) =>
        _decorated.RequestJsonWithString(uri, method, request, Settings);

    public override Task<ServiceClientResult<JsonMap>> RequestJsonWithString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings) =>
        _decorated.RequestJsonWithString(uri, method, request, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams) =>
        _decorated.RequestString(uri, method, requestParams, Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams, ServicesSettings? overrideSettings) =>
        _decorated.RequestString(uri, method, requestParams, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request) =>
        _decorated.RequestString(uri, method, request, Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings) =>
        _decorated.RequestString(uri, method, request, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, string? request, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        _decorated.RequestString(uri, method, request, overrideSession, overrideSettings ?? Settings, headers);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession) =>
        _decorated.RequestString(uri, method, requestParams, overrideSession, Settings);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        _decorated.RequestString(uri, method, requestParams, overrideSession, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<string>> RequestString(
        string? uri, WebMethod method, JsonMap? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings, Dictionary<string, string>? headers) =>
        _decorated.RequestString(uri, method, requestParams, overrideSession, overrideSettings ?? Settings, headers);

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers) =>
        _decorated.SimpleRequestString(uri, method, requestParams, headers, Settings);

    public override Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        _decorated.SimpleRequestString(uri, method, requestParams, headers, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<string>> SimpleRequestString(
        string? uri, WebMethod method, string? jsonStr, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        _decorated.SimpleRequestString(uri, method, jsonStr, headers, overrideSettings ?? Settings);

    public override Task<ServiceClientResult<JsonMap>> SimpleRequestJson(string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers) =>
        _decorated.SimpleRequestJson(uri, method, requestParams, headers, Settings);

    public override Task<ServiceClientResult<JsonMap>> SimpleRequestJson(
        string? uri, WebMethod method, JsonMap? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        _decorated.SimpleRequestJson(uri, method, requestParams, headers, overrideSettings ?? Settings);

    public override Task? WaitForReady() => _decorated.WaitForReady();

    public override void SetInternalAuth() => _decorated.SetInternalAuth();

    public override void SetSession(ServiceSession? session) => _decorated.SetSession(session);

    public override Task<Result<ServiceClientJwtError>> SetSessionFromJwt(string? jwt) => _decorated.SetSessionFromJwt(jwt);

    public override void SetCqAppLoadId(long? cqAppLoadId) => _decorated.SetCqAppLoadId(cqAppLoadId);

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (disposing)
        {
            _decorated?.Dispose();
        }
    }
}
