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
