/*
 * Pins down Result, its typed variants and ErrorInfo: how messages and text forms are built, which
 * reads mark a result as checked, when AnyError is raised, and how the mapping and combining
 * methods treat each side. A result carries a checked flag that ResetErrorCheck clears, so the
 * tests reset it between reads to see the effect of one member at a time. AnyError is a static
 * event shared by the whole process, so a test that listens must detach in a finally block.
 */
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public enum Code
{
    None,
    Broken,
    Missing,
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters here
/// because log capture and AnyError reach beyond a single test.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class ResultTests
{
    /// <summary>
    /// Only null passes the choice on to the next source. An empty given text still counts as
    /// given, so Code.Broken with string.Empty yields an empty message and not "Broken".
    /// </summary>
    public static TheoryData<object?, string?, string?, Exception?, string> Messages => new()
    {
        { null, null, null, null, string.Empty },
        { Code.Broken, null, "inner", null, "Broken" },
        { null, null, "inner", new InvalidOperationException("ex"), "inner" },
        { null, null, null, new InvalidOperationException("ex"), "ex" },
        { Code.Broken, string.Empty, null, null, string.Empty },
        { 1.5, null, null, null, "1.5" },
        { Code.Broken, "given", "inner", null, "given" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_message_is_the_first_of_given_text_code_inner_error_and_exception(
        object? code, string? message, string? innerMessage, Exception? exception, string expected)
    {
        var inner = innerMessage is null ? null : new ErrorInfo(null, innerMessage);

        // The constructor and the static helper must apply the same order, so each row runs
        // through both.
        Assert.Equal(expected, new ErrorInfo(code, message, inner, exception).Message);
        Assert.Equal(expected, ErrorInfo.GetErrorMessage(code, message, inner, exception));
    }

    [Fact]
    public void Text_forms_nest_inner_errors_but_not_beside_an_exception()
    {
        var innermost = new ErrorInfo(Code.Missing, "deep");
        var inner = new ErrorInfo(Code.Broken, "middle", innermost);
        var outer = new ErrorInfo(null, "top", inner);

        // An error made without any arguments still prints both labels, with nothing after them.
        Assert.Equal("Error: Error=, Message=.", Result.Error().ToString());
        Assert.Equal(
            "Error=, Message=top.  Inner Error: \nError=Broken, Message=middle.  Inner Error: \nError=Missing, Message=deep.",
            outer.ToString());

        // The exception is created but never thrown, so it has no stack trace and the text ends
        // right after "Stack Trace: ". The inner error is passed as well, yet the exception's
        // details take its place in the text.
        var failure = new InvalidOperationException("boom");
        var withException = new ErrorInfo(Code.Broken, "msg", inner, failure);
        Assert.Equal(
            "Error=Broken, Message=msg, Exception Type=System.InvalidOperationException, Exception Message=boom, Stack Trace: ",
            withException.ToString());

        Assert.Equal("Success", Result.Success().ToString());
        Assert.Equal("Success", Result<Code>.Success().ToString());
        Assert.Equal("Success: 5", Result<int, Code>.Success(5).ToString());
        Assert.Equal("Error: Error=Missing, Message=Missing.", Result<int, Code>.Error(Code.Missing).ToString());
    }

    [Fact]
    public void Only_examining_the_outcome_marks_it_checked()
    {
        var result = Result<int, Code>.Error(Code.Broken);
        Assert.False(result.IsErrorChecked);

        // PeekSuccessful and SuccessValue leave the flag alone, while IsSuccessful sets it. On a
        // failed result SuccessValue gives the default of its type, 0 for int.
        Assert.False(result.PeekSuccessful());
        Assert.Equal(0, result.SuccessValue);
        Assert.False(result.IsErrorChecked);

        Assert.False(result.IsSuccessful);
        Assert.True(result.IsErrorChecked);
        // ResetErrorCheck returns the same object, which lets calls be chained onto it as the
        // combinator test does.
        Assert.Same(result, result.ResetErrorCheck());
        Assert.False(result.IsErrorChecked);

        Assert.Equal(Code.Broken, result.ErrorValue);
        Assert.True(result.IsErrorChecked);
        result.ResetErrorCheck();
        Assert.Equal(Code.Broken, result.ErrorInfo!.Error);
        Assert.True(result.IsErrorChecked);

        result.ResetErrorCheck();
        Assert.Equal(0, result.GetValueOrDefaultOnError());
        Assert.True(result.IsErrorChecked);

        result.ResetErrorCheck();
        // DropErrors marks the result as checked without looking at the outcome, hands back the
        // same object and lets null through.
        Assert.Same(result, ResultHelper.DropErrors(result));
        Assert.True(result.IsErrorChecked);
        Assert.Null(ResultHelper.DropErrors<Result>(null));
    }

    /// <summary>
    /// Each wrong read logs one message and returns a default instead of throwing. Two reads of
    /// ErrorValue on a success and one of SuccessValue on a failure give the three messages in that
    /// order, and none of them counts as checking the result.
    /// </summary>
    [Fact]
    public void Reading_the_wrong_side_logs_a_precondition_and_gives_nothing()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var success = Result<string, Code>.Success("value");
        var failure = Result<string, Code>.Error(Code.Broken);

        // The same member gives null through the untyped base class but Code.None through the
        // typed one, as an enum cannot be null and its default is the zero member.
        Assert.Null(((Result)success).ErrorValue);
        Assert.Equal(Code.None, success.ErrorValue);
        Assert.Null(failure.SuccessValue);

        Assert.False(success.IsErrorChecked);
        Assert.False(failure.IsErrorChecked);
        Assert.Equal(
            [
                "Precondition Failed! Statement is not false.",
                "Precondition Failed! Statement is not false.",
                "Precondition Failed! Statement is not true.",
            ],
            scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Every_failure_is_announced_once_as_it_is_made()
    {
        var heard = new List<(object? Sender, Result Result)>();
        void Listen(object? sender, ResultEventArgs e)
        {
            // The event is process-wide, so a result made on another thread can call this listener
            // at the same time as the test does.
            lock (heard)
            {
                heard.Add((sender, e.Result));
            }
        }

        Result.AnyError += Listen;
        Result success, failure, typed, mapped, mappedError;
        Result<int, Code> source;
        try
        {
            success = Result<int, Code>.Success(1);
            failure = Result.Error(Code.Broken, "x");
            typed = Result<Code>.Error(new ErrorInfo<Code>(Code.Missing));
            source = Result<int, Code>.Error(Code.Broken);
            // Mapping a failed result creates a new failed result, so both mapped and mappedError
            // are announced in addition to source.
            mapped = source.Map(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            mappedError = source.MapError(c => (int)c);
        }
        finally
        {
            Result.AnyError -= Listen;
        }

        // Keeps the results made here and drops any that other code announced meanwhile. The
        // success is in the filter on purpose: had it been announced, it would show up in the
        // comparison below.
        var mine = heard.Where(h => new[] { success, failure, typed, source, mapped, mappedError }.Contains(h.Result)).ToList();
        Assert.Equal(new[] { failure, typed, source, mapped, mappedError }, mine.Select(h => h.Result));
        Assert.All(mine, h => Assert.Same(h.Sender, h.Result));
    }

    /// <summary>
    /// The event is raised synchronously inside Result.Error, so the listener's exception surfaces
    /// at the call that made the failure. The message "failure" also shows that the outcome is
    /// already set when listeners see the result.
    /// </summary>
    [Fact]
    public void A_throwing_listener_reaches_the_creator()
    {
        static void Throw(object? sender, ResultEventArgs e) =>
            throw new InvalidOperationException(e.Result.PeekSuccessful() ? "success" : "failure");

        Result.AnyError += Throw;
        try
        {
            Assert.Equal("failure", Assert.Throws<InvalidOperationException>(() => Result.Error(Code.Broken)).Message);
        }
        finally
        {
            // While attached, this listener would make any failed result in the process throw, so
            // it has to come off even if the assertion fails.
            Result.AnyError -= Throw;
        }
    }

    [Fact]
    public void Mapping_keeps_or_rebuilds_the_error_info()
    {
        var source = Result<int, Code>.Error(Code.Broken, "kept", new ErrorInfo(null, "inner"), new InvalidOperationException());

        // Map touches only the success value, so the new result shares the very same ErrorInfo
        // object, with its text, inner error and exception.
        var mapped = source.Map(v => v * 2);
        Assert.NotSame(source, mapped);
        Assert.Same(source.ErrorInfo, mapped.ErrorInfo);

        // MapError changes the type of the error value and builds a new ErrorInfo from the mapped
        // code alone. The text "kept", the inner error and the exception are lost, and the message
        // comes from the code again: "Broken".
        var remapped = source.MapError(c => c.ToString());
        Assert.Equal("Broken", remapped.ErrorValue);
        Assert.Equal("Broken", remapped.ErrorInfo!.Message);
        Assert.Null(remapped.ErrorInfo.InnerError);
        Assert.Null(remapped.ErrorInfo.Exception);

        // With a mapped code of null there is no source left for the message, so it is empty
        // rather than null.
        Assert.Equal(string.Empty, source.MapError(_ => (string?)null).ErrorInfo!.Message);
        Assert.Equal(4, Result<int, Code>.Success(2).Map(v => v * 2).SuccessValue);
        Assert.Equal(2, Result<int, Code>.Success(2).MapError(c => c.ToString()).SuccessValue);
    }

    [Fact]
    public void Combinators_pick_their_side_and_examine_the_input()
    {
        var ok = Result<int, Code>.Success(1);
        var other = Result<int, Code>.Success(2);
        var bad = Result<int, Code>.Error(Code.Missing);

        // And returns the first failure or else the second operand, Or returns the first success
        // or else the second operand. Both hand back an existing object and create nothing.
        Assert.Same(other, ok.And(other));
        Assert.Same(bad, bad.And(other));
        Assert.Same(ok, ok.Or(other));
        Assert.Same(other, bad.Or(other));
        Assert.Equal("s1", ok.Match(v => "s" + v, c => "e" + c));
        Assert.Equal("eMissing", bad.Match(v => "s" + v, c => "e" + c));
        var seen = new List<string>();
        ok.Match(v => seen.Add("s" + v), c => seen.Add("e" + c));
        bad.Match(v => seen.Add("s" + v), c => seen.Add("e" + c));
        Assert.Equal(["s1", "eMissing"], seen);
        Assert.Equal(1, ok.SuccessOrDefault());
        Assert.Equal(0, bad.SuccessOrDefault());
        Assert.Equal(9, bad.SuccessOrElse(9));
        Assert.Equal(1, ok.SuccessOrThrow());
        Assert.Equal("Result was not successful.", Assert.Throws<InvalidOperationException>(() => bad.SuccessOrThrow()).Message);

        // Both outcomes are tried because a success has to be marked as checked as well. Resetting
        // before each call is needed, since the assertions above have already set the flag.
        foreach (var input in new[] { ok, bad })
        {
            input.ResetErrorCheck().And(other);
            Assert.True(input.IsErrorChecked);
            input.ResetErrorCheck().SuccessOrElse(0);
            Assert.True(input.IsErrorChecked);
        }
    }

    [Fact]
    public void The_typed_error_info_keeps_both_views_in_step()
    {
        var info = new ErrorInfo<Code>(Code.Broken);
        ErrorInfo untyped = info;
        Assert.Equal(Code.Broken, untyped.Error);

        // Setting the typed property must reach the base class, otherwise code holding the untyped
        // ErrorInfo would still read Broken.
        info.Error = Code.Missing;
        Assert.Equal(Code.Missing, untyped.Error);
    }

    [Fact]
    public void Unchecked_error_arguments_show_the_result_and_the_creation_trace()
    {
        var args = new UncheckedErrorEventArgs(Result.Error(Code.Broken, "m"), "at Somewhere()");

        Assert.Equal("[Result: Error: Error=Broken, Message=m., Stack trace on creation: \nat Somewhere()]", args.ToString());
        // The failure made above was never examined, yet draining returns nothing for it.
        Assert.Empty(Result.DrainTrackedResults());
    }
}
