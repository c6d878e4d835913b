/*
 * Stands between a caller and the request that really goes out. Send hands the object to the
 * owning client's queue and returns a task; later the client calls SendWrapped, which copies the
 * caller's settings down and starts the wrapped request, and then Complete, which passes the
 * outcome up. Fail and Dispose can end the same task instead. All three use Try setters on one
 * completion source, so the first to arrive decides what the caller sees.
 */
using Corvane.Core.CLogger;

namespace Corvane.Core.Net;

public sealed partial class QueuedWebClient
{
    /// <summary>
    /// A request of the queued client. What the caller sets on it reaches the wrapped request when it is actually
    /// sent; <see cref="Send"/> completes with the wrapped request's result naming this request, or with the failure
    /// that purged it.
    /// </summary>
    public sealed class QueuedRequest : WebRequestBase
    {
        private readonly QueuedWebClient _webClient;
        /// <summary>
        /// Continuations run asynchronously so that the caller's code after an awaited Send does
        /// not run inside Complete, Fail or Dispose, which the client calls in the midst of
        /// handling its queue.
        /// </summary>
        private readonly TaskCompletionSource<WebResult> _sendTaskSrc = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile bool _failed;
        private volatile bool _disposed;

        /// <summary>
        /// Starts from the wrapped request's values, so what the caller leaves alone is written
        /// back unchanged by SendWrapped.
        /// </summary>
        internal QueuedRequest(QueuedWebClient webClient, WebRequestBase request)
        {
            _webClient = webClient;
            WrappedRequest = request;
            Url = request.Url;
            Method = request.Method;
            Parameters = request.Parameters;
            TimeoutTimeSpan = request.TimeoutTimeSpan;
            ProgressTimeoutTimeSpan = request.ProgressTimeoutTimeSpan;
            Bytes = request.Bytes;
            HoldCompletion = request.HoldCompletion;
            foreach (var header in request.Headers)
            {
                Headers[header.Key] = header.Value;
            }

            request.OnRequestStarted += HandleStarted;
            request.OnSuccess += HandleFinished;
            request.OnError += HandleFinished;
        }

        public WebRequestBase WrappedRequest { get; }

        public override float Progress => WrappedRequest.Progress;

        public override float UploadProgress => WrappedRequest.UploadProgress;

        internal bool Failed => _failed;

        internal bool IsDisposedByCaller => _disposed;

        public override Task<WebResult> Send()
        {
            if (_disposed)
            {
                return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, RequestDisposedMessage));
            }

            if (_failed)
            {
                // The purge settles this task, so a repeated Send gets the purge's failure and is
                // not queued again.
                return _sendTaskSrc.Task;
            }

            if (_webClient.IsDisposed)
            {
                // The queue is gone; waiting in it would never end.
                Fail(PurgePrefix + DisposingReason);
                return _sendTaskSrc.Task;
            }

            Log<QueuedWebClient>.Info("Scheduling request to: {0} with {1} items in the queue.", Url, _webClient.QueuedCount);
            _webClient.ScheduleSend(this, out var accepted);
            // A refused request gets a separate task; the shared one stays open, so a later Send
            // can still queue this request and complete through it.
            return accepted
                ? _sendTaskSrc.Task
                : Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, OverflownMessage));
        }

        internal Task<WebResult> SendWrapped()
        {
            WrappedRequest.Url = Url;
            WrappedRequest.Method = Method;
            WrappedRequest.Parameters = Parameters;
            WrappedRequest.TimeoutTimeSpan = TimeoutTimeSpan;
            WrappedRequest.ProgressTimeoutTimeSpan = ProgressTimeoutTimeSpan;
            WrappedRequest.Bytes = Bytes;
            WrappedRequest.HoldCompletion = HoldCompletion;
            // Cleared first, or a header the caller removed since creation would still go out.
            WrappedRequest.Headers.Clear();
            foreach (var header in Headers)
            {
                WrappedRequest.Headers[header.Key] = header.Value;
            }

            MarkSent();
            return WrappedRequest.Send();
        }

        /// <summary>
        /// Expects a finished task: cancellation and faults are sorted out first because reading
        /// Result would throw for them, and on an unfinished task it would block.
        /// </summary>
        internal void Complete(Task<WebResult> sent)
        {
            if (sent.IsCanceled)
            {
                _sendTaskSrc.TrySetCanceled();
            }
            else if (sent.IsFaulted)
            {
                _sendTaskSrc.TrySetException(sent.Exception!.InnerExceptions);
            }
            else
            {
                _sendTaskSrc.TrySetResult(WrapResult(sent.Result));
            }
        }

        internal void Fail(string message)
        {
            if (_disposed)
            {
                return;
            }

            Log<QueuedWebClient>.Info("Marking request to {0} with a failure for reason: {1}", Url, message);
            // Once the wrapped request has gone out, its own result settles the task through
            // Complete, so a failure from the queue is dropped.
            if (WrappedRequest.HasSent())
            {
                return;
            }

            // Set before the task completes, so a caller who sends again on seeing the failure
            // already finds the flag.
            _failed = true;
            _sendTaskSrc.TrySetResult(new WebResult(this, null, true, WebError.UnknownError, message));
        }

        protected override void Dispose(bool disposing)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            base.Dispose(disposing);

            // A caller awaiting Send would otherwise wait for ever: the queue skips a disposed request.
            _sendTaskSrc.TrySetResult(new WebResult(this, null, true, WebError.UnknownError, RequestDisposedMessage));
            if (disposing)
            {
                // Detached before the wrapped request is disposed, so anything it raises while
                // being torn down is not passed on.
                WrappedRequest.OnRequestStarted -= HandleStarted;
                WrappedRequest.OnSuccess -= HandleFinished;
                WrappedRequest.OnError -= HandleFinished;
                WrappedRequest.Dispose();
            }
        }

        // The wrapped request's outcome, naming this request in its place.
        private WebResult WrapResult(WebResult result)
        {
            if (result.IsSuccessful)
            {
                return new WebResult(this, result.Response);
            }

            // ErrorInfo may be null even on a failed result; the inner error and exception are
            // then passed as null.
            var error = result.ErrorInfo;
            return new WebResult(this, result.Response, result.IsRetryable, result.PeekError, result.PeekMessage, error?.InnerError, error?.Exception);
        }

        private void HandleStarted(object? sender, WebRequestEventArgs args)
        {
            args.Result.PreventUncheckedError();
            RaiseStarted(new WebRequestEventArgs(args.Result, this));
        }

        private void HandleFinished(object? sender, WebRequestEventArgs args)
        {
            args.Result.PreventUncheckedError();
            RaiseFinished(args.Result);
        }
    }
}
