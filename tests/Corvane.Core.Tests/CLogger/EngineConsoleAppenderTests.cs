/*
 * Checks how log messages reach the engine's console: at once from the main thread, and through a
 * queue emptied on the next frame from other threads. Each test has its own engine and a capture
 * of the console, and those that need the engine attach it to the static logger with UseEngine.
 * Other tests call the static WriteMessage with a fixed time, which needs no attached engine, and
 * compare the exact entries, including how long messages are shortened. Dispose detaches the
 * engine and resets Config, so no static state outlives a test.
 */
using System.Globalization;
using Corvane.Core.CLogger;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.CLogger;

/// <summary>
/// Shares the collection of the other logging tests, so they do not run in parallel over the same
/// static logger state.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class EngineConsoleAppenderTests : IDisposable
{
    private const string Name = "Corvane.Core.Util.Snid";
    /// <summary>
    /// Fixed and in UTC, so the expected text can be computed exactly; engine entries show it
    /// converted to local time.
    /// </summary>
    private static readonly DateTime Time = new(2024, 5, 1, 14, 3, 9, DateTimeKind.Utc);

    private readonly GameEngine _engine = new();
    private readonly ConsoleCapture _console = new();

    public EngineConsoleAppenderTests() => Config.ResetForTests();

    public void Dispose()
    {
        _console.Dispose();
        // Detaches the engine from the static logger before the engine itself is disposed below,
        // so the logger does not hold on to a disposed one.
        EngineConsoleAppender.ReleaseEngine();
        Config.ResetForTests();
        _engine.Dispose();
    }

    [Fact]
    public void Worker_thread_messages_reach_the_console_only_through_the_next_frame()
    {
        EngineConsoleAppender.UseEngine(_engine);
        Config.Current = Config.Load(["/enable/warn/.*/console", "/enable/error/.*/console"]).Config!;
        // No appender is registered by hand here: with an engine attached, slot 0 already holds
        // the engine's appender.
        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));

        OnWorker(() =>
        {
            Log<EngineConsoleAppenderTests>.Warn("worker one");
            Log<EngineConsoleAppenderTests>.Error("worker two");
        });
        // The worker has finished by now, so its messages are queued and not merely late.
        Assert.DoesNotContain(_console.Entries, e => e.Text.Contains("worker", StringComparison.Ordinal));

        Log<EngineConsoleAppenderTests>.Warn("main thread");
        Assert.EndsWith("main thread", Assert.Single(Texts()), StringComparison.Ordinal);

        _engine.RunFrames(1);
        // The main thread's message comes first although it was logged last, because it skipped
        // the queue; the queued ones keep their own order. The text is cut after the first colon
        // followed by a space, which the colons of the time stamp are not.
        Assert.Equal(
            [(ConsoleEntryKind.Warning, "main thread"), (ConsoleEntryKind.Warning, "worker one"), (ConsoleEntryKind.Error, "worker two")],
            Entries().Select(e => (e.Kind, e.Text[(e.Text.IndexOf(": ", StringComparison.Ordinal) + 2)..])));
    }

    [Fact]
    public void The_dispatcher_survives_scene_loads_and_can_be_drained_on_demand()
    {
        EngineConsoleAppender.UseEngine(_engine);
        Config.Current = Config.Load(["/enable/info/.*/console"]).Config!;
        _engine.Scenes.Register("Level", _ => { });
        _engine.Scenes.Load("Level");

        // The dispatcher lives in the persistent scene, so loading another scene does not take it
        // away along with the queue it empties.
        var dispatcher = Assert.Single(_engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine CLogger Dispatcher");
        Assert.True(dispatcher.IsAlive);

        OnWorker(() => Log<EngineConsoleAppenderTests>.Info("queued"));
        Assert.Empty(Texts());
        // On the main thread this empties the queue at once, with no frame run.
        Logger.ProcessLoggedMessages();
        Assert.Single(Texts());

        OnWorker(() => Log<EngineConsoleAppenderTests>.Info("queued again"));
        // The same call from a worker writes nothing: the count stays at one until the next frame
        // empties the queue on the main thread.
        OnWorker(Logger.ProcessLoggedMessages);
        Assert.Single(Texts());
        _engine.RunFrames(1);
        Assert.Equal(2, Texts().Count);
    }

    [Fact]
    public void A_standard_output_fallback_is_replaced_when_the_engine_arrives()
    {
        // Only the read matters: with no engine attached it registers the standard output
        // appender.
        _ = Config.Current;
        Assert.IsType<ConsoleAppender>(Config.GetAppender(0));

        EngineConsoleAppender.UseEngine(_engine);

        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));
    }

    [Fact]
    public void Registering_the_standard_output_appender_inside_the_engine_swaps_it()
    {
        EngineConsoleAppender.UseEngine(_engine);

        // The call reports success, but what ends up in slot 0 is an engine appender, and a single
        // warning tells the caller of the swap.
        Assert.True(Config.RegisterAppender("out", new ConsoleAppender()));

        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));
        var warning = Assert.Single(Entries());
        Assert.Equal(ConsoleEntryKind.Warning, warning.Kind);
        Assert.Contains("[Corvane.Core.CLogger.Config] WARN: NO LONGER SUPPORTED: RegisterAppender() called with ConsoleAppender inside of Engine.", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_inert_rule_is_reported_when_the_engine_is_present()
    {
        EngineConsoleAppender.UseEngine(_engine);

        // An unclosed bracket is an invalid pattern. Safe mode keeps the constructor from
        // throwing, so this console error is the only sign of the bad rule.
        _ = new Config.LogConfig(true, LogLevel.Info, "[", ["console"], null, safeMode: true);

        var error = Assert.Single(Entries());
        Assert.Equal(ConsoleEntryKind.Error, error.Kind);
        Assert.StartsWith("Error while creating LogConfig instance: ", error.Text, StringComparison.Ordinal);
        Assert.EndsWith(" Default empty log config was created.", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Appender_made_off_the_engine_thread_reports_and_stays_silent()
    {
        EngineConsoleAppender? appender = null;
        OnWorker(() => appender = new EngineConsoleAppender(_engine));

        // Two entries are expected: the explanation, then the exception itself.
        Assert.Equal(ConsoleEntryKind.Error, Entries()[0].Kind);
        Assert.StartsWith("Could not create Engine object for logging.  Please make sure your first access to CLogger is on the main Engine thread", Entries()[0].Text, StringComparison.Ordinal);
        Assert.Equal(ConsoleEntryKind.Exception, Entries()[1].Kind);

        appender!.WriteMessage(LogLevel.Error, Name, "dropped", null);
        // Running a frame rules out that the message was only queued; the count of two shows that
        // it was dropped.
        _engine.RunFrames(1);
        Assert.Equal(2, Entries().Count);
    }

    /// <summary>
    /// Trace, Debug and Info share the plain console kind, so only the word in the text tells them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Trace, ConsoleEntryKind.Log, "TRACE")]
    [InlineData(LogLevel.Debug, ConsoleEntryKind.Log, "DEBUG")]
    [InlineData(LogLevel.Info, ConsoleEntryKind.Log, "INFO")]
    [InlineData(LogLevel.Warn, ConsoleEntryKind.Warning, "WARN")]
    [InlineData(LogLevel.Error, ConsoleEntryKind.Error, "ERROR")]
    public void Entries_carry_the_local_time_the_name_and_the_level(LogLevel level, ConsoleEntryKind kind, string indicator)
    {
        EngineConsoleAppender.WriteMessage(level, Name, "text", null, Time);

        var local = Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
        Assert.Equal([(kind, $"{local} [{Name}] {indicator}: text")], Entries().Select(e => (e.Kind, e.Text)));
    }

    [Fact]
    public void An_exception_follows_its_message_as_its_own_entry()
    {
        var failure = new InvalidOperationException("boom");

        EngineConsoleAppender.WriteMessage(LogLevel.Warn, Name, "text", failure, Time);

        var entries = Entries();
        Assert.Equal(ConsoleEntryKind.Warning, entries[0].Kind);
        // The message entry ends with the exception's type name, and the exception object itself
        // travels in the entry after it.
        Assert.EndsWith("text - with exception System.InvalidOperationException:", entries[0].Text, StringComparison.Ordinal);
        Assert.Equal(ConsoleEntryKind.Exception, entries[1].Kind);
        Assert.Same(failure, entries[1].Exception);
        Assert.Equal(2, entries.Count);
    }

    /// <summary>
    /// Lengths count the prefix, which is 65 characters here, so a total of 2000 means a message of
    /// 1935, cut into 900 + 900 + 200. At exactly 900 nothing is cut.
    /// </summary>
    [Theory]
    [InlineData(899, new[] { 899 })]
    [InlineData(900, new[] { 900 })]
    [InlineData(2000, new[] { 900, 900, 200 })]
    public void Long_single_lines_are_cut_into_lines_of_nine_hundred_in_one_entry(int total, int[] pieces)
    {
        var message = new string('x', total - Prefix().Length);

        EngineConsoleAppender.WriteMessage(LogLevel.Info, Name, message, null, Time);

        var lines = Assert.Single(Texts()).Split('\n');
        Assert.Equal(pieces, lines.Select(t => t.Length));
        // Joining the pieces gives back the whole text, so cutting loses nothing and the prefix
        // stands only once, at the start.
        Assert.Equal(Prefix() + message, string.Concat(lines));
    }

    [Fact]
    public void Long_multi_line_messages_keep_their_first_two_lines_and_the_last_in_one_entry()
    {
        var failure = new ArgumentException("bad");
        var lines = Enumerable.Range(1, 10).Select(i => $"line {i} " + new string('.', 100)).ToArray();
        // Mixes all three line endings, each of which must count as one break. The ten lines come
        // to more than 1000 characters, enough to trigger the shortening.
        var message = string.Join("\r\n", lines[..5]) + "\n" + string.Join("\r", lines[5..]);

        EngineConsoleAppender.WriteMessage(LogLevel.Error, Name, message, failure, Time);

        var prefix = Prefix(LogLevel.Error);
        Assert.Equal(
            [
                string.Join("\n", prefix + lines[0], prefix + lines[1], "... (SLICED MULTI LINE LOG MESSAGE) ...", prefix + lines[9] + " - with exception System.ArgumentException:"),
                failure.ToString(),
            ],
            Texts());
        Assert.Equal([ConsoleEntryKind.Error, ConsoleEntryKind.Exception], Entries().Select(e => e.Kind));
        // The shortened message entry carries the exception object as well, not just the entry
        // that follows it.
        Assert.Same(failure, Entries()[0].Exception);
    }

    [Fact]
    public void Long_messages_of_fewer_than_four_lines_keep_every_line()
    {
        // Together these pass 900 characters, but three lines are too few to slice. Each line gets
        // the prefix, even the blank one, and none is long enough to be cut.
        var lines = new[] { new string('a', 500), string.Empty, new string('c', 500) };

        EngineConsoleAppender.WriteMessage(LogLevel.Info, Name, string.Join("\n", lines), null, Time);

        Assert.Equal([string.Join("\n", lines.Select(l => Prefix() + l))], Texts());
    }

    /// <summary>
    /// Used only as text in the expected lines; no test opens it.
    /// </summary>
    private const string LogFile = "/data/tumbleberry.log";

    // A service's refusal as the kit's web client tells it: its request, the answer's headers and its body as bytes.
    private static readonly string BodyDump = "Error=[WebErrorInfo: ErrorType=InternalError, Request=[GET http://127.0.0.1/kit/session], Response=response.header: Date = today\n"
        + string.Join("\n", Enumerable.Range(1, 6).Select(i => "response.header: X-" + i + " = " + new string('h', 60))) + "\n"
        + "response.Bytes = [" + string.Concat(Enumerable.Repeat("7B22737461747573223A226572726F72222C", 12)) + "]], Message=403 Forbidden.";

    /// <summary>
    /// The pointer to the log is added only when something was left out, so the short warning has
    /// none. The long warning shows its first 900 characters with the prefix counted, which leaves
    /// 835 of the 1500 w's.
    /// </summary>
    public static TheoryData<string, LogLevel, string, bool, string> QuietLines => new()
    {
        // what, level, message, with an exception, then the one line a quiet console shows after the entry's prefix
        { "an error with a body dump", LogLevel.Error, "Session Error: refused\n" + BodyDump, false, "Session Error: refused (details in " + LogFile + ")" },
        { "a warning of one long line", LogLevel.Warn, new string('w', 1500), false, new string('w', 900 - Prefix(LogLevel.Warn).Length) + " (details in " + LogFile + ")" },
        { "an error with an exception", LogLevel.Error, "Request failed", true, "Request failed - with exception System.InvalidOperationException: (details in " + LogFile + ")" },
        { "a short warning", LogLevel.Warn, "Slow answer", false, "Slow answer" },
    };

    [Theory]
    [MemberData(nameof(QuietLines))]
    public void A_quiet_console_shows_one_line_of_each_message_and_points_to_the_log_for_the_rest(string what, LogLevel level, string message, bool withException, string line)
    {
        var quiet = new QuietConsoleLines(() => LogFile);

        EngineConsoleAppender.WriteMessage(level, Name, message, withException ? new InvalidOperationException("boom") : null, Time);

        // LineFor gives null for an entry that should stay hidden, and OfType drops it. The case
        // with an exception writes two entries but must still show one line.
        var shown = Entries().Select(e => quiet.LineFor(e.Kind, e.Text, e.Exception)).OfType<string>().ToList();
        Assert.True(shown.Count == 1, what + ": " + string.Join(" | ", shown));
        Assert.Equal(Prefix(level) + line, shown[0]);
    }

    [Fact]
    public void Standard_output_lines_use_the_given_utc_time()
    {
        var output = new StringWriter();
        var appender = new ConsoleAppender(output);
        var failure = new InvalidOperationException("boom");

        // Unlike the engine's entries, these keep UTC and whole seconds, so the expected text is
        // the same in any time zone. An exception adds an indented line and then a blank one.
        appender.WriteMessage(LogLevel.Warn, Name, "plain", null, null, Time);
        appender.WriteMessage(LogLevel.Error, Name, "failed", failure, null, Time);

        var nl = Environment.NewLine;
        Assert.Equal(
            $"2024-05-01 14:03:09+00:00 [{Name}] WARN: plain{nl}"
            + $"2024-05-01 14:03:09+00:00 [{Name}] ERROR: failed{nl}  Exception: System.InvalidOperationException: boom{nl}{nl}",
            output.ToString());
    }

    /// <summary>
    /// Waits for the thread to end, so whatever it logged is already queued when the caller makes
    /// its checks. Those checks stay outside the work, because an exception on a plain thread would
    /// end the process.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var worker = new Thread(() => work());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// Builds the expected start of an entry separately from the appender, so a change to the entry
    /// format has to be made here too.
    /// </summary>
    private static string Prefix(LogLevel level = LogLevel.Info) =>
        Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture) + $" [{Name}] {Indicator(level)}: ";

    /// <summary>
    /// Needs only the levels the tests pass to Prefix: Info, Warn and Error.
    /// </summary>
    private static string Indicator(LogLevel level) => level switch
    {
        LogLevel.Error => "ERROR",
        LogLevel.Warn => "WARN",
        _ => "INFO",
    };

    /// <summary>
    /// Each call copies the entries, so a list taken earlier does not grow as more is logged.
    /// </summary>
    private List<(ConsoleEntryKind Kind, string Text, Exception? Exception)> Entries() => [.. _console.Entries];

    private List<string> Texts() => [.. Entries().Select(e => e.Text)];
}
