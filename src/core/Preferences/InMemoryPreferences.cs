using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Util;

/// <summary>
/// Preferences in maps, one per kind of value; a key lives in one map only, and a getter never converts
/// a value stored under another kind. Nothing outlives the object.
/// </summary>
public sealed class InMemoryPreferences : PreferencesBase
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _longs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _doubles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private bool _isChanged;

    public override bool IsChanged => _isChanged;

    public override int GetInt(string key, int defaultVal) => Get(_ints, key, defaultVal);

    public override long GetLong(string key, long defaultVal) => Get(_longs, key, defaultVal);

    public override float GetFloat(string key, float defaultVal) => Get(_floats, key, defaultVal);

    public override string GetString(string key, string defaultVal) => Get(_strings, key, defaultVal);

    public override double GetDouble(string key, double defaultVal) => Get(_doubles, key, defaultVal);

    public override bool GetBool(string key, bool defaultVal = false) => Get(_bools, key, defaultVal);

    public override void SetInt(string key, int val) => Set(_ints, key, val);

    public override void SetLong(string key, long val) => Set(_longs, key, val);

    public override void SetFloat(string key, float val) => Set(_floats, key, val);

    public override void SetString(string key, string val) => Set(_strings, key, val);

    public override void SetDouble(string key, double val) => Set(_doubles, key, val);

    public override void SetBool(string key, bool val) => Set(_bools, key, val);

    public override bool HasKey(string key) =>
        IsValid(key)
        && (_ints.ContainsKey(key) || _longs.ContainsKey(key) || _floats.ContainsKey(key)
            || _doubles.ContainsKey(key) || _strings.ContainsKey(key) || _bools.ContainsKey(key));

    public override void DeleteKey(string key)
    {
        if (!IsValid(key))
        {
            return;
        }

        Remove(key);
        _isChanged = true;
    }

    public override void DeleteAll()
    {
        _ints.Clear();
        _longs.Clear();
        _floats.Clear();
        _doubles.Clear();
        _strings.Clear();
        _bools.Clear();
        _isChanged = true;
    }

    public override void Save() => _isChanged = false;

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
        _isChanged = true;
    }

    private void Remove(string key)
    {
        _ints.Remove(key);
        _longs.Remove(key);
        _floats.Remove(key);
        _doubles.Remove(key);
        _strings.Remove(key);
        _bools.Remove(key);
    }
}
