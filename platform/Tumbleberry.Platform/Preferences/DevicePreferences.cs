using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Preferences;

/// <summary>
/// The device preferences store: int, float and string entries under text keys, each tagged with the type it
/// was written with, kept in one JSON file in the data folder. Changes live in memory until <see cref="Save"/>,
/// which replaces the file atomically; the host saves on pause and quit. Keys named by <see cref="WriteThrough"/>
/// (identity and progress) are saved the moment they change, so a killed game keeps them.
/// Every save also leaves the same content in a last good copy beside the file. A damaged file is moved aside
/// under a new name (so nothing in it is lost) and the store is rebuilt from what can still be read of it and
/// from the last good copy; a file that cannot be read at all is never written over.
/// </summary>
public sealed partial class DevicePreferences
{
    public const string FileName = "preferences.json";
    public const string LastGoodSuffix = ".last-good";
    public const int FormatVersion = 1;

    private readonly object _gate = new();
    // Held for a whole save, so two saves never land out of order.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _writeThrough = new(StringComparer.Ordinal);
    private bool _changed;
    private FailedWrites? _writes;

    public DevicePreferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        LastGoodPath = FilePath + LastGoodSuffix;
        Load();
    }

    /// <summary>The data folder's preferences, which tell the folder of a file set aside and of writes that fail (so they are tried again).</summary>
    public static DevicePreferences Open(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var preferences = new DevicePreferences(Path.Combine(paths.PersistentDataPath, FileName)) { _writes = paths.FailedWrites };
        if (preferences.SetAsidePath is not null)
        {
            paths.NoteSetAside(preferences.FilePath);
        }

        return preferences;
    }

    public string FilePath { get; }

    /// <summary>The copy of the last content saved, read when the file itself is damaged or gone.</summary>
    public string LastGoodPath { get; }

    /// <summary>Where a damaged file found at start was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>How many entries were taken from the last good copy at start because the file had lost them.</summary>
    public int RecoveredCount { get; private set; }

    /// <summary>Whether there are changes since the last load or successful save.</summary>
    public bool IsChanged
    {
        get
        {
            lock (_gate)
            {
                return _changed;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries.Keys];
            }
        }
    }

    /// <summary>
    /// Names keys whose every change is saved at once (with whatever else is pending), instead of waiting for the
    /// next <see cref="Save"/>: what a kill must not take, such as the device's identity and its session.
    /// </summary>
    public void WriteThrough(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (_gate)
        {
            foreach (var key in keys)
            {
                ArgumentNullException.ThrowIfNull(key);
                _writeThrough.Add(key);
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? entry.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var entry) ? entry.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceKind.Float, 0, value, null));

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(PreferenceKind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The type the entry was written with, or null when there is none.</summary>
    public PreferenceKind? GetKind(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var entry) ? entry.Kind : null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool now;
        lock (_gate)
        {
            var removed = _entries.Remove(key);
            _changed |= removed;
            now = removed && _writeThrough.Contains(key);
        }

        SaveIf(now);
    }

    public void DeleteAll()
    {
        bool now;
        lock (_gate)
        {
            now = _entries.Keys.Any(_writeThrough.Contains);
            _changed |= _entries.Count > 0;
            _entries.Clear();
        }

        SaveIf(now);
    }

    /// <summary>
    /// Writes the entries to the file, and then to the last good copy, if anything changed. Returns false, logs,
    /// and keeps the changes pending when the file cannot be written, so a later save can try again; the last
    /// good copy is still written then, so the changes survive a kill all the same. A copy that cannot be written
    /// keeps them pending too, though the save reports true.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] content;
            lock (_gate)
            {
                if (!_changed && (File.Exists(FilePath) || _mainBlocked))
                {
                    return true;
                }

                content = Serialize();
                _changed = false;
            }

            var saved = !_mainBlocked && TryWrite(FilePath, content, "saved");
            var copied = TryWrite(LastGoodPath, content, "copied");
            var stored = saved || (_mainBlocked && copied);
            if (!stored || !copied)
            {
                // Pending again, so the retry of whichever write failed writes rather than finding nothing changed.
                lock (_gate)
                {
                    _changed = true;
                }
            }

            return stored;
        }
    }

    private bool TryWrite(string path, byte[] content, string what)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, content);
            _writes?.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"Device preferences could not be {what} to {path}: {ex.Message}");
            _writes?.Failed(path, ex, () => Save());
            return false;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool now;
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old.Equals(entry))
            {
                return;
            }

            _entries[key] = entry;
            _changed = true;
            now = _writeThrough.Contains(key);
        }

        SaveIf(now);
    }

    private void SaveIf(bool now)
    {
        if (now)
        {
            Save();
        }
    }

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);
}
