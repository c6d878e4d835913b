using System.Globalization;

namespace UiSystem;

/// <summary>
/// Whole seconds written with a time-interval pattern: with "m\:ss", 65 reads 1:05. Components the pattern
/// leaves out are dropped (3600 reads 0:00) and a negative interval is written without its sign.
/// </summary>
public sealed class StringTimerSecondsFormatter(string format) : BaseStringFormatter<int>
{
    private readonly string _format = format ?? throw new ArgumentNullException(nameof(format));

    public override string Format(int value) => TimeSpan.FromSeconds(value).ToString(_format, CultureInfo.InvariantCulture);
}
