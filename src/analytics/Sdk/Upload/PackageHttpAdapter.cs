using System.Text;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Analytics;

/// <summary>
/// Posts each event through the HTTP client package and calls back on the thread that finished the request. Success
/// is a successful status whose body is exactly "ok"; a failure's body is cut to 300 characters in its warning.
/// </summary>
public sealed class PackageHttpAdapter : IHttpAdapter
{
    public const string AnswerFailureFormat = "There was an error while sending event, event will be buffered in local storage. Code: {0}, Details: {1}";
    public const string StateFailureFormat = "There was an error while sending event. State: {0}, Message: {1}";
    public const string StateOnlyFailureFormat = "There was an error while sending event. State: {0}, No additional information.";
    public const int MaxDetailCharacters = 300;

    private static readonly Logger Log = Logger.Factory.Create<PackageHttpAdapter>();
    private static int _initialized;

    /// <summary>The adapter as the client makes it: the HTTP/2 ping time-out set from the config first.</summary>
    public static PackageHttpAdapter Create(TAConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        SetHttp2PingTimeout(config.PackageHttp2PingTimeout);
        return new PackageHttpAdapter();
    }

    /// <summary>Once per process, when the engine has loaded: HTTP/2 and reused HTTP/1 connections for every host.</summary>
    [RunAfterFirstSceneLoad]
    public static void EnsurePackageHttpInitialized()
    {
        if (Interlocked.Exchange(ref _initialized, 1) == 1)
        {
            return;
        }

        Log.Debug("PackageHttp user agent: " + PackageHttp.UserAgent);
        var all = PackageHttp.SettingsFor(PackageHttp.AllHosts);
        all.EnableHttp2Connections = true;
        all.EnableHttp1ConnectionReuse = true;
    }

    /// <summary>The seconds every host's HTTP/2 connections wait for a ping's answer (at least one).</summary>
    public static void SetHttp2PingTimeout(int timeout) =>
        PackageHttp.SettingsFor(PackageHttp.AllHosts).Http2PingTimeout = TimeSpan.FromSeconds(Math.Max(1, timeout));

    public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
        SendEvent(config, anEvent, onSuccess, onFailure, null, uid);

    public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, Action<long>? onRefused, long uid)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(anEvent);
        if (SunsetActivation.IsPhase2)
        {
            onFailure?.Invoke(uid);
            return;
        }

        // The package keeps no cache and never retries: the buffer decides what a failure means.
        var request = new PackageHttpRequest(HttpMethod.Post, new Uri(config.GetEventEndPoint(anEvent)), (request, response) =>
            Completed(request, response, anEvent, onSuccess, onFailure, onRefused, uid))
        {
            UploadStream = new MemoryStream(Encoding.UTF8.GetBytes(anEvent.ToJson())),
            Timeout = TimeSpan.FromSeconds(Math.Max(1, config.UploadTimeoutSeconds)),
        };
        request.Send();
    }

    public void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
        SendEvent(config, attributionEvent, onSuccess, onFailure, uid);

    private static void Completed(
        PackageHttpRequest request,
        PackageHttpResponse? response,
        Event anEvent,
        Action<long>? onSuccess,
        Action<long>? onFailure,
        Action<long>? onRefused,
        long uid)
    {
        if (request.State == PackageHttpRequestState.Finished && response is not null)
        {
            if (response.IsSuccess && response.DataAsText == "ok")
            {
                onSuccess?.Invoke(uid);
                return;
            }

            if (onRefused is not null && UploadRefusal.IsDefinitive(response.StatusCode))
            {
                Log.Error(UploadRefusal.LogFormat, UploadRefusal.Describe(anEvent), response.StatusCode, UploadRefusal.Details(response.DataAsText));
                onRefused(uid);
                return;
            }

            Log.Warn(AnswerFailureFormat, response.StatusCode, UploadRefusal.Details(response.DataAsText));
        }
        else if (request.Exception is { } error)
        {
            Log.Warn(StateFailureFormat, request.State.ToString(), error.Message);
        }
        else
        {
            Log.Warn(StateOnlyFailureFormat, request.State.ToString());
        }

        onFailure?.Invoke(uid);
    }
}
