using System.Globalization;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Util;

public sealed class ResultEventArgs(Result result) : EventArgs
{
    public Result Result { get; } = result;
}

public sealed class UncheckedErrorEventArgs(Result result, string stackTrace) : EventArgs
{
    public string StackTrace { get; } = stackTrace;

    public Result Result { get; } = result;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Result: {0}, Stack trace on creation: \n{1}]", Result, StackTrace);
}

/// <summary>
/// Outcome of a kit operation. Every failure is announced on <see cref="AnyError"/> when it is made, and
/// the result remembers whether anyone looked at its outcome.
/// </summary>
public class Result
{
    private static readonly object TrackedLock = new();
    private static List<Result> _trackedResults = [];

#pragma warning disable CS0067 // declared for hosts that report unexamined failures; the kit itself never raises it
    public static event EventHandler<UncheckedErrorEventArgs>? UncheckedError;
#pragma warning restore CS0067

    public static event EventHandler<ResultEventArgs>? AnyError;

    protected readonly bool isSuccessful;
    protected readonly ErrorInfo? errorInfo;

    protected Result()
    {
        isSuccessful = true;
    }

    protected Result(ErrorInfo? errorInfo)
    {
        isSuccessful = false;
        this.errorInfo = errorInfo;
        var handlers = AnyError;
        handlers?.Invoke(this, new ResultEventArgs(this));
    }

    /// <summary>Kept for hosts that collect results; nothing in the kit reads it.</summary>
    public static bool TrackAllResults { get; set; }

    public bool ErrorChecked { get; protected set; }

    public bool IsSuccessful
    {
        get
        {
            ErrorChecked = true;
            return isSuccessful;
        }
    }

    public ErrorInfo? ErrorInfo
    {
        get
        {
            ErrorChecked = true;
            return errorInfo;
        }
    }

    public object? ErrorValue
    {
        get
        {
            if (!Preconditions.False(isSuccessful))
            {
                return null;
            }

            ErrorChecked = true;
            return errorInfo?.Error;
        }
    }

    public bool IsErrorChecked => ErrorChecked;

    public static Result Success() => new();

    public static Result Error(object? error = null, string? message = null, ErrorInfo? innerError = null, Exception? e = null) =>
        new(new ErrorInfo(error, message, innerError, e));

    public static Result Error(ErrorInfo? errorInfo, bool useErrorInfo) => new(errorInfo);

    public static List<Result> DrainTrackedResults()
    {
        lock (TrackedLock)
        {
            var drained = _trackedResults;
            _trackedResults = [];
            return drained;
        }
    }

    public bool PeekSuccessful() => isSuccessful;

    public Result ResetErrorCheck()
    {
        ErrorChecked = false;
        return this;
    }

    public void PreventUncheckedError() => ErrorChecked = true;

    public override string ToString() =>
        isSuccessful ? "Success" : string.Format(CultureInfo.InvariantCulture, "Error: {0}", errorInfo);
}

public class Result<TError> : Result
{
    protected Result()
    {
    }

    protected Result(ErrorInfo<TError>? errorInfo)
        : base(errorInfo)
    {
    }

    public new ErrorInfo<TError>? ErrorInfo
    {
        get
        {
            ErrorChecked = true;
            return errorInfo as ErrorInfo<TError>;
        }
    }

    public new TError? ErrorValue
    {
        get
        {
            if (!Preconditions.False(isSuccessful))
            {
                return default;
            }

            ErrorChecked = true;
            return errorInfo is ErrorInfo<TError> typed ? typed.Error : default;
        }
    }

    public static new Result<TError> Success() => new();

    public static Result<TError> Error(TError error, string? errorMessage = null, ErrorInfo? innerError = null, Exception? exception = null) =>
        new(new ErrorInfo<TError>(error, errorMessage, innerError, exception));

    public static Result<TError> Error(ErrorInfo<TError>? errorInfo) => new(errorInfo);

    public new Result<TError> ResetErrorCheck()
    {
        ErrorChecked = false;
        return this;
    }
}

public class Result<TSuccess, TError> : Result<TError>
{
    private readonly TSuccess _value;

    protected Result(TSuccess value)
    {
        this._value = value;
    }

    protected Result(ErrorInfo<TError>? errorInfo)
        : base(errorInfo)
    {
        _value = default!;
    }

    /// <summary>The value of a success; for a failure the precondition is logged and the default given.</summary>
    public TSuccess? SuccessValue => Preconditions.True(isSuccessful) ? _value : default;

    public static Result<TSuccess, TError> Success(TSuccess value) => new(value);

    public static new Result<TSuccess, TError> Error(TError error, string? errorMessage = null, ErrorInfo? innerError = null, Exception? exception = null) =>
        new(new ErrorInfo<TError>(error, errorMessage, innerError, exception));

    public static new Result<TSuccess, TError> Error(ErrorInfo<TError>? errorInfo) => new(errorInfo);

    public TSuccess? GetValueOrDefaultOnError() => IsSuccessful ? _value : default;

    public new Result<TSuccess, TError> ResetErrorCheck()
    {
        ErrorChecked = false;
        return this;
    }

    public override string ToString() =>
        isSuccessful
            ? string.Format(CultureInfo.InvariantCulture, "Success: {0}", _value)
            : string.Format(CultureInfo.InvariantCulture, "Error: {0}", errorInfo);
}

/// <summary>A plain outcome record of an upload.</summary>
public sealed class UploadResult
{
    public bool IsOk { get; set; }

    public string? Message { get; set; }
}

public static class ResultHelper
{
    public static T? DropErrors<T>(T? result)
        where T : Result
    {
        result?.PreventUncheckedError();
        return result;
    }
}

/// <summary>Combinators over typed results; each one examines its input.</summary>
public static class ResultExtensions
{
    public static Result<TSuccess, TError> And<TSuccess, TError>(this Result<TSuccess, TError> result, Result<TSuccess, TError> other) =>
        result.IsSuccessful ? other : result;

    public static Result<TSuccess, TError> Or<TSuccess, TError>(this Result<TSuccess, TError> result, Result<TSuccess, TError> other) =>
        result.IsSuccessful ? result : other;

    public static Result<TNew, TError> Map<TSuccess, TError, TNew>(this Result<TSuccess, TError> result, Func<TSuccess, TNew> mapper) =>
        result.IsSuccessful
            ? Result<TNew, TError>.Success(mapper(result.SuccessValue!))
            : Result<TNew, TError>.Error(result.ErrorInfo);

    public static Result<TSuccess, TNewError> MapError<TSuccess, TError, TNewError>(
        this Result<TSuccess, TError> result, Func<TError, TNewError> mapper)
    {
        if (result.IsSuccessful)
        {
            return Result<TSuccess, TNewError>.Success(result.SuccessValue!);
        }

        var code = result.ErrorInfo is { } info ? info.Error : default!;
        return Result<TSuccess, TNewError>.Error(mapper(code), null, null, null);
    }

    public static TResult Match<TSuccess, TError, TResult>(
        this Result<TSuccess, TError> result, Func<TSuccess, TResult> funcSuccess, Func<TError, TResult> funcError) =>
        result.IsSuccessful ? funcSuccess(result.SuccessValue!) : funcError(result.ErrorValue!);

    public static void Match<TSuccess, TError>(
        this Result<TSuccess, TError> result, Action<TSuccess> actionSuccess, Action<TError> actionError)
    {
        if (result.IsSuccessful)
        {
            actionSuccess(result.SuccessValue!);
        }
        else
        {
            actionError(result.ErrorValue!);
        }
    }

    public static TSuccess? SuccessOrDefault<TSuccess, TError>(this Result<TSuccess, TError> result) =>
        result.IsSuccessful ? result.SuccessValue : default;

    public static TSuccess SuccessOrElse<TSuccess, TError>(this Result<TSuccess, TError> result, TSuccess other) =>
        result.IsSuccessful ? result.SuccessValue! : other;

    public static TSuccess SuccessOrThrow<TSuccess, TError>(this Result<TSuccess, TError> result) =>
        result.IsSuccessful ? result.SuccessValue! : throw new InvalidOperationException("Result was not successful.");
}
