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
    private readonly DevicePreferences store;

    public EnginePreferences(DevicePreferences store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
    }

    public override bool IsChanged => isChanged;

    private bool isChanged;

    public override int GetInt(string key, int defaultVal) => IsValid(key) ? store.GetInt(key, defaultVal) : defaultVal;

    public override float GetFloat(string key, float defaultVal) => IsValid(key) ? store.GetFloat(key, defaultVal) : defaultVal;

    public override string GetString(string key, string defaultVal) => IsValid(key) ? store.GetString(key, defaultVal) : defaultVal;

    public override long GetLong(string key, long defaultVal)
    {
        if (!IsValid(key))
        {
            return defaultVal;
        }

        var text = store.GetString(key, defaultVal.ToString(CultureInfo.InvariantCulture));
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

        var text = store.GetString(key, defaultVal.ToString("R", CultureInfo.InvariantCulture));
        return StringUtil.TryParseInvariant(text, out double value) ? value : defaultVal;
    }

    public override bool GetBool(string key, bool defaultVal = false) => GetInt(key, defaultVal ? 1 : 0) != 0;

    public override void SetInt(string key, int val)
    {
        if (IsValid(key))
        {
            store.SetInt(key, val);
            isChanged = true;
        }
    }

    public override void SetFloat(string key, float val)
    {
        if (IsValid(key))
        {
            store.SetFloat(key, val);
            isChanged = true;
        }
    }

    public override void SetString(string key, string val)
    {
        if (IsValid(key))
        {
            store.SetString(key, val);
            isChanged = true;
        }
    }

    public override void SetLong(string key, long val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public override void SetDouble(string key, double val) => SetString(key, val.ToString("R", CultureInfo.InvariantCulture));

    public override void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0);

    public override bool HasKey(string key) => IsValid(key) && store.HasKey(key);

    public override void DeleteKey(string key)
    {
        if (IsValid(key))
        {
            store.DeleteKey(key);
            isChanged = true;
        }
    }

    public override void DeleteAll()
    {
        store.DeleteAll();
        isChanged = true;
    }

    public override void Save()
    {
        store.Save();
        isChanged = false;
    }

    private static bool IsValid(string key) => Preconditions.NotNullOrEmpty(key);
}
