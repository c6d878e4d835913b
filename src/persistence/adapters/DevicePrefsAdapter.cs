using System.Globalization;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Preferences;

namespace Tarnwell.Framework.Services.Persistence.Adapters;

/// <summary>
/// Data-store adapter over the device preferences store. The store holds ints, floats and texts natively;
/// flags are kept as the ints 1 and 0 and longs as a typed text. Each key is bound for the run to the value
/// type of the first operation that touches it, and operations of another type are refused. In text-only
/// mode every value is stored as text.
/// </summary>
/// <remarks>
/// The stored entries are read back by later launches and later versions, so their encoding must not change.
/// </remarks>
public class DevicePrefsAdapter : IDataStoreAdapter
{
    /// <summary>Bookkeeping keys of an older layout, removed at creation.</summary>
    public static readonly IReadOnlyList<string> ClearKeysFromDatabase =
    [
        "database_float_Keys",
        "database_int_Keys",
        "database_string_Keys",
        "database_bool_Keys",
        "database_long_Keys",
    ];

    public const string TypeDelimeter = "#T#";

    private const string LongTypeMarker = "System.Int64";

    // Fixed so that the stored text does not change with the runtime; readers never interpret it.
    private const string LongAssemblyMarker =
        "System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e";

    private static readonly Logger Log = Logger.Factory.Create<DevicePrefsAdapter>();

    private static readonly Type[] KeyTypes = [typeof(int), typeof(long), typeof(float), typeof(string), typeof(bool)];

    private readonly DevicePreferences _preferences;
    private readonly bool _onlyUseStrings;
    private Dictionary<Type, List<string>> _keys = NewKeyLists();
    private Dictionary<string, Type> _typeLookupTable = new(StringComparer.Ordinal);

    /// <param name="preferences">The engine's device preferences store.</param>
    /// <param name="onlyUseStrings">Store every value as text.</param>
    public DevicePrefsAdapter(DevicePreferences preferences, bool onlyUseStrings)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _preferences = preferences;
        _onlyUseStrings = onlyUseStrings;

        foreach (var key in ClearKeysFromDatabase)
        {
            if (_preferences.HasKey(key))
            {
                _preferences.DeleteKey(key);
                Log.Debug("Key '" + key + "' has been deleted from DevicePrefs.");
            }
        }
    }

    public virtual void SetFloat(string key, float value, bool flush)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<float>(storageKey))
        {
            return;
        }

        if (_onlyUseStrings)
        {
            _preferences.SetString(storageKey, ConvertObjectToString(value));
        }
        else
        {
            _preferences.SetFloat(storageKey, value);
        }

        Flush(flush);
    }

    public virtual void SetLong(string key, long value, bool flush) => SetString(key, SerializeObject(value), flush);

    public virtual void SetInt(string key, int value, bool flush)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<int>(storageKey))
        {
            return;
        }

        if (_onlyUseStrings)
        {
            _preferences.SetString(storageKey, ConvertObjectToString(value));
        }
        else
        {
            _preferences.SetInt(storageKey, value);
        }

        Flush(flush);
    }

    /// <summary>The store keeps a null text as the empty text.</summary>
    public virtual void SetString(string key, string? value, bool flush)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<string>(storageKey))
        {
            return;
        }

        _preferences.SetString(storageKey, value);
        Flush(flush);
    }

    public virtual void SetBool(string key, bool value, bool flush)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<bool>(storageKey))
        {
            return;
        }

        if (_onlyUseStrings)
        {
            _preferences.SetString(storageKey, value ? "1" : "0");
        }
        else
        {
            _preferences.SetInt(storageKey, value ? 1 : 0);
        }

        Flush(flush);
    }

    /// <summary>Deletes the entry; the key keeps its type binding until <see cref="DeleteAll"/>.</summary>
    public virtual void Remove(string key)
    {
        var storageKey = GetKeyString(key);
        foreach (var list in _keys.Values)
        {
            list.Remove(storageKey);
        }

        _preferences.DeleteKey(storageKey);
    }

    /// <summary>Erases the whole store, entries written past this adapter included, and every type binding.</summary>
    public virtual void DeleteAll()
    {
        _keys = NewKeyLists();
        _typeLookupTable = new Dictionary<string, Type>(StringComparer.Ordinal);
        _preferences.DeleteAll();
    }

    public virtual void PersistData() => _preferences.Save();

    public virtual bool HasKey(string key) => _preferences.HasKey(GetKeyString(key));

    public virtual float GetFloat(string key, float def)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<float>(storageKey) || !_preferences.HasKey(storageKey))
        {
            return def;
        }

        if (!_onlyUseStrings)
        {
            return _preferences.GetFloat(storageKey, def);
        }

        return float.TryParse(StoredText(storageKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : def;
    }

    public virtual long GetLong(string key, long def)
    {
        var text = GetString(key, null);
        if (text is null || !text.Contains(TypeDelimeter, StringComparison.Ordinal))
        {
            return def;
        }

        return DeserializeObject(text, def);
    }

    public virtual int GetInt(string key, int def)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<int>(storageKey) || !_preferences.HasKey(storageKey))
        {
            return def;
        }

        if (!_onlyUseStrings)
        {
            return _preferences.GetInt(storageKey, def);
        }

        return ParseInt(StoredText(storageKey)) ?? def;
    }

    public virtual string? GetString(string key, string? def)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<string>(storageKey) || !_preferences.HasKey(storageKey))
        {
            return def;
        }

        // An entry the store holds natively as a number is not a text: the default answers.
        return _preferences.GetKind(storageKey) == PreferenceKind.String ? _preferences.GetString(storageKey) : def;
    }

    public virtual bool GetBool(string key, bool def)
    {
        var storageKey = GetKeyString(key);
        if (!EnsureKeyIs<bool>(storageKey) || !_preferences.HasKey(storageKey))
        {
            return def;
        }

        int? number = _onlyUseStrings
            ? ParseInt(StoredText(storageKey))
            : _preferences.GetKind(storageKey) == PreferenceKind.Int ? _preferences.GetInt(storageKey) : null;

        // Only 1 is true: 2 or -1 read as false.
        return number is { } n ? n == 1 : def;
    }

    /// <summary>Diagnostic aid: writes the value in clear at Debug, so keep it away from tokens.</summary>
    public void LogTypeValue<T>(string purpose, string key, T value) =>
        Log.Debug("Logging DevicePrefs Value, purpose={0}, key={1}, value={2}", purpose, key, value);

    private static Dictionary<Type, List<string>> NewKeyLists() => KeyTypes.ToDictionary(t => t, _ => new List<string>());

    // Keys are texts and are stored unchanged.
    private static string GetKeyString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static int? ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>
    /// Text form of a value stored in text-only mode: always in the invariant culture, and floats in their
    /// shortest round-trip form, so that what is written reads back as the same value on any device.
    /// </summary>
    private static string ConvertObjectToString(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string ConvertObjectToString(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string SerializeObject(long value) =>
        value.ToString(CultureInfo.InvariantCulture) + TypeDelimeter + GetTypeAndAssemblyString();

    private static string GetTypeAndAssemblyString() => LongTypeMarker + TypeDelimeter + LongAssemblyMarker;

    private static long DeserializeObject(string text, long def)
    {
        var pieces = text.Split(TypeDelimeter, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 3 || pieces[1] != LongTypeMarker)
        {
            return def;
        }

        try
        {
            return long.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Something went wrong rebuilding our object!", e);
            return def;
        }
    }

    /// <summary>The entry as text, or null when the store holds it natively as a number.</summary>
    private string? StoredText(string storageKey) =>
        _preferences.GetKind(storageKey) == PreferenceKind.String ? _preferences.GetString(storageKey) : null;

    private void Flush(bool flush)
    {
        if (flush)
        {
            _preferences.Save();
        }
    }

    /// <summary>Binds an unbound key to the requested type; refuses, with an error, a key bound to another.</summary>
    private bool EnsureKeyIs<T>(string storageKey)
    {
        var requested = _onlyUseStrings ? typeof(string) : typeof(T);
        if (!_typeLookupTable.TryGetValue(storageKey, out var registered))
        {
            AddKey(storageKey, requested);
            return true;
        }

        if (registered == requested)
        {
            return true;
        }

        Log.Error(
            "[Database] Key '" + storageKey + "' has used as '" + registered.Name + "'. But now tried to as '" + requested.Name
            + "'. Please re-check your implementation.");
        return false;
    }

    private void AddKey(string storageKey, Type type)
    {
        var list = _keys[type];
        if (!list.Contains(storageKey))
        {
            list.Add(storageKey);
        }

        _typeLookupTable[storageKey] = type;
    }
}
