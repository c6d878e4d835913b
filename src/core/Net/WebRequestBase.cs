using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Net;

/// <summary>One web request: configured, sent once, completed with a <see cref="WebResult"/> that never faults.</summary>
public abstract class WebRequestBase : IDisposable
{
    private long _sentTimestamp;

    public event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public event EventHandler<WebRequestEventArgs>? OnError;

    public event EventHandler<WebRequestEventArgs>? OnSuccess;

    public string? Url { get; set; }

    public WebMethod Method { get; set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public Dictionary<string, string>? Parameters { get; set; }

    /// <summary>Time since the request was sent; zero before.</summary>
    // A request's age against its time-out is the network's real time; the kit has no engine clock to read.
    public TimeSpan AgeTimeSpan => _sentTimestamp == 0 ? TimeSpan.Zero : ProcessClock.Current.GetElapsedTime(_sentTimestamp);

    public TimeSpan TimeoutTimeSpan { get; set; }

    public TimeSpan ProgressTimeoutTimeSpan { get; set; }

    public byte[]? Bytes { get; set; }

    public string? Text
    {
        get => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);
        set => Bytes = value is null ? null : Encoding.UTF8.GetBytes(value);
    }

    public bool HoldCompletion { get; set; }

    public virtual float Progress => 0f;

    public virtual float UploadProgress => 0f;

    protected bool IsDisposed { get; private set; }

    protected bool Sent { get; private set; }

    public abstract Task<WebResult> Send();

    public bool HasSent() => Sent;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0} {1} {2}]", GetType().Name, Method.ToString().ToUpperInvariant(), Url);

    protected virtual void Dispose(bool disposing) => IsDisposed = true;

    protected void MarkSent()
    {
        Sent = true;
        // Stamped in the real time the age above is read in.
        _sentTimestamp = ProcessClock.Current.GetTimestamp();
    }

    protected void RaiseStarted(WebRequestEventArgs args) => OnRequestStarted?.Invoke(this, args);

    protected void RaiseFinished(WebResult result)
    {
        var args = new WebRequestEventArgs(result, this);
        (result.PeekSuccessful() ? OnSuccess : OnError)?.Invoke(this, args);
    }
}

/// <summary>Makes requests; forwards each request's started, success and error events to its own listeners once.</summary>
public abstract class WebClientBase : IDisposable
{
    public Action<WebRequestBase>? RewriteHook { get; set; }

    public event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public event EventHandler<WebRequestEventArgs>? OnError;

    public event EventHandler<WebRequestEventArgs>? OnSuccess;

    public bool HoldCompletion { get; set; }

    public abstract WebRequestBase? CreateRequest(string? url, IReadOnlyDictionary<string, string>? parameters);

    public abstract WebRequestBase? CreateRequest(WebMethod method, string? url, byte[]? payload);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);

    /// <summary>Subscribes forwarders that each remove themselves from the request when they fire.</summary>
    protected void Forward(WebRequestBase request, Action<EventHandler<WebRequestEventArgs>?, WebRequestEventArgs> raise)
    {
        EventHandler<WebRequestEventArgs>? started = null, error = null, success = null;
        started = (_, args) =>
        {
            request.OnRequestStarted -= started;
            raise(OnRequestStarted, args);
        };
        error = (_, args) =>
        {
            request.OnError -= error;
            raise(OnError, args);
        };
        success = (_, args) =>
        {
            request.OnSuccess -= success;
            raise(OnSuccess, args);
        };
        request.OnRequestStarted += started;
        request.OnError += error;
        request.OnSuccess += success;
    }
}
