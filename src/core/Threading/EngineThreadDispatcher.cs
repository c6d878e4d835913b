using System.Collections;
using Corvane.Core.Util;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Threading;

/// <summary>
/// Runs posted work on the engine's main thread, once per frame, then pumps its heart-beat. Its timers
/// wait in game time.
/// </summary>
public sealed class EngineThreadDispatcher : ThreadDispatcherBase
{
    public const string ObjectName = "Engine Thread Dispatcher";

    private readonly ManualHeartBeat _heartBeat;
    private readonly SceneObject _gameObject;

    public EngineThreadDispatcher(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _heartBeat = new ManualHeartBeat();
        _gameObject = engine.CreateObject(ObjectName);
        _gameObject.DontDestroyOnLoad();
        Script = _gameObject.AddComponent<EngineThreadDispatcherScript>();
        Script.Initialize(_heartBeat, Thread.CurrentThread);
    }

    public EngineThreadDispatcherScript Script { get; }

    public override Result<DispatchError> Invoke(Action action)
    {
        if (!CheckNotDisposed())
        {
            return Refused();
        }

        ArgumentNullException.ThrowIfNull(action);
        Script.Invoke(action);
        return Accepted();
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!CheckNotDisposed())
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(action);
        return new EngineTimer(Script, delay, action);
    }

    /// <summary>The one heart-beat of this dispatcher: it fires once per frame, after the queued work.</summary>
    public override IHeartBeat? GenerateHeartBeat() => CheckNotDisposed() ? _heartBeat : null;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (Script.IsAlive)
        {
            Script.StopAllRoutines();
        }

        SceneObject.DestroyImmediate(_gameObject);
    }
}

/// <summary>
/// The engine-side half of <see cref="EngineThreadDispatcher"/>. Other threads append to the write queue;
/// each frame the queues swap under the lock and the batch runs outside it, so work posted while the
/// batch runs waits for the next frame.
/// </summary>
public sealed class EngineThreadDispatcherScript : Behaviour
{
    private readonly object _lockObj = new();
    private Queue<Action> _writeQueue = new();
    private Queue<Action> _readQueue = new();
    private volatile bool _destroyed;

    public ManualHeartBeat? HeartBeat { get; private set; }

    public Thread? EngineThread { get; private set; }

    public bool IsEngineThread => ReferenceEquals(EngineThread, Thread.CurrentThread);

    public bool IsDestroyed => _destroyed;

    public void Invoke(Action action)
    {
        if (IsEngineThread)
        {
            Execute(action);
            return;
        }

        lock (_lockObj)
        {
            _writeQueue.Enqueue(action);
        }
    }

    internal void Initialize(ManualHeartBeat heartBeat, Thread engineThread)
    {
        HeartBeat = heartBeat;
        EngineThread = engineThread;
    }

    protected override void Update()
    {
        lock (_lockObj)
        {
            if (_writeQueue.Count > 0)
            {
                (_writeQueue, _readQueue) = (_readQueue, _writeQueue);
            }
        }

        while (_readQueue.TryDequeue(out var action))
        {
            Execute(action);
        }

        HeartBeat?.Pump();
    }

    protected override void OnDestroy() => _destroyed = true;

    internal static void Execute(Action action) => SingleThreadDispatcher.RunLogged<EngineThreadDispatcher>(action);
}

/// <summary>A one-shot timer of the engine dispatcher: a frame routine that waits game seconds, then runs the action.</summary>
public sealed class EngineTimer : ITimer
{
    private readonly EngineThreadDispatcherScript _script;
    private readonly Action _action;
    private Routine? _routine;

    internal EngineTimer(EngineThreadDispatcherScript script, TimeSpan delay, Action action)
    {
        this._script = script;
        this._action = action;
        script.Invoke(() => Start(delay));
    }

    public void Cancel()
    {
        if (!_script.IsDestroyed)
        {
            _script.Invoke(Stop);
        }
    }

    public void RestartWithTime(float seconds) => RestartWithTime(TimeSpan.FromSeconds(seconds));

    public void RestartWithTime(TimeSpan newTime)
    {
        if (_script.IsDestroyed)
        {
            return;
        }

        _script.Invoke(() =>
        {
            Stop();
            Start(newTime);
        });
    }

    private void Start(TimeSpan delay)
    {
        if (_script.IsAlive)
        {
            _routine = _script.StartRoutine(WaitThenRun(delay.TotalSeconds));
        }
    }

    private void Stop()
    {
        _script.StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator WaitThenRun(double seconds)
    {
        yield return new WaitForSeconds(seconds);
        EngineThreadDispatcherScript.Execute(_action);
    }
}
