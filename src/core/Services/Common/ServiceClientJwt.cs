using System.Globalization;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Ids;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// Turns a "JWT."-prefixed token of the parent company's identity gateway into a <see cref="ServiceSession"/>: its
/// form and expiry are read here and the player id is asked of the external service's "session" endpoint. The
/// token's signature is the server's to check; nothing here claims to verify it.
/// </summary>
public sealed class ServiceClientJwt(ServiceClientBase serviceClient)
{
    public const string JwtPrefix = "JWT.";
    public const string PbrSessionUrl = "session";
    public const string PlayerIdParam = "playerId";
    public const string ExpirationParam = "exp";
    public const string ErrorMessageHeader = "Error-Message";

    private readonly ServiceClientBase _serviceClient = serviceClient ?? throw new ArgumentNullException(nameof(serviceClient));

    public async Task<Result<ServiceSession, ServiceClientJwtError>> SessionFromJwt(string? jwt, long? playerId)
    {
        try
        {
            if (string.IsNullOrEmpty(jwt) || jwt.Length < 5 || !jwt.StartsWith(JwtPrefix, StringComparison.Ordinal))
            {
                Log<ServiceClientJwt>.Error("JWT is empty or invalid");
                return Result<ServiceSession, ServiceClientJwtError>.Error(ServiceClientJwtError.Invalid, "Invalid JWT");
            }

            if (GetJwtExpiration(jwt) is not { } expiry)
            {
                Log<ServiceClientJwt>.Error("Could not parse JWT Expiration");
                return Result<ServiceSession, ServiceClientJwtError>.Error(ServiceClientJwtError.Invalid, "Invalid JWT");
            }

            // The server would refuse it anyway; refusing here lets the owner fetch a fresh token instead of a 403.
            if (expiry <= TimeUtil.CurrentDateTime())
            {
                Log<ServiceClientJwt>.Error("JWT has already expired");
                return Result<ServiceSession, ServiceClientJwtError>.Error(ServiceClientJwtError.Invalid, "Expired JWT");
            }

            string? errorText = null;
            ErrorInfo? answered = null;
            if (playerId is null)
            {
                (playerId, errorText, answered) = await AskPlayerId(jwt).ConfigureAwait(false);
            }

            if (playerId is { } id)
            {
                var session = CreateServiceSession(id);
                session.SetToken(jwt, expiry);
                session.SetPlayerId(new Pid(id));
                return Result<ServiceSession, ServiceClientJwtError>.Success(session);
            }

            // The server's answer rides along as the inner error, so an owner can tell a refused token (IsTokenRefusal).
            return Result<ServiceSession, ServiceClientJwtError>.Error(
                ServiceClientJwtError.Internal, string.IsNullOrEmpty(errorText) ? "Invalid Player ID" : errorText, answered);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log<ServiceClientJwt>.Error(e, "{0}", e.ToString());
            return Result<ServiceSession, ServiceClientJwtError>.Error(ServiceClientJwtError.Internal, e.ToString(), null, e);
        }
    }

    public static DateTime? GetJwtExpiration(string? jwt) =>
        ParseJwt(jwt) is { } claims && claims.TryGetValue(ExpirationParam, out var exp) && exp is long seconds
            ? TimeUtil.TimestampToDateTime(seconds)
            : null;

    /// <summary>The payload's claims; empty for a blank token, null when the payload is not a JSON object.</summary>
    /// <exception cref="IndexOutOfRangeException">The token has no payload part.</exception>
    /// <exception cref="FormatException">The payload is not base64url.</exception>
    public static IDictionary<string, object?>? ParseJwt(string? jwt)
    {
        if (string.IsNullOrWhiteSpace(jwt))
        {
            return new Dictionary<string, object?>();
        }

        var parts = jwt[JwtPrefix.Length..].Split('.');
        return Json.Deserialize(Encoding.ASCII.GetString(ParseBase64WithoutPadding(parts[1]))) as IDictionary<string, object?>;
    }

    /// <summary>Base64url (RFC 4648, section 5) with its padding restored.</summary>
    public static byte[] ParseBase64WithoutPadding(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var padded = (text.Length % 4) switch
        {
            2 => text + "==",
            3 => text + "=",
            _ => text,
        };
        return Convert.FromBase64String(padded.Replace('-', '+').Replace('_', '/'));
    }

    public static long? GetPlayerId(IDictionary<string, object?>? map) =>
        map is not null && map.TryGetValue(PlayerIdParam, out var value) && value is long id && id != 0 ? id : null;

    public static ServiceSession CreateServiceSession(long playerId) =>
        new(null, new Cid(playerId), Snid.CisGameAccount, new Snuid(playerId.ToString(CultureInfo.InvariantCulture)), null);

    /// <summary>
    /// True when the failure carries the session endpoint's 401 or 403: that endpoint checks nothing but the token, so
    /// the token itself was refused and a fresh one may pass where this one cannot.
    /// </summary>
    public static bool IsTokenRefusal(ErrorInfo? failure)
    {
        for (var error = failure; error is not null; error = error.InnerError)
        {
            if (error.Error is WebErrorInfo<TransportError> { Response.HtmlStatus: HtmlStatus.Unauthorized or HtmlStatus.Forbidden })
            {
                return true;
            }
        }

        return false;
    }

    private async Task<(long? PlayerId, string? ErrorText, ErrorInfo? Answered)> AskPlayerId(string jwt)
    {
        var settings = _serviceClient.Settings is { } current
            ? new ServicesSettings.Builder(current)
            {
                CorvaneServiceUrl = current.CorvaneExternalServiceUrl,
                AllowCustomServiceUrl = true,
            }.Build()
            : null;
        var headers = new Dictionary<string, string> { ["Authorization"] = jwt };
        var answer = await _serviceClient.SimpleRequestJson(PbrSessionUrl, WebMethod.Get, null, headers, settings).ConfigureAwait(false);
        if (answer.IsSuccessful)
        {
            return (GetPlayerId(answer.ResponseValue), null, null);
        }

        if (answer.Response is { } response)
        {
            return (null, response.GetHeader(ErrorMessageHeader), answer.ErrorInfo);
        }

        var error = answer.ErrorInfo;
        var code = error?.Error.ErrorType ?? TransportError.Unknown;
        var message = string.IsNullOrEmpty(error?.Message) ? null : error.Message;
        return (null, message ?? code switch
        {
            TransportError.PreconditionFailed => "A precondition failed.",
            TransportError.Timeout => "Request timed out.",
            TransportError.CouldNotDeserializeResponse => "Cannot deserialize the response.",
            TransportError.CouldNotSerializeRequest => "Cannot serialize the request.",
            TransportError.InternalError => "An internal error occurred.",
            _ => "Error with unhandled state: " + code,
        }, null);
    }
}

/// <summary>Logs a service client in and out with a token and forwards the client's session expiry.</summary>
public abstract class JwtLoginProviderBase : IDisposable
{
    public event EventHandler? SessionExpired;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract Task<Result<ServiceClientJwtError>> LoginWithJwt(string? jwt);

    public abstract void Logout();

    protected abstract void Dispose(bool disposing);

    protected void RaiseSessionExpired() => EventsUtil.SafeInvoke(SessionExpired, Log<JwtLoginProviderBase>.Instance, this, EventArgs.Empty);
}

public sealed class JwtLoginProvider(ServiceClientBase? serviceClient) : JwtLoginProviderBase
{
    private readonly ServiceClientBase? _serviceClient = serviceClient;
    private bool _disposed;

    public override async Task<Result<ServiceClientJwtError>> LoginWithJwt(string? jwt)
    {
        Log<JwtLoginProvider>.Info("LoginWithJwt: logging in with a token");
        if (_serviceClient is null || !Preconditions.False(_disposed, "disposed"))
        {
            return Result<ServiceClientJwtError>.Error(ServiceClientJwtError.Internal, "Initialization Error");
        }

        _serviceClient.SessionExpired -= OnSessionExpired;
        var result = await _serviceClient.SetSessionFromJwt(jwt).ConfigureAwait(false);
        if (result.PeekSuccessful())
        {
            _serviceClient.SessionExpired += OnSessionExpired;
        }

        return result;
    }

    public override void Logout()
    {
        Log<JwtLoginProvider>.Info("Logout:");
        if (_serviceClient is null || _disposed)
        {
            return;
        }

        _serviceClient.SessionExpired -= OnSessionExpired;
        _serviceClient.SetSession(null);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _disposed = true;
        }

        if (_serviceClient is not null)
        {
            _serviceClient.SessionExpired -= OnSessionExpired;
        }
    }

    private void OnSessionExpired(object? sender, EventArgs e) => RaiseSessionExpired();
}
