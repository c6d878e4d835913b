/*
 * Keeps recently used values in memory and asks a subclass to fetch the rest. A dictionary finds
 * an entry by key, and a linked list orders the same keys from most to least recently used; each
 * entry holds its own list node, so moving or evicting it needs no search. Public methods take the
 * lock and call the Unlocked helpers, which expect it to be held already. A miss leaves the lock,
 * fetches, then takes the lock again to store the result, and IsNewer decides between that result
 * and a value stored meanwhile.
 */
using Corvane.Core.Tasks;
using Corvane.Core.Util;

namespace Corvane.Core.Caching;

/// <summary>
/// A bounded least-recently-used cache in front of an asynchronous fetch. Reads and writes of the map
/// and the recency list happen under one lock; fetches run outside it, and concurrent misses of one key
/// each fetch (the newer-value rule settles which value stays).
/// </summary>
public abstract class AsyncCacheBase<TKey, TValue>
    where TKey : notnull
{
    public const int DefaultMax = 1024;

    private readonly int _max;
    private readonly Dictionary<TKey, CacheOptimization> _cache = [];
    /// <summary>
    /// Holds the same keys as _cache, first the most recent and last the next to evict. The two
    /// must change together under the lock.
    /// </summary>
    private readonly LinkedList<TKey> _list = new();
    private readonly object _lockObject = new();

    protected AsyncCacheBase()
        : this(DefaultMax)
    {
    }

    protected AsyncCacheBase(int max)
    {
        this._max = max;
    }

    public int Count
    {
        get
        {
            lock (_lockObject)
            {
                // Locked even for a plain read, because Dictionary does not support reading while
                // another thread writes.
                return _cache.Count;
            }
        }
    }

    /// <summary>The cached value, or the fetched one (stored first); an empty fetch gives none.</summary>
    public Task<Option<TValue>> Get(TKey key)
    {
        // The lock covers only the lookup. Holding it until the fetch completed would make every
        // other key wait on one slow load.
        lock (_lockObject)
        {
            var hit = GetDirectUnlocked(key);
            if (hit.IsSet)
            {
                return Task.FromResult(hit);
            }
        }

        return Fetch(key).CallbackOrForwardErrors(fetched =>
        {
            // Nothing is stored for an empty result, so the next Get of this key fetches again.
            if (!fetched.IsSet)
            {
                return Option<TValue>.None();
            }

            lock (_lockObject)
            {
                UpdateUnlocked(key, fetched.Value);
                // Returns what the cache holds, not what was fetched. If version 2 was stored
                // while version 1 was being fetched and IsNewer refuses the older one, the caller
                // gets version 2.
                return _cache.TryGetValue(key, out var entry) ? Option<TValue>.Some(entry.Value) : fetched;
            }
        });
    }

    /// <summary>The cached values of <paramref name="keys"/> and, for the rest, what one fetch found.</summary>
    public Task<IReadOnlyDictionary<TKey, TValue>> Get(HashSet<TKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new Dictionary<TKey, TValue>();
        // Uses the comparer of the caller's set, so the keys to fetch are told apart just as the
        // caller told them apart.
        var missing = new HashSet<TKey>(keys.Comparer);
        lock (_lockObject)
        {
            foreach (var key in keys)
            {
                var hit = GetDirectUnlocked(key);
                if (hit.IsSet)
                {
                    found[key] = hit.Value;
                }
                else
                {
                    missing.Add(key);
                }
            }
        }

        if (missing.Count == 0)
        {
            return Task.FromResult<IReadOnlyDictionary<TKey, TValue>>(found);
        }

        return Fetch(missing).CallbackOrForwardErrors<IReadOnlyDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>>(fetched =>
        {
            lock (_lockObject)
            {
                // Everything the fetch returned is stored, including keys that were not asked for;
                // those stay out of the result, because the loop below walks only the missing
                // ones.
                UpdateUnlocked(Copy(fetched));
                foreach (var key in missing)
                {
                    // A key the fetch did not return can still be found here if another thread
                    // stored it in the meantime. A key found nowhere is left out of the result.
                    if (_cache.TryGetValue(key, out var entry))
                    {
                        found[key] = entry.Value;
                    }
                }
            }

            return found;
        });
    }

    /// <summary>
    /// Never fetches, but a hit counts as a use and moves the key to the front.
    /// </summary>
    public Option<TValue> GetDirect(TKey key)
    {
        lock (_lockObject)
        {
            return GetDirectUnlocked(key);
        }
    }

    public IReadOnlyDictionary<TKey, TValue> GetDirect(HashSet<TKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new Dictionary<TKey, TValue>();
        lock (_lockObject)
        {
            foreach (var key in keys)
            {
                var hit = GetDirectUnlocked(key);
                if (hit.IsSet)
                {
                    found[key] = hit.Value;
                }
            }
        }

        return found;
    }

    /// <summary>Stores <paramref name="value"/> unless the cached one is kept by <see cref="IsNewer"/>; the key becomes most recent either way.</summary>
    public bool Update(TKey key, TValue value)
    {
        lock (_lockObject)
        {
            return UpdateUnlocked(key, value);
        }
    }

    /// <summary>Stores a batch, making room for it first; returns the keys stored or replaced.</summary>
    public HashSet<TKey> Update(IDictionary<TKey, TValue> updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        lock (_lockObject)
        {
            return UpdateUnlocked(updates);
        }
    }

    /// <summary>
    /// An unknown key is ignored. A fetch already under way is not cancelled and stores its value
    /// when it completes.
    /// </summary>
    public void Evict(TKey key)
    {
        lock (_lockObject)
        {
            EvictUnlocked(key);
        }
    }

    public void EvictAll()
    {
        lock (_lockObject)
        {
            _cache.Clear();
            _list.Clear();
        }
    }

    protected abstract Task<Option<TValue>> Fetch(TKey key);

    protected abstract Task<IReadOnlyDictionary<TKey, TValue>> Fetch(HashSet<TKey> keys);

    /// <summary>Whether <paramref name="other"/> may replace <paramref name="original"/>.</summary>
    protected abstract bool IsNewer(TValue original, TValue other);

    /// <summary>
    /// Brings the writable and the read-only dictionary types to one list, so both reach the same
    /// update code; null becomes an empty batch.
    /// </summary>
    private static List<KeyValuePair<TKey, TValue>> Copy(IEnumerable<KeyValuePair<TKey, TValue>>? pairs) =>
        pairs is null ? [] : [.. pairs];

    private Option<TValue> GetDirectUnlocked(TKey key)
    {
        if (!_cache.TryGetValue(key, out var entry))
        {
            return Option<TValue>.None();
        }

        MoveToFront(entry.ListNode);
        return Option<TValue>.Some(entry.Value);
    }

    private bool UpdateUnlocked(TKey key, TValue value)
    {
        if (_cache.TryGetValue(key, out var entry))
        {
            MoveToFront(entry.ListNode);
            // Runs subclass code while the lock is held, so IsNewer should be quick and must not
            // wait for another thread that needs this cache.
            if (!IsNewer(entry.Value, value))
            {
                return false;
            }

            entry.Value = value;
            return true;
        }

        // Checked only for a new key, since replacing a value takes no room. The Count > 0 test
        // keeps _list.Last from being null when _max is zero or negative.
        if (_cache.Count > 0 && _cache.Count >= _max)
        {
            EvictUnlocked(_list.Last!.Value);
        }

        _cache[key] = new CacheOptimization(_list.AddFirst(key), value);
        return true;
    }

    private HashSet<TKey> UpdateUnlocked(IDictionary<TKey, TValue> updates) => UpdateUnlocked(Copy(updates));

    private HashSet<TKey> UpdateUnlocked(List<KeyValuePair<TKey, TValue>> updates)
    {
        var changed = new HashSet<TKey>(_cache.Comparer);
        if (updates.Count == 0)
        {
            return changed;
        }

        // _max minus the batch size would be negative here, so the loop below would evict
        // everything one by one; clearing does that in one step.
        if (updates.Count > _max)
        {
            _cache.Clear();
            _list.Clear();
        }
        else
        {
            // Counts each key of the batch as new. With _max 10, 8 entries cached and a batch of
            // 5, it evicts the 3 least recent and leaves 5.
            while (_cache.Count > 0 && _cache.Count > _max - updates.Count)
            {
                EvictUnlocked(_list.Last!.Value);
            }
        }

        // Each key goes to the front in turn, so the last one enumerated ends up most recent.
        foreach (var (key, value) in updates)
        {
            if (_cache.TryGetValue(key, out var entry))
            {
                MoveToFront(entry.ListNode);
                if (IsNewer(entry.Value, value))
                {
                    entry.Value = value;
                    changed.Add(key);
                }
            }
            else
            {
                _cache[key] = new CacheOptimization(_list.AddFirst(key), value);
                changed.Add(key);
            }
        }

        return changed;
    }

    private void EvictUnlocked(TKey key)
    {
        if (_cache.Remove(key, out var entry))
        {
            _list.Remove(entry.ListNode);
        }
    }

    private void MoveToFront(LinkedListNode<TKey> node)
    {
        if (!ReferenceEquals(_list.First, node))
        {
            // Removes and reinserts the same node object, so the reference held by the cache entry
            // stays valid.
            _list.Remove(node);
            _list.AddFirst(node);
        }
    }

    /// <summary>A cached value and its key's place in the recency list.</summary>
    protected sealed class CacheOptimization(LinkedListNode<TKey> listNode, TValue value)
    {
        public LinkedListNode<TKey> ListNode { get; } = listNode;

        public TValue Value { get; set; } = value;
    }
}
