/*
 * Stands in for a real analytics adapter and records what it is asked, so a test can check order
 * and arguments. Calls go to Journal as text, tracked events are also kept with their data, and
 * adapters given the same journal list show their calls interleaved. Constructor flags decide what
 * it reports about readiness and iOS 14 compliance. ReadSetting and ReadFlag open the base class's
 * context lookups to tests.
 */
using Tarnwell.Framework.Analytics;

namespace Tumbleberry.Tests.Analytics;

/// <summary>An adapter that keeps what it is asked, in one list shared by the adapters of a test as "id: call".</summary>
internal sealed class RecordingAdapter(string id, List<string>? journal = null, bool ready = true, bool compliant = false) : AbstractAnalyticsAdapter
{
    public override event Action? OnSessionEnding;

    public override event Action? OnSessionEnded;

    public override event Action? OnSessionCreated;

    public List<string> Journal { get; } = journal ?? [];

    /// <summary>
    /// Holds the dictionary it was given, not a copy, so later changes by the caller show here.
    /// </summary>
    public List<(string Name, IDictionary<string, string?>? Data)> Events { get; } = [];

    public bool Started { get; private set; }

    /// <summary>
    /// Stays null until Enable is called, which tells "not asked" from "disabled".
    /// </summary>
    public bool? Enabled { get; private set; }

    /// <summary>
    /// An event without handlers counts as zero; one handler on each of the three gives 3.
    /// </summary>
    public int SessionHandlers => (OnSessionEnding?.GetInvocationList().Length ?? 0) + (OnSessionEnded?.GetInvocationList().Length ?? 0)
        + (OnSessionCreated?.GetInvocationList().Length ?? 0);

    public override void Awake() => Journal.Add(id + ": Awake");

    public override void Start()
    {
        Started = true;
        // With ready as false, the adapter has started but does not become ready.
        _isReady = ready;
        Journal.Add(id + ": Start");
    }

    public override void OnServiceReady() => Journal.Add(id + ": OnServiceReady");

    public override void Destroy() => Journal.Add(id + ": Destroy");

    public override object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters) => id + ":" + amount;

    public override void TrackRevenue(int amount, IDictionary<string, string?>? parameters) => Journal.Add(id + ": TrackRevenue " + amount);

    public override void TrackEvent(string eventName, IDictionary<string, string?>? eventData)
    {
        Events.Add((eventName, eventData));
        Journal.Add(id + ": TrackEvent " + eventName);
    }

    /// <summary>The events sent once per key, as their name and key, in order; each is in <see cref="Events"/> too.</summary>
    public List<(string Name, string Key)> OnceKeys { get; } = [];

    /// <summary>
    /// Does not filter repeats: the same key sent twice is recorded twice, so a test sees what the
    /// caller really sent.
    /// </summary>
    public override void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey)
    {
        OnceKeys.Add((eventName, onceKey));
        TrackEvent(eventName, eventData);
    }

    /// <summary>
    /// Calls the function at once, so the journal shows the value as of this moment.
    /// </summary>
    public override void AddConfigFromContext(string key, Func<string?> data) => Journal.Add(id + ": AddConfig " + key + "=" + data());

    public override void RemoveConfigFromContext(string key) => Journal.Add(id + ": RemoveConfig " + key);

    public override string GetImplementationId() => id;

    public override void DestroyAnalyticsData() => Journal.Add(id + ": DestroyAnalyticsData");

    public override void Enable(bool isEnabled)
    {
        Enabled = isEnabled;
        Journal.Add(id + ": Enable " + isEnabled);
    }

    public override bool IsFullyiOS14Compliant() => compliant;

    public bool ReadSetting(string key, ConfigOptions options, out string? value)
    {
        // Preset so a test can tell whether the lookup wrote a value; the true in ReadFlag serves
        // the same end.
        value = "unchanged";
        return SetConfigFromContext(ref value, key, options);
    }

    public bool ReadFlag(string key, ConfigOptions options, out bool? value)
    {
        value = true;
        return SetConfigBoolFromContext(ref value, key, options);
    }
}
