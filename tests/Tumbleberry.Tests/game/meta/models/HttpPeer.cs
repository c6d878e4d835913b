/*
 * Serves scripted HTTP answers from a queue, so a test can hand a client broken bodies, odd
 * statuses or late replies. The constructor binds a port and starts the accept loop, which counts
 * each request, takes the next queued answer if there is one, and replies on a separate task so
 * that a delayed answer does not hold up later requests. Dispose ends both the loop and the
 * replies still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbleberry.Tests.GameMeta.Models;

/// <summary>
/// A real HTTP peer on a free loopback port that gives each request the next answer it was handed (or the last
/// one again), for answers no well-behaved service would give.
/// </summary>
internal sealed class HttpPeer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentQueue<Reply> _answers = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Until a test queues an answer, requests get status 200 with an empty JSON object.
    /// </summary>
    private Reply _last = new(200, "{}", TimeSpan.Zero, "application/json");
    private int _requests;

    public HttpPeer()
    {
        // A probed port can be taken by another process before the listener binds it: then another is probed.
        for (var attempt = 1; ; attempt++)
        {
            _listener = new HttpListener();
            Address = new Uri($"http://127.0.0.1:{FreePort()}/");
            _listener.Prefixes.Add(Address.ToString());
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // The failed listener is dropped and a new one made for the next port. On the
                // fifth failure the filter is false, so the exception reaches the test.
                _listener.Close();
            }
        }

        _ = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    public int Requests => Volatile.Read(ref _requests);

    public void Answer(int status, string body, TimeSpan? delay = null, string contentType = "application/json") =>
        _answers.Enqueue(new Reply(status, body, delay ?? TimeSpan.Zero, contentType));

    public void Dispose()
    {
        // Cancelling ends the delayed replies; closing the listener is what wakes the accept loop,
        // since GetContextAsync takes no token.
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is closed on return so that the
        // listener can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Counted on arrival, before any delay, so Requests includes those still unanswered.
            Interlocked.Increment(ref _requests);
            if (_answers.TryDequeue(out var next))
            {
                _last = next;
            }

            _ = Task.Run(() => ReplyAsync(context, _last));
        }
    }

    private async Task ReplyAsync(HttpListenerContext context, Reply answer)
    {
        try
        {
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, _stop.Token);
            }

            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = answer.ContentType;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
    }

    private readonly record struct Reply(int Status, string Body, TimeSpan Delay, string ContentType);
}
