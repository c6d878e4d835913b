using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Net;

/// <summary>
/// An HTTP peer on a free loopback port that answers every request with one scripted answer (or, with none, holds the
/// connection open and never answers, or hangs up on it) and keeps what it was sent. For answers no real service gives.
/// </summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly string? _answer;
    private readonly HangUp _hangUp;

    /// <param name="status">The answer's status; none never answers.</param>
    /// <param name="declareLength">False sends no length: the body ends where the connection closes.</param>
    public LoopbackPeer(int? status, string body = "", string contentType = "application/json", bool declareLength = true)
        : this(HangUp.Never)
    {
        if (status is { } code)
        {
            var length = declareLength ? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n" : string.Empty;
            _answer = $"HTTP/1.1 {code} Scripted\r\nContent-Type: {contentType}\r\n{length}X-Peer: scripted\r\nConnection: close\r\n\r\n{body}";
        }
    }

    private LoopbackPeer(HangUp hangUp)
    {
        _hangUp = hangUp;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>How a peer that reads a request ends it without an answer.</summary>
    public enum HangUp
    {
        Never,
        Close,
        Reset,
    }

    /// <summary>A peer that reads each request and then closes (or resets) the connection without a byte of answer.</summary>
    public static LoopbackPeer HangingUp(HangUp how) => new(how);

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Each request's head and body as text, in arrival order.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var client in _held)
            {
                client.Dispose();
            }
        }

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

            lock (_held)
            {
                _held.Add(client);
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            lock (Requests)
            {
                Requests.Add(request);
            }

            if (_hangUp != HangUp.Never)
            {
                if (_hangUp == HangUp.Reset)
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                }

                client.Close();
            }
            else if (_answer is not null)
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes(_answer), _stop.Token);
                client.Close();
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var read = await stream.ReadAsync(chunk, _stop.Token);
            if (read == 0)
            {
                return Encoding.UTF8.GetString([.. buffer]);
            }

            buffer.AddRange(chunk.AsSpan(0, read).ToArray());
        }

        var head = Encoding.ASCII.GetString([.. buffer.Take(headEnd)]);
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        while (buffer.Count < headEnd + 4 + length)
        {
            var read = await stream.ReadAsync(chunk, _stop.Token);
            if (read == 0)
            {
                break;
            }

            buffer.AddRange(chunk.AsSpan(0, read).ToArray());
        }

        return Encoding.UTF8.GetString([.. buffer]);
    }

    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>A headless engine handed to the framework, whose frames are run until a request has answered.</summary>
internal sealed class RequestWorld : IDisposable
{
    public RequestWorld()
    {
        Engine = new GameEngine(new EngineOptions { Clock = new ManualClock(), ManualFrameSeconds = 1.0 / 60.0 });
        FrameworkEngine.Use(Engine);
    }

    public GameEngine Engine { get; }

    /// <summary>
    /// Runs frames until <paramref name="done"/>; false when the answer has not come in <paramref name="seconds"/> of
    /// real time. The limit only ends a hung test: a buffer drained in 3 s on an idle machine took over 20 s at load 100.
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Engine.RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>A few more frames, for a second answer that must not come.</summary>
    public void Settle(int frames = 5)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Engine.Dispose();
}
