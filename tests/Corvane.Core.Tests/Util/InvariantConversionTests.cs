/*
 * Checks that number, date and boolean conversions give invariant results whatever the current
 * culture is. Test bodies are passed to UnderCulture, which switches the culture, runs the checks
 * and restores the previous one. The parsing tests also fix what happens on bad text: the Try form
 * reports false with 0, and the Parse forms return the caller's default.
 */
using System.Globalization;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

/// <summary>Runs under cultures that write numbers and dates differently from the invariant culture.</summary>
public sealed class InvariantConversionTests
{
    /// <summary>
    /// German, French and Turkish use a decimal comma, and ar-SA defaults to a non-Gregorian
    /// calendar, which would disturb the date check.
    /// </summary>
    public static TheoryData<string> Cultures => ["de-DE", "fr-FR", "tr-TR", "ar-SA"];

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Conversions_ignore_the_process_culture(string culture) => UnderCulture(culture, () =>
    {
        Assert.Equal("1.5", ConvertInvariant.ToString(1.5));
        Assert.Equal("-1234.25", ConvertInvariant.ToString(-1234.25m));
        // The float is written in its short form, without the digits that widening it to double
        // would expose.
        Assert.Equal("0.1", StringUtil.ToStringInvariant(0.1f));
        Assert.Equal("True", ConvertInvariant.ToString(true));
        Assert.Equal(1.5, ConvertInvariant.ToDouble("1.5"));
        Assert.Equal(2.5f, ConvertInvariant.ToSingle("2.5"));
        Assert.Equal(12, ConvertInvariant.ToInt32(12L));
        // The invariant format puts the month first, so this is 1 May and not 5 January.
        Assert.Equal(new DateTime(2024, 5, 1, 14, 3, 9), ConvertInvariant.ToDateTime("05/01/2024 14:03:09"));
    });

    /// <summary>
    /// In the second row the comma groups thousands and the exponent multiplies by 100: -1234.5
    /// becomes -123450. Surrounding spaces, a leading plus and a missing integer part are accepted;
    /// a second decimal point is not.
    /// </summary>
    public static TheoryData<string, bool, double> Doubles => new()
    {
        { "1.5", true, 1.5 },
        { "  -1,234.5e2 ", true, -123450 },
        { "+.25", true, 0.25 },
        { "1.5.2", false, 0 },
        { "", false, 0 },
        { "abc", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Parsing_reads_the_invariant_number_format(string text, bool parses, double expected) => UnderCulture("de-DE", () =>
    {
        Assert.Equal(parses, StringUtil.TryParseInvariant(text, out double value));
        Assert.Equal(expected, value);
    });

    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("1.5", 99)]
    [InlineData(null, 99)]
    public void Parse_int_falls_back_to_its_default(string? text, int expected) =>
        UnderCulture("de-DE", () => Assert.Equal(expected, StringUtil.ParseInt(text, 99)));

    [Fact]
    public void Parse_float_and_parse_bool_fall_back_to_their_defaults() => UnderCulture("de-DE", () =>
    {
        Assert.Equal(0.75f, StringUtil.ParseFloat("0.75", 9f));
        // The trailing x makes this text invalid in German as well as invariant format.
        Assert.Equal(9f, StringUtil.ParseFloat("0,75x", 9f));
        Assert.True(StringUtil.ParseBool("TRUE"));
        Assert.True(StringUtil.ParseBool("maybe", true));
    });

    [Fact]
    public void Culture_lookup_is_the_platforms()
    {
        Assert.Equal("de-DE", CultureUtil.GetCultureInfo("de-DE").Name);
        Assert.Throws<CultureNotFoundException>(() => CultureUtil.GetCultureInfo("not a culture"));
    }

    /// <summary>
    /// The check must be synchronous, because the culture is restored as soon as it returns. The
    /// finally block also restores it when an assertion throws, so later tests do not inherit it.
    /// </summary>
    private static void UnderCulture(string name, Action check)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            check();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
