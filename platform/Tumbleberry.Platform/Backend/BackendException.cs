namespace Tumbleberry.Platform.Backend;

public enum BackendErrorKind
{
    /// <summary>The backend could not be reached: no connection, or no answer in time.</summary>
    Offline,

    /// <summary>The session is missing or was refused.</summary>
    Unauthorized,

    /// <summary>The backend refused the request (a 4xx answer other than 401).</summary>
    Refused,

    /// <summary>The backend failed (5xx) or answered something unreadable.</summary>
    Server,
}

/// <summary>A failed backend call; <see cref="Code"/> and <see cref="Exception.Message"/> are the backend's own when it answered.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendErrorKind kind, int status, string code, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        Status = status;
        Code = code;
    }

    public BackendException()
        : this(BackendErrorKind.Server, 0, "unknown", "The backend call failed.")
    {
    }

    public BackendException(string message)
        : this(BackendErrorKind.Server, 0, "unknown", message)
    {
    }

    public BackendException(string message, Exception inner)
        : this(BackendErrorKind.Server, 0, "unknown", message, inner)
    {
    }

    public BackendErrorKind Kind { get; }

    /// <summary>The HTTP status, or 0 when there was no answer.</summary>
    public int Status { get; }

    public string Code { get; }

    public override string ToString() => $"{Kind} {Status} {Code}: {Message}";
}

/// <summary>How often a call is tried again after the backend could not be reached or failed.</summary>
public sealed record RetryConfiguration(int Attempts, TimeSpan FirstDelay)
{
    public static RetryConfiguration Default { get; } = new(3, TimeSpan.FromMilliseconds(250));

    public static RetryConfiguration None { get; } = new(1, TimeSpan.Zero);
}

/// <summary>Scheme, host, port and server key of the backend; all settings of the build.</summary>
public sealed record BackendEndpoint(string Scheme, string Host, int Port, string ServerKey)
{
    public Uri BaseUri => new UriBuilder(Scheme, Host, Port, "/").Uri;

    public static BackendEndpoint FromUri(Uri baseUri, string serverKey)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        return new BackendEndpoint(baseUri.Scheme, baseUri.Host, baseUri.Port, serverKey);
    }
}
