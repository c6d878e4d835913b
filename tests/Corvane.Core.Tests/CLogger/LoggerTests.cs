/*
 * Exercises the static Log<T> calls from rule text to written message, plus the sampler's
 * remembered decision. A logging test opens a KitLogScope with its rules, logs through Log<T>, and
 * reads what arrived in scope.Console.Messages. Config.Current, the registered appenders and
 * LoggerFactory.Instance are static, so tests that alter them work inside a scope, and the class
 * joins a collection to keep it from running in parallel with others there. LogSamplerTests
 * touches none of this and stands outside the collection.
 */
using Corvane.Core.CLogger;

namespace Corvane.Core.Tests.CLogger;

[Collection(KitLoggingCollection.Name)]
public sealed class LoggerTests
{
    /// <summary>
    /// A rule reads as action, level, a pattern for the logger name, and the names of the appenders
    /// to write to.
    /// </summary>
    private const string StartUpWarn = "/enable/warn/.*/console";
    private const string StartUpError = "/enable/error/.*/console";

    [Fact]
    public void Start_up_rules_drop_info_and_write_a_warning_once()
    {
        using var scope = KitLogScope.With(StartUpWarn, StartUpError);

        Log<LoggerTests>.Info("not shown");
        Log<LoggerTests>.Warn("shown {0}", 1);

        // Both rules name the console, so a single message also shows that the pair does not write
        // a warning twice.
        var written = Assert.Single(scope.Console.Messages);
        Assert.Equal(new Written(LogLevel.Warn, "Corvane.Core.Tests.CLogger.LoggerTests", "shown 1", null), written);
    }

    [Fact]
    public void Existing_loggers_follow_a_configuration_change()
    {
        using var scope = KitLogScope.With(StartUpError);
        Log<LoggerTests>.Warn("before");

        // The error rule dropped "before". The new rule finds "LoggerTests" at the end of the full
        // logger name, so the pattern need not match from the start, and trace lets Debug through.
        // The logger was already in use, so a level cached at first use would lose "after".
        Config.Current = Config.Load(["/enable/trace/LoggerTests$/console"]).Config!;
        Log<LoggerTests>.Debug("after");

        Assert.Equal(["after"], scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Nested_types_are_named_with_dots()
    {
        using var scope = KitLogScope.With(StartUpWarn);

        Log<Nested>.Warn("x");

        // The runtime's own full name joins a nested type with a plus sign, as in
        // LoggerTests+Nested. A rule pattern written with dots relies on this conversion.
        Assert.Equal("Corvane.Core.Tests.CLogger.LoggerTests.Nested", Assert.Single(scope.Console.Messages).Name);
    }

    [Fact]
    public void Exceptions_are_printed_where_referenced_and_carried_otherwise()
    {
        using var scope = KitLogScope.With(StartUpWarn);
        var inline = new InvalidOperationException("inline");
        var carried = new ArgumentException("carried");
        var extra = new FormatException("extra");

        // The placeholders use up "a" and inline. Of the two exceptions left over, carried comes
        // first and fills the message's exception slot, so extra can only be kept by appending it
        // to the text.
        Log<LoggerTests>.WarnParams("{0} {1}", "a", inline, carried, extra);

        var written = Assert.Single(scope.Console.Messages);
        Assert.Same(carried, written.Exception);
        Assert.Equal(
            "a " + inline + "\nDetected exception in incorrectly formatted log:\n" + extra,
            written.Message);
    }

    [Fact]
    public void An_exception_given_to_the_call_keeps_its_place()
    {
        using var scope = KitLogScope.With(StartUpWarn);
        var given = new InvalidOperationException("given");
        var stray = new ArgumentException("stray");

        // The leading argument already fills the exception slot, so stray goes into the text
        // although it is the first exception no placeholder refers to.
        Log<LoggerTests>.Warn(given, "text", stray);

        var written = Assert.Single(scope.Console.Messages);
        Assert.Same(given, written.Exception);
        Assert.EndsWith("Detected exception in incorrectly formatted log:\n" + stray, written.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Argument 0 is 3.14159 and argument 1 is "b". One bad index or brace leaves the whole message
    /// raw, including a valid {0} beside it. Doubled braces still collapse when the message does
    /// format, and N2 does not round: the result is 3.14159, not 3.14.
    /// </summary>
    [Theory]
    [InlineData("{0} and {3}", "{0} and {3}")]
    [InlineData("stray { brace {0}", "stray { brace {0}")]
    [InlineData("closing } only", "closing } only")]
    [InlineData("{{literal}} {1}", "{literal} b")]
    [InlineData("{0:N2}", "3.14159")]
    public void Messages_that_do_not_format_are_written_as_given(string message, string expected)
    {
        using var scope = KitLogScope.With(StartUpWarn);

        var thrown = Record.Exception(() => Log<LoggerTests>.Warn(message, 3.14159, "b"));

        Assert.Null(thrown);
        Assert.Equal(expected, Assert.Single(scope.Console.Messages).Message);
    }

    /// <summary>
    /// Elements and dictionary values are formatted by the same rules as top-level arguments, so
    /// the nested array gets its own brackets. An empty dictionary gives two spaces between the
    /// brackets, an empty list one. FailingSequence has a working ToString, so its marker shows
    /// that a failed enumeration does not fall back to it.
    /// </summary>
    public static TheoryData<object?, string> Arguments => new()
    {
        { null, "(null)" },
        { new List<int?> { 1, null }, "[ { 1 } { (null) } ]" },
        { new List<int>(), "[ ]" },
        { new Dictionary<string, int>(), "[  ]" },
        { new Dictionary<string, object?> { ["a"] = 1, ["b"] = new[] { 2 } }, "[ { a=1 }, { b=[ { 2 } ] } ]" },
        { 1.5, "1.5" },
        { new Failing(), "(exceptionThrown)" },
        { new FailingSequence(), "(exceptionThrown)" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_are_written_in_their_text_form(object? argument, string expected)
    {
        using var scope = KitLogScope.With(StartUpWarn);

        Log<LoggerTests>.Warn("{0}", argument);

        Assert.Equal(expected, Assert.Single(scope.Console.Messages).Message);
    }

    [Fact]
    public void Deferred_arguments_run_only_for_enabled_levels()
    {
        using var scope = KitLogScope.With(StartUpWarn);
        var calls = 0;
        Func<string> deferred = () => (++calls).ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Info is disabled here, so the counter must still be 0 when the next call runs it once
        // and prints 1. Running the delegate before the level check would print "call 2".
        Log<LoggerTests>.Info("{0}", deferred);
        Log<LoggerTests>.Warn("call {0}", deferred);
        Log<LoggerTests>.Warn("broken {0}", new Func<string>(() => throw new InvalidOperationException()));

        Assert.Equal(1, calls);
        Assert.Equal(["call 1", "broken (exceptionThrown)"], scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Empty_messages_and_unknown_levels_are_not_written()
    {
        // A trace rule is used so that the level threshold is not what keeps these messages out;
        // the empty text and the undefined level 9 are.
        using var scope = KitLogScope.With("/enable/trace/.*/console");

        Log<LoggerTests>.Error(string.Empty);
        Log<LoggerTests>.Error((string?)null);
        Log<LoggerTests>.LogLevel((LogLevel)9, "unknown", null);

        Assert.Empty(scope.Console.Messages);
        Assert.False(Log<LoggerTests>.Instance.IsEnabled((LogLevel)9));
    }

    [Fact]
    public void An_appender_that_logs_does_not_recurse()
    {
        using var scope = KitLogScope.With(StartUpWarn);
        // The inner call is at an enabled level and comes from within the write, so without a
        // guard it would call itself without end. "second" shows that the guard is released once
        // the outer write is over.
        scope.Console.OnWrite = text => Log<LoggerTests>.Warn("inner " + text);

        Log<LoggerTests>.Warn("outer");
        Log<LoggerTests>.Warn("second");

        Assert.Equal(["outer", "second"], scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void A_failing_appender_does_not_keep_the_message_from_the_others()
    {
        using var scope = KitLogScope.With("/enable/warn/.*/broken,console,plain");
        // Taking the console out and adding it again after the failing appender puts "broken"
        // first in registration order as well as in the rule. Were the console written first, its
        // message would prove nothing about the failure.
        Config.UnRegisterAppender("console");
        Config.RegisterAppender("broken", new ThrowingAppender());
        Config.RegisterAppender("console", scope.Console);
        var plain = new PlainAppender();
        Config.RegisterAppender("plain", plain);

        Log<LoggerTests>.Warn("reaches both");

        Assert.Equal("reaches both", Assert.Single(scope.Console.Messages).Message);
        Assert.Equal([(LogLevel.Warn, "reaches both")], plain.Messages);
    }

    [Fact]
    public void Replacing_the_factory_reports_through_both_factories()
    {
        using var scope = KitLogScope.With(StartUpError);
        var previous = LoggerFactory.Instance;
        var replacement = new LoggerFactoryCLogger();
        try
        {
            LoggerFactory.Instance = replacement;

            Assert.Same(replacement, LoggerFactory.Instance);
            // One message comes from the factory being replaced and one from its replacement.
            Assert.Equal(2, scope.Console.Messages.Count);
            Assert.All(scope.Console.Messages, m =>
            {
                Assert.Equal("Attempting to set new LoggerFactory.Instance while one already exists", m.Message);
                Assert.Equal("Corvane.Core.CLogger.LoggerFactory", m.Name);
            });
        }
        finally
        {
            // Dispose must come before the assignment: with an instance still in place, restoring
            // the previous factory would report again and raise the final count above 2.
            LoggerFactory.Dispose();
            LoggerFactory.Instance = previous;
        }

        Assert.Equal(2, scope.Console.Messages.Count);
    }

    private sealed class Nested
    {
    }

    private sealed class Failing
    {
        public override string ToString() => throw new InvalidOperationException();
    }

    private sealed class FailingSequence : System.Collections.IEnumerable
    {
        public System.Collections.IEnumerator GetEnumerator() => throw new InvalidOperationException();

        public override string ToString() => nameof(FailingSequence);
    }

    private sealed class ThrowingAppender : AppenderBase
    {
        public override void WriteMessage(
            LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred) =>
            throw new InvalidOperationException("appender");
    }

    /// <summary>
    /// Implements the interface directly, without the stack trace and time that AppenderBase passes
    /// on, so both appender shapes are covered in one test.
    /// </summary>
    private sealed class PlainAppender : IAppender
    {
        public List<(LogLevel, string)> Messages { get; } = [];

        public void WriteMessage(LogLevel level, string name, string message, Exception? exception) => Messages.Add((level, message));
    }
}

public sealed class LogSamplerTests
{
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(-1.0, false)]
    public void Sampling_by_user_repeats_the_decision_for_the_same_user(double rate, bool expected)
    {
        var sampler = new LogSampler(rate, sampleByUser: true);

        // A fresh sampler has no decision to repeat, so a null user gives false even at rate 1.0.
        // After "user" has been decided, null gets that same answer. Only the 1.0 row can tell the
        // two apart.
        Assert.False(new LogSampler(rate, sampleByUser: true).IsSampled(null));
        Assert.Equal(expected, sampler.IsSampled("user"));
        Assert.Equal(expected, sampler.IsSampled(null));
        Assert.Equal(expected, sampler.IsSampled("user"));
    }
}
