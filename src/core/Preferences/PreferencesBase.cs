using Corvane.Core.CLogger;

namespace Corvane.Core.Util;

/// <summary>
/// <see cref="IPreferences"/> with the one-argument getters answered from the two-argument ones, and
/// doubles and bools stored through floats and ints by stores that have no better way.
/// </summary>
public abstract class PreferencesBase : IPreferences
{
    public abstract bool IsChanged { get; }

    public int GetInt(string key) => GetInt(key, 0);

    public long GetLong(string key) => GetLong(key, 0L);

    public float GetFloat(string key) => GetFloat(key, 0f);

    public string GetString(string key) => GetString(key, string.Empty);

    public abstract int GetInt(string key, int defaultVal);

    public abstract long GetLong(string key, long defaultVal);

    public abstract float GetFloat(string key, float defaultVal);

    public abstract string GetString(string key, string defaultVal);

    public abstract void SetInt(string key, int val);

    public abstract void SetLong(string key, long val);

    public abstract void SetFloat(string key, float val);

    public abstract void SetString(string key, string val);

    public double GetDouble(string key) => GetDouble(key, 0d);

    public virtual double GetDouble(string key, double defaultVal)
    {
        Log<PreferencesBase>.Warn("{0}: please implement GetDouble(string key, double defaultVal) method.", GetType().FullName);
        return GetFloat(key, (float)defaultVal);
    }

    public virtual void SetDouble(string key, double val)
    {
        Log<PreferencesBase>.Warn("{0}: please implement SetDouble(string key, double val) method.", GetType().FullName);
        SetFloat(key, (float)val);
    }

    public virtual bool GetBool(string key, bool defaultVal = false)
    {
        Log<PreferencesBase>.Warn("{0}: please implement GetBool(string key, bool defaultVal = false) method.", GetType().FullName);
        return GetInt(key, defaultVal ? 1 : 0) != 0;
    }

    public virtual void SetBool(string key, bool val)
    {
        Log<PreferencesBase>.Warn("{0}: please implement SetBool(string key, bool val) method.", GetType().FullName);
        SetInt(key, val ? 1 : 0);
    }

    public abstract bool HasKey(string key);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    public abstract void Save();
}
