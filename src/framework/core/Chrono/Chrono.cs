using System.Globalization;
using System.Runtime.CompilerServices;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Chrono;

public static class DateTimeUtils
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The current UTC time (on the process clock) as whole Unix seconds, rounded down.</summary>
    public static long GetCurrentEpochSeconds() => ProcessClock.Current.GetUtcNow().UtcDateTime.ToEpochSeconds();

    /// <summary>The epoch plus <paramref name="totalSeconds"/>, as UTC.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The result lies outside the date-time range.</exception>
    public static DateTime FromEpochSeconds(long totalSeconds)
    {
        var minSeconds = (DateTime.MinValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
        var maxSeconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
        ArgumentOutOfRangeException.ThrowIfLessThan(totalSeconds, minSeconds);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(totalSeconds, maxSeconds);
        return Epoch.AddTicks(totalSeconds * TimeSpan.TicksPerSecond);
    }
}

public static class DateTimeExtensions
{
    /// <summary>
    /// Whole seconds since the epoch, rounded down (half a second before the epoch is -1). The clock
    /// reading is taken as it is, with no time-zone conversion, so pass UTC values.
    /// </summary>
    public static long ToEpochSeconds(this DateTime datetime)
    {
        var ticks = datetime.Ticks - DateTimeUtils.Epoch.Ticks;
        return Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest) - (rest < 0 ? 1 : 0);
    }
}

/// <summary>
/// A device UTC time stamp that reads onto the server's clock once the process-wide device-to-server
/// offset is known.
/// </summary>
public class TDateTime : SerializableBaseObject
{
    private static readonly Logger Log = Logger.Factory.Create<TDateTime>();

    // Boxed so that readers on other threads see the whole span or none of it.
    private static StrongBox<TimeSpan>? _onlineTimeDifference;

    public TDateTime()
    {
    }

    public TDateTime(DateTime utcNow)
    {
        OriginalUtcValue = utcNow;
    }

    /// <summary>Device clock minus server clock, once measured; positive when the device is ahead.</summary>
    public static TimeSpan? OnlineTimeDifference => Volatile.Read(ref _onlineTimeDifference)?.Value;

    /// <summary>A stamp of the process clock's reading now.</summary>
    public static TDateTime UtcNow => new(ProcessClock.Current.GetUtcNow().UtcDateTime);

    /// <summary>The device clock's UTC reading when the stamp was made.</summary>
    public DateTime OriginalUtcValue { get; set; }

    /// <summary>The stamp on the server's clock, or the device reading while no offset is known.</summary>
    public DateTime UtcValue => OnlineTimeDifference is { } difference ? OriginalUtcValue - difference : OriginalUtcValue;

    public bool IsOnline => OnlineTimeDifference.HasValue;

    /// <summary>Difference of the device readings; the offset does not enter.</summary>
    public TimeSpan Subtract(TDateTime value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return OriginalUtcValue - value.OriginalUtcValue;
    }

    public TDateTime Subtract(TimeSpan value) => new(OriginalUtcValue - value);

    /// <summary>Measures the device-to-server offset from the server time in Unix seconds; replaces an earlier one.</summary>
    public static void SetOnlineTimestamp(long onlineTimestamp)
    {
        var deviceTime = ProcessClock.Current.GetUtcNow().UtcDateTime;
        var serverTime = DateTimeUtils.FromEpochSeconds(onlineTimestamp);
        var difference = deviceTime - serverTime;
        Volatile.Write(ref _onlineTimeDifference, new StrongBox<TimeSpan>(difference));
        Log.Debug(
            "Online Timestamp has been set. ServerTime: " + serverTime.ToString(CultureInfo.InvariantCulture)
            + ", DeviceTime: " + deviceTime.ToString(CultureInfo.InvariantCulture) + ", " + "TimeDifferenceInSeconds: {0}",
            difference.TotalSeconds);
    }

    // Tests only: the offset is otherwise never cleared.
    internal static void ClearOnlineTimestamp() => Volatile.Write(ref _onlineTimeDifference, null);
}

public static class TDateTimeUtils
{
    /// <summary>A stamp read from JSON; unreadable JSON raises the coded JSON parse error.</summary>
    public static TDateTime FromJson(string json)
    {
        var stamp = new TDateTime();
        stamp.FromJson(json);
        return stamp;
    }
}

/// <summary>A replaceable source of the current time.</summary>
public interface IDateTimeProvider
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>A provider that holds the times it was made with, or was given, and does not advance.</summary>
public class DebuggableDateTimeProvider : IDateTimeProvider
{
    public DebuggableDateTimeProvider()
    {
        var now = ProcessClock.Current.GetUtcNow();
        Now = now.LocalDateTime;
        UtcNow = now.UtcDateTime;
    }

    public DateTime Now { get; set; }

    public DateTime UtcNow { get; set; }
}

public interface IEngineTimeWrapper
{
    float GetRealtimeSinceStartup();

    float GetTimeSinceLevelLoad();
}

/// <summary>
/// The engine's running clocks. The engine is one object per world rather than a global, so the
/// wrapper is given that world's time (or, where there is no engine, two readers).
/// </summary>
public class EngineTimeWrapper : IEngineTimeWrapper
{
    private readonly Func<double> _realtimeSinceStartup;
    private readonly Func<double> _timeSinceLevelLoad;

    public EngineTimeWrapper(EngineTime time)
        : this(RealtimeOf(time), () => time.TimeSinceLevelLoad)
    {
    }

    public EngineTimeWrapper(Func<double> realtimeSinceStartup, Func<double> timeSinceLevelLoad)
    {
        ArgumentNullException.ThrowIfNull(realtimeSinceStartup);
        ArgumentNullException.ThrowIfNull(timeSinceLevelLoad);
        this._realtimeSinceStartup = realtimeSinceStartup;
        this._timeSinceLevelLoad = timeSinceLevelLoad;
    }

    public float GetRealtimeSinceStartup() => (float)_realtimeSinceStartup();

    public float GetTimeSinceLevelLoad() => (float)_timeSinceLevelLoad();

    private static Func<double> RealtimeOf(EngineTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return () => time.RealtimeSinceStartup;
    }
}
