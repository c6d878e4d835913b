namespace Tarnwell.Framework.Core.Common;

public static class EnumUtils
{
    /// <summary>The value's name (flag names joined by ", ", the number when unnamed), lower-cased on request.</summary>
    public static string? ToString(Enum? value, bool toLower)
    {
        if (value is null)
        {
            return null;
        }

        var text = value.ToString();
        // Names are identifiers sent to services and written to logs: "Info" is "info" in Turkish too.
        return toLower ? text.ToLowerInvariant() : text;
    }

    /// <summary>Parses a name, comma-separated flag names or a number, ignoring case.</summary>
    public static T Parse<T>(string value)
        where T : struct, Enum =>
        Enum.Parse<T>(value, ignoreCase: true);
}
