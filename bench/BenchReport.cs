/*
 * Prints a benchmark's figures in one culture-independent line format and holds the sampling and
 * percentile arithmetic. Percentile sorts a copy, so the caller's samples keep their order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tumbleberry.Bench;

public sealed class BenchReport(string benchmark, TextWriter output)
{
    public void Figure(string figure, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{benchmark}.{figure}: {value:0.###} {unit}"));

    /// <summary>Times <paramref name="action"/> once per sample after a warm-up and returns the samples in milliseconds.</summary>
    public static double[] SampleMilliseconds(Action action, int warmup, int samples)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var result = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            result[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return result;
    }

    public static double Percentile(double[] samples, double p)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // Nearest rank, with no interpolation: for 1,000 samples p99 is index 989 and the median
        // index 499, the lower of the middle two. There must be at least one sample, since the
        // clamp throws on an empty array.
        var index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static double Median(double[] samples) => Percentile(samples, 50);
}
