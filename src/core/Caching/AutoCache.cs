namespace Corvane.Core.Caching;

/// <summary>
/// A load-on-miss cache that admits at most <see cref="Capacity"/> entries between flushes; keys beyond
/// that are loaded on every request and never stored. The loader runs under the lock, and its failure
/// reaches the caller.
/// </summary>
public sealed class AutoCache<TKey, TValue>
    where TKey : notnull
{
    private readonly Func<TKey, TValue> lazyLoadFunc;
    private readonly Dictionary<TKey, TValue> cache = [];
    private readonly object lockObj = new();
    private int cacheCount;

    public AutoCache(Func<TKey, TValue> lazyLoadFunc, int capacity)
    {
        ArgumentNullException.ThrowIfNull(lazyLoadFunc);
        this.lazyLoadFunc = lazyLoadFunc;
        Capacity = capacity;
    }

    public int Capacity { get; }

    public TKey[] Keys
    {
        get
        {
            lock (lockObj)
            {
                return [.. cache.Keys];
            }
        }
    }

    public TValue[] Values
    {
        get
        {
            lock (lockObj)
            {
                return [.. cache.Values];
            }
        }
    }

    public TValue this[TKey key] => GetOrCache(key);

    public TValue GetOrCache(TKey key)
    {
        lock (lockObj)
        {
            if (cache.TryGetValue(key, out var cached))
            {
                return cached;
            }

            if (cacheCount < Capacity)
            {
                // Counted only once loaded: a failing load must not use up a place it never took.
                var loaded = lazyLoadFunc(key);
                cacheCount++;
                cache.Add(key, loaded);
                return loaded;
            }

            return lazyLoadFunc(key);
        }
    }

    public void Flush()
    {
        lock (lockObj)
        {
            cacheCount = 0;
            cache.Clear();
        }
    }
}
