/*
 * Decides what a failed or finished transfer means from its error text, request error and status,
 * without keeping any state. Error texts come in two shapes: a number before a comma, which is
 * looked at first, or a plain sentence or exception prefix, matched literally. MayRetry answers
 * whether the same transfer can be sent again. ErrorFromText and ResolveStatus each extract one
 * fact, ApplyStatus merges the two, and IsRetryable judges the merged error and status.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Core.Net.EngineWebRequestImplementation;

/// <summary>Turns a finished transfer's error text, low-level code and status into the kit's error and retry decisions.</summary>
public static partial class WebErrorMapping
{
    /// <summary>
    /// HttpClientWebRequestProxy.Describe returns these three constants and the methods here
    /// compare whole texts with them, so both sides must keep using the same constant.
    /// </summary>
    public const string ConnectionLost = "The network connection was lost.";
    public const string SslFailed = "An SSL error has occurred and a secure connection to the server cannot be made.";
    public const string CannotConnect = "Cannot connect to destination host.";

    /// <summary>Whether a low-level network error is worth another attempt of the same transfer.</summary>
    public static bool IsRetryableLowLevelNetworkError(string? errorText, EngineWebRequestError requestError)
    {
        if (string.IsNullOrEmpty(errorText))
        {
            return false;
        }

        // A leading number decides alone: "-1005, text" is retryable and "-1001, text" is not,
        // whatever the text says. The number -1 is treated as telling nothing, so the text and
        // request error are examined instead.
        if (TryPlatformNumber(errorText, out var number) && number != -1)
        {
            return number is >= -1205 and <= -1200 or -1013 or -1012 or -1009 or -1008 or -1006 or -1005 or -1004 or -1003;
        }

        return errorText is ConnectionLost or SslFailed or CannotConnect
            || requestError is EngineWebRequestError.CannotConnectToHost or EngineWebRequestError.SSLCannotConnect
            || errorText.StartsWith("javax.net.ssl.SSLHandshakeException:", StringComparison.InvariantCulture)
            || errorText.StartsWith("javax.net.ssl.SSLException: SSL handshake", StringComparison.InvariantCulture);
    }

    /// <summary>
    /// A retry sends the request again, so it is only safe when the method may be repeated or the request
    /// never reached the server: a lost connection may have carried a POST that the server already ran.
    /// </summary>
    public static bool MayRetry(WebMethod method, string? errorText, EngineWebRequestError requestError)
    {
        if (!IsRetryableLowLevelNetworkError(errorText, requestError))
        {
            return false;
        }

        // The text cannot be null here, since the check above already refused null and empty. A
        // POST that ended with ConnectionLost is not repeated, while one that ended with
        // CannotConnect is.
        return method is WebMethod.Get or WebMethod.Put or WebMethod.Delete || IsConnectionNeverMade(errorText!, requestError);
    }

    /// <summary>
    /// Any one of the three signs is enough. A true result lets MayRetry repeat a POST, so a sign
    /// belongs here only if it rules out that the server received the request.
    /// </summary>
    public static bool IsConnectionNeverMade(string errorText, EngineWebRequestError requestError) =>
        errorText == CannotConnect
        || requestError == EngineWebRequestError.CannotConnectToHost
        || (TryPlatformNumber(errorText, out var number) && number == -1004);

    /// <summary>The status of an answer, taken from the "STATUS" line or the error text when the transfer gave none.</summary>
    public static int ResolveStatus(long responseCode, IReadOnlyDictionary<string, string>? headers, string? errorText)
    {
        // A positive code from the transfer wins over the headers and the text, and is capped
        // rather than wrapped when it exceeds an int.
        if (responseCode > 0)
        {
            return (int)Math.Min(responseCode, int.MaxValue);
        }

        if (headers is not null)
        {
            // Scans instead of looking up the key, because the dictionary passed in may be
            // case-sensitive. A value such as "HTTP/1.1 404 Not Found" gives 404; one that does
            // not match or overflows is passed over.
            foreach (var (name, value) in headers)
            {
                if (string.Equals(name, "STATUS", StringComparison.OrdinalIgnoreCase)
                    && StatusLine().Match(value) is { Success: true } m
                    && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var fromHeader))
                {
                    return fromHeader;
                }
            }
        }

        // Accepts exactly three digits, a colon and at least one more character, so "404: Not
        // Found" gives 404. NumberStyles.None refuses signs and spaces.
        if (errorText is { Length: >= 5 } && errorText[3] == ':'
            && int.TryParse(errorText.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var fromText))
        {
            return fromText;
        }

        return (int)Math.Max(responseCode, int.MinValue);
    }

    /// <summary>The error kind an error text stands for.</summary>
    public static WebError ErrorFromText(string? errorText)
    {
        if (string.IsNullOrEmpty(errorText))
        {
            return WebError.None;
        }

        // Only negative numbers other than -1 are decided here; zero, positive numbers and -1 go
        // on to the text comparisons below.
        if (TryPlatformNumber(errorText, out var number) && number < 0 && number != -1)
        {
            return number switch
            {
                -1009 or -1005 or -1004 => WebError.NoInternet,
                -1006 or -1003 => WebError.NoDns,
                -1002 or -1000 => WebError.BadRequest,
                -1001 => WebError.Timeout,
                >= -1205 and <= -1200 => WebError.SslError,
                _ => WebError.UnknownError,
            };
        }

        if (errorText == "A server with the specified hostname could not be found."
            || StartsWithAny(errorText, "Could not resolve host:", "Resolving host timed out:", "java.net.UnknownHostException:"))
        {
            return WebError.NoDns;
        }

        if (errorText is "No internet connection found." or "The Internet connection appears to be offline." or "Network is unreachable" or "Cannot resolve destination host"
            || StartsWithAny(errorText, "java.net.NoRouteToHostException:"))
        {
            return WebError.NoInternet;
        }

        if (errorText is "timeout exceeded" or "Request timeout" || StartsWithAny(errorText, "java.net.SocketTimeoutException:"))
        {
            return WebError.Timeout;
        }

        // SslFailed and CannotConnect end as UnknownError too. NetStatus.CountsAsOffline relies on
        // that for CannotConnect, as it looks into the message only for an UnknownError.
        return errorText == ConnectionLost ? WebError.NetworkingError : WebError.UnknownError;
    }

    /// <summary>The error after the status has had its say; <paramref name="timedOut"/> tells whether the whole time-out passed.</summary>
    public static WebError ApplyStatus(WebError error, int status, bool timedOut)
    {
        var category = HtmlStatusUtils.ToHtmlStatusCategory(status);
        // A known error, or none, stands unless the status is a client or server error, in which
        // case the status takes over.
        if (error != WebError.UnknownError && category is not (HtmlStatusCategory.ClientError or HtmlStatusCategory.ServerError))
        {
            return error;
        }

        // These statuses explain nothing, so the error is kept, except that an unknown one becomes
        // Timeout once the whole time has passed. An UnknownError with status 302 goes past this
        // and becomes Status.
        if (status is 200 or 0)
        {
            return error == WebError.UnknownError && timedOut ? WebError.Timeout : error;
        }

        return WebError.Status;
    }

    /// <summary>
    /// Either the status or the error is enough. SslError and Status are not listed, so with them
    /// the status alone decides.
    /// </summary>
    public static bool IsRetryable(WebError error, int status) =>
        HtmlStatusUtils.IsRetryable(status)
        || error is WebError.NetworkingError or WebError.ProgressTimeout or WebError.Timeout or WebError.NoDns or WebError.NoInternet;

    /// <summary>
    /// Reads "-1005, text" as -1005. Without a comma, or with anything but an int before the first
    /// one, it returns false and number is 0.
    /// </summary>
    private static bool TryPlatformNumber(string errorText, out int number)
    {
        number = 0;
        var comma = errorText.IndexOf(',', StringComparison.Ordinal);
        return comma >= 0 && int.TryParse(errorText.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }

    private static bool StartsWithAny(string text, params string[] prefixes) =>
        prefixes.Any(p => text.StartsWith(p, StringComparison.InvariantCulture));

    /// <summary>
    /// The space required before the digits keeps the protocol version from being taken as the
    /// status.
    /// </summary>
    [GeneratedRegex("HTTP.* ([0-9]+)", RegexOptions.CultureInvariant)]
    private static partial Regex StatusLine();
}
