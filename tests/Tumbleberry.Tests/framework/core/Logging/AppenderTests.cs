/*
 * Hands records to the engine, crash report, console and composite appenders and checks what
 * reaches each output. Most tests build a record with Record, write it directly to an appender and
 * read the result back from a ConsoleCapture, CrashReportingSdk.Entries or a recording appender. A
 * unique marker in the message picks a test's own entries out of the console. The crash report
 * list is static, so the tests that read it clear it before writing. One test goes through a
 * logger tree instead, to show that a single call reaches two outputs.
 */
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Tests.Framework.Core.Logging;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters because
/// CrashReportingSdk.Entries and Console.Out are process-wide, and a parallel test could clear or
/// redirect them halfway through another.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public class AppenderTests
{
    /// <summary>
    /// The time is the current one, so tests that check a whole line match its time part with a
    /// pattern. The argument list is empty, so the message is expected back unchanged.
    /// </summary>
    private static LogData Record(LogLevel level, string message, Exception? exception = null) =>
        new(level, message, [], DateTime.Now, "Leaf", "Tests.Leaf", exception);

    [Theory]
    [InlineData(LogLevel.Fatal, ConsoleEntryKind.Error)]
    [InlineData(LogLevel.Error, ConsoleEntryKind.Error)]
    [InlineData(LogLevel.Warn, ConsoleEntryKind.Warning)]
    [InlineData(LogLevel.Info, ConsoleEntryKind.Log)]
    [InlineData(LogLevel.Debug, ConsoleEntryKind.Log)]
    [InlineData(LogLevel.Custom, ConsoleEntryKind.Log)]
    public void The_engine_appender_picks_the_console_entry_by_level(LogLevel level, ConsoleEntryKind kind)
    {
        var marker = Unique.Name("engine");
        using var console = new ConsoleCapture();

        new EngineAppender().Write(Record(level, marker));

        Assert.Equal(kind, Assert.Single(console.Containing(marker)).Kind);
    }

    /// <summary>
    /// A level without a name, and the two that serve as thresholds, must be dropped by the
    /// appender itself, because no logger filters these records beforehand.
    /// </summary>
    [Theory]
    [InlineData((LogLevel)35)]
    [InlineData(LogLevel.All)]
    [InlineData(LogLevel.Off)]
    public void Unnamed_levels_reach_no_sink(LogLevel level)
    {
        var marker = Unique.Name("unnamed");
        CrashReportingSdk.Clear();
        using var console = new ConsoleCapture();
        // The exception carries the marker too, so an entry written for the exception alone would
        // also be found.
        var exception = new InvalidOperationException(marker);

        new EngineAppender().Write(Record(level, marker, exception));
        // The formatter asks for exception details, so this also covers the separate report of the
        // exception, not just the message.
        new EmbraceAppender(new EngineFormatter(FormatOptions.PrintExceptionDetails, null, null)).Write(Record(level, marker, exception));

        Assert.Empty(console.Containing(marker));
        Assert.Empty(CrashReportingSdk.Entries);
    }

    [Fact]
    public void With_exception_details_the_engine_appender_writes_the_exception_as_its_own_error_entry()
    {
        var marker = Unique.Name("detail");
        using var console = new ConsoleCapture();
        // The exception has to be thrown: StackTrace is null on one that was merely constructed,
        // and the expected text below includes the trace.
        var exception = Thrown(marker);

        new DefaultAppender().Write(Record(LogLevel.Warn, marker, exception));

        var entries = console.Containing(marker);
        // Message and exception share the marker, so both entries are found, in the order they
        // were written.
        Assert.Equal(2, entries.Count);
        Assert.Equal(ConsoleEntryKind.Warning, entries[0].Kind);
        Assert.DoesNotContain("InvalidOperationException", entries[0].Text, StringComparison.Ordinal);
        Assert.Equal(ConsoleEntryKind.Error, entries[1].Kind);
        Assert.Equal("Exception caught but exposed via Logger: '" + marker + "' Trace: '" + exception.StackTrace + "'", entries[1].Text);
        Assert.Same(exception, entries[1].Exception);
    }

    [Theory]
    [InlineData(LogLevel.Fatal, CrashReportKind.Error)]
    [InlineData(LogLevel.Error, CrashReportKind.Error)]
    [InlineData(LogLevel.Warn, CrashReportKind.Warning)]
    [InlineData(LogLevel.Info, CrashReportKind.Info)]
    [InlineData(LogLevel.Custom, CrashReportKind.Info)]
    public void The_crash_report_appender_sends_level_letter_and_message_with_the_exception_as_a_note(LogLevel level, CrashReportKind kind)
    {
        CrashReportingSdk.Clear();

        new EmbraceAppender().Write(Record(level, "lost frame", new InvalidOperationException("boom")));

        var entry = Assert.Single(CrashReportingSdk.Entries);
        Assert.Equal(kind, entry.Kind);
        // The letter is the first character of the level's name, so Warn gives "[W]" and Custom
        // gives "[C]". Neither time nor category appears in this line.
        Assert.Equal("[TW] [" + level.ToString()[..1] + "] lost frame (System.InvalidOperationException:boom)", entry.Text);
    }

    [Fact]
    public void With_exception_details_the_crash_report_appender_reports_the_exception_as_handled()
    {
        CrashReportingSdk.Clear();
        var exception = new InvalidOperationException("boom");

        new EmbraceAppender(new EngineFormatter(FormatOptions.PrintExceptionDetails | FormatOptions.HideTime, null, null))
            .Write(Record(LogLevel.Error, "lost", exception));

        var entries = CrashReportingSdk.Entries;
        // The message goes out first and the exception follows as its own entry, holding the same
        // instance instead of a note in the text.
        Assert.Equal([CrashReportKind.Error, CrashReportKind.HandledException], entries.Select(e => e.Kind));
        Assert.Same(exception, entries[1].Exception);
    }

    [Fact]
    public void The_console_appender_writes_to_standard_output()
    {
        var output = new StringWriter();
        // Console.Out is shared by the whole process, so the old writer is kept and put back in
        // the finally block even when an assertion fails.
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            var exception = Thrown("boom");
            new ConsoleAppender().Write(Record(LogLevel.Info, "to stdout", exception));
            new ConsoleAppender().Write(Record((LogLevel)35, "never"));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

            // Splitting on '\n' leaves a '\r' at the end of the line where the platform's newline
            // is "\r\n", hence the optional "\r" in the pattern.
            Assert.Matches(@"^\[TW\] \[I\] \[[^\]]+\] \[Tests.Leaf\] to stdout\r?$", lines[0]);
            Assert.StartsWith("System.InvalidOperationException: boom", lines[1], StringComparison.Ordinal);
            Assert.DoesNotContain("never", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetOut(previous);
        }
    }

    [Fact]
    public void A_composite_writes_to_each_appender_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var first = new RecordingAppender();
        var last = new RecordingAppender();
        // The throwing appender stands between the two recording ones, so the last one receives
        // records only if the failure is contained.
        var list = new List<IAppender> { first, new ThrowingAppender(), last };
        var composite = new AppenderArray(list);
        var marker = Unique.Name("composite");
        using var console = new ConsoleCapture();

        composite.Write(Record(LogLevel.Info, marker));
        // The composite works on the list it was given, so removing an appender here affects the
        // next write: first ends with one record and last with two.
        list.Remove(first);
        composite.Write(Record(LogLevel.Info, marker + "2"));

        Assert.Single(first.Records);
        Assert.Equal(2, last.Records.Count);
        // The second marker begins with the first, so this search covers both writes. Each failure
        // leaves one console entry with the record's text and the error.
        Assert.Equal(2, console.Containing(marker).Count(e => e.Text.Contains("sink is down", StringComparison.Ordinal)));
        Assert.Null(composite.Formatter);
    }

    [Fact]
    public void A_composite_without_a_list_writes_nothing_and_fails_nothing()
    {
        var composite = new AppenderArray();

        composite.Write(Record(LogLevel.Error, "nowhere"));

        Assert.Null(composite.Formatter);
    }

    [Fact]
    public void A_root_with_engine_and_crash_report_appenders_reaches_both()
    {
        var root = Logger.Factory.Create(Unique.Name("Both"), null);
        // A new root lets Warn through but not Info, so without this line the message would be
        // filtered out before it reached an appender.
        root.Level = LogLevel.Info;
        root.Appender = new AppenderArray([new EngineAppender(), new EmbraceAppender()]);
        var marker = Unique.Name("both");
        CrashReportingSdk.Clear();
        using var console = new ConsoleCapture();

        // The child sets neither level nor appender and takes both from the root.
        Logger.Factory.Create("Service", root).Info(marker);

        Assert.Matches(@"^\[TW\] \[I\] \[[^\]]+\] \[" + root.Category + ".Service] " + marker + "$", Assert.Single(console.Containing(marker)).Text);
        Assert.Equal("[TW] [I] " + marker, Assert.Single(CrashReportingSdk.Entries).Text);
    }

    /// <summary>
    /// Throws and catches at once, so that the returned exception has a stack trace.
    /// </summary>
    private static InvalidOperationException Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException exception)
        {
            return exception;
        }
    }
}
