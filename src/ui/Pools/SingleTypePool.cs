/*
 * Reuses scene objects made from one template by keeping them in one list split at a boundary
 * index. GetItemFromPool moves the boundary up over a free instance or, when none is left, grows
 * the list; ReturnObjectToPool moves it down again. Every change keeps the list without gaps and
 * the handed-out instances in front, so a free one is found without a search. The PoolBehaviour of
 * each instance is told of the change, while the bookkeeping stays here.
 */
using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.PoolService;

/// <summary>
/// The instances of one template: slots 0..capIndex are handed out, the rest are free. Handing out and giving
/// back swap at the boundary, so the instance given back last is handed out first.
/// </summary>
public sealed class SingleTypePool
{
    private readonly GameEngine _engine;
    private readonly Template _templateObject;
    private readonly List<PoolBehaviour> _poolObjects = [];
    /// <summary>
    /// The last filled slot, or -1 when the pool is empty; between calls it equals
    /// _poolObjects.Count - 1.
    /// </summary>
    private int _lastIndex = -1;
    /// <summary>
    /// The last handed-out slot, from -1 (none) up to _lastIndex (all).
    /// </summary>
    private int _capIndex = -1;

    public SingleTypePool(GameEngine engine, Template templateObject)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(templateObject);
        _engine = engine;
        _templateObject = templateObject;
    }

    public Template TemplateObject => _templateObject;

    public int Size => _lastIndex + 1;

    /// <summary>How many instances are handed out.</summary>
    public int ActiveCount => _capIndex + 1;

    public IReadOnlyList<PoolBehaviour> Objects => _poolObjects;

    public SceneObject GetItemFromPool(Vector3 position, float rotation)
    {
        SceneObject instance;
        if (_capIndex < _lastIndex)
        {
            _capIndex++;
            instance = _poolObjects[_capIndex].SceneObject;
        }
        else
        {
            instance = AddNewObjectToPool(position, rotation);
        }

        // Both branches leave _capIndex on the chosen slot, so a new instance and a reused one are
        // set up by the same call.
        _poolObjects[_capIndex].OnGetFromPool(position, rotation);
        return instance;
    }

    /// <summary>An instance at the origin (callers place it) and its component of type T, or none when it lacks one.</summary>
    public T? GetItemFromPool<T>()
        where T : class
    {
        var instance = GetItemFromPool(Vector3.Zero, 0f);
        var component = instance.GetComponent<T>();
        if (component is null)
        {
            EngineConsole.LogError(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "[SingleTypePool] Template object {0} does not have requested component {1}",
                _templateObject.Key,
                typeof(T).Name));
        }

        return component;
    }

    /// <summary>
    /// Makes an instance that counts as handed out at once. It relies on no instance being free, as
    /// GetItemFromPool checks first: only then do both indexes land on the slot that Add fills at
    /// the end of the list.
    /// </summary>
    public SceneObject AddNewObjectToPool(Vector3 position, float rotation)
    {
        _lastIndex++;
        _capIndex++;
        PoolBehaviour? pb = null;
        var instance = _engine.Templates.Instantiate(_templateObject, position, rotation, parent: null, beforeEnable: o =>
        {
            // A PoolBehaviour already on the template is kept, otherwise one is added. The list
            // entry below depends on this callback having set pb.
            pb = o.GetComponent<PoolBehaviour>() ?? o.AddComponent<PoolBehaviour>();
            pb.Initialize(this);
        });
        _poolObjects.Add(pb!);
        return instance;
    }

    public void ReturnObjectToPool(PoolBehaviour pb)
    {
        var i = _poolObjects.IndexOf(pb);
        if (i < 0)
        {
            EngineConsole.LogError($"[SingleTypePool] Trying to return {pb.SceneObject.Name} to a pool to which it doesn't belong.");
            return;
        }

        if (i > _capIndex)
        {
            EngineConsole.LogError($"[SingleTypePool] {pb.SceneObject.Name} should already be pooled according to the pool's internal tracking.");
            return;
        }

        // Swaps the instance with the last handed-out one, then lowers the boundary past it. With
        // A B C all out, returning A gives C B | A, and A is the next to be handed out.
        if (i < _capIndex)
        {
            _poolObjects[i] = _poolObjects[_capIndex];
            _poolObjects[_capIndex] = pb;
        }

        _capIndex--;
        pb.OnReturnToPool();
    }

    public void RemoveFromPool(PoolBehaviour obj, bool destroy)
    {
        var i = _poolObjects.IndexOf(obj);
        if (i < 0)
        {
            EngineConsole.LogError($"[SingleTypePool] Trying to remove {obj.SceneObject.Name} from a pool it doesnt' belong to.");
            return;
        }

        if (i > _capIndex)
        {
            if (i < _lastIndex)
            {
                _poolObjects[i] = _poolObjects[_lastIndex];
            }
        }
        else
        {
            // Two moves fill the hole: the last handed-out instance takes the removed slot, and
            // the last free one takes the slot that leaves. From A B C | D E, removing A gives C B
            // | E D.
            if (i < _capIndex)
            {
                _poolObjects[i] = _poolObjects[_capIndex];
            }

            if (_capIndex < _lastIndex)
            {
                _poolObjects[_capIndex] = _poolObjects[_lastIndex];
            }

            _capIndex--;
        }

        _poolObjects.RemoveAt(_lastIndex);
        _lastIndex--;
        // Runs after the bookkeeping, so the object is already out of the list. Without destroy it
        // is only forgotten and lives on.
        if (destroy)
        {
            obj.OnDestroyObjectFromPool();
        }
    }

    /// <summary>Adopts an instance made elsewhere; its own <see cref="PoolBehaviour.Initialize"/> sets its pool and state.</summary>
    public void AddToPool(PoolBehaviour pb, bool isActive)
    {
        if (_poolObjects.Contains(pb))
        {
            EngineConsole.LogError($"[SingleTypePool] Failed to add {pb.SceneObject.Name}: object is already in pool");
            return;
        }

        _poolObjects.Add(pb);
        _lastIndex++;
        if (isActive)
        {
            // The newcomer sits in the last slot, so it trades places with the first free
            // instance: A | B plus an active C becomes A C | B.
            _capIndex++;
            (_poolObjects[_capIndex], _poolObjects[_lastIndex]) = (_poolObjects[_lastIndex], _poolObjects[_capIndex]);
        }
    }

    /// <summary>
    /// Destroys handed-out instances as well as free ones; the pool can be filled again afterwards.
    /// </summary>
    public void ClearList()
    {
        // Destroyed first, so the destroy callbacks do not walk the list being cleared.
        for (var i = _lastIndex; i >= 0; i--)
        {
            _poolObjects[i].OnDestroyObjectFromPool();
        }

        _poolObjects.Clear();
        _lastIndex = -1;
        _capIndex = -1;
    }
}
