/*
 * Stands in for a real analytics adapter by writing a log line for each request and sending
 * nothing. Start marks it ready without reading any configuration, so it has no order of setup to
 * keep.
 */
using System.Globalization;

namespace Tarnwell.Framework.Analytics;

/// <summary>An adapter that only logs what it is asked; it never fails its start.</summary>
public sealed class MockAnalyticsAdapter : AbstractAnalyticsAdapter
{
    // Kept and never raised: the mock has no sessions.
    public override event Action? OnSessionEnding;

    public override event Action? OnSessionEnded;

    public override event Action? OnSessionCreated;

    public override void Start()
    {
        // Set without a condition, unlike TarnAnalyticsAdapter, whose readiness depends on its
        // settings.
        _isReady = true;
        _logger.Debug("Mock Analytics starting");
    }

    public override void TrackRevenue(int amount, IDictionary<string, string?>? parameters) =>
        _logger.Debug("Tracking Revenue: " + amount.ToString(CultureInfo.InvariantCulture));

    public override void TrackEvent(string eventName, IDictionary<string, string?>? eventData) => _logger.Debug("Tracking Event: " + eventName);

    public override object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters)
    {
        _logger.Debug("Creating Server Revenue Event: " + amount.ToString(CultureInfo.InvariantCulture));
        // No event is built, so callers have to accept null here.
        return null;
    }

    /// <summary>
    /// The delegate is neither kept nor invoked; only the key reaches the log.
    /// </summary>
    public override void AddConfigFromContext(string key, Func<string?> data) => _logger.Debug("Adding config from context: " + key);

    public override void RemoveConfigFromContext(string key) => _logger.Debug("Removing config from context: " + key);

    public override void DestroyAnalyticsData() => _logger.Debug("Destroy Analytics Data called...");

    public override void Enable(bool isEnabled) => _logger.Debug("Enable called with parameter: " + isEnabled);

    public override void Destroy() => _logger.Debug("Mock Analytics destroying");

    public override string GetImplementationId() => AnalyticsImplementationIds.Mock;

    /// <summary>
    /// An event without handlers is null and counts as 0; two handlers on OnSessionEnding and one
    /// on OnSessionCreated give 3.
    /// </summary>
    internal int SessionHandlerCount =>
        (OnSessionEnding?.GetInvocationList().Length ?? 0) + (OnSessionEnded?.GetInvocationList().Length ?? 0)
        + (OnSessionCreated?.GetInvocationList().Length ?? 0);
}
