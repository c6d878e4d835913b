using System.Globalization;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Tumbleberry.Platform.Preferences;

namespace Corvane.Core.Util;

/// <summary>
/// Preferences kept in the engine's device preferences store. Longs are stored as invariant decimal text
/// and doubles as round-trip invariant text, since the store holds only ints, floats and strings.
/// </summary>
public sealed class EnginePreferences : PreferencesBase
{
    private readonly DevicePreferences _store;

    public EnginePreferences(DevicePreferences store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this._store = store;
    }

    public override bool IsChanged => _isChanged;

    private bool _isChanged;

    public override int GetInt(string key, int defaultVal) => IsValid(key) ? _store.GetInt(key, defaultVal) : defaultVal;

    public override float GetFloat(string key, float defaultVal) => IsValid(key) ? _store.GetFloat(key, defaultVal) : defaultVal;

    public override string GetString(string key, string defaultVal) => IsValid(key) ? _store.GetString(key, defaultVal) : defaultVal;

    public override long GetLong(string key, long defaultVal)
    {
        if (!IsValid(key))
        {
            return defaultVal;
        }

        var text = _store.GetString(key, defaultVal.ToString(CultureInfo.InvariantCulture));
        try
        {
            return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Text beyond the 64-bit range is as unreadable as text that is no number.
            Log<EnginePreferences>.Error(e.GetType().Name + ": " + e.Message + ". Stack trace: " + e.StackTrace);
            return defaultVal;
        }
    }

    public override double GetDouble(string key, double defaultVal)
    {
        if (!IsValid(key))
        {
            return defaultVal;
        }

        var text = _store.GetString(key, defaultVal.ToString("R", CultureInfo.InvariantCulture));
        return StringUtil.TryParseInvariant(text, out double value) ? value : defaultVal;
    }

    public override bool GetBool(string key, bool defaultVal = false) => GetInt(key, defaultVal ? 1 : 0) != 0;

    public override void SetInt(string key, int val)
    {
        if (IsValid(key))
        {
            _store.SetInt(key, val);
            _isChanged = true;
        }
    }

    public override void SetFloat(string key, float val)
    {
        if (IsValid(key))
        {
            _store.SetFloat(key, val);
            _isChanged = true;
        }
    }

    public override void SetString(string key, string val)
    {
        if (IsValid(key))
        {
            _store.SetString(key, val);
            _isChanged = true;
        }
    }

    public override void SetLong(string key, long val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public override void SetDouble(string key, double val) => SetString(key, val.ToString("R", CultureInfo.InvariantCulture));

    public override void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0);

    public override bool HasKey(string key) => IsValid(key) && _store.HasKey(key);

    public override void DeleteKey(string key)
    {
        if (IsValid(key))
        {
            _store.DeleteKey(key);
            _isChanged = true;
        }
    }

    public override void DeleteAll()
    {
        _store.DeleteAll();
        _isChanged = true;
    }

    public override void Save()
    {
        _store.Save();
        _isChanged = false;
    }

    private static bool IsValid(string key) => Preconditions.NotNullOrEmpty(key);
}
