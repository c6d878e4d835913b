/*
 * Times two calls of the platform, firing a signal and resolving a singleton, by running each in a
 * loop of two million. Run builds the bus and the container, then hands each loop to Measure,
 * which divides a whole loop's time and allocation by the iteration count. A shared Sink receives
 * the signals, and its total shows afterwards that the handlers ran.
 */
using System.Diagnostics;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>Cost of firing a signal to ten subscribers, and of resolving a bound singleton.</summary>
public sealed class SignalsBenchmark : IBenchmark
{
    private const int Subscribers = 10;
    private const int Iterations = 2_000_000;
    private const int Samples = 7;

    public string Name => "signals";

    public string Measures =>
        "Firing a signal to ten subscribers, and resolving a bound singleton from the container.";

    public string Anchor => "None: absolute time per call and bytes allocated.";

    public void Run(BenchReport report)
    {
        var bus = new SignalBus();
        bus.Declare<PointsScored>();
        var sink = new Sink();
        for (var i = 0; i < Subscribers; i++)
        {
            // The same handler is registered ten times on one sink, so a fire that reaches all of
            // them adds 10 to Total.
            bus.Subscribe<PointsScored>(sink.Add);
        }

        var signal = new PointsScored(1, 2f);
        var fire = Measure(() =>
        {
            for (var i = 0; i < Iterations; i++)
            {
                bus.Fire(signal);
            }
        });

        var container = new DependencyContainer();
        container.Single<Sink>().ExposeSelf();
        // Resolved once before timing, so a singleton built on first use is not built inside a
        // sample.
        container.Resolve<Sink>();
        object? last = null;
        var resolve = Measure(() =>
        {
            for (var i = 0; i < Iterations; i++)
            {
                last = container.Resolve<Sink>();
            }
        });
        // Keeps the last resolved object in use, so the results are not plainly dead to the JIT.
        GC.KeepAlive(last);

        if (sink.Total == 0)
        {
            throw new InvalidOperationException("the subscribers never ran");
        }

        report.Figure("fire-10-subscribers", fire.Nanoseconds, "ns");
        report.Figure("fire-allocated", fire.Bytes, "bytes");
        report.Figure("resolve-singleton", resolve.Nanoseconds, "ns");
    }

    /// <summary>
    /// The loop must make exactly Iterations calls on the calling thread, since the divisor is
    /// fixed and the allocation counter is per thread.
    /// </summary>
    private static (double Nanoseconds, double Bytes) Measure(Action loop)
    {
        // An unrecorded run first, so that JIT work and first-use costs stay mostly out of the
        // samples.
        loop();
        var times = new double[Samples];
        var bytes = new double[Samples];
        for (var s = 0; s < Samples; s++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            loop();
            var elapsed = Stopwatch.GetElapsedTime(start);
            // The cast keeps fractions: 1,000,000 bytes over a loop give 0.5 per call, not 0.
            bytes[s] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Iterations;
            times[s] = elapsed.TotalNanoseconds / Iterations;
        }

        return (BenchReport.Median(times), BenchReport.Median(bytes));
    }

    private readonly record struct PointsScored(int Points, float X);

    private sealed class Sink
    {
        public long Total { get; private set; }

        public void Add(PointsScored signal) => Total += signal.Points;
    }
}
