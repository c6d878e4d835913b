using System.Numerics;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs.View;

/// <summary>
/// The view of a board object: ties the scene object to its entity, drives the object's listener parts and
/// plays the scale animations of merges and of the next held object. Views are pooled, so one view shows
/// many objects in turn; each showing is one life, from <see cref="Initialize"/> to <see cref="CleanUpAndUnlinkView"/>.
/// </summary>
public partial class CoreView : EngineView
{
    private CancellationTokenSource? _cancellationToken;
    private int _life;

    [Injected(Optional = true)]
    private GameplayConfigData? _gameplayConfigData;

    [Injected(Optional = true)]
    private EntityCreationService? _entityCreationService { get; set; }

    /// <summary>Run when this object has merged.</summary>
    public event Action? OnMerged;

    /// <summary>Run when this object is destroyed.</summary>
    public event Action<GameEntity>? OnDestroyed;

    /// <summary>The child that holds the sprites; the animations scale it, not the root.</summary>
    public SceneObject? Visuals { get; set; }

    public List<ViewListener> ListenerViews { get; } = [];

    public GameplayConfigData GameplayConfigData
    {
        get => _gameplayConfigData ??= new GameplayConfigData();
        set => _gameplayConfigData = value;
    }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        _life++;
        linkedEntity = entity;
        foreach (var listener in ListenerViews)
        {
            listener.Initialize(entity);
        }

        if (Visuals is not null)
        {
            Visuals.Transform.LocalPosition = Vector3.Zero;
        }

        Transform.LocalScale = Vector3.One * entity.scale.UniformScale;
    }

    public override void CleanUpAndUnlinkView(bool disableView)
    {
        // Ends this life: waits started for the object shown until now must not act on the next one.
        _life++;
        if (linkedEntity is { } entity)
        {
            foreach (var listener in ListenerViews)
            {
                listener.CleanUp(entity);
            }
        }

        OnMerged = null;
        OnDestroyed = null;
        if (_entityCreationService is not null)
        {
            _entityCreationService.TryUnlinkEntity(SceneObject);
        }
        else if (SceneObject.GetEntityLink() is { Entity: not null } link)
        {
            link.Unlink();
        }

        if (disableView)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Runs the <see cref="OnMerged"/> callbacks; the merge service calls it at the end of the scale-out.</summary>
    public void RaiseMerged() => OnMerged?.Invoke();

    /// <summary>Runs the <see cref="OnDestroyed"/> callbacks; the destroy system calls it before cleaning the view.</summary>
    public void RaiseDestroyed(GameEntity entity) => OnDestroyed?.Invoke(entity);

    public void ScaleIntro()
    {
        var config = GameplayConfigData.MergeSequenceConfig;
        ScaleAnimation(config.MergeableShowTime, config.MergeableScaleIntroCurveX, config.MergeableScaleIntroCurveY, Vector3.One);
    }

    public void ScaleOutro()
    {
        var config = GameplayConfigData.MergeSequenceConfig;
        ScaleAnimation(config.MergeableHideTime, config.MergeableScaleOutroCurveX, config.MergeableScaleOutroCurveY, Vector3.Zero);
    }

    public void ScaleNewHeld()
    {
        var config = GameplayConfigData.MergeSequenceConfig;
        ScaleAnimation(config.MergeableHideTime, config.MergeableScaleNewHeldCurveX, config.MergeableScaleNewHeldCurveY, Vector3.One);
    }

    /// <summary>Scales an objective object out after the show time, unless the object is gone by then.</summary>
    public void RemoveObject() => StartOnFrameLoop(RemoveAfterShowTime, nameof(RemoveObject));

    public virtual void OnHammer()
    {
    }

    public virtual void OnFertilize()
    {
    }

    protected override void OnEnable()
    {
        _cancellationToken?.Dispose();
        _cancellationToken = new CancellationTokenSource();
    }

    protected override void OnDisable() => _cancellationToken?.Cancel();

    protected override void OnDestroy()
    {
        _cancellationToken?.Cancel();
        _cancellationToken?.Dispose();
        _cancellationToken = null;
    }

    /// <summary>Starts a routine whose waits resume at the engine's update point, whichever context calls.</summary>
    private void StartOnFrameLoop(Func<Task> routine, string name)
    {
        using (Engine.EnterContext())
        {
            routine().Forget(name);
        }
    }

    private async Task RemoveAfterShowTime()
    {
        var life = _life;
        await Engine.Async.Delay(GameplayConfigData.MergeSequenceConfig.MergeableShowTime);

        // A pooled view may show another object by now, or none; that one must not shrink away.
        if (life != _life || !IsAlive)
        {
            return;
        }

        ScaleOutro();
    }

    /// <summary>
    /// Scales the visuals along the curves over <paramref name="duration"/>, one step at each frame's update point, then
    /// to <paramref name="finalScale"/>; a disable or destroy of the view stops it where it is.
    /// </summary>
    private void ScaleAnimation(float duration, Tumbleberry.Platform.Animation.AnimationCurve curveX, Tumbleberry.Platform.Animation.AnimationCurve curveY, Vector3 finalScale)
    {
        var token = _cancellationToken?.Token ?? new CancellationToken(canceled: true);
        if (Visuals is not { } visuals)
        {
            return;
        }

        var scaling = new Scaling(visuals, duration, curveX, curveY, finalScale, Engine.Time.FrameCount, 0f, token);
        if (scaling.Step())
        {
            Scalings.Of(Engine).Add(scaling);
        }
    }

    /// <summary>One scale animation: each step shows the curves at the time reached, until the duration has passed.</summary>
    private readonly record struct Scaling(
        SceneObject Visuals,
        float Duration,
        Tumbleberry.Platform.Animation.AnimationCurve CurveX,
        Tumbleberry.Platform.Animation.AnimationCurve CurveY,
        Vector3 FinalScale,
        int Frame,
        float Elapsed,
        CancellationToken Token)
    {
        /// <summary>Shows this step's scale and tells whether a later frame takes another; the last step shows the final scale.</summary>
        public bool Step()
        {
            if (Elapsed < Duration && !Token.IsCancellationRequested)
            {
                var t = Elapsed / Duration;
                Visuals.Transform.LocalScale = new Vector3(CurveX.Evaluate(t), CurveY.Evaluate(t), 1f);
                return true;
            }

            if (!Token.IsCancellationRequested && Visuals.IsAlive)
            {
                Visuals.Transform.LocalScale = FinalScale;
            }

            return false;
        }
    }

    /// <summary>
    /// The engine's running scale animations, stepped at the frame's update point as a frame wait resumes: from the frame
    /// after each one started, in the order they started. One list for every view, so a merge's three animations and
    /// each new held object's make no task, closure or continuation of their own.
    /// </summary>
    private sealed class Scalings
    {
        private readonly GameEngine _engine;
        private List<Scaling> _running = [];
        private List<Scaling> _scratch = [];

        private Scalings(GameEngine engine)
        {
            _engine = engine;
            engine.Loop.Add(FrameOrder.Awaiters, Tick);
        }

        public static Scalings Of(GameEngine engine) => engine.GetOrAddExtension(static e => new Scalings(e));

        public void Add(Scaling scaling) => _running.Add(scaling with { Elapsed = scaling.Elapsed + _engine.Time.DeltaTime });

        private void Tick()
        {
            if (_running.Count == 0)
            {
                return;
            }

            (_running, _scratch) = (_scratch, _running);
            var frame = _engine.Time.FrameCount;
            var deltaTime = _engine.Time.DeltaTime;
            for (var i = 0; i < _scratch.Count; i++)
            {
                var scaling = _scratch[i];
                if (frame <= scaling.Frame)
                {
                    _running.Add(scaling);
                    continue;
                }

                try
                {
                    if (scaling.Step())
                    {
                        _running.Add(scaling with { Elapsed = scaling.Elapsed + deltaTime });
                    }
                }
                catch (Exception e)
                {
                    // As a failed animation task would be: reported, and the others go on.
                    Tumbleberry.Platform.Diagnostics.EngineConsole.LogException(e, nameof(ScaleAnimation));
                }
            }

            _scratch.Clear();
        }
    }

    /// <summary>Makes a board object from a spawn request; the board-object factory serves it.</summary>
    public class Factory : Factory<BoardObjectSpawnRequestData, CoreView?>
    {
    }
}
