/*
 * Checks that a failed precondition logs one error, returns a result that converts to false and
 * reports the same text to an optional callback, while a passed one stays silent. The later tests
 * cover the struct that gathers several results into one message, with its limits on count and
 * length. Theory rows hold delegates rather than results, so each check runs inside the test,
 * after KitLogScope has begun to capture console output. The callback is set through static calls
 * and outlives a test, so a test that sets it takes it away again in a finally block.
 */
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Tests.ErrorHandling;

/// <summary>
/// xUnit runs the classes of one collection one after another. A check that failed in a parallel
/// class could otherwise add a message to the captured console and break the Single and Empty
/// asserts.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class PreconditionsTests
{
    private const string Category = "Corvane.Core.ErrorHandling.PreconditionsFail";

    /// <summary>
    /// Each row pairs a check that must fail with its default text. The edge cases are a zero int,
    /// which counts as a value and not as null, and a single space, which does not count as empty.
    /// NotNullOrEmpty appears twice because null and the empty string must give the same message.
    /// </summary>
    public static TheoryData<string, Func<PreconditionsResult>> Failing => new()
    {
        { Preconditions.TrueDefaultMessage, () => Preconditions.True(false) },
        { Preconditions.FalseDefaultMessage, () => Preconditions.False(true) },
        { Preconditions.NullObjectDefaultMessage, () => Preconditions.Null(new object()) },
        { Preconditions.NotNullObjectDefaultMessage, () => Preconditions.NotNull<object>(null) },
        { Preconditions.NullStructDefaultMessage, () => Preconditions.NullStruct<int>(0) },
        { Preconditions.NotNullStructDefaultMessage, () => Preconditions.NotNullStruct<int>(null) },
        { Preconditions.NullOrEmptyDefaultMessage, () => Preconditions.NullOrEmpty(" ") },
        { Preconditions.NotNullOrEmptyDefaultMessage, () => Preconditions.NotNullOrEmpty(string.Empty) },
        { Preconditions.NotNullOrEmptyDefaultMessage, () => Preconditions.NotNullOrEmpty(null) },
    };

    /// <summary>
    /// These are the passing sides of the same edges: a zero int satisfies NotNullStruct, and both
    /// null and the empty string satisfy NullOrEmpty.
    /// </summary>
    public static TheoryData<Func<PreconditionsResult>> Passing => new()
    {
        () => Preconditions.True(true),
        () => Preconditions.False(false),
        () => Preconditions.Null<object>(null),
        () => Preconditions.NotNull(new object()),
        () => Preconditions.NullStruct<int>(null),
        () => Preconditions.NotNullStruct<int>(0),
        () => Preconditions.NullOrEmpty(null),
        () => Preconditions.NullOrEmpty(string.Empty),
        () => Preconditions.NotNullOrEmpty("x"),
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_failed_check_logs_and_returns_its_default_message(string defaultMessage, Func<PreconditionsResult> check)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var result = check();

        Assert.False(result);
        Assert.Equal("Precondition Failed! " + defaultMessage, result.ErrorMessage);
        // Single proves that the failure was logged just once, and comparing the whole record pins
        // level, category and text together. The logged text must equal the returned one, prefix
        // included.
        Assert.Equal(new Written(LogLevel.Error, Category, result.ErrorMessage!, null), Assert.Single(scope.Console.Messages));
    }

    [Theory]
    [MemberData(nameof(Passing))]
    public void A_passed_check_is_silent(Func<PreconditionsResult> check)
    {
        // Trace output is asked for here, so a passing check that wrote even a trace line would
        // fail the Empty assert below.
        using var scope = KitLogScope.With("/enable/trace/.*/console");
        var reported = new List<string>();
        Preconditions.EnablePreconditionFailCallback(reported.Add);
        try
        {
            var result = check();

            Assert.True(result);
            Assert.Null(result.ErrorMessage);
            Assert.Empty(scope.Console.Messages);
            Assert.Empty(reported);
        }
        finally
        {
            // Without this the callback would stay registered, and failures in later tests would
            // still be added to this test's list.
            Preconditions.DisablePreconditionFailCallback();
        }
    }

    /// <summary>
    /// The text is built as prefix, default message, one space, then the formatted custom text. An
    /// empty custom text must leave no trailing space. The cast in the last row passes the argument
    /// array itself as null, and the text must then come through unchanged.
    /// </summary>
    public static TheoryData<Func<PreconditionsResult>, string> CustomMessages => new()
    {
        { () => Preconditions.False(true, "plain text"), "Precondition Failed! Statement is not false. plain text" },
        { () => Preconditions.True(false, "count {0}", 7), "Precondition Failed! Statement is not true. count 7" },
        { () => Preconditions.True(false, "{1} of {0}", "a", "b"), "Precondition Failed! Statement is not true. b of a" },
        { () => Preconditions.True(false, "{0}-{1}-{2}", 1, 2, 3), "Precondition Failed! Statement is not true. 1-2-3" },
        { () => Preconditions.True(false, string.Empty, 1), "Precondition Failed! Statement is not true." },
        { () => Preconditions.True(false, "list", (object?[]?)null), "Precondition Failed! Statement is not true. list" },
    };

    [Theory]
    [MemberData(nameof(CustomMessages))]
    public void The_default_message_comes_first_and_the_arguments_fill_the_custom_text(Func<PreconditionsResult> check, string expected)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var result = check();

        Assert.Equal(expected, result.ErrorMessage);
        Assert.Equal(expected, Assert.Single(scope.Console.Messages).Message);
    }

    /// <summary>
    /// string.Format throws on each of these: an opening brace that is never closed, a lone closing
    /// brace, and an index beyond the arguments. At most three arguments are passed below, so the
    /// highest valid index is 2 and {5} fails every time.
    /// </summary>
    [Theory]
    [InlineData("stray { brace")]
    [InlineData("closing } brace {0}")]
    [InlineData("past the arguments {5}")]
    public void A_custom_text_that_does_not_format_is_kept_as_written(string message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var expected = "Precondition Failed! Statement is not true. " + message;

        // The defaults are needed because the compiler does not count assignments inside the
        // lambda. One, two and three arguments are tried in turn, so that each way of passing them
        // has to survive a bad format.
        PreconditionsResult one = default, two = default, list = default;
        var thrown = Record.Exception(() =>
        {
            one = Preconditions.True(false, message, 1);
            two = Preconditions.True(false, message, 1, 2);
            list = Preconditions.True(false, message, 1, 2, 3);
        });

        Assert.Null(thrown);
        Assert.All(new[] { one, two, list }, r => Assert.Equal(expected, r.ErrorMessage));
        Assert.All(scope.Console.Messages, m => Assert.Equal(expected, m.Message));
        // Assert.All also passes on an empty list, so the count is what proves that all three
        // failures were logged.
        Assert.Equal(3, scope.Console.Messages.Count);
    }

    [Fact]
    public void An_argument_whose_text_fails_keeps_the_custom_text_as_written()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var result = Preconditions.True(false, "value {0}", new Unprintable());

        Assert.Equal("Precondition Failed! Statement is not true. value {0}", result.ErrorMessage);
    }

    [Fact]
    public void The_callback_hears_each_failure_once_and_cannot_make_the_check_throw()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var reported = new List<string>();
        Preconditions.EnablePreconditionFailCallback(reported.Add);
        try
        {
            var result = Preconditions.NotNullOrEmpty(null, "name {0}", "x");
            Assert.Equal([result.ErrorMessage!], reported);

            // The check must swallow what the callback throws and still return its failed result.
            // If the exception escaped, the next line would throw instead of seeing false.
            Preconditions.EnablePreconditionFailCallback(_ => throw new InvalidOperationException("observer"));
            Assert.False(Preconditions.True(false));
        }
        finally
        {
            Preconditions.DisablePreconditionFailCallback();
        }
    }

    [Fact]
    public void Collected_failures_are_joined_and_passes_change_nothing()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // The default value must work without a constructor call: nothing collected yet means
        // success and an empty message, not null.
        var checks = default(MultiPreconditions);
        Assert.True(checks.IsSuccessful);
        Assert.Equal(string.Empty, checks.ErrorMessage);
        Assert.True(checks.AsPreconditionsResult());

        // Passes are placed before and between the failures, to show that a pass neither clears an
        // earlier failure nor leaves an extra separator in the text.
        checks.True(true);
        checks.NotNull<object>(null);
        Assert.False(checks.IsSuccessful);
        checks.NotNullStruct<int>(1);
        checks.False(true, "second {0}", 2);

        Assert.Equal(
            "Precondition Failed! Object is null when it's supposed to be not null.;\nPrecondition Failed! Statement is not false. second 2",
            checks.ErrorMessage);
        var combined = checks.AsPreconditionsResult();
        Assert.False(combined);
        Assert.Equal(checks.ErrorMessage, combined.ErrorMessage);
        // Each failed check logged once when it ran. Turning the collection into a single result
        // must not log a third message.
        Assert.Equal(2, scope.Console.Messages.Count);
    }

    [Fact]
    public void At_most_sixteen_messages_are_kept_and_the_rest_are_counted()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var checks = default(MultiPreconditions);
        for (var i = 0; i < 16; i++)
        {
            checks.CheckForFailure(new PreconditionsResult("m" + i));
        }

        var sixteen = checks.ErrorMessage;
        Assert.Equal(string.Join(";\n", Enumerable.Range(0, 16).Select(i => "m" + i)), sixteen);

        // The seventeenth failure is only counted. The note about it follows after a plain line
        // break, without the semicolon that separates kept messages, and the next failure raises
        // its number instead of adding another line.
        checks.CheckForFailure(new PreconditionsResult("m16"));
        Assert.Equal(sixteen + "\n1 additional error messages not included", checks.ErrorMessage);
        checks.CheckForFailure(new PreconditionsResult("m17"));
        Assert.Equal(sixteen + "\n2 additional error messages not included", checks.ErrorMessage);
        // A default result is a success, so the count of left-out messages stays at 2.
        checks.CheckForFailure(default);
        Assert.Equal(sixteen + "\n2 additional error messages not included", checks.ErrorMessage);
    }

    /// <summary>
    /// The limit is 8192 characters including the dots. A text of exactly 8192 is kept whole, while
    /// 8193 is cut to 8189 characters plus three dots, which makes 8192 again.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192, false)]
    [InlineData(8193, 8192, true)]
    [InlineData(20000, 8192, true)]
    public void Long_messages_are_cut_at_the_limit(int length, int kept, bool cut)
    {
        var checks = default(MultiPreconditions);
        var message = new string('m', length);

        checks.CheckForFailure(new PreconditionsResult(message));

        Assert.Equal(kept, checks.ErrorMessage.Length);
        Assert.Equal(cut ? new string('m', 8189) + "..." : message, checks.ErrorMessage);
    }

    /// <summary>
    /// The format string in that test is valid, so the failure comes from the argument itself and
    /// is not a FormatException. Catching only format errors would let it reach the caller.
    /// </summary>
    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException();
    }
}
