using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Persistence;

/// <summary>The persistence classes log through shared class loggers; tests that watch them run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PersistenceLogs
{
    public const string Name = "persistence logs";
}

/// <summary>Records what one class logger writes, from Debug up, while it lives.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly Logger _logger;

    public LogWatch(Type type)
    {
        _logger = Logger.Factory.Create(type);
        _logger.Level = LogLevel.Debug;
        _logger.Appender = Sink;
    }

    public RecordingAppender Sink { get; } = new();

    public IEnumerable<string> At(LogLevel level) =>
        Sink.Records.Where(r => r.LogLevel == level).Select(DefaultFormatter.MessageText);

    public void Dispose() => _logger.Appender = null;
}

/// <summary>An in-memory back end that keeps each value with its type and can be told to fail.</summary>
public class MemoryAdapter : IDataStoreAdapter
{
    public Dictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Every call, in order, as "Operation key".</summary>
    public List<string> Calls { get; } = [];

    public bool FailWrites { get; set; }

    public bool FailReads { get; set; }

    public void SetFloat(string key, float value, bool flush) => Store("SetFloat", key, value, flush);

    public void SetLong(string key, long value, bool flush) => Store("SetLong", key, value, flush);

    public void SetInt(string key, int value, bool flush) => Store("SetInt", key, value, flush);

    public void SetString(string key, string? value, bool flush) => Store("SetString", key, value, flush);

    public void SetBool(string key, bool value, bool flush) => Store("SetBool", key, value, flush);

    public void Remove(string key)
    {
        Write("Remove " + key);
        Values.Remove(key);
    }

    public void DeleteAll()
    {
        Write("DeleteAll");
        Values.Clear();
    }

    public void PersistData() => Write("PersistData");

    public bool HasKey(string key)
    {
        Read("HasKey " + key);
        return Values.ContainsKey(key);
    }

    public float GetFloat(string key, float def) => Fetch(key, def);

    public long GetLong(string key, long def) => Fetch(key, def);

    public int GetInt(string key, int def) => Fetch(key, def);

    public string? GetString(string key, string? def)
    {
        Read("Get " + key);
        return Values.TryGetValue(key, out var value) && value is string or null ? (string?)value : def;
    }

    public bool GetBool(string key, bool def) => Fetch(key, def);

    private T Fetch<T>(string key, T def)
        where T : struct
    {
        Read("Get " + key);
        return Values.TryGetValue(key, out var value) && value is T typed ? typed : def;
    }

    private void Store(string operation, string key, object? value, bool flush)
    {
        Write(operation + " " + key + (flush ? " flush" : string.Empty));
        Values[key] = value;
    }

    private void Write(string call)
    {
        Calls.Add(call);
        if (FailWrites)
        {
            throw new IOException("store is read-only");
        }
    }

    private void Read(string call)
    {
        Calls.Add(call);
        if (FailReads)
        {
            throw new IOException("store is unreadable");
        }
    }
}

/// <summary>A memory back end run as a shadow; its report entries name the key it was asked about.</summary>
public sealed class ShadowAdapter : MemoryAdapter, IDataStoreAdapterFuture
{
    public ShadowAdapter(string name = "Shadow") => Name = name;

    public string Name { get; }

    public bool FailPayload { get; set; }

    public void FillPayloadForKey(string key, IDictionary<string, object?> payload)
    {
        if (FailPayload)
        {
            throw new InvalidOperationException("payload broke");
        }

        payload["shadow_seen"] = key;
    }
}

/// <summary>A device preferences file in a folder of its own, reopened as a new launch would.</summary>
internal sealed class PreferencesFile : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tumbleberry-tests", Guid.NewGuid().ToString("N"));

    public PreferencesFile()
    {
        Directory.CreateDirectory(_folder);
        Store = Reopen();
    }

    public DevicePreferences Store { get; private set; }

    /// <summary>A fresh store over the same file, seeing only what was saved.</summary>
    public DevicePreferences Reopen() => Store = new DevicePreferences(Path.Combine(_folder, DevicePreferences.FileName));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
