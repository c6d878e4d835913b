/*
 * Checks how a queuing web client holds, releases, limits and refuses requests as the net status
 * and its own lifetime change. One test sends to real local services on a loopback port. The
 * others wrap ManualWebClient, whose requests stay in flight until the test calls SetSuccess or
 * SetError, so the order of completions is under the test's control. Online and Offline build the
 * queue, the wrapped client and the net status as one set that shares the dispatcher of the test
 * instance.
 */
using System.Collections.Concurrent;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;
using Tumbleberry.LocalServices.Hosting;

namespace Corvane.Core.Tests.Net;

public sealed class QueuedWebClientTests : IDisposable
{
    /// <summary>
    /// Bounds the awaits, so a completion that never comes fails the test instead of hanging the
    /// run. It is a ceiling and not an expected duration.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this dispatcher. It is
    /// disposed after the test method, and so after the using locals inside it.
    /// </summary>
    private readonly SingleThreadDispatcher _dispatcher = new();

    /// <summary>
    /// Pairs the offline wait in milliseconds with the reason expected in the purge message. A wait
    /// of 0 has its own wording; 100 ms shows up in the default TimeSpan format, as
    /// 00:00:00.1000000.
    /// </summary>
    public static TheoryData<int, string> OfflineWaits => new()
    {
        { 0, "No Internet connection, failing immediately." },
        { 100, "No Internet connection after 00:00:00.1000000" },
    };

    public void Dispose() => _dispatcher.Dispose();

    [Fact]
    public async Task Requests_wait_for_the_local_services_and_go_in_order_once_they_are_up()
    {
        // The port has to be known before anything listens on it, because the requests are queued
        // for that address first and the services start later.
        var port = LoopbackPeer.FreePort();
        var folder = Path.Combine(Path.GetTempPath(), "kit-queue-" + Guid.NewGuid().ToString("N"));
        var baseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        // The limit of 1 makes the start order strict, and a wait of five minutes outlasts
        // Patience, so the offline purge cannot be what ends these requests. The status check goes
        // to the same address as the requests.
        var settings = Settings(maxConcurrent: 1, wait: TimeSpan.FromMinutes(5), activeCheckUrl: baseUrl);
        var engine = new EngineWebClient(settings, _dispatcher);
        using var status = new NetStatus(engine, _dispatcher, settings);
        using var client = new QueuedWebClient(engine, status, settings, _dispatcher);
        var started = new ConcurrentQueue<string>();
        client.OnRequestStarted += (_, args) => started.Enqueue(args.Request.Url!);

        // ToList runs the lazy Select here and once. Without it nothing would be queued when
        // QueuedCount is read, and each later enumeration would create and send new requests.
        var sends = Enumerable.Range(1, 3).Select(n => client.CreateRequest(WebMethod.Get, baseUrl + "?n=" + n, null)!.Send()).ToList();
        Assert.Equal(3, client.QueuedCount);
        Assert.All(sends, s => Assert.False(s.IsCompleted));

        var services = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, Port = port });
        try
        {
            // The check is awaited only after the services have started, so that it finds them
            // answering and the queue is released.
            await status.ActiveCheck();
            var results = await Task.WhenAll(sends).WaitAsync(Patience);

            Assert.All(results, r => Assert.True(r.IsSuccessful, r.ToString()));
            Assert.Equal([baseUrl + "?n=1", baseUrl + "?n=2", baseUrl + "?n=3"], started);
            // The result must name the queue's own request, which the caller holds, and not the
            // one made by the wrapped client.
            Assert.All(results, r => Assert.IsType<QueuedWebClient.QueuedRequest>(r.Request));
        }
        finally
        {
            // The services stop before their data folder is deleted, since files still open in it
            // can make the deletion fail.
            await services.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With a limit of 2, requests 0 and 1 start at once. Ending 0 starts 2, ending 1 starts 3, and
    /// ending 3 starts 4 while 2 is still running, so a free slot goes to the next in line
    /// whichever request freed it.
    /// </summary>
    [Fact]
    public async Task No_more_than_the_setting_are_in_flight_and_each_completion_sends_the_next_in_order()
    {
        var (client, wrapped, _) = Online(maxConcurrent: 2);
        using var owned = client;

        var sends = Enumerable.Range(0, 5).Select(n => client.CreateRequest(WebMethod.Get, "http://peer.test/" + n, null)!.Send()).ToList();

        Assert.Equal(["http://peer.test/0", "http://peer.test/1"], wrapped.SentUrls);
        Assert.Equal(2, client.ActiveRequests);

        wrapped.Requests[0].SetSuccess(null);
        // The next request may start on another thread. Waiting here keeps each completion tied to
        // one start, and makes sure that Requests[3] exists before it is indexed below.
        await wrapped.WaitForSent(3);
        wrapped.Requests[1].SetSuccess(null);
        await wrapped.WaitForSent(4);
        // A failure must free its slot just as a success does. The false passed here has to come
        // out as IsRetryable on the queue's result.
        wrapped.Requests[3].SetError(false, WebError.Status, "503");
        await wrapped.WaitForSent(5);
        wrapped.Requests[2].SetSuccess(null);
        wrapped.Requests[4].SetSuccess(null);
        var results = await Task.WhenAll(sends).WaitAsync(Patience);

        Assert.Equal(Enumerable.Range(0, 5).Select(n => "http://peer.test/" + n), wrapped.SentUrls);
        // Equality checks both sides: the limit was reached and was not passed.
        Assert.Equal(2, wrapped.MostInFlight);
        Assert.Equal("503", results[3].PeekMessage);
        Assert.Equal(WebError.Status, results[3].PeekError);
        Assert.False(results[3].IsRetryable);
        Assert.IsType<QueuedWebClient.QueuedRequest>(results[3].Request);
    }

    [Fact]
    public async Task A_full_queue_refuses_the_next_request_and_disposal_fails_every_pending_one()
    {
        var (client, wrapped, status) = Offline(TimeSpan.FromMinutes(5));
        // Fills the queue exactly to its limit while offline, so that the next send is the first
        // one over it.
        var pending = Enumerable.Range(0, QueuedWebClient.MaxRequestQueueSize)
            .Select(n => client.CreateRequest(WebMethod.Post, "http://peer.test/" + n, [1])!.Send()).ToList();

        // This send is answered although the client is still offline. The refusal is retryable,
        // and no request already waiting is dropped to make room.
        var overflow = await client.CreateRequest(WebMethod.Post, "http://peer.test/full", [1])!.Send();

        Assert.False(overflow.IsSuccessful);
        Assert.True(overflow.IsRetryable);
        Assert.Equal(WebError.UnknownError, overflow.PeekError);
        Assert.Equal("QueuedRequest is overflown", overflow.PeekMessage);
        Assert.Equal(QueuedWebClient.MaxRequestQueueSize, client.QueuedCount);
        Assert.All(pending, p => Assert.False(p.IsCompleted));

        client.Dispose();
        var purged = await Task.WhenAll(pending).WaitAsync(Patience);

        Assert.All(purged, p => Assert.Equal("Purging all web requests: The QueuedWebClient is being disposed.", p.PeekMessage));
        Assert.All(purged, p => Assert.True(p.IsRetryable));
        Assert.Empty(wrapped.SentUrls);
        // After disposal no new request is made at all, whereas one created earlier still exists
        // and fails when it is sent.
        Assert.Null(client.CreateRequest(WebMethod.Get, "http://peer.test/late", null));
        status.Dispose();
    }

    [Theory]
    [MemberData(nameof(OfflineWaits))]
    public async Task Offline_past_the_wait_every_pending_request_and_call_back_fails_with_the_reason(int waitMs, string reason)
    {
        var (client, wrapped, status) = Offline(TimeSpan.FromMilliseconds(waitMs));
        using var owned = client;
        using var ownedStatus = status;
        // Running continuations asynchronously keeps the rest of the test off the thread that
        // makes the call back.
        var calledBack = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        var first = client.CreateRequest(WebMethod.Get, "http://peer.test/a", null)!.Send();
        // The call back waits in line between two requests and receives true when the queue gives
        // up, false when its turn comes.
        client.QueueDelayedRequest(failure => calledBack.TrySetResult(failure));
        var second = client.CreateRequest(WebMethod.Get, "http://peer.test/b", null)!.Send();
        var results = await Task.WhenAll(first, second).WaitAsync(Patience);

        Assert.All(results, r => Assert.Equal("Purging all web requests: " + reason, r.PeekMessage));
        Assert.All(results, r => Assert.Equal(WebError.UnknownError, r.PeekError));
        Assert.All(results, r => Assert.True(r.IsRetryable));
        Assert.True(await calledBack.Task.WaitAsync(Patience));
        Assert.Empty(wrapped.SentUrls);
    }

    [Fact]
    public async Task Coming_online_within_the_wait_sends_what_waited_and_calls_back_its_turn()
    {
        var (client, wrapped, status) = Offline(TimeSpan.FromMinutes(5));
        using var owned = client;
        using var ownedStatus = status;
        var order = new ConcurrentQueue<string>();
        wrapped.OnSend = url => order.Enqueue(url);

        var sending = client.CreateRequest(WebMethod.Get, "http://peer.test/a", null)!.Send();
        client.QueueDelayedRequest(failure => order.Enqueue("delayed " + failure));
        // The status is changed through the dispatcher, as it is already shared with the queue by
        // now.
        _dispatcher.Invoke(() => status.IsOnline = true);
        await wrapped.WaitForSent(1);
        wrapped.Requests[0].SetSuccess(null);

        Assert.True((await sending.WaitAsync(Patience)).IsSuccessful);
        // The call back was queued second, so it must come after the send. The bool is joined to
        // the text as "False".
        Assert.Equal(["http://peer.test/a", "delayed False"], order);
    }

    /// <summary>
    /// Each row leaves out one argument. The constructor must not throw; the client it gives makes
    /// no requests and drops a delayed call back without calling it, not even to report failure.
    /// </summary>
    [Theory]
    [InlineData("wrappedClient")]
    [InlineData("netStatus")]
    [InlineData("settings")]
    public void A_client_built_with_a_missing_argument_holds_nothing_and_makes_nothing(string missing)
    {
        var wrapped = new ManualWebClient();
        using var status = new NetStatus(wrapped, _dispatcher, Settings());
        var called = false;

        using var client = new QueuedWebClient(
            missing == "wrappedClient" ? null : wrapped,
            missing == "netStatus" ? null : status,
            missing == "settings" ? null : Settings(),
            _dispatcher);
        client.QueueDelayedRequest(_ => called = true);

        Assert.Null(client.CreateRequest(WebMethod.Get, "http://peer.test/", null));
        Assert.Null(client.CreateRequest("http://peer.test/", null));
        Assert.Equal(0, client.QueuedCount);
        Assert.False(called);
    }

    [Fact]
    public async Task A_request_sent_after_its_client_was_disposed_fails_at_once()
    {
        var (client, _, status) = Offline(TimeSpan.FromMinutes(5));
        using var ownedStatus = status;
        // The request has to be created before the disposal, because a disposed client would
        // return null here.
        var request = client.CreateRequest(WebMethod.Get, "http://peer.test/", null)!;
        client.Dispose();

        var result = await request.Send().WaitAsync(Patience);

        Assert.Equal("Purging all web requests: The QueuedWebClient is being disposed.", result.PeekMessage);
    }

    /// <summary>
    /// Disposing a waiting request must complete the task its sender awaits, with a message of its
    /// own and without reaching the wrapped client.
    /// </summary>
    [Fact]
    public async Task A_request_disposed_while_it_waits_completes_its_send_as_disposed()
    {
        var (client, wrapped, status) = Offline(TimeSpan.FromMinutes(5));
        using var owned = status;
        using var ownedClient = client;
        var request = client.CreateRequest(WebMethod.Get, "http://peer.test/", null)!;
        var sending = request.Send();

        request.Dispose();
        var result = await sending.WaitAsync(Patience);

        Assert.Equal(QueuedWebClient.RequestDisposedMessage, result.PeekMessage);
        Assert.Empty(wrapped.SentUrls);
    }

    /// <summary>
    /// The wait is nullable because a TimeSpan made by FromSeconds is not a constant and cannot be
    /// a default value; null becomes five seconds.
    /// </summary>
    private static NetSettings Settings(int maxConcurrent = 10, TimeSpan? wait = null, string activeCheckUrl = "127.0.0.1") =>
        new NetSettings.Builder
        {
            MaxConcurrentRequests = maxConcurrent,
            WebQueueWaitForInternetTimeoutTimeSpan = wait ?? TimeSpan.FromSeconds(5),
            ActiveCheckUrl = activeCheckUrl,
        }.Build();

    private (QueuedWebClient Client, ManualWebClient Wrapped, NetStatus Status) Online(int maxConcurrent)
    {
        var wrapped = new ManualWebClient();
        var settings = Settings(maxConcurrent);
        // The status is online before the queue is built, so sends pass straight through up to the
        // limit and a test can read SentUrls without waiting.
        var status = new NetStatus(wrapped, _dispatcher, settings) { IsOnline = true };
        return (new QueuedWebClient(wrapped, status, settings, _dispatcher), wrapped, status);
    }

    /// <summary>
    /// Relies on a new NetStatus being offline until it is told otherwise. The caller disposes the
    /// client and the status.
    /// </summary>
    private (QueuedWebClient Client, ManualWebClient Wrapped, NetStatus Status) Offline(TimeSpan wait)
    {
        var wrapped = new ManualWebClient();
        var settings = Settings(wait: wait);
        var status = new NetStatus(wrapped, _dispatcher, settings);
        return (new QueuedWebClient(wrapped, status, settings, _dispatcher), wrapped, status);
    }

    /// <summary>A kit client whose requests end when the test says; it counts how many are in flight.</summary>
    private sealed class ManualWebClient : WebClientBase
    {
        /// <summary>
        /// Guards both lists and the counter, since requests may start and end on other threads
        /// than the one the test reads from.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly List<WebRequestManual> _requests = [];
        private readonly List<string> _sent = [];
        private int _inFlight;

        public Action<string>? OnSend { get; set; }

        public int MostInFlight { get; private set; }

        /// <summary>
        /// Holds requests in the order they were created, sent or not, while SentUrls holds those
        /// that started. Each read returns a copy, so a test must read the property again to see
        /// later additions.
        /// </summary>
        public IReadOnlyList<WebRequestManual> Requests
        {
            get
            {
                lock (_gate)
                {
                    return [.. _requests];
                }
            }
        }

        public IReadOnlyList<string> SentUrls
        {
            get
            {
                lock (_gate)
                {
                    return [.. _sent];
                }
            }
        }

        /// <summary>
        /// Waits until at least count requests have started in total, not count more. Once Patience
        /// runs out, Task.Delay throws and the test fails.
        /// </summary>
        public async Task WaitForSent(int count)
        {
            using var patience = new CancellationTokenSource(Patience);
            while (SentUrls.Count < count)
            {
                await Task.Delay(5, patience.Token);
            }
        }

        /// <summary>
        /// The parameters are dropped: the request becomes a POST without a payload.
        /// </summary>
        public override WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters) =>
            CreateRequest(WebMethod.Post, url, null);

        public override WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload)
        {
            var request = new WebRequestManual(method, url, payload);
            request.OnRequestStarted += (_, args) =>
            {
                lock (_gate)
                {
                    _sent.Add(args.Request.Url!);
                    _inFlight++;
                    MostInFlight = Math.Max(MostInFlight, _inFlight);
                }

                // Called outside the gate, so a slow or blocking callback from a test cannot hold
                // up other threads that need the lists.
                OnSend?.Invoke(args.Request.Url!);
            };
            request.OnSuccess += (_, _) => Finished();
            request.OnError += (_, _) => Finished();
            lock (_gate)
            {
                _requests.Add(request);
            }

            Forward(request, (handler, args) => handler?.Invoke(this, args));
            return request;
        }

        protected override void Dispose(bool disposing)
        {
        }

        /// <summary>
        /// Runs on success and on error alike. The count stays right as long as each started
        /// request raises one of the two, once.
        /// </summary>
        private void Finished()
        {
            lock (_gate)
            {
                _inFlight--;
            }
        }
    }
}
