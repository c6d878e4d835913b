namespace Tumbleberry.Platform.Ecs;

/// <summary>Which group changes a collector gathers.</summary>
public enum GroupEvent
{
    /// <summary>An entity joined the group, or one of its components was replaced while in it.</summary>
    Added,

    /// <summary>An entity left the group.</summary>
    Removed,

    AddedOrRemoved,
}

/// <summary>A matcher with the group change to collect on.</summary>
public readonly record struct CollectorTrigger<TEntity>(Matcher<TEntity> Matcher, GroupEvent Event)
    where TEntity : Entity;

/// <summary>
/// Gathers the entities that changed in some groups since it was last cleared, each once, in the order
/// of their first change. A collected entity is retained, so it is not reused before the collector lets go.
/// </summary>
public sealed class Collector<TEntity>
    where TEntity : Entity
{
    private readonly Group<TEntity>[] _groups;
    private readonly GroupEvent[] _events;
    private readonly HashSet<TEntity> _collected = new(ReferenceEqualityComparer.Instance);
    private readonly GroupChanged<TEntity> _onChanged;
    private readonly GroupUpdated<TEntity> _onUpdated;
    private bool _active;

    public Collector(Group<TEntity> group, GroupEvent groupEvent)
        : this([group], [groupEvent])
    {
    }

    public Collector(Group<TEntity>[] groups, GroupEvent[] groupEvents)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(groupEvents);
        if (groups.Length != groupEvents.Length)
        {
            throw new ArgumentException($"{groups.Length} groups but {groupEvents.Length} events: a collector needs one event per group.", nameof(groupEvents));
        }

        _groups = groups;
        _events = groupEvents;
        _onChanged = (_, entity, _, _) => Collect(entity);
        _onUpdated = (_, entity, _, _, _) => Collect(entity);
        Activate();
    }

    public int Count => _collected.Count;

    public IReadOnlyCollection<TEntity> CollectedEntities => _collected;

    internal HashSet<TEntity> Collected => _collected;

    public bool IsActive => _active;

    public void Activate()
    {
        if (_active)
        {
            return;
        }

        _active = true;
        for (var i = 0; i < _groups.Length; i++)
        {
            var group = _groups[i];
            switch (_events[i])
            {
                case GroupEvent.Added:
                    group.EntityAdded += _onChanged;
                    group.EntityUpdated += _onUpdated;
                    break;
                case GroupEvent.Removed:
                    group.EntityRemoved += _onChanged;
                    break;
                case GroupEvent.AddedOrRemoved:
                    group.EntityAdded += _onChanged;
                    group.EntityUpdated += _onUpdated;
                    group.EntityRemoved += _onChanged;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(_events), _events[i], "Unknown group event.");
            }
        }
    }

    /// <summary>Stops collecting and forgets what was collected.</summary>
    public void Deactivate()
    {
        if (_active)
        {
            _active = false;
            foreach (var group in _groups)
            {
                group.EntityAdded -= _onChanged;
                group.EntityUpdated -= _onUpdated;
                group.EntityRemoved -= _onChanged;
            }
        }

        ClearCollectedEntities();
    }

    public void ClearCollectedEntities()
    {
        foreach (var entity in _collected)
        {
            entity.Release(this);
        }

        _collected.Clear();
    }

    public override string ToString() => $"Collector({string.Join(", ", _groups.Select(g => g.Matcher.ToString()))})";

    private void Collect(TEntity entity)
    {
        if (_collected.Add(entity))
        {
            entity.Retain(this);
        }
    }
}
