namespace Tarnwell.Framework.Core.Network.Http;

/// <summary>The failure kind of a response; <see cref="None"/> on success.</summary>
public enum HttpError
{
    None = 0,
    Unknown = 1,

    /// <summary>A connection error, or the end-of-service gate ("Sunset").</summary>
    Client = 2,

    /// <summary>A connection error whose text contains "Request timeout".</summary>
    Timeout = 3,

    /// <summary>An HTTP error status or a body that could not be processed.</summary>
    Network = 4,
    InvalidRequest = 5,
    InvalidStatusCode = 6,
    InvalidResponse = 7,
    Sunset = 8,
}

/// <summary>Receives the one response of a request.</summary>
public delegate void HttpResponseHandler(ResponseData response);

public static class HttpAdapterConsts
{
    public const float DefaultRequestTimeout = 5.0f;

    /// <summary>
    /// The largest answer an adapter takes unless told otherwise: 16 MiB, far above the largest document the services
    /// send (configuration documents of tens of kilobytes).
    /// </summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;
}

/// <summary>One request, made by the adapter and owned by its routine.</summary>
public sealed class RequestData
{
    public HttpMethod Method { get; set; } = HttpMethod.Get;

    /// <summary>The full URL, query included, exactly as the caller gave it.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Null for GET and for an empty body.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Sent in the map's order.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; set; }

    /// <summary>Null: the request runs and its response is dropped.</summary>
    public HttpResponseHandler? Callback { get; set; }

    /// <summary>A successful answer then has an empty <see cref="ResponseData.Body"/>; only the bytes carry it.</summary>
    public bool BinaryResponseOnly { get; set; }

    public bool IgnoreResponseHeaders { get; set; }

    /// <summary>Seconds; the engine rounds it up to whole seconds.</summary>
    public float Timeout { get; set; }
}

/// <summary>The one outcome of a request, success or failure alike.</summary>
public sealed class ResponseData
{
    /// <summary>The body as UTF-8 text; empty for a successful bytes-only request, null for the end-of-service gate.</summary>
    public string? Body { get; set; }

    public byte[]? RawBody { get; set; }

    /// <summary>Null when the request ignored them or no answer arrived.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; set; }

    /// <summary>0 when no answer arrived.</summary>
    public long StatusCode { get; set; }

    public HttpError ErrorType { get; set; }

    /// <summary>Null on success.</summary>
    public string? ErrorMessage { get; set; }

    /// <summary>The record of a request abandoned on time-out.</summary>
    public static ResponseData TimeoutResponse() => new()
    {
        Body = nameof(HttpError.Timeout),
        ErrorType = HttpError.Timeout,
        ErrorMessage = nameof(HttpError.Timeout),
    };
}

/// <summary>
/// Retry delays in milliseconds: each <see cref="Next"/> returns the current interval and multiplies it, up to a cap.
/// A new sequence takes a new instance.
/// </summary>
public sealed class ExponentialBackOff
{
    public const int defaultInitialInterval = 500;
    public const int defaultMaxInterval = 3600000;
    public const float defaultMultiplier = 4.0f;

    private readonly int _maxInterval;
    private readonly float _multiplier;
    private int _currentInterval;

    public ExponentialBackOff()
        : this(defaultInitialInterval, defaultMaxInterval, defaultMultiplier)
    {
    }

    public ExponentialBackOff(int initialInterval, int maxInterval, float multiplier)
    {
        _currentInterval = initialInterval;
        _maxInterval = maxInterval;
        _multiplier = multiplier;
    }

    public int Next()
    {
        var interval = _currentInterval;
        IncrementInterval();
        return interval;
    }

    // In single precision, as the delays were always computed; the cap also keeps the product inside 32 bits.
    public void IncrementInterval()
    {
        var next = MathF.Floor(_multiplier * _currentInterval);
        _currentInterval = next >= _maxInterval ? _maxInterval : (int)next;
    }
}
