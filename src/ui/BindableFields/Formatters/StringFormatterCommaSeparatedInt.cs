using System.Globalization;

namespace UiSystem;

/// <summary>Digits grouped by three with ",", whatever the device's culture: 1234567 reads 1,234,567.</summary>
public sealed class StringFormatterCommaSeparatedInt : BaseStringFormatter<int>
{
    public override string Format(int value) => Grouped(value);

    internal static string Grouped(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
