namespace Tarnwell.Framework.Analytics;

/// <summary>The kinds of implementation event.</summary>
public static class EventTypes
{
    public const string TrackEvent = "TrackEvent";
    public const string TrackingProviderAttribution = "TrackingProviderAttribution";
    public const string TrackingProviderConversion = "TrackingProviderConversion";
    public const string TrackingProviderAppOpenAttribution = "TrackingProviderAppOpenAttribution";
    public const string AdjustSKANConversionValueUpdate = "AdjustSKANConversionValueUpdate";
}

/// <summary>A message from the attribution side to the adapters, carried by the analytics service.</summary>
public class AnalyticsImplementationEvent
{
    public AnalyticsImplementationEvent(string type, object? data)
        : this(string.Empty, type, data)
    {
    }

    public AnalyticsImplementationEvent(string implementationId, string type, object? data)
    {
        ImplementationId = implementationId;
        Type = type;
        Data = data;
    }

    public string ImplementationId { get; }

    public string Type { get; }

    public object? Data { get; }
}

/// <summary>Asks the adapters to track an event, at most once per install when <see cref="OnlyOnce"/>.</summary>
public sealed class TrackEventRequest(string implementationId, string analyticsEventName, IReadOnlyDictionary<string, string?> parameters, bool onlyOnce)
    : AnalyticsImplementationEvent(implementationId, EventTypes.TrackEvent, null)
{
    public string EventName { get; } = analyticsEventName;

    public IReadOnlyDictionary<string, string?> Parameters { get; } = parameters;

    public bool OnlyOnce { get; } = onlyOnce;
}

/// <summary>The attribution provider's own id of this install.</summary>
public sealed class TrackingProviderAttributionEvent(string implementationId, string advertisingId)
    : AnalyticsImplementationEvent(implementationId, EventTypes.TrackingProviderAttribution, null)
{
    public string AdvertisingId { get; } = advertisingId;
}

/// <summary>The provider's install conversion data.</summary>
public sealed class TrackingProviderConversionEvent(string implementationId, IReadOnlyDictionary<string, object?> payload)
    : AnalyticsImplementationEvent(implementationId, EventTypes.TrackingProviderConversion, null)
{
    public IReadOnlyDictionary<string, object?> Payload { get; } = payload;
}

/// <summary>The provider's app-open attribution data.</summary>
public sealed class TrackingProviderAppOpenAttributionEvent(string implementationId, IReadOnlyDictionary<string, object?> payload)
    : AnalyticsImplementationEvent(implementationId, EventTypes.TrackingProviderAppOpenAttribution, null)
{
    public IReadOnlyDictionary<string, object?> Payload { get; } = payload;
}
