/*
 * Checks how a failed web call is classified and whether it is repeated. An error text is first
 * mapped to a WebError, the HTTP status and the time-out flag then refine that result, and the
 * retry decision rests on the refined error and the status. Further cases cover retries by request
 * method, recovering a status code that was not given, the tables from code to name and category,
 * and the response object. The tests share no state.
 */
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;

namespace Corvane.Core.Tests.Net;

public sealed class WebErrorMappingTests
{
    /// <summary>
    /// A leading number wins over the wording: the -1001 row also says "offline", a word that goes
    /// with NoInternet in a later row, yet Timeout is expected. An unlisted number such as -77
    /// gives UnknownError, while None is what a null text gives.
    /// </summary>
    [Theory]
    [InlineData(null, WebError.None)]
    [InlineData("-1001, The request timed out but the text says offline", WebError.Timeout)]
    [InlineData("-1004, Could not connect", WebError.NoInternet)]
    [InlineData("-1003, x", WebError.NoDns)]
    [InlineData("-1000, x", WebError.BadRequest)]
    [InlineData("-1202, x", WebError.SslError)]
    [InlineData("-77, x", WebError.UnknownError)]
    [InlineData("A server with the specified hostname could not be found.", WebError.NoDns)]
    [InlineData("Could not resolve host: example", WebError.NoDns)]
    [InlineData("java.net.UnknownHostException: x", WebError.NoDns)]
    [InlineData("The Internet connection appears to be offline.", WebError.NoInternet)]
    [InlineData("java.net.NoRouteToHostException: x", WebError.NoInternet)]
    [InlineData("java.net.SocketTimeoutException: read timed out", WebError.Timeout)]
    [InlineData("Request timeout", WebError.Timeout)]
    [InlineData("The network connection was lost.", WebError.NetworkingError)]
    [InlineData("Cannot connect to destination host.", WebError.UnknownError)]
    public void An_error_text_maps_to_its_error(string? text, WebError expected) =>
        Assert.Equal(expected, WebErrorMapping.ErrorFromText(text));

    /// <summary>
    /// A recognised text error survives a 200, so the first row stays Timeout. An unknown one gives
    /// way to Status when a code such as 302 arrived, but is kept when the status is 0. For Status
    /// the code settles the retry: 503 yes, 404 no.
    /// </summary>
    [Theory]
    [InlineData("java.net.SocketTimeoutException: x", 200, WebError.Timeout, true)]
    [InlineData(null, 404, WebError.Status, false)]
    [InlineData(null, 503, WebError.Status, true)]
    [InlineData("Something odd", 0, WebError.UnknownError, false)]
    [InlineData("Something odd", 302, WebError.Status, false)]
    [InlineData(null, 200, WebError.None, false)]
    public void The_status_decides_after_the_text(string? text, int status, WebError expected, bool retryable)
    {
        var error = WebErrorMapping.ApplyStatus(WebErrorMapping.ErrorFromText(text), status, timedOut: false);

        Assert.Equal(expected, error);
        Assert.Equal(retryable, WebErrorMapping.IsRetryable(error, status));
    }

    /// <summary>
    /// The flag alone makes the difference: the same error and status without it stay UnknownError,
    /// as the "Something odd", 0 row above shows.
    /// </summary>
    [Fact]
    public void An_unknown_error_after_the_whole_time_out_is_a_timeout() =>
        Assert.Equal(WebError.Timeout, WebErrorMapping.ApplyStatus(WebError.UnknownError, 0, timedOut: true));

    /// <summary>
    /// A failed connection or TLS handshake means the call did not run, so even POST and DELETE are
    /// repeated. A lost connection leaves that open, so GET is repeated but POST and PATCH are not.
    /// A timeout is not repeated even for GET, and an empty text gives false whatever the kind
    /// says.
    /// </summary>
    [Theory]
    [InlineData("Cannot connect to destination host.", EngineWebRequestError.Unknown, WebMethod.Post, true)]
    [InlineData("-1004, x", EngineWebRequestError.Unknown, WebMethod.Post, true)]
    [InlineData("some text", EngineWebRequestError.CannotConnectToHost, WebMethod.Post, true)]
    [InlineData("The network connection was lost.", EngineWebRequestError.Unknown, WebMethod.Get, true)]
    [InlineData("The network connection was lost.", EngineWebRequestError.Unknown, WebMethod.Post, false)]
    [InlineData("-1005, lost", EngineWebRequestError.Unknown, WebMethod.Patch, false)]
    [InlineData("javax.net.ssl.SSLHandshakeException: x", EngineWebRequestError.Unknown, WebMethod.Delete, true)]
    [InlineData("-1001, timed out", EngineWebRequestError.Unknown, WebMethod.Get, false)]
    [InlineData("", EngineWebRequestError.CannotConnectToHost, WebMethod.Get, false)]
    public void A_low_level_error_is_retried_only_when_repeating_cannot_run_the_call_twice(
        string text, EngineWebRequestError kind, WebMethod method, bool retried) =>
        Assert.Equal(retried, WebErrorMapping.MayRetry(method, text, kind));

    /// <summary>
    /// A real code such as 201 is kept, while 0 and -1 count as missing. The status line or a
    /// number leading the text then supplies it; with neither, as for "oops", the result is 0.
    /// </summary>
    [Theory]
    [InlineData(0, null, "404: Not found", 404)]
    [InlineData(-1, "HTTP/1.1 418 I'm a teapot", null, 418)]
    [InlineData(201, null, null, 201)]
    [InlineData(0, null, "oops", 0)]
    public void A_missing_status_is_read_from_the_status_line_or_the_error_text(long code, string? statusLine, string? text, int expected)
    {
        var headers = statusLine is null ? null : new Dictionary<string, string> { ["STATUS"] = statusLine };

        Assert.Equal(expected, WebErrorMapping.ResolveStatus(code, headers, text));
    }

    /// <summary>
    /// The range decides, not whether the code is a known one: 599 is still a ServerError, while
    /// 650 and -3 lie outside and are Undefined. Zero has its own category, Empty.
    /// </summary>
    [Theory]
    [InlineData(418, HtmlStatusCategory.ClientError)]
    [InlineData(-3, HtmlStatusCategory.Undefined)]
    [InlineData(0, HtmlStatusCategory.Empty)]
    [InlineData(599, HtmlStatusCategory.ServerError)]
    [InlineData(650, HtmlStatusCategory.Undefined)]
    public void A_code_has_its_category(int code, HtmlStatusCategory category) =>
        Assert.Equal(category, HtmlStatusUtils.ToHtmlStatusCategory(code));

    [Theory]
    [InlineData(299, HtmlStatus.Undefined)]
    [InlineData(406, HtmlStatus.NotAcceptible)]
    [InlineData(430, HtmlStatus.TooManyRequests)]
    [InlineData(500, HtmlStatus.InternalServiceError)]
    [InlineData(209, HtmlStatus.ImUsed)]
    public void A_code_has_its_status_name(int code, HtmlStatus status) =>
        Assert.Equal(status, HtmlStatusUtils.ToHtmlStatus(code));

    [Fact]
    public void Headers_are_found_whatever_their_case_and_long_bodies_are_cut_in_the_text_form()
    {
        // The dictionary compares keys by exact case, so finding "content-type" has to be the
        // response's own doing. The 600 bytes are there to be long enough for the text form to
        // cut.
        var response = new BasicWebResponse(200, "x", new byte[600], new Dictionary<string, string> { ["Content-Type"] = "text/plain" });

        Assert.Equal("text/plain", response.GetHeader("content-type"));
        Assert.Null(response.GetHeader("missing"));
        Assert.EndsWith(" . . . ]", response.ToString(), StringComparison.Ordinal);
    }
}
