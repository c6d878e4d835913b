using System.Collections;
using System.Globalization;
using System.Net;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Platform.Web;

namespace Tarnwell.Framework.Core.Network.Http;

/// <summary>
/// The <see cref="IHttpAdapter"/> of every framework client: each request is a frame routine that sends the
/// engine's web request (the platform's HTTP client), waits frame by frame for it and answers the callback once
/// on the main thread. In end-of-service phase 2 nothing is sent. A request goes out once: the platform's client
/// does not send it again underneath, since this adapter never retries.
/// </summary>
public class EngineWebRequestHttpAdapter : AbstractHttpAdapter
{
    public const string SunsetMessage = "Sunset";
    public const string TimeoutMessage = "Request timeout";
    public const string InvalidUrlMessage = "Invalid URL: ";
    public const string UnsupportedSchemeMessage = "Unsupported protocol: ";
    public const string TooLargeMessage = "The answer is larger than the limit of {0} bytes.";

    // One client for the process: connections are pooled and renewed, so DNS changes are seen. Certificates are
    // checked by the platform alone. Each request brings its own time-out.
    private static readonly HttpClient Client = new(SendOnce.Apply(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    }))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public EngineWebRequestHttpAdapter(ICoroutineController coroutineController, float timeoutSeconds)
        : base(coroutineController, timeoutSeconds)
    {
    }

    /// <summary>
    /// The largest answer body taken, after decompression; a longer one fails as a data-processing error without being
    /// kept, so a peer cannot fill the heap.
    /// </summary>
    public long MaxResponseBytes { get; init; } = HttpAdapterConsts.DefaultMaxResponseBytes;

    private enum Outcome
    {
        Success,
        ConnectionError,
        ProtocolError,
        DataProcessingError,
    }

    /// <summary>
    /// The engine's time-out of a request: whole seconds, rounded up. At least one second, so a zero, negative or
    /// unreadable time-out cannot leave a request waiting for ever.
    /// </summary>
    public static int EngineTimeoutSeconds(float timeout) =>
        float.IsNaN(timeout) || timeout <= 1f ? 1 : timeout >= int.MaxValue ? int.MaxValue : (int)MathF.Ceiling(timeout);

    public override IEnumerator ProcessRequest(RequestData requestData)
    {
        ArgumentNullException.ThrowIfNull(requestData);
        if (SunsetActivation.IsPhase2)
        {
            yield return null;
            ProcessResponse(requestData, new ResponseData { ErrorType = HttpError.Client, ErrorMessage = SunsetMessage });
            yield break;
        }

        // An address that cannot be sent fails as the engine's connection error would, on the next frame like the gate:
        // no request exists whose end could answer it later.
        if (CheckUrl(requestData.Url) is { } fault)
        {
            yield return null;
            ProcessResponse(requestData, new ResponseData { ErrorType = HttpError.Client, ErrorMessage = fault });
            yield break;
        }

        using var request = CreateEngineWebRequest(requestData);
        var sending = Send(request, EngineTimeoutSeconds(requestData.Timeout), MaxResponseBytes);
        yield return sending;
        var answer = sending.Result;
        var headers = requestData.IgnoreResponseHeaders ? null : answer.Headers;
        var response = answer.Outcome switch
        {
            Outcome.Success => new ResponseData
            {
                Body = requestData.BinaryResponseOnly ? string.Empty : answer.Text,
                RawBody = answer.Bytes,
                Headers = headers,
                StatusCode = answer.Status,
                ErrorType = HttpError.None,
            },
            _ => new ResponseData
            {
                Body = answer.Text,
                RawBody = answer.Bytes,
                Headers = headers,
                StatusCode = answer.Status,
                ErrorType = answer.Outcome == Outcome.ConnectionError
                    ? answer.Error!.Contains(TimeoutMessage, StringComparison.Ordinal) ? HttpError.Timeout : HttpError.Client
                    : HttpError.Network,
                ErrorMessage = answer.Error,
            },
        };
        ProcessResponse(requestData, response);
    }

    /// <exception cref="NotSupportedException">A method other than GET, POST and PUT.</exception>
    public static HttpRequestMessage CreateEngineWebRequest(RequestData requestData)
    {
        ArgumentNullException.ThrowIfNull(requestData);
        if (requestData.Method != HttpMethod.Get && requestData.Method != HttpMethod.Post && requestData.Method != HttpMethod.Put)
        {
            throw new NotSupportedException("Method not supported: " + requestData.Method.Method);
        }

        var request = new HttpRequestMessage(requestData.Method, requestData.Url);
        if (requestData.Method != HttpMethod.Get && requestData.Body is { } body)
        {
            request.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in requestData.Headers ?? new Dictionary<string, string>())
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return request;
    }

    /// <summary>Why <paramref name="url"/> cannot be sent; null for an absolute http or https address.</summary>
    public static string? CheckUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return InvalidUrlMessage + url;
        }

        return uri.Scheme is "http" or "https" ? null : UnsupportedSchemeMessage + uri.Scheme;
    }

    private static async Task<Answer> Send(HttpRequestMessage request, int timeoutSeconds, long maxBytes)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (await ReadBounded(response.Content, maxBytes, timeout.Token).ConfigureAwait(false) is not { } bytes)
            {
                return new Answer(Outcome.DataProcessingError, null, null, HeadersOf(response), status,
                    string.Format(CultureInfo.InvariantCulture, TooLargeMessage, maxBytes));
            }

            var text = DecodeUtf8(bytes);
            var headers = HeadersOf(response);

            // As the engine judges an answer: an error status is a protocol error, whatever the body says.
            return status >= 400
                ? new Answer(Outcome.ProtocolError, text, bytes, headers, status,
                    "HTTP/" + response.Version.ToString(2) + " " + status + " " + response.ReasonPhrase)
                : new Answer(Outcome.Success, text, bytes, headers, status, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new Answer(Outcome.ConnectionError, null, null, null, 0, TimeoutMessage);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded)
        {
            return new Answer(Outcome.DataProcessingError, null, null, null, 0, e.Message);
        }
        catch (HttpRequestException e)
        {
            return new Answer(Outcome.ConnectionError, null, null, null, 0, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return new Answer(Outcome.ConnectionError, null, null, null, 0, e.Message);
        }
    }

    /// <summary>The body, or null once it is longer than <paramref name="maxBytes"/>; a declared length past it is not read at all.</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            return null;
        }

        using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes)
            {
                return null;
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    private static string DecodeUtf8(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private sealed record Answer(Outcome Outcome, string? Text, byte[]? Bytes, Dictionary<string, string>? Headers, long Status, string? Error);
}
