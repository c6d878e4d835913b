namespace Tumbleberry.Platform.Ecs;

/// <summary>An entity joined, left or changed in a group (for a change, the new component).</summary>
public delegate void GroupChanged<TEntity>(Group<TEntity> group, TEntity entity, int index, IComponent component)
    where TEntity : Entity;

/// <summary>A component of an entity in the group was replaced.</summary>
public delegate void GroupUpdated<TEntity>(Group<TEntity> group, TEntity entity, int index, IComponent previous, IComponent current)
    where TEntity : Entity;

/// <summary>
/// The live set of a context's entities that satisfy one matcher. Membership follows every add, replace
/// and remove at once. Iterate <see cref="GetEntities()"/> when the loop may change entities: it is a
/// snapshot, rebuilt only after membership changed.
/// </summary>
public sealed class Group<TEntity>
    where TEntity : Entity
{
    private readonly HashSet<TEntity> _entities = new(ReferenceEqualityComparer.Instance);
    private TEntity[]? _snapshot;

    internal Group(Matcher<TEntity> matcher)
    {
        Matcher = matcher;
    }

    /// <summary>Raised after an entity joined.</summary>
    public event GroupChanged<TEntity>? EntityAdded;

    /// <summary>Raised after an entity left; the component is the one whose change made it leave.</summary>
    public event GroupChanged<TEntity>? EntityRemoved;

    /// <summary>Raised when a component of a member was replaced; the entity stays in the group.</summary>
    public event GroupUpdated<TEntity>? EntityUpdated;

    public Matcher<TEntity> Matcher { get; }

    public int Count => _entities.Count;

    public bool ContainsEntity(TEntity entity) => _entities.Contains(entity);

    /// <summary>The members at this moment. The array is shared until membership changes: do not write to it.</summary>
    public TEntity[] GetEntities()
    {
        if (_snapshot is null)
        {
            _snapshot = new TEntity[_entities.Count];
            _entities.CopyTo(_snapshot);
        }

        return _snapshot;
    }

    /// <summary>Fills <paramref name="buffer"/> with the members, after clearing it.</summary>
    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();

        // In the snapshot's order, without making one: a group whose members change every frame would make an array each.
        if (_snapshot is not null)
        {
            buffer.AddRange(_snapshot);
        }
        else
        {
            foreach (var entity in _entities)
            {
                buffer.Add(entity);
            }
        }

        return buffer;
    }

    /// <summary>The one member, or null when the group is empty; more than one is an error.</summary>
    public TEntity? GetSingleEntity()
    {
        switch (_entities.Count)
        {
            case 0:
                return null;
            case 1:
                return GetEntities()[0];
            default:
                throw new EcsException(EcsError.MoreThanOneEntity, $"Group {Matcher} holds {_entities.Count} entities, expected at most one.");
        }
    }

    /// <summary>Enumerates the live set without allocating. Changing membership while enumerating throws.</summary>
    public HashSet<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    public override string ToString() => $"Group({Matcher})";

    /// <summary>Lets an empty group hand out entities in creation order again, as a fresh one does.</summary>
    internal void ForgetFreedSlots()
    {
        if (_entities.Count == 0)
        {
            _entities.Clear();
        }
    }

    /// <summary>Adds the entity if it matches, without raising events (used when the group is built).</summary>
    internal void AddSilently(TEntity entity)
    {
        if (Matcher.Matches(entity) && _entities.Add(entity))
        {
            _snapshot = null;
        }
    }

    internal void HandleChange(TEntity entity, int index, IComponent component)
    {
        if (Matcher.Matches(entity) && entity.IsEnabled)
        {
            if (_entities.Add(entity))
            {
                _snapshot = null;
                EntityAdded?.Invoke(this, entity, index, component);
            }
        }
        else if (_entities.Remove(entity))
        {
            _snapshot = null;
            EntityRemoved?.Invoke(this, entity, index, component);
        }
    }

    internal void HandleReplace(TEntity entity, int index, IComponent previous, IComponent current)
    {
        if (_entities.Contains(entity))
        {
            EntityUpdated?.Invoke(this, entity, index, previous, current);
        }
    }
}
