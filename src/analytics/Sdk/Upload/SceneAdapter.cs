using System.Collections;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Analytics;

/// <summary>
/// The engine object that runs the SDK's upload routines once per frame and hears pause and quit. It survives scene
/// loads, so an upload started in one scene finishes in the next.
/// </summary>
public sealed class SceneAdapter : Behaviour, ISceneAdapter
{
    public const string ObjectName = "TAnalyticsSceneAdapter";

    private static readonly Logger Log = Logger.Factory.Create<SceneAdapter>();

    private readonly List<(IEnumerator Body, Routine Routine)> _running = [];
    private Action<bool>? _onPause;
    private Action? _onApplicationQuit;

    /// <summary>A new adapter on an object of its own in the framework's engine.</summary>
    public static SceneAdapter Create() => FrameworkEngine.Current.CreateObject(ObjectName).AddComponent<SceneAdapter>();

    public void AddListeners(Action<bool>? onPause, Action? onApplicationQuit)
    {
        Log.Debug("Added listeners.");
        _onPause = onPause;
        _onApplicationQuit = onApplicationQuit;
    }

    public void RemoveListeners()
    {
        Log.Debug("Removing listeners.");
        _onPause = null;
        _onApplicationQuit = null;
    }

    public Routine AttachCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _running.RemoveAll(static r => r.Routine.IsDone);
        var started = StartRoutine(routine);
        if (!started.IsDone)
        {
            _running.Add((routine, started));
        }

        return started;
    }

    public void DetachCoroutine(IEnumerator routine)
    {
        foreach (var (body, started) in _running)
        {
            if (ReferenceEquals(body, routine))
            {
                started.Stop();
            }
        }

        _running.RemoveAll(static r => r.Routine.IsDone);
    }

    public void DetachCoroutine(Routine routine) => StopRoutine(routine);

    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("Pause Received: " + (paused ? bool.TrueString : bool.FalseString));
        _onPause?.Invoke(paused);
    }

    protected override void OnApplicationQuit()
    {
        Log.Debug("Quit Received.");
        _onApplicationQuit?.Invoke();
    }
}
