using System.Globalization;

namespace Game.Analytics;

// How a value is written as an event parameter: invariant texts, and parameters left out when they say nothing.
public sealed partial class InGameAnalyticsService
{
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "True" : "False";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static void AddWhenAboveZero(OrderedDictionary<string, string?> data, string key, int value)
    {
        if (value > 0)
        {
            data[key] = Text(value);
        }
    }

    private static void AddWhenNotEmpty(OrderedDictionary<string, string?> data, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            data[key] = value;
        }
    }
}
