/*
 * Checks conditions without throwing and turns each failure into a text. A check in the static
 * class reduces its condition to a passed flag; a private helper returns the default result on a
 * pass, or else calls a LogFailure overload that builds the text, logs it, hands it to the
 * registered callback and wraps it in the result. The callback is the static state that all
 * threads share. The collecting struct runs the same static checks, so each failure is logged and
 * reported at once, and then adds the returned text to its own bounded message.
 */
using System.Globalization;
using System.Text;
using Corvane.Core.CLogger;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Core.ErrorHandling;

/// <summary>Outcome of a check: the failure message, or none when the check passed.</summary>
public readonly struct PreconditionsResult(string? errorMessage)
{
    /// <summary>
    /// Null marks a pass, so default(PreconditionsResult) is a passed check. An empty string would
    /// count as a failure.
    /// </summary>
    public string? ErrorMessage { get; } = errorMessage;

    /// <summary>
    /// Lets a check stand directly in a condition, as in "if (!Preconditions.NotNull(x)) return;".
    /// </summary>
    public static implicit operator bool(PreconditionsResult result) => result.ErrorMessage is null;
}

/// <summary>Names the log category of failed checks.</summary>
public sealed class PreconditionsFail
{
}

/// <summary>
/// Argument and state checks that never throw: a failure is logged, handed to the optional callback and
/// returned as the result's message. The custom message is a composite format over the arguments; a
/// message that does not format is kept as written.
/// </summary>
public static class Preconditions
{
    /// <summary>
    /// The default messages describe the state that was found, not the state that was wanted: this
    /// one is reported by True when its argument was false.
    /// </summary>
    public const string TrueDefaultMessage = "Statement is not true.";
    public const string FalseDefaultMessage = "Statement is not false.";
    /// <summary>
    /// Reported by Null, whose check fails when the object is present. The constant is named after
    /// the check, so the text reads as its opposite.
    /// </summary>
    public const string NullObjectDefaultMessage = "Object is not null when it's supposed to be null.";
    public const string NotNullObjectDefaultMessage = "Object is null when it's supposed to be not null.";
    public const string NullStructDefaultMessage = "Nullable struct is not null when it's supposed to be null.";
    public const string NotNullStructDefaultMessage = "Nullable struct is null when it's supposed to be not null.";
    public const string NullOrEmptyDefaultMessage = "String is not null or empty when it's supposed to be null or empty.";
    public const string NotNullOrEmptyDefaultMessage = "String is null or empty when it's supposed to be not null or empty.";

    /// <summary>
    /// Goes into composite format strings as well as plain text, so it must hold no braces. The
    /// same words are written out in LogPlain and in the params overload of LogFailure; change all
    /// three together or the texts will differ.
    /// </summary>
    private const string Prefix = "Precondition Failed! ";

    /// <summary>
    /// One slot for the whole process, null when nobody listens. It is accessed through Volatile so
    /// that a callback set on one thread becomes visible to checks on others.
    /// </summary>
    private static Action<string>? _preconditionFailCallback;

    /// <summary>
    /// Replaces any earlier callback rather than adding to it, and null clears it. The callback
    /// gets the full text, prefix included, on the thread that ran the failing check and after the
    /// log call.
    /// </summary>
    public static void EnablePreconditionFailCallback(Action<string>? callback) =>
        Volatile.Write(ref _preconditionFailCallback, callback);

    /// <summary>
    /// A check on another thread that has already read the callback may still call it once after
    /// this returns.
    /// </summary>
    public static void DisablePreconditionFailCallback() => Volatile.Write(ref _preconditionFailCallback, null);

    /// <summary>
    /// A null or empty message leaves just the default text. Any other message is treated as a
    /// format string even though there are no arguments, so literal braces have to be doubled.
    /// </summary>
    public static PreconditionsResult True(bool b, string? message = null) =>
        CheckForFailure(b, TrueDefaultMessage, message);

    /// <summary>
    /// Keeps the argument in its own type until a failure, so a passing check neither boxes it nor
    /// allocates an argument array.
    /// </summary>
    public static PreconditionsResult True<TArg0>(bool b, string? message, TArg0 arg0) =>
        CheckForFailure(b, TrueDefaultMessage, message, arg0);

    public static PreconditionsResult True<TArg0, TArg1>(bool b, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(b, TrueDefaultMessage, message, arg0, arg1);

    /// <summary>
    /// Serves three or more arguments, or a ready-made array. Arguments listed one by one are
    /// packed into an array before the call, even when the check passes. A null array is accepted
    /// and counts as no arguments.
    /// </summary>
    public static PreconditionsResult True(bool b, string? message, params object?[]? args) =>
        CheckForFailure(b, TrueDefaultMessage, message, args);

    /// <summary>
    /// The condition is negated here because the helpers expect "true" to mean that the check
    /// passed.
    /// </summary>
    public static PreconditionsResult False(bool b, string? message = null) =>
        CheckForFailure(!b, FalseDefaultMessage, message);

    public static PreconditionsResult False<TArg0>(bool b, string? message, TArg0 arg0) =>
        CheckForFailure(!b, FalseDefaultMessage, message, arg0);

    public static PreconditionsResult False<TArg0, TArg1>(bool b, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(!b, FalseDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult False(bool b, string? message, params object?[]? args) =>
        CheckForFailure(!b, FalseDefaultMessage, message, args);

    /// <summary>
    /// The class constraint keeps nullable value types out; those go through NullStruct.
    /// </summary>
    public static PreconditionsResult Null<T>(T? o, string? message = null)
        where T : class =>
        CheckForFailure(o is null, NullObjectDefaultMessage, message);

    public static PreconditionsResult Null<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : class =>
        CheckForFailure(o is null, NullObjectDefaultMessage, message, arg0);

    public static PreconditionsResult Null<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : class =>
        CheckForFailure(o is null, NullObjectDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult Null<T>(T? o, string? message, params object?[]? args)
        where T : class =>
        CheckForFailure(o is null, NullObjectDefaultMessage, message, args);

    /// <summary>
    /// The "is not null" pattern tests the reference itself and ignores any overloaded equality
    /// operator of T.
    /// </summary>
    public static PreconditionsResult NotNull<T>(T? o, string? message = null)
        where T : class =>
        CheckForFailure(o is not null, NotNullObjectDefaultMessage, message);

    public static PreconditionsResult NotNull<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : class =>
        CheckForFailure(o is not null, NotNullObjectDefaultMessage, message, arg0);

    public static PreconditionsResult NotNull<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : class =>
        CheckForFailure(o is not null, NotNullObjectDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult NotNull<T>(T? o, string? message, params object?[]? args)
        where T : class =>
        CheckForFailure(o is not null, NotNullObjectDefaultMessage, message, args);

    /// <summary>
    /// With the struct constraint T? is Nullable&lt;T&gt;, so HasValue answers the question without
    /// boxing the value.
    /// </summary>
    public static PreconditionsResult NullStruct<T>(T? o, string? message = null)
        where T : struct =>
        CheckForFailure(!o.HasValue, NullStructDefaultMessage, message);

    public static PreconditionsResult NullStruct<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : struct =>
        CheckForFailure(!o.HasValue, NullStructDefaultMessage, message, arg0);

    public static PreconditionsResult NullStruct<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : struct =>
        CheckForFailure(!o.HasValue, NullStructDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult NullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct =>
        CheckForFailure(!o.HasValue, NullStructDefaultMessage, message, args);

    public static PreconditionsResult NotNullStruct<T>(T? o, string? message = null)
        where T : struct =>
        CheckForFailure(o.HasValue, NotNullStructDefaultMessage, message);

    public static PreconditionsResult NotNullStruct<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : struct =>
        CheckForFailure(o.HasValue, NotNullStructDefaultMessage, message, arg0);

    public static PreconditionsResult NotNullStruct<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : struct =>
        CheckForFailure(o.HasValue, NotNullStructDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult NotNullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct =>
        CheckForFailure(o.HasValue, NotNullStructDefaultMessage, message, args);

    /// <summary>
    /// White space counts as content: " " fails this check, while null and "" pass.
    /// </summary>
    public static PreconditionsResult NullOrEmpty(string? str, string? message = null) =>
        CheckForFailure(string.IsNullOrEmpty(str), NullOrEmptyDefaultMessage, message);

    public static PreconditionsResult NullOrEmpty<TArg0>(string? str, string? message, TArg0 arg0) =>
        CheckForFailure(string.IsNullOrEmpty(str), NullOrEmptyDefaultMessage, message, arg0);

    public static PreconditionsResult NullOrEmpty<TArg0, TArg1>(string? str, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(string.IsNullOrEmpty(str), NullOrEmptyDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult NullOrEmpty(string? str, string? message, params object?[]? args) =>
        CheckForFailure(string.IsNullOrEmpty(str), NullOrEmptyDefaultMessage, message, args);

    /// <summary>
    /// Exact opposite of NullOrEmpty, so " " passes here.
    /// </summary>
    public static PreconditionsResult NotNullOrEmpty(string? str, string? message = null) =>
        CheckForFailure(!string.IsNullOrEmpty(str), NotNullOrEmptyDefaultMessage, message);

    public static PreconditionsResult NotNullOrEmpty<TArg0>(string? str, string? message, TArg0 arg0) =>
        CheckForFailure(!string.IsNullOrEmpty(str), NotNullOrEmptyDefaultMessage, message, arg0);

    public static PreconditionsResult NotNullOrEmpty<TArg0, TArg1>(string? str, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(!string.IsNullOrEmpty(str), NotNullOrEmptyDefaultMessage, message, arg0, arg1);

    public static PreconditionsResult NotNullOrEmpty(string? str, string? message, params object?[]? args) =>
        CheckForFailure(!string.IsNullOrEmpty(str), NotNullOrEmptyDefaultMessage, message, args);

    /// <summary>
    /// The empty collection gives no type to infer, so this binds to the params overload of
    /// LogFailure, with zero arguments.
    /// </summary>
    private static PreconditionsResult CheckForFailure(bool passed, string defaultMessage, string? message) =>
        passed ? default : LogFailure(defaultMessage, message, []);

    /// <summary>
    /// On a pass the default result is returned before any text is built, so a malformed message
    /// shows only when its check fails.
    /// </summary>
    private static PreconditionsResult CheckForFailure<TArg0>(bool passed, string defaultMessage, string? message, TArg0 arg0) =>
        passed ? default : LogFailure(defaultMessage, message, arg0);

    private static PreconditionsResult CheckForFailure<TArg0, TArg1>(
        bool passed, string defaultMessage, string? message, TArg0 arg0, TArg1 arg1) =>
        passed ? default : LogFailure(defaultMessage, message, arg0, arg1);

    /// <summary>
    /// Chosen over the generic one-argument helper when an object array is passed, so the elements
    /// stay separate arguments instead of becoming a single one.
    /// </summary>
    private static PreconditionsResult CheckForFailure(bool passed, string defaultMessage, string? message, object?[]? args) =>
        passed ? default : LogFailure(defaultMessage, message, args);

    /// <summary>
    /// Tests nothing: calling it means the failure has already been established, and the result it
    /// returns is a failed one.
    /// </summary>
    public static PreconditionsResult LogFailure<TArg0>(string defaultMessage, string? message, TArg0 arg0)
    {
        // Without a custom message there are no placeholders to fill, so the argument is dropped.
        if (string.IsNullOrEmpty(message))
        {
            return LogPlain(defaultMessage);
        }

        // The default message is put after the caller's argument, so {0} in the custom message
        // still means arg0. For example "size {0}" with 5 after a failed True gives "Precondition
        // Failed! Statement is not true. size 5".
        return LogFormatted(defaultMessage, message, Prefix + "{1} " + message, [arg0, defaultMessage]);
    }

    public static PreconditionsResult LogFailure<TArg0, TArg1>(string defaultMessage, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (string.IsNullOrEmpty(message))
        {
            return LogPlain(defaultMessage);
        }

        // Same scheme with two arguments: the caller owns {0} and {1}, and the default message
        // takes index 2.
        return LogFormatted(defaultMessage, message, Prefix + "{2} " + message, [arg0, arg1, defaultMessage]);
    }

    public static PreconditionsResult LogFailure(string defaultMessage, string? message, params object?[]? args)
    {
        if (string.IsNullOrEmpty(message))
        {
            return LogPlain(defaultMessage);
        }

        // A caller can pass a null array explicitly; it becomes empty so that Length and the
        // spread below work.
        args ??= [];
        // Builds a format string, not the final text. The tripled braces yield one literal pair
        // around the index: with three arguments and "a {0}" the result is "Precondition Failed!
        // {3} a {0}". The message enters as an argument, so its own placeholders survive for the
        // second formatting.
        var format = string.Format(CultureInfo.InvariantCulture, "Precondition Failed! {{{0}}} {1}", args.Length, message);
        // The spread makes a new array, leaving the caller's untouched, with the default message
        // at index args.Length, as the format expects.
        return LogFormatted(defaultMessage, message, format, [.. args, defaultMessage]);
    }

    private static PreconditionsResult LogPlain(string defaultMessage)
    {
        // The default message is an argument here, so braces in it are printed as they are.
        var text = string.Format(CultureInfo.InvariantCulture, "Precondition Failed! {0}", defaultMessage);
        Log<PreconditionsFail>.Error(text);
        return Report(text);
    }

    /// <summary>
    /// Expects the default message as the last element of args, at the index the format names. The
    /// separate defaultMessage and message parameters are needed for the fallback text.
    /// </summary>
    private static PreconditionsResult LogFormatted(string defaultMessage, string message, string format, object?[] args)
    {
        string text;
        try
        {
            // Formatting comes before logging, so the logger gets the format and arguments only
            // once they are known to have formatted. The invariant culture keeps numbers and dates
            // the same on every machine.
            text = string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (Exception)
        {
            // A stray brace, a placeholder past the arguments or an argument whose text form fails:
            // keep the custom text as written.
            text = Prefix + defaultMessage + " " + message;
            // Logs the finished text, since the format with its arguments has just failed.
            Log<PreconditionsFail>.Error(text);
            return Report(text);
        }

        // Hands the logger the template and the raw arguments, while the callback and the result
        // get the finished text.
        Log<PreconditionsFail>.ErrorParams(format, args);
        return Report(text);
    }

    private static PreconditionsResult Report(string text)
    {
        // Reads the slot once into a local, so a concurrent disable cannot turn it null between
        // the test and the call.
        var callback = Volatile.Read(ref _preconditionFailCallback);
        if (callback is not null)
        {
            try
            {
                // Runs synchronously, so a slow callback delays the code that made the check.
                callback(text);
            }
            catch (Exception e)
            {
                // The check reports through its result; a failing observer must not turn it into a throw.
                EngineConsole.LogException(e);
            }
        }

        return new PreconditionsResult(text);
    }
}

/// <summary>
/// Runs several checks and collects their failures into one bounded message. A mutable value: keep it in
/// a local or a field and call it in place.
/// </summary>
public struct MultiPreconditions
{
    /// <summary>
    /// Limit for each collected message, not for the whole. With 16 messages and 15 two-character
    /// separators the text reaches at most 16 * 8192 + 30 = 131102 characters, plus the closing
    /// count line.
    /// </summary>
    private const int MaxErrorMessageLength = 8192;
    private const int MaxNumberMessages = 16;
    private const string Ellipsis = "...";

    /// <summary>
    /// Counts every failure, including those past the message limit, so the surplus can be
    /// reported.
    /// </summary>
    private uint _failCount;
    /// <summary>
    /// Created on the first failure, so it is non-null whenever _failCount is above zero. A copy of
    /// the struct shares this builder but has its own counters, which is why one instance must be
    /// used in place.
    /// </summary>
    private StringBuilder? _errorMessage;
    /// <summary>
    /// Length of the builder up to the last message kept, without the closing count line; that line
    /// is cut off back to here before it is rewritten.
    /// </summary>
    private int _errorMessageLength;

    public readonly bool IsSuccessful => _failCount == 0;

    /// <summary>
    /// Makes a new string on each read, and is empty rather than null when nothing failed.
    /// </summary>
    public readonly string ErrorMessage => _errorMessage?.ToString() ?? string.Empty;

    /// <summary>
    /// Success must yield the default result: wrapping the empty ErrorMessage would make a non-null
    /// message and so a failure.
    /// </summary>
    public readonly PreconditionsResult AsPreconditionsResult() =>
        _failCount == 0 ? default : new PreconditionsResult(ErrorMessage);

    /// <summary>
    /// Returns the result it was given unchanged, so a caller can branch on this one check while
    /// the struct gathers the total. It also takes results made elsewhere.
    /// </summary>
    public PreconditionsResult CheckForFailure(PreconditionsResult result)
    {
        var message = result.ErrorMessage;
        if (message is null)
        {
            return result;
        }

        _failCount++;
        // The first 16 messages are kept; later ones are only counted.
        if (_failCount > MaxNumberMessages)
        {
            // Drops the previous count line before writing the new one. The 17th failure appends
            // "1 additional error messages not included"; the 18th cuts that off and writes 2 in
            // its place.
            _errorMessage!.Length = _errorMessageLength;
            _errorMessage.Append('\n')
                .Append((_failCount - MaxNumberMessages).ToString(CultureInfo.InvariantCulture))
                .Append(" additional error messages not included");
            return result;
        }

        if (_errorMessage is null)
        {
            _errorMessage = new StringBuilder();
        }
        else
        {
            // Separates this message from the one before it, so the text never starts with a
            // separator.
            _errorMessage.Append(';').Append('\n');
        }

        if (message.Length > MaxErrorMessageLength)
        {
            // Keeps 8192 - 3 = 8189 characters and adds the ellipsis, which makes exactly 8192. A
            // message of exactly 8192 is kept whole.
            _errorMessage.Append(message, 0, MaxErrorMessageLength - Ellipsis.Length).Append(Ellipsis);
        }
        else
        {
            _errorMessage.Append(message);
        }

        // Must follow the append, so that the mark includes this message and a later cut does not
        // remove it.
        _errorMessageLength = _errorMessage.Length;
        return result;
    }

    /// <summary>
    /// The static check has logged the failure and called the callback before the text is
    /// collected, so failures past the message limit are still reported one by one.
    /// </summary>
    public PreconditionsResult True(bool b, string? message = null) =>
        CheckForFailure(Preconditions.True(b, message));

    /// <summary>
    /// Naming the type argument selects the static overload of the same shape, so the argument
    /// stays unboxed on a pass here too.
    /// </summary>
    public PreconditionsResult True<TArg0>(bool b, string? message, TArg0 arg0) =>
        CheckForFailure(Preconditions.True<TArg0>(b, message, arg0));

    public PreconditionsResult True<TArg0, TArg1>(bool b, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(Preconditions.True<TArg0, TArg1>(b, message, arg0, arg1));

    /// <summary>
    /// Passes the array on as it is, so {0} means its first element, as in the static check.
    /// </summary>
    public PreconditionsResult True(bool b, string? message, params object?[]? args) =>
        CheckForFailure(Preconditions.True(b, message, args));

    public PreconditionsResult False(bool b, string? message = null) =>
        CheckForFailure(Preconditions.False(b, message));

    public PreconditionsResult False<TArg0>(bool b, string? message, TArg0 arg0) =>
        CheckForFailure(Preconditions.False<TArg0>(b, message, arg0));

    public PreconditionsResult False<TArg0, TArg1>(bool b, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(Preconditions.False<TArg0, TArg1>(b, message, arg0, arg1));

    public PreconditionsResult False(bool b, string? message, params object?[]? args) =>
        CheckForFailure(Preconditions.False(b, message, args));

    public PreconditionsResult Null<T>(T? o, string? message = null)
        where T : class =>
        CheckForFailure(Preconditions.Null<T>(o, message));

    public PreconditionsResult Null<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : class =>
        CheckForFailure(Preconditions.Null<T, TArg0>(o, message, arg0));

    public PreconditionsResult Null<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : class =>
        CheckForFailure(Preconditions.Null<T, TArg0, TArg1>(o, message, arg0, arg1));

    public PreconditionsResult Null<T>(T? o, string? message, params object?[]? args)
        where T : class =>
        CheckForFailure(Preconditions.Null<T>(o, message, args));

    /// <summary>
    /// The result speaks for this object alone; use IsSuccessful to learn whether the whole run
    /// passed.
    /// </summary>
    public PreconditionsResult NotNull<T>(T? o, string? message = null)
        where T : class =>
        CheckForFailure(Preconditions.NotNull<T>(o, message));

    public PreconditionsResult NotNull<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : class =>
        CheckForFailure(Preconditions.NotNull<T, TArg0>(o, message, arg0));

    public PreconditionsResult NotNull<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : class =>
        CheckForFailure(Preconditions.NotNull<T, TArg0, TArg1>(o, message, arg0, arg1));

    public PreconditionsResult NotNull<T>(T? o, string? message, params object?[]? args)
        where T : class =>
        CheckForFailure(Preconditions.NotNull<T>(o, message, args));

    public PreconditionsResult NullStruct<T>(T? o, string? message = null)
        where T : struct =>
        CheckForFailure(Preconditions.NullStruct<T>(o, message));

    public PreconditionsResult NullStruct<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : struct =>
        CheckForFailure(Preconditions.NullStruct<T, TArg0>(o, message, arg0));

    public PreconditionsResult NullStruct<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : struct =>
        CheckForFailure(Preconditions.NullStruct<T, TArg0, TArg1>(o, message, arg0, arg1));

    public PreconditionsResult NullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct =>
        CheckForFailure(Preconditions.NullStruct<T>(o, message, args));

    public PreconditionsResult NotNullStruct<T>(T? o, string? message = null)
        where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct<T>(o, message));

    public PreconditionsResult NotNullStruct<T, TArg0>(T? o, string? message, TArg0 arg0)
        where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct<T, TArg0>(o, message, arg0));

    public PreconditionsResult NotNullStruct<T, TArg0, TArg1>(T? o, string? message, TArg0 arg0, TArg1 arg1)
        where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct<T, TArg0, TArg1>(o, message, arg0, arg1));

    public PreconditionsResult NotNullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct<T>(o, message, args));

    /// <summary>
    /// The prefix and default text are part of what is collected, so they count towards the length
    /// limit of the message.
    /// </summary>
    public PreconditionsResult NullOrEmpty(string? str, string? message = null) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, message));

    public PreconditionsResult NullOrEmpty<TArg0>(string? str, string? message, TArg0 arg0) =>
        CheckForFailure(Preconditions.NullOrEmpty<TArg0>(str, message, arg0));

    public PreconditionsResult NullOrEmpty<TArg0, TArg1>(string? str, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(Preconditions.NullOrEmpty<TArg0, TArg1>(str, message, arg0, arg1));

    public PreconditionsResult NullOrEmpty(string? str, string? message, params object?[]? args) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, message, args));

    /// <summary>
    /// With "" as the first failure and no message, ErrorMessage becomes "Precondition Failed!
    /// String is null or empty when it's supposed to be not null or empty."
    /// </summary>
    public PreconditionsResult NotNullOrEmpty(string? str, string? message = null) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, message));

    public PreconditionsResult NotNullOrEmpty<TArg0>(string? str, string? message, TArg0 arg0) =>
        CheckForFailure(Preconditions.NotNullOrEmpty<TArg0>(str, message, arg0));

    public PreconditionsResult NotNullOrEmpty<TArg0, TArg1>(string? str, string? message, TArg0 arg0, TArg1 arg1) =>
        CheckForFailure(Preconditions.NotNullOrEmpty<TArg0, TArg1>(str, message, arg0, arg1));

    public PreconditionsResult NotNullOrEmpty(string? str, string? message, params object?[]? args) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, message, args));
}
