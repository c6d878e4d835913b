using System.Collections;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Scheduling;

/// <summary>
/// One persistent engine object that lends routines and per-frame and pause callbacks to framework code
/// that is not an engine object. Made on first use; if the engine destroys it, the next use makes a new
/// one and what the old one held is gone. Main thread only.
/// </summary>
public sealed class SceneAttachment : Behaviour
{
    public const string ObjectName = "_SceneAttachment";

    private static readonly Logger Log = Logger.Factory.Create<SceneAttachment>();
    private static SceneAttachment? _instance;
    private static SceneObject? _container;

    private readonly List<Action<bool>> _pauseListeners = [];
    private readonly List<Action> _updateListeners = [];

    public static SceneAttachment GetInstance()
    {
        if (_instance is { IsAlive: true })
        {
            return _instance;
        }

        if (_container is { IsAlive: true })
        {
            SceneObject.Destroy(_container);
        }

        var container = FrameworkEngine.Current.CreateObject(ObjectName);
        container.DontDestroyOnLoad();
        _container = container;
        _instance = container.AddComponent<SceneAttachment>();
        return _instance;
    }

    public static Routine AttachCoroutine(IEnumerator enumerator) => GetInstance().StartRoutine(enumerator);

    public static void KillCoroutine(Routine? routine) => GetInstance().StopRoutine(routine);

    public static void KillAllCoroutines() => GetInstance().StopAllRoutines();

    public static void AddPauseListener(Action<bool> listener) => AddOnce(GetInstance()._pauseListeners, listener);

    public static void RemovePauseListener(Action<bool> listener) => GetInstance()._pauseListeners.Remove(listener);

    public static void AddUpdateListener(Action listener) => AddOnce(GetInstance()._updateListeners, listener);

    public static void RemoveUpdateListener(Action listener) => GetInstance()._updateListeners.Remove(listener);

    // The previous engine's object goes with that engine.
    internal static void ForgetInstance()
    {
        _instance = null;
        _container = null;
    }

    // Listeners are called over a copy: one that adds or removes listeners changes the next call, not this one.
    protected override void Update()
    {
        if (_updateListeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _updateListeners.ToArray())
        {
            listener();
        }
    }

    protected override void OnEnable()
    {
        Log.Debug("Registering new AppLifeCycleManager events.");
        AppLifeCycleManager.OnPauseStateChanged += OnPauseStateChanged;
    }

    protected override void OnDisable()
    {
        Log.Debug("Unregistering new AppLifeCycleManager events.");
        AppLifeCycleManager.OnPauseStateChanged -= OnPauseStateChanged;
    }

    private static void AddOnce<T>(List<T> listeners, T listener)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    // Each pause listener in its own guard: one failure must not keep the others from hearing the pause.
    private void OnPauseStateChanged(object? sender, PauseStateChangeEventArgs e)
    {
        Log.Debug("AppLifeCycleManager OnPauseStateChanged invoked: {0}.", e.IsPaused);
        if (_pauseListeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _pauseListeners.ToArray())
        {
            GuardedHandlers.Run(Log, () => listener(e.IsPaused));
        }
    }
}
