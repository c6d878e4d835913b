/*
 * Queues web requests and delayed call-backs and lets them out as connectivity and free slots
 * permit. CreateRequest wraps a request of the inner client; its Send, like QueueDelayedRequest,
 * ends in Schedule, which enqueues an entry and runs PumpQueue. While online the pump takes
 * entries from the front and sends or calls them, and each finished request frees its slot and
 * pumps again. While offline it starts one timed wait, after which WaitEnded either pumps or
 * purges. The queue and the active count are shared between threads under _gate.
 */
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Tasks;
using Corvane.Core.Threading;

namespace Corvane.Core.Net;

/// <summary>
/// A web client in front of another that holds requests in a first-in, first-out queue: they go out only while the
/// network status says online and fewer than <see cref="NetSettings.MaxConcurrentRequests"/> are in flight. When the
/// network stays away longer than <see cref="NetSettings.WebQueueWaitForInternetTimeoutTimeSpan"/>, every pending
/// request fails, retryable.
/// </summary>
public sealed partial class QueuedWebClient : WebClientBase
{
    public const int MaxRequestQueueSize = 256;

    public const string PurgePrefix = "Purging all web requests: ";
    public const string DisposingReason = "The QueuedWebClient is being disposed.";
    public const string NoInternetImmediateReason = "No Internet connection, failing immediately.";
    public const string NoInternetAfterReason = "No Internet connection after ";
    public const string OverflownMessage = "QueuedRequest is overflown";
    public const string RequestDisposedMessage = "QueuedRequest is disposed";

    private readonly Queue<RequestQueueItem> _requestQueue = new();

    // The wrapped client's completions may arrive on another thread than the caller's, so the queue and the
    // counters are guarded; callbacks and sends run outside the guard.
    private readonly Lock _gate = new();
    /// <summary>
    /// These stay null when the constructor's checks do not pass; _configured tells, and must be
    /// tested before they are dereferenced.
    /// </summary>
    private readonly NetStatusBase? _netStatus;
    private readonly NetSettings? _settings;
    private readonly WebClientBase? _wrappedClient;
    private readonly ThreadDispatcherBase? _threadDispatcher;
    private readonly bool _configured;
    private int _activeRequests;
    private bool _waitingForInternet;
    private bool _pumpingQueue;
    private bool _pumpAgain;
    private bool _disposed;

    public QueuedWebClient(WebClientBase? wrappedClient, NetStatusBase? netStatus, NetSettings? settings, ThreadDispatcherBase? threadDispatcher)
    {
        var checks = default(MultiPreconditions);
        checks.NotNull(netStatus, "netStatus");
        checks.NotNull(settings, "settings");
        checks.NotNull(wrappedClient, "wrappedClient");
        // The fields are assigned only when the checks pass; otherwise the client stays
        // unconfigured, creates no requests and queues nothing. The dispatcher is not checked and
        // may be null.
        if (!checks.IsSuccessful)
        {
            return;
        }

        _netStatus = netStatus;
        _settings = settings;
        _wrappedClient = wrappedClient;
        _threadDispatcher = threadDispatcher;
        _configured = true;
        RewriteHook = wrappedClient!.RewriteHook;
        if (netStatus is NetStatus)
        {
            Log<QueuedWebClient>.Info(
                "QueuedWebClient configured with the default NetStatus.  Requests will only be sent if some other process sets NetStatus.IsOnline.");
        }
    }

    /// <summary>Entries waiting to be sent or called back.</summary>
    public int QueuedCount
    {
        get
        {
            lock (_gate)
            {
                return _requestQueue.Count;
            }
        }
    }

    /// <summary>Requests handed to the wrapped client and not yet completed.</summary>
    public int ActiveRequests
    {
        get
        {
            lock (_gate)
            {
                return _activeRequests;
            }
        }
    }

    public override WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters) =>
        Wrap(CanCreate() ? _wrappedClient!.CreateRequest(url, parameters) : null);

    public override WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload) =>
        Wrap(CanCreate() ? _wrappedClient!.CreateRequest(method, url, payload) : null);

    /// <summary>
    /// Queues a call-back that makes and sends its own request once its turn comes while online
    /// (<c>failure</c> false), or is told of the purge (<c>failure</c> true). A full queue drops it uncalled.
    /// </summary>
    public void QueueDelayedRequest(DelayedWebRequest? requestFunc)
    {
        if (!Preconditions.False(_disposed, "disposed") || !Preconditions.NotNull(requestFunc, "requestFunc") || !Preconditions.True(_configured, "configured"))
        {
            return;
        }

        Log<QueuedWebClient>.Info(
            "Scheduling delayed request: {0}.{1} with {2} in the queue",
            requestFunc!.Method.DeclaringType?.Name,
            requestFunc.Method.Name,
            QueuedCount);
        Schedule(new RequestQueueItem(requestFunc));
    }

    protected override void Dispose(bool disposing)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        if (disposing)
        {
            // Only waiting entries are failed; requests already in flight are left to finish and
            // settle their callers' tasks.
            PurgeRequests(DisposingReason);
        }
    }

    internal bool IsDisposed
    {
        get
        {
            lock (_gate)
            {
                return _disposed;
            }
        }
    }

    internal void ScheduleSend(QueuedRequest request, out bool accepted) => accepted = Schedule(new RequestQueueItem(request));

    private bool CanCreate() => Preconditions.False(_disposed, "disposed") && Preconditions.True(_configured, "configured");

    private QueuedRequest? Wrap(WebRequestBase? request)
    {
        if (request is null)
        {
            return null;
        }

        // Must come before the QueuedRequest is built, whose constructor copies HoldCompletion
        // from the wrapped request.
        request.HoldCompletion = HoldCompletion;
        var queued = new QueuedRequest(this, request);
        Forward(queued, (handler, args) => handler?.Invoke(this, args));
        return queued;
    }

    // The entry is accepted when the queue held fewer than its limit; the pump runs either way.
    private bool Schedule(RequestQueueItem entry)
    {
        int length;
        lock (_gate)
        {
            // The length before adding decides both the enqueue and the return value: 255 is
            // accepted, 256 refused. A count read after the pump would not do, as the entry may
            // already have left.
            length = _requestQueue.Count;
            if (length < MaxRequestQueueSize)
            {
                _requestQueue.Enqueue(entry);
            }
        }

        PumpQueue();
        return length < MaxRequestQueueSize;
    }

    /// <summary>
    /// Lets one pump run at a time. A call made while the loop runs, say from a call-back that
    /// queues another entry or a send that completes at once, sets a flag and returns instead of
    /// recursing, which could nest deeper with each entry.
    /// </summary>
    private void PumpQueue()
    {
        lock (_gate)
        {
            if (_pumpingQueue)
            {
                // A completion or call-back while the loop runs: the loop goes round once more instead.
                _pumpAgain = true;
                return;
            }

            _pumpingQueue = true;
        }

        try
        {
            while (true)
            {
                lock (_gate)
                {
                    // Cleared before the pass, so a call arriving during it sets the flag anew and
                    // causes one more pass; several such calls still cause only one.
                    _pumpAgain = false;
                }

                PumpOnce();
                lock (_gate)
                {
                    if (!_pumpAgain)
                    {
                        return;
                    }
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                // Reset in a finally block, because a flag left set by an exception would make
                // every later PumpQueue return without sending.
                _pumpingQueue = false;
            }
        }
    }

    private void PumpOnce()
    {
        Log<QueuedWebClient>.Trace("Pumping queued web requests.");
        if (!_configured)
        {
            return;
        }

        if (_netStatus!.IsOnline)
        {
            while (TakeSendable() is { } entry)
            {
                if (entry.DelayedRequest)
                {
                    CallBack(entry.RequestFunc!, false);
                }
                else
                {
                    DoActualSend(entry.Request!);
                }
            }

            return;
        }

        var wait = _settings!.WebQueueWaitForInternetTimeoutTimeSpan;
        lock (_gate)
        {
            // An entry queued during a pending wait shares it: with a wait of 30 seconds begun at
            // 0, one queued at 20 is purged at about 30 if the network is still away.
            if (_waitingForInternet || _disposed)
            {
                return;
            }

            // A zero wait leaves the flag unset, since no WaitEnded would follow to clear it.
            _waitingForInternet = wait != TimeSpan.Zero;
        }

        if (wait == TimeSpan.Zero)
        {
            Log<QueuedWebClient>.Warn("No Internet connection.  Purging all pending requests.");
            PurgeRequests(NoInternetImmediateReason);
            return;
        }

        // The call-back's arguments are ignored because WaitEnded asks the network status itself.
        // The last continuation reads a faulted task's exception, which marks it as observed.
        _ = _netStatus.WaitUntilOnline()
            .CallbackWithTimeout((_, _) => WaitEnded(wait), wait, _threadDispatcher)
            .ContinueWith(static race => _ = race.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private void WaitEnded(TimeSpan wait)
    {
        lock (_gate)
        {
            // Cleared before pumping, so that a pump which finds the network gone again can start
            // a new wait.
            _waitingForInternet = false;
        }

        if (_netStatus!.IsOnline)
        {
            PumpQueue();
            return;
        }

        Log<QueuedWebClient>.Warn("No Internet connection available after {0} seconds.  Purging all pending requests.", wait.TotalSeconds);
        PurgeRequests(NoInternetAfterReason + wait.ToString());
    }

    // The front entry when another may go now; a request entry is counted active as it is taken.
    private RequestQueueItem? TakeSendable()
    {
        lock (_gate)
        {
            // With a limit of 4 and 4 active nothing is taken, not even a delayed call-back,
            // although call-backs fill no slot themselves.
            if (_activeRequests >= _settings!.MaxConcurrentRequests || !_netStatus!.IsOnline || _requestQueue.Count == 0)
            {
                return null;
            }

            var entry = _requestQueue.Dequeue();
            if (!entry.DelayedRequest)
            {
                _activeRequests++;
            }

            return entry;
        }
    }

    private void DoActualSend(QueuedRequest request)
    {
        if (request.IsDisposedByCaller)
        {
            // Nothing is sent, but the slot was counted when the entry was taken, so it must still
            // be given back.
            CompleteRequest(request);
            return;
        }

        if (request.Failed)
        {
            Log<QueuedWebClient>.Info("Attempting to actually send a queued request after it was already marked as failed.  Completing and continuing.");
            CompleteRequest(request);
            return;
        }

        Task<WebResult> sending;
        try
        {
            sending = request.SendWrapped();
        }
        catch (Exception e)
        {
            // An exception thrown straight from the send becomes a faulted task, so it reaches the
            // caller and frees the slot by the same path as a later failure.
            sending = Task.FromException<WebResult>(e);
        }

        sending.ContinueWith(
            done =>
            {
                // Complete must come first: CompleteRequest disposes the request, and Dispose
                // would settle the caller's task with the disposed message.
                request.Complete(done);
                CompleteRequest(request);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Must run once for each request TakeSendable hands out, sent or not: a missed call would lose
    /// a slot for good, a second one would let the limit be exceeded.
    /// </summary>
    private void CompleteRequest(QueuedRequest request)
    {
        Log<QueuedWebClient>.Trace("Request completed, {0} still queued.", QueuedCount);
        lock (_gate)
        {
            _activeRequests--;
        }

        request.Dispose();
        PumpQueue();
    }

    /// <summary>
    /// Takes one entry per lock and handles it outside, since a call-back may enter this client
    /// again. Entries added meanwhile are purged too.
    /// </summary>
    private void PurgeRequests(string reason)
    {
        Log<QueuedWebClient>.Info("Purging all request for reason: {0}", reason);
        while (true)
        {
            RequestQueueItem entry;
            lock (_gate)
            {
                if (_requestQueue.Count == 0)
                {
                    return;
                }

                entry = _requestQueue.Dequeue();
            }

            if (entry.DelayedRequest)
            {
                CallBack(entry.RequestFunc!, true);
            }
            else
            {
                // Failing before disposing gives the caller the purge reason; in the other order
                // Fail would find the request disposed and do nothing.
                entry.Request!.Fail(PurgePrefix + reason);
                entry.Request.Dispose();
            }
        }
    }

    private static void CallBack(DelayedWebRequest requestFunc, bool failure)
    {
        try
        {
            requestFunc(failure);
        }
        catch (Exception e)
        {
            // One caller's failing call-back must not stall the queue for the others.
            Log<QueuedWebClient>.Error(e, "A delayed request's call-back failed: {0}", e.Message);
        }
    }

    /// <summary>A request or a delayed call-back waiting its turn.</summary>
    private sealed class RequestQueueItem
    {
        public RequestQueueItem(QueuedRequest request) => Request = request;

        public RequestQueueItem(DelayedWebRequest requestFunc)
        {
            RequestFunc = requestFunc;
            DelayedRequest = true;
        }

        /// <summary>
        /// One of Request and RequestFunc is set, depending on the constructor used; DelayedRequest
        /// tells which, and must be tested before either is used.
        /// </summary>
        public QueuedRequest? Request { get; }

        public DelayedWebRequest? RequestFunc { get; }

        public bool DelayedRequest { get; }
    }
}
