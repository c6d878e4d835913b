using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.PoolService;

/// <summary>
/// Rides on every pooled instance: tracks its state and gives it back to its pool whenever the object is
/// deactivated, by whoever, and leaves the pool's list when the scene destroys it.
/// </summary>
public sealed class PoolBehaviour : Behaviour
{
    private PoolObjectState _poolObjectState;
    private SingleTypePool? _singleTypePool;

    /// <summary>Runs after the instance is handed out and active.</summary>
    public Action? OnGetFromPoolEvent { get; set; }

    /// <summary>Runs when the instance comes back, while it is still active.</summary>
    public Action? OnReturnToPoolEvent { get; set; }

    public PoolObjectState State => _poolObjectState;

    public SingleTypePool? Pool => _singleTypePool;

    /// <summary>How many times the instance was handed out: work scheduled for one use can tell it was reused since.</summary>
    public int SpawnCount { get; private set; }

    public void Initialize(SingleTypePool typePool)
    {
        _singleTypePool = typePool;
        _poolObjectState = PoolObjectState.Pooled;
    }

    public void OnGetFromPool(Vector3 position, float rotation)
    {
        if (_poolObjectState != PoolObjectState.Pooled)
        {
            return;
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
        SceneObject.SetActive(true);
        _poolObjectState = PoolObjectState.Active;
        SpawnCount++;
        OnGetFromPoolEvent?.Invoke();
    }

    public void OnReturnToPool()
    {
        if (_poolObjectState != PoolObjectState.Active)
        {
            return;
        }

        // Pooled before the deactivation, so the disable it causes does not come back here.
        _poolObjectState = PoolObjectState.Pooled;
        OnReturnToPoolEvent?.Invoke();
        SceneObject.SetActive(false);
    }

    public void OnDestroyObjectFromPool()
    {
        _poolObjectState = PoolObjectState.Destroyed;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDisable()
    {
        // A disable while the object is still active in the hierarchy is its teardown, not a deactivation:
        // the destroy callback handles that one.
        if (_poolObjectState == PoolObjectState.Active && !SceneObject.ActiveInHierarchy)
        {
            _singleTypePool?.ReturnObjectToPool(this);
        }
    }

    protected override void OnDestroy()
    {
        if (_poolObjectState is PoolObjectState.Pooled or PoolObjectState.Active)
        {
            _singleTypePool?.RemoveFromPool(this, destroy: true);
        }
    }
}
