using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// One headless world and its frame loop. The window driver feeds it real time and the pointer;
/// tests and benchmarks step it with fixed frame lengths. Everything runs on the thread that steps it.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly IFrameClock _clock;
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<IDisposable> _builtInHooks = [];
    private readonly Dictionary<Type, object> _extensions = [];
    private double _lastClockReading;
    private long _transformStamp;
    private double _fixedAccumulator;
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        if (Options.FixedDeltaTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The fixed step must be positive.");
        }

        _clock = Options.Clock ?? new RealTimeClock();
        _lastClockReading = _clock.Now;
        Time = new EngineTime(Options.FixedDeltaTime);
        Loop = new FrameLoop();
        Random = new SeededRandom(Options.Seed);
        Pointer = new PointerState();
        SyncContext = new FrameSynchronizationContext();
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineRunner(this);
        Async = new FrameAsync(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        SortingLayers = new SortingLayers();
        Renderers = new RendererRegistry();

        _builtInHooks.Add(Loop.Add(FrameOrder.PointerSample, Pointer.Sample));
        _builtInHooks.Add(Loop.Add(FrameOrder.BehaviourFixedUpdate, Behaviours.RunFixedUpdate));
        _builtInHooks.Add(Loop.Add(FrameOrder.BehaviourUpdate, Behaviours.RunUpdate));
        _builtInHooks.Add(Loop.Add(FrameOrder.Routines, () => Routines.Run(endOfFrame: false)));
        _builtInHooks.Add(Loop.Add(FrameOrder.Awaiters, ResumeAwaiters));
        _builtInHooks.Add(Loop.Add(FrameOrder.BehaviourLateUpdate, Behaviours.RunLateUpdate));
        _builtInHooks.Add(Loop.Add(FrameOrder.EndOfFrameRoutines, () => Routines.Run(endOfFrame: true)));
        _builtInHooks.Add(Loop.Add(FrameOrder.DestroyFlush, FlushDestroys));
    }

    public EngineOptions Options { get; }

    public EngineTime Time { get; }

    public FrameLoop Loop { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; }

    public SeededRandom Random { get; }

    public PointerState Pointer { get; }

    public FrameAsync Async { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public SortingLayers SortingLayers { get; }

    /// <summary>Enabled sprite renderers and cameras, for the window driver.</summary>
    public RendererRegistry Renderers { get; }

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Per-engine services of the other platform layers (the physics world, the canvas system…), made on
    /// first use so the engine core needs to know none of them.
    /// </summary>
    public T GetOrAddExtension<T>(Func<GameEngine, T> create)
        where T : class
    {
        if (_extensions.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create(this);
        _extensions[typeof(T)] = made;
        return made;
    }

    public T? GetExtension<T>()
        where T : class => _extensions.TryGetValue(typeof(T), out var e) ? (T)e : null;

    public bool HasFocus { get; private set; } = true;

    public bool IsQuitting { get; private set; }

    /// <summary>Raised after the behaviours heard OnApplicationQuit; the host stops its loop.</summary>
    public event Action? QuitRequested;

    internal BehaviourRegistry Behaviours { get; }

    internal RoutineRunner Routines { get; }

    public SceneObject CreateObject(string name) => CreateObject(name, null);

    public SceneObject CreateObject(string name, Scene? scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var target = scene is { IsLoaded: true } ? scene : Scenes.ActiveScene;
        if (ReferenceEquals(scene, Scenes.PersistentScene))
        {
            target = scene;
        }

        var o = new SceneObject(this, name ?? string.Empty, target);
        target.AddRoot(o);
        return o;
    }

    /// <summary>A routine with no host: it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Routines.Start(null, body);

    /// <summary>Runs one frame of the real time passed since the last call.</summary>
    public void RunFrame()
    {
        var now = _clock.Now;
        var elapsed = now - _lastClockReading;
        _lastClockReading = now;
        Step(elapsed);
    }

    /// <summary>Runs <paramref name="count"/> frames of <see cref="EngineOptions.ManualFrameSeconds"/> each.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step(Options.ManualFrameSeconds);
        }
    }

    /// <summary>Runs frames of a given length until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Options.ManualFrameSeconds - 1e-9);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>One frame lasting <paramref name="realSeconds"/>.</summary>
    public void Step(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var dt = Math.Clamp(double.IsFinite(realSeconds) ? realSeconds : 0, 0, Options.MaximumDeltaTime);

        // Entered by hand rather than through EnterContext, so a frame allocates nothing of its own.
        var previous = SynchronizationContext.Current;
        SyncContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            RunPhases(dt);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunPhases(double dt)
    {
        Time.BeginFrame(dt);

        Loop.Run(FramePhase.Input);
        Behaviours.RunPendingStarts();

        _fixedAccumulator += Time.ScaledFrameDelta;
        var fixedDt = (double)Time.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator + 1e-9 >= fixedDt && steps < Options.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            Time.AdvanceFixed();
            try
            {
                Loop.Run(FramePhase.FixedUpdate);
                Loop.Run(FramePhase.PhysicsStep);
                Loop.Run(FramePhase.PhysicsCallbacks);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        if (steps == Options.MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt)
        {
            // Drop the backlog: the game slows down instead of spiralling.
            _fixedAccumulator = fixedDt;
        }

        Behaviours.RunPendingStarts();
        Loop.Run(FramePhase.Update);
        Loop.Run(FramePhase.LateUpdate);
        Loop.Run(FramePhase.EndOfFrame);
        Loop.Run(FramePhase.Render);
    }

    /// <summary>Makes this engine's synchronisation context current until disposed (for code run outside a frame).</summary>
    public IDisposable EnterContext()
    {
        var previous = SynchronizationContext.Current;
        SyncContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        return new ContextScope(previous);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Behaviours.Broadcast(b => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        Behaviours.Broadcast(b => b.OnApplicationFocus(focused), nameof(Behaviour.OnApplicationFocus));
    }

    /// <summary>Tells every behaviour the application quits, then asks the host to stop.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Behaviours.Broadcast(b => b.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
        try
        {
            QuitRequested?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, nameof(QuitRequested));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var scene in Scenes.AllScenes().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                SceneObject.DestroyImmediate(root);
            }
        }

        foreach (var h in _builtInHooks)
        {
            h.Dispose();
        }

        foreach (var e in _extensions.Values)
        {
            (e as IDisposable)?.Dispose();
        }

        _extensions.Clear();

        _disposed = true;
    }

    /// <summary>Lists moved transforms once a per-step reader asked for it; none before, so nothing collects unread.</summary>
    internal TransformChangeLog? TransformChanges { get; private set; }

    internal long NextTransformStamp() => ++_transformStamp;

    /// <summary>Changes whenever a transform is given another parent, so what is cached about a subtree knows it is stale.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal TransformChangeLog WatchTransforms() => TransformChanges ??= new TransformChangeLog();

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    private void ResumeAwaiters()
    {
        Async.Resume();
        SyncContext.Drain();
    }

    private void FlushDestroys()
    {
        // Destroys asked for while tearing down wait for the next frame's flush.
        if (_componentDestroyQueue.Count > 0)
        {
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                if (c.IsAlive)
                {
                    SceneObject.DestroyImmediate(c);
                }
            }
        }

        if (_destroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objects)
            {
                SceneObject.DestroyImmediate(o);
            }
        }
    }

    private sealed class ContextScope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
    }
}
