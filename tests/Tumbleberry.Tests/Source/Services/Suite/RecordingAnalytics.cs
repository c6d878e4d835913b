/*
 * Lets tests see what the code under test reports: events and revenue are appended to in-memory
 * lists in call order. Each dictionary is copied, so later changes by the caller do not alter the
 * record. The service is ready at once, and the rest of the interface does nothing or returns
 * null.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using FrameworkEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>An analytics service that keeps the events it is given.</summary>
internal sealed class RecordingAnalytics : AbstractService, IAnalyticsService
{
    /// <summary>
    /// The empty accessors here and below drop the handlers they are given, so subscribing has no
    /// effect and these events are never raised.
    /// </summary>
    public event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate { add { } remove { } }

    public event Action? OnSessionEnding { add { } remove { } }

    public event Action? OnSessionEnded { add { } remove { } }

    public event Action? OnSessionCreated { add { } remove { } }

    public List<(string Name, Dictionary<string, string?> Data)> Events { get; } = [];

    public List<(int Amount, Dictionary<string, string?> Fields)> Revenue { get; } = [];

    public FrameworkEnvironment Environment => FrameworkEnvironment.Production;

    public bool IsReady() => true;

    public object? CreateServerRevenueEvent(string? implementation, int amount, IDictionary<string, string?>? parameters) => null;

    /// <summary>The key of each revenue counted once per key, in order.</summary>
    public List<string> RevenueOnceKeys { get; } = [];

    /// <summary>Runs as each revenue comes in, before it is kept: a test reads there what was stored by then.</summary>
    public Action? Counting { get; set; }

    public void TrackRevenue(int amount, IDictionary<string, string?>? parameters)
    {
        Counting?.Invoke();
        Revenue.Add((amount, new(parameters ?? new Dictionary<string, string?>())));
    }

    /// <summary>
    /// Repeated keys are not filtered: two calls with one key leave two keys and two revenue
    /// entries, so a test can count the calls. The amount passes through TrackRevenue, so Counting
    /// runs here as well.
    /// </summary>
    public void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey)
    {
        RevenueOnceKeys.Add(onceKey);
        TrackRevenue(amount, parameters);
    }

    /// <summary>
    /// Missing data is kept as an empty dictionary, so a test can read Data without a null check.
    /// </summary>
    public void TrackEvent(string eventName, IDictionary<string, string?>? eventData) => Events.Add((eventName, new(eventData ?? new Dictionary<string, string?>())));

    /// <summary>
    /// Events published this way are discarded and do not appear in Events.
    /// </summary>
    public void PublishEvent(AnalyticsImplementationEvent ev)
    {
    }

    public void DestroyAnalyticsData()
    {
    }

    public IReadOnlyDictionary<string, object?>? GetTrackingProviderConversionPayload(string implementationId) => null;

    public IReadOnlyDictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string implementationId) => null;

    public IAnalyticsAdapter? GetImplementationById(string id) => null;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
