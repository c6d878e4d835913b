using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Core.Network.Rest;

/// <summary>What one REST client is: its name and SDK version for the log, the secret that keys its answers' check and one base URL per environment.</summary>
public sealed class RestAdapterData
{
    private readonly IReadOnlyDictionary<AppEnvironment, string> _urlMapping;
    private readonly Func<AppEnvironment> _environment;

    /// <param name="environment">Which environment the app runs in; what the application information reports when none is given.</param>
    public RestAdapterData(string serviceModuleName, string sdkVersion, string sharedSecretKey,
        IReadOnlyDictionary<AppEnvironment, string> urlMapping, bool disableResponseValidation, Func<AppEnvironment>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(urlMapping);
        ServiceModuleName = serviceModuleName;
        SdkVersion = sdkVersion;
        SharedSecretKey = sharedSecretKey;
        DisableResponseValidation = disableResponseValidation;
        this._urlMapping = urlMapping;
        this._environment = environment ?? (() => ApplicationInfo.Environment);
    }

    public string ServiceModuleName { get; }

    public string SdkVersion { get; }

    /// <summary>Never logged.</summary>
    public string SharedSecretKey { get; }

    public bool DisableResponseValidation { get; }

    /// <exception cref="TWException">60400018 when the map has no URL for the current environment.</exception>
    public string ApiUrl => _urlMapping.TryGetValue(_environment(), out var url) && !string.IsNullOrEmpty(url)
        ? url
        : throw TWExceptionHelper.CreateException(TWCoreErrors.RestApiUrlUndefinedError, typeof(RestAdapterData));
}

/// <summary>
/// A REST client's settings in one record: its name and SDK version for the log, its base address, its logger, the
/// HTTP adapter it sends through and the secret that keys its answers' check. The secret stays out of the text form.
/// </summary>
public sealed record AdapterConfig
{
    public string? ServiceModuleName { get; set; }

    public string? SdkVersion { get; set; }

    public string? Url { get; set; }

    public Logging.Logger? Logger { get; set; }

    public Http.IHttpAdapter? HttpAdapter { get; set; }

    /// <summary>The shared secret; never logged.</summary>
    public string? SharedS { get; set; }

    /// <summary>True when the three names are not empty, the logger and the adapter are set and the secret is not empty.</summary>
    public bool Validate() =>
        !string.IsNullOrEmpty(ServiceModuleName) && !string.IsNullOrEmpty(SdkVersion) && !string.IsNullOrEmpty(Url)
        && Logger is not null && HttpAdapter is not null && !string.IsNullOrEmpty(SharedS);

    // Generated, the text form would print the secret.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("ServiceModuleName = ").Append(ServiceModuleName).Append(", SdkVersion = ").Append(SdkVersion).Append(", Url = ").Append(Url);
        return true;
    }
}
