/*
 * Converts values to and from text and between basic types without depending on the machine's
 * culture. ConvertInvariant wraps the platform's throwing conversions, while StringUtil adds
 * parsing that answers false or a default instead. Text written by ToStringInvariant comes from
 * ConvertInvariant, so both classes use the same separators. CultureUtil and AssertionException
 * are small and stand apart from that path.
 */
using System.Globalization;

namespace Corvane.Core.Util;

/// <summary>The platform's conversions, always in the invariant culture. Failures are the platform's exceptions.</summary>
public static class ConvertInvariant
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Throughout the object overloads, null converts to the type's default, here false, and does
    /// not throw; callers that must notice null have to test for it first.
    /// </summary>
    public static bool ToBoolean(object? value) => Convert.ToBoolean(value, Invariant);

    /// <summary>
    /// Range is checked: 300 throws OverflowException instead of wrapping to 44.
    /// </summary>
    public static byte ToByte(object? value) => Convert.ToByte(value, Invariant);

    /// <summary>
    /// Text must be exactly one character long; longer or empty text throws FormatException.
    /// </summary>
    public static char ToChar(object? value) => Convert.ToChar(value, Invariant);

    /// <summary>
    /// Invariant text puts the month first, so "03/04/2024" is the fourth of March. Numbers do not
    /// convert and throw InvalidCastException.
    /// </summary>
    public static DateTime ToDateTime(object? value) => Convert.ToDateTime(value, Invariant);

    public static decimal ToDecimal(object? value) => Convert.ToDecimal(value, Invariant);

    /// <summary>
    /// A comma in text is a group separator, not a decimal one, so "1,5" reads as 15.
    /// </summary>
    public static double ToDouble(object? value) => Convert.ToDouble(value, Invariant);

    public static short ToInt16(object? value) => Convert.ToInt16(value, Invariant);

    /// <summary>
    /// Text may hold only an integer with optional sign and surrounding spaces: "1,000" throws
    /// here, although StringUtil's integer parsing accepts it.
    /// </summary>
    public static int ToInt32(object? value) => Convert.ToInt32(value, Invariant);

    public static long ToInt64(object? value) => Convert.ToInt64(value, Invariant);

    public static sbyte ToSByte(object? value) => Convert.ToSByte(value, Invariant);

    public static float ToSingle(object? value) => Convert.ToSingle(value, Invariant);

    public static ushort ToUInt16(object? value) => Convert.ToUInt16(value, Invariant);

    public static uint ToUInt32(object? value) => Convert.ToUInt32(value, Invariant);

    public static ulong ToUInt64(object? value) => Convert.ToUInt64(value, Invariant);

    /// <summary>
    /// Null gives empty text. Values that can format themselves receive the invariant culture;
    /// others use their own ToString.
    /// </summary>
    public static string ToString(object? value) => Convert.ToString(value, Invariant) ?? string.Empty;

    /// <summary>
    /// The typed overloads spare basic values the boxing that the object overload needs. Booleans
    /// come out as "True" and "False", with a capital.
    /// </summary>
    public static string ToString(bool value) => Convert.ToString(value, Invariant);

    public static string ToString(byte value) => Convert.ToString(value, Invariant);

    public static string ToString(char value) => Convert.ToString(value, Invariant);

    /// <summary>
    /// The invariant general format stops at whole seconds and omits the kind, so reading the text
    /// back does not restore the exact value.
    /// </summary>
    public static string ToString(DateTime value) => Convert.ToString(value, Invariant);

    public static string ToString(decimal value) => Convert.ToString(value, Invariant);

    public static string ToString(double value) => Convert.ToString(value, Invariant);

    public static string ToString(short value) => Convert.ToString(value, Invariant);

    public static string ToString(int value) => Convert.ToString(value, Invariant);

    public static string ToString(long value) => Convert.ToString(value, Invariant);

    public static string ToString(sbyte value) => Convert.ToString(value, Invariant);

    public static string ToString(float value) => Convert.ToString(value, Invariant);

    public static string ToString(ushort value) => Convert.ToString(value, Invariant);

    public static string ToString(uint value) => Convert.ToString(value, Invariant);

    public static string ToString(ulong value) => Convert.ToString(value, Invariant);
}

/// <summary>Invariant text of values, and parsing that ignores the process culture.</summary>
public static class StringUtil
{
    /// <summary>
    /// Float allows an exponent, which also applies to decimals parsed here: "1e3" gives 1000,
    /// while ConvertInvariant.ToDecimal refuses that text.
    /// </summary>
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    /// <summary>
    /// Group separators are accepted but a decimal point is not: "1,000" gives 1000 and "1.0"
    /// fails.
    /// </summary>
    private const NumberStyles IntegerStyle = NumberStyles.Integer | NumberStyles.AllowThousands;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string ToStringInvariant(object? value) => ConvertInvariant.ToString(value);

    /// <summary>
    /// In this family null or malformed text gives false and a zero result, so the result means
    /// something only when true is returned.
    /// </summary>
    public static bool TryParseInvariant(string? s, out double result) => double.TryParse(s, FloatStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out float result) => float.TryParse(s, FloatStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out decimal result) => decimal.TryParse(s, FloatStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out sbyte result) => sbyte.TryParse(s, IntegerStyle, Invariant, out result);

    /// <summary>
    /// Text outside the target's range, such as "256" or "-1" for a byte, also gives false.
    /// </summary>
    public static bool TryParseInvariant(string? s, out byte result) => byte.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out short result) => short.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out ushort result) => ushort.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out int result) => int.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out uint result) => uint.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out long result) => long.TryParse(s, IntegerStyle, Invariant, out result);

    public static bool TryParseInvariant(string? s, out ulong result) => ulong.TryParse(s, IntegerStyle, Invariant, out result);

    /// <summary>
    /// The default also hides failures: with the default of 0, "0" and "abc" give the same answer.
    /// Use TryParseInvariant to tell them apart.
    /// </summary>
    public static int ParseInt(string? s, int defaultValue = 0) => TryParseInvariant(s, out int value) ? value : defaultValue;

    public static float ParseFloat(string? s, float defaultValue = 0f) => TryParseInvariant(s, out float value) ? value : defaultValue;

    /// <summary>
    /// Only true and false are understood, in any letter case; "1" and "yes" give the default.
    /// </summary>
    public static bool ParseBool(string? s, bool defaultValue = false) => bool.TryParse(s, out var value) ? value : defaultValue;
}

/// <summary>The platform's culture for a language code; an unknown code is the platform's exception.</summary>
public static class CultureUtil
{
    /// <summary>
    /// The platform shares cached, read-only instances here, so a caller that wants to change a
    /// format must clone the culture first.
    /// </summary>
    public static CultureInfo GetCultureInfo(string languageCode) => CultureInfo.GetCultureInfo(languageCode);
}

/// <summary>The kit's exception for a failed assertion: nothing but its message.</summary>
public sealed class AssertionException : Exception
{
    /// <summary>
    /// Without a message of its own, the exception's Message is the platform's general text naming
    /// the type.
    /// </summary>
    public AssertionException()
    {
    }

    public AssertionException(string message)
        : base(message)
    {
    }
}
