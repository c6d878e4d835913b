/*
 * Keeps values in a dictionary of mutable entry objects, so a permitted Put on a known key changes
 * the entry in place. Null keys are tolerated throughout: reads find nothing and writes do
 * nothing.
 */
namespace Tarnwell.Framework.Core.Collections;

/// <summary>A named map that keeps one value per key and replaces a value only when told to.</summary>
public class KeyValueContainer<K, V>
    where K : notnull
{
    private readonly Dictionary<K, DataObject<K, V>> _dataMap = new();

    public KeyValueContainer()
    {
    }

    public KeyValueContainer(K containerKey)
    {
        ContainerKey = containerKey;
    }

    public K? ContainerKey { get; set; }

    /// <summary>
    /// A missing key gives the type's default, so with int values 0 may be stored or absent;
    /// Contains tells them apart.
    /// </summary>
    public V? Get(K? key) =>
        key is not null && _dataMap.TryGetValue(key, out var entry) ? entry.Value : default;

    /// <summary>
    /// After Put("a", 1, false), Put("a", 2, false) leaves 1, while Put("a", 2, true) stores 2.
    /// </summary>
    public void Put(K? key, V value, bool updateIfExists)
    {
        if (key is null)
        {
            return;
        }

        if (_dataMap.TryGetValue(key, out var entry))
        {
            if (updateIfExists)
            {
                entry.Value = value;
            }

            return;
        }

        _dataMap.Add(key, new DataObject<K, V>(key, value));
    }

    public void Remove(K? key)
    {
        if (key is not null)
        {
            _dataMap.Remove(key);
        }
    }

    public bool Contains(K? key) => key is not null && _dataMap.ContainsKey(key);

    public void Clear() => _dataMap.Clear();

    public int Count() => _dataMap.Count;

    public sealed class DataObject<KDO, VDO>
    {
        public DataObject(KDO key, VDO value)
        {
            Key = key;
            Value = value;
        }

        public KDO Key { get; set; }

        public VDO Value { get; set; }
    }
}
