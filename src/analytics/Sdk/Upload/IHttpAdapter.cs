using System.Collections;

namespace Tarnwell.Analytics;

/// <summary>
/// The SDK's upload of one event to the collector. Each call returns at once; exactly one of the callbacks later gets
/// the caller's <c>uid</c> back: success only when the collector answered "ok", failure for everything else.
/// </summary>
public interface IHttpAdapter
{
    void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid);

    void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid);

    /// <summary>
    /// As the five-argument form, except that a definitive refusal (see <see cref="UploadRefusal"/>) goes to
    /// <paramref name="onRefused"/>, logged once by the adapter, instead of to the failure a buffer would retry.
    /// An adapter that cannot tell refusals apart reports every outcome as before.
    /// </summary>
    void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, Action<long>? onRefused, long uid) =>
        SendEvent(config, anEvent, onSuccess, onFailure, uid);
}

/// <summary>Which collector answers say the event will never be taken, so trying it again would only hold the queue.</summary>
public static class UploadRefusal
{
    public const string LogFormat = "The collector refused event '{0}' for good; it is dropped. Code: {1}, Details: {2}";

    /// <summary>A client error other than a time-out (408) or a request to slow down (429).</summary>
    public static bool IsDefinitive(int status) => status is >= 400 and < 500 and not 408 and not 429;

    /// <summary>An answer's text as a log shows it: its first 300 characters.</summary>
    public static string Details(string? text) =>
        text is null ? string.Empty : text.Length > PackageHttpAdapter.MaxDetailCharacters ? text[..PackageHttpAdapter.MaxDetailCharacters] : text;

    /// <summary>The event's name for the log: its "ev" detail, or its type code.</summary>
    public static string Describe(Event anEvent) =>
        anEvent.d is { } details && details.TryGetValue("ev", out var name) && name is not null ? name : anEvent.e ?? "?";
}

/// <summary>The engine-side host of the SDK's main-thread routines and its ear for pause and quit.</summary>
public interface ISceneAdapter
{
    void AddListeners(Action<bool>? onPause, Action? onApplicationQuit);

    void RemoveListeners();

    Tumbleberry.Platform.Engine.Routine AttachCoroutine(IEnumerator routine);

    void DetachCoroutine(IEnumerator routine);

    void DetachCoroutine(Tumbleberry.Platform.Engine.Routine routine);
}

/// <summary>Logged for data collection only (a connectivity problem of the package adapter, most likely); nothing raises it here.</summary>
public sealed class AnalyticsInfoException : Exception
{
    public const string DefaultMessage =
        "This exception logged but it just for data collecting. It is most probably a connectivity issue thrown by PackageHttp Adapter.";

    public AnalyticsInfoException()
        : base(DefaultMessage)
    {
    }

    public AnalyticsInfoException(string message)
        : base(message)
    {
    }

    public AnalyticsInfoException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public AnalyticsInfoException(Exception innerException)
        : base(DefaultMessage, innerException)
    {
    }
}
