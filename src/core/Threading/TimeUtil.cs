/*
 * Gives the current UTC time and converts between DateTime and Unix seconds or milliseconds. Clock
 * reads go through CurrentDateTime, which asks for the override first, so setting
 * OverrideDateTimeUtc also moves CurrentTime and the current timestamps. Conversions that pass
 * their limits report it through Preconditions and answer a bound instead of throwing. Separate
 * locks guard the override and the start time.
 */
using Corvane.Core.ErrorHandling;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Threading;

/// <summary>The kit's clock (the process clock) and its Unix epoch conversions. An override, when set, replaces the clock.</summary>
public static class TimeUtil
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly object OverrideLock = new();
    private static readonly object StartLock = new();
    /// <summary>
    /// DateTime.MinValue and MaxValue have an unspecified kind; marking them as UTC keeps
    /// out-of-range answers the same kind as Epoch + span.
    /// </summary>
    private static readonly DateTime MinUtc = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    private static readonly DateTime MaxUtc = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
    private static DateTime? _overrideDateTimeUtc;
    private static DateTime? _startTime;

    public static DateTime? OverrideDateTimeUtc
    {
        get
        {
            lock (OverrideLock)
            {
                return _overrideDateTimeUtc;
            }
        }

        set
        {
            lock (OverrideLock)
            {
                _overrideDateTimeUtc = value;
            }
        }
    }

    /// <summary>Seconds since the first read of this property.</summary>
    public static float CurrentTime
    {
        get
        {
            DateTime start;
            lock (StartLock)
            {
                // The start is kept from the first read, override included, so a later override
                // set before it makes CurrentTime negative.
                _startTime ??= CurrentDateTime();
                start = _startTime.Value;
            }

            return (float)(CurrentDateTime() - start).TotalSeconds;
        }
    }

    public static DateTime CurrentDateTime() => OverrideDateTimeUtc ?? ProcessClock.Current.GetUtcNow().UtcDateTime;

    public static long CurrentTimestamp() => DateTimeToTimestamp(CurrentDateTime());

    public static double CurrentTimestampDouble() => DateTimeToTimestampDouble(CurrentDateTime());

    public static long CurrentTimeStampInMilliseconds() => DateTimeToMillisecondsTimeStampAsLong(CurrentDateTime());

    /// <summary>
    /// ToUniversalTime takes a date of unspecified kind as local time, so such a date shifts by the
    /// machine's offset.
    /// </summary>
    public static double DateTimeToTimestampDouble(DateTime date) => (date.ToUniversalTime() - Epoch).TotalSeconds;

    /// <summary>
    /// The fraction is cut toward zero: 1.9 gives 1 and -0.5 gives 0.
    /// </summary>
    public static long DateTimeToTimestamp(DateTime date) => ToLong(DateTimeToTimestampDouble(date), "double timestamp range");

    public static double DateTimeToMillisecondsTimestamp(DateTime date) => (date.ToUniversalTime() - Epoch).TotalMilliseconds;

    public static long DateTimeToMillisecondsTimeStampAsLong(DateTime date) =>
        ToLong(DateTimeToMillisecondsTimestamp(date), "double timestamp range");

    /// <summary>
    /// Multiplying by a double keeps large second counts from wrapping before the range checks see
    /// them.
    /// </summary>
    public static DateTime TimestampToDateTime(long seconds) => MillisecondsTimestampToDateTime(seconds * 1000.0);

    public static DateTime TimestampToDateTime(double seconds) => MillisecondsTimestampToDateTime(seconds * 1000.0);

    public static DateTime MillisecondsTimestampToDateTime(double ms)
    {
        // FromMilliseconds throws outside the TimeSpan range, so both ends are checked first.
        // Not-a-number fails this comparison and gives MinUtc.
        if (!Preconditions.True(ms > TimeSpan.MinValue.TotalMilliseconds, "timestamp min ms"))
        {
            return MinUtc;
        }

        if (!Preconditions.True(ms < TimeSpan.MaxValue.TotalMilliseconds, "timestamp max ms"))
        {
            return MaxUtc;
        }

        var span = TimeSpan.FromMilliseconds(ms);
        // A TimeSpan reaches about 29,000 years, but DateTime ends with year 9999, so a valid span
        // can still be too long to add.
        if (!Preconditions.True(span.Ticks <= (MaxUtc - Epoch).Ticks, "timestamp max ticks"))
        {
            return MaxUtc;
        }

        // Adding a span that reaches before the first instant would throw instead of answering.
        if (!Preconditions.True(span.Ticks >= (MinUtc - Epoch).Ticks, "timestamp min ticks"))
        {
            return MinUtc;
        }

        return Epoch + span;
    }

    // Out-of-range (and not-a-number) values give the nearest end of the 64-bit range.
    private static long ToLong(double value, string message)
    {
        // As a double, long.MaxValue rounds up to 2^63, which no long can hold; hence the strict
        // upper comparison.
        if (Preconditions.True(value >= long.MinValue && value < long.MaxValue, message))
        {
            return (long)value;
        }

        return value > 0 ? long.MaxValue : long.MinValue;
    }
}
