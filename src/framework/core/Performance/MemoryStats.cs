using System.Globalization;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Performance;

/// <summary>The device's memory figures in bytes, read as megabytes.</summary>
public readonly record struct MemoryStats(long AppMemoryBytes, long FreeMemoryBytes, long UsedMemoryBytes, long ThresholdBytes, bool LowMemory)
{
    private const string MemInfoPath = "/proc/meminfo";
    private static readonly Logger Log = Logger.Factory.Create<MemoryStats>();

    public float AppMemory => Megabytes(AppMemoryBytes);

    public float FreeMemory => Megabytes(FreeMemoryBytes);

    public float UsedSystemMemory => Megabytes(UsedMemoryBytes);

    public float AndroidThresholdMemory => Megabytes(ThresholdBytes);

    public bool AndroidLowMemory => LowMemory;

    /// <summary>
    /// The desktop's figures: the process's working set for app memory, the system's available and total memory from
    /// "/proc/meminfo" where there is one (else the runtime's view of the machine), and the runtime's high-load mark as
    /// the threshold. Never throws: a failure gives zeros.
    /// </summary>
    /// <param name="flag">Reads the process's own memory; without it app memory is 0.</param>
    public static MemoryStats Read(bool flag)
    {
        try
        {
            var appMemory = 0L;
            if (flag)
            {
                using var process = System.Diagnostics.Process.GetCurrentProcess();
                appMemory = process.WorkingSet64;
            }

            var gc = GC.GetGCMemoryInfo();
            var (total, available) = ReadMemInfo() ?? (gc.TotalAvailableMemoryBytes, gc.TotalAvailableMemoryBytes - gc.MemoryLoadBytes);
            var threshold = gc.HighMemoryLoadThresholdBytes;
            return new MemoryStats(appMemory, available, total - available, threshold, total - available >= threshold && threshold > 0);
        }
        catch (Exception e)
        {
            Log.Error("Exception while reading memory stats: " + e.Message);
            return default;
        }
    }

    internal static (long Total, long Available)? ParseMemInfo(IEnumerable<string> lines)
    {
        long? total = null;
        long? available = null;
        foreach (var line in lines)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes))
            {
                continue;
            }

            switch (parts[0])
            {
                case "MemTotal:":
                    total = kilobytes * 1024L;
                    break;
                case "MemAvailable:":
                    available = kilobytes * 1024L;
                    break;
            }
        }

        return total is { } t && available is { } a ? (t, a) : null;
    }

    private static (long Total, long Available)? ReadMemInfo() =>
        System.IO.File.Exists(MemInfoPath) ? ParseMemInfo(System.IO.File.ReadLines(MemInfoPath)) : null;

    private static float Megabytes(long bytes) => (float)(bytes / 1024.0 / 1024.0);
}

/// <summary>The memory figures as the analytics payload's five entries.</summary>
public sealed class MemoryPerformanceReportingModule : APerformanceReportingModule
{
    public const string AppMemoryKey = "app_memory";
    public const string FreeMemoryKey = "free_memory";
    public const string UsedSystemMemoryKey = "used_system_memory";
    public const string MemoryThresholdKey = "memory_threshold";
    public const string IsMemoryLowKey = "is_memory_low";

    public IDictionary<string, string> GetValue() => ToPayload(MemoryStats.Read(true));

    internal static Dictionary<string, string> ToPayload(MemoryStats stats) => new(StringComparer.Ordinal)
    {
        [AppMemoryKey] = stats.AppMemory.ToString(CultureInfo.CurrentCulture),
        [FreeMemoryKey] = stats.FreeMemory.ToString(CultureInfo.CurrentCulture),
        [UsedSystemMemoryKey] = stats.UsedSystemMemory.ToString(CultureInfo.CurrentCulture),
        [MemoryThresholdKey] = stats.AndroidThresholdMemory.ToString(CultureInfo.CurrentCulture),
        [IsMemoryLowKey] = stats.AndroidLowMemory ? "True" : "False",
    };

    public override void Destroy()
    {
    }
}
