/*
 * Checks how console entries are cut down to what a player sees: one short line per problem, with
 * a pointer to the details. The filter remembers what it has shown, so the first test feeds a
 * whole sequence to one instance, where a null expectation means that nothing is printed. The
 * second covers a run without a log file.
 */
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Debugging;

public sealed class QuietConsoleLinesTests
{
    private const string Log = "/data/tumbleberry.log";

    [Fact]
    public void A_quiet_console_shows_one_line_of_each_problem_once_and_points_to_the_log_for_its_stack()
    {
        // Actually thrown, so that its stack trace is filled in for the entries that quote it.
        var thrown = Thrown("disk full");
        // The log path is passed as a function, which may also give null when there is no log.
        var quiet = new QuietConsoleLines(() => Log);
        (ConsoleEntryKind Kind, string Text, Exception? Exception, string? Shown)[] entries =
        [
            (ConsoleEntryKind.Notice, "Data folder: /data", null, "Data folder: /data"),
            (ConsoleEntryKind.Log, "Window: first frame drawn", null, null),
            (ConsoleEntryKind.Warning, "No sound device: the game runs silent.", null, "No sound device: the game runs silent."),
            // An appender's line carrying the exception, then the exception's details as their own entry.
            (ConsoleEntryKind.Error, "Save failed: 'disk full'", thrown, $"Save failed: 'disk full' (details in {Log})"),
            (ConsoleEntryKind.Error, "Exception caught but exposed via Logger: 'disk full' Trace: '" + thrown.StackTrace + "'", thrown, null),
            (ConsoleEntryKind.Exception, thrown.ToString(), thrown, null),
            // The same problem again, but for a number and a temporary file's name.
            (ConsoleEntryKind.Error, "unable to close file: buffer.0123456789abcdef.tmp, line 2", null, "unable to close file: buffer.0123456789abcdef.tmp, line 2"),
            (ConsoleEntryKind.Error, "unable to close file: buffer.fedcba9876543210.tmp, line 3", null, null),
            (ConsoleEntryKind.Exception, "Loading level: " + Thrown("no such level"), null, $"Loading level: System.InvalidOperationException: no such level (details in {Log})"),
            (ConsoleEntryKind.Error, "Session failed: Internal\nInner error: no host", null, $"Session failed: Internal (details in {Log})"),
        ];

        // Entries run in array order against the same instance. Reordering them changes the
        // outcome, because a repeat is silent only after its first occurrence.
        Assert.All(entries, e => Assert.Equal(e.Shown, quiet.LineFor(e.Kind, e.Text, e.Exception)));
    }

    [Fact]
    public void Without_a_log_file_the_line_says_how_to_see_the_details()
    {
        var quiet = new QuietConsoleLines(() => null);

        // No exception object is passed, so the type and message in the expected line can come
        // only from the first line of the text.
        var line = quiet.LineFor(ConsoleEntryKind.Exception, Thrown("disk full").ToString(), null);

        Assert.Equal("System.InvalidOperationException: disk full (start with --verbose for the details)", line);
    }

    /// <summary>
    /// Throws and catches, because an exception that is only constructed has a null stack trace.
    /// </summary>
    private static InvalidOperationException Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
