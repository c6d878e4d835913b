namespace Tumbleberry.Platform.Ecs;

/// <summary>Anything a system container can hold.</summary>
public interface ISystem
{
}

/// <summary>Runs once, in the initialise pass.</summary>
public interface IInitializeSystem : ISystem
{
    void Initialize();
}

/// <summary>Runs in every execute pass.</summary>
public interface IExecuteSystem : ISystem
{
    void Execute();
}

/// <summary>Runs in every clean-up pass, after the execute pass of the same phase.</summary>
public interface ICleanupSystem : ISystem
{
    void Cleanup();
}

/// <summary>Runs once, in the tear-down pass.</summary>
public interface ITearDownSystem : ISystem
{
    void TearDown();
}

/// <summary>An execute system driven by what a collector gathered.</summary>
public interface IReactiveSystem : IExecuteSystem
{
    void Activate();

    void Deactivate();

    void Clear();
}

/// <summary>
/// A container of systems. Each pass calls, in insertion order, the children that take part in it;
/// a child container runs its own children when its turn comes.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
{
    private readonly List<IInitializeSystem> _initialize = [];
    private readonly List<IExecuteSystem> _execute = [];
    private readonly List<ICleanupSystem> _cleanup = [];
    private readonly List<ITearDownSystem> _tearDown = [];
    private readonly List<ISystem> _children = [];

    public IReadOnlyList<ISystem> Children => _children;

    public virtual Systems Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _children.Add(system);
        if (system is IInitializeSystem initialize)
        {
            _initialize.Add(initialize);
        }

        if (system is IExecuteSystem execute)
        {
            _execute.Add(execute);
        }

        if (system is ICleanupSystem cleanup)
        {
            _cleanup.Add(cleanup);
        }

        if (system is ITearDownSystem tearDown)
        {
            _tearDown.Add(tearDown);
        }

        return this;
    }

    public virtual void Initialize()
    {
        for (var i = 0; i < _initialize.Count; i++)
        {
            _initialize[i].Initialize();
        }
    }

    public virtual void Execute()
    {
        for (var i = 0; i < _execute.Count; i++)
        {
            _execute[i].Execute();
        }
    }

    public virtual void Cleanup()
    {
        for (var i = 0; i < _cleanup.Count; i++)
        {
            _cleanup[i].Cleanup();
        }
    }

    public virtual void TearDown()
    {
        for (var i = 0; i < _tearDown.Count; i++)
        {
            _tearDown[i].TearDown();
        }
    }

    public void ActivateReactiveSystems() => ForEachReactive(static s => s.Activate(), static s => s.ActivateReactiveSystems());

    /// <summary>Stops every reactive system below this one; they forget what they had collected.</summary>
    public void DeactivateReactiveSystems() => ForEachReactive(static s => s.Deactivate(), static s => s.DeactivateReactiveSystems());

    public void ClearReactiveSystems() => ForEachReactive(static s => s.Clear(), static s => s.ClearReactiveSystems());

    private void ForEachReactive(Action<IReactiveSystem> onReactive, Action<Systems> onContainer)
    {
        foreach (var system in _children)
        {
            if (system is IReactiveSystem reactive)
            {
                onReactive(reactive);
            }

            if (system is Systems container)
            {
                onContainer(container);
            }
        }
    }
}

/// <summary>
/// Handles, once per execute pass, the entities its trigger collected since the previous pass and
/// that pass <see cref="Filter"/> at that moment. An entity changed twice in between is handled once.
/// </summary>
public abstract class ReactiveSystem<TEntity> : IReactiveSystem
    where TEntity : Entity
{
    private readonly Collector<TEntity> _collector;
    private readonly List<TEntity> _buffer = [];
    private string? _text;

    protected ReactiveSystem(Context<TEntity> context)
    {
        ArgumentNullException.ThrowIfNull(context);
#pragma warning disable CA2214 // The trigger only describes what to collect; it reads no state of the derived class.
        _collector = GetTrigger(context);
#pragma warning restore CA2214
    }

    protected ReactiveSystem(Collector<TEntity> collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        _collector = collector;
    }

    protected abstract Collector<TEntity> GetTrigger(Context<TEntity> context);

    protected abstract bool Filter(TEntity entity);

    protected abstract void Execute(List<TEntity> entities);

    public void Activate() => _collector.Activate();

    public void Deactivate() => _collector.Deactivate();

    public void Clear() => _collector.ClearCollectedEntities();

    public void Execute()
    {
        if (_collector.Count == 0)
        {
            return;
        }

        try
        {
            foreach (var entity in _collector.Collected)
            {
                if (Filter(entity))
                {
                    entity.Retain(this);
                    _buffer.Add(entity);
                }
            }

            // Cleared before executing, so changes made by Execute are collected for the next pass.
            _collector.ClearCollectedEntities();
            if (_buffer.Count > 0)
            {
                Execute(_buffer);
            }
        }
        finally
        {
            foreach (var entity in _buffer)
            {
                entity.Release(this);
            }

            _buffer.Clear();
        }
    }

    public override string ToString() => _text ??= $"{GetType().Name}({_collector})";
}
