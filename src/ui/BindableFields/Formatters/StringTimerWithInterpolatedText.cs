using System.Globalization;

namespace UiSystem;

/// <summary>
/// Seconds as "05s" under a minute and as "02m 05s" from a minute on (minutes are not capped at 59), put into a
/// pattern at {0}.
/// </summary>
public sealed class StringTimerWithInterpolatedText(string staticString) : BaseStringFormatter<float>
{
    private readonly string _staticString = staticString ?? throw new ArgumentNullException(nameof(staticString));

    public override string Format(float value)
    {
        var n = (int)value;
        var t = n <= 59
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}s", n % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}m {1:D2}s", n / 60, n % 60);
        return string.Format(CultureInfo.InvariantCulture, _staticString, t);
    }
}
