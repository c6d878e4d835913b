/*
 * Turns plain Get, Post and Put calls into request records and starts one routine for each on the
 * coroutine controller. The text overloads encode their payload and pass it to the byte overloads,
 * which build the record through WithBody; Get fills its own, and all of them end in Run. A
 * derived class supplies ProcessRequest, which performs the request and hands the outcome to
 * ProcessResponse for the callback. The base class keeps only the controller and the default
 * time-out between calls.
 */
using System.Collections;
using System.Text;
using Tarnwell.Framework.Core.Scheduling;

namespace Tarnwell.Framework.Core.Network.Http;

/// <summary>
/// The framework's callback HTTP interface. Every call returns at once; its one outcome, failures included,
/// arrives later on the main thread as a <see cref="ResponseData"/>. Nothing here throws for a network failure.
/// </summary>
public interface IHttpAdapter
{
    /// <summary>
    /// Response headers are left out of the outcome unless asked for. A null time-out selects the
    /// adapter's default.
    /// </summary>
    void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    /// <summary>
    /// With the text overload beside it, a bare null payload is ambiguous to the compiler and needs
    /// a cast to one of the two types.
    /// </summary>
    void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);
}

/// <summary>Builds each <see cref="RequestData"/> and runs the concrete adapter's routine for it on the routine runner.</summary>
public abstract class AbstractHttpAdapter : IHttpAdapter
{
    /// <summary>
    /// Seconds, stored as given without a range check; used when a call brings no override.
    /// </summary>
    protected readonly float timeoutValue;
    protected readonly ICoroutineController coroutineController;

    protected AbstractHttpAdapter(ICoroutineController coroutineController, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(coroutineController);
        this.coroutineController = coroutineController;
        timeoutValue = timeoutSeconds;
    }

    /// <summary>
    /// Only a null override falls back to the default: with a default of 5, null gives 5 but 0 is
    /// passed on as 0. The flag is inverted because the record says what to ignore, not what to
    /// include.
    /// </summary>
    public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        Run(new RequestData
        {
            Method = HttpMethod.Get,
            Url = url,
            Headers = headers,
            Callback = callback,
            BinaryResponseOnly = onlyBytes,
            IgnoreResponseHeaders = !includeHttpHeadersInCallback,
            Timeout = timeoutOverride ?? timeoutValue,
        });

    public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        Run(WithBody(HttpMethod.Post, url, payload, callback, includeHttpHeadersInCallback, headers, timeoutOverride));

    /// <summary>
    /// Utf8 returns bytes, so this resolves to the byte overload and does not call itself.
    /// </summary>
    public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        Post(url, Utf8(payload), callback, includeHttpHeadersInCallback, headers, timeoutOverride);

    public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        Run(WithBody(HttpMethod.Put, url, payload, callback, includeHttpHeadersInCallback, headers, timeoutOverride));

    public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        Put(url, Utf8(payload), callback, includeHttpHeadersInCallback, headers, timeoutOverride);

    /// <summary>The frame routine that performs the request and answers its callback once.</summary>
    public abstract IEnumerator ProcessRequest(RequestData requestData);

    /// <summary>
    /// Derived routines must call this once on each path, as nothing else here answers the caller.
    /// Without a callback the response is dropped, and an exception from the callback passes up
    /// into the routine.
    /// </summary>
    protected static void ProcessResponse(RequestData request, ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Callback?.Invoke(response);
    }

    /// <summary>
    /// Null and empty text both become null, so the request carries no body. Other text may grow in
    /// bytes: "é" is one character but two bytes.
    /// </summary>
    private static byte[]? Utf8(string? payload) => string.IsNullOrEmpty(payload) ? null : Encoding.UTF8.GetBytes(payload);

    /// <summary>
    /// The payload array is referenced, not copied, so the caller should leave it unchanged until
    /// the outcome arrives. BinaryResponseOnly keeps its default of false, so Post and Put answers
    /// also carry text.
    /// </summary>
    private RequestData WithBody(HttpMethod method, string url, byte[]? payload, HttpResponseHandler? callback, bool includeHeaders,
        IReadOnlyDictionary<string, string>? headers, float? timeoutOverride) => new()
        {
            Method = method,
            Url = url,
            Body = payload,
            Headers = headers,
            Callback = callback,
            IgnoreResponseHeaders = !includeHeaders,
            Timeout = timeoutOverride ?? timeoutValue,
        };

    /// <summary>
    /// When ProcessRequest is an iterator, as in EngineWebRequestHttpAdapter, calling it only
    /// creates the routine. Its argument checks and the sending begin when the controller first
    /// advances it.
    /// </summary>
    private void Run(RequestData request) => coroutineController.Start(ProcessRequest(request));
}
