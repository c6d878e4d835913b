/*
 * Covers the logger tree in three steps: how names become nodes, how a node finds its level and
 * appender, and what a log call hands to the appender. Nodes are kept for the life of the process
 * and found again by name, so tests use unique names to avoid meeting each other's nodes. Tests
 * that change a level or appender do so on a root of their own, created with a null parent, which
 * leaves Logger.Global untouched. Recording appenders then show which records got through.
 */
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Logging;

public class LoggerTreeTests
{
    [Fact]
    public void Dotted_names_share_their_nodes_and_carry_the_dotted_name_without_the_root()
    {
        var head = Unique.Name("Tree");
        var inner = Logger.Factory.Create(head + ".B");

        Assert.Same(inner, Logger.Factory.Create(head + ".B"));
        // The parent was made as a side effect of creating the dotted name, and asking for it by
        // name returns that same node.
        Assert.Same(Logger.Factory.Create(head), inner.Parent);
        Assert.Same(Logger.Global, inner.Parent!.Parent);
        Assert.Equal(head + ".B", inner.FullCategoryName);
        Assert.Equal("B", inner.Category);
        Assert.Contains(inner, inner.Parent.Children);
    }

    [Fact]
    public void Class_loggers_are_named_by_the_type_full_name()
    {
        var logger = Logger.Factory.Create<LoggerTreeTests>();

        Assert.Equal(typeof(LoggerTreeTests).FullName, logger.FullCategoryName);
        // Both forms must hand out the one logger of the category.
#pragma warning disable CA2263
        Assert.Same(logger, Logger.Factory.Create(typeof(LoggerTreeTests)));
#pragma warning restore CA2263
    }

    [Fact]
    public void Children_of_another_root_carry_the_root_name()
    {
        var root = Logger.Factory.Create(Unique.Name("Root"), null);
        var child = Logger.Factory.Create("Session.Feedback", root);

        Assert.Null(root.Parent);
        Assert.Equal(root.Category + ".Session.Feedback", child.FullCategoryName);
        // A root made with a null parent is registered too, so asking for the name again returns
        // it and not a second root.
        Assert.Same(root, Logger.Factory.Create(root.Category, null));
    }

    [Fact]
    public void A_trailing_dot_fails_after_making_the_leading_nodes()
    {
        var head = Unique.Name("Trail");

        var error = Assert.Throws<ArgumentException>(() => Logger.Factory.Create(head + ".B."));

        Assert.Equal("Invalid category. Sub category cannot be empty.", error.Message);
        // Nodes are made from left to right, so the head is already in the tree when the call
        // fails, but "B" is not. A failed Create therefore leaves part of its path behind.
        var made = Assert.Single(Logger.Global.Children, c => c.Category == head);
        Assert.Empty(made.Children);
    }

    /// <summary>
    /// A dot separates segments only after at least one character of a name. "X..B" thus splits
    /// into "X" and ".B", and ".X" stays a single segment.
    /// </summary>
    [Theory]
    [InlineData(".{0}", new[] { ".{0}" })]
    [InlineData("{0}..B", new[] { "{0}", ".B" })]
    [InlineData("{0}.B.C", new[] { "{0}", "B", "C" })]
    public void A_dot_at_the_start_of_a_segment_belongs_to_the_name(string pattern, string[] segments)
    {
        var head = Unique.Name("Dot");
        var logger = Logger.Factory.Create(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, head));

        var chain = new List<string>();
        // Walks from the leaf up to Global and inserts at the front, so the names end up in
        // top-down order.
        for (var node = logger; node != Logger.Global; node = node.Parent!)
        {
            chain.Insert(0, node.Category);
        }

        Assert.Equal(segments.Select(s => s.Replace("{0}", head, StringComparison.Ordinal)), chain);
    }

    /// <summary>
    /// A detached logger is not registered: a second call with the same name gives another
    /// instance, and Create with that name makes or finds a different root.
    /// </summary>
    [Fact]
    public void Detached_loggers_are_new_roots_at_warn_that_no_create_returns()
    {
        var name = Unique.Name("Detached");
        var first = Logger.Factory.Detached(name);

        Assert.Equal(LogLevel.Warn, first.Level);
        Assert.IsType<DefaultAppender>(first.Appender);
        Assert.NotSame(first, Logger.Factory.Detached(name));
        Assert.NotSame(first, Logger.Factory.Create(name, null));
    }
}

public class LoggerLevelTests
{
    /// <summary>
    /// The root has its own appender but no level set, so a test starts from the default threshold
    /// and nothing is taken from Global.
    /// </summary>
    private static (Logger Root, RecordingAppender Sink) NewRoot()
    {
        var root = Logger.Factory.Create(Unique.Name("Levels"), null);
        var sink = new RecordingAppender();
        root.Appender = sink;
        return (root, sink);
    }

    /// <summary>
    /// Traced through: w1 passes and i1 does not at the default threshold. Once the root is at
    /// Info, i2 passes. Setting A to Error blocks w2 on A.B, while C still follows the root and
    /// lets i3 through.
    /// </summary>
    [Fact]
    public void The_effective_level_comes_from_the_nearest_ancestor_that_sets_one()
    {
        var (root, sink) = NewRoot();
        var ab = Logger.Factory.Create("A.B", root);
        var c = Logger.Factory.Create("C", root);

        ab.Warn("w1");
        ab.Info("i1");
        root.Level = LogLevel.Info;
        ab.Info("i2");
        // Create returns the existing node "A", made earlier on the way to "A.B", so the level set
        // here applies to ab.
        Logger.Factory.Create("A", root).Level = LogLevel.Error;
        ab.Warn("w2");
        c.Info("i3");

        Assert.Equal(["w1", "i2", "i3"], sink.Records.Select(r => (string)r.Message!));
        Assert.Equal(LogLevel.Error, ab.Level);
        Assert.Equal(LogLevel.Info, c.Level);
    }

    /// <summary>
    /// All and Off act as thresholds and are refused as message levels, even when the threshold
    /// equals them. The unnamed level 35 does pass at Custom, so the logger lets through a level
    /// that the appenders themselves drop.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warn, LogLevel.Fatal, true)]
    [InlineData(LogLevel.Warn, LogLevel.Warn, true)]
    [InlineData(LogLevel.Warn, LogLevel.Info, false)]
    [InlineData(LogLevel.All, LogLevel.Custom, true)]
    [InlineData(LogLevel.All, LogLevel.All, false)]
    [InlineData(LogLevel.All, LogLevel.Off, false)]
    [InlineData(LogLevel.Off, LogLevel.Fatal, false)]
    [InlineData(LogLevel.Off, LogLevel.Off, false)]
    [InlineData(LogLevel.Custom, (LogLevel)35, true)]
    public void A_message_passes_when_its_level_is_named_severity_within_the_threshold(LogLevel threshold, LogLevel message, bool written)
    {
        var (root, sink) = NewRoot();
        root.Level = threshold;

        root.Log(message, "text");

        // IsLoggable has to agree with what Log does, since callers may use it to decide whether
        // to build a message.
        Assert.Equal(written, root.IsLoggable(message));
        Assert.Equal(written ? 1 : 0, sink.Records.Count);
    }

    [Fact]
    public void Global_governs_class_loggers_that_set_nothing()
    {
        var logger = Logger.Factory.Create(Unique.Name("Governed") + ".Leaf");

        Assert.Equal(Logger.Global.Level, logger.Level);
        Assert.Same(Logger.Global.Appender, logger.Appender);
        Assert.Equal(Logger.GlobalName, Logger.Global.Category);
    }
}

public class LoggerWriteTests
{
    /// <summary>
    /// Level and appender sit on the root while the returned logger is its child, so every write
    /// also depends on inheritance. The formatter hides level and category and has no time format,
    /// which leaves "[TW] " and the message as the line.
    /// </summary>
    private static (Logger Logger, RecordingAppender Sink) NewLogger()
    {
        var root = Logger.Factory.Create(Unique.Name("Write"), null);
        root.Level = LogLevel.All;
        var sink = new RecordingAppender(new DefaultFormatter(FormatOptions.PrintExceptionDetails | FormatOptions.HideCategoryNames | FormatOptions.HideLogLevel, null, null));
        root.Appender = sink;
        return (Logger.Factory.Create("Node", root), sink);
    }

    /// <summary>
    /// A row holds message, arguments, expected line and whether the record carries an exception.
    /// An exception among the arguments moves to the record and takes no placeholder: 5 and an
    /// exception give "failed 5". An empty array leaves the braces alone, whereas a null array acts
    /// like one null argument, so "a{0}b" becomes "ab".
    /// </summary>
    public static TheoryData<object?, object?[]?, string, bool> Messages => new()
    {
        { "failed {0}", new object?[] { 5, new InvalidOperationException("x") }, "[TW] failed 5", true },
        { "failed {x}", new object?[] { new InvalidOperationException("x") }, "[TW] failed {x}", true },
        { "braces {0} stay", Array.Empty<object?>(), "[TW] braces {0} stay", false },
        { "a{0}b", null, "[TW] ab", false },

        // Text that does not fit its arguments, or no text at all, is written as it stands.
        { "a{1}b", null, "[TW] a{1}b", false },
        { "count {0} of {1}", new object?[] { 1 }, "[TW] count {0} of {1}", false },
        { "{\"json\": true} {0}", new object?[] { 1 }, "[TW] {\"json\": true} {0}", false },
        { null, Array.Empty<object?>(), "[TW] ", false },
        { null, new object?[] { 1 }, "[TW] ", false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_are_formatted_only_with_arguments_and_never_throw(object? message, object?[]? args, string line, bool carriesException)
    {
        var (logger, sink) = NewLogger();
        // Copied before the call, so the last assertion can tell whether the logger changed the
        // caller's array while taking the exception out.
        var callerArgs = args?.ToArray();

        logger.Error(message, args);

        Assert.Equal(line, Assert.Single(sink.Lines));
        var record = sink.Records[0];
        Assert.Equal(carriesException, record.Exception is not null);
        Assert.DoesNotContain(record.Args, a => a is Exception);
        Assert.Equal(callerArgs, args);
    }

    [Fact]
    public void The_record_carries_the_call_and_the_node()
    {
        var (logger, sink) = NewLogger();
        // Taken before the call, so that the record's time must lie between this moment and the
        // assertion.
        var before = DateTime.Now;

        logger.Custom("m {0}", 1);

        var record = Assert.Single(sink.Records);
        Assert.Equal(LogLevel.Custom, record.LogLevel);
        Assert.Equal("Node", record.Category);
        Assert.Equal(logger.FullCategoryName, record.FullCategoryName);
        Assert.Equal([1], record.Args);
        Assert.InRange(record.Time, before, DateTime.Now);
        Assert.Equal(DateTimeKind.Local, record.Time.Kind);
    }

    /// <summary>
    /// An error in the appender must not escape from a log call. The text goes to the engine
    /// console instead, along with the appender's error.
    /// </summary>
    [Fact]
    public void A_failing_appender_never_reaches_the_caller_and_the_text_still_reaches_the_console()
    {
        var root = Logger.Factory.Create(Unique.Name("Failing"), null);
        root.Appender = new ThrowingAppender();
        var marker = Unique.Name("lost");
        using var console = new ConsoleCapture();

        // The second placeholder has no argument, so the message cannot be formatted and is
        // expected with its braces intact.
        root.Error(marker + " {0} {1}", 1);

        var entry = Assert.Single(console.Containing(marker));
        Assert.Contains(marker + " {0} {1}", entry.Text, StringComparison.Ordinal);
        Assert.Contains("sink is down", entry.Text, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(entry.Exception);
    }

    [Fact]
    public void A_message_whose_text_form_throws_is_still_written()
    {
        var (logger, sink) = NewLogger();

        // The argument calls for formatting, which needs the message's text, and asking for that
        // text throws.
        logger.Warn(new TextlessMessage(), 1);

        // Just the prefix is checked, which leaves open what is written in place of the text.
        Assert.StartsWith("[TW] ", Assert.Single(sink.Lines), StringComparison.Ordinal);
    }

    private sealed class TextlessMessage
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}
