namespace Corvane.Core.Util;

/// <summary>An ordered list of key-value pairs in which a key may repeat.</summary>
public class KeyValueList<TKey, TValue> : List<KeyValuePair<TKey, TValue>>
{
    public void Add(TKey key, TValue value) => Add(new KeyValuePair<TKey, TValue>(key, value));
}
