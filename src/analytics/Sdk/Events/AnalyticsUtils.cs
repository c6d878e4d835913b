namespace Tarnwell.Analytics;

public static class AnalyticsUtils
{
    /// <summary>The clock's UTC time in whole seconds since the Unix epoch, rounded down.</summary>
    public static long GetTime(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return clock.GetUtcNow().ToUnixTimeSeconds();
    }
}
