namespace Tarnwell.Framework.Analytics;

/// <summary>One analytics or attribution backend behind the analytics service, found by its implementation id.</summary>
public interface IAnalyticsAdapter
{
    event Action? OnSessionEnding;

    event Action? OnSessionEnded;

    event Action? OnSessionCreated;

    void SetService(IAnalyticsService newService);

    IAnalyticsService? GetService();

    /// <summary>A backend-specific revenue record, or null.</summary>
    object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters);

    /// <param name="amount">Hundredths of the currency unit.</param>
    void TrackRevenue(int amount, IDictionary<string, string?>? parameters);

    void TrackEvent(string eventName, IDictionary<string, string?>? eventData);

    /// <summary>See <see cref="IAnalyticsService.TrackEventOnce"/>.</summary>
    void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey);

    /// <summary>See <see cref="IAnalyticsService.TrackRevenueOnce"/>.</summary>
    void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey);

    /// <summary>Adds or replaces a value the backend attaches to every event.</summary>
    void AddConfigFromContext(string key, Func<string?> data);

    void RemoveConfigFromContext(string key);

    void Start();

    void Awake();

    void Destroy();

    /// <summary>The adapter's settings were valid at <see cref="Start"/>.</summary>
    bool IsReady();

    string GetImplementationId();

    /// <summary>Deletes everything the backend stored on the device.</summary>
    void DestroyAnalyticsData();

    /// <summary>The adapter may run whatever the tracking-authorisation decision is.</summary>
    bool IsFullyiOS14Compliant();

    void Enable(bool isEnabled);

    /// <summary>Called once the service is ready, or for a late adapter right after its successful start.</summary>
    void OnServiceReady();
}

/// <summary>How a context reader treats a missing or mistyped setting.</summary>
[Flags]
public enum ConfigOptions
{
    None = 0,
    Required = 1,
    Nullable = 2,
}

/// <summary>The implementation ids the service knows adapters by.</summary>
public static class AnalyticsImplementationIds
{
    public const string TarnAnalytics = "TarnAnalytics";
    public const string AppsFlyer = "AppsFlyer";
    public const string Mock = "Mock";
}
