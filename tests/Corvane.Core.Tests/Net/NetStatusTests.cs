/*
 * Tests how the online state follows request outcomes, active checks and the device's
 * reachability. A NetStatus learns in two ways: from requests sent through the client it was built
 * with, and from ActiveCheck, which asks the configured address. The Status helper builds one on
 * the test's dispatcher, and Record logs its events by name in the order they are raised, starting
 * from the moment it is attached. Real clients talk to the loopback peer, while ManualWebClient
 * supplies failures chosen by the test. The last two classes cover the status that reads
 * reachability directly and the start and stop of the periodic loop.
 */
using System.Net;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;
using Tumbleberry.Platform.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Device;

namespace Corvane.Core.Tests.Net;

public sealed class NetStatusTests : LoopbackTest
{
    /// <summary>
    /// Upper bound for waits that should end far sooner; it turns a hang into a failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_first_success_completes_the_first_check_and_raises_the_events_in_order()
    {
        var client = Client();
        using var status = Status(client);
        var events = Record(status);
        // Taken before any request, so the test can see the task pending first and completed
        // later.
        var firstCheck = status.WaitForFirstCheck();
        Assert.False(status.IsOnline);
        Assert.False(firstCheck.IsCompleted);

        // No active check is made here: the status hears of the success through the client it was
        // given.
        await client.CreateRequest(WebMethod.Get, Peer.Url("/status/200"), null)!.Send();

        await firstCheck.WaitAsync(Patience);
        Assert.True(status.IsOnline);
        Assert.Equal(["ConnectionUpdated", "FirstCheckPerformed", "WentOnline", "StatusChanged"], events);
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/status/503")]
    public async Task An_error_status_means_the_server_was_reached(string path)
    {
        var client = Client();
        using var status = Status(client);

        await client.CreateRequest(WebMethod.Get, Peer.Url(path), null)!.Send();

        // A new status is offline, so this shows that an error answer brings it online, not merely
        // that it leaves it there.
        Assert.True(status.IsOnline);
    }

    /// <summary>
    /// For UnknownError the message decides: "Cannot connect to destination host." goes offline,
    /// while "something else" leaves the state online.
    /// </summary>
    [Theory]
    [InlineData(WebError.NoDns, "Could not resolve host: x", false)]
    [InlineData(WebError.NoInternet, "offline", false)]
    [InlineData(WebError.Timeout, "late", false)]
    [InlineData(WebError.UnknownError, "Cannot connect to destination host.", false)]
    [InlineData(WebError.UnknownError, "something else", true)]
    [InlineData(WebError.Status, "503", true)]
    [InlineData(WebError.Canceled, "Request canceled.", true)]
    public async Task Only_failures_of_the_network_itself_go_offline(WebError error, string message, bool online)
    {
        var client = new ManualWebClient();
        using var status = Status(client);
        // Going online before Record is attached keeps this change's events out of the list, and
        // gives the failure a state to change.
        status.IsOnline = true;
        var events = Record(status);

        await client.Fail(error, message);

        Assert.Equal(online, status.IsOnline);
        // Rows that stay online are checked for their state alone, not for the events raised on
        // the way.
        if (!online)
        {
            Assert.Equal(["ConnectionUpdated", "WentOffline", "StatusChanged"], events);
        }
    }

    [Fact]
    public async Task The_active_check_follows_the_services_going_down_and_up()
    {
        using var status = Status(Client(), activeCheckUrl: Peer.Url("/"));

        await status.ActiveCheck();
        Assert.True(status.IsOnline);

        await Peer.DisposeAsync();
        await status.ActiveCheck();
        Assert.False(status.IsOnline);

        // The check address was fixed when the status was built, so the new peer must take the
        // same port. Assigning it to Peer lets teardown stop it.
        Peer = await LoopbackPeer.StartAsync(Peer.Port);
        await status.ActiveCheck();
        Assert.True(status.IsOnline);
    }

    [Fact]
    public async Task The_active_check_follows_the_local_services_stopped_and_restarted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kit-net-" + Guid.NewGuid().ToString("N"));
        var services = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder });
        // Kept for the restart, because the status goes on asking the address it was built with.
        var port = services.BaseUrl.Port;
        using var status = Status(Client(), activeCheckUrl: services.BaseUrl.ToString());
        try
        {
            await status.ActiveCheck();
            Assert.True(status.IsOnline);

            await services.DisposeAsync();
            await status.ActiveCheck();
            Assert.False(status.IsOnline);

            services = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, Port = port });
            await status.ActiveCheck();
            Assert.True(status.IsOnline);
        }
        finally
        {
            // The variable holds the host started last. It is stopped before its data folder is
            // deleted.
            await services.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_forced_failure_makes_a_successful_active_check_offline()
    {
        using var status = Status(Client(), activeCheckUrl: Peer.Url("/"));
        status.ForceFailPeriodicCheck = true;

        await status.ActiveCheck();

        Assert.False(status.IsOnline);
        // The counted call proves that the request was sent and answered, so the flag overrides
        // the result and does not skip the check.
        Assert.Equal(1, Peer.Calls("/"));
    }

    [Fact]
    public async Task Without_a_network_interface_the_check_is_offline_without_a_request()
    {
        var client = Client();
        using var status = Status(client, activeCheckUrl: "kit.example", network: new NoInterfaces());
        var started = false;
        // A failed request would leave the status offline as well, so the test also watches that
        // none was started.
        client.OnRequestStarted += (_, _) => started = true;

        await status.ActiveCheck();

        Assert.False(status.IsOnline);
        Assert.False(started);
    }

    [Fact]
    public async Task The_periodic_check_notices_the_services_stopping()
    {
        // The short delay replaces the helper's default of 10 seconds, so the loop meets the
        // stopped peer quickly.
        using var status = Status(Client(), activeCheckUrl: Peer.Url("/"), periodicDelay: TimeSpan.FromMilliseconds(50));
        var offline = new TaskCompletionSource();
        // Subscribed before the loop starts. TrySetResult tolerates the event being raised more
        // than once.
        status.WentOffline += (_, _) => offline.TrySetResult();

        status.StartPeriodicCheck();
        // The peer is stopped only after the status has been online, so that WentOffline marks a
        // real change.
        await status.WaitUntilOnline().WaitAsync(Patience);
        await Peer.DisposeAsync();
        await offline.Task.WaitAsync(Patience);
        status.StopPeriodicCheck();
        // Gives teardown a live peer to stop. It listens on a port of its own and checking has
        // ended, so the status stays offline.
        Peer = await LoopbackPeer.StartAsync();

        Assert.False(status.IsOnline);
    }

    [Fact]
    public async Task Run_when_online_is_told_whether_online_came_before_the_time_ran_out()
    {
        using var status = Status(new ManualWebClient());
        var told = new List<bool>();

        // Nothing brings the status online here, so the callback gets false after 100 ms.
        await status.RunWhenOnline(told.Add, TimeSpan.FromMilliseconds(100)).WaitAsync(Patience);
        // The five-minute limit is far beyond Patience, so this wait can pass only by the status
        // coming online, which yields true.
        var waiting = status.RunWhenOnline(told.Add, TimeSpan.FromMinutes(5));
        Dispatcher.Invoke(() => status.IsOnline = true);
        await waiting.WaitAsync(Patience);

        Assert.Equal([false, true], told);
    }

    [Fact]
    public void After_dispose_the_state_stays_offline_and_silent()
    {
        var status = Status(new ManualWebClient());
        status.IsOnline = true;
        status.Dispose();
        // Attached after the disposal, so the list would hold only what the following assignment
        // raises.
        var events = Record(status);

        status.IsOnline = true;

        Assert.False(status.IsOnline);
        Assert.Empty(events);
        // The wait completes after disposal although the state is offline, so a finished wait does
        // not by itself mean online.
        Assert.True(status.WaitUntilOnline().IsCompleted);
    }

    /// <summary>
    /// A bare host gets the https scheme, an upper-case host and a closing slash. A full address
    /// keeps its scheme and port and gains just the slash.
    /// </summary>
    [Theory]
    [InlineData("api.corvane.net", "https://API.CORVANE.NET/")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    public void The_check_address_comes_from_the_setting(string setting, string address) =>
        Assert.Equal(address, NetStatus.TestConnectUrl(setting));

    /// <summary>
    /// The returned list is live and grows with later events, so where a test calls this decides
    /// which changes it sees.
    /// </summary>
    private static List<string> Record(NetStatusBase status)
    {
        var events = new List<string>();
        status.ConnectionUpdated += (_, _) => events.Add("ConnectionUpdated");
        status.FirstCheckPerformed += (_, _) => events.Add("FirstCheckPerformed");
        status.WentOnline += (_, _) => events.Add("WentOnline");
        status.WentOffline += (_, _) => events.Add("WentOffline");
        status.StatusChanged += (_, _) => events.Add("StatusChanged");
        return events;
    }

    /// <summary>
    /// The defaults suit tests that make no active check: the address is used by ActiveCheck, and
    /// the delay matters once the periodic check is started.
    /// </summary>
    private NetStatus Status(WebClientBase client, string activeCheckUrl = "127.0.0.1", TimeSpan? periodicDelay = null, IDeviceNetwork? network = null) =>
        new(client, Dispatcher, new NetSettings.Builder
        {
            ActiveCheckUrl = activeCheckUrl,
            ActiveCheckTimeoutTimeSpan = TimeSpan.FromSeconds(5),
            PeriodicCheckDelayTimeSpan = periodicDelay ?? TimeSpan.FromSeconds(10),
        }.Build(), network);

    /// <summary>A kit client whose requests end as the test says, for outcomes a loopback Peer cannot give.</summary>
    private sealed class ManualWebClient : WebClientBase
    {
        /// <summary>
        /// The request comes from CreateRequest so that its events are forwarded to the status, and
        /// the error is set before Send so that it is in place when the request ends.
        /// </summary>
        public async Task Fail(WebError error, string message)
        {
            var request = (WebRequestManual)CreateRequest(WebMethod.Get, "http://example.invalid/", null)!;
            request.SetError(false, error, message);
            await request.Send();
        }

        /// <summary>
        /// Ignores the parameters and makes a POST without a payload.
        /// </summary>
        public override WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters) =>
            CreateRequest(WebMethod.Post, url, null);

        public override WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload)
        {
            var request = new WebRequestManual(method, url, payload);
            // Re-raises the request's events with this client as sender. Without it, a status
            // listening to the client would not hear the outcome.
            Forward(request, (handler, args) => handler?.Invoke(this, args));
            return request;
        }

        protected override void Dispose(bool disposing)
        {
        }
    }

    private sealed class NoInterfaces : IDeviceNetwork
    {
        public InternetReachability Reachability => InternetReachability.NotReachable;

        /// <summary>
        /// Answers with no addresses and makes no lookup.
        /// </summary>
        public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken = default) =>
            Task.FromResult(Array.Empty<IPAddress>());
    }
}

/// <summary>
/// Covers the status that takes its state from a reachability callback, with no web client
/// involved.
/// </summary>
public sealed class ReachabilityNetStatusTests
{
    [Fact]
    public async Task Each_check_follows_the_device_and_names_the_change()
    {
        // The callback captures this variable, so assigning it in the loop changes what the next
        // check reads.
        var current = InternetReachability.ViaLocalArea;
        using var status = new ReachabilityNetStatus(() => current, new NetSettings.Builder().Build(), null);
        var changes = new List<string>();
        status.LostReachability += (_, _) => changes.Add("lost");
        status.GainedCarrierDataNet += (_, _) => changes.Add("carrier");
        status.GainedLocalAreaNet += (_, _) => changes.Add("local");

        var online = new List<bool>();
        foreach (var next in new[] { InternetReachability.ViaLocalArea, InternetReachability.NotReachable, InternetReachability.ViaCarrierData, InternetReachability.ViaLocalArea })
        {
            current = next;
            await status.ActiveCheck();
            online.Add(status.IsOnline);
        }

        Assert.Equal([true, false, true, true], online);
        // The first check, already on the local network, adds nothing. Then NotReachable gives
        // "lost", carrier data gives "carrier", and the return to the local network gives "local"
        // although the state was online before and after.
        Assert.Equal(["lost", "carrier", "local"], changes);
    }
}

/// <summary>
/// Runs apart from parallel tests because KitLogScope replaces the process-wide logger
/// configuration, which this class needs to see the loop's exit message.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class PeriodicCheckTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly SingleThreadDispatcher _dispatcher = new();

    public void Dispose() => _dispatcher.Dispose();

    [Fact]
    public async Task A_quick_stop_and_start_leaves_one_loop_checking()
    {
        using var log = KitLogScope.With("/enable/debug/.*/console");
        var exits = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The loop's end is recognised by its log text. If that wording changes, the exit goes
        // unseen and the test fails.
        log.Console.OnWrite = m =>
        {
            if (m.Contains("Exiting periodic check.", StringComparison.Ordinal))
            {
                exits.TrySetResult();
            }
        };
        // With a delay of 1 ms, a stopped loop that wrongly went on would make its next check
        // almost at once.
        using var status = new HeldChecks(new NetSettings.Builder { PeriodicCheckDelayTimeSpan = TimeSpan.FromMilliseconds(1) }.Build(), _dispatcher);

        status.StartPeriodicCheck();
        // Waits until the first loop is inside its held check, so the stop and the new start both
        // happen while it cannot react.
        await status.Called(1);
        status.StopPeriodicCheck();
        status.StartPeriodicCheck();
        await status.Called(2);
        // Ends the first loop's check alone. The second loop's check, index 1, stays held, so a
        // third call could come only from the first loop.
        status.Release(0);

        // The first loop either ends, or (two loops) checks again while the second one's check is still held.
        await Task.WhenAny(exits.Task, status.Called(3)).WaitAsync(Patience);
        Assert.True(exits.Task.IsCompleted, "the stopped loop went round again");
        // One call from each loop.
        Assert.Equal(2, status.Calls);
    }

    /// <summary>A status whose every active check waits until the test releases it.</summary>
    private sealed class HeldChecks(NetSettings settings, ThreadDispatcherBase dispatcher) : NetStatusCommon(settings, dispatcher)
    {
        private readonly List<TaskCompletionSource> _checks = [];
        /// <summary>
        /// Guards the list, which the loops extend while the test counts and releases.
        /// </summary>
        private readonly Lock _gate = new();

        public int Calls
        {
            get
            {
                lock (_gate)
                {
                    return _checks.Count;
                }
            }
        }

        public override Task ActiveCheck()
        {
            // Release completes this source while holding the lock. Asynchronous continuations
            // keep the resumed loop from running inside that lock on the test's thread.
            var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate)
            {
                _checks.Add(held);
            }

            return held.Task;
        }

        /// <summary>
        /// The index is the order of the calls, from 0. That check must already have begun, so
        /// tests await Called(index + 1) first; releasing twice has no further effect.
        /// </summary>
        public void Release(int index)
        {
            lock (_gate)
            {
                _checks[index].TrySetResult();
            }
        }

        /// <summary>
        /// Polls every 5 ms until at least this many checks have begun, and ends in a cancellation
        /// exception once Patience runs out.
        /// </summary>
        public async Task Called(int count)
        {
            using var patience = new CancellationTokenSource(Patience);
            while (Calls < count)
            {
                await Task.Delay(5, patience.Token);
            }
        }
    }
}
