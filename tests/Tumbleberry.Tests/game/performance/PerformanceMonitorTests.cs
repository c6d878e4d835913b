/*
 * Runs the performance monitor on an engine whose manual frame lasts 1/50 s, so the expected rate
 * is 50 however fast the machine is. The monitor's texts are read once before Initialize and again
 * after three engine seconds of measuring.
 */
using Game.Services;
using Tarnwell.Framework.Core.Performance;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GamePerformance;

public sealed class PerformanceMonitorTests
{
    [Fact]
    public void The_monitor_reads_the_rate_its_own_reporting_service_measures_on_the_engine_and_the_last_twenty_seconds()
    {
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 1 / 50.0 });
        var monitor = new PerformanceMonitorService(engine);
        // Even before Initialize, the average text holds one comma-separated entry for each second
        // of the window.
        Assert.Equal(PerformanceMonitorService.AverageWindowSeconds, monitor.GetAverageFramesPerSecond().Split(',').Length);

        monitor.Initialize();
        engine.RunSeconds(3);

        Assert.NotNull(engine.Scenes.FindObject(PerformanceReportingService.UpdaterObjectName));
        Assert.Equal(50, double.Parse(monitor.GetFramesPerSecond(), System.Globalization.CultureInfo.CurrentCulture), 1);
        var average = monitor.GetAverageFramesPerSecond().Split(',');
        Assert.Equal(PerformanceMonitorService.AverageWindowSeconds, average.Length);
        // The newest second is the last entry.
        Assert.Equal(50, double.Parse(average[^1], System.Globalization.CultureInfo.CurrentCulture), 1);
    }
}
