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
