/*
 * Pins down the exact text EngineFormatter builds from a record. A table of options, time formats
 * and levels is run against a fixed record, so each expected line can be given in full. A second
 * test compares two formatters that differ in colour settings, and the last checks the shape of
 * the line that an ordinary class logger sends to the engine console.
 */
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Logging;

public class FormatterTests
{
    private static readonly DateTime At = new(2024, 5, 1, 14, 3, 9, DateTimeKind.Local);
    private const string Category = "Game.Services.LogService";

    /// <summary>
    /// Time, category and full name are fixed, so the lines in the table vary with options, level
    /// and exception alone.
    /// </summary>
    private static LogData Record(LogLevel level, object? message, object?[] args, Exception? exception = null) =>
        new(level, message, args, At, "LogService", Category, exception);

    /// <summary>
    /// A row holds options, time format, level, whether an exception is attached, and the expected
    /// line. The time part disappears with HideTime and also with a null format. A level without a
    /// name is written as its number, so 35 gives "[35]", or "[3]" when shortened to one character.
    /// The first row carries an exception but its line does not show it, whereas the None and
    /// EmbraceAppender.DefaultOptions rows append type and message in parentheses.
    /// </summary>
    public static TheoryData<FormatOptions, string?, LogLevel, bool, string> Lines => new()
    {
        { FormatOptions.Default, DefaultFormatter.DefaultTimeFormat, LogLevel.Warn, true, "[TW] [W] [2024-05-01 14:03:09] [Game.Services.LogService] hello 7" },
        { FormatOptions.None, DefaultFormatter.DefaultTimeFormat, LogLevel.Warn, false, "[TW] [WARN] [2024-05-01 14:03:09] [Game.Services.LogService] hello 7" },
        { FormatOptions.None, DefaultFormatter.DefaultTimeFormat, LogLevel.Error, true, "[TW] [ERROR] [2024-05-01 14:03:09] [Game.Services.LogService] hello 7 (System.InvalidOperationException:boom)" },
        { FormatOptions.Default, DefaultFormatter.DefaultTimeFormat, LogLevel.Info, false, "[TW] [I] [2024-05-01 14:03:09] [Game.Services.LogService] hello 7" },
        { FormatOptions.Default, DefaultFormatter.DefaultTimeFormat, LogLevel.Custom, false, "[TW] [C] [2024-05-01 14:03:09] [Game.Services.LogService] hello 7" },
        { EmbraceAppender.DefaultOptions, DefaultFormatter.DefaultTimeFormat, LogLevel.Error, true, "[TW] [E] hello 7 (System.InvalidOperationException:boom)" },
        { FormatOptions.HideCategoryNames | FormatOptions.HideLogLevel | FormatOptions.HideTime, DefaultFormatter.DefaultTimeFormat, LogLevel.Fatal, false, "[TW] hello 7" },
        { FormatOptions.ShortLogLevel, string.Empty, LogLevel.Debug, false, "[TW] [D] [Game.Services.LogService] hello 7" },
        { FormatOptions.None, null, LogLevel.Trace, false, "[TW] [TRACE] [Game.Services.LogService] hello 7" },
        { FormatOptions.None, "{0:HH:mm}", (LogLevel)35, false, "[TW] [35] [14:03] [Game.Services.LogService] hello 7" },
        { FormatOptions.ShortLogLevel | FormatOptions.HideTime, DefaultFormatter.DefaultTimeFormat, (LogLevel)35, false, "[TW] [3] [Game.Services.LogService] hello 7" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Options_choose_the_parts_of_the_line(FormatOptions options, string? timeFormat, LogLevel level, bool withException, string line)
    {
        var formatter = new EngineFormatter(options, timeFormat, null);
        // The table holds a flag instead of an exception. This one is never thrown, and the
        // expected suffix needs its type and message but no stack trace.
        var exception = withException ? new InvalidOperationException("boom") : null;

        Assert.Equal(line, formatter.Build(Record(level, "hello {0}", [7], exception)));
    }

    [Fact]
    public void Colour_options_never_change_the_line()
    {
        var plain = new EngineFormatter(FormatOptions.ShortLogLevel, DefaultFormatter.DefaultTimeFormat, null);
        // Both the flag and a colour value are set, so the comparison would show markup added by
        // either.
        var coloured = new EngineFormatter(FormatOptions.ShortLogLevel | FormatOptions.UseColor, DefaultFormatter.DefaultTimeFormat, "#ff0000ff");
        var record = Record(LogLevel.Info, "x", []);

        Assert.Equal(plain.Build(record), coloured.Build(record));
    }

    [Fact]
    public void A_class_logger_writes_the_documented_line_to_the_engine_console()
    {
        var marker = Unique.Name("shape");
        var logger = Logger.Factory.Create(Unique.Name("Shape") + ".Inner");
        using var console = new ConsoleCapture();

        logger.Error("{0} at {1}", marker, 3);

        var entry = Assert.Single(console.Containing(marker));
        // The category contains dots, which a pattern would read as "any character", so it is
        // escaped before being built in.
        Assert.Matches(
            @"^\[TW\] \[E\] \[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\] \[" + System.Text.RegularExpressions.Regex.Escape(logger.FullCategoryName) + @"\] " + marker + " at 3$",
            entry.Text);
    }
}
