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
