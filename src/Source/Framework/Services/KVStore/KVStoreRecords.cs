using System.Globalization;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Network.Rest;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Services.KVStore;

/// <summary>One stored value: a JSON object as a map of member names to JSON values.</summary>
public readonly record struct KVStoreData(IReadOnlyDictionary<string, object?>? Data);

public static class KVStoreServiceConsts
{
    public const string ServiceModuleName = "KVStoreService";
    public const string SdkVersion = "4.1.0";

    /// <summary>The context section and key under which the start-up puts the store's <see cref="KVStoreSettings"/>.</summary>
    public const string ContextName = "ctx/kvstore";
    public const string ContextKeySettings = "settings";

    public static class Api
    {
        public const string EndpointGetNamespaceKeyPair = "/get";
        public const string EndpointGetFromCdn = "/get/{0}/{1}/{2}";
        public const float HttpTimeout = 15.0f;
    }

    /// <summary>Codes the store answers with.</summary>
    public static class ErrorCode
    {
        public const int NamespaceOrKeyNotFound = 10000001;
        public const int ValueNotFound = 10000002;
    }
}

/// <summary>
/// Where the store is and the secrets its answers are checked with; settings of the build, never logged. The
/// content-delivery request hash always takes the Production secret; answers are checked with the environment's.
/// </summary>
public sealed record KVStoreSettings
{
    public required IReadOnlyDictionary<AppEnvironment, string> ApiUrls { get; init; }

    public required IReadOnlyDictionary<AppEnvironment, string> CdnUrls { get; init; }

    public required string ProductionSecret { get; init; }

    /// <summary>The secret of every environment other than Production.</summary>
    public required string SharedSecret { get; init; }

    /// <summary>The environment the app runs in; what the application information reports when not set.</summary>
    public AppEnvironment? Environment { get; init; }

    /// <summary>Seconds each read may take.</summary>
    public float HttpTimeout { get; init; } = KVStoreServiceConsts.Api.HttpTimeout;

    /// <summary>One store for every known environment (a local or single-host store), with one secret.</summary>
    public static KVStoreSettings ForEveryEnvironment(string baseUrl, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentException.ThrowIfNullOrEmpty(secret);
        var urls = new Dictionary<AppEnvironment, string>
        {
            [AppEnvironment.Development] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Test] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Staging] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Production] = baseUrl.TrimEnd('/'),
        };
        return new KVStoreSettings { ApiUrls = urls, CdnUrls = urls, ProductionSecret = secret, SharedSecret = secret };
    }

    // The secrets stay out of every log line, the record's own text form included.
    public override string ToString() =>
        nameof(KVStoreSettings) + " {ApiUrls: " + string.Join(", ", ApiUrls.Select(u => u.Key + "=" + u.Value)) + ", Environment: " + Environment + "}";
}

/// <summary>The API read's body: the base fields, then the value's address.</summary>
public sealed class GetNamespaceKeyPairRequest : RestBaseRequest
{
    public GetNamespaceKeyPairRequest(string? userId, string? sdkVersion, string? contextNamespace, string? variantKey, string? key)
        : base(userId, sdkVersion, null)
    {
        this.contextNamespace = contextNamespace;
        this.variantKey = variantKey;
        this.key = key;
    }

    [JsonPropertyName("namespace")]
    public string? contextNamespace { get; set; }

    [JsonPropertyName("variantKey")]
    public string? variantKey { get; set; }

    [JsonPropertyName("key")]
    public string? key { get; set; }
}

public sealed class GetNamespaceKeyPairResponse : RestBaseResponse
{
    [JsonPropertyName("value")]
    public Dictionary<string, object?>? value { get; set; }

    public override string? CreateValidationString(string? sharedSecret) =>
        responseTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + sharedSecret;
}
