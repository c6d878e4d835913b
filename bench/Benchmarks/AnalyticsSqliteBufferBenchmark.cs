/*
 * Measures how fast two analytics buffers get the same events to a collector hosted in this
 * process. Run starts one local services host in a temporary folder, then Measure is called for
 * each kind with its own subfolder and a new engine. Measure queues the events in one go, then
 * runs engine frames until the collector's request count has grown by that number. Both passes
 * share the host and collector, so they must run one after the other.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Threading;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The analytics buffers' throughput: a number of events (10,000 unless "--events N") handed to a fresh buffer at once,
/// stored and uploaded to the loopback collector, frames run as fast as they come. Reports events per second from the
/// first send to the collector's last stored event, for the SQLite buffer (kind 3) and the line buffer (kind 2).
/// </summary>
public sealed class AnalyticsSqliteBufferBenchmark : IBenchmark
{
    private static readonly AnalyticsFileKeys Keys = AnalyticsFileKeys.FromHex("00112233445566778899AABBCCDDEEFF", "0FC6D1207101BA3E6C3D096E4657EA9A");

    private int _events = 10_000;

    public string Name => "analytics-sqlite-buffer";

    public string Measures =>
        "Events per second through a fresh analytics buffer to the loopback collector, from the first send to the collector's last stored event.";

    public string Anchor => "The line buffer (kind 2) against the SQLite buffer (kind 3), on the same events and collector in one run.";

    public string Options => "--events N hands the buffers N events instead of 10,000.";

    /// <summary>
    /// Returns false for a name it doesn't know; a value that is not a whole number makes the parse
    /// throw.
    /// </summary>
    public bool TryOption(string name, string value)
    {
        if (name != "events")
        {
            return false;
        }

        _events = int.Parse(value, CultureInfo.InvariantCulture);
        return true;
    }

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private async Task RunAsync(BenchReport report)
    {
        // The random suffix gives each run an empty folder, so no events stored by an earlier run
        // are found and uploaded.
        var folder = Path.Combine(Path.GetTempPath(), "tb-bench-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder its data lies in.
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = Path.Combine(folder, "services") });
            PackageHttpAdapter.EnsurePackageHttpInitialized();
            var sqlite = Measure(host, Path.Combine(folder, "kind3"), kind: 3);
            var line = Measure(host, Path.Combine(folder, "kind2"), kind: 2);
            report.Figure("events", _events, "events");
            report.Figure("kind3.events-per-second", sqlite, "events/s");
            report.Figure("kind2.events-per-second", line, "events/s");
            report.Figure("kind3-over-kind2", sqlite / line, "x");
        }
        finally
        {
            // Cleanup is best effort: a file still in use, or a folder that was never made, raises
            // an IOException, which must not hide the result or an earlier error.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private double Measure(LocalServicesHost host, string folder, int kind)
    {
        Directory.CreateDirectory(folder);
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 1.0 / 60.0 });
        FrameworkEngine.Use(engine);
        // The global dispatcher is dropped before the buffer is made and again at the end, so one
        // pass does not hand its dispatcher on to the next.
        ThreadDispatcher.ForgetGlobalInstance();
        var config = new TAConfig(true, TimeProvider.System).SetApplicationId("tumbleberrya").SetUserId("bench").SetApplicationVersion("1.2.3");
        config.FileKeys = Keys;
        config.AnalyticsUrlProd = host.CollectorUrl.ToString();
        IBuffer buffer = kind == 3
            ? new BufferThreadedSqlite(TAnalytics.BufferFilename, config, PackageHttpAdapter.Create(config), folder)
            : new BufferAsyncThreadOptimized(TAnalytics.BufferFilename, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), folder);
        buffer.KickQueue();
        // The collector's count carries over between passes, so the target is relative: if it
        // stands at 10,000 after the first pass, the second waits for 20,000.
        var before = host.Collector.ReceivedRequests.Count;
        var target = before + _events;
        var watch = Stopwatch.StartNew();
        // No frame runs during this loop, so the whole backlog is queued before the engine turns,
        // and the clock already covers the time spent in Send.
        for (var n = 1; n <= _events; n++)
        {
            // The event's number is its name, so no two events of a pass are alike.
            var name = n.ToString(CultureInfo.InvariantCulture);
            buffer.Send(new Event
            {
                t = 1_772_443_800,
                u = "bench",
                a = "tumbleberrya",
                e = "c",
                s = new OrderedDictionary<string, string?>(StringComparer.Ordinal) { ["sid"] = "1" },
                d = new OrderedDictionary<string, string?>(StringComparer.Ordinal) { ["ev"] = name },
                p = null,
            });
        }

        var frames = 0;
        while (host.Collector.ReceivedRequests.Count < target)
        {
            engine.RunFrames(1);
            // The clock is looked at only once in 1,000 frames, which keeps the check out of the
            // measured work; events that never arrive end in an exception instead of an endless
            // loop.
            if (++frames % 1000 == 0 && watch.Elapsed > TimeSpan.FromMinutes(30))
            {
                throw new InvalidOperationException($"kind {kind}: only {host.Collector.ReceivedRequests.Count - before} of {_events} events arrived in 30 minutes");
            }

            Thread.Yield();
        }

        // Read before the buffer is torn down, so the teardown does not count against the
        // throughput.
        var seconds = watch.Elapsed.TotalSeconds;
        buffer.DestroyBuffer();
        ThreadDispatcher.ForgetGlobalInstance();
        return _events / seconds;
    }
}
