using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Util;

/// <summary>
/// Preferences in maps, one per kind of value; a key lives in one map only, and a getter never converts
/// a value stored under another kind. Nothing outlives the object.
/// </summary>
public sealed class InMemoryPreferences : PreferencesBase
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> longs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> doubles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private bool isChanged;

    public override bool IsChanged => isChanged;

    public override int GetInt(string key, int defaultVal) => Get(ints, key, defaultVal);

    public override long GetLong(string key, long defaultVal) => Get(longs, key, defaultVal);

    public override float GetFloat(string key, float defaultVal) => Get(floats, key, defaultVal);

    public override string GetString(string key, string defaultVal) => Get(strings, key, defaultVal);

    public override double GetDouble(string key, double defaultVal) => Get(doubles, key, defaultVal);

    public override bool GetBool(string key, bool defaultVal = false) => Get(bools, key, defaultVal);

    public override void SetInt(string key, int val) => Set(ints, key, val);

    public override void SetLong(string key, long val) => Set(longs, key, val);

    public override void SetFloat(string key, float val) => Set(floats, key, val);

    public override void SetString(string key, string val) => Set(strings, key, val);

    public override void SetDouble(string key, double val) => Set(doubles, key, val);

    public override void SetBool(string key, bool val) => Set(bools, key, val);

    public override bool HasKey(string key) =>
        IsValid(key)
        && (ints.ContainsKey(key) || longs.ContainsKey(key) || floats.ContainsKey(key)
            || doubles.ContainsKey(key) || strings.ContainsKey(key) || bools.ContainsKey(key));

    public override void DeleteKey(string key)
    {
        if (!IsValid(key))
        {
            return;
        }

        Remove(key);
        isChanged = true;
    }

    public override void DeleteAll()
    {
        ints.Clear();
        longs.Clear();
        floats.Clear();
        doubles.Clear();
        strings.Clear();
        bools.Clear();
        isChanged = true;
    }

    public override void Save() => isChanged = false;

    // The maps cannot hold a null key; like the device store, a bad key is logged and skipped.
    private static bool IsValid(string key) => Preconditions.NotNullOrEmpty(key);

    private static T Get<T>(Dictionary<string, T> map, string key, T defaultVal) =>
        IsValid(key) && map.TryGetValue(key, out var value) ? value : defaultVal;

    private void Set<T>(Dictionary<string, T> map, string key, T val)
    {
        if (!IsValid(key))
        {
            return;
        }

        Remove(key);
        map[key] = val;
        isChanged = true;
    }

    private void Remove(string key)
    {
        ints.Remove(key);
        longs.Remove(key);
        floats.Remove(key);
        doubles.Remove(key);
        strings.Remove(key);
        bools.Remove(key);
    }
}
