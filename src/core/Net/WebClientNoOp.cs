/*
 * Gives callers without a network real request objects that end in a NoInternet error. The client
 * creates a manual request, attaches its event forwarders and settles the outcome before returning
 * it. Settling raises no event; only Send raises started and then success or error, which the
 * forwarders pass to the client's listeners.
 */
using System.Net;
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Net;

/// <summary>A request whose outcome is set from outside, once; <see cref="Send"/> hands that outcome out.</summary>
public sealed class WebRequestManual : WebRequestBase
{
    /// <summary>
    /// The first SetSuccess or SetError wins; later calls are ignored.
    /// </summary>
    private readonly TaskCompletionSource<WebResult> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequestManual(WebMethod method, string? url, byte[]? bytes)
    {
        Method = method;
        Url = url;
        Bytes = bytes;
    }

    public void SetSuccess(IWebResponse? response) => _outcome.TrySetResult(new WebResult(this, response));

    public void SetError(bool isRetryable, WebError error, string? message) =>
        _outcome.TrySetResult(new WebResult(this, null, isRetryable, error, message));

    public override Task<WebResult> Send()
    {
        // Marked before the event, so started handlers already see HasSent as true and a running
        // age.
        MarkSent();
        // The result in this event is provisional, without a response; the outcome comes with the
        // finished event.
        RaiseStarted(new WebRequestEventArgs(new WebResult(this, null), this));
        // With the outcome already set, the continuation normally runs inline, so finished
        // handlers are called before Send returns.
        return _outcome.Task.ContinueWith(
            done =>
            {
                RaiseFinished(done.Result);
                return done.Result;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}

/// <summary>The client of a container without a transport: every request fails at once, as if offline.</summary>
public sealed class WebClientNoOp : WebClientBase
{
    public const string NoInternetMessage = "WebClientNoOp always returning WebError.NoInternet";

    public override WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters)
    {
        // Keys and values are escaped separately: a = "x y" and b = "1&2" give "a=x+y&b=1%262".
        // Null parameters give no body, empty ones a body of zero bytes.
        var body = parameters is null
            ? null
            : string.Join("&", parameters.Select(static p => WebUtility.UrlEncode(p.Key) + "=" + WebUtility.UrlEncode(p.Value)));
        var request = CreateRequest(WebMethod.Post, url, body is null ? null : System.Text.Encoding.UTF8.GetBytes(body));
        if (request is not null)
        {
            request.Headers["Content-Type"] = "application/x-www-form-urlencoded";
            // Copied, so later changes to the caller's dictionary don't reach the request.
            request.Parameters = parameters is null ? null : new Dictionary<string, string>(parameters);
        }

        return request;
    }

    public override WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload)
    {
        // HoldCompletion is taken over at creation; changing it on the client later leaves this
        // request as it is.
        var request = new WebRequestManual(method, url, payload) { HoldCompletion = HoldCompletion };
        Forward(request, (handler, args) => EventsUtil.SafeInvoke(handler, Log<WebClientNoOp>.Instance, this, args));
        request.SetError(false, WebError.NoInternet, NoInternetMessage);
        return request;
    }

    protected override void Dispose(bool disposing)
    {
    }
}
