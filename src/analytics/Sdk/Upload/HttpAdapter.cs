using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;

namespace Tarnwell.Analytics;

/// <summary>
/// Posts each event through the kit's engine web request from a routine on the scene adapter, so it starts, waits frame
/// by frame and calls back on the main thread. Success is a successful answer whose body is exactly "ok". A request
/// that takes longer than the config's upload time-out fails, so one hung POST cannot hold the buffer.
/// </summary>
public sealed partial class HttpAdapter : IHttpAdapter
{
    public const string FailureFormat = "There was an error sending event, event will be buffered in local storage. Details: {0} Code: {1}";

    private static readonly Logger Log = Logger.Factory.Create<HttpAdapter>();

    private readonly ISceneAdapter _sceneAdapter;

    public HttpAdapter(ISceneAdapter sceneAdapter) => _sceneAdapter = sceneAdapter ?? throw new ArgumentNullException(nameof(sceneAdapter));

    public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
        SendEvent(config, anEvent, onSuccess, onFailure, null, uid);

    public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, Action<long>? onRefused, long uid)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(anEvent);
        _sceneAdapter.AttachCoroutine(Upload(config, anEvent, onSuccess, onFailure, onRefused, uid));
    }

    public void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
        SendEvent(config, attributionEvent, onSuccess, onFailure, uid);

    /// <summary>The three digits of the answer's "STATUS" line; 0 for an answer without headers or without such a line.</summary>
    public static int GetStatusCode(IWebResponse? response)
    {
        if (response is null || response.Headers.Count == 0 || response.GetHeader("STATUS") is not { } line)
        {
            return 0;
        }

        var match = StatusLine().Match(line);
        return match.Success ? int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture) : 0;
    }

    private static IEnumerator Upload(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, Action<long>? onRefused, long uid)
    {
        if (SunsetActivation.IsPhase2)
        {
            yield return null;
            onFailure?.Invoke(uid);
            yield break;
        }

        // The adapters never retry: the buffer decides what a failure means.
        var settings = new NetSettings.Builder
        {
            DefaultTimeoutTimeSpan = TimeSpan.FromSeconds(Math.Max(1, config.UploadTimeoutSeconds)),
            MaxInternalErrorRetries = 0,
        }.Build();
        using var request = new EngineWebRequest(null, settings, null, static () => new HttpClientWebRequestProxy())
        {
            Method = WebMethod.Post,
            Url = config.GetEventEndPoint(anEvent),
            Bytes = Encoding.UTF8.GetBytes(anEvent.ToJson()),
        };
        var sending = request.Send();
        yield return sending;
        var result = sending.Result;
        var error = result.PeekMessage ?? string.Empty;
        if (error.Length == 0 && result.Response?.Text == "ok")
        {
            onSuccess?.Invoke(uid);
        }
        else if (onRefused is not null && result.Response is { } answer && UploadRefusal.IsDefinitive(answer.Status))
        {
            Log.Error(UploadRefusal.LogFormat, UploadRefusal.Describe(anEvent), answer.Status, UploadRefusal.Details(answer.Text));
            onRefused(uid);
        }
        else
        {
            Log.Warn(FailureFormat, error, GetStatusCode(result.Response));
            onFailure?.Invoke(uid);
        }
    }

    [GeneratedRegex(@"^HTTP/\d+\.\d+ (\d{3})", RegexOptions.CultureInvariant)]
    private static partial Regex StatusLine();
}
