/*
 * Sends one HTTP request and turns its outcome into a WebResult. Send checks the request and
 * starts RunAndDeliver, which awaits TransferLoop and then raises the finished event and completes
 * the task. TransferLoop runs one proxy per attempt and repeats after certain network errors while
 * the retry budget and the time-out last; FromOutcome maps the final attempt. Exceptions in the
 * transfer reach the caller as results, not as a faulted task.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;

namespace Corvane.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// A request sent over the platform's HTTP client, with its own time-out, progress time-out and a budget of
/// retries for low-level network errors. The result and its event are delivered through the thread dispatcher.
/// </summary>
public sealed class EngineWebRequest : WebRequestBase
{
    private readonly Action<WebRequestBase>? _rewriteHook;
    private readonly NetSettings _settings;
    private readonly ThreadDispatcherBase? _threadDispatcher;
    private readonly Func<EngineWebRequestProxy> _createProxy;
    /// <summary>
    /// Cancelled by Dispose; its token is given to every attempt.
    /// </summary>
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// The current or last attempt's transfer, null until the first one starts. It is kept after
    /// the end so that progress can still be read.
    /// </summary>
    private EngineWebRequestProxy? _proxy;
    /// <summary>
    /// Counts down over the life of the request: a setting of 2 allows at most three transfers.
    /// </summary>
    private int _retriesLeft;

    public EngineWebRequest(
        Action<WebRequestBase>? rewriteHook, NetSettings settings, ThreadDispatcherBase? threadDispatcher, Func<EngineWebRequestProxy> createProxy)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(createProxy);
        this._rewriteHook = rewriteHook;
        this._settings = settings;
        this._threadDispatcher = threadDispatcher;
        this._createProxy = createProxy;
        TimeoutTimeSpan = settings.DefaultTimeoutTimeSpan;
        ProgressTimeoutTimeSpan = settings.DefaultProgressTimeoutTimeSpan;
        _retriesLeft = settings.MaxInternalErrorRetries;
    }

    /// <summary>
    /// Raised for each retryable low-level error, even when no retry follows; the arguments say
    /// which. It is raised straight from the transfer loop, not through the dispatcher, so handlers
    /// must not count on its thread.
    /// </summary>
    public event EventHandler<InternalWebErrorEventArgs>? OnInternalWebError;

    /// <summary>
    /// Comes from the current attempt alone, so it can drop back when a retry starts with a new
    /// proxy.
    /// </summary>
    public override float Progress => _proxy?.Progress ?? 0f;

    public override float UploadProgress => _proxy?.UploadProgress ?? 0f;

    /// <summary>
    /// A request can be sent once. Failed checks and an unusable URL come back as an already
    /// completed task, without the started or finished event.
    /// </summary>
    public override Task<WebResult> Send()
    {
        var checks = default(MultiPreconditions);
        checks.False(IsDisposed, "disposed");
        checks.False(Sent, "sent");
        checks.NotNullOrEmpty(Url, "No URL specified for web request.");
        if (!checks.IsSuccessful)
        {
            return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, checks.ErrorMessage));
        }

        Log<EngineWebRequest>.Trace("Sending HTTP request.");
        MarkSent();
        // Runs before the URL is parsed, so an address changed by the hook is the one checked and
        // sent.
        _rewriteHook?.Invoke(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            var message = string.Format(CultureInfo.InvariantCulture, "The URL given was not valid: {0}.  Exception: {1}", Url, "not an absolute http or https address");
            return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, message));
        }

        RaiseStarted(new WebRequestEventArgs(new WebResult(this, null), this));
        // Continuations run where the result is delivered, so awaiting code resumes on the dispatcher's thread.
        var completion = new TaskCompletionSource<WebResult>();
        // Not awaited, because RunAndDeliver catches transfer failures and reports the outcome
        // through completion.
        _ = RunAndDeliver(uri, completion);
        return completion.Task;
    }

    protected override void Dispose(bool disposing)
    {
        // The guard keeps a repeated call from cancelling a source that is already disposed, which
        // would throw. Cancelling comes first, while the source still works.
        if (disposing && !IsDisposed)
        {
            _cancel.Cancel();
            _proxy?.Dispose();
            _cancel.Dispose();
        }

        base.Dispose(disposing);
    }

    private async Task RunAndDeliver(Uri uri, TaskCompletionSource<WebResult> completion)
    {
        WebResult result;
        try
        {
            result = await TransferLoop(uri).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Catches whatever escapes the loop, including a failing proxy factory or a failing
            // OnInternalWebError handler, so that a result is still delivered.
            Log<EngineWebRequest>.Error(e, "Unexpected exception while sending the web request: {0}", e.Message);
            result = new WebResult(this, null, true, WebError.UnknownError, e.Message, null, e);
        }

        void Deliver()
        {
            // A failing listener is logged and swallowed; otherwise the task would never complete
            // and awaiting code would hang. Listeners run before that code resumes.
            try
            {
                RaiseFinished(result);
            }
            catch (Exception e)
            {
                Log<EngineWebRequest>.Error(e, "A listener of the web request failed: {0}", e.Message);
            }

            completion.TrySetResult(result);
        }

        // Without a dispatcher, or when it does not report success, delivery happens on the
        // current thread so that the task still completes.
        if (_threadDispatcher is null || !_threadDispatcher.Invoke(Deliver).PeekSuccessful())
        {
            Deliver();
        }
    }

    private async Task<WebResult> TransferLoop(Uri uri)
    {
        while (true)
        {
            // The time-out covers all attempts together, so a retry gets only what earlier ones
            // left over. A time-out of zero or less switches this check off.
            var left = TimeoutTimeSpan - AgeTimeSpan;
            if (TimeoutTimeSpan > TimeSpan.Zero && left <= TimeSpan.Zero)
            {
                Log<EngineWebRequest>.Debug("Request timed out before it could be sent: " + Url);
                return new WebResult(this, null, true, WebError.Timeout, "Request timed out before it could be sent.");
            }

            // On a retry, releases the failed attempt's proxy before another takes its place.
            _proxy?.Dispose();
            _proxy = _createProxy();
            _proxy.MaxResponseBytes = _settings.MaxResponseBytes;
            // Rounded up to whole seconds: with 30 seconds allowed and 12.4 used, 17.6 becomes 18.
            // A small remainder such as 0.2 becomes 1 and never zero, the value passed when no
            // time-out is set.
            var timeout = TimeoutTimeSpan > TimeSpan.Zero ? TimeSpan.FromSeconds(Math.Ceiling(left.TotalSeconds)) : TimeSpan.Zero;
            // Each attempt gets its own copy of the headers, taken as it starts.
            var outcome = await _proxy.RunAsync(
                Method.ToString().ToUpperInvariant(), uri, Bytes, new Dictionary<string, string>(Headers), timeout, ProgressTimeoutTimeSpan, _cancel.Token).ConfigureAwait(false);
            // These three ends are final and use no retry; any other end goes on to the error
            // check below.
            switch (outcome.End)
            {
                case TransferEnd.TimedOut:
                    Log<EngineWebRequest>.Debug("Request timed out: " + Url);
                    return new WebResult(this, null, true, WebError.Timeout, "Request timed out after " + Seconds(timeout) + " seconds.");
                case TransferEnd.Canceled:
                    Log<EngineWebRequest>.Debug("Request canceled for: " + Url);
                    return new WebResult(this, null, true, WebError.Canceled, "Request canceled.");
                case TransferEnd.NoProgress:
                    var seconds = Seconds(ProgressTimeoutTimeSpan);
                    Log<EngineWebRequest>.Debug("Request made no progress for " + seconds + " seconds and timed out: " + Url);
                    return new WebResult(this, null, true, WebError.ProgressTimeout, "Request made no progress for " + seconds + " seconds and timed out.");
            }

            if (WebErrorMapping.IsRetryableLowLevelNetworkError(outcome.ErrorText, outcome.RequestError))
            {
                // The kind of error alone is not enough: the method also counts, so a retryable
                // error may still end the request with budget left.
                var mayRetry = WebErrorMapping.MayRetry(Method, outcome.ErrorText, outcome.RequestError);
                Log<EngineWebRequest>.Debug("Detected low-level network error, retries left: " + _retriesLeft.ToString(CultureInfo.InvariantCulture));
                var willRetry = mayRetry && _retriesLeft > 0;
                OnInternalWebError?.Invoke(this, new InternalWebErrorEventArgs(this, outcome.ErrorText!, willRetry));
                if (willRetry)
                {
                    // The next attempt starts without a pause, after the time left is checked
                    // again at the top of the loop.
                    _retriesLeft--;
                    continue;
                }

                Log<EngineWebRequest>.Debug("Gave up retrying after low-level network error: " + outcome.ErrorText);
            }

            var result = FromOutcome(outcome);
            Log<EngineWebRequest>.Trace("Request to {0} finished, result: {1}", Url, result);
            return result;
        }
    }

    private WebResult FromOutcome(TransferOutcome outcome)
    {
        var status = WebErrorMapping.ResolveStatus(outcome.ResponseCode, outcome.Headers, outcome.ErrorText);
        byte[]? bytes = null;
        string? text = null;
        // The body is kept for a clean transfer or an error status, so a server's 404 page can be
        // read. With status 200 and an error text it is dropped, as the transfer did not end
        // properly.
        if (status > 399 || outcome.ErrorText is null)
        {
            bytes = outcome.Body;
            text = bytes is null ? null : Encoding.UTF8.GetString(bytes);
        }

        var timedOut = TimeoutTimeSpan > TimeSpan.Zero && AgeTimeSpan >= TimeoutTimeSpan;
        var error = WebErrorMapping.ApplyStatus(WebErrorMapping.ErrorFromText(outcome.ErrorText), status, timedOut);
        // A negative status is reported as 0.
        var response = new BasicWebResponse(Math.Max(status, 0), text, bytes, outcome.Headers);
        if (error == WebError.None)
        {
            return new WebResult(this, response);
        }

        // Without an error text the message is built from the status, as in "404 NotFound"; a code
        // the enum does not name appears as its number twice.
        var message = outcome.ErrorText ?? string.Format(CultureInfo.InvariantCulture, "{0} {1}", status, (HttpStatusCode)status);
        return new WebResult(this, response, WebErrorMapping.IsRetryable(error, status), error, message);
    }

    /// <summary>
    /// Up to three decimals and no trailing zeros: 18 or 2.5, with a point in every culture.
    /// </summary>
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
