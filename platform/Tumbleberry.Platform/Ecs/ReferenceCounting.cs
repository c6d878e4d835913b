namespace Tumbleberry.Platform.Ecs;

/// <summary>
/// Counts who holds on to an entity. A destroyed entity is reused only once nobody holds it,
/// so a system that kept a reference never sees it turn into another entity under its feet.
/// </summary>
public interface IEntityReferenceCounter
{
    int RetainCount { get; }

    /// <summary>The owners, when the counter records them; empty otherwise.</summary>
    IReadOnlyCollection<object> Owners { get; }

    void Retain(object owner);

    void Release(object owner);
}

/// <summary>Records every owner: retaining twice with one owner, or releasing with a non-owner, is an error.</summary>
public sealed class SafeReferenceCounter : IEntityReferenceCounter
{
    private readonly Entity _entity;
    private readonly HashSet<object> _owners = new(ReferenceEqualityComparer.Instance);

    public SafeReferenceCounter(Entity entity)
    {
        _entity = entity;
    }

    public int RetainCount => _owners.Count;

    public IReadOnlyCollection<object> Owners => _owners;

    public void Retain(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Add(owner))
        {
            throw new EcsException(EcsError.AlreadyRetainedByOwner, $"{_entity} is already retained by {owner}.");
        }
    }

    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Remove(owner))
        {
            throw new EcsException(EcsError.NotRetainedByOwner, $"{_entity} is not retained by {owner}.");
        }
    }
}

/// <summary>Counts only; cheaper, but cannot tell a wrong release from a right one.</summary>
public sealed class UnsafeReferenceCounter : IEntityReferenceCounter
{
    private readonly Entity _entity;

    public UnsafeReferenceCounter(Entity entity)
    {
        _entity = entity;
    }

    public int RetainCount { get; private set; }

    public IReadOnlyCollection<object> Owners => [];

    public void Retain(object owner) => RetainCount++;

    public void Release(object owner)
    {
        if (RetainCount == 0)
        {
            throw new EcsException(EcsError.NotRetainedByOwner, $"{_entity} is not retained by anyone.");
        }

        RetainCount--;
    }
}
