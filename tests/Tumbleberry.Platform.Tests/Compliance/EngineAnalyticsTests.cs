/*
 * Checks that the analytics switches belong to the engine, so repeated lookups give the same
 * object, and that calls on it leave a readable log.
 */
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Compliance;

public sealed class EngineAnalyticsTests
{
    [Fact]
    public void Each_engine_has_one_record_of_switches_that_starts_all_on_and_keeps_every_change_in_order()
    {
        using var engine = new GameEngine();
        var analytics = EngineAnalytics.Of(engine);
        Assert.Same(analytics, EngineAnalytics.Of(engine));
        // The last value is the exception: limiting user tracking starts off.
        Assert.Equal((true, true, true, true, false), (analytics.InitializeOnStartup, analytics.Enabled, analytics.DeviceStatsEnabled, analytics.PerformanceReportingEnabled, analytics.LimitUserTracking));

        analytics.SetInitializeOnStartup(false);
        analytics.SetLimitUserTracking(true);
        analytics.ResumeInitialization();
        analytics.SetEnabled(false);

        // Setters log name and value, while resuming logs its bare name and also raises a counter.
        Assert.Equal(["InitializeOnStartup=False", "LimitUserTracking=True", "ResumeInitialization", "Enabled=False"], analytics.Changes);
        Assert.Equal(1, analytics.InitializationResumed);
    }
}
