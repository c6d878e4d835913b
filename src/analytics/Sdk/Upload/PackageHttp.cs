using System.Globalization;
using System.Net;
using System.Text;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>How the package HTTP client talks to a host; "*" holds the settings of every host.</summary>
public sealed class PackageHostSettings
{
    /// <summary>Asks for HTTP/2 where the host offers it (over TLS); otherwise the client speaks HTTP/1.1.</summary>
    public bool EnableHttp2Connections { get; set; }

    /// <summary>Keeps HTTP/1 connections open for the next request instead of closing each after its answer.</summary>
    public bool EnableHttp1ConnectionReuse { get; set; }

    /// <summary>How long an HTTP/2 connection waits for the answer to a ping before it is dropped.</summary>
    public TimeSpan Http2PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
}

/// <summary>Where a package request stands; every state after <see cref="Processing"/> is an end.</summary>
public enum PackageHttpRequestState
{
    Initial,
    Processing,
    Finished,
    Error,
    TimedOut,
}

/// <summary>A finished request's answer.</summary>
public sealed class PackageHttpResponse(int statusCode, string? dataAsText)
{
    public int StatusCode { get; } = statusCode;

    public bool IsSuccess => StatusCode is >= 200 and < 300;

    public string? DataAsText { get; } = dataAsText;
}

/// <summary>
/// One request of the package HTTP client: sent once, without a cache or retries, and reported to its callback on
/// the thread that finished it.
/// </summary>
public sealed class PackageHttpRequest
{
    private static readonly Logger Log = Logger.Factory.Create<PackageHttpRequest>();

    private readonly HttpMethod _method;
    private readonly Action<PackageHttpRequest, PackageHttpResponse?> _callback;
    private int _sent;

    public PackageHttpRequest(HttpMethod method, Uri uri, Action<PackageHttpRequest, PackageHttpResponse?> callback)
    {
        _method = method ?? throw new ArgumentNullException(nameof(method));
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public Uri Uri { get; }

    public Stream? UploadStream { get; set; }

    /// <summary>The whole request's limit, from the first byte sent to the last received.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public PackageHttpRequestState State { get; private set; } = PackageHttpRequestState.Initial;

    /// <summary>What ended a request that did not finish.</summary>
    public Exception? Exception { get; private set; }

    public PackageHttpResponse? Response { get; private set; }

    /// <summary>Starts the request and returns at once; a request is sent once.</summary>
    /// <exception cref="InvalidOperationException">It was sent before.</exception>
    public void Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 1)
        {
            throw new InvalidOperationException("A package request is sent once.");
        }

        State = PackageHttpRequestState.Processing;
        _ = RunAsync();
    }

    private async Task RunAsync()
    {
        var settings = PackageHttp.SettingsFor(PackageHttp.AllHosts);
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(_method, Uri)
            {
                Version = settings.EnableHttp2Connections ? HttpVersion.Version20 : HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            message.Headers.UserAgent.ParseAdd(PackageHttp.UserAgent);
            message.Headers.ConnectionClose = !settings.EnableHttp1ConnectionReuse;
            if (UploadStream is { } upload)
            {
                message.Content = new StreamContent(upload);
            }

            using var answer = await PackageHttp.Client(settings).SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await answer.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            Response = new PackageHttpResponse((int)answer.StatusCode, bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes));
            State = PackageHttpRequestState.Finished;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Exception = new TimeoutException("The request took longer than " + Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " seconds.");
            State = PackageHttpRequestState.TimedOut;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Exception = e;
            State = PackageHttpRequestState.Error;
        }

        try
        {
            _callback(this, Response);
        }
        catch (Exception e)
        {
            // The completion runs on a pool thread: a failing callback is told here rather than lost.
            Log.Error("A package request's callback failed: " + e.Message, e);
        }
    }
}

/// <summary>
/// The HTTP client package the SDK's package adapter posts through: per-host settings ("*" for every host) and a
/// shared client built from them, rebuilt when they change.
/// </summary>
public static class PackageHttp
{
    public const string AllHosts = "*";

    private static readonly PackageHostSettings All = new();
    private static readonly Lock Gate = new();
    private static (bool Http2, TimeSpan Ping, HttpClient Client)? _client;

    public static string UserAgent { get; } = "TumbleberryPackageHttp/" + typeof(PackageHttp).Assembly.GetName().Version?.ToString(3);

    /// <summary>The settings that apply to <paramref name="host"/>: those of every host, the one set this client keeps.</summary>
    public static PackageHostSettings SettingsFor(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return All;
    }

    // A handler's settings are fixed once it has sent; a change of them takes a new one for the requests that follow.
    internal static HttpClient Client(PackageHostSettings settings)
    {
        var ping = settings.Http2PingTimeout < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : settings.Http2PingTimeout;
        lock (Gate)
        {
            if (_client is { } current && current.Http2 == settings.EnableHttp2Connections && current.Ping == ping)
            {
                return current.Client;
            }

            var client = new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                EnableMultipleHttp2Connections = settings.EnableHttp2Connections,
                KeepAlivePingTimeout = ping,
            })
            {
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
            _client = (settings.EnableHttp2Connections, ping, client);
            return client;
        }
    }
}
