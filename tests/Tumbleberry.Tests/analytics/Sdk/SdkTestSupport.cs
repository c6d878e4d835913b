using Tarnwell.Analytics;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>A clock a test sets by hand, in a time zone of its choosing.</summary>
internal sealed class SdkClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 30, 0, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; } = now;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public long Seconds => Now.ToUnixTimeSeconds();

    public SdkClock()
        : this(Start)
    {
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(long seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>A fixed zone of the given offset, without daylight saving.</summary>
    public static TimeZoneInfo Zone(TimeSpan offset) => TimeZoneInfo.CreateCustomTimeZone("Test" + offset, offset, "Test", "Test");
}

/// <summary>Fixed device facts, so golden texts do not depend on the machine.</summary>
internal sealed class FixedSystemInfo : ISystemInfo
{
    public string DeviceModel => "Pixel Test";

    public string OperatingSystem => "Android OS 14 / API-34";
}

internal static class SdkKeys
{
    public const string Key = "00112233445566778899AABBCCDDEEFF";
    public const string IV = "0F0E0D0C0B0A09080706050403020100";

    public static readonly AnalyticsFileKeys Test = AnalyticsFileKeys.FromHex(Key, IV);

    public static readonly AnalyticsFileKeys Other = AnalyticsFileKeys.FromHex("FFEEDDCCBBAA99887766554433221100", IV);
}

/// <summary>The analytics child process, killed outright (SIGKILL) at a line it says: no quit, no destroy, nothing written on the way out.</summary>
internal static class AnalyticsChildRun
{
    /// <summary>Runs the child with <paramref name="arguments"/> until a line it says meets <paramref name="killAt"/>, kills it; every line it said.</summary>
    public static async Task<List<string>> UntilThenKill(IEnumerable<string> arguments, Func<string, bool> killAt)
    {
        var child = System.IO.Path.Combine(AppContext.BaseDirectory, "Tumbleberry.AnalyticsChild.dll");
        using var process = new System.Diagnostics.Process
        {
            StartInfo = new System.Diagnostics.ProcessStartInfo("dotnet", [child, .. arguments])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        var said = new List<string>();
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (said)
            {
                said.Add(e.Data);
            }

            if (killAt(e.Data))
            {
                reached.TrySetResult();
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await reached.Task.WaitAsync(TimeSpan.FromMinutes(1));
        process.Kill();
        await process.WaitForExitAsync();
        lock (said)
        {
            return [.. said];
        }
    }

    /// <summary>The highest number the child said after <paramref name="word"/> ("stored 12"), or 0.</summary>
    public static int Last(List<string> said, string word) =>
        said.Where(l => l.StartsWith(word + " ", StringComparison.Ordinal))
            .Select(l => int.Parse(l[(word.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
}
