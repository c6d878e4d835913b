using System.Globalization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4;

/// <summary>The service suite's constants. The endpoints are settings of the start-up context "ctx/cq4".</summary>
public static class TCQ4CommonConsts
{
    public const string SdkVersion = "1.6.0";
    public const string ServiceModuleName = "CQ4";

    public static class Context
    {
        public const string Name = "ctx/cq4";
        public const string KeyCorvaneAppId = "CorvaneAppId";

        /// <summary>The maker gateway's base address (no trailing "/").</summary>
        public const string KeyGatewayBaseUrl = "GatewayBaseUrl";

        /// <summary>The parent company's public API base address (no trailing "/").</summary>
        public const string KeyCApiBaseUrl = "CApiBaseUrl";

        /// <summary>The parent company's service API base address, which the dev kit's client appends paths to; unset: <see cref="Kit.DefaultBaseUrl"/>.</summary>
        public const string KeyKitBaseUrl = "KitBaseUrl";
    }

    public static class Kit
    {
        /// <summary>
        /// Where the kit's clients go when no address was given: like the gateway's and the public API's, a name that
        /// resolves nowhere, so a start without its services calls no deployment nobody configured.
        /// </summary>
        public const string DefaultBaseUrl = "https://kit.tumbleberry.invalid/";
    }

    public static class Token
    {
        public const int ExpirationToleranceInSeconds = 300;
    }

    public static class CApi
    {
        public const string DefaultBaseUrl = "https://capi.tumbleberry.invalid";
        public const string PathLocationIp = "/location/ip";
        public const string PathLocationCidsMap = "/cids/map";
        public const string PathTrackLogEncryptAssociate = "/track/logEncryptAssociate";
        public const string PathTrackEvents = "/track/events";
        public const string PathMessagingChannelMessage = "/messaging/v1/app/${app-id}/channel/email/id/${cid}";
        public const string PathMessagingChannelConsentV2 = "/messaging/v1/app/${app-id}/channel/email/consent_v2";
        public const string PathMessagingChannelOptOuts = "/messaging/v1/app/${app-id}/channel/email/id/${cid}/optouts";
        public const float HttpTimeout = 20.0f;
        public const float HttpShortTimeout = 3.0f;
        public const int JwtTokenExpireInSeconds = 86400;

        public static string BaseUrl => Setting(Context.KeyCApiBaseUrl, DefaultBaseUrl);
    }

    public static class TApi
    {
        public const string DefaultBaseUrl = "https://gateway.tumbleberry.invalid";
        public const string PathPostGetAuthToken = "/get-auth-token";
        public const string PathPostGetIntegrationAuthToken = "/get-integration-auth-token";
        public const string PathPostGetTemporarySaveUserData = "/users";
        public const string PathPostIAPScreen = "/iap/screen";
        public const float HttpTimeout = 20.0f;
        public const float HttpShortTimeout = 5.0f;
        public const int JwtTokenExpireInSeconds = 86400;
        public const string PersistencyTJwtTokenKey = "TJWT_TOKEN_KEY";
        public const string PersistencyCJwtTokenKey = "CJWT_TOKEN_KEY";
        public const string TargetStudioGeneric = "generic";

        public static readonly IReadOnlyList<string> DefaultTargets = [TargetStudioGeneric];

        public static string BaseUrlProduction => Setting(Context.KeyGatewayBaseUrl, DefaultBaseUrl);
    }

    public static class Cid
    {
        public const int NetworkIdTarnwell = 50;
        public const int NetworkIdCorvane = 18;
    }

    private static string Setting(string key, string fallback) =>
        FrameworkContext.GetInstance().GetData(Context.Name, key) is { } value && value.ToString() is { Length: > 0 } text
            ? text.TrimEnd('/')
            : fallback;
}

public static class TCQ4ParamManager
{
    public static string GetUserId(IUserService userService)
    {
        ArgumentNullException.ThrowIfNull(userService);
        return userService.GetUserId();
    }

    /// <summary>The parent-company app id, trimmed; null when the context has none or only white space.</summary>
    public static string? GetCAppId(FrameworkContext? context)
    {
        if (context is null || !context.HasContext(TCQ4CommonConsts.Context.Name)
            || !context.ContainsData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId))
        {
            return null;
        }

        var value = Convert.ToString(context.GetData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId), CultureInfo.InvariantCulture)?.Trim();
        return string.IsNullOrEmpty(value) ? null : value;
    }
}

/// <summary>The parent company's client ids of the devices this game runs on.</summary>
public static class CClientId
{
    public const int DeviceIPhone = 2;
    public const int DeviceAndroidPhone = 3;
    public const int DeviceAndroidTablet = 13;
    public const int DeviceIPad = 25;

    public static int Value => ValueFor(DeviceInfo.IsTablet());

    public static int ValueFor(bool isTablet) => isTablet ? DeviceAndroidTablet : DeviceAndroidPhone;
}

public enum CEnvironment
{
    Development = 0,
    Staging = 1,
    Production = 2,
}

public static class CEnvironmentExtensions
{
    public static string? ToStringValue(this CEnvironment value) =>
        Enum.IsDefined(value) ? value.ToString().ToLowerInvariant() : null;
}

public static class CStatusCode
{
    public const int Ok = 0;
    public const int Error = 1;
}

/// <summary>A mandatory field of a suite record was not given.</summary>
public class ValidationException : Exception
{
    public ValidationException()
    {
    }

    public ValidationException(string? message)
        : base(message)
    {
    }

    public ValidationException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public ValidationException(string fieldName, string? message, Exception? innerException)
        : base(message ?? fieldName + " value is mandatory. But non-provided.", innerException)
    {
        FieldName = fieldName;
    }

    public string? FieldName { get; }
}

public static class ValidationHelper
{
    /// <exception cref="ValidationException">No value, or an empty one when <paramref name="allowEmpty"/> is false.</exception>
    public static void ValidateString(string? value, string fieldName, bool allowEmpty)
    {
        if (value is null || (!allowEmpty && value.Length == 0))
        {
            throw new ValidationException(fieldName, null, null);
        }
    }
}

public static class PlatformEnumExtension
{
    public static string? ToCWebStorePlatform(this Platform platform) => platform switch
    {
        Platform.EngineEditor => "editor",
        _ when Enum.IsDefined(platform) => platform.ToString().ToLowerInvariant(),
        _ => null,
    };
}

public static class Util
{
    /// <summary>The targets joined with "_"; the token caches are keyed by it.</summary>
    /// <exception cref="ArgumentException">No targets.</exception>
    public static string CreateProxyTarget(IReadOnlyList<string>? targets)
    {
        if (targets is null || targets.Count == 0)
        {
            throw new ArgumentException("Targets data shouldn't be an empty list.", nameof(targets));
        }

        return string.Join("_", targets);
    }
}
