using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Platform;

/// <summary>What the host drives: the app started, a frame passed, the app paused or resumed, the app stopped.</summary>
public interface IApplicationLifecycleProducer
{
    void Start();

    void Update(float deltaTimeSeconds);

    void Pause(bool paused);

    void Stop();
}

/// <summary>What the kit's libraries listen to.</summary>
public interface IApplicationLifecycleConsumer
{
    event Action Started;

    event Action<bool> Paused;

    event Action Stopped;

    void AddUpdateHandler(Action<float> handler);

    void RemoveUpdateHandler(Action<float> handler);
}

/// <summary>
/// Relays the host's life cycle to the kit. Every subscriber and update handler runs in its own guard: a
/// failure is logged and the others still run.
/// </summary>
public sealed class ApplicationLifecycle : IApplicationLifecycleProducer, IApplicationLifecycleConsumer
{
    private const string HandlerFailedMessage = "Encountered exception in event handler: {0}.";

    private readonly List<Action<float>?> _updateDelegates = [];

    // Walked instead of the list, so a handler may add or remove handlers during an update; the change
    // takes effect from the next update.
    private Action<float>?[] _updateSnapshot = [];

    public event Action? Started;

    public event Action<float>? Updated;

    public event Action<bool>? Paused;

    public event Action? Stopped;

    private static LoggerBase Log => Log<ApplicationLifecycle>.Instance;

    public void Start() => EventsUtil.SafeInvoke(Started, Log);

    public void Update(float deltaTimeSeconds)
    {
        EventsUtil.SafeInvoke(Updated, Log, deltaTimeSeconds);
        foreach (var handler in _updateSnapshot)
        {
            if (handler is null)
            {
                continue;
            }

            try
            {
                handler(deltaTimeSeconds);
            }
            catch (Exception e)
            {
                Log.Error(e, HandlerFailedMessage, handler.Method);
            }
        }
    }

    public void Pause(bool paused) => EventsUtil.SafeInvoke(Paused, Log, paused);

    public void Stop() => EventsUtil.SafeInvoke(Stopped, Log);

    public void AddUpdateHandler(Action<float> handler)
    {
        _updateDelegates.Add(handler);
        _updateSnapshot = [.. _updateDelegates];
    }

    public void RemoveUpdateHandler(Action<float> handler)
    {
        if (_updateDelegates.Remove(handler))
        {
            _updateSnapshot = [.. _updateDelegates];
        }
    }
}
