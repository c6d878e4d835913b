using Tarnwell.Framework.Core.Services;
using FrameworkEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Analytics;

/// <summary>The framework's one entry to analytics: every call is handed to each adapter in list order.</summary>
public interface IAnalyticsService : IService
{
    event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate;

    /// <summary>Forwarded to the adapters in the list at the moment of subscribing.</summary>
    event Action? OnSessionEnding;

    event Action? OnSessionEnded;

    event Action? OnSessionCreated;

    FrameworkEnvironment Environment { get; }

    bool IsReady();

    /// <summary>Null for an empty id or one no adapter has.</summary>
    object? CreateServerRevenueEvent(string? implementation, int amount, IDictionary<string, string?>? parameters);

    /// <param name="amount">Hundredths of the currency unit.</param>
    void TrackRevenue(int amount, IDictionary<string, string?>? parameters);

    void TrackEvent(string eventName, IDictionary<string, string?>? eventData);

    /// <summary>
    /// An event that happens once per <paramref name="onceKey"/> (a purchase's transaction id): an adapter that can
    /// keeps its number beside the key and stores the event before it marks the key sent, so a stop in between sends it
    /// again under the same number and a later call sends nothing. Others take it as <see cref="TrackEvent"/>.
    /// </summary>
    void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey) => TrackEvent(eventName, eventData);

    /// <summary>Revenue counted once per <paramref name="onceKey"/>, as <see cref="TrackEventOnce"/> sends an event.</summary>
    void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey) => TrackRevenue(amount, parameters);

    void PublishEvent(AnalyticsImplementationEvent ev);

    void DestroyAnalyticsData();

    IReadOnlyDictionary<string, object?>? GetTrackingProviderConversionPayload(string implementationId);

    IReadOnlyDictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string implementationId);

    IAnalyticsAdapter? GetImplementationById(string id);
}

/// <summary>When the attribution adapter may run outside a normal build.</summary>
public enum ATTAttributionAdapterRunMode
{
    Normal = 0,
    Off = 1,
    RunOffline = 2,
    RunDisabled = 3,
}

public static class AnalyticsServiceConsts
{
    public const string ContextName = "AnalyticsService";
    public const string KeyEnvironment = "Environment";
    public const string KeyAttributionImplementationId = "AttributionImplementationId";
    public const string KeyATTAttributionRunMode = "ATTAttributionRunMode";

    // The section's keys the adapters read.
    public const string KeyBufferType = "BufferType";
    public const string KeyApplicationId = "ApplicationId";
    public const string KeyApplicationVersion = "ApplicationVersion";
    public const string KeyPayloadExtras = "PayloadExtras";
    public const string KeyRevokeEventPersistence = "RevokeEventPersistence";
    public const string KeyWorkerThreadFpsFrequency = "WorkerThreadFpsFrequency";
    public const string KeyBatchEventCountToSent = "BatchEventCountToSent";
    public const string KeyMaxIterationForPendingEventsOnDestroy = "MaxIterationForPendingEventsOnDestroy";
    public const string KeyMaxBatchEventCooldownInSeconds = "MaxBatchEventCooldownInSeconds";
    public const string KeyPackageHttpConnectionTimeout = "PackageHttpConnectionTimeout";

    /// <summary>Seconds (int) before the SDK's buffer retries a failed upload by itself, and the longest such wait.</summary>
    public const string KeyUploadRetryDelaySeconds = "UploadRetryDelaySeconds";
    public const string KeyUploadRetryMaxDelaySeconds = "UploadRetryMaxDelaySeconds";

    /// <summary>The collector's base address (ending with "/") for the SDK's Production and Sandbox environments.</summary>
    public const string KeyCollectorUrlProduction = "CollectorUrlProduction";
    public const string KeyCollectorUrlSandbox = "CollectorUrlSandbox";

    /// <summary>The key (32 hexadecimal digits) and initialisation vector (32 hexadecimal digits) of every SDK file: a build secret.</summary>
    public const string KeySdkFileKey = "SdkFileKey";
    public const string KeySdkFileIV = "SdkFileIV";
    public const string KeyAppsFlyerDevKey = "AppsFlyerDevKey";
    public const string KeyAppsFlyerAppId = "AppsFlyerAppId";
    public const string KeyAppsFlyerCustomEventTokenMap = "AppsFlyerCustomEventTokenMap";
    public const string KeySkipiOSNotificationRegistration = "SkipiOSNotificationRegistration";

    /// <summary>Device store key of the attribution provider locked for this install.</summary>
    public const string PersistencyTrackingAttributionImplId = "TrackingAttributionImplId";

    /// <summary>The event a persistence adapter's disagreement is tracked as.</summary>
    public const string DataAdapterInconsistencyEvent = "data_adapter_inconsistency";
}
