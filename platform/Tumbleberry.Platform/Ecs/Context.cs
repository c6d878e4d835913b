namespace Tumbleberry.Platform.Ecs;

/// <summary>What every context offers without knowing its entity type.</summary>
public interface IContext
{
    ContextInfo ContextInfo { get; }

    int TotalComponents { get; }

    int Count { get; }

    void DestroyAllEntities();

    void Reset();
}

/// <summary>
/// Makes, keeps and reuses the entities of one kind. Each component index has a pool of spare instances
/// shared by all entities of the context; groups are made once per distinct matcher and kept live.
/// </summary>
public class Context<TEntity> : IContext, IEntityHost
    where TEntity : Entity
{
    private readonly int _startCreationIndex;
    private readonly Func<Entity, IEntityReferenceCounter> _createReferenceCounter;
    private readonly Func<TEntity> _createEntity;
    private readonly Stack<IComponent>[] _pools;
    private readonly HashSet<TEntity> _entities = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TEntity> _reusable = new();
    private readonly HashSet<TEntity> _retained = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Matcher<TEntity>, Group<TEntity>> _groups = [];
    private readonly List<Group<TEntity>>?[] _groupsForIndex;
    private TEntity[]? _snapshot;
    private int _creationIndex;

    public Context(
        int totalComponents,
        int startCreationIndex,
        ContextInfo? contextInfo,
        Func<Entity, IEntityReferenceCounter> createReferenceCounter,
        Func<TEntity> createEntity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalComponents);
        ArgumentNullException.ThrowIfNull(createReferenceCounter);
        ArgumentNullException.ThrowIfNull(createEntity);
        contextInfo ??= ContextInfo.Unnamed(totalComponents);
        if (contextInfo.ComponentNames.Count != totalComponents)
        {
            throw new EcsException(
                EcsError.InvalidContextInfo,
                $"Context '{contextInfo.Name}' has {totalComponents} component slots but its description names {contextInfo.ComponentNames.Count}.");
        }

        TotalComponents = totalComponents;
        ContextInfo = contextInfo;
        _startCreationIndex = startCreationIndex;
        _creationIndex = startCreationIndex;
        _createReferenceCounter = createReferenceCounter;
        _createEntity = createEntity;
        _pools = new Stack<IComponent>[totalComponents];
        for (var i = 0; i < totalComponents; i++)
        {
            _pools[i] = new Stack<IComponent>();
        }

        _groupsForIndex = new List<Group<TEntity>>?[totalComponents];
    }

    public ContextInfo ContextInfo { get; }

    public int TotalComponents { get; }

    /// <summary>Live (not destroyed) entities.</summary>
    public int Count => _entities.Count;

    /// <summary>Destroyed entities waiting to be reused.</summary>
    public int ReusableEntitiesCount => _reusable.Count;

    /// <summary>Destroyed entities that someone still retains; they are reused after their last release.</summary>
    public int RetainedEntitiesCount => _retained.Count;

    /// <summary>The spare component instances of every index.</summary>
    public IReadOnlyList<Stack<IComponent>> ComponentPools => _pools;

    public TEntity CreateEntity()
    {
        TEntity entity;
        if (_reusable.Count > 0)
        {
            entity = _reusable.Pop();
            entity.Reactivate(_creationIndex++);
        }
        else
        {
            entity = _createEntity();
            entity.Initialize(_creationIndex++, TotalComponents, _pools, ContextInfo, _createReferenceCounter(entity), this);
        }

        _entities.Add(entity);
        entity.Retain(this);
        _snapshot = null;
        return entity;
    }

    public bool HasEntity(TEntity entity) => _entities.Contains(entity);

    /// <summary>The live entities; shared until an entity is created or destroyed, so do not write to it.</summary>
    public TEntity[] GetEntities()
    {
        if (_snapshot is null)
        {
            _snapshot = new TEntity[_entities.Count];
            _entities.CopyTo(_snapshot);
        }

        return _snapshot;
    }

    /// <summary>The live group of the matcher, made on first request. Equal matchers share one group.</summary>
    public Group<TEntity> GetGroup(Matcher<TEntity> matcher)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        if (_groups.TryGetValue(matcher, out var group))
        {
            return group;
        }

        if (matcher.AllOfIndices.Length == 0 && matcher.AnyOfIndices.Length == 0)
        {
            // An entity gaining an unrelated component would never be offered to such a group.
            throw new ArgumentException($"A group needs an all-of or any-of component; {matcher} has neither.", nameof(matcher));
        }

        foreach (var index in matcher.Indices)
        {
            if ((uint)index >= (uint)TotalComponents)
            {
                throw new EcsException(EcsError.InvalidIndex, $"Matcher {matcher} uses index {index}; context '{ContextInfo.Name}' has {TotalComponents} components.");
            }
        }

        matcher.ComponentNames ??= [.. ContextInfo.ComponentNames];
        group = new Group<TEntity>(matcher);
        foreach (var entity in _entities)
        {
            group.AddSilently(entity);
        }

        _groups.Add(matcher, group);
        foreach (var index in matcher.Indices)
        {
            (_groupsForIndex[index] ??= []).Add(group);
        }

        return group;
    }

    public Collector<TEntity> CreateCollector(Matcher<TEntity> matcher, GroupEvent groupEvent = GroupEvent.Added) =>
        new(GetGroup(matcher), groupEvent);

    public Collector<TEntity> CreateCollector(params CollectorTrigger<TEntity>[] triggers)
    {
        ArgumentNullException.ThrowIfNull(triggers);
        var groups = new Group<TEntity>[triggers.Length];
        var events = new GroupEvent[triggers.Length];
        for (var i = 0; i < triggers.Length; i++)
        {
            groups[i] = GetGroup(triggers[i].Matcher);
            events[i] = triggers[i].Event;
        }

        return new Collector<TEntity>(groups, events);
    }

    public void DestroyAllEntities()
    {
        foreach (var entity in GetEntities())
        {
            if (entity.IsEnabled)
            {
                entity.Destroy();
            }
        }
    }

    /// <summary>Destroys every entity and starts creation indices again.</summary>
    public void Reset()
    {
        DestroyAllEntities();

        // An emptied set still remembers its freed places and refills them last-freed first, so entities made after a
        // reset would come out of the context and its groups in reverse order from a fresh context's.
        if (_entities.Count == 0)
        {
            _entities.Clear();
        }

        foreach (var group in _groups.Values)
        {
            group.ForgetFreedSlots();
        }

        ResetCreationIndex();
    }

    public void ResetCreationIndex() => _creationIndex = _startCreationIndex;

    public void ClearComponentPools()
    {
        foreach (var pool in _pools)
        {
            pool.Clear();
        }
    }

    public override string ToString() => ContextInfo.Name;

    void IEntityHost.OnComponentAdded(Entity entity, int index, IComponent component) =>
        Dispatch((TEntity)entity, index, component);

    void IEntityHost.OnComponentRemoved(Entity entity, int index, IComponent component) =>
        Dispatch((TEntity)entity, index, component);

    void IEntityHost.OnComponentReplaced(Entity entity, int index, IComponent previous, IComponent current)
    {
        var groups = _groupsForIndex[index];
        if (groups is null)
        {
            return;
        }

        var typed = (TEntity)entity;
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].HandleReplace(typed, index, previous, current);
        }
    }

    void IEntityHost.OnDestroyRequested(Entity entity)
    {
        var typed = (TEntity)entity;
        if (!_entities.Remove(typed))
        {
            throw new EcsException(EcsError.EntityNotEnabled, $"{entity} does not belong to context '{ContextInfo.Name}'.");
        }

        _snapshot = null;
        entity.InternalDestroy();

        // When the context was the only owner, this release moves it straight on to the reuse stack.
        _retained.Add(typed);
        entity.Release(this);
    }

    void IEntityHost.OnReleased(Entity entity)
    {
        if (entity.IsEnabled)
        {
            throw new EcsException(EcsError.EntityStillEnabledOnRelease, $"{entity} was released by its last owner while still in context '{ContextInfo.Name}'.");
        }

        var typed = (TEntity)entity;
        _retained.Remove(typed);
        _reusable.Push(typed);
    }

    private void Dispatch(TEntity entity, int index, IComponent component)
    {
        var groups = _groupsForIndex[index];
        if (groups is null)
        {
            return;
        }

        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].HandleChange(entity, index, component);
        }
    }
}
