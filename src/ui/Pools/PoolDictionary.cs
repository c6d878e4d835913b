/*
 * Keeps one pool per id, matched by exact ordinal comparison, and builds each from the engine
 * given at construction. Only the indexer creates a pool; the other members just look up, so
 * asking about an unknown id leaves the dictionary unchanged. Clearing empties a pool and also
 * drops its entry, so the next indexer read of that id makes a new one.
 */
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.PoolService;

/// <summary>The pools by id; an id asked for the first time gets an empty pool.</summary>
public sealed class PoolDictionary
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);

    public PoolDictionary(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    public IReadOnlyCollection<string> Ids => _pools.Keys;

    public Pool this[string poolId]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(poolId);
            if (!_pools.TryGetValue(poolId, out var pool))
            {
                pool = new Pool(_engine);
                _pools[poolId] = pool;
            }

            return pool;
        }
    }

    public bool Contains(string poolId) => _pools.ContainsKey(poolId);

    public void ClearPool(string poolId)
    {
        if (!TryClearPool(poolId))
        {
            EngineConsole.LogWarning("[PoolService] Trying to clear pool with id " + poolId + ", which does not exist.");
        }
    }

    /// <summary>
    /// A null or unknown id gives false without a log; ClearPool turns that false into a warning.
    /// </summary>
    public bool TryClearPool(string poolId)
    {
        if (poolId is null || !_pools.TryGetValue(poolId, out var pool))
        {
            return false;
        }

        pool.ClearPool();
        _pools.Remove(poolId);
        return true;
    }

    public void ClearAllPools()
    {
        foreach (var pool in _pools.Values)
        {
            pool.ClearPool();
        }

        _pools.Clear();
    }
}
