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

    private static readonly Logger logger = Logger.Factory.Create(typeof(EnginePlatformBroadcaster));

    private Action? resumeHandler;
    private Action? pauseHandler;
    private Action? gainFocusHandler;
    private Action? looseFocusHandler;
    private Action? quitHandler;
    private Action<bool>? internetAvailabilityHandler;
    private InternetAvailabilityCheckTaskRunnable? internetCheck;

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
            logger.Error("ThreadDispatcher owner id and main thread id is not matched. This can cause a lot of errors.");
            return;
        }

        ThreadDispatcher = dispatcher;
    }

    public void SetFrameControlledTaskManager(FrameControlledTaskManager taskManager) => TaskManager = taskManager;

    public void SetResumeHandler(Action? handler) => resumeHandler = handler;

    public void SetPauseHandler(Action? handler) => pauseHandler = handler;

    public void SetGainFocusHandler(Action? handler) => gainFocusHandler = handler;

    public void SetLooseFocusHandler(Action? handler) => looseFocusHandler = handler;

    public void SetQuitHandler(Action? handler) => quitHandler = handler;

    /// <summary>With a handler, starts a new connectivity check that reports to it; with none, stops the check.</summary>
    public void SetOnInternetAvailabilityHandler(Action<bool>? handler)
    {
        internetAvailabilityHandler = handler;

        // A replaced check would keep polling and report a second time.
        StopInternetAvailabilityCheck();
        internetCheck = null;
        if (handler is null)
        {
            return;
        }

        var check = new InternetAvailabilityCheckTaskRunnable(this);
        check.OnStatus += (_, isOnline) => GuardedHandlers.Run(logger, () => internetAvailabilityHandler?.Invoke(isOnline));
        internetCheck = check;
        StartInternetAvailabilityCheck();
    }

    public void StartInternetAvailabilityCheck()
    {
        if (internetCheck is null)
        {
            return;
        }

        var manager = FrameControlledTaskManager.GlobalInstance;
        if (!manager.IsRunning(internetCheck))
        {
            manager.Push(internetCheck, nameof(StartInternetAvailabilityCheck));
        }
    }

    public void StopInternetAvailabilityCheck()
    {
        if (internetCheck is not null)
        {
            FrameControlledTaskManager.GlobalInstance.Remove(internetCheck);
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
        logger.Debug("ApplicationPause received: {0}", paused);
        if (paused)
        {
            StopInternetAvailabilityCheck();
            GuardedHandlers.Run(logger, pauseHandler);
        }
        else
        {
            GuardedHandlers.Run(logger, resumeHandler);
            StartInternetAvailabilityCheck();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        logger.Debug("ApplicationFocus received: {0}", focused);
        GuardedHandlers.Run(logger, focused ? gainFocusHandler : looseFocusHandler);
    }

    protected override void OnApplicationQuit()
    {
        logger.Debug("Quit Received.");
        GuardedHandlers.Run(logger, quitHandler);
    }
}
