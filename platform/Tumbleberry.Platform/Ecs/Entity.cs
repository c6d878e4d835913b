using System.Text;

namespace Tumbleberry.Platform.Ecs;

/// <summary>Observer of one component change on an entity.</summary>
public delegate void ComponentChanged(Entity entity, int index, IComponent component);

/// <summary>Observer of a component swapped for another on an entity.</summary>
public delegate void ComponentReplaced(Entity entity, int index, IComponent previous, IComponent current);

/// <summary>What an entity reports to the context that made it. Kept off the public events so the
/// context's own bookkeeping survives the clearing of observers when the entity is destroyed.</summary>
internal interface IEntityHost
{
    void OnComponentAdded(Entity entity, int index, IComponent component);

    void OnComponentRemoved(Entity entity, int index, IComponent component);

    void OnComponentReplaced(Entity entity, int index, IComponent previous, IComponent current);

    void OnDestroyRequested(Entity entity);

    void OnReleased(Entity entity);
}

/// <summary>
/// A fixed array of component slots, indexed by component index. Components come from, and go back to,
/// the context's pool for their index, so adding and removing in steady state allocates nothing.
/// </summary>
public class Entity
{
    private IComponent?[] _components = [];
    private Stack<IComponent>[] _pools = [];
    private IEntityReferenceCounter? _references;
    private IEntityHost? _host;
    private ContextInfo? _contextInfo;
    private string? _text;

    public event ComponentChanged? ComponentAdded;

    public event ComponentChanged? ComponentRemoved;

    public event ComponentReplaced? ComponentReplaced;

    public int CreationIndex { get; private set; }

    /// <summary>False from the moment the entity is destroyed until it is reused.</summary>
    public bool IsEnabled { get; private set; }

    public int TotalComponents => _components.Length;

    public ContextInfo ContextInfo => _contextInfo ?? throw NotInitialised();

    public int RetainCount => _references?.RetainCount ?? 0;

    public IReadOnlyCollection<object> Owners => _references?.Owners ?? [];

    internal void Initialize(
        int creationIndex,
        int totalComponents,
        Stack<IComponent>[] pools,
        ContextInfo contextInfo,
        IEntityReferenceCounter references,
        IEntityHost host)
    {
        _components = new IComponent?[totalComponents];
        _pools = pools;
        _contextInfo = contextInfo;
        _references = references;
        _host = host;
        Reactivate(creationIndex);
    }

    internal void Reactivate(int creationIndex)
    {
        CreationIndex = creationIndex;
        IsEnabled = true;
        _text = null;
    }

    public void AddComponent(int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        EnsureEnabled("add", index);
        CheckIndex(index);
        if (_components[index] is not null)
        {
            throw new EcsException(
                EcsError.AlreadyHasComponent,
                $"Cannot add component '{ContextInfo.NameOf(index)}' to {this}: it already has one.");
        }

        _components[index] = component;
        _text = null;
        _host!.OnComponentAdded(this, index, component);
        ComponentAdded?.Invoke(this, index, component);
    }

    public void RemoveComponent(int index)
    {
        EnsureEnabled("remove", index);
        CheckIndex(index);
        if (_components[index] is null)
        {
            throw new EcsException(
                EcsError.DoesNotHaveComponent,
                $"Cannot remove component '{ContextInfo.NameOf(index)}' from {this}: it has none.");
        }

        RemoveAt(index);
    }

    /// <summary>Puts <paramref name="component"/> in the slot, adding it when the slot is empty.
    /// The previous instance goes back to the pool unless it is the same object.</summary>
    public void ReplaceComponent(int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        EnsureEnabled("replace", index);
        CheckIndex(index);
        var previous = _components[index];
        if (previous is null)
        {
            AddComponent(index, component);
            return;
        }

        _components[index] = component;
        _host!.OnComponentReplaced(this, index, previous, component);
        ComponentReplaced?.Invoke(this, index, previous, component);
        if (!ReferenceEquals(previous, component))
        {
            _pools[index].Push(previous);
        }
    }

    public IComponent GetComponent(int index)
    {
        CheckIndex(index);
        return _components[index] ?? throw new EcsException(
            EcsError.DoesNotHaveComponent,
            $"Cannot get component '{ContextInfo.NameOf(index)}' from {this}: it has none.");
    }

    public bool HasComponent(int index) => (uint)index < (uint)_components.Length && _components[index] is not null;

    public bool HasComponents(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var index in indices)
        {
            if (_components[index] is null)
            {
                return false;
            }
        }

        return true;
    }

    public bool HasAnyComponent(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var index in indices)
        {
            if (_components[index] is not null)
            {
                return true;
            }
        }

        return false;
    }

    public IComponent[] GetComponents()
    {
        var result = new List<IComponent>();
        foreach (var component in _components)
        {
            if (component is not null)
            {
                result.Add(component);
            }
        }

        return [.. result];
    }

    public int[] GetComponentIndices()
    {
        var result = new List<int>();
        for (var i = 0; i < _components.Length; i++)
        {
            if (_components[i] is not null)
            {
                result.Add(i);
            }
        }

        return [.. result];
    }

    public void RemoveAllComponents()
    {
        EnsureEnabled("remove all components", -1);
        RemoveAll();
    }

    /// <summary>The context's pool of spare instances for the index.</summary>
    public Stack<IComponent> GetComponentPool(int index)
    {
        CheckIndex(index);
        return _pools[index];
    }

    /// <summary>A spare instance of the index's pool, or null when the pool is empty.</summary>
    public T? TakeFromPool<T>(int index)
        where T : class, IComponent
    {
        var pool = GetComponentPool(index);
        return pool.Count > 0 ? (T)pool.Pop() : null;
    }

    /// <summary>A spare instance of the index's pool, or a new one. Its fields hold whatever they held last.</summary>
    public T CreateComponent<T>(int index)
        where T : class, IComponent, new() =>
        TakeFromPool<T>(index) ?? new T();

    public void Retain(object owner) => (_references ?? throw NotInitialised()).Retain(owner);

    public void Release(object owner)
    {
        var references = _references ?? throw NotInitialised();
        references.Release(owner);
        if (references.RetainCount == 0)
        {
            _host!.OnReleased(this);
        }
    }

    /// <summary>Removes every component and leaves the context. A retained entity is reused only after its last release.</summary>
    public void Destroy()
    {
        EnsureEnabled("destroy", -1);
        _host!.OnDestroyRequested(this);
    }

    internal void InternalDestroy()
    {
        IsEnabled = false;
        RemoveAll();
        ComponentAdded = null;
        ComponentRemoved = null;
        ComponentReplaced = null;
    }

    public override string ToString()
    {
        if (_text is not null)
        {
            return _text;
        }

        var builder = new StringBuilder();
        builder.Append("Entity_").Append(CreationIndex).Append('(');
        var first = true;
        for (var i = 0; i < _components.Length; i++)
        {
            if (_components[i] is null)
            {
                continue;
            }

            if (!first)
            {
                builder.Append(", ");
            }

            builder.Append(_contextInfo is null ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : _contextInfo.NameOf(i));
            first = false;
        }

        builder.Append(')');
        return _text = builder.ToString();
    }

    private void RemoveAll()
    {
        for (var i = 0; i < _components.Length; i++)
        {
            if (_components[i] is not null)
            {
                RemoveAt(i);
            }
        }
    }

    private void RemoveAt(int index)
    {
        var component = _components[index]!;
        _components[index] = null;
        _text = null;
        _host!.OnComponentRemoved(this, index, component);
        ComponentRemoved?.Invoke(this, index, component);
        _pools[index].Push(component);
    }

    private void EnsureEnabled(string action, int index)
    {
        if (!IsEnabled)
        {
            var what = index >= 0 && _contextInfo is not null ? $" component '{_contextInfo.NameOf(index)}'" : string.Empty;
            throw new EcsException(EcsError.EntityNotEnabled, $"Cannot {action}{what} on {this}: the entity is not enabled (destroyed or never created by a context).");
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_components.Length)
        {
            throw new EcsException(EcsError.InvalidIndex, $"Component index {index} is outside 0..{_components.Length - 1}.");
        }
    }

    private static EcsException NotInitialised() =>
        new(EcsError.EntityNotEnabled, "The entity was not created by a context.");
}
