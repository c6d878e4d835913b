/*
 * Sends HTTP requests as tasks through one static client shared by all adapter instances. Each
 * verb method wraps its client call in a function and hands it to Run, which checks the
 * end-of-service phase, fetches the client, awaits the call and turns the listed exceptions into a
 * coded one. Post and Put attach their headers to the content through WithHeaders, while Send
 * builds a request message of its own. An adapter must have been constructed outside phase 2
 * before a request can go out. Default headers set on one instance therefore apply to the requests
 * of the others too.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Services.Compliance;

namespace Tarnwell.Framework.Core.Network.Http.Async;

/// <summary>Task-based requests over the platform's HTTP client; failures throw coded framework exceptions.</summary>
public interface IHttpAdapterAsync
{
    void SetDefaultRequestHeaders(IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Get(string url);

    Task<HttpResponseMessage> Post(string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Put(string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Put(string url, string payload, string mediaType, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Send(HttpMethod method, string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers);
}

/// <summary>The manual server-certificate check: a certificate passes only when the platform found nothing wrong with it.</summary>
public static class SHA256CertificateManualValidation
{
    /// <summary>
    /// The parameters match the handler's callback, though the request and the chain play no part.
    /// No hash is compared: a single policy error, such as a host name mismatch, is enough to
    /// refuse the certificate.
    /// </summary>
    public static bool Validate(HttpRequestMessage? request, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors policyErrors) =>
        certificate is not null && policyErrors == SslPolicyErrors.None;
}

/// <summary>
/// The optional task-based adapter. One HTTP client serves the process, made by the first adapter constructed outside
/// end-of-service phase 2, with that adapter's time-out and certificate check. Every operation fails in phase 2, and
/// on any transport failure, with code 60400012.
/// </summary>
public sealed class AsyncHttpAdapter : IHttpAdapterAsync
{
    /// <summary>
    /// Guards the creation of the client, so that adapters constructed at the same time agree on
    /// one.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until an adapter creates it; after that it is neither replaced nor disposed here.
    /// </summary>
    private static HttpClient? _client;

    public AsyncHttpAdapter(float timeoutSeconds, bool manualCertificateValidation)
    {
        // Construction still succeeds in phase 2; the failure shows up in the task of the first
        // request instead.
        if (SunsetActivation.IsPhase2)
        {
            return;
        }

        lock (Gate)
        {
            // The arguments of this later adapter are ignored, since the existing client keeps its
            // own time-out and handler.
            if (_client is not null)
            {
                return;
            }

            // No check that accepts everything: without the manual check the platform's standard one applies.
            var handler = new HttpClientHandler();
            if (manualCertificateValidation)
            {
                handler.ServerCertificateCustomValidationCallback = SHA256CertificateManualValidation.Validate;
            }

            // The time-out becomes whole seconds of at least one: 2.5 gives 3, and 0 gives 1. The
            // client's constructor path would throw on a zero time-out.
            _client = new HttpClient(handler)
            {
                Timeout = TimeSpan.FromSeconds(EngineWebRequestHttpAdapter.EngineTimeoutSeconds(timeoutSeconds)),
            };
        }
    }

    public void SetDefaultRequestHeaders(IReadOnlyDictionary<string, string>? headers)
    {
        // A null map leaves the present defaults alone, whereas an empty map goes on to clear
        // them.
        if (headers is null || SunsetActivation.IsPhase2 || _client is not { } client)
        {
            return;
        }

        // Clearing first makes the map the complete set; names from an earlier call would
        // otherwise still be sent.
        client.DefaultRequestHeaders.Clear();
        foreach (var (name, value) in headers)
        {
            client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
        }
    }

    /// <summary>
    /// The address is parsed inside the function, so within Run's try block. A relative one, which
    /// the client refuses for want of a base address, ends in the coded exception as well.
    /// </summary>
    public Task<HttpResponseMessage> Get(string url) => Run(client => client.GetAsync(url));

    /// <summary>
    /// A null body is sent as content of zero length, because ByteArrayContent does not accept
    /// null.
    /// </summary>
    public Task<HttpResponseMessage> Post(string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers) =>
        Run(client => client.PostAsync(url, WithHeaders(new ByteArrayContent(bytes ?? []), headers)));

    public Task<HttpResponseMessage> Put(string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers) =>
        Run(client => client.PutAsync(url, WithHeaders(new ByteArrayContent(bytes ?? []), headers)));

    /// <summary>
    /// StringContent puts the media type and the UTF-8 charset into Content-Type; an entry of that
    /// name in the headers takes its place.
    /// </summary>
    public Task<HttpResponseMessage> Put(string url, string payload, string mediaType, IReadOnlyDictionary<string, string>? headers) =>
        Run(client => client.PutAsync(url, WithHeaders(new StringContent(payload ?? string.Empty, System.Text.Encoding.UTF8, mediaType), headers)));

    public Task<HttpResponseMessage> Send(HttpMethod method, string url, byte[]? bytes, IReadOnlyDictionary<string, string>? headers) =>
        Run(client =>
        {
            // Made anew for each call, as a request message can be sent only once.
            var request = new HttpRequestMessage(method, url);
            // Null leaves the request without content, unlike Post and Put, while an empty array
            // still attaches empty content.
            if (bytes is not null)
            {
                request.Content = new ByteArrayContent(bytes);
            }

            foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }

            return client.SendAsync(request);
        });

    private static HttpContent WithHeaders(HttpContent content, IReadOnlyDictionary<string, string>? headers)
    {
        // A header given here replaces the one the content brings (its media type).
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            // Adding alone would append to a value already present.
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }

        return content;
    }

    /// <summary>
    /// Being async, it puts its failures, the phase check included, into the returned task; the
    /// verb methods do not throw them at the call.
    /// </summary>
    private static async Task<HttpResponseMessage> Run(Func<HttpClient, Task<HttpResponseMessage>> send)
    {
        if (SunsetActivation.IsPhase2)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.HttpAdapterException, new InvalidOperationException(EngineWebRequestHttpAdapter.SunsetMessage));
        }

        var client = _client ?? throw TWExceptionHelper.CreateException(TWCoreErrors.HttpAdapterException,
            new InvalidOperationException("No HTTP client: every adapter was made in end-of-service phase 2."));
        try
        {
            // Awaited here rather than returned, or a failure of the task would bypass the catch
            // below.
            return await send(client).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The client reports its time-out as TaskCanceledException, so that gets this code
            // too. An error status such as 404 raises nothing and reaches the caller as an
            // ordinary response.
            throw TWExceptionHelper.CreateException(TWCoreErrors.HttpAdapterException, e);
        }
    }
}
