/*
 * Defines what is sent to the gateway and what is read back. A request class supplies the address
 * and path, a data class the JSON body, and a response class the fields of the answer. The data
 * classes share one base that stamps the time and fills in app, user and platform details.
 * Validate reports a missing mandatory field as text, and the integration token answer has its own
 * JSON reader, which also normalises the token.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Services.CQ4.CQ4Proxy;

/// <summary>A call of the maker's gateway: its production address in staging and production builds, none otherwise.</summary>
public abstract class TApiBaseRequest : URBaseRequest
{
    /// <summary>
    /// Gives each derived request the same timeout, so a new request class only has to name its
    /// path.
    /// </summary>
    protected TApiBaseRequest()
    {
        SetTimeout(TCQ4CommonConsts.TApi.HttpTimeout);
    }

    public override string BaseUrl => ApplicationInfo.Environment is AppEnvironment.Staging or AppEnvironment.Production
        ? TCQ4CommonConsts.TApi.BaseUrlProduction
        : string.Empty;
}

public sealed class TPostGetAuthTokenRequest : TApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.TApi.PathPostGetAuthToken;
}

public sealed class TPostGetIntegrationAuthTokenRequest : TApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.TApi.PathPostGetIntegrationAuthToken;
}

public sealed class TPostIAPScreenRequest : TApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.TApi.PathPostIAPScreen;
}

/// <summary>The common body of every gateway request.</summary>
public class TApiBaseRequestData : URBaseObject
{
    public TApiBaseRequestData()
    {
        // Taken when the body is built, in epoch seconds, not when it is sent; a body kept and
        // sent later carries the older time.
        RequestTimestamp = TDateTime.UtcNow.UtcValue.ToEpochSeconds();
    }

    public TApiBaseRequestData(string? userId, string? sdkVersion, string? segments)
        : this(ApplicationInfo.ApplicationId, ApplicationInfo.Version, userId, DeviceInfo.PlatformForRestRequests.ToString().ToLowerInvariant(), sdkVersion, segments)
    {
    }

    /// <summary>
    /// Chains to the parameterless constructor so that the timestamp is set on this path too.
    /// </summary>
    public TApiBaseRequestData(string? appId, string? appVersion, string? userId, string? platform, string? sdkVersion, string? segments)
        : this()
    {
        AppId = appId;
        AppVersion = appVersion;
        UserId = userId;
        Platform = platform;
        SdkVersion = sdkVersion;
        Segments = segments;
    }

    [JsonPropertyName("requestTimestamp")]
    public long RequestTimestamp { get; set; }

    /// <summary>
    /// Left out of the JSON while null, and no constructor here sets it.
    /// </summary>
    [JsonPropertyName("header")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Header { get; set; }

    [JsonPropertyName("appId")]
    public string? AppId { get; set; }

    [JsonPropertyName("appVersion")]
    public string? AppVersion { get; set; }

    [JsonPropertyName("userId")]
    public string? UserId { get; set; }

    [JsonPropertyName("platform")]
    public string? Platform { get; set; }

    /// <summary>
    /// The derived bodies pass null to the base constructor, so the member is absent from their
    /// JSON unless it is set afterwards.
    /// </summary>
    [JsonPropertyName("segments")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Segments { get; set; }

    [JsonPropertyName("sdkVersion")]
    public string? SdkVersion { get; set; }

    /// <summary>
    /// Reports the first missing field in a fixed order: with AppId "a", an empty AppVersion and a
    /// null UserId, the message is "App Version is missing" and the result false. Header, Segments
    /// and the timestamp are not checked, nor are the targets and payloads of derived bodies.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        errorMessage = string.IsNullOrEmpty(AppId) ? "App Id is missing"
            : string.IsNullOrEmpty(AppVersion) ? "App Version is missing"
            : string.IsNullOrEmpty(UserId) ? "User Id is missing"
            : string.IsNullOrEmpty(Platform) ? "Platform is missing"
            : string.IsNullOrEmpty(SdkVersion) ? "SDK Version is missing"
            : null;
        return errorMessage is null;
    }
}

public sealed class TAuthTokenRequestData : TApiBaseRequestData
{
    public TAuthTokenRequestData(string? userId, string? sdkVersion, IReadOnlyList<string> target)
        : base(userId, sdkVersion, null)
    {
        // Copied into a new list, so later changes to the caller's list do not reach the body. The
        // argument must not be null.
        Target = [.. target];
    }

    [JsonPropertyName("target")]
    public List<string> Target { get; set; }
}

public sealed class TIntegrationAuthTokenRequestData : TApiBaseRequestData
{
    /// <summary>
    /// The user id and SDK version come before the targets here, but after them in
    /// TIAPScreenRequestData. Both are strings, so the compiler would not notice the two being
    /// swapped.
    /// </summary>
    public TIntegrationAuthTokenRequestData(CIntegrationPayload payload, string? userId, string? sdkVersion, IReadOnlyList<string> targets)
        : base(userId, sdkVersion, null)
    {
        // Kept by reference, unlike the targets, so a change to the payload before sending shows
        // in the JSON.
        Payload = payload;
        Target = [.. targets];
    }

    [JsonPropertyName("payload")]
    public CIntegrationPayload Payload { get; set; }

    [JsonPropertyName("target")]
    public List<string> Target { get; set; }
}

public sealed class TIAPScreenRequestData : TApiBaseRequestData
{
    public TIAPScreenRequestData(TIAPScreenRequestPayload payload, IReadOnlyList<string> targets, string? userId, string? sdkVersion)
        : base(userId, sdkVersion, null)
    {
        Payload = payload;
        Target = [.. targets];
    }

    [JsonPropertyName("target")]
    public List<string> Target { get; set; }

    [JsonPropertyName("payload")]
    public TIAPScreenRequestPayload Payload { get; set; }
}

public abstract class IntegrationPayloadAbstract
{
}

/// <summary>
/// The network id is text on the wire; the service formats its number with the invariant culture
/// before passing it in.
/// </summary>
public class CIntegrationPayload(string? appId, string? networkId) : IntegrationPayloadAbstract
{
    [JsonPropertyName("appId")]
    public string? AppId { get; set; } = appId;

    [JsonPropertyName("networkId")]
    public string? NetworkId { get; set; } = networkId;
}

/// <summary>
/// Hands the app id and network id to the base and keeps the cid itself, so the JSON is one flat
/// object with three members. The cid sits between the two, and all three are strings, so mind the
/// order.
/// </summary>
public sealed class TIAPScreenRequestPayload(string? appId, string? cid, string? networkId) : CIntegrationPayload(appId, networkId)
{
    [JsonPropertyName("cid")]
    public string? Cid { get; set; } = cid;
}

public abstract class TApiBaseResponse : URBaseResponse
{
    protected TApiBaseResponse()
    {
    }

    protected TApiBaseResponse(URBaseRequest? request)
        : base(request)
    {
    }

    protected TApiBaseResponse(URBaseRequest? request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }

    /// <summary>
    /// A text member of the answer's body, distinct from the numeric status code on which the
    /// service drops a refused token.
    /// </summary>
    [JsonPropertyName("status")]
    public string? Status { get; set; }
}

public sealed class TPostGetAuthTokenResponse : TApiBaseResponse
{
    [JsonPropertyName("authToken")]
    public string? AuthToken { get; set; }

    /// <summary>
    /// The base check goes first and its message is kept when it fails; the token is tested after
    /// that, so an accepted answer has a non-empty one.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        errorMessage = string.IsNullOrEmpty(AuthToken) ? "Auth token is either empty or not provided in response." : null;
        return errorMessage is null;
    }
}

public sealed class TPostGetIntegrationAuthTokenResponse : TApiBaseResponse
{
    /// <summary>
    /// Shared with CJwtToken, which puts it in front of the token for the header. One constant
    /// keeps removing and adding in step.
    /// </summary>
    public const string JwtPrefix = "JWT.";

    [JsonPropertyName("integrationAuthToken")]
    public string? IntegrationAuthToken { get; set; }

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        errorMessage = string.IsNullOrEmpty(IntegrationAuthToken) ? "Integration Auth token is either empty or not provided in response." : null;
        return errorMessage is null;
    }

    /// <summary>Reads the token alone; a leading "JWT." is dropped, as the token's header adds it again.</summary>
    public override bool PopulateFromJson(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            _logger.Error("Json data is empty.");
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // an array or a plain value, which the JsonException handler below would not catch.
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("integrationAuthToken", out var member))
            {
                _logger.Error("Json data does not contains integrationAuthToken.");
                return false;
            }

            // GetString throws on a number or an object, so any kind but a string becomes null and
            // is reported as an empty token.
            var token = member.ValueKind == JsonValueKind.String ? member.GetString() : null;
            if (string.IsNullOrEmpty(token))
            {
                _logger.Error("Integration auth token is empty.");
                return false;
            }

            // "JWT.abc" is kept as "abc", and the header becomes "JWT.abc" again; unstripped it
            // would be "JWT.JWT.abc". A value of just "JWT." leaves an empty token and still
            // returns true, and it is Validate that then rejects it.
            IntegrationAuthToken = token.StartsWith(JwtPrefix, StringComparison.Ordinal) ? token[JwtPrefix.Length..] : token;
            return true;
        }
        catch (JsonException e)
        {
            _logger.Error("Json deserialization have failed: " + e.Message, e);
            return false;
        }
    }
}

/// <summary>
/// Adds no check of its own for these fields, so the receiver must expect either to be null when
/// the answer leaves it out.
/// </summary>
public sealed class TPostIAPScreenResponse : TApiBaseResponse
{
    [JsonPropertyName("screenResult")]
    public string? ScreenResult { get; set; }

    [JsonPropertyName("blockedFeatures")]
    public List<string>? BlockedFeatures { get; set; }
}
