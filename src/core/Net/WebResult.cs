using System.Globalization;
using Corvane.Core.Util;

namespace Corvane.Core.Net;

/// <summary>The code of a failed call with the request and the answer it had.</summary>
public sealed class WebErrorInfo<T>(T errorType, WebRequestBase? request, IWebResponse? response)
{
    public T ErrorType { get; } = errorType;

    public WebRequestBase? Request { get; } = request;

    public IWebResponse? Response { get; } = response;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[WebErrorInfo: ErrorType={0}, Request={1}, Response={2}]", ErrorType, Request, Response);
}

/// <summary>What a send ended with: the answer, or a typed error that says whether trying again may help.</summary>
public sealed class WebResult : Result<WebErrorInfo<WebError>>
{
    public WebResult(WebRequestBase? request, IWebResponse? response)
    {
        Request = request;
        Response = response;
    }

    public WebResult(
        WebRequestBase? request,
        IWebResponse? response,
        bool isRetryable,
        WebError error,
        string? message,
        ErrorInfo? innerError = null,
        Exception? exception = null)
        : base(new ErrorInfo<WebErrorInfo<WebError>>(new WebErrorInfo<WebError>(error, request, response), message, innerError, exception))
    {
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    public WebRequestBase? Request { get; }

    public IWebResponse? Response { get; }

    public bool IsRetryable { get; }

    /// <summary>The error kind without marking the result examined; <see cref="WebError.None"/> for a success.</summary>
    public WebError PeekError => isSuccessful ? WebError.None : (errorInfo as ErrorInfo<WebErrorInfo<WebError>>)?.Error.ErrorType ?? WebError.UnknownError;

    /// <summary>The failure's message without marking the result examined; null for a success.</summary>
    public string? PeekMessage => isSuccessful ? null : errorInfo?.Message;

    public override string ToString() =>
        isSuccessful
            ? string.Format(CultureInfo.InvariantCulture, "Success - Request: {0}\nResponse: {1}", Request, Response)
            : string.Format(CultureInfo.InvariantCulture, "Error - Error Info: {0}, Retryable: {1}, Request: {2}\nResponse: {3}", errorInfo, IsRetryable, Request, Response);
}

public sealed class WebRequestEventArgs(WebResult result, WebRequestBase request) : EventArgs
{
    public WebResult Result { get; } = result;

    public WebRequestBase Request { get; } = request;
}

/// <summary>A low-level network error seen during a transfer, and whether the request tries again.</summary>
public sealed class InternalWebErrorEventArgs(WebRequestBase request, string error, bool willRetry) : EventArgs
{
    public WebRequestBase Request { get; } = request;

    public string Error { get; } = error;

    public bool WillRetry { get; } = willRetry;
}
