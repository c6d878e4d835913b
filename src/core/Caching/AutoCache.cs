namespace Corvane.Core.Caching;

/// <summary>
/// A load-on-miss cache that admits at most <see cref="Capacity"/> entries between flushes; keys beyond
/// that are loaded on every request and never stored. The loader runs under the lock, and its failure
/// reaches the caller.
/// </summary>
public sealed class AutoCache<TKey, TValue>
    where TKey : notnull
{
    private readonly Func<TKey, TValue> _lazyLoadFunc;
    private readonly Dictionary<TKey, TValue> _cache = [];
    private readonly object _lockObj = new();
    private int _cacheCount;

    public AutoCache(Func<TKey, TValue> lazyLoadFunc, int capacity)
    {
        ArgumentNullException.ThrowIfNull(lazyLoadFunc);
        this._lazyLoadFunc = lazyLoadFunc;
        Capacity = capacity;
    }

    public int Capacity { get; }

    public TKey[] Keys
    {
        get
        {
            lock (_lockObj)
            {
                return [.. _cache.Keys];
            }
        }
    }

    public TValue[] Values
    {
        get
        {
            lock (_lockObj)
            {
                return [.. _cache.Values];
            }
        }
    }

    public TValue this[TKey key] => GetOrCache(key);

    public TValue GetOrCache(TKey key)
    {
        lock (_lockObj)
        {
            if (_cache.TryGetValue(key, out var cached))
            {
                return cached;
            }

            if (_cacheCount < Capacity)
            {
                // Counted only once loaded: a failing load must not use up a place it never took.
                var loaded = _lazyLoadFunc(key);
                _cacheCount++;
                _cache.Add(key, loaded);
                return loaded;
            }

            return _lazyLoadFunc(key);
        }
    }

    public void Flush()
    {
        lock (_lockObj)
        {
            _cacheCount = 0;
            _cache.Clear();
        }
    }
}
