using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;

namespace Corvane.Cdk.Services.Common;

public enum CorvaneServicesEnvironment
{
    Production = 0,
    Staging = 1,
    Internal = 2,
    GlobalAccelerator = 3,
}

/// <summary>The base address of the parent company's service API in each environment; each ends with "/".</summary>
public sealed class ServicesEnvironmentUrls
{
    private readonly IReadOnlyDictionary<CorvaneServicesEnvironment, string> _urls;

    /// <param name="urls">Each environment's address.</param>
    /// <param name="externalUrl">The external service endpoint that turns a token into a session; the default deployment's when none is given.</param>
    public ServicesEnvironmentUrls(IReadOnlyDictionary<CorvaneServicesEnvironment, string> urls, string? externalUrl = null)
    {
        ArgumentNullException.ThrowIfNull(urls);
        externalUrl ??= DefaultExternalUrl;
        if (!Uri.TryCreate(externalUrl, UriKind.Absolute, out var external) || external.Scheme is not ("https" or "http"))
        {
            throw new ArgumentException("The external service address is not an absolute http or https address.", nameof(externalUrl));
        }

        External = externalUrl.EndsWith('/') ? externalUrl : externalUrl + "/";
        var copy = new Dictionary<CorvaneServicesEnvironment, string>();
        foreach (var environment in Enum.GetValues<CorvaneServicesEnvironment>())
        {
            if (!urls.TryGetValue(environment, out var url)
                || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            {
                throw new ArgumentException("The " + environment + " address is missing or not an absolute http or https address.", nameof(urls));
            }

            copy[environment] = url.EndsWith('/') ? url : url + "/";
        }

        this._urls = copy;
    }

    public const string DefaultExternalUrl = "https://external.corvane.net/";

    /// <summary>The deployment's addresses.</summary>
    public static ServicesEnvironmentUrls Default { get; } = new(new Dictionary<CorvaneServicesEnvironment, string>
    {
        [CorvaneServicesEnvironment.Production] = "https://services.corvane.net/",
        [CorvaneServicesEnvironment.Staging] = "https://services.staging.corvane.net/",
        [CorvaneServicesEnvironment.Internal] = "https://services.internal.corvane.net/",
        [CorvaneServicesEnvironment.GlobalAccelerator] = "https://services-ga.corvane.net/",
    });

    /// <summary>Every environment at one host's "/kit", as the local services serve it.</summary>
    public static ServicesEnvironmentUrls AtHost(Uri baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return Everywhere(new Uri(baseUrl, "kit/"));
    }

    /// <summary>Every environment and the external endpoint at one address.</summary>
    public static ServicesEnvironmentUrls Everywhere(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var text = url.ToString();
        return new(Enum.GetValues<CorvaneServicesEnvironment>().ToDictionary(static e => e, _ => text), text);
    }

    /// <summary>Where a token is turned into a session ("session" is appended); ends with "/".</summary>
    public string External { get; }

    public string this[CorvaneServicesEnvironment environment] =>
        _urls.TryGetValue(environment, out var url) ? url : _urls[CorvaneServicesEnvironment.Production];
}

/// <summary>The service client's configuration; made through <see cref="Builder"/> and never changed afterwards.</summary>
public sealed class ServicesSettings
{
    public string? CorvaneAppId { get; private set; }

    public string? CorvaneServiceUrl { get; private set; }

    /// <summary>The external service endpoint, where a token becomes a session; a setting of the deployment.</summary>
    public string? CorvaneExternalServiceUrl { get; private set; }

    /// <summary>Zero or less: no time-out.</summary>
    public TimeSpan ServiceTimeoutTimeSpan { get; private set; }

    public ThreadDispatcherBase? ThreadDispatcher { get; private set; }

    /// <summary>Bodies from this size (bytes) are gzip-compressed; unset: never.</summary>
    public uint? MinimumCompressionLength { get; private set; } = 512;

    public CorvaneServicesEnvironment CorvaneServicesEnvironment { get; private set; }

    public bool AllowNullHttpResponses { get; private set; }

    public sealed class Builder
    {
        public Builder()
        {
        }

        /// <summary>Starts from <paramref name="settings"/>; the two permission flags start cleared.</summary>
        public Builder(ServicesSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            CorvaneAppId = settings.CorvaneAppId;
            CorvaneServiceUrl = settings.CorvaneServiceUrl;
            CorvaneExternalServiceUrl = settings.CorvaneExternalServiceUrl;
            ServiceTimeoutTimeSpan = settings.ServiceTimeoutTimeSpan;
            ThreadDispatcher = settings.ThreadDispatcher;
            MinimumCompressionLength = settings.MinimumCompressionLength;
            CorvaneServicesEnvironment = settings.CorvaneServicesEnvironment;
        }

        public string? CorvaneAppId { get; set; }

        public string? CorvaneServiceUrl { get; set; }

        /// <summary>Unset: the external address of <see cref="EnvironmentUrls"/>.</summary>
        public string? CorvaneExternalServiceUrl { get; set; }

        public TimeSpan ServiceTimeoutTimeSpan { get; set; } = TimeSpan.FromSeconds(10);

        public ThreadDispatcherBase? ThreadDispatcher { get; set; }

        public uint? MinimumCompressionLength { get; set; } = 512;

        public CorvaneServicesEnvironment CorvaneServicesEnvironment { get; set; }

        public bool AllowNullHttpResponses { get; set; }

        public bool AllowCustomServiceUrl { get; set; }

        /// <summary>Where each environment's address comes from; a setting of the deployment.</summary>
        public ServicesEnvironmentUrls EnvironmentUrls { get; set; } = ServicesEnvironmentUrls.Default;

        /// <summary>Never fails: a missing app id, a negative time-out or a foreign address is only logged.</summary>
        public ServicesSettings Build()
        {
            Preconditions.NotNull(CorvaneAppId, "ServicesSettings.CorvaneAppId");
            Preconditions.True(ServiceTimeoutTimeSpan.TotalSeconds >= 0, "ServiceTimeoutTimeSpan is negative.");
            var urls = EnvironmentUrls ?? ServicesEnvironmentUrls.Default;
            var environmentUrl = urls[CorvaneServicesEnvironment];
            var url = CorvaneServiceUrl;
            if (string.IsNullOrEmpty(url))
            {
                url = environmentUrl;
            }
            else if (!AllowCustomServiceUrl && !string.Equals(url, environmentUrl, StringComparison.Ordinal))
            {
                Log<ServicesSettings>.Warn("ServiceSettings.Build(): CorvaneServiceUrl={0} does not match {1}.", url, CorvaneServicesEnvironment);
            }

            return new ServicesSettings
            {
                CorvaneAppId = CorvaneAppId,
                CorvaneServiceUrl = url,
                CorvaneExternalServiceUrl = string.IsNullOrEmpty(CorvaneExternalServiceUrl) ? urls.External : CorvaneExternalServiceUrl,
                ServiceTimeoutTimeSpan = ServiceTimeoutTimeSpan,
                ThreadDispatcher = ThreadDispatcher,
                MinimumCompressionLength = MinimumCompressionLength,
                CorvaneServicesEnvironment = CorvaneServicesEnvironment,
                AllowNullHttpResponses = AllowNullHttpResponses,
            };
        }
    }
}
