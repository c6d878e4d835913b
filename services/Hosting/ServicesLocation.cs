using Tumbleberry.LocalServices.ABTests;
using Tumbleberry.LocalServices.Attribution;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.SandboxStore;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Time;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>
/// Where the game finds services it did not start: a base address and the two secrets the game and the services
/// share. Both sides read the same variables, so one set of them points the game at a separate process.
/// </summary>
public sealed record ServicesLocation(Uri BaseUrl, string? ServerKey, string? KeyValueSecret)
{
    /// <summary>The secret of the consent backend's signatures; the game's build reads the same variable, and both fall back to the same placeholder.</summary>
    public const string ConsentSecretVariable = "TUMBLEBERRY_CONSENT_SECRET";

    /// <summary>The attribution SDK's dev key; the game's build reads the same variable, and both fall back to the same placeholder.</summary>
    public const string AttributionDevKeyVariable = "TUMBLEBERRY_ATTRIBUTION_KEY";

    /// <summary>Base address of the services; when set, the game starts none of its own.</summary>
    public const string AddressVariable = "TUMBLEBERRY_SERVICES";

    /// <summary>The backend's server key, which no build carries.</summary>
    public const string ServerKeyVariable = "TUMBLEBERRY_SERVER_KEY";

    /// <summary>The secret the key-value store signs its answers with, which no build carries.</summary>
    public const string KeyValueSecretVariable = "TUMBLEBERRY_KV_SECRET";

    public Uri TimeUrl => Route(BaseUrl, TimeEndpoints.Path);

    public Uri KeyValueUrl => Route(BaseUrl, KeyValueEndpoints.Prefix);

    public Uri GatewayUrl => Route(BaseUrl, GatewayEndpoints.Prefix);

    public Uri CApiUrl => Route(BaseUrl, CApiEndpoints.Prefix);

    public Uri SandboxStoreUrl => Route(BaseUrl, SandboxStoreEndpoints.Prefix);

    /// <summary>The A/B backend's API root, "/ab/v2".</summary>
    public Uri ABTestsUrl => Route(BaseUrl, ABTestsEndpoints.Prefix);

    /// <summary>The kit appends paths to it, so it keeps its trailing "/".</summary>
    public Uri KitUrl => Route(BaseUrl, KitEndpoints.Prefix + "/");

    /// <summary>The analytics collector's base address; it keeps its trailing "/", as the SDK's settings want it.</summary>
    public Uri CollectorUrl => Route(BaseUrl, CollectorEndpoints.Prefix + "/");

    /// <summary>The consent backend's base address (no trailing "/"): the client appends its paths.</summary>
    public Uri ConsentUrl => Route(BaseUrl, ConsentEndpoints.Prefix);

    /// <summary>The attribution service's base address, "/attribution/v1" (no trailing "/").</summary>
    public Uri AttributionUrl => Route(BaseUrl, AttributionEndpoints.Prefix);

    /// <summary>The attribution dev key the environment names, or the placeholder both sides share without one.</summary>
    public static string AttributionDevKey(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return environment(AttributionDevKeyVariable) is { Length: > 0 } key ? key : AttributionSettings.PlaceholderDevKey;
    }

    /// <summary>The consent secret the environment names, or the placeholder both sides share without one.</summary>
    public static string ConsentSecret(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return environment(ConsentSecretVariable) is { Length: > 0 } secret ? secret : ConsentSettings.PlaceholderSecret;
    }

    /// <summary>The location the environment names, or null when it names none.</summary>
    /// <exception cref="FormatException">The address is set but is no http address.</exception>
    public static ServicesLocation? FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment(AddressVariable) is not { Length: > 0 } address)
        {
            return null;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUrl) || baseUrl.Scheme is not ("http" or "https"))
        {
            throw new FormatException($"{AddressVariable} is no http address");
        }

        return new ServicesLocation(baseUrl, NullIfEmpty(environment(ServerKeyVariable)), NullIfEmpty(environment(KeyValueSecretVariable)));
    }

    // The secrets stay out of the record's text form, so logging a location never shows them.
    public override string ToString() => nameof(ServicesLocation) + " { BaseUrl = " + BaseUrl + " }";

    internal static Uri Route(Uri baseUrl, string path) => new(baseUrl, path.TrimStart('/'));

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
