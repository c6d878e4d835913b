/*
 * Turns service results into the result types of individual features and renders requests and
 * responses for logs. ExtractResponse tests a failed result against a fixed sequence of causes and
 * hands the first that fits to the caller's error factory. The SanitizedLoggableData overloads
 * build maps from a request or response, and IsSecret decides which header and body keys have
 * their values replaced. CurlCall applies the same key test to headers when it writes a request as
 * a command line.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Tasks;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>Names the log category of the service helpers.</summary>
public sealed class ServiceUtilsLog
{
}

/// <summary>Turning service results into callers' results, and log forms of requests and answers with secrets removed.</summary>
public static class ServiceUtils
{
    public const string Redacted = "[Redacted]";
    public const string ErrorMessageHeader = "ERROR-MESSAGE";

    /// <summary>
    /// Compared as whole names without regard to case; IsSecret adds the "token" suffix rule on
    /// top.
    /// </summary>
    private static readonly string[] SecretKeys = ["token", "secret", "sso_token", "authorization", "password"];

    /// <summary>
    /// The order is success, no response, the caller's own error table, a network problem, no error
    /// headers, and last the unknown error. Each step returns, so moving one changes which error a
    /// caller sees. The raw category text is matched here, not the PbrError derived from it.
    /// </summary>
    public static TResult ExtractResponse<TContent, TError, TResult>(
        ServiceClientResult<TContent> content,
        IReadOnlyDictionary<string, object>? errors,
        TError unknownError,
        TError internalError,
        Func<TContent?, TResult> successResult,
        Func<ErrorInfo<TError>, TResult> errorResult)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(successResult);
        ArgumentNullException.ThrowIfNull(errorResult);
        if (content.IsSuccessful)
        {
            Log<ServiceUtilsLog>.Trace("Returning successResult object");
            return successResult(content.ResponseValue);
        }

        Log<ServiceUtilsLog>.Trace("content is not successful for some reason.");
        var contentError = content.ErrorInfo;
        if (content.Response is null)
        {
            // A time-out is logged only as a trace, other missing responses as errors; the caller
            // gets internalError either way, with the transport error inside.
            if (contentError?.Error.ErrorType == TransportError.Timeout)
            {
                Log<ServiceUtilsLog>.Trace("Timeout: null response. Result: {0}", content);
            }
            else
            {
                Log<ServiceUtilsLog>.Error("Null response.  Result: {0}", content);
            }

            return errorResult(new ErrorInfo<TError>(internalError, "No response.", contentError));
        }

        var category = content.Response.GetHeader(PbrErrorUtils.CategoryHeader);
        var message = content.Response.GetHeader(ErrorMessageHeader);
        // Joining the two headers lets one fragment match the category, the message or the seam
        // between them, as in "pbr.auth.expired|gone". With both headers missing the key is just
        // "|".
        var key = category + "|" + message;
        if (errors is not null)
        {
            foreach (var (fragment, value) in errors)
            {
                // This is a case-sensitive substring test and the first hit wins, so with the
                // fragments "pbr.auth" and "pbr.auth.expired" the table's enumeration order
                // decides. An entry whose value is not a TError is passed over.
                if (key.Contains(fragment, StringComparison.Ordinal) && value is TError typed)
                {
                    Log<ServiceUtilsLog>.Error("error {0} contains error.  Result: {1}", key, content);
                    return errorResult(new ErrorInfo<TError>(typed, message));
                }
            }
        }

        // Tested after the table, so a mapping supplied by the caller takes precedence over the
        // general network error.
        if (IsNetworkConnectionProblemOrInternetIsUnreachable(contentError))
        {
            Log<ServiceUtilsLog>.Info("Network connection problem or Internet is unreachable.  Result: {0}", content);
            return errorResult(new ErrorInfo<TError>(internalError, contentError?.Message, contentError));
        }

        // Without either header the server gave no reason, so the transport error's own message
        // and details are forwarded.
        if (string.IsNullOrEmpty(category) && string.IsNullOrEmpty(message))
        {
            Log<ServiceUtilsLog>.Error("Some other transport error occurred.  Forwarding along original error.  Result: {0}", content);
            return errorResult(new ErrorInfo<TError>(internalError, contentError?.Message, contentError));
        }

        Log<ServiceUtilsLog>.Error("Service reported some kind of error, but we don't know what it is.  Reporting as unknown error.  Result: {0}", content);
        // The server did give a reason, but no table entry matched it, so its message travels with
        // unknownError.
        return errorResult(new ErrorInfo<TError>(unknownError, message));
    }

    /// <summary>The same task, disposing a successful result's request once it has completed.</summary>
    public static Task<ServiceClientResult<T>> CallbackDisposeRequestOnSuccess<T>(Task<ServiceClientResult<T>> task) =>
        task.Callback(done =>
        {
            var result = done.Result;
            // Peeking leaves the result unexamined for the real caller. A failed result keeps its
            // request undisposed.
            if (result.PeekSuccessful())
            {
                result.Request?.Dispose();
            }

            return result;
        });

    /// <summary>
    /// Looks exactly one level down: the outer error is the transport error, and the web client's
    /// own error is expected as its InnerError. A null at either level, or another error type,
    /// gives false.
    /// </summary>
    public static bool IsNetworkConnectionProblemOrInternetIsUnreachable(ErrorInfo? error) =>
        error?.InnerError?.Error is WebErrorInfo<WebError> { ErrorType: WebError.NetworkingError or WebError.Timeout or WebError.NoDns or WebError.NoInternet };

    /// <summary>
    /// The content type is looked up through Header because the request's dictionary may be
    /// case-sensitive; it decides whether the body is shown.
    /// </summary>
    public static Dictionary<string, object?>? SanitizedLoggableData(WebRequestBase? request)
    {
        if (request is null)
        {
            return null;
        }

        return new Dictionary<string, object?>
        {
            ["Url"] = request.Url,
            ["Method"] = request.Method,
            ["Headers"] = SanitizedHeaders(request.Headers),
            ["Body"] = SanitizedBody(Header(request.Headers, "Content-Type"), request.Text),
        };
    }

    public static Dictionary<string, object?>? SanitizedLoggableData(IWebResponse? response)
    {
        if (response is null)
        {
            return null;
        }

        return new Dictionary<string, object?>
        {
            ["Status"] = response.Status,
            ["Headers"] = SanitizedHeaders(response.Headers),
            ["Body"] = SanitizedBody(response.GetHeader("Content-Type"), response.Text),
        };
    }

    /// <summary>Replaces in place, through every nested map and list, the values of secret keys.</summary>
    public static IDictionary<string, object?>? SanitizedLoggableData(IDictionary<string, object?>? map)
    {
        if (map is null || map.Count == 0)
        {
            return map;
        }

        // A queue replaces recursion, so deep nesting does not use up the call stack. The map must
        // not contain itself, or the queue would never empty.
        var queue = new Queue<object?>();
        queue.Enqueue(map);
        while (queue.Count > 0)
        {
            switch (queue.Dequeue())
            {
                case IDictionary<string, object?> current:
                    // The keys are copied first because writing to a map while enumerating it can
                    // throw.
                    foreach (var key in current.Keys.ToList())
                    {
                        if (IsSecret(key))
                        {
                            // The whole value goes, even a nested map: {"token": {"a": 1}} becomes
                            // {"token": "[Redacted]"}, and nothing below it is visited.
                            current[key] = Redacted;
                        }
                        else
                        {
                            // Plain values are queued as well; they match neither case when
                            // dequeued and are dropped.
                            queue.Enqueue(current[key]);
                        }
                    }

                    break;
                case IList<object?> list:
                    foreach (var item in list)
                    {
                        queue.Enqueue(item);
                    }

                    break;
            }
        }

        return map;
    }

    /// <summary>
    /// Whether a key names a secret: "token", "secret", "sso_token", the authorisation, a password, and any key
    /// ending in "token" (an access or refresh token is as much a secret as the bare one).
    /// </summary>
    public static bool IsSecret(string? key) =>
        key is not null
        && (SecretKeys.Contains(key, StringComparer.OrdinalIgnoreCase) || key.EndsWith("token", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The memory stream stays open so its bytes can be read after the gzip stream is disposed.
    /// Dispose first, since that writes the end of the compressed data.
    /// </summary>
    public static GZipStream CreateGzipCompressionStream(MemoryStream memory) => new(memory, CompressionLevel.Fastest, leaveOpen: true);

    private static Dictionary<string, object?> SanitizedHeaders(IEnumerable<KeyValuePair<string, string>> headers)
    {
        // A fresh copy leaves the real headers untouched. Names differing only in case merge, and
        // the last value wins.
        var copy = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers)
        {
            copy[name] = IsSecret(name) ? Redacted : value;
        }

        return copy;
    }

    /// <summary>
    /// Only a body declared as JSON is parsed; a missing or different content type gives the
    /// placeholder. The prefix test also accepts "application/json; charset=utf-8".
    /// </summary>
    private static object? SanitizedBody(string? contentType, string? text)
    {
        if (contentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
        {
            return Redacted;
        }

        object? parsed;
        try
        {
            parsed = Json.Deserialize(text);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // A body that is not JSON may still hold a secret: keep none of it.
            return Redacted;
        }

        return parsed is IDictionary<string, object?> map ? SanitizedLoggableData(map) : parsed;
    }

    /// <summary>
    /// Scans instead of indexing so the match ignores case whatever comparer the dictionary has;
    /// null when nothing matches.
    /// </summary>
    private static string? Header(IReadOnlyDictionary<string, string> headers, string name)
    {
        foreach (var (key, value) in headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }
}

/// <summary>A command line that repeats a request with a command-line HTTP tool; the authorisation never appears in it.</summary>
public readonly struct CurlCall(WebRequestBase request, string? jsonStr, bool includeCurlRuntime)
{
    /// <summary>
    /// Picks the quoting of the system this process runs on; call Format directly to get the other
    /// style.
    /// </summary>
    public override string ToString() => Format(RuntimeInformation.IsOSPlatform(OSPlatform.Windows));

    /// <summary>
    /// With single quotes, a POST gives -i -X POST -H 'Accept:text/plain' -d 'hi' and then the
    /// quoted address. An apostrophe closes the quote, is escaped and reopens it, so it's becomes
    /// 'it'\''s'.
    /// </summary>
    public string Format(bool windowsQuotes)
    {
        var sb = new StringBuilder();
        if (includeCurlRuntime)
        {
            sb.Append("curl ");
        }

        sb.Append("-i -X ").Append(request.Method.ToString().ToUpperInvariant());
        foreach (var (name, value) in request.Headers)
        {
            var shown = ServiceUtils.IsSecret(name) ? ServiceUtils.Redacted : value;
            sb.Append(" -H ").Append(Quote(name + ":" + shown, windowsQuotes));
        }

        // A non-null jsonStr replaces the request's text. An empty one therefore suppresses the -d
        // part even if the request has a body.
        var body = jsonStr ?? request.Text;
        if (!string.IsNullOrEmpty(body))
        {
            sb.Append(" -d ").Append(Quote(body, windowsQuotes));
        }

        // A null address still yields an empty quoted word.
        sb.Append(' ').Append(windowsQuotes ? Quote(request.Url ?? string.Empty, true) : Quote(request.Url ?? string.Empty, false));
        return sb.ToString();
    }

    /// <summary>Quotes so that the shell takes the text as one word, whatever quotes it holds.</summary>
    private static string Quote(string text, bool windowsQuotes) =>
        windowsQuotes
            ? "\"" + text.Replace("\"", "\\\"", StringComparison.Ordinal) + "\""
            : "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
