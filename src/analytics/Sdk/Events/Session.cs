using System.Globalization;

namespace Tarnwell.Analytics;

/// <summary>
/// The SDK's session count. A session opened less than 300 seconds after the last one ended continues it, with its
/// index and start; otherwise the index goes up by one. Index, start and end are kept in the signed store, so the rule
/// holds across restarts. A clock set back before the last end counts as adjacent.
/// </summary>
public sealed class Session
{
    public const long IsNewSessionAfterSecs = 300;
    public const string SessionIndexKey = "lastSessionIndex";
    public const string SessionStartKey = "lastSessionStartTime";
    public const string LastSessionEndTime = "lastSessionEndTime";

    private readonly DictionaryFile _persistence;
    private readonly TimeProvider _clock;
    private readonly long _sessionIndex;
    private readonly long _sessionStart;

    /// <summary>Opens a session, or continues the last one; the store is written at once.</summary>
    public Session(DictionaryFile analyticsStore, TimeProvider clock)
        : this(analyticsStore, clock, open: true)
    {
    }

    private Session(DictionaryFile analyticsStore, TimeProvider clock, bool open)
    {
        ArgumentNullException.ThrowIfNull(analyticsStore);
        ArgumentNullException.ThrowIfNull(clock);
        _persistence = analyticsStore;
        _clock = clock;
        _sessionStart = analyticsStore.GetLong(SessionStartKey, 0);
        var storedIndex = analyticsStore.GetLong(SessionIndexKey, 0);
        if (!open)
        {
            _sessionIndex = storedIndex;
            return;
        }

        if (IsAdjacentSession() && _sessionStart > 0)
        {
            _sessionIndex = storedIndex;
        }
        else
        {
            _sessionIndex = storedIndex + 1;
            _sessionStart = AnalyticsUtils.GetTime(clock);
            analyticsStore.PutData(SessionStartKey, _sessionStart.ToString(CultureInfo.InvariantCulture), false);
        }

        analyticsStore.PutData(SessionIndexKey, _sessionIndex.ToString(CultureInfo.InvariantCulture), true);
    }

    /// <summary>
    /// The last session as the store keeps it, opening nothing and writing nothing: what an event made while no session
    /// is open (after a pause, after the client stopped) is counted in.
    /// </summary>
    public static Session Last(DictionaryFile analyticsStore, TimeProvider clock) => new(analyticsStore, clock, open: false);

    /// <summary>Whether the last session ended less than 300 seconds ago (or, by a clock set back, after now).</summary>
    public bool IsAdjacentSession() =>
        AnalyticsUtils.GetTime(_clock) - _persistence.GetLong(LastSessionEndTime, 0) < IsNewSessionAfterSecs;

    /// <summary>Records now as the session's end and writes the store at once.</summary>
    public void EndSession() =>
        _persistence.PutData(LastSessionEndTime, AnalyticsUtils.GetTime(_clock).ToString(CultureInfo.InvariantCulture), true);

    public long GetIndex() => _sessionIndex;

    /// <summary>Whole seconds since the session started; 0 for a store that never held a start.</summary>
    public long GetSessionTime() => _sessionStart > 0 ? AnalyticsUtils.GetTime(_clock) - _sessionStart : 0;
}
