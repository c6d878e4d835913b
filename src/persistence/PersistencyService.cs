using System.Globalization;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tarnwell.Framework.Services.Persistence;

/// <summary>
/// Typed key-value persistence over an ordered set of data-store adapters. Every write goes to every adapter
/// and stays in a per-type cache for the rest of the run; a read is answered from that cache, else by the
/// first adapter holding the key. Shadow adapters are compared on every read and the first disagreement for
/// a key is reported through <see cref="OnAdapterFailed"/>. Writes never fail their caller: an adapter that
/// throws is logged and the others are still written.
/// </summary>
/// <remarks>Not thread-safe: every call is expected on the main thread.</remarks>
public class PersistencyService : AbstractService, IPersistencyService
{
    /// <summary>True when <paramref name="shadow"/> agrees with the answer of the read being checked.</summary>
    public delegate bool DataInconsistencyDelegate(IDataStoreAdapterFuture shadow);

    private const string WriteFailureFormat =
        "Future adapter got exception while writing: '{0}' when execution a command. Adapter: {1} Trace: {2}";

    private const string ReadFailureFormat =
        "Future adapter got exception while reading: '{0}' when execution a command. Adapter: {1} Trace: {2}";

    private readonly Dictionary<string, OnKeyChangedEvent?> _eventListeners = new(StringComparer.Ordinal);
    private readonly List<IDataStoreAdapter> _adapters = [];
    private readonly List<IDataStoreAdapterFuture> _futureAdapters = [];

    // Keys already reported: a key is reported at most once per run, whatever the type or the shadow.
    private readonly HashSet<string> _dataInconsistencyLock = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _cacheIntValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _cacheFloatValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _cacheLongValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _cacheBoolValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _cacheStringValues = new(StringComparer.Ordinal);

    public PersistencyService(params IDataStoreAdapter[] backEndDBs)
    {
        ArgumentNullException.ThrowIfNull(backEndDBs);
        foreach (var adapter in backEndDBs)
        {
            if (adapter is null)
            {
                throw new ArgumentException("An adapter is null.", nameof(backEndDBs));
            }

            _adapters.Add(adapter);
            if (adapter is IDataStoreAdapterFuture shadow)
            {
                _futureAdapters.Add(shadow);
            }
        }
    }

    public virtual event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed;

    protected Logger Logger => logger;

    public virtual void AddListener(string key, OnKeyChangedEvent callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        _eventListeners.TryGetValue(key, out var chain);
        _eventListeners[key] = chain + callback;
    }

    public virtual void RemoveListener(string key, OnKeyChangedEvent callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (_eventListeners.TryGetValue(key, out var chain))
        {
            // Delegate removal takes the most recent occurrence; an emptied chain keeps its entry.
            _eventListeners[key] = chain - callback;
        }
    }

    public virtual void SetFloat(string key, float valueToSet, bool flush) =>
        Write(_cacheFloatValues, key, valueToSet, flush, static (a, k, v, f) => a.SetFloat(k, v, f));

    public virtual void SetLong(string key, long valueToSet, bool flush) =>
        Write(_cacheLongValues, key, valueToSet, flush, static (a, k, v, f) => a.SetLong(k, v, f));

    public virtual void SetInt(string key, int valueToSet, bool flush) =>
        Write(_cacheIntValues, key, valueToSet, flush, static (a, k, v, f) => a.SetInt(k, v, f));

    public virtual void SetString(string key, string? valueToSet, bool flush) =>
        Write(_cacheStringValues, key, valueToSet, flush, static (a, k, v, f) => a.SetString(k, v, f));

    public virtual void SetBool(string key, bool valueToSet, bool flush) =>
        Write(_cacheBoolValues, key, valueToSet, flush, static (a, k, v, f) => a.SetBool(k, v, f));

    public virtual void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cacheIntValues.Remove(key);
        _cacheFloatValues.Remove(key);
        _cacheLongValues.Remove(key);
        _cacheBoolValues.Remove(key);
        _cacheStringValues.Remove(key);
        for (var i = 0; i < _adapters.Count; i++)
        {
            ExecDbMethod(_adapters[i], key, static (a, k) => a.Remove(k));
        }
    }

    public virtual void DeleteAll()
    {
        for (var i = 0; i < _adapters.Count; i++)
        {
            ExecDbMethod(_adapters[i], string.Empty, static (a, _) => a.DeleteAll());
        }

        _cacheIntValues.Clear();
        _cacheFloatValues.Clear();
        _cacheLongValues.Clear();
        _cacheBoolValues.Clear();
        _cacheStringValues.Clear();
    }

    public virtual void PersistData()
    {
        for (var i = 0; i < _adapters.Count; i++)
        {
            ExecDbMethod(_adapters[i], string.Empty, static (a, _) => a.PersistData());
        }
    }

    /// <summary>Asks the adapters only; a value that lives in the cache alone (a refused write) does not count.</summary>
    public virtual bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (var i = 0; i < _adapters.Count; i++)
        {
            if (_adapters[i].HasKey(key))
            {
                return true;
            }
        }

        return false;
    }

    public virtual float GetFloat(string key, float def) =>
        Read(_cacheFloatValues, key, def, static (a, k, d) => a.GetFloat(k, d), FloatsAgree);

    public virtual long GetLong(string key, long def) =>
        Read(_cacheLongValues, key, def, static (a, k, d) => a.GetLong(k, d), static (x, y) => x == y);

    public virtual int GetInt(string key, int def) =>
        Read(_cacheIntValues, key, def, static (a, k, d) => a.GetInt(k, d), static (x, y) => x == y);

    public virtual string? GetString(string key, string? def) =>
        Read(_cacheStringValues, key, def, static (a, k, d) => a.GetString(k, d), static (x, y) => string.Equals(x, y, StringComparison.Ordinal));

    public virtual bool GetBool(string key, bool def) =>
        Read(_cacheBoolValues, key, def, static (a, k, d) => a.GetBool(k, d), static (x, y) => x == y);

    public virtual void Awake()
    {
    }

    public virtual void Start() => Logger.Info("Databases set up and ready!");

    public virtual void Destroy() => PersistData();

    /// <summary>Adds a further back end; it takes reads and writes but is never compared as a shadow.</summary>
    public void AddDatabase(IDataStoreAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        if (!_adapters.Contains(adapter))
        {
            _adapters.Add(adapter);
        }
    }

    /// <summary>Stops using a back end for reads and writes; a shadow stays compared.</summary>
    public void RemoveDatabase(IDataStoreAdapter adapter) => _adapters.Remove(adapter);

    public void SyncDatabases()
    {
    }

    /// <summary>Diagnostic aid: writes the value in clear at Debug, so keep it away from tokens.</summary>
    public void LogTypeValue<T>(string purpose, string key, T value) =>
        Logger.Debug("Logging Type Value, purpose={0}, key={1}, value={2}", purpose, key, value);

    /// <summary>
    /// Shadow tolerance for floats: relative 1e-6, with a floor of a few of the smallest floats so that
    /// values around zero still compare. Identical values (infinities and NaN included) always agree.
    /// </summary>
    internal static bool FloatsAgree(float a, float b)
    {
        if (a.Equals(b))
        {
            return true;
        }

        // In double, so that the difference of two large floats cannot overflow.
        double x = a;
        double y = b;
        var tolerance = Math.Max(1e-6 * Math.Max(Math.Abs(x), Math.Abs(y)), 8 * (double)float.Epsilon);
        return Math.Abs(x - y) < tolerance;
    }

    private void Write<T>(Dictionary<string, T> cache, string key, T value, bool flush, Action<IDataStoreAdapter, string, T, bool> set)
    {
        ArgumentNullException.ThrowIfNull(key);
        cache[key] = value;

        if (value is string { Length: > PersistencyServiceConsts.DataSizeWarningLimitInBytes })
        {
            Logger.Warn(
                "You are setting a data is larger than {0}KB for key '{1}'. Please use a dedicated persistent file for this instead of using {2}.",
                (PersistencyServiceConsts.DataSizeWarningLimitInBytes / 1024.0).ToString("F2", CultureInfo.InvariantCulture),
                key,
                nameof(PersistencyService));
        }

        for (var i = 0; i < _adapters.Count; i++)
        {
            var adapter = _adapters[i];
            try
            {
                set(adapter, key, value, flush);
            }
            catch (Exception e)
            {
                LogAdapterFailure(WriteFailureFormat, e, adapter);
            }
        }

        // Every write is announced, changed or not, accepted by the adapters or not.
        if (_eventListeners.TryGetValue(key, out var chain) && chain is not null)
        {
            chain(key, value);
        }
    }

    private T Read<T>(Dictionary<string, T> cache, string key, T def, Func<IRDataStore, string, T, T> get, Func<T, T, bool> agree)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!cache.TryGetValue(key, out var answer))
        {
            answer = def;
            for (var i = 0; i < _adapters.Count; i++)
            {
                // Failures of the adapters' reads reach the caller.
                if (_adapters[i].HasKey(key))
                {
                    answer = get(_adapters[i], key, def);
                    break;
                }
            }
        }

        if (_futureAdapters.Count > 0)
        {
            CheckShadows(key, def, answer, get, agree);
        }

        return answer;
    }

    // Apart from Read so that reads without shadows build no closure.
    private void CheckShadows<T>(string key, T def, T answer, Func<IRDataStore, string, T, T> get, Func<T, T, bool> agree) =>
        CheckDataInconsistenciesForFutureAdapters<T>(shadow => agree(get(shadow, key, def), answer), key);

    private void CheckDataInconsistenciesForFutureAdapters<T>(DataInconsistencyDelegate agrees, string key)
    {
        for (var i = 0; i < _futureAdapters.Count; i++)
        {
            var shadow = _futureAdapters[i];
            try
            {
                if (!agrees(shadow))
                {
                    SendAdapterFailureEvent<T>(key, shadow);
                }
            }
            catch (Exception e)
            {
                LogAdapterFailure(ReadFailureFormat, e, shadow);
            }
        }
    }

    private void SendAdapterFailureEvent<T>(string key, IDataStoreAdapterFuture shadow)
    {
        if (!_dataInconsistencyLock.Add(key))
        {
            return;
        }

        // Keys and types only, never the value read: stored values can be tokens, and the report leaves
        // the device through analytics.
        var payload = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adapter"] = shadow.Name,
            ["storage_key"] = key,
            ["actual_data_type"] = typeof(T).FullName,
        };
        shadow.FillPayloadForKey(key, payload);

        OnAdapterFailed?.Invoke(this, new AdapterFailedEventArgs(payload));
    }

    private void ExecDbMethod(IDataStoreAdapter adapter, string key, Action<IDataStoreAdapter, string> call)
    {
        try
        {
            call(adapter, key);
        }
        catch (Exception e)
        {
            LogAdapterFailure(WriteFailureFormat, e, adapter);
        }
    }

    private void LogAdapterFailure(string format, Exception failure, IDataStoreAdapter adapter) =>
        Logger.Warn(format, failure.Message, adapter.ToString(), failure.StackTrace);
}
