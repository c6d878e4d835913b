using System.Globalization;
using Corvane.Core.CLogger;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.CLogger;

[Collection(KitLoggingCollection.Name)]
public sealed class EngineConsoleAppenderTests : IDisposable
{
    private const string Name = "Corvane.Core.Util.Snid";
    private static readonly DateTime Time = new(2024, 5, 1, 14, 3, 9, DateTimeKind.Utc);

    private readonly GameEngine _engine = new();
    private readonly ConsoleCapture _console = new();

    public EngineConsoleAppenderTests() => Config.ResetForTests();

    public void Dispose()
    {
        _console.Dispose();
        EngineConsoleAppender.ReleaseEngine();
        Config.ResetForTests();
        _engine.Dispose();
    }

    [Fact]
    public void Worker_thread_messages_reach_the_console_only_through_the_next_frame()
    {
        EngineConsoleAppender.UseEngine(_engine);
        Config.Current = Config.Load(["/enable/warn/.*/console", "/enable/error/.*/console"]).Config!;
        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));

        OnWorker(() =>
        {
            Log<EngineConsoleAppenderTests>.Warn("worker one");
            Log<EngineConsoleAppenderTests>.Error("worker two");
        });
        Assert.DoesNotContain(_console.Entries, e => e.Text.Contains("worker", StringComparison.Ordinal));

        Log<EngineConsoleAppenderTests>.Warn("main thread");
        Assert.EndsWith("main thread", Assert.Single(Texts()), StringComparison.Ordinal);

        _engine.RunFrames(1);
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

        var dispatcher = Assert.Single(_engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine CLogger Dispatcher");
        Assert.True(dispatcher.IsAlive);

        OnWorker(() => Log<EngineConsoleAppenderTests>.Info("queued"));
        Assert.Empty(Texts());
        Logger.ProcessLoggedMessages();
        Assert.Single(Texts());

        OnWorker(() => Log<EngineConsoleAppenderTests>.Info("queued again"));
        OnWorker(Logger.ProcessLoggedMessages);
        Assert.Single(Texts());
        _engine.RunFrames(1);
        Assert.Equal(2, Texts().Count);
    }

    [Fact]
    public void A_standard_output_fallback_is_replaced_when_the_engine_arrives()
    {
        _ = Config.Current;
        Assert.IsType<ConsoleAppender>(Config.GetAppender(0));

        EngineConsoleAppender.UseEngine(_engine);

        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));
    }

    [Fact]
    public void Registering_the_standard_output_appender_inside_the_engine_swaps_it()
    {
        EngineConsoleAppender.UseEngine(_engine);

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

        Assert.Equal(ConsoleEntryKind.Error, Entries()[0].Kind);
        Assert.StartsWith("Could not create Engine object for logging.  Please make sure your first access to CLogger is on the main Engine thread", Entries()[0].Text, StringComparison.Ordinal);
        Assert.Equal(ConsoleEntryKind.Exception, Entries()[1].Kind);

        appender!.WriteMessage(LogLevel.Error, Name, "dropped", null);
        _engine.RunFrames(1);
        Assert.Equal(2, Entries().Count);
    }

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
        Assert.EndsWith("text - with exception System.InvalidOperationException:", entries[0].Text, StringComparison.Ordinal);
        Assert.Equal(ConsoleEntryKind.Exception, entries[1].Kind);
        Assert.Same(failure, entries[1].Exception);
        Assert.Equal(2, entries.Count);
    }

    [Theory]
    [InlineData(899, new[] { 899 })]
    [InlineData(900, new[] { 900 })]
    [InlineData(2000, new[] { 900, 900, 200 })]
    public void Long_single_lines_are_cut_into_pieces_of_nine_hundred(int total, int[] pieces)
    {
        var message = new string('x', total - Prefix().Length);

        EngineConsoleAppender.WriteMessage(LogLevel.Info, Name, message, null, Time);

        var texts = Texts();
        Assert.Equal(pieces, texts.Select(t => t.Length));
        Assert.Equal(Prefix() + message, string.Concat(texts));
    }

    [Fact]
    public void Long_multi_line_messages_keep_their_first_two_lines_and_the_last()
    {
        var failure = new ArgumentException("bad");
        var lines = Enumerable.Range(1, 10).Select(i => $"line {i} " + new string('.', 100)).ToArray();
        var message = string.Join("\r\n", lines[..5]) + "\n" + string.Join("\r", lines[5..]);

        EngineConsoleAppender.WriteMessage(LogLevel.Error, Name, message, failure, Time);

        var prefix = Prefix(LogLevel.Error);
        Assert.Equal(
            [
                prefix + lines[0],
                prefix + lines[1],
                "... (SLICED MULTI LINE LOG MESSAGE) ...",
                prefix + lines[9] + " - with exception System.ArgumentException:",
                failure.ToString(),
            ],
            Texts());
        Assert.All(Entries().Take(4), e => Assert.Equal(ConsoleEntryKind.Error, e.Kind));
    }

    [Fact]
    public void Long_messages_of_fewer_than_four_lines_keep_every_line()
    {
        var lines = new[] { new string('a', 500), string.Empty, new string('c', 500) };

        EngineConsoleAppender.WriteMessage(LogLevel.Info, Name, string.Join("\n", lines), null, Time);

        Assert.Equal(lines.Select(l => Prefix() + l), Texts());
    }

    [Fact]
    public void Standard_output_lines_use_the_given_utc_time()
    {
        var output = new StringWriter();
        var appender = new ConsoleAppender(output);
        var failure = new InvalidOperationException("boom");

        appender.WriteMessage(LogLevel.Warn, Name, "plain", null, null, Time);
        appender.WriteMessage(LogLevel.Error, Name, "failed", failure, null, Time);

        var nl = Environment.NewLine;
        Assert.Equal(
            $"2024-05-01 14:03:09+00:00 [{Name}] WARN: plain{nl}"
            + $"2024-05-01 14:03:09+00:00 [{Name}] ERROR: failed{nl}  Exception: System.InvalidOperationException: boom{nl}{nl}",
            output.ToString());
    }

    private static void OnWorker(Action work)
    {
        var worker = new Thread(() => work());
        worker.Start();
        worker.Join();
    }

    private static string Prefix(LogLevel level = LogLevel.Info) =>
        Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture)
        + $" [{Name}] {(level == LogLevel.Error ? "ERROR" : "INFO")}: ";

    private List<(ConsoleEntryKind Kind, string Text, Exception? Exception)> Entries() => [.. _console.Entries];

    private List<string> Texts() => [.. Entries().Select(e => e.Text)];
}
