namespace Tarnwell.Framework.Services.Persistence.Adapters;

/// <summary>The read half of a back end of the persistence service.</summary>
public interface IRDataStore
{
    bool HasKey(string key);

    float GetFloat(string key, float def);

    long GetLong(string key, long def);

    int GetInt(string key, int def);

    string? GetString(string key, string? def);

    bool GetBool(string key, bool def);
}

/// <summary>The write half of a back end of the persistence service; <c>flush</c> asks for a durable write at once.</summary>
public interface IWDataStore
{
    void SetFloat(string key, float value, bool flush);

    void SetLong(string key, long value, bool flush);

    void SetInt(string key, int value, bool flush);

    void SetString(string key, string? value, bool flush);

    void SetBool(string key, bool value, bool flush);

    void Remove(string key);

    void DeleteAll();

    void PersistData();
}

/// <summary>A back end the persistence service reads from and writes to.</summary>
public interface IDataStoreAdapter : IRDataStore, IWDataStore
{
}

/// <summary>
/// A back end run beside the others as a shadow: every read is compared with it, and the first disagreement
/// for a key is reported with the shadow's own view of that key.
/// </summary>
public interface IDataStoreAdapterFuture : IDataStoreAdapter
{
    /// <summary>Names the adapter in failure reports.</summary>
    string Name { get; }

    /// <summary>Adds the adapter's own entries about <paramref name="key"/> to a failure report.</summary>
    void FillPayloadForKey(string key, IDictionary<string, object?> payload);
}
