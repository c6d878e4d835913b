/*
 * Serves canned JSON over real HTTP, so that a client under test can fetch settings without
 * leaving the machine. The constructor picks a port, starts the listener and leaves one background
 * loop answering requests one after another. Tests fill the table of bodies, point the client at
 * the base address and read the request count; disposal stops the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbleberry.Platform.Tests.Compliance.Consent;

/// <summary>Answers "cmp/settings/{id}" on a free loopback port from a table of bodies; an id not in it gets 404.</summary>
internal sealed class SettingsServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _serving;

    public SettingsServer()
    {
        // A listener prefix needs a concrete port, so binding a probe to port 0 makes the system
        // choose one; the probe lets go of it before the prefix claims it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = new Uri("http://127.0.0.1:" + port + "/");
        _listener.Prefixes.Add(Url.ToString());
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public Uri Url { get; }

    /// <summary>
    /// Ids match by exact case. The table is read on each request, so a body added after the start
    /// is served too.
    /// </summary>
    public Dictionary<string, string> Bodies { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts requests as they arrive, before the lookup, so those answered with 404 count as well.
    /// </summary>
    public int Requests { get; private set; }

    public void Dispose()
    {
        // Closing first makes the pending wait for a request fail, which ends the loop; otherwise
        // the wait below would run its full five seconds.
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Requests++;
            var path = context.Request.Url!.AbsolutePath;
            var id = Uri.UnescapeDataString(path["/cmp/settings/".Length..]);
            var found = path.StartsWith("/cmp/settings/", StringComparison.Ordinal) && Bodies.TryGetValue(id, out var body);
            var bytes = Encoding.UTF8.GetBytes(found ? Bodies[id] : "{\"error\":\"unknown_settings\"}");
            context.Response.StatusCode = found ? 200 : 404;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
    }
}
