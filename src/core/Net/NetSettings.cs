namespace Corvane.Core.Net;

/// <summary>Time-outs, retry budget and the active check's host of the kit's web stack; made by <see cref="Builder"/>.</summary>
public sealed class NetSettings
{
    /// <summary>The host of the kit's own API service that the active check asks; a deployment setting.</summary>
    public const string DefaultActiveCheckUrl = "api.corvane.net";

    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    private NetSettings(Builder b)
    {
        ActiveCheckTimeoutTimeSpan = b.ActiveCheckTimeoutTimeSpan;
        PeriodicCheckDelayTimeSpan = b.PeriodicCheckDelayTimeSpan;
        ActiveCheckUrl = b.ActiveCheckUrl;
        ActiveCheckPort = b.ActiveCheckPort;
        LagSignalThresholdFraction = b.LagSignalThresholdFraction;
        DefaultTimeoutTimeSpan = b.DefaultTimeoutTimeSpan;
        DefaultProgressTimeoutTimeSpan = b.DefaultProgressTimeoutTimeSpan;
        MaxInternalErrorRetries = b.MaxInternalErrorRetries;
        MaxConcurrentRequests = b.MaxConcurrentRequests;
        WebQueueWaitForInternetTimeoutTimeSpan = b.WebQueueWaitForInternetTimeoutTimeSpan;
        MaxResponseBytes = b.MaxResponseBytes;
    }

    public TimeSpan ActiveCheckTimeoutTimeSpan { get; }

    public TimeSpan PeriodicCheckDelayTimeSpan { get; }

    /// <summary>A bare host name (checked over HTTPS), or a whole http or https address such as a loopback service's.</summary>
    public string ActiveCheckUrl { get; }

    public int ActiveCheckPort { get; }

    public float LagSignalThresholdFraction { get; }

    public TimeSpan DefaultTimeoutTimeSpan { get; }

    public TimeSpan DefaultProgressTimeoutTimeSpan { get; }

    public int MaxInternalErrorRetries { get; }

    public int MaxConcurrentRequests { get; }

    public TimeSpan WebQueueWaitForInternetTimeoutTimeSpan { get; }

    /// <summary>The largest answer body a request takes; a longer one fails, not retried, and is not kept.</summary>
    public long MaxResponseBytes { get; }

    public sealed class Builder
    {
        public Builder()
        {
        }

        public Builder(NetSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            ActiveCheckTimeoutTimeSpan = settings.ActiveCheckTimeoutTimeSpan;
            PeriodicCheckDelayTimeSpan = settings.PeriodicCheckDelayTimeSpan;
            ActiveCheckUrl = settings.ActiveCheckUrl;
            ActiveCheckPort = settings.ActiveCheckPort;
            LagSignalThresholdFraction = settings.LagSignalThresholdFraction;
            DefaultTimeoutTimeSpan = settings.DefaultTimeoutTimeSpan;
            DefaultProgressTimeoutTimeSpan = settings.DefaultProgressTimeoutTimeSpan;
            MaxInternalErrorRetries = settings.MaxInternalErrorRetries;
            MaxConcurrentRequests = settings.MaxConcurrentRequests;
            WebQueueWaitForInternetTimeoutTimeSpan = settings.WebQueueWaitForInternetTimeoutTimeSpan;
            MaxResponseBytes = settings.MaxResponseBytes;
        }

        public TimeSpan ActiveCheckTimeoutTimeSpan { get; set; } = TimeSpan.FromSeconds(5);

        public TimeSpan PeriodicCheckDelayTimeSpan { get; set; } = TimeSpan.FromSeconds(10);

        public string ActiveCheckUrl { get; set; } = DefaultActiveCheckUrl;

        public int ActiveCheckPort { get; set; } = 80;

        public float LagSignalThresholdFraction { get; set; } = 0.5f;

        public TimeSpan DefaultTimeoutTimeSpan { get; set; } = TimeSpan.FromSeconds(15);

        public TimeSpan DefaultProgressTimeoutTimeSpan { get; set; } = TimeSpan.Zero;

        public int MaxInternalErrorRetries { get; set; } = 3;

        public int MaxConcurrentRequests { get; set; } = 10;

        public TimeSpan WebQueueWaitForInternetTimeoutTimeSpan { get; set; } = TimeSpan.FromSeconds(5);

        /// <summary>16 MiB: far above the largest answer of the kit's services, which are documents of kilobytes.</summary>
        public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

        public NetSettings Build() => new(this);
    }
}
