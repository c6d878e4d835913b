using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.PoolService;

/// <summary>One named pool: a single-type pool per template, by template identity.</summary>
public sealed class Pool
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Template, SingleTypePool> _singleTypePools = new(ReferenceEqualityComparer.Instance);

    public Pool(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    public int TemplateCount => _singleTypePools.Count;

    /// <summary>The template's single-type pool, made on first request; none for an absent template.</summary>
    public SingleTypePool? this[Template? template]
    {
        get
        {
            if (template is null)
            {
                return null;
            }

            if (!_singleTypePools.TryGetValue(template, out var pool))
            {
                pool = new SingleTypePool(_engine, template);
                _singleTypePools[template] = pool;
            }

            return pool;
        }
    }

    public SceneObject SpawnObject(Template template, Vector3 position, float rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return this[template]!.GetItemFromPool(position, rotation);
    }

    /// <summary>An instance of the template at the origin and its component of type T.</summary>
    public T? SpawnObject<T>(Template template)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(template);
        return this[template]!.GetItemFromPool<T>();
    }

    /// <summary>Deactivating is giving back: the instance's pool behaviour returns it.</summary>
    public static void DespawnObject(SceneObject? instance) => instance?.SetActive(false);

    public static void DespawnObject<T>(T? component)
        where T : Component => component?.SceneObject.SetActive(false);

    public void ClearPool()
    {
        foreach (var pool in _singleTypePools.Values)
        {
            pool.ClearList();
        }

        _singleTypePools.Clear();
    }

    public void RemoveEmptyLists()
    {
        var empty = _singleTypePools.Where(p => p.Value.Size == 0).Select(p => p.Key).ToList();
        foreach (var template in empty)
        {
            _singleTypePools[template].ClearList();
            _singleTypePools.Remove(template);
        }
    }
}
