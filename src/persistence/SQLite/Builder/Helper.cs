using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>
/// How the builder writes aliases, values and the leading operator of a clause. Values only ever enter a
/// statement through <see cref="ApplyLiteral{T}"/>: numbers bare, everything else quoted with its quotes doubled.
/// </summary>
public static partial class Helper
{
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static string? ApplyAsAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression : expression + " AS " + alias;

    public static string? ApplyFieldAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression : alias + "." + expression;

    public static string? ApplyTableAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression : expression + " " + alias;

    /// <summary>The SQL literal of <paramref name="value"/>; a null text is the empty text.</summary>
    /// <exception cref="ArgumentNullException">A null value of any kind but text.</exception>
    /// <exception cref="ArgumentException">NaN or an infinity, which SQLite would read as a column name.</exception>
    public static string ApplyLiteral<T>(T value)
    {
        if (typeof(T) == typeof(string))
        {
            return Quote((string?)(object?)value);
        }

        switch (value)
        {
            case null:
                throw new ArgumentNullException(nameof(value), "A null " + typeof(T).Name + " cannot be written as an SQL literal.");
            case string text:
                return Quote(text);
            case DateTime date:
                return "'" + date.ToString(DateTimeFormat, CultureInfo.InvariantCulture) + "'";
            case bool flag:
                return flag ? "1" : "0";
            case float f when !float.IsFinite(f):
            case double d when !double.IsFinite(d):
                throw new ArgumentException("The number " + value + " cannot be written as an SQL literal.", nameof(value));
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                return ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);
            default:
                return Quote(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
    }

    public static string[] ApplyLiteralList<T>(IEnumerable<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Select(ApplyLiteral).ToArray();
    }

    /// <summary>
    /// The token trimmed, without an upper-case AND or OR that begins it or one of its lines. A line that begins
    /// inside a quoted value or name is part of that value and keeps its words.
    /// </summary>
    public static string LeftLogicalOprTrim(string? token)
    {
        var text = (token ?? string.Empty).Trim();
        var matches = LeadingOperator().Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }

        var kept = new StringBuilder(text.Length);
        var position = 0;
        var quote = '\0';
        foreach (Match match in matches)
        {
            quote = QuoteAfter(text, position, match.Index, quote);
            kept.Append(text, position, match.Index - position);
            position = match.Index;
            if (quote == '\0')
            {
                position += match.Length;
            }
        }

        return kept.Append(text, position, text.Length - position).ToString();
    }

    public static object?[] ToObjectArray<T>(IEnumerable<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Select(v => (object?)v).ToArray();
    }

    private static string Quote(string? text) => "'" + (text ?? string.Empty).Replace("'", "''", StringComparison.Ordinal) + "'";

    // The quote open at `end` after reading from `start` with `open` open: a doubled quote inside stays inside.
    private static char QuoteAfter(string text, int start, int end, char open)
    {
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (open == '\0')
            {
                if (c is '\'' or '"')
                {
                    open = c;
                }
            }
            else if (c == open)
            {
                open = '\0';
            }
        }

        return open;
    }

    [GeneratedRegex(@"^(AND|OR)\s+", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex LeadingOperator();
}
