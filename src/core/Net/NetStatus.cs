/*
 * Tracks whether the device is online and whether requests lag, and raises events when that state
 * is updated. NetStatusCommon owns the flags, the waiting methods and the periodic loop, which
 * calls the abstract ActiveCheck, sleeps and repeats until stopped or disposed. Online results
 * pass through the IsOnline setter, which raises the events on the calling thread. NetStatus feeds
 * it from a web client's request events and from a test request, ReachabilityNetStatus from a
 * delegate that reads the device. DnsResolver stands apart and shares none of this state.
 */
using System.Globalization;
using System.Net;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Tasks;
using Corvane.Core.Threading;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Net;

/// <summary>Whether the device is online and whether requests are lagging, with events on every change.</summary>
public abstract class NetStatusBase : IDisposable
{
    public abstract event EventHandler? WentOnline;

    public abstract event EventHandler? WentOffline;

    public abstract event EventHandler? StatusChanged;

    public abstract event EventHandler? ConnectionUpdated;

    public abstract event EventHandler? FirstCheckPerformed;

    public abstract bool IsOnline { get; set; }

    public abstract bool IsLagging { get; }

    public abstract Task<bool> WaitUntilOnline();

    public abstract Task RunWhenOnline(Action<bool> action, TimeSpan timeout);

    public abstract Task WaitForFirstCheck();

    public abstract void StartPeriodicCheck();

    public abstract void StopPeriodicCheck();

    public abstract void NotifyRequestStarted(TimeSpan timeout);

    public abstract void NotifyRequestSuccess();

    public abstract void NotifyRequestSuccess(WebRequestEventArgs args);

    public abstract void NotifyRequestError();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}

/// <summary>The state and the events of a network status; subclasses say how the active check decides.</summary>
public abstract class NetStatusCommon : NetStatusBase
{
    // The kit has no engine: a check lags after real seconds, on whichever thread asks.
    private readonly long _epoch = ProcessClock.Current.GetTimestamp();
    private bool _online;
    private bool _firstCheckPerformed;
    /// <summary>
    /// Moment on the Now clock, in seconds, from which the measured request counts as lagging.
    /// </summary>
    private float _lagTime;
    /// <summary>
    /// True while a lag measurement is open, from the first request started until any request ends.
    /// </summary>
    private bool _checkingRequest;
    /// <summary>
    /// Verdict of the last finished measurement, kept until another request ends.
    /// </summary>
    private bool _lagging;
    /// <summary>
    /// Number of the current periodic loop. Each start and each stop raises it, and a loop holding
    /// an older number ends itself.
    /// </summary>
    private int _loopGeneration;

    protected NetStatusCommon(NetSettings? settings, ThreadDispatcherBase? threadDispatcher)
    {
        Preconditions.NotNull(settings, "settings");
        // A null that gets past the check above is replaced by the default settings, so Settings
        // is never null.
        Settings = settings ?? new NetSettings.Builder().Build();
        ThreadDispatcher = threadDispatcher;
    }

    public override event EventHandler? WentOnline;

    public override event EventHandler? WentOffline;

    public override event EventHandler? StatusChanged;

    public override event EventHandler? ConnectionUpdated;

    public override event EventHandler? FirstCheckPerformed;

    public NetSettings Settings { get; }

    public ThreadDispatcherBase? ThreadDispatcher { get; }

    public bool IsDisposed { get; private set; }

    protected bool PeriodicCheckRunning { get; set; }

    public override bool IsOnline
    {
        get => !IsDisposed && _online;
        set
        {
            if (IsDisposed)
            {
                return;
            }

            // The flag starts as false, so a first result of false raises ConnectionUpdated and
            // FirstCheckPerformed but not WentOffline or StatusChanged.
            var old = _online;
            var first = !_firstCheckPerformed;
            // Both fields are written before any event, so handlers that read IsOnline see the new
            // value. ConnectionUpdated comes on every set, FirstCheckPerformed once, and the
            // others only on a change, with StatusChanged last.
            _online = value;
            _firstCheckPerformed = true;
            ConnectionUpdated?.Invoke(this, EventArgs.Empty);
            if (first)
            {
                FirstCheckPerformed?.Invoke(this, EventArgs.Empty);
            }

            if (old == value)
            {
                return;
            }

            if (value)
            {
                Log<NetStatusCommon>.Info("Went online.");
                WentOnline?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                Log<NetStatusCommon>.Info("Went offline.");
                WentOffline?.Invoke(this, EventArgs.Empty);
            }

            StatusChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>
    /// True when the open measurement has passed its threshold or when the last finished one had.
    /// It is worked out on each read, so no event announces that lagging began.
    /// </summary>
    public override bool IsLagging => !IsDisposed && (_checkingRequest && Now >= _lagTime || _lagging);

    // Real seconds since the status was made, as the epoch above.
    private float Now => (float)ProcessClock.Current.GetElapsedTime(_epoch).TotalSeconds;

    /// <summary>
    /// Gives true at once when online and false at once when disposed; otherwise the task completes
    /// at the next WentOnline. It has no time-out of its own, which RunWhenOnline adds.
    /// </summary>
    public override Task<bool> WaitUntilOnline()
    {
        if (IsDisposed || IsOnline)
        {
            return Task.FromResult(!IsDisposed);
        }

        // Keeps the awaiting code from running inside the IsOnline setter, where it would hold up
        // the remaining handlers and StatusChanged.
        var wait = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler? handler = null;
        // Assigned after its declaration so that the lambda can name itself and unsubscribe on its
        // first call.
        handler = (_, _) =>
        {
            WentOnline -= handler;
            wait.TrySetResult(true);
        };
        WentOnline += handler;
        return wait.Task;
    }

    /// <summary>
    /// The action receives true when the device came online and false when the time ran out. On a
    /// disposed status it is not called, and the returned task is already complete.
    /// </summary>
    public override Task RunWhenOnline(Action<bool> action, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDisposed)
        {
            return Task.CompletedTask;
        }

        // The race ends faulted when the time runs out; the caller is told through the action instead.
        var told = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The dispatcher is handed on for running the callback. The final continuation only reads
        // the exception of a race lost to the time-out, which marks it as observed.
        _ = WaitUntilOnline()
            .CallbackWithTimeout(
                (_, timedOut) =>
                {
                    try
                    {
                        action(!timedOut);
                    }
                    catch (Exception e)
                    {
                        Log<NetStatusCommon>.Error(e, "The action waiting for online failed: {0}", e.Message);
                    }
                    finally
                    {
                        // Completes the returned task even when the action threw; that exception
                        // is logged and does not reach the caller.
                        told.TrySetResult();
                    }
                },
                timeout,
                ThreadDispatcher)
            .ContinueWith(static race => _ = race.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return told.Task;
    }

    /// <summary>
    /// Completes on the first result of either kind, online or offline, or at once if there was one
    /// already or the status is disposed.
    /// </summary>
    public override Task WaitForFirstCheck()
    {
        if (IsDisposed || _firstCheckPerformed)
        {
            return Task.CompletedTask;
        }

        var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler? handler = null;
        handler = (_, _) =>
        {
            FirstCheckPerformed -= handler;
            wait.TrySetResult();
        };
        FirstCheckPerformed += handler;
        return wait.Task;
    }

    public override void StartPeriodicCheck()
    {
        if (IsDisposed || PeriodicCheckRunning)
        {
            return;
        }

        Log<NetStatusCommon>.Debug("Starting periodic check.");
        PeriodicCheckRunning = true;
        // Not awaited. The loop runs on the caller's thread up to its first real wait, so the
        // first check begins inside this call. With start, stop, start the numbers go 1, 2, 3, and
        // a loop still sleeping with 1 ends when it wakes.
        _ = RunCycle(Interlocked.Increment(ref _loopGeneration));
    }

    // A loop sleeping through its delay outlives a stop; the new generation tells it not to go round again, so a quick
    // restart leaves one loop.
    public override void StopPeriodicCheck()
    {
        PeriodicCheckRunning = false;
        Interlocked.Increment(ref _loopGeneration);
    }

    public override void NotifyRequestStarted(TimeSpan timeout)
    {
        if (IsDisposed)
        {
            return;
        }

        Log<NetStatusCommon>.Trace("Network request started at {0}.", Now);
        // Overlapping requests share one measurement: the first sets the threshold, and later ones
        // do not move it.
        if (!_checkingRequest)
        {
            // A fraction of the request's own time-out: with 0.5, a time-out of 15 s and Now at
            // 100, lagging begins at 107.5.
            _lagTime = Now + Settings.LagSignalThresholdFraction * (float)timeout.TotalSeconds;
            _checkingRequest = true;
        }
    }

    public override void NotifyRequestSuccess() => NotifyRequestSuccess(null!);

    public override void NotifyRequestSuccess(WebRequestEventArgs args)
    {
        if (IsDisposed)
        {
            return;
        }

        Log<NetStatusCommon>.Trace("Network request successful.");
        // Reading a local file proves nothing about the network, so it leaves the online state
        // alone. Missing args or a missing address counts as a network success.
        if (args?.Request.Url?.StartsWith("file://", StringComparison.OrdinalIgnoreCase) != true)
        {
            IsOnline = true;
        }

        // Any success closes the measurement, whichever request opened it, and keeps the verdict
        // for IsLagging.
        _lagging = Now >= _lagTime;
        _checkingRequest = false;
    }

    public override void NotifyRequestError()
    {
        if (IsDisposed)
        {
            return;
        }

        Log<NetStatusCommon>.Trace("Network request unsuccessful, going offline.");
        // A failed request also closes the measurement and clears the verdict, so an offline
        // status does not report lagging.
        IsOnline = false;
        _checkingRequest = false;
        _lagging = false;
    }

    /// <summary>
    /// Implementations report by setting IsOnline. An exception they let out is logged by the
    /// periodic loop, which carries on, but reaches anyone who calls this directly.
    /// </summary>
    public abstract Task ActiveCheck();

    protected override void Dispose(bool disposing)
    {
        // From here on the IsOnline setter ignores writes, so a subclass that wants to report
        // offline must do so before calling this.
        IsDisposed = true;
        if (disposing)
        {
            Log<NetStatusCommon>.Trace("Setting flag to STOP periodic check.");
            StopPeriodicCheck();
        }
    }

    private bool IsCurrentLoop(int generation) => PeriodicCheckRunning && !IsDisposed && Volatile.Read(ref _loopGeneration) == generation;

    private async Task RunCycle(int generation)
    {
        while (IsCurrentLoop(generation))
        {
            Log<NetStatusCommon>.Debug("Running periodic net status check now.");
            try
            {
                await ActiveCheck().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log<NetStatusCommon>.Info(e, "Error during active check, ignoring.");
            }

            // A stop or dispose may have come while the check was awaited; without this test the
            // loop would still sleep through a whole delay before ending.
            if (!IsCurrentLoop(generation))
            {
                break;
            }

            try
            {
                // A delay that is cancelled or finds its dispatcher disposed ends the loop
                // quietly.
                await TaskUtil.Delay(Settings.PeriodicCheckDelayTimeSpan, ThreadDispatcher).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                break;
            }
        }

        Log<NetStatusCommon>.Debug("Exiting periodic check.");
    }
}

/// <summary>
/// Decides from the kit web client's request outcomes and from an active check, a GET of a well-known
/// address; a device with no network interface up is offline without asking.
/// </summary>
public sealed class NetStatus : NetStatusCommon
{
    /// <summary>
    /// Stays null when the constructor's checks fail, and the active check then reports offline.
    /// </summary>
    private readonly WebClientBase? _webClient;
    private readonly IDeviceNetwork _deviceNetwork;
    private readonly string _testConnectUrl;
    /// <summary>
    /// Makes a second Dispose do nothing, so the events are not unhooked twice.
    /// </summary>
    private bool _disposeStarted;

    public NetStatus(WebClientBase? webClient, ThreadDispatcherBase? threadDispatcher, NetSettings? settings, IDeviceNetwork? deviceNetwork = null)
        : base(settings, threadDispatcher)
    {
        this._deviceNetwork = deviceNetwork ?? SystemDeviceNetwork.Instance;
        _testConnectUrl = TestConnectUrl(Settings.ActiveCheckUrl);
        var checks = default(MultiPreconditions);
        checks.NotNull(webClient, "webClient");
        checks.NotNull(threadDispatcher, "threadDispatcher");
        // If either the client or the dispatcher is missing, nothing is subscribed and the client
        // is not stored, even when it was given.
        if (!checks.IsSuccessful)
        {
            return;
        }

        this._webClient = webClient;
        // The client now holds references to this object, which Dispose releases by removing the
        // same three handlers.
        webClient!.OnError += HandleOnError;
        webClient.OnSuccess += HandleOnSuccess;
        webClient.OnRequestStarted += HandleOnRequestStarted;
    }

    /// <summary>
    /// Affects only the result of ActiveCheck; a successful request of the web client still sets
    /// the status online.
    /// </summary>
    public bool ForceFailPeriodicCheck { get; set; }

    public string TestConnectAddress => _testConnectUrl;

    /// <summary>A bare host is checked over HTTPS, as the kit's API service is; a whole address is used as given.</summary>
    public static string TestConnectUrl(string? activeCheckUrl)
    {
        var host = activeCheckUrl ?? string.Empty;
        if (host.Contains("://", StringComparison.Ordinal))
        {
            return host.EndsWith('/') ? host : host + "/";
        }

        // Upper case changes nothing for the lookup, since host names ignore case.
        return "https://" + host.ToUpper(CultureInfo.InvariantCulture) + "/";
    }

    public override async Task ActiveCheck()
    {
        Log<NetStatus>.Trace("Started active check");
        if (IsDisposed)
        {
            return;
        }

        var online = false;
        // A loopback address can be reached with no network interface up, so it is asked even
        // then.
        if (_deviceNetwork.Reachability == InternetReachability.NotReachable && !IsLoopback(_testConnectUrl))
        {
            Log<NetStatus>.Debug("No network interface is up.");
        }
        else if (_webClient is not null)
        {
            // Whatever goes wrong in creating or sending the request is only logged, and online
            // keeps its initial false.
            try
            {
                using var request = _webClient.CreateRequest(WebMethod.Get, _testConnectUrl, null);
                if (request is not null)
                {
                    // Replaces the request's own time-out, so the length of a check follows the
                    // active check setting.
                    request.TimeoutTimeSpan = Settings.ActiveCheckTimeoutTimeSpan;
                    var result = await request.Send().ConfigureAwait(false);
                    // Stricter than the rule for ordinary requests: a successful result with
                    // status 204, for example, still leaves online false.
                    online = result.IsSuccessful && result.Response is { Status: 200 or 0 };
                }
            }
            catch (Exception e)
            {
                Log<NetStatus>.Debug(e, "TestConnect thrown an exception: ");
            }
        }

        // The status may have been disposed while the answer was awaited.
        if (!IsDisposed)
        {
            IsOnline = online && !ForceFailPeriodicCheck;
            Log<NetStatus>.Debug("Active check finished, IsOnline: {0}", IsOnline);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposeStarted)
        {
            return;
        }

        _disposeStarted = true;
        // Must come before the base call, which makes the setter ignore writes; in this order
        // listeners still get WentOffline if the status was online.
        IsOnline = false;
        base.Dispose(disposing);
        if (disposing && _webClient is not null)
        {
            _webClient.OnError -= HandleOnError;
            _webClient.OnSuccess -= HandleOnSuccess;
            _webClient.OnRequestStarted -= HandleOnRequestStarted;
        }
    }

    /// <summary>Only failures that say the network itself is missing count as offline; any answer means the server was reached.</summary>
    public static bool CountsAsOffline(WebError error, string? message) =>
        error is WebError.SslError or WebError.ProgressTimeout or WebError.Timeout or WebError.NoDns or WebError.NoInternet
        || (error == WebError.UnknownError && message is not null
            && (message.Contains("Cannot connect to destination host", StringComparison.Ordinal)
                || message.Contains("No Internet Connection", StringComparison.Ordinal)));

    /// <summary>
    /// Text that is not an absolute address gives false, so the missing network interface then
    /// decides.
    /// </summary>
    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));

    /// <summary>
    /// The request's own time-out is passed on because the lag threshold is a fraction of it.
    /// </summary>
    private void HandleOnRequestStarted(object? sender, WebRequestEventArgs args) => NotifyRequestStarted(args.Request.TimeoutTimeSpan);

    private void HandleOnSuccess(object? sender, WebRequestEventArgs args) => NotifyRequestSuccess(args);

    private void HandleOnError(object? sender, WebRequestEventArgs args)
    {
        // An error that came with an answer, such as WebError.Status, shows that the server was
        // reached, so it sets the status online and closes the lag measurement like a success.
        if (CountsAsOffline(args.Result.PeekError, args.Result.PeekMessage))
        {
            NotifyRequestError();
        }
        else
        {
            NotifyRequestSuccess(args);
        }
    }
}

/// <summary>Resolves host names through the device's resolver.</summary>
public interface IDnsResolver
{
    Task<IPAddress[]> GetHostAddressesAsync(string host);
}

public sealed class DnsResolver(IDeviceNetwork? deviceNetwork = null) : IDnsResolver
{
    private readonly IDeviceNetwork _network = deviceNetwork ?? SystemDeviceNetwork.Instance;

    /// <summary>
    /// Running the call on the pool keeps its synchronous part off the caller's thread and turns an
    /// exception thrown there into a faulted task.
    /// </summary>
    public Task<IPAddress[]> GetHostAddressesAsync(string host) => Task.Run(() => _network.GetHostAddressesAsync(host));
}

/// <summary>
/// A network status that trusts the device's own reachability instead of asking a server; each active check
/// reads it again and tells which way it changed.
/// </summary>
public sealed class ReachabilityNetStatus : NetStatusCommon
{
    private readonly Func<InternetReachability> _reachability;
    /// <summary>
    /// Null until the first check, so the first reading sets IsOnline but raises none of this
    /// class's own reachability events.
    /// </summary>
    private InternetReachability? _last;

    public ReachabilityNetStatus(Func<InternetReachability> reachability, NetSettings? settings, ThreadDispatcherBase? threadDispatcher)
        : base(settings, threadDispatcher)
    {
        ArgumentNullException.ThrowIfNull(reachability);
        this._reachability = reachability;
    }

    public event EventHandler? LostReachability;

    public event EventHandler? GainedLocalAreaNet;

    public event EventHandler? GainedCarrierDataNet;

    public bool Monitoring { get; private set; }

    public override Task ActiveCheck()
    {
        if (IsDisposed)
        {
            return Task.CompletedTask;
        }

        var now = _reachability();
        var before = _last;
        // Stored before any event is raised, so a handler that calls ActiveCheck again compares
        // with the new reading and does not repeat the event.
        _last = now;
        Log<ReachabilityNetStatus>.Trace("Set reachability: {0}", now);
        // Raises the base class events first, so handlers of the events below already see the new
        // online state.
        IsOnline = now != InternetReachability.NotReachable;
        // Fires on a change of kind even when the online state stays the same: going from local
        // network to carrier data raises GainedCarrierDataNet but not StatusChanged.
        if (before is { } previous && previous != now)
        {
            var (name, handler) = now switch
            {
                InternetReachability.NotReachable => ("Lost reachability", LostReachability),
                InternetReachability.ViaCarrierData => ("Gained carrier data net", GainedCarrierDataNet),
                _ => ("Gained local area net", GainedLocalAreaNet),
            };
            Log<ReachabilityNetStatus>.Debug("Firing event=(" + name + ")");
            handler?.Invoke(this, EventArgs.Empty);
        }

        return Task.CompletedTask;
    }

    public override void StartPeriodicCheck()
    {
        // Set before the base call, because the check here finishes without waiting and its
        // handlers, which may read Monitoring, run inside that call.
        Monitoring = true;
        base.StartPeriodicCheck();
    }

    /// <summary>
    /// Also reached from the base Dispose, so disposing the status clears Monitoring too.
    /// </summary>
    public override void StopPeriodicCheck()
    {
        Monitoring = false;
        base.StopPeriodicCheck();
    }
}
