/*
 * Carries out one HTTP attempt and hands back its result as a value, so network failures become
 * error texts instead of exceptions. RunAsync builds the request, sends it, reads the body in
 * chunks under a size limit and fills a TransferOutcome. Three cancellation sources, the caller's,
 * the total time-out and the silence watchdog, are linked into one token, and the one that fired
 * decides how the transfer ended. The reading side stamps the time of its last progress, and the
 * watchdog task compares that stamp with the clock. Describe turns platform exceptions into the
 * texts that WebErrorMapping compares, so the two must change together.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Web;

namespace Corvane.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// The last three values come from the cancellation source that fired, and with them the outcome
/// has a null ErrorText and a null Body.
/// </summary>
public enum TransferEnd
{
    /// <summary>
    /// Covers failures too: a network error or a body over the limit ends as Done with ErrorText
    /// set, while a complete answer of any status, even 500, has a null ErrorText.
    /// </summary>
    Done,
    TimedOut,
    NoProgress,
    Canceled,
}

/// <summary>What one transfer came back with: the status, the error text in the texts the error mapping knows, the body.</summary>
public sealed record TransferOutcome(
    TransferEnd End,
    long ResponseCode,
    string? ErrorText,
    EngineWebRequestError RequestError,
    byte[]? Body,
    IReadOnlyDictionary<string, string> Headers);

/// <summary>One attempt of a request on the wire.</summary>
public abstract class EngineWebRequestProxy : IDisposable
{
    public abstract float Progress { get; }

    public abstract float UploadProgress { get; }

    /// <summary>The largest answer body the transfer takes; set by the request from its settings.</summary>
    public long MaxResponseBytes { get; set; } = NetSettings.DefaultMaxResponseBytes;

    /// <summary>Runs the transfer; never throws for a network failure, which comes back as the outcome's error text.</summary>
    public abstract Task<TransferOutcome> RunAsync(
        string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, TimeSpan progressTimeout, CancellationToken cancellationToken);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Empty hook for subclasses that own resources of their own.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// The transfer over the platform's HTTP client. Each attempt goes out once: the client does not send it again
/// underneath, so the request's own retry budget is the only one.
/// </summary>
public sealed class HttpClientWebRequestProxy : EngineWebRequestProxy
{
    /// <summary>
    /// WebErrorMapping does not know this text, so a body over the limit is not a retryable
    /// low-level error and maps to UnknownError.
    /// </summary>
    public const string TooLargeFormat = "The answer is larger than the limit of {0} bytes.";

    private const int ChunkSize = 16 * 1024;

    /// <summary>
    /// One client for all proxies made without their own, so connections are pooled between
    /// attempts. Redirects are followed inside a single attempt and use up the same time-out. With
    /// decompression off, Content-Length and the bytes counted in ReadBody measure the same thing.
    /// The two-minute connection lifetime makes new connections pick up DNS changes.
    /// </summary>
    private static readonly HttpClient Shared = new(SendOnce.Apply(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }))
    {
        // The client's own default time-out would cancel without touching the linked token, so
        // RunAsync could not tell it from its own time-outs and its cancellation filter would let
        // the exception out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly HttpClient _client;
    /// <summary>
    /// Clock timestamp of the last sign of life, written by the transfer and read by the watchdog
    /// on another thread, hence the Interlocked access.
    /// </summary>
    private long _lastProgress;
    private float _progress;
    private float _uploadProgress;

    public HttpClientWebRequestProxy()
        : this(Shared)
    {
    }

    /// <summary>
    /// The caller keeps ownership of the client; disposing the proxy does not dispose it.
    /// </summary>
    public HttpClientWebRequestProxy(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this._client = client;
    }

    public override float Progress => Volatile.Read(ref _progress);

    /// <summary>
    /// Not a running measure: it stays 0 until the answer's headers arrive and then jumps to 1.
    /// </summary>
    public override float UploadProgress => Volatile.Read(ref _uploadProgress);

    public override async Task<TransferOutcome> RunAsync(
        string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, TimeSpan progressTimeout, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(headers);
        // The sources stay apart, though linked, because the cancellation handler below asks each
        // one whether it fired.
        using var timeoutSource = new CancellationTokenSource();
        using var noProgressSource = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeoutSource.Token, noProgressSource.Token);
        // Zero or a negative time-out means no limit; passing zero to CancelAfter would cancel the
        // transfer at once.
        if (timeout > TimeSpan.Zero)
        {
            timeoutSource.CancelAfter(timeout);
        }

        // Must come before the watchdog starts: the stamp begins at 0, and measured from there the
        // silence could look longer than the limit before anything was sent.
        Touch();
        var watchdog = progressTimeout > TimeSpan.Zero ? WatchProgress(progressTimeout, noProgressSource, linked.Token) : Task.CompletedTask;
        var responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Declared outside the try so that a failure in the middle of the body still reports the
        // status and headers already received.
        long code = 0;
        try
        {
            using var request = BuildRequest(method, url, body, headers);
            // Returns as soon as the headers are in. By default the client would buffer the whole
            // body first, and ReadBody could neither stop at the limit nor report progress.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            Volatile.Write(ref _uploadProgress, 1f);
            Touch();
            code = (long)response.StatusCode;
            // Repeated values are joined into one string, and the dictionary ignores case, so a
            // content header replaces a response header of the same name.
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                responseHeaders[name] = string.Join(", ", values);
            }

            // As the engine's requests do, the answer's status line comes as the "STATUS" header, where readers look for it.
            responseHeaders["STATUS"] = "HTTP/" + response.Version.ToString(2) + " " + code.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + (string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase);

            var bytes = await ReadBody(response, linked.Token).ConfigureAwait(false);
            Volatile.Write(ref _progress, 1f);
            return new TransferOutcome(TransferEnd.Done, code, null, EngineWebRequestError.OK, bytes, responseHeaders);
        }
        catch (AnswerTooLargeException)
        {
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TooLargeFormat, MaxResponseBytes);
            return new TransferOutcome(TransferEnd.Done, code, text, EngineWebRequestError.DataProcessingError, null, responseHeaders);
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            // Several sources may have fired by the time this runs; the total time-out wins over
            // the silence watchdog, and both win over the caller's cancel.
            var end = timeoutSource.IsCancellationRequested ? TransferEnd.TimedOut
                : noProgressSource.IsCancellationRequested ? TransferEnd.NoProgress
                : TransferEnd.Canceled;
            return new TransferOutcome(end, code, null, EngineWebRequestError.Aborted, null, responseHeaders);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or AuthenticationException or InvalidOperationException)
        {
            var (text, kind) = Describe(e, url);
            return new TransferOutcome(TransferEnd.Done, code, text, kind, null, responseHeaders);
        }
        finally
        {
            // Stops the watchdog's delay and then waits for it to finish, because the watchdog may
            // still cancel noProgressSource, which the using declarations dispose right after this
            // block.
            await linked.CancelAsync().ConfigureAwait(false);
            await watchdog.ConfigureAwait(false);
        }
    }

    /// <summary>The platform's exception as one of the error texts the kit's mapping knows.</summary>
    internal static (string Text, EngineWebRequestError Kind) Describe(Exception e, Uri url)
    {
        // The tests below run from the most specific to the most general, since one exception can
        // match several. A connection error wrapping a NetworkUnreachable socket error, for
        // example, must be reported as no network before the ConnectionError test sees it.
        var socket = FindInner<SocketException>(e);
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }
            || socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            return ("Could not resolve host: " + url.Host, EngineWebRequestError.CannotResolveHost);
        }

        if (socket?.SocketErrorCode is SocketError.NetworkUnreachable or SocketError.NetworkDown)
        {
            return ("Network is unreachable", EngineWebRequestError.NoInternetConnection);
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } || FindInner<AuthenticationException>(e) is not null)
        {
            return (WebErrorMapping.SslFailed, EngineWebRequestError.SSLCannotConnect);
        }

        // WebErrorMapping takes this result as proof that the request never reached the server and
        // then lets even a POST be repeated. Add only errors that can occur before anything is
        // sent.
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }
            || socket?.SocketErrorCode is SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.HostDown)
        {
            return (WebErrorMapping.CannotConnect, EngineWebRequestError.CannotConnectToHost);
        }

        // Catches the remaining socket and stream errors, such as a connection reset. The server
        // may already have run the request, so this text allows a retry only for repeatable
        // methods.
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse }
            || e is IOException || socket is not null)
        {
            return (WebErrorMapping.ConnectionLost, EngineWebRequestError.FailedToReceiveData);
        }

        return (e.Message, EngineWebRequestError.Unknown);
    }

    /// <summary>
    /// Starts with the exception itself and follows InnerException, so the outermost match is
    /// returned, or null when the chain has none.
    /// </summary>
    private static T? FindInner<T>(Exception e)
        where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is T found)
            {
                return found;
            }
        }

        return null;
    }

    private static HttpRequestMessage BuildRequest(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method is not ("GET" or "PUT" or "DELETE" or "HEAD"))
        {
            // A reused connection lets the handler resend a request by itself; a call that may not run twice gets its own.
            request.Headers.ConnectionClose = true;
        }

        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers)
        {
            // The request's header collection refuses names that belong to the content, such as
            // Content-Type, by returning false; those go to the content's headers instead.
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                // Content headers need a content to sit on, so a request without a body gets an
                // empty one here.
                request.Content ??= new ByteArrayContent([]);
                // A value that parses is assigned and replaces any earlier type; one that does not
                // is added as raw text, so it is still sent.
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)
                    && MediaTypeHeaderValue.TryParse(value, out var mediaType))
                {
                    request.Content.Headers.ContentType = mediaType;
                }
                else
                {
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
        }

        return request;
    }

    /// <exception cref="AnswerTooLargeException">The body is, or says it is, longer than <see cref="EngineWebRequestProxy.MaxResponseBytes"/>.</exception>
    private async Task<byte[]> ReadBody(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        // Null when the server does not announce a length. The comparison below is then false, and
        // only the count in the loop enforces the limit.
        var expected = response.Content.Headers.ContentLength;
        if (expected > MaxResponseBytes)
        {
            throw new AnswerTooLargeException();
        }

        using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never holds more than the limit. With a
            // limit of 100 and 90 bytes held, a read of 10 is kept and a read of 11 ends the
            // transfer.
            if (memory.Length + read > MaxResponseBytes)
            {
                throw new AnswerTooLargeException();
            }

            memory.Write(buffer, 0, read);
            Touch();
            // Without a known length, progress stays at 0 until RunAsync sets it to 1 at the end.
            if (expected is > 0)
            {
                Volatile.Write(ref _progress, (float)Math.Min(1.0, memory.Length / (double)expected.Value));
            }
        }

        // An answer with no body gives an empty array, whereas a null Body in the outcome means
        // the transfer did not complete.
        return memory.ToArray();
    }

    // A transfer stalls in the peer's real time, watched on a pool thread that no engine frame reaches.
    private void Touch() => Interlocked.Exchange(ref _lastProgress, ProcessClock.Current.GetTimestamp());

    private async Task WatchProgress(TimeSpan progressTimeout, CancellationTokenSource noProgress, CancellationToken stop)
    {
        // Looks four times per limit, held between 10 and 250 ms: a limit of 400 ms is checked
        // every 100 ms, one of 2 s every 250 ms. A stall is therefore noticed about one step late
        // at most, timer delays aside.
        var step = TimeSpan.FromMilliseconds(Math.Clamp(progressTimeout.TotalMilliseconds / 4, 10, 250));
        // The stop token ends the delay by throwing. That is the normal way out and is swallowed,
        // so that awaiting this task in RunAsync does not replace the outcome with an exception.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(step, ProcessClock.Current, stop).ConfigureAwait(false);
                // The peer's silence in real time, as Touch stamps it.
                if (ProcessClock.Current.GetElapsedTime(Interlocked.Read(ref _lastProgress)) > progressTimeout)
                {
                    // Cancels the linked token as well, which breaks off the pending send or read
                    // in RunAsync.
                    await noProgress.CancelAsync().ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Ends the read of a body past the limit; turned into the outcome's error text, never thrown to a caller.</summary>
    private sealed class AnswerTooLargeException : Exception
    {
    }
}
