/*
 * Tests LocaleFormatter, which formats numbers, dates, currencies and relative times from format
 * texts held in a locale package. The Formatter helper writes the given texts into a package,
 * loads it through a translator and pairs that with a selector for the same locale. The texts
 * supply the templates, while the locale supplies separators, month names, the calendar and the
 * choice of plural form. Missing or malformed texts must surface as exceptions.
 */
using System.Globalization;
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Formatting;

[Collection(KitLoggingCollection.Name)]
public sealed class LocaleFormatterTests
{
    /// <summary>
    /// Entries are separated by commas, and each gives a lower limit, a divisor and a template.
    /// Without a fourth field the quotient loses its fraction: 1250 / 1000 = 1.25 becomes 1K.
    /// </summary>
    private const string Short = "1000000|1000000|{n}M,1000|1000|{n}K";
    /// <summary>
    /// The fourth field is the number of decimals to round to, so 1.25 becomes 1.3K. As the table
    /// below shows, this path uses the culture's decimal sign but no group separators: 5000000M.
    /// </summary>
    private const string Rounded = "1000000|1000000|{n}M|1,1000|1000|{n}K|1";
    private static readonly double[] ShortValues = [999, 1000, 1250, 1_500_000, 5e12];
    private static readonly DateTime FifthOfMarch = new(2024, 3, 5, 14, 7, 9);

    /// <summary>
    /// The expected texts in this class depend on real culture data. In invariant mode they would
    /// fail in confusing ways, so this test names the cause.
    /// </summary>
    [Fact]
    public void The_build_runs_with_the_platforms_culture_data()
    {
        Assert.False(AppContext.TryGetSwitch("System.Globalization.Invariant", out var invariant) && invariant);
        Assert.Equal(",", CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator);
    }

    /// <summary>
    /// 999 is below both limits and stays as it is. The Thai date shows 2567 because that culture
    /// counts in the Buddhist calendar, 543 years ahead of 2024.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Cultures() => new()
    {
        { "en_US", "1,234,567.891", "999|1K|1K|1M|5,000,000M", "999|1K|1.3K|1.5M|5000000M", "05.03.2024", "March" },
        { "de_DE", "1.234.567,891", "999|1K|1K|1M|5.000.000M", "999|1K|1,3K|1,5M|5000000M", "05.03.2024", "März" },
        { "fr_FR", "1\u202F234\u202F567,891", "999|1K|1K|1M|5\u202F000\u202F000M", "999|1K|1,3K|1,5M|5000000M", "05.03.2024", "mars" },
        { "th_TH", "1,234,567.891", "999|1K|1K|1M|5,000,000M", "999|1K|1.3K|1.5M|5000000M", "05.03.2567", "มีนาคม" },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Numbers_short_numbers_and_dates_follow_the_current_culture(
        string code, string number, string shortNumbers, string rounded, string date, string month)
    {
        var formatter = Formatter(code, new() { ["shortNumber"] = Short, ["rounded"] = Rounded, ["date"] = "{dd}.{mm}.{yyyy}", ["month"] = "{M}" });

        Assert.Equal(number, formatter.formatNumber(1234567.891, "number", false));
        Assert.Equal(shortNumbers, string.Join("|", ShortValues.Select(v => formatter.formatNumber(v, "shortNumber", false))));
        Assert.Equal(rounded, string.Join("|", ShortValues.Select(v => formatter.FormatShortFormatNumber(v, LocaleFormatter.PackageName, "rounded"))));
        Assert.Equal(date, formatter.formatDate(FifthOfMarch, "date"));
        Assert.Equal(month, formatter.formatDate(FifthOfMarch, "month"));
    }

    /// <summary>
    /// 5e12 / 1000 is 5,000,000,000, more than the 4,294,967,296 values a 32-bit integer can hold,
    /// so a narrower quotient would print a wrong number.
    /// </summary>
    [Fact]
    public void A_quotient_beyond_32_bits_is_not_wrapped()
    {
        var formatter = Formatter("en_US", new() { ["shortNumber"] = "1000|1000|{n}K" });

        Assert.Equal("5,000,000,000K", formatter.formatNumber(5e12, "shortNumber", false));
    }

    /// <summary>
    /// .NET reads a custom pattern of one letter as a standard format, so a bare "d" would print
    /// the whole short date. A lone token must still give just its own part: 5 for {d}, and 14 or 2
    /// for the hour on the 24 or 12 hour clock.
    /// </summary>
    [Theory]
    [InlineData("{d}", false, "5")]
    [InlineData("{m}", false, "3")]
    [InlineData("{mm}/{yyyy}", false, "03/2024")]
    [InlineData("{G}", true, "14")]
    [InlineData("{g}", true, "2")]
    [InlineData("{s}", true, "9")]
    [InlineData("{H}:{i}:{ss} {A}", true, "14:07:09 PM")]
    public void A_single_token_is_its_letter_not_a_standard_pattern(string format, bool time, string expected)
    {
        var formatter = Formatter("en_US", new() { ["only"] = format });

        Assert.Equal(expected, time ? formatter.formatTime(FifthOfMarch, "only") : formatter.formatDate(FifthOfMarch, "only"));
    }

    [Fact]
    public void A_pattern_the_culture_library_refuses_is_an_error_naming_date_format_and_locale()
    {
        // The text ends in a single backslash, an escape with nothing after it, which .NET
        // rejects. The formatter must wrap that exception and add the date, the format name, the
        // translated pattern and the culture.
        var formatter = Formatter("en_US", new() { ["broken"] = "{dd}\\" });

        var error = Assert.Throws<FormatException>(() => formatter.formatDate(FifthOfMarch, "broken"));

        Assert.StartsWith("Error formatting 2024-03-05T14:07:09.0000000 in broken by dd\\ with culture en_US: ", error.Message, StringComparison.Ordinal);
        Assert.IsType<FormatException>(error.InnerException);
    }

    [Fact]
    public void An_unknown_type_falls_back_to_the_default_format()
    {
        var formatter = Formatter("en_US", new() { ["date"] = "{yyyy}" });

        // Only "date" is defined, so asking for "longDate" has to end up there.
        Assert.Equal("2024", formatter.formatDate(FifthOfMarch, "longDate"));
    }

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds, of which the seconds are dropped, while
    /// the flags "+h." turn 5400 into 1.5 hours. The other rows probe plural choice: French treats
    /// 0 as singular, Arabic has separate forms for 2, 3 and 11, and Russian uses the singular
    /// again for 21.
    /// </summary>
    public static TheoryData<string, int, string, string> RelativeTimes() => new()
    {
        { "en_US", 3725, "+", "in 1 hour 2 minutes" },
        { "en_US", 5400, "+h.", "in 1.5 hours" },
        { "en_US", 0, "+", "in 0 seconds" },
        { "en_US", 7200, "-", "2 hours ago" },
        { "en_US", 90000, "-", "1 day 1 hour ago" },
        { "fr_FR", 0, "+", "dans 0 seconde" },
        { "ar_EG", 3600, "+", "خلال ساعة واحدة" },
        { "ar_EG", 7200, "+", "خلال ساعتان" },
        { "ar_EG", 10800, "+", "خلال 3 ساعات" },
        { "ar_EG", 39600, "+", "خلال 11 ساعة" },
        { "he_IL", 7320, "+", "בעוד שעתיים ו-שתי דקות" },
        { "ru_RU", 180, "-", "3 минуты назад" },
        { "ru_RU", 300, "-", "5 минут назад" },
        { "ru_RU", 1260, "-", "21 минуту назад" },
        { "ja_JP", 3725, "+", "1時間2分後" },
    };

    [Theory]
    [MemberData(nameof(RelativeTimes))]
    public void Relative_times_take_the_word_of_each_units_number(string code, int seconds, string flags, string expected) =>
        Assert.Equal(expected, Formatter(code, RelativeFormats(code)).formatRelativeTime(seconds, flags));

    /// <summary>
    /// 90 seconds are one and a half minutes. The remaining 30 seconds neither raise the count to 2
    /// nor appear as a unit of their own.
    /// </summary>
    [Fact]
    public void Without_a_rounding_flag_the_remainder_is_dropped() =>
        Assert.Equal(
            "in 1 minute",
            Formatter("en_US", RelativeFormats("en_US")).formatRelativeTimeRaw(90, LocaleFormatter.ReltimeIn | LocaleFormatter.ReltimeHrs));

    [Fact]
    public void Currency_fills_the_current_locales_template_only()
    {
        var formatter = Formatter("en_US", new() { ["currency"] = "{n} €" });

        // The number is formatted first and then put into the template's {n}. The type "number"
        // needs no text of its own, as none is defined here.
        Assert.Equal("12.5 €", formatter.formatCurrency(12.5, LocaleFormatter.CurrentLocale, "number"));
        Assert.Throws<NotImplementedException>(() => formatter.formatCurrency(12.5, "en_GB", "number"));
        Assert.Equal("90", LocaleFormatter.formatDuration(90, true, false));
    }

    [Fact]
    public void Missing_or_malformed_formats_are_errors_that_name_what_is_wrong()
    {
        // The shortNumber entry has two fields where three are needed, and RELTIME_IN_SEC has no
        // form label such as "singular:". Both texts exist, so they fail as format errors and not
        // as missing keys.
        var formatter = Formatter("en_US", new() { ["shortNumber"] = "1000|{n}K", ["RELTIME_IN"] = "in {time}", ["RELTIME_IN_SEC"] = "{n} seconds" });

        Assert.Contains("\"currency\"", Assert.Throws<KeyNotFoundException>(() => formatter.formatCurrency(1, LocaleFormatter.CurrentLocale, "number")).Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => formatter.formatNumber(5000, "shortNumber", false));
        Assert.Throws<FormatException>(() => formatter.formatRelativeTime(5, "+s"));
        Assert.Throws<ArgumentException>(() => formatter.formatRelativeTime(5, "+x"));
        // A translator that supplies no texts leaves even the default date format unresolved,
        // which is reported as a missing key.
        Assert.Throws<KeyNotFoundException>(() => new LocaleFormatter(new TranslatorNoOp(), new LocaleSelector()).formatDate(FifthOfMarch, "date"));
    }

    /// <summary>
    /// Each locale defines only the units its test rows reach, so a new row with another unit or
    /// direction needs its text added here. The labels before the colons name the plural forms that
    /// the locale's rules select.
    /// </summary>
    private static Dictionary<string, string> RelativeFormats(string code) => code switch
    {
        "fr_FR" => new() { ["RELTIME_IN"] = "dans {time}", ["RELTIME_IN_SEC"] = "singular:{n} seconde|plural:{n} secondes" },
        "ar_EG" => new() { ["RELTIME_IN"] = "خلال {time}", ["RELTIME_IN_HRS"] = "one:ساعة واحدة|two:ساعتان|plural:{n} ساعات|singular:{n} ساعة" },
        "he_IL" => new() { ["RELTIME_IN"] = "בעוד {time}", ["RELTIME_IN_HRS"] = "singular:שעה|two:שעתיים|plural:{n} שעות", ["RELTIME_IN_MIN"] = "singular:דקה|two:שתי דקות|plural:{n} דקות" },
        "ru_RU" => new() { ["RELTIME_AGO"] = "{time} назад", ["RELTIME_AGO_MIN"] = "singular:{n} минуту|few:{n} минуты|plural:{n} минут" },
        "ja_JP" => new() { ["RELTIME_IN"] = "{time}後", ["RELTIME_IN_HRS"] = "singular:{n}時間|plural:{n}時間", ["RELTIME_IN_MIN"] = "singular:{n}分|plural:{n}分" },
        _ => new()
        {
            ["RELTIME_IN"] = "in {time}",
            ["RELTIME_AGO"] = "{time} ago",
            ["RELTIME_IN_HRS"] = "singular:{n} hour|plural:{n} hours",
            ["RELTIME_IN_MIN"] = "singular:{n} minute|plural:{n} minutes",
            ["RELTIME_IN_SEC"] = "singular:{n} second|plural:{n} seconds",
            ["RELTIME_AGO_HRS"] = "singular:{n} hour|plural:{n} hours",
            ["RELTIME_AGO_DAY"] = "singular:{n} day|plural:{n} days",
        },
    };

    private static LocaleFormatter Formatter(string code, Dictionary<string, string> formats)
    {
        var package = new PackageBuilder();
        foreach (var (key, text) in formats)
        {
            package.Text(LocaleFormatter.PackageName, key, text);
        }

        var resources = new Resources().Manifest("Localization/Formats").Add("Localization/Formats/" + code, package);
        var translator = resources.Translator(out var selector, code);
        // The texts must be loaded before the first lookup. Asserting it here makes a broken
        // package fail at this point and not as a puzzling missing key later.
        Assert.True(translator.ReloadStrings(null, null).IsSuccessful);
        return new LocaleFormatter(translator, selector);
    }
}
