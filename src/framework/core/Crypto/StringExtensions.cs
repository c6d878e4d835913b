using System.Text;
using System.Text.RegularExpressions;

namespace Tarnwell.Framework.Core.Common;

/// <summary>Character-class tests and Base64 forms of text.</summary>
/// <remarks>In the tests "$" also matches just before one final line feed.</remarks>
public static partial class StringExtensions
{
    public static bool IsAlpha(this string input) => Alpha().IsMatch(input);

    public static bool IsAlphaNumeric(this string input) => AlphaNumeric().IsMatch(input);

    public static bool IsAlphaNumericWithUnderscore(this string input) => AlphaNumericWithUnderscore().IsMatch(input);

    /// <summary>Standard Base64, with "=" padding, of the UTF-8 bytes.</summary>
    public static string ToBase64(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>Base64 text in the URL-safe alphabet without padding: "+" to "-", "/" to "_", "=" dropped.</summary>
    public static string Base64ToUrl(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.Replace('+', '-').Replace('/', '_').Replace("=", string.Empty, StringComparison.Ordinal);
    }

    [GeneratedRegex("^[a-zA-Z]+$")]
    private static partial Regex Alpha();

    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex AlphaNumeric();

    [GeneratedRegex("^[a-zA-Z0-9_]+$")]
    private static partial Regex AlphaNumericWithUnderscore();
}
