using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tarnwell.Framework.Services.Persistence;

/// <summary>Told of every write of a key, with the value just written.</summary>
public delegate void OnKeyChangedEvent(string key, object? value);

/// <summary>
/// The app-wide typed key-value store for settings and service state that must survive a restart. Each of
/// the five value types has its own setter and getter; they never convert into one another.
/// </summary>
public interface IPersistencyService : IService
{
    /// <summary>Raised once per key, the first time a shadow adapter disagrees with a read of it.</summary>
    event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed;

    void AddListener(string key, OnKeyChangedEvent callback);

    void RemoveListener(string key, OnKeyChangedEvent callback);

    void SetFloat(string key, float valueToSet, bool flush);

    void SetLong(string key, long valueToSet, bool flush);

    void SetInt(string key, int valueToSet, bool flush);

    void SetString(string key, string? valueToSet, bool flush);

    void SetBool(string key, bool valueToSet, bool flush);

    void Remove(string key);

    void DeleteAll();

    void PersistData();

    bool HasKey(string key);

    float GetFloat(string key, float def);

    long GetLong(string key, long def);

    int GetInt(string key, int def);

    string? GetString(string key, string? def);

    bool GetBool(string key, bool def);
}
