/*
 * Runs formatting code under several cultures and compares the result with one fixed invariant
 * text. UnderCulture switches the thread's cultures, runs a delegate and restores them, so the
 * work under test has to happen inside that delegate, while the assertions run after it. The tests
 * cover a formatter called directly, a class logger writing to the engine console, and the enum
 * and exception text helpers.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Logging;

/// <summary>
/// Log lines, the numbers in them and lower-cased enum names read alike whatever the machine's culture: Turkish
/// casing ("I" is not "ı"), German decimals, the Saudi and Thai calendars.
/// </summary>
public sealed class CultureTests
{
    public static TheoryData<string> Cultures => new() { "tr-TR", "de-DE", "ar-SA", "th-TH" };

    /// <summary>
    /// A fixed time lets the expected line be written out in full.
    /// </summary>
    private static readonly DateTime At = new(2024, 5, 1, 14, 3, 9, DateTimeKind.Local);

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_formatted_line_is_written_in_the_invariant_culture(string culture)
    {
        // The arguments are picked to differ by culture: German would write 1,5 and 1.234.567, and
        // the "d" date follows the culture's own pattern and calendar.
        var record = new LogData(LogLevel.Info, "score {0} in {1} s, {2:N0} points, {3:d}", [7, 1.5, 1234567, At], At, "LogService", "Game.Services.LogService", null);
        var formatter = new EngineFormatter(FormatOptions.None, DefaultFormatter.DefaultTimeFormat, null);

        var line = UnderCulture(culture, () => formatter.Build(record));

        Assert.Equal("[TW] [INFO] [2024-05-01 14:03:09] [Game.Services.LogService] score 7 in 1.5 s, 1,234,567 points, 05/01/2024", line);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_class_logger_writes_the_same_line_to_the_console_in_every_culture(string culture)
    {
        var marker = Unique.Name("culture");
        var logger = Logger.Factory.Create(Unique.Name("Culture") + ".Inner");
        using var console = new ConsoleCapture();

        UnderCulture(culture, () => logger.Error("{0} took {1} s", marker, 2.5));

        var text = Assert.Single(console.Containing(marker)).Text;
        // The time is the current one, so its shape is matched and the year captured for the range
        // check below.
        var line = System.Text.RegularExpressions.Regex.Match(text, @"^\[TW\] \[E\] \[(\d{4})-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\] .* took 2\.5 s$");
        Assert.True(line.Success, text);

        // The Gregorian year, not the Buddhist or the Hijri one.
        Assert.InRange(int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), DateTime.Now.Year - 1, DateTime.Now.Year + 1);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Lower_cased_enum_names_and_exception_messages_do_not_follow_the_culture(string culture)
    {
        var (single, flags, message) = UnderCulture(culture, () => (
            EnumUtils.ToString(LogLevel.Info, toLower: true),
            EnumUtils.ToString(FormatOptions.PrintExceptionDetails | FormatOptions.HideTime, toLower: true),
            TWExceptionHelper.FormatOrPlain("{0} of {1:N2}", [1.5, 2000.25])));

        // Turkish lower-casing would turn the "I" of "Info" into a dotless "ı".
        Assert.Equal("info", single);
        Assert.Equal("printexceptiondetails, hidetime", flags);
        Assert.Equal("1.5 of 2,000.25", message);
    }

    /// <summary>
    /// The finally block restores both cultures even if the delegate throws, so a failing case
    /// cannot change the culture for later work on the same thread.
    /// </summary>
    private static T UnderCulture<T>(string culture, Func<T> run)
    {
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return run();
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result, so that switching and restoring stay in
    /// one place.
    /// </summary>
    private static void UnderCulture(string culture, Action run) => UnderCulture(culture, () =>
    {
        run();
        return 0;
    });
}
