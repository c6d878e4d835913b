using System.Globalization;

namespace Corvane.Core.Util;

/// <summary>What went wrong: a code of any type, a message, the exception and the error that caused it.</summary>
public class ErrorInfo
{
    public ErrorInfo(object? error, string? message = null, ErrorInfo? innerError = null, Exception? exception = null)
    {
        Error = error;
        InnerError = innerError;
        Exception = exception;
        Message = GetErrorMessage(error, message, innerError, exception);
    }

    public object? Error { get; set; }

    public string Message { get; set; }

    public Exception? Exception { get; set; }

    public ErrorInfo? InnerError { get; set; }

    /// <summary>The given message wins even when empty; otherwise the code, the inner error, the exception.</summary>
    public static string GetErrorMessage(object? error, string? errorMessage, ErrorInfo? innerError, Exception? exception)
    {
        if (errorMessage is not null)
        {
            return errorMessage;
        }

        if (error is not null)
        {
            return Convert.ToString(error, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        if (innerError is not null)
        {
            return innerError.Message;
        }

        return exception?.Message ?? string.Empty;
    }

    public override string ToString()
    {
        if (Exception is not null)
        {
            return string.Format(
                CultureInfo.InvariantCulture,
                "Error={0}, Message={1}, Exception Type={2}, Exception Message={3}, Stack Trace: {4}",
                Error,
                Message,
                Exception.GetType().FullName,
                Exception.Message,
                Exception.StackTrace);
        }

        var inner = InnerError is null ? string.Empty : "  Inner Error: \n" + InnerError;
        return string.Format(CultureInfo.InvariantCulture, "Error={0}, Message={1}.{2}", Error, Message, inner);
    }
}

public class ErrorInfo<TError> : ErrorInfo
{
    private TError _error;

    public ErrorInfo(TError error, string? message = null, ErrorInfo? innerError = null, Exception? exception = null)
        : base(error, message, innerError, exception)
    {
        this._error = error;
    }

    /// <summary>The typed code; writing it keeps the untyped view in step.</summary>
    public new TError Error
    {
        get => _error;
        set
        {
            _error = value;
            base.Error = value;
        }
    }
}
