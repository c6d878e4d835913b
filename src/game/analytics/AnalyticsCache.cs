using System.Text.Json;

namespace Game.Analytics;

/// <summary>
/// The content of "analytics_cache.dat": events held back to be sent later (oldest first), the keys of one-shot events
/// already sent (in the order they were sent) and the whole seconds of non-challenge play while a live-ops event is live.
/// </summary>
public sealed class AnalyticsCache
{
    public const string FileName = "analytics_cache.dat";

    // Members are matched by exact name, as they are written; unknown ones are skipped.
    private static readonly JsonSerializerOptions Options = new();

    public List<CachedAnalytic> CachedAnalytics { get; set; } = [];

    public List<string> OneShotAnalytics { get; set; } = [];

    public int SecondsPlayingEvent { get; set; }

    /// <summary>Compact JSON, members in declaration order, null values as null.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>A member absent from the text keeps its fresh value; a list given as null or with null entries reads as it would have been written.</summary>
    /// <exception cref="JsonException">The text is not JSON, or not one object of this shape.</exception>
    public static AnalyticsCache FromJson(string text)
    {
        var cache = JsonSerializer.Deserialize<AnalyticsCache>(text, Options)
            ?? throw new JsonException("The cache file holds null, not a cache.");
        cache.CachedAnalytics = cache.CachedAnalytics?.Where(e => e is not null).ToList() ?? [];
        foreach (var cached in cache.CachedAnalytics)
        {
            cached.EventName ??= string.Empty;
            cached.EventData ??= [];
        }

        cache.OneShotAnalytics = cache.OneShotAnalytics?.Where(k => k is not null).ToList() ?? [];
        return cache;
    }
}

/// <summary>One held-back event: its name and its parameters exactly as built when it was held back.</summary>
public sealed class CachedAnalytic
{
    public CachedAnalytic()
    {
    }

    public CachedAnalytic(string eventName, OrderedDictionary<string, string?> eventData)
    {
        EventName = eventName;
        EventData = eventData;
    }

    public string EventName { get; set; } = string.Empty;

    public OrderedDictionary<string, string?> EventData { get; set; } = [];
}

/// <summary>One finished start-up step; <see cref="TimeTaken"/> is milliseconds since the task graph began, as decimal text.</summary>
public readonly record struct FunnelHistory(int Step, string Title, string TimeTaken);

/// <summary>The load-funnel event's fields as one value; the load event is built from its signal directly.</summary>
public record struct FunnelEventData
{
    public string Breadcrumbs { get; set; }

    public string History { get; set; }

    public int TimeDelta { get; set; }

    public string SessionInstance { get; set; }

    public string Type { get; set; }

    public int Step { get; set; }

    public string OperatingSystem { get; set; }
}
