using System.Globalization;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Network.Rest;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Services.Instruments;

public static class InstrumentsServiceConsts
{
    public const string ServiceModuleName = "INSTRUMENTS-API";
    public const string SdkVersion = "4.2.0";

    /// <summary>The context section and key under which a feature that registers the service may put its <see cref="InstrumentsSettings"/>.</summary>
    public const string ContextName = "ctx/instruments";
    public const string ContextKeySettings = "settings";

    public static class LocationApi
    {
        public const string EndpointGetPublicIp = "/ip";
        public const string EndpointGetPublicIpAndLocation = "/ipAndLocation";
        public const float HttpTimeout = 5.0f;
    }

    public static class TimeApi
    {
        public const string EndpointGetServerTimestamp = "/";
        public const float HttpTimeout = 5.0f;
    }
}

/// <summary>
/// Where the instruments backend is, per environment, and the secret its location answers are signed with; settings
/// of the build, never logged. The time read has no secret.
/// </summary>
public sealed record InstrumentsSettings
{
    /// <summary>The location reads' base address by environment (the sandbox for Development and Test, production for Staging and Production).</summary>
    public required IReadOnlyDictionary<AppEnvironment, string> LocationUrls { get; init; }

    public required IReadOnlyDictionary<AppEnvironment, string> TimeUrls { get; init; }

    public required string LocationSecret { get; init; }

    /// <summary>The environment the app runs in; what the application information reports when not set.</summary>
    public AppEnvironment? Environment { get; init; }

    /// <summary>One backend for every known environment (a local or single-host backend).</summary>
    public static InstrumentsSettings ForEveryEnvironment(string baseUrl, string locationSecret)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentException.ThrowIfNullOrEmpty(locationSecret);
        var urls = new Dictionary<AppEnvironment, string>
        {
            [AppEnvironment.Development] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Test] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Staging] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Production] = baseUrl.TrimEnd('/'),
        };
        return new InstrumentsSettings { LocationUrls = urls, TimeUrls = urls, LocationSecret = locationSecret };
    }

    // The secret stays out of every log line, the record's text form included.
    public override string ToString() => nameof(InstrumentsSettings) + " { Environment = " + Environment + " }";
}

/// <summary>The device's public address.</summary>
public sealed class GetPublicIpResponse : RestBaseResponse
{
    [JsonPropertyName("ipAddress")]
    public string? IpAddress { get; set; }

    public override string? CreateValidationString(string? sharedSecret) =>
        responseTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + IpAddress + "-" + sharedSecret;
}

/// <summary>The device's public address with where it is.</summary>
public sealed class GetPublicIpAndLocationResponse : RestBaseResponse
{
    [JsonPropertyName("ipAddress")]
    public string? IpAddress { get; set; }

    [JsonPropertyName("country")]
    public string? Country { get; set; }

    [JsonPropertyName("city")]
    public string? City { get; set; }

    [JsonPropertyName("location")]
    public string? Location { get; set; }

    public override string? CreateValidationString(string? sharedSecret) =>
        responseTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + IpAddress + "-" + Country + "-" + City + "-" + Location + "-" + sharedSecret;
}

/// <summary>The server's time, in <see cref="RestBaseResponse.responseTimestamp"/>.</summary>
public sealed class GetServerTimestampResponse : RestBaseResponse
{
    public override string? CreateValidationString(string? sharedSecret) =>
        responseTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + sharedSecret;
}
