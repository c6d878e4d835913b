using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.Core.Tests.Net;

/// <summary>
/// A real HTTP peer on loopback. "/status/{code}" answers that code, "/slow/{ms}" answers after a wait,
/// "/drop" reads the request and drops the connection, "/bytes/{n}" answers n bytes with their length and
/// "/stream/{n}" without it, "/" answers 200; every path counts its calls.
/// </summary>
public sealed class LoopbackPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Shared with the middleware's closure and, after RestartAsync, with the next peer. Requests
    /// run in parallel, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _calls;

    private LoopbackPeer(WebApplication app, int port, ConcurrentDictionary<string, int> calls)
    {
        this._app = app;
        Port = port;
        this._calls = calls;
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + path;

    /// <summary>
    /// Counts go by the concrete path, not the route template: "/status/200" and "/status/503" have
    /// separate entries. A path that was not requested gives 0.
    /// </summary>
    public int Calls(string path) => _calls.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The listener is closed on return, so the
    /// number is free again but not reserved.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static async Task<LoopbackPeer> StartAsync(int port = 0, ConcurrentDictionary<string, int>? calls = null)
    {
        // Port 0 lets the server take a free port itself: a probed one can be taken by another process before the bind.
        calls ??= new ConcurrentDictionary<string, int>();
        var builder = WebApplication.CreateSlimBuilder();
        // Drops configuration from settings files and environment variables, so the machine
        // running the tests does not steer the server.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var counted = calls;
        // The count rises before the endpoint runs, so dropped, aborted and unmapped requests are
        // counted too.
        app.Use(async (http, next) =>
        {
            counted.AddOrUpdate(http.Request.Path.Value ?? "/", 1, static (_, n) => n + 1);
            await next(http);
        });
        app.MapGet("/", () => Results.Text("ok"));
        app.MapMethods("/status/{code:int}", ["GET", "POST"], (int code) => Results.Text("status " + code.ToString(CultureInfo.InvariantCulture), statusCode: code));
        app.MapGet("/slow/{ms:int}", async (int ms, HttpContext http) =>
        {
            // The token ends the wait once the client gives up, so a timed-out request does not
            // leave its handler sleeping.
            await Task.Delay(ms, http.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(new byte[n], "application/octet-stream"));
        app.MapGet("/stream/{n:int}", async (int n, HttpContext http) =>
        {
            http.Response.ContentType = "application/octet-stream";
            // No content length is set before the write, so an HTTP/1.1 client gets a chunked body
            // and cannot know its size in advance.
            await http.Response.Body.WriteAsync(new byte[n], http.RequestAborted);
        });
        app.MapMethods("/drop", ["GET", "POST", "PUT", "PATCH"], async (HttpContext http) =>
        {
            using var drain = new MemoryStream();
            // Reading the whole body first lets the client finish sending, so the failure meets it
            // while it waits for the answer and not during the upload.
            await http.Request.Body.CopyToAsync(drain);
            http.Abort();
        });
        await app.StartAsync();
        if (port == 0)
        {
            var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            port = new Uri(bound).Port;
        }

        return new LoopbackPeer(app, port, calls);
    }

    /// <summary>Stops this peer and starts a fresh one on the same port, keeping the call counts.</summary>
    public async Task<LoopbackPeer> RestartAsync()
    {
        // The port must be released before the new peer can bind it. Callers must go on with the
        // returned peer, as this one is finished.
        await DisposeAsync();
        return await StartAsync(Port, _calls);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A test class with its own loopback peer and the dispatcher its clients deliver on.</summary>
public abstract class LoopbackTest : IAsyncLifetime
{
    protected SingleThreadDispatcher Dispatcher { get; } = new();

    /// <summary>
    /// Null until InitializeAsync has run. A test that stops the peer assigns a new one here, and
    /// teardown disposes whichever is current.
    /// </summary>
    protected LoopbackPeer Peer { get; set; } = null!;

    public async Task InitializeAsync() => Peer = await LoopbackPeer.StartAsync();

    public async Task DisposeAsync()
    {
        await Peer.DisposeAsync();
        Dispatcher.Dispose();
    }

    protected EngineWebClient Client() => new(new NetSettings.Builder().Build(), Dispatcher);
}

/// <summary>
/// A bare TCP peer on loopback that reads each request's head and closes the connection, gracefully or by a reset,
/// without a byte of answer; it counts the requests that reached it.
/// </summary>
public sealed class HangUpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly bool _reset;
    /// <summary>
    /// Raised by connection tasks running in parallel, so it is written with Interlocked and read
    /// with Volatile.
    /// </summary>
    private int _requests;

    public HangUpPeer(bool reset)
    {
        _reset = reset;
        // Listening starts inside the constructor because the endpoint has no real port before it,
        // and Url reads that port. Early connections queue until the accept loop picks them up.
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + path;

    public void Dispose()
    {
        // Cancelling first ends pending accepts and reads. A task that asks for the token after
        // the disposal gets an ObjectDisposedException, which both loops catch.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => HangUp(client));
        }
    }

    private async Task HangUp(TcpClient client)
    {
        using (client)
        {
            try
            {
                var head = new List<byte>();
                var chunk = new byte[1024];
                // A head may arrive in pieces: "GET / HTTP/1.1\r\nHost: x\r\n" followed by "\r\n"
                // takes two reads and counts once. A client that closes before the blank line is
                // not counted.
                while (!EndsHead(head))
                {
                    var read = await client.GetStream().ReadAsync(chunk, _stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    head.AddRange(chunk.AsSpan(0, read).ToArray());
                }

                Interlocked.Increment(ref _requests);
                if (_reset)
                {
                    // Lingering for zero seconds turns the close into a reset. It must be set
                    // before the using block disposes the client.
                    client.Client.LingerState = new LingerOption(true, 0);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Searches everything received so far, because the blank line can straddle two reads.
    /// </summary>
    private static bool EndsHead(List<byte> bytes) => System.Text.Encoding.ASCII.GetString([.. bytes]).Contains("\r\n\r\n", StringComparison.Ordinal);
}
