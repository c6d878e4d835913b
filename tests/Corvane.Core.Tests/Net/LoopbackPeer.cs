using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corvane.Core.Tests.Net;

/// <summary>
/// A real HTTP peer on loopback. "/status/{code}" answers that code, "/slow/{ms}" answers after a wait,
/// "/drop" reads the request and drops the connection, "/" answers 200; every path counts its calls.
/// </summary>
public sealed class LoopbackPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _calls;

    private LoopbackPeer(WebApplication app, int port, ConcurrentDictionary<string, int> calls)
    {
        this._app = app;
        Port = port;
        this._calls = calls;
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + path;

    public int Calls(string path) => _calls.TryGetValue(path, out var n) ? n : 0;

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static async Task<LoopbackPeer> StartAsync(int port = 0, ConcurrentDictionary<string, int>? calls = null)
    {
        port = port == 0 ? FreePort() : port;
        calls ??= new ConcurrentDictionary<string, int>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var counted = calls;
        app.Use(async (http, next) =>
        {
            counted.AddOrUpdate(http.Request.Path.Value ?? "/", 1, static (_, n) => n + 1);
            await next(http);
        });
        app.MapGet("/", () => Results.Text("ok"));
        app.MapMethods("/status/{code:int}", ["GET", "POST"], (int code) => Results.Text("status " + code.ToString(CultureInfo.InvariantCulture), statusCode: code));
        app.MapGet("/slow/{ms:int}", async (int ms, HttpContext http) =>
        {
            await Task.Delay(ms, http.RequestAborted);
            return Results.Text("late");
        });
        app.MapMethods("/drop", ["GET", "POST", "PUT", "PATCH"], async (HttpContext http) =>
        {
            using var drain = new MemoryStream();
            await http.Request.Body.CopyToAsync(drain);
            http.Abort();
        });
        await app.StartAsync();
        return new LoopbackPeer(app, port, calls);
    }

    /// <summary>Stops this peer and starts a fresh one on the same port, keeping the call counts.</summary>
    public async Task<LoopbackPeer> RestartAsync()
    {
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

    protected LoopbackPeer Peer { get; set; } = null!;

    public async Task InitializeAsync() => Peer = await LoopbackPeer.StartAsync();

    public async Task DisposeAsync()
    {
        await Peer.DisposeAsync();
        Dispatcher.Dispose();
    }

    protected EngineWebClient Client() => new(new NetSettings.Builder().Build(), Dispatcher);
}
