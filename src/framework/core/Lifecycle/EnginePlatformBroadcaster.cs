using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>
/// The framework's per-frame pump and its ear for the application callbacks: one persistent engine
/// object that drains the main-thread dispatcher and then advances the global frame-controlled tasks
/// each frame, and hands pause, focus, quit and connectivity changes to the installed handlers.
/// </summary>
public sealed class EnginePlatformBroadcaster : Behaviour
{
    public const string ObjectName = "_EnginePlatformBroadcaster";

    private static readonly Logger Log = Logger.Factory.Create<EnginePlatformBroadcaster>();

    private Action? _resumeHandler;
    private Action? _pauseHandler;
    private Action? _gainFocusHandler;
    private Action? _looseFocusHandler;
    private Action? _quitHandler;
    private Action<bool>? _internetAvailabilityHandler;
    private InternetAvailabilityCheckTaskRunnable? _internetCheck;

    public ThreadDispatcher? ThreadDispatcher { get; private set; }

    public FrameControlledTaskManager? TaskManager { get; private set; }

    internal int MainThreadId { get; private set; }

    /// <summary>The broadcaster of the framework's engine: found by its object's name, or made. Main thread only.</summary>
    public static EnginePlatformBroadcaster Initialize()
    {
        var engine = FrameworkEngine.Current;
        var host = engine.Scenes.FindObject(ObjectName) ?? engine.CreateObject(ObjectName);
        return host.GetComponent<EnginePlatformBroadcaster>() ?? host.AddComponent<EnginePlatformBroadcaster>();
    }

    /// <summary>Takes the dispatcher only when it belongs to the thread that made the broadcaster.</summary>
    public void SetThreadDispatcher(ThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        if (dispatcher.OwnerThreadId != MainThreadId)
        {
            Log.Error("ThreadDispatcher owner id and main thread id is not matched. This can cause a lot of errors.");
            return;
        }

        ThreadDispatcher = dispatcher;
    }

    public void SetFrameControlledTaskManager(FrameControlledTaskManager taskManager) => TaskManager = taskManager;

    public void SetResumeHandler(Action? handler) => _resumeHandler = handler;

    public void SetPauseHandler(Action? handler) => _pauseHandler = handler;

    public void SetGainFocusHandler(Action? handler) => _gainFocusHandler = handler;

    public void SetLooseFocusHandler(Action? handler) => _looseFocusHandler = handler;

    public void SetQuitHandler(Action? handler) => _quitHandler = handler;

    /// <summary>With a handler, starts a new connectivity check that reports to it; with none, stops the check.</summary>
    public void SetOnInternetAvailabilityHandler(Action<bool>? handler)
    {
        _internetAvailabilityHandler = handler;

        // A replaced check would keep polling and report a second time.
        StopInternetAvailabilityCheck();
        _internetCheck = null;
        if (handler is null)
        {
            return;
        }

        var check = new InternetAvailabilityCheckTaskRunnable(this);
        check.OnStatus += (_, isOnline) => GuardedHandlers.Run(Log, () => _internetAvailabilityHandler?.Invoke(isOnline));
        _internetCheck = check;
        StartInternetAvailabilityCheck();
    }

    public void StartInternetAvailabilityCheck()
    {
        if (_internetCheck is null)
        {
            return;
        }

        var manager = FrameControlledTaskManager.GlobalInstance;
        if (!manager.IsRunning(_internetCheck))
        {
            manager.Push(_internetCheck, nameof(StartInternetAvailabilityCheck));
        }
    }

    public void StopInternetAvailabilityCheck()
    {
        if (_internetCheck is not null)
        {
            FrameControlledTaskManager.GlobalInstance.Remove(_internetCheck);
        }
    }

    public bool IsInternetReachable() => FrameworkEngine.IsInternetReachable();

    public void Dispose() => StopInternetAvailabilityCheck();

    protected override void Awake()
    {
        // The engine's thread, not the caller's: a worker that reaches the broadcaster first must not own it.
        MainThreadId = Engine.SyncContext.LoopThreadId;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void Update()
    {
        ThreadDispatcher?.ExecuteTasks();
        TaskManager?.Update(Engine.Time.DeltaTime);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("ApplicationPause received: {0}", paused);
        if (paused)
        {
            StopInternetAvailabilityCheck();
            GuardedHandlers.Run(Log, _pauseHandler);
        }
        else
        {
            GuardedHandlers.Run(Log, _resumeHandler);
            StartInternetAvailabilityCheck();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("ApplicationFocus received: {0}", focused);
        GuardedHandlers.Run(Log, focused ? _gainFocusHandler : _looseFocusHandler);
    }

    protected override void OnApplicationQuit()
    {
        Log.Debug("Quit Received.");
        GuardedHandlers.Run(Log, _quitHandler);
    }
}
