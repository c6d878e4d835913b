using System.Globalization;
using Game.Bootstrap;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>
/// The analytics SDK's one settings object. The client, the event factory, the buffers and the upload adapters share
/// the same instance, so the online flag an upload sets is what the next event carries. Its clock is the one every
/// part of the SDK reads the time from.
/// </summary>
public sealed class TAConfig
{
    public const string InternalSDKVersion = "4.14.0";

    /// <summary>The collectors a config points at until its settings name the deployment's (addresses that resolve nowhere).</summary>
    public const string DefaultAnalyticsUrlProd = "https://collector.tumbleberry.invalid/";
    public const string DefaultAnalyticsUrlSandbox = "https://collector-sandbox.tumbleberry.invalid/";

    public const string AttributionPath = "/id-mapping";

    public const string AnalyticsEventPayloadKeyEventCreateIsClientOnline = "o";
    public const string AnalyticsEventPayloadValueClientOnline = "1";
    public const string AnalyticsEventPayloadValueClientOffline = "0";
    public const string AnalyticsEventPayloadKeyEventCreateTimestamp = "t";

    public const int DefaultUploadTimeoutSeconds = 30;
    public const int DefaultUploadRetryDelaySeconds = 5;
    public const int DefaultUploadRetryMaxDelaySeconds = 300;

    private static readonly Logger Log = Logger.Factory.Create<TAConfig>();

    /// <param name="setEnvAutomatically">Sets the environment to Production again, as <see cref="SetEnvironmentAutomatically"/> does.</param>
    /// <param name="clock">The time every event, session and upload of this SDK reads.</param>
    public TAConfig(bool setEnvAutomatically, TimeProvider clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (setEnvAutomatically)
        {
            SetEnvironmentAutomatically();
        }
    }

    public TimeProvider Clock { get; }

    public string? IDFA { get; set; }

    public string? IDFV { get; set; }

    public string? UserUniqueId { get; set; }

    public string? ApplicationId { get; set; }

    public string? ApplicationVersion { get; set; }

    /// <summary>Values added to every event's payload, in this order, each asked for when the event is made.</summary>
    public OrderedDictionary<string, Func<string?>> PayloadAdditions { get; set; } = new(StringComparer.Ordinal);

    public AnalyticsSdkEnvironment Env { get; set; } = AnalyticsSdkEnvironment.Production;

    /// <summary>"1" after a successful upload and at start, "0" after a failed one.</summary>
    public string IsSDKOnline { get; set; } = AnalyticsEventPayloadValueClientOnline;

    public AnalyticsBufferType BufferType { get; set; } = AnalyticsBufferType.Sync;

    public int WorkerThreadFpsFrequency { get; set; } = 120;

    public int MaxBatchEventCountToSent { get; set; } = 40;

    public float MaxBatchEventCooldownInSeconds { get; set; } = 3.0f;

    public int MaxIterationForPendingEventsOnDestroy { get; set; } = 30;

    /// <summary>Seconds the package upload adapter's HTTP/2 connections wait for a ping's answer.</summary>
    public int PackageHttp2PingTimeout { get; set; } = 10;

    /// <summary>Seconds an upload may take before it counts as failed, so one hung request cannot hold the buffer.</summary>
    public int UploadTimeoutSeconds { get; set; } = DefaultUploadTimeoutSeconds;

    /// <summary>Seconds after a failed upload before the buffer tries the head again by itself (at least one).</summary>
    public int UploadRetryDelaySeconds { get; set; } = DefaultUploadRetryDelaySeconds;

    /// <summary>The longest wait between timed retries: each failure in a row doubles the wait up to this.</summary>
    public int UploadRetryMaxDelaySeconds { get; set; } = DefaultUploadRetryMaxDelaySeconds;

    /// <summary>The collector's base address (ending with "/") in Production.</summary>
    public string AnalyticsUrlProd { get; set; } = DefaultAnalyticsUrlProd;

    /// <summary>The collector's base address (ending with "/") in Sandbox.</summary>
    public string AnalyticsUrlSandbox { get; set; } = DefaultAnalyticsUrlSandbox;

    /// <summary>The key and vector of the SDK's files; none until the settings give them.</summary>
    public AnalyticsFileKeys? FileKeys { get; set; }

    public string SDKVersion => InternalSDKVersion;

    public static string Device => AppSystemInfo.Current.DeviceModel;

    public static string OS => AppSystemInfo.Current.OperatingSystem;

    /// <summary>The local zone's offset from UTC now, in the constant time-span form: "02:00:00", "-05:00:00", "05:30:00".</summary>
    public string Timezone => Clock.LocalTimeZone.GetUtcOffset(Clock.GetUtcNow()).ToString("c", CultureInfo.InvariantCulture);

    public string AnalyticsEndpoint => Env == AnalyticsSdkEnvironment.Sandbox ? AnalyticsUrlSandbox : AnalyticsUrlProd;

    public string AttributionEndPoint => AnalyticsEndpoint.TrimEnd('/') + AttributionPath;

    /// <summary>Where an event is posted: the id-mapping address for an attribution event, the collector's for every other.</summary>
    public string GetEventEndPoint(Event anEvent) => Event.IsAttributionEvent(anEvent) ? AttributionEndPoint : AnalyticsEndpoint;

    public void SetEnvironmentAutomatically() => Env = AnalyticsSdkEnvironment.Production;

    public TAConfig SetApplicationId(string? appId)
    {
        ApplicationId = appId;
        return this;
    }

    public TAConfig SetUserId(string? userId)
    {
        UserUniqueId = userId;
        return this;
    }

    public TAConfig SetIDFA(string? idfa)
    {
        IDFA = idfa;
        return this;
    }

    public TAConfig SetIDFV(string? idfv)
    {
        IDFV = idfv;
        return this;
    }

    public TAConfig SetApplicationVersion(string? applicationVersion)
    {
        ApplicationVersion = applicationVersion;
        return this;
    }

    public TAConfig SetEnvironment(AnalyticsSdkEnvironment environment)
    {
        Env = environment;
        return this;
    }

    public TAConfig SetBufferType(AnalyticsBufferType bufferType)
    {
        BufferType = bufferType;
        return this;
    }

    public TAConfig SetPackageHttp2PingTimeout(int timeout)
    {
        PackageHttp2PingTimeout = timeout;
        return this;
    }

    /// <exception cref="ArgumentException">The key is already there.</exception>
    public TAConfig AddToPayload(string key, Func<string?> valueMethod)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(valueMethod);
        PayloadAdditions.Add(key, valueMethod);
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">Below 60 or above 240; the value is left as it was.</exception>
    public TAConfig SetWorkerThreadFpsFrequency(int workerThreadFpsFrequency)
    {
        if (workerThreadFpsFrequency is < 60 or > 240)
        {
            throw new ArgumentOutOfRangeException(nameof(workerThreadFpsFrequency), "Worker Thread FPS frequency should be between 60 and 240 (inclusive).");
        }

        WorkerThreadFpsFrequency = workerThreadFpsFrequency;
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">Below 1 or above 50; the value is left as it was.</exception>
    public TAConfig SetMaxBatchEventCountToSent(int maxBatchEventCountToSent)
    {
        if (maxBatchEventCountToSent is < 1 or > 50)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBatchEventCountToSent), "Max Batch Event Count to Sent should be between 1 and 50 (inclusive).");
        }

        MaxBatchEventCountToSent = maxBatchEventCountToSent;
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">Below 1; the value is left as it was.</exception>
    public TAConfig SetMaxIterationForPendingEventsOnDestroy(int maxIterationForPendingEventsOnDestroy)
    {
        if (maxIterationForPendingEventsOnDestroy < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxIterationForPendingEventsOnDestroy), "Max Iteration For Pending Events On Destroy should be at least 1.");
        }

        MaxIterationForPendingEventsOnDestroy = maxIterationForPendingEventsOnDestroy;
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">Below 3.0 (or not a number); the value is left as it was.</exception>
    public TAConfig SetMaxBatchEventCooldownInSeconds(float maxBatchEventCooldownInSeconds)
    {
        if (!(maxBatchEventCooldownInSeconds >= 3.0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxBatchEventCooldownInSeconds), "Max batch event cooldown value should be at least 3.0f.");
        }

        MaxBatchEventCooldownInSeconds = maxBatchEventCooldownInSeconds;
        return this;
    }

    public void SetSDKOnline() => IsSDKOnline = AnalyticsEventPayloadValueClientOnline;

    public void SetSDKOffline() => IsSDKOnline = AnalyticsEventPayloadValueClientOffline;

    /// <summary>
    /// Takes what the start-up section "AnalyticsService" holds for the SDK: environment, buffer kind, the tuning
    /// values (each only when it has its type), the collector addresses and the files' keys. What the section lacks
    /// keeps its default.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A tuning value outside its checked setter's range.</exception>
    // A tuning value out of its range is one setting gone wrong: it is logged and its default kept, and the other
    // settings and the analytics go on.
    private static void Tune(Action set)
    {
        try
        {
            set();
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Warn("{0} The value given is ignored and the default kept.", e.Message);
        }
    }

    public TAConfig ReadContext(Context context)
    {
        ArgumentNullException.ThrowIfNull(context);
        const string Section = AnalyticsServiceConsts.ContextName;
        if (context.TryGet<AnalyticsSdkEnvironment>(Section, AnalyticsServiceConsts.KeyEnvironment, out var environment))
        {
            Env = environment;
        }

        if (context.TryGet<AnalyticsBufferType>(Section, AnalyticsServiceConsts.KeyBufferType, out var bufferType))
        {
            BufferType = bufferType;
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyWorkerThreadFpsFrequency, out var fps))
        {
            Log.Debug("Overriding Worker Thread Fps Frequency to {0}", fps);
            Tune(() => SetWorkerThreadFpsFrequency(fps));
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyBatchEventCountToSent, out var count))
        {
            Log.Debug("Overriding Max Batch Event Count to Sent to {0}", count);
            Tune(() => SetMaxBatchEventCountToSent(count));
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyMaxIterationForPendingEventsOnDestroy, out var iterations))
        {
            Log.Debug("Overriding Max Batch Iteration for Pending Events OnDestroy to {0}", iterations);
            Tune(() => SetMaxIterationForPendingEventsOnDestroy(iterations));
        }

        if (context.TryGet<float>(Section, AnalyticsServiceConsts.KeyMaxBatchEventCooldownInSeconds, out var cooldown))
        {
            Log.Debug("Overriding Max Batch Event Cooldown In Seconds to {0}", cooldown);
            Tune(() => SetMaxBatchEventCooldownInSeconds(cooldown));
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyPackageHttpConnectionTimeout, out var pingTimeout))
        {
            Log.Debug("Overriding PackageHttp connection timeout to {0}", pingTimeout);
            SetPackageHttp2PingTimeout(pingTimeout);
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyUploadRetryDelaySeconds, out var retry) && retry >= 1)
        {
            UploadRetryDelaySeconds = retry;
        }

        if (context.TryGet<int>(Section, AnalyticsServiceConsts.KeyUploadRetryMaxDelaySeconds, out var retryMax) && retryMax >= 1)
        {
            UploadRetryMaxDelaySeconds = retryMax;
        }

        AnalyticsUrlProd = ReadCollector(context, AnalyticsServiceConsts.KeyCollectorUrlProduction, AnalyticsUrlProd);
        AnalyticsUrlSandbox = ReadCollector(context, AnalyticsServiceConsts.KeyCollectorUrlSandbox, AnalyticsUrlSandbox);
        if (context.TryGet<string>(Section, AnalyticsServiceConsts.KeySdkFileKey, out var key)
            && context.TryGet<string>(Section, AnalyticsServiceConsts.KeySdkFileIV, out var iv))
        {
            try
            {
                FileKeys = AnalyticsFileKeys.FromHex(key, iv);
            }
            catch (ArgumentException e)
            {
                // The message names the form expected, never the value.
                Log.Error("The analytics files' key or vector in the settings is unusable: " + e.Message);
            }
        }

        return this;
    }

    // An address that is no http one would fail every upload; the one before it is kept and the setting is named.
    private static string ReadCollector(Context context, string key, string current)
    {
        if (!context.TryGet<string>(AnalyticsServiceConsts.ContextName, key, out var text))
        {
            return current;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
        {
            return text;
        }

        Log.Warn("The setting {0} is no http address; the collector stays at {1}.", key, current);
        return current;
    }
}
