/*
 * Creates web requests that share this client's settings, dispatcher and rewrite hook; sending is
 * left to each request. The form overload encodes its parameters and then goes through the main
 * CreateRequest.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.Threading;

namespace Corvane.Core.Net.EngineWebRequestImplementation;

/// <summary>The web client over the platform's HTTP client.</summary>
public sealed class EngineWebClient : WebClientBase
{
    private readonly NetSettings _settings;
    private readonly ThreadDispatcherBase? _threadDispatcher;
    /// <summary>
    /// Once set, CreateRequest returns null.
    /// </summary>
    private bool _disposed;

    public EngineWebClient(NetSettings settings, ThreadDispatcherBase? threadDispatcher)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this._settings = settings;
        this._threadDispatcher = threadDispatcher;
    }

    /// <summary>Makes the transfer of each attempt; replaceable so that a host can bring its own.</summary>
    public Func<EngineWebRequestProxy> CreateEngineWebRequestProxy { get; set; } = static () => new HttpClientWebRequestProxy();

    /// <summary>
    /// Returns null instead of throwing when the client is disposed or the URL is null, so callers
    /// must check the result.
    /// </summary>
    public override WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload)
    {
        Log<EngineWebClient>.Trace("Creating request for url: {0}, method: {1}, payload size: {2}", url, method, payload?.Length ?? 0);
        if (_disposed || url is null)
        {
            return null;
        }

        // The hook and the proxy factory are read now, so replacing them later affects only
        // requests created afterwards.
        var request = new EngineWebRequest(RewriteHook, _settings, _threadDispatcher, CreateEngineWebRequestProxy)
        {
            Method = method,
            Url = url,
            Bytes = payload,
            HoldCompletion = HoldCompletion,
        };
        // Handlers called through this lambda get the client as sender, not the request.
        Forward(request, (handler, args) => handler?.Invoke(this, args));
        return request;
    }

    public override WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters)
    {
        byte[]? body = null;
        if (parameters is not null)
        {
            // Keys and values are encoded separately, so separators inside them survive: key "a b"
            // with value "1&2" becomes a+b=1%262.
            var form = string.Join("&", parameters.Select(static p =>
                WebUtility.UrlEncode(p.Key) + "=" + WebUtility.UrlEncode(Convert.ToString(p.Value, CultureInfo.InvariantCulture))));
            body = Encoding.UTF8.GetBytes(form);
        }

        var request = CreateRequest(WebMethod.Post, url, body);
        // Null parameters give a POST with no body and no content type; an empty dictionary still
        // gives an empty form body and the header.
        if (request is not null && parameters is not null)
        {
            // A copy, so later changes to the caller's dictionary do not reach the request.
            request.Parameters = new Dictionary<string, string>(parameters);
            request.Headers["Content-Type"] = "application/x-www-form-urlencoded";
        }

        return request;
    }

    /// <summary>
    /// Only stops new requests from being created; those already handed out are not touched here.
    /// </summary>
    protected override void Dispose(bool disposing) => _disposed = true;
}
